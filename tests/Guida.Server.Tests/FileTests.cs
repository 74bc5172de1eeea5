/*
 * Checks static file serving: which paths are delivered, what HEAD reports, and that no request
 * reaches a file outside the content folder. Ordinary paths go through HttpClient, but the
 * traversal cases are written as raw HTTP text because a URI class would tidy away the dot
 * segments before sending. The refusal tests look for the marker TOP-SECRET in the answer as well
 * as checking the status.
 */
using System.Net;

namespace Guida.Server.Tests;

public class FileTests
{
    [Fact]
    public async Task Probe_files_and_head_with_length()
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal("OK", await t.Client.GetStringAsync(t.BaseUrl));

        (string Path, string Body)[] files =
        [
            ("DLC/Castello_DownloadList.txt", "/IMAGEVR/p1.jpg\n/AUDIO/a.ogg\n"),
            ("DLC/Castello/IMAGEVR/p1.jpg", "dds-bytes"),
            ("DLC/Castello/IMAGEVR/JPG/p1.jpg", "jpg-bytes!"),
            ("DLC/Castello/IMAGEVR/PVR_4/p1.jpg", "pvr4"),
            ("DLC/Copertina.txt", "3\nTitolo\nSottotitolo\n"),
            ("DLC/DBLingua.txt", "[{\"ID\":\"K\"}]"),
            ("icon2/7.png", "png"),
            ("icon2/7_Copertina.jpg", "cover"),
            ("DLC/in.txt", "3\nTitolo\nSottotitolo\n"), // a link that stays inside the folder
            ("DLC/Sant'Agata%20al%20Lago/SRT/citt%C3%A0.srt", "1\n"),
        ];
        // Each path is fetched twice, by GET for the content and by HEAD for the length. Escaped
        // paths must be decoded to find the file: "citt%C3%A0.srt" names "città.srt".
        foreach (var (path, body) in files)
        {
            Assert.Equal(body, await t.Client.GetStringAsync(t.BaseUrl + path));
            using var head = await t.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, t.BaseUrl + path));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // Comparing characters with bytes works because all the bodies listed are plain ASCII;
            // a body with an accented letter would need its UTF-8 length.
            Assert.Equal(body.Length, head.Content.Headers.ContentLength);
            // HEAD announces the length of the file but carries no content.
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
        using var big = await t.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, t.BaseUrl + "DLC/Castello/AUDIO/a.ogg"));
        Assert.Equal(1000, big.Content.Headers.ContentLength);
    }

    /// <summary>
    /// A path ending in a slash or naming a hidden file is refused with 400, while a folder named
    /// without the slash is simply not found. Links that lead outside also answer 404, as if
    /// nothing were there.
    /// </summary>
    [Theory]
    [InlineData("DLC/missing.jpg", 404)]
    [InlineData("DLC/", 400)]            // folders are never listed
    [InlineData("DLC/Castello", 404)]
    [InlineData("DLC/.hidden", 400)]
    [InlineData("DLC/out.txt", 404)]     // link to a file outside the folder
    [InlineData("DLC/outdir/secret.txt", 404)] // link to a folder outside
    [InlineData("catalog.json", 200)]
    public async Task Missing_folders_hidden_and_linked_out(string path, int status)
    {
        await using var t = await TestServer.StartAsync();
        using var res = await t.Client.GetAsync(t.BaseUrl + path);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.DoesNotContain("TOP-SECRET", await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Traversal_in_raw_requests_never_leaves_the_folder()
    {
        await using var t = await TestServer.StartAsync();
        var port = new Uri(t.BaseUrl).Port;
        // The same escape is tried plain, percent-encoded once and twice, with backslashes, as an
        // absolute path, as a full URL in the request line and with a null character, since each
        // form may be decoded at a different stage.
        string[] targets =
        [
            "/DLC/../../secret.txt", "/../secret.txt", "/DLC/%2e%2e/%2e%2e/secret.txt", "/DLC/..%2f..%2fsecret.txt",
            "/DLC/%2E%2E%2F%2E%2E%2Fsecret.txt", "/DLC/..\\..\\secret.txt", "/DLC/%5c..%5c..%5csecret.txt",
            "/%2fetc%2fpasswd", "//etc/passwd", "/" + t.Folder.TrimStart('/') + "/secret.txt",
            $"http://127.0.0.1:{port}/../secret.txt", $"http://127.0.0.1:{port}/DLC/%2e%2e/%2e%2e/secret.txt",
            "/DLC/%252e%252e/%252e%252e/secret.txt", "/DLC/..%00/secret.txt", "/DLC/outdir/secret.txt",
            "/C:/Windows/win.ini",
        ];
        foreach (var target in targets)
        {
            var answer = await t.Raw($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
            Assert.DoesNotContain("TOP-SECRET", answer);
            // Any 4xx status will do, because a malformed target may be turned down before the
            // file lookup that would answer 404.
            Assert.Matches(@"^HTTP/1\.1 4\d\d", answer);
        }
        // the same request shape does serve a real file
        var ok = await t.Raw("GET /DLC/Copertina.txt HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200", ok);
        Assert.Contains("Titolo", ok);
    }
}
