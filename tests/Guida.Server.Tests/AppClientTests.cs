/*
 * Runs the engine's WebRequest against a live test server and checks that both sides understand
 * each other. One test goes through a form post, a HEAD, a missing file, a multipart upload and a
 * broken connection in turn, waiting for each request with WaitUntilDone. The broken connection
 * comes last because its fault rule covers the whole DLC folder.
 */
using Guida.Engine;

namespace Guida.Server.Tests;

/// <summary>The app's own web requests against the server: the two sides agree on forms, multipart
/// uploads, HEAD lengths and error statuses.</summary>
public class AppClientTests
{
    [Fact]
    public async Task The_apps_requests_get_the_expected_answers()
    {
        // The upload below sends no account fields, so the developer requirement has to be off.
        await using var t = await TestServer.StartAsync(o => o with { UploadRequiresDeveloper = false });
        var o = t.Options;

        var catalog = WebRequest.Post(t.BaseUrl + "DBquery/GetStoreList.php",
            ("ReaderUserPost", o.ReaderUser), ("ReaderPassPost", o.ReaderPassword)).WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, catalog.result);
        Assert.StartsWith("7|Castello|", catalog.text);

        var head = WebRequest.Head(t.BaseUrl + "DLC/Castello/AUDIO/a.ogg").WaitUntilDone();
        Assert.Equal(1000, long.Parse(head.GetResponseHeader("Content-Length")!));

        var missing = WebRequest.Get(t.BaseUrl + "DLC/Castello/IMAGEVR/none.jpg").WaitUntilDone();
        // A 404 is an HTTP error with a response code; the reset connection at the end counts as a
        // network error instead.
        Assert.True(missing.isHttpError);
        Assert.Equal(404, missing.responseCode);

        // The "dir" field starts with a slash but is resolved below the uploads folder, where the
        // file is read back afterwards.
        var form = new WebForm().AddBinaryData("uploadedFile", "{\"imageOffset\":[30]}"u8.ToArray(), "Castello.txt")
            .AddField("dir", "/dev_example.com/IMGOFFSET/");
        var upload = WebRequest.PostMultipart(t.BaseUrl + o.UploadPath, form).WaitUntilDone();
        Assert.Equal("OK", upload.text.Replace("\r", "").Replace("\n", ""));
        Assert.Equal("{\"imageOffset\":[30]}", File.ReadAllText(Path.Combine(t.Uploads, "dev_example.com", "IMGOFFSET", "Castello.txt")));

        t.Server.Faults.Set([new FaultRule("DLC/**", FaultKind.ResetConnection)]);
        var reset = WebRequest.Get(t.BaseUrl + "DLC/Copertina.txt").WaitUntilDone();
        Assert.True(reset.isNetworkError);
    }
}
