/*
 * Tests WebRequest from end to end against a LoopbackServer and files in a temporary folder. A
 * typical test registers a handler, builds a request, sends it, waits with WaitUntilDone, then
 * checks the result on the request and, for uploads, what the server recorded. Tests that look at
 * a transfer midway hold the server back with a gate or semaphore, and the timeout tests drive
 * time through a ManualClock. Multipart at the end parses an upload independently of the code that
 * wrote it.
 */
using System.Net;
using System.Text;

namespace Guida.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly LoopbackServer server = new();
    readonly string folder = Directory.CreateTempSubdirectory("guida-web-").FullName;

    /// <summary>
    /// The server goes first, so that its waiting handlers are cancelled before the folder is
    /// removed.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static void Until(Func<bool> condition, string what)
    {
        // Waits for the background transfer to reach a state; the timing rules themselves run on a manual clock.
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20)), "never happened: " + what);
    }

    static byte[] Pattern(int n)
    {
        // The i >> 8 term makes successive 256-byte stretches differ. With i * 31 alone the bytes
        // would repeat every 256, and a lost or swapped block could go unnoticed; here byte 0 is 0
        // and byte 256 is 1.
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 31 + (i >> 8));
        return b;
    }

    [Fact]
    public void Get_reports_exact_progress_then_the_whole_body()
    {
        var body = Pattern(300_000);
        // Holds the server after 100 000 bytes, which makes the halfway state stable enough to
        // assert exact values on it.
        var gate = new TaskCompletionSource();
        server.On("big", async c =>
        {
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(0, 100_000));
            await c.Response.OutputStream.FlushAsync();
            await gate.Task;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(100_000));
            c.Response.Close();
        });

        var r = WebRequest.Get(server.BaseUrl + "big").Send();
        Until(() => r.downloadedBytes == 100_000, "first 100 000 bytes");
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        Assert.Equal(100_000f / 300_000f, r.downloadProgress);
        Assert.Equal(300_000, r.contentLength);
        // The partial body is not exposed: data stays empty until the request is done.
        Assert.Empty(r.data);

        gate.SetResult();
        r.WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.False(r.isNetworkError || r.isHttpError);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal(300_000UL, r.downloadedBytes);
        Assert.Equal(body, r.data);
    }

    [Theory]
    [InlineData(true, true)]   // announced length, with byte-order mark
    [InlineData(false, true)]  // chunked, with byte-order mark
    [InlineData(true, false)]
    public void Text_is_utf8_without_byte_order_mark(bool announceLength, bool bom)
    {
        var payload = Encoding.UTF8.GetBytes("Città|Ça va\r\nOK");
        var bytes = bom ? new byte[] { 0xEF, 0xBB, 0xBF }.Concat(payload).ToArray() : payload;
        server.On("t", async c =>
        {
            // With chunked sending no length is announced, yet progress must still end at 1.
            if (announceLength) c.Response.ContentLength64 = bytes.Length; else c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        });
        var r = WebRequest.Get(server.BaseUrl + "t").Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("Città|Ça va\r\nOK", r.text);
        // Only text drops the mark; data keeps the bytes exactly as received.
        Assert.Equal(bytes, r.data);
        Assert.Equal(1f, r.downloadProgress);
    }

    [Fact]
    public void Not_found_is_an_http_error_with_its_code_and_body()
    {
        server.OnBytes("missing", Encoding.UTF8.GetBytes("no such file"), status: 404);
        var r = WebRequest.Get(server.BaseUrl + "missing").Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.True(r.isHttpError);
        Assert.False(r.isNetworkError);
        Assert.Equal(404, r.responseCode);
        // The error of an HTTP failure is the status line, while the body of the answer stays
        // readable through text.
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("no such file", r.text);
    }

    [Fact]
    public void Refused_connection_is_a_network_error()
    {
        // FreePort has just released this port, so the connection is refused.
        var r = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x").Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.True(r.isNetworkError);
        Assert.False(r.isHttpError);
        // No answer arrived, so there is no status code to report.
        Assert.Equal(0, r.responseCode);
        Assert.StartsWith("Cannot connect to destination host", r.error);
        Assert.Empty(r.data);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void Unusable_urls_fail_without_throwing(string url)
    {
        // Neither Get nor Send may throw on a bad address or scheme; the failure has to come back
        // on the request itself.
        var r = WebRequest.Get(url).Send().WaitUntilDone();
        Assert.True(r.isNetworkError);
        Assert.NotNull(r.error);
    }

    // A server that sends the headers and a first chunk, then one more chunk each time it is told to.
    (WebRequest request, ManualClock clock, SemaphoreSlim more) Trickle(double timeout, double idle)
    {
        // Starts at zero, so the handler sends one chunk of 1000 bytes and then one more for each
        // Release.
        var more = new SemaphoreSlim(0);
        server.On("slow", async c =>
        {
            c.Response.ContentLength64 = 1_000_000;
            for (int i = 0; i < 100; i++)
            {
                await c.Response.OutputStream.WriteAsync(new byte[1000]);
                await c.Response.OutputStream.FlushAsync();
                // Disposing the server cancels this wait, so the handler does not outlive the
                // test.
                await more.WaitAsync(server.Stopping);
            }
        });
        var clock = new ManualClock();
        var r = WebRequest.Get(server.BaseUrl + "slow");
        // The clock and both limits are set before Send, so the transfer runs on manual time from
        // its start. A limit of 0 is off.
        r.clock = clock;
        r.timeout = timeout;
        r.idleTimeout = idle;
        r.Send();
        // The tests advance the clock only after the first chunk has been counted; otherwise the
        // idle period would have no settled starting point.
        Until(() => r.downloadedBytes >= 1000, "first chunk");
        return (r, clock, more);
    }

    [Fact]
    public void Idle_timeout_counts_from_the_last_byte_received()
    {
        var (r, clock, more) = Trickle(timeout: 0, idle: 5);
        clock.Advance(4);
        Assert.False(r.isDone);
        more.Release();
        // The second chunk must be counted before the clock moves again, because its arrival is
        // what restarts the idle period.
        Until(() => r.downloadedBytes >= 2000, "second chunk");
        clock.Advance(4); // 8 s since the start, 4 s since the last byte
        Assert.False(r.isDone);
        // Now 9 s since the start and 5 s since the last byte. The assertion follows without a
        // wait, so Advance itself has to end the request.
        clock.Advance(1);
        Assert.True(r.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timed out: no data for 5 s", r.error);
    }

    [Fact]
    public void Total_timeout_ends_a_transfer_that_is_still_moving()
    {
        var (r, clock, more) = Trickle(timeout: 10, idle: 0);
        // Nine steps of 1 s, each with a new chunk, stay under the limit of 10 s; the next step
        // reaches it. At most ten of the hundred chunks are released by then, so the transfer
        // cannot finish by itself.
        for (int i = 0; i < 9; i++)
        {
            clock.Advance(1);
            more.Release();
            Assert.False(r.isDone);
        }
        clock.Advance(1);
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request timed out after 10 s", r.error);
    }

    [Fact]
    public void Abort_ends_the_request_at_once()
    {
        var (r, _, _) = Trickle(timeout: 0, idle: 0);
        r.Abort();
        // Checked without waiting: Abort must have settled the result by the time it returns.
        Assert.True(r.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request aborted", r.error);
        var bytesAtAbort = r.downloadedBytes;
        Assert.Empty(r.data);
        r.Abort(); // twice is harmless
        Assert.Equal("Request aborted", r.error);
        // The counter may still rise after the abort but must not fall back.
        Assert.True(r.downloadedBytes >= bytesAtAbort);
    }

    /// <summary>
    /// The unescaped names hold characters that mean something in a URL: a space, a percent sign
    /// with no hex digits after it, # and ?. All must be taken as part of the file name, while the
    /// escaped forms must be decoded to the same file.
    /// </summary>
    [Theory]
    [InlineData("plain.txt", false)]
    [InlineData("with space.txt", false)]
    [InlineData("100% sure.txt", false)]
    [InlineData("a#b?c.txt", false)]
    [InlineData("città.txt", false)]
    [InlineData("with space.txt", true)]
    [InlineData("100% sure.txt", true)]
    public void File_urls_read_local_files(string name, bool escaped)
    {
        var dir = Path.Combine(folder, "tour name");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        // The leading U+FEFF is written as the three bytes of a UTF-8 byte-order mark. It must
        // vanish from text but still count in downloadedBytes, which is compared with the file's
        // full length.
        File.WriteAllText(path, "\uFEFFcontenuto " + name);
        var url = "file://" + (escaped ? new Uri(path).AbsolutePath : path);

        var r = WebRequest.Get(url).Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("contenuto " + name, r.text);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal((ulong)new FileInfo(path).Length, r.downloadedBytes);
    }

    [Fact]
    public void File_url_of_a_missing_file_is_a_network_error()
    {
        var path = Path.Combine(folder, "nothing here.ogg");
        var r = WebRequest.Get("file://" + path).Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        // The message gives the plain path, not the URL.
        Assert.Equal($"Cannot read file '{path}': file not found", r.error);
    }

    static readonly string[] TransportHeaders = { "Host", "Content-Length", "Content-Type" };

    [Fact]
    public void Form_post_sends_fields_in_order_and_only_the_headers_set()
    {
        server.OnBytes("script.php", Encoding.UTF8.GetBytes("OK"));
        // Covers reserved characters, accents in both a name and a value, and an empty value.
        var r = WebRequest.Post(server.BaseUrl + "script.php",
            ("ReaderUserPost", "reader"), ("ReaderPassPost", "p@ss w&rd=1"), ("Città", "é+ü"), ("empty", ""));
        Assert.True(r.SetRequestHeader("User-Agent", "Mozilla/5.0 (test)"));
        Assert.True(r.SetRequestHeader("X-Extra", "1"));
        r.Send().WaitUntilDone();

        Assert.Equal("OK", r.text);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/script.php", got.Path);
        // Form encoding turns a space into + and escapes a real + as %2B. Other reserved
        // characters and each UTF-8 byte of an accented letter become %XX, so à is %C3%A0. The
        // empty field keeps its name and equals sign.
        Assert.Equal("ReaderUserPost=reader&ReaderPassPost=p%40ss+w%26rd%3D1&Citt%C3%A0=%C3%A9%2B%C3%BC&empty=", Encoding.UTF8.GetString(got.Body));
        Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));
        Assert.Equal("Mozilla/5.0 (test)", got.Header("User-Agent"));
        // Comparing the complete list makes any extra header fail the test; sorting removes the
        // dependence on arrival order.
        Assert.Equal(new[] { "Content-Length", "Content-Type", "Host", "User-Agent", "X-Extra" },
            got.Headers.Select(h => h.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Get_sends_no_header_of_its_own()
    {
        server.OnBytes("probe", Array.Empty<byte>());
        var r = WebRequest.Get(server.BaseUrl + "probe").Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        // Host is required by HTTP/1.1; nothing else, such as a user agent, may be added unasked.
        Assert.Equal(new[] { "Host" }, Assert.Single(server.Requests).Headers.Select(h => h.Name));
    }

    /// <summary>
    /// A line break in a value or a name would start a header of its own on the wire. A space in
    /// the name and an empty name are not valid header names either.
    /// </summary>
    [Theory]
    [InlineData("X-Test", "a\r\nX-Injected: 1")]
    [InlineData("X-Test", "a\nX-Injected: 1")]
    [InlineData("X-Injected: 1\r\nX-Test", "a")]
    [InlineData("Bad Name", "a")]
    [InlineData("", "a")]
    public void Headers_that_could_inject_lines_are_refused(string name, string value)
    {
        server.OnBytes("h", Array.Empty<byte>());
        var r = WebRequest.Get(server.BaseUrl + "h");
        using var log = Log.Capture();
        Assert.False(r.SetRequestHeader(name, value));
        Assert.True(log.ContainsPart("Request header"));
        // A refused header does not spoil the request: it is still sent, just without that header.
        r.Send().WaitUntilDone();
        var got = Assert.Single(server.Requests);
        Assert.Null(got.Header("X-Injected"));
        Assert.Null(got.Header("X-Test"));
    }

    [Fact]
    public void Multipart_post_sends_fields_and_files_in_order()
    {
        server.OnBytes("upload.php", Encoding.UTF8.GetBytes("OK\r\n"));
        var file = Path.Combine(folder, "Tour 1.json");
        // Varied binary data, long enough to show whether the file passes through unchanged.
        var fileBytes = Pattern(70_000);
        File.WriteAllBytes(file, fileBytes);
        var form = new WebForm()
            .AddField("dir", "/a_b.it/IMGOFFSET/")
            .AddFile("uploadedFile", file)
            .AddBinaryData("thumb", new byte[] { 1, 2, 3 }, "t.png", "image/png");

        var r = WebRequest.PostMultipart(server.BaseUrl + "upload.php", form).Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("OK\r\n", r.text);

        var got = Assert.Single(server.Requests);
        var type = got.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        // Everything after the prefix is the boundary; Parse strips any quotes around it.
        var parts = Multipart.Parse(got.Body, type["multipart/form-data; boundary=".Length..]);
        Assert.Equal(new[] { "dir", "uploadedFile", "thumb" }, parts.Select(p => p.Name));
        Assert.Equal("/a_b.it/IMGOFFSET/", Encoding.UTF8.GetString(parts[0].Body));
        // A plain field must not carry a file name, since servers use it to tell files from
        // fields.
        Assert.Null(parts[0].FileName);
        Assert.Equal("Tour 1.json", parts[1].FileName);
        // AddFile is given no type here, so the general binary type is expected.
        Assert.Equal("application/octet-stream", parts[1].ContentType);
        Assert.Equal(fileBytes, parts[1].Body);
        Assert.Equal("t.png", parts[2].FileName);
        Assert.Equal("image/png", parts[2].ContentType);
        Assert.Equal(new byte[] { 1, 2, 3 }, parts[2].Body);
    }

    [Fact]
    public void Multipart_with_a_missing_file_fails_without_sending()
    {
        // The file does not exist, and building the form must not fail for that; the error belongs
        // to the request. The server's empty queue then shows that nothing was sent.
        var form = new WebForm().AddFile("uploadedFile", Path.Combine(folder, "gone.json"));
        var r = WebRequest.PostMultipart(server.BaseUrl + "upload.php", form).Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        // isNetworkError covers local processing failures too, not only lost connections.
        Assert.True(r.isNetworkError);
        Assert.StartsWith("Cannot read file to upload", r.error);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Head_reports_the_length_without_a_body()
    {
        server.On("h", c =>
        {
            // Announces 1234 bytes but writes none, as HEAD requires, so the client must take the
            // length from the header and not wait for a body.
            c.Response.ContentLength64 = 1234;
            c.Response.Close();
            return Task.CompletedTask;
        });
        var r = WebRequest.Head(server.BaseUrl + "h").Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
        Assert.Equal(1234, r.contentLength);
        // Asked for in lower case, because header names are matched without regard to case.
        Assert.Equal("1234", r.GetResponseHeader("content-length"));
        Assert.Empty(r.data);
    }

    [Fact]
    public void Download_to_file_replaces_the_file_only_when_complete()
    {
        var body = Pattern(500_000);
        server.OnBytes("f", body);
        var dest = Path.Combine(folder, "IMAGEVR", "p1.dds");
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.WriteAllText(dest, "old");

        var r = WebRequest.Get(server.BaseUrl + "f").DownloadToFile(dest).Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(body, File.ReadAllBytes(dest));
        Assert.Equal(500_000UL, r.downloadedBytes);
        // The body went to the file, so no copy is offered in memory.
        Assert.Empty(r.data);
        // The destination must be the only file in its folder, with no temporary file left beside
        // it.
        Assert.Equal(new[] { dest }, Directory.GetFiles(Path.GetDirectoryName(dest)!));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("404")]
    [InlineData("abort")]
    public void Failed_download_to_file_leaves_the_old_file_and_no_leftovers(string failure)
    {
        // One handler plays three failures: 404 answers without a body, cut drops the connection
        // after 150 000 of the 400 000 announced bytes, and abort keeps it open after those bytes
        // so that the client is the one to end it.
        server.On("f", async c =>
        {
            if (failure == "404") { c.Response.StatusCode = 404; c.Response.Close(); return; }
            c.Response.ContentLength64 = 400_000;
            await c.Response.OutputStream.WriteAsync(Pattern(150_000));
            await c.Response.OutputStream.FlushAsync();
            if (failure == "abort") await Task.Delay(Timeout.Infinite, server.Stopping);
            c.Response.Abort(); // the connection drops mid-body
        });
        var dest = Path.Combine(folder, "AUDIO", "a.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.WriteAllText(dest, "old");

        var r = WebRequest.Get(server.BaseUrl + "f").DownloadToFile(dest).Send();
        if (failure == "abort")
        {
            // Waiting for the bytes makes sure the abort strikes a download that has begun, not
            // one still connecting.
            Until(() => r.downloadedBytes >= 150_000, "first part written");
            r.Abort();
        }
        r.WaitUntilDone();

        Assert.NotEqual(WebRequestResult.Success, r.result);
        Assert.True(r.isNetworkError || r.isHttpError);
        Assert.Equal("old", File.ReadAllText(dest));
        // Polled, because the clean-up may finish shortly after the request reports that it is
        // done.
        Until(() => Directory.GetFiles(Path.GetDirectoryName(dest)!).Length == 1, "temporary file removed");
        Assert.Equal(new[] { dest }, Directory.GetFiles(Path.GetDirectoryName(dest)!));
    }

    [Fact]
    public void A_destination_that_cannot_be_written_is_a_data_processing_error()
    {
        server.OnBytes("f", Pattern(1000));
        // A file with the folder's name makes the path below it impossible to create or write,
        // whatever the user's permissions.
        var blocker = Path.Combine(folder, "AUDIO");
        File.WriteAllText(blocker, "a file where the folder should be");
        var r = WebRequest.Get(server.BaseUrl + "f").DownloadToFile(Path.Combine(blocker, "a.ogg")).Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.DataProcessingError, r.result);
        Assert.True(r.isNetworkError);
        Assert.StartsWith("Cannot write file '" + Path.Combine(blocker, "a.ogg") + "'", r.error);
        // The attempt must not remove or overwrite what stands in the way.
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void Cut_connection_in_memory_is_a_network_error()
    {
        server.On("cut", async c =>
        {
            c.Response.ContentLength64 = 10_000;
            // 4000 of the announced 10 000 bytes, so the client can tell that the body is
            // incomplete.
            await c.Response.OutputStream.WriteAsync(new byte[4000]);
            await c.Response.OutputStream.FlushAsync();
            c.Response.Abort();
        });
        var r = WebRequest.Get(server.BaseUrl + "cut").Send().WaitUntilDone();
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.StartsWith("Connection closed before the whole answer arrived", r.error);
        Assert.True(r.downloadProgress < 1f);
    }

    /// <summary>
    /// A component whose coroutine yields a request and notes what it sees before and after.
    /// </summary>
    sealed class Fetcher : Component
    {
        public string url = "";
        public readonly List<string> seen = new();
        public override void Start() => StartCoroutine(Run());

        System.Collections.IEnumerator Run()
        {
            var r = WebRequest.Get(url); // not sent: yielding sends it
            seen.Add("before");
            yield return r;
            // Records the state at the moment of resuming, so a coroutine woken too early would
            // leave "not done" in the list.
            seen.Add(r.isDone ? "done:" + r.text : "not done");
        }
    }

    [Fact]
    public void A_task_can_yield_a_request_until_it_is_done()
    {
        var gate = new TaskCompletionSource();
        server.On("y", async c =>
        {
            await gate.Task;
            var b = Encoding.UTF8.GetBytes("ecco");
            c.Response.ContentLength64 = b.Length;
            await c.Response.OutputStream.WriteAsync(b);
            c.Response.Close();
        });
        using var host = new TestHost();
        var f = host.NewRoot("F").AddComponent<Fetcher>();
        f.url = server.BaseUrl + "y";
        // While the gate is closed, stepping the host must not resume the coroutine.
        host.Step(5);
        Assert.Equal(new[] { "before" }, f.seen);
        gate.SetResult();
        // The coroutine moves only when the host steps, so the condition steps it on each poll
        // until the second entry appears.
        Until(() => { host.Step(); return f.seen.Count == 2; }, "task resumed");
        Assert.Equal(new[] { "before", "done:ecco" }, f.seen);
        // Yielding an unsent request must send it once, not again on every step.
        Assert.Single(server.Requests);
    }
}

/// <summary>Reads a multipart/form-data body the way a server does, to check what was sent.</summary>
static class Multipart
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    /// <summary>
    /// Walks from one delimiter to the next; each part is a header block, a blank line and the
    /// content. It expects a well-formed body: a missing blank line or closing delimiter gives a
    /// negative position, and the slicing then throws, which fails the test.
    /// </summary>
    public static List<Part> Parse(byte[] body, string boundary)
    {
        boundary = boundary.Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        int pos = IndexOf(body, delimiter, 0);
        while (pos >= 0)
        {
            int start = pos + delimiter.Length;
            // Two dashes right after the delimiter mark the end of the body.
            if (start + 2 <= body.Length && body[start] == '-' && body[start + 1] == '-') break;
            start += 2; // CRLF
            int headerEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            var headerText = Encoding.UTF8.GetString(body, start, headerEnd - start);
            int next = IndexOf(body, delimiter, headerEnd + 4);
            // The content starts after the 4 bytes of the blank line and stops 2 before the next
            // delimiter, because that CRLF belongs to the delimiter. Leaving it in would make
            // every part two bytes too long.
            var content = body[(headerEnd + 4)..(next - 2)];
            string? name = null, fileName = null, type = null;
            foreach (var line in headerText.Split("\r\n"))
            {
                if (line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase))
                {
                    name = Param(line, "name");
                    fileName = Param(line, "filename");
                }
                else if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) type = line[13..].Trim();
            }
            parts.Add(new Part(name!, fileName, type, content));
            pos = next;
        }
        return parts;
    }

    static string? Param(string line, string key)
    {
        // The leading "; " keeps a search for name from matching inside filename: in ;
        // filename="t.png" the text ; name=" does not occur.
        var marker = "; " + key + "=\"";
        int i = line.IndexOf(marker, StringComparison.Ordinal);
        if (i < 0) return null;
        int s = i + marker.Length;
        return line[s..line.IndexOf('"', s)];
    }

    /// <summary>
    /// The search runs on a slice, so its index is relative and from is added back; -1 is kept for
    /// not found.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle, int from) => hay.AsSpan(from).IndexOf(needle) is var i and >= 0 ? from + i : -1;
}
