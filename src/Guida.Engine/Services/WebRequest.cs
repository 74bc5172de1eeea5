using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Guida.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP (or local "file://") transfer that runs in the background and is polled from the frame loop:
/// <see cref="isDone"/>, <see cref="downloadedBytes"/>, <see cref="downloadProgress"/>, <see cref="result"/>,
/// <see cref="responseCode"/>, <see cref="error"/>, <see cref="text"/> and <see cref="data"/>.
/// Nothing here throws to the caller: every failure ends as a result and an error text.
/// Once <see cref="isDone"/> reads true every other property is final.
/// Timeouts are measured on <see cref="clock"/> (the engine's clock), so a manual clock drives them in tests.
/// No header is sent that the caller did not set (no default User-Agent, no compression).
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    public const double DefaultIdleTimeout = 30;
    const int ChunkSize = 128 * 1024;
    const int ErrorBodyLimit = 1 << 20;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    static readonly IClock SharedRealClock = new RealClock();

    public readonly string url;
    public readonly string method;

    /// <summary>Seconds the whole transfer may take; 0 for no limit.</summary>
    public double timeout;
    /// <summary>Seconds without a single byte arriving before the transfer is given up; 0 for no limit.</summary>
    public double idleTimeout = DefaultIdleTimeout;
    /// <summary>The clock the timeouts are measured on: real time unless set (tests give it their manual clock).
    /// Real time by default because the timeouts guard against stalled connections, which frames of a
    /// simulated clock say nothing about.</summary>
    public IClock clock;

    readonly WebForm? form;
    readonly bool multipart;
    readonly List<(string name, string value)> headers = new();
    string? destinationPath;
    readonly string? badUrl;

    CancellationTokenSource? cancel;
    ManualResetEventSlim? finished;
    int claimed;           // 1 once the outcome is decided (by the transfer, an abort or a timeout)
    volatile bool done;
    volatile bool sent;
    double startedAt;
    long lastActivityBits;
    long received;
    long expectedLength = -1;

    // Published before `done` is set.
    WebRequestResult finalResult = WebRequestResult.InProgress;
    string? errorText;
    long statusCode;
    byte[]? body;
    string? decodedText;
    volatile Dictionary<string, string>? responseHeaders;
    string? statusLine;

    WebRequest(string url, string method, WebForm? form, bool multipart)
    {
        this.url = url ?? "";
        this.method = method;
        this.form = form;
        this.multipart = multipart;
        clock = DefaultClock();
        if (string.IsNullOrWhiteSpace(url)) badUrl = "Malformed URL: empty";
    }

    static IClock DefaultClock() => SharedRealClock;

    public static WebRequest Get(string url) => new(url, "GET", null, false);
    public static WebRequest Head(string url) => new(url, "HEAD", null, false);

    /// <summary>A form POST, application/x-www-form-urlencoded, fields in the given order.
    /// A form holding file parts is sent as multipart instead.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form ?? new WebForm(), form?.HasFiles == true);

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields) => Post(url, WebForm.Of(fields));

    public static WebRequest Post(string url, params (string name, string value)[] fields)
    {
        var f = new WebForm();
        foreach (var (n, v) in fields) f.AddField(n, v);
        return Post(url, f);
    }

    /// <summary>A multipart/form-data POST of text fields and file parts, in order.</summary>
    public static WebRequest PostMultipart(string url, WebForm form) => new(url, "POST", form ?? new WebForm(), true);

    /// <summary>Adds a header to send. Refused (false and a warning naming the header only) after
    /// <see cref="Send"/>, for names that are not HTTP tokens and for values holding CR, LF or NUL.</summary>
    public bool SetRequestHeader(string name, string value)
    {
        value ??= "";
        if (sent) { Log.Warning($"Request header '{name}' refused: the request was already sent"); return false; }
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
        {
            Log.Warning("Request header refused: the name is not a valid header name");
            return false;
        }
        if (value.IndexOfAny(new[] { '\r', '\n', '\0' }) >= 0)
        {
            Log.Warning($"Request header '{name}' refused: the value holds a line break");
            return false;
        }
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("Request header 'Content-Length' refused: it is computed from the body");
            return false;
        }
        headers.RemoveAll(h => h.name.Equals(name, StringComparison.OrdinalIgnoreCase));
        headers.Add((name, value));
        return true;
    }

    /// <summary>Streams the body to this file instead of memory: into a temporary file beside it, renamed over
    /// it only when the whole body has arrived. A failed or cut transfer leaves the old file as it was.
    /// Set before <see cref="Send"/>.</summary>
    public WebRequest DownloadToFile(string path)
    {
        if (!sent) destinationPath = path;
        return this;
    }

    /// <summary>Starts the transfer in the background; returns this request so a task can yield it.</summary>
    public WebRequest Send()
    {
        if (sent) return this;
        sent = true;
        startedAt = clock.Now;
        Touch();
        cancel = new CancellationTokenSource();
        finished = new ManualResetEventSlim(false);
        if (done) { finished.Set(); return this; } // aborted before sending
        if (badUrl != null) { Finish(WebRequestResult.ConnectionError, badUrl); return this; }
        var token = cancel.Token;
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted".
    /// A download to a file leaves the old file.</summary>
    public void Abort()
    {
        if (Finish(WebRequestResult.ConnectionError, "Request aborted"))
            try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public bool isDone { get { CheckTimeouts(); return done; } }
    public WebRequestResult result { get { CheckTimeouts(); return done ? finalResult : WebRequestResult.InProgress; } }
    /// <summary>True for every failure that is not an HTTP error status (connection, timeout, abort, local data).</summary>
    public bool isNetworkError => result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;
    public bool isHttpError => result == WebRequestResult.ProtocolError;
    /// <summary>The HTTP status; 0 before the answer arrives and for local file reads.</summary>
    public long responseCode => Interlocked.Read(ref statusCode);
    /// <summary>Null unless the request failed.</summary>
    public string? error => done ? errorText : null;
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref received);
    /// <summary>The body length announced by the server; -1 until known or when it is not announced.</summary>
    public long contentLength => Interlocked.Read(ref expectedLength);

    /// <summary>Fraction of the body received, 0 to 1: exact from the announced length; 1 once the transfer
    /// succeeded; 0 while the length is unknown.</summary>
    public float downloadProgress
    {
        get
        {
            if (done && finalResult == WebRequestResult.Success) return 1f;
            long total = contentLength, got = Interlocked.Read(ref received);
            if (total <= 0) return 0f;
            return (float)Math.Min(1.0, (double)got / total);
        }
    }

    /// <summary>The body, or an empty array before the end (and for bodies written to a file).</summary>
    public byte[] data => done && body != null ? body : Array.Empty<byte>();

    /// <summary>The body as UTF-8 text without a byte-order mark; empty before the end.</summary>
    public string text
    {
        get
        {
            if (!done || body == null) return "";
            return decodedText ??= DecodeUtf8(body);
        }
    }

    public string? GetResponseHeader(string name) =>
        responseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        responseHeaders ?? new Dictionary<string, string>();

    /// <summary>For tasks: waiting while the transfer runs. A request yielded before it was sent is sent then.</summary>
    public bool KeepWaiting
    {
        get
        {
            if (!sent) Send();
            return !isDone;
        }
    }

    /// <summary>Blocks the calling thread until the transfer ends (for the few operations that must return
    /// the body directly). Timeouts still apply on <see cref="clock"/>.</summary>
    public WebRequest WaitUntilDone()
    {
        if (!sent) Send();
        while (!isDone) finished!.Wait(20);
        return this;
    }

    public void Dispose()
    {
        Abort();
    }

    public override string ToString() => $"{method} {url} ({result}{(error != null ? ": " + error : "")})";

    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    // ----- background transfer -----

    async Task RunAsync(CancellationToken token)
    {
        string? tempFile = null;
        try
        {
            var localPath = LocalPathOf(url);
            if (localPath != null) await ReadLocalAsync(localPath, token, t => tempFile = t);
            else await RunHttpAsync(token, t => tempFile = t);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Outcome already decided by Abort or a timeout.
        }
        catch (LocalFileException e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e));
        }
        finally
        {
            if (tempFile != null) TryDelete(tempFile);
        }
    }

    async Task RunHttpAsync(CancellationToken token, Action<string?> tempFileChanged)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Finish(WebRequestResult.ConnectionError, "Malformed URL");
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Finish(WebRequestResult.ConnectionError, $"Unsupported URL scheme '{uri.Scheme}'");
            return;
        }

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        var streams = new List<Stream>();
        try
        {
            if (form != null) message.Content = multipart ? BuildMultipart(form, streams) : BuildUrlEncoded(form);
            foreach (var (name, value) in headers)
            {
                if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    if (message.Content == null) continue;
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else message.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            Touch();
            Interlocked.Exchange(ref statusCode, (long)response.StatusCode);
            responseHeaders = CollectHeaders(response);
            statusLine = string.Create(CultureInfo.InvariantCulture,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}");
            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref expectedLength, length);
            bool httpError = (int)response.StatusCode >= 400;

            if (method == "HEAD")
            {
                Finish(httpError ? WebRequestResult.ProtocolError : WebRequestResult.Success, httpError ? statusLine : null);
                return;
            }

            await using var stream = await response.Content.ReadAsStreamAsync(token);
            if (destinationPath != null && !httpError)
            {
                await CopyToFileAsync(stream, destinationPath, token, tempFileChanged);
                return;
            }
            var bytes = await ReadAllAsync(stream, length, httpError && destinationPath != null ? ErrorBodyLimit : long.MaxValue, token);
            if (!Claim()) return;
            body = bytes;
            Publish(httpError ? WebRequestResult.ProtocolError : WebRequestResult.Success, httpError ? statusLine : null);
        }
        finally
        {
            foreach (var s in streams) s.Dispose();
        }
    }

    async Task ReadLocalAsync(string path, CancellationToken token, Action<string?> tempFileChanged)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            Finish(WebRequestResult.ConnectionError, $"Cannot read file '{path}': {why}");
            return;
        }
        await using (file)
        {
            Touch();
            long length = file.Length;
            Interlocked.Exchange(ref expectedLength, length);
            if (method == "HEAD") { Finish(WebRequestResult.Success, null); return; }
            if (destinationPath != null)
            {
                await CopyToFileAsync(file, destinationPath, token, tempFileChanged);
                return;
            }
            var bytes = await ReadAllAsync(file, length, long.MaxValue, token);
            if (!Claim()) return;
            body = bytes;
            Publish(WebRequestResult.Success, null);
        }
    }

    async Task<byte[]> ReadAllAsync(Stream stream, long announced, long limit, CancellationToken token)
    {
        if (announced > Array.MaxLength)
            throw new LocalFileException($"The body of {announced} bytes is too large to keep in memory; download it to a file");
        // With the length announced the body lands straight in its final array.
        var buffer = new byte[announced >= 0 ? (int)Math.Min(announced, limit) : 64 * 1024];
        int total = 0;
        while (total < limit)
        {
            if (total == buffer.Length)
            {
                if (announced >= 0) break; // all announced bytes are here
                if (buffer.Length >= Array.MaxLength) throw new LocalFileException("The body is too large to keep in memory; download it to a file");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, Array.MaxLength));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(total, Math.Min(buffer.Length - total, ChunkSize)), token);
            if (n == 0) break;
            total += n;
            Touch(); // before the count, so whoever sees the bytes also sees the time they came
            Interlocked.Exchange(ref received, total);
        }
        if (announced >= 0 && total < announced && total < limit)
            throw new HttpIOException(HttpRequestError.ResponseEnded, $"received {total} of {announced} bytes");
        return total == buffer.Length ? buffer : buffer[..total];
    }

    async Task CopyToFileAsync(Stream source, string destination, CancellationToken token, Action<string?> tempFileChanged)
    {
        string full, temp;
        FileStream output;
        try
        {
            full = Path.GetFullPath(destination);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Convert.ToHexString(Guid.NewGuid().ToByteArray(), 0, 4).ToLowerInvariant() + ".part");
            output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            tempFileChanged(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LocalFileException($"Cannot write file '{destination}': {e.Message}");
        }

        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            await using (output)
            {
                long total = 0;
                while (true)
                {
                    int n = await source.ReadAsync(buffer.AsMemory(0, ChunkSize), token);
                    if (n == 0) break;
                    try { await output.WriteAsync(buffer.AsMemory(0, n), token); }
                    catch (IOException e) { throw new LocalFileException($"Cannot write file '{destination}': {e.Message}"); }
                    total += n;
                    Touch();
                    Interlocked.Exchange(ref received, total);
                }
                long announced = contentLength;
                if (announced >= 0 && total < announced)
                    throw new HttpIOException(HttpRequestError.ResponseEnded, $"received {total} of {announced} bytes");
                try { output.Flush(flushToDisk: true); }
                catch (IOException e) { throw new LocalFileException($"Cannot write file '{destination}': {e.Message}"); }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // Only the transfer that decides the outcome may replace the file; an abort or a timeout that came
        // first leaves the old one.
        if (!Claim()) return;
        try
        {
            File.Move(temp, full, overwrite: true);
            tempFileChanged(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Publish(WebRequestResult.DataProcessingError, $"Cannot write file '{destination}': {e.Message}");
            return;
        }
        Publish(WebRequestResult.Success, null);
    }

    static HttpContent BuildUrlEncoded(WebForm form)
    {
        var b = new StringBuilder();
        foreach (var p in form.Parts)
        {
            if (p.isFile) continue;
            if (b.Length > 0) b.Append('&');
            b.Append(Escape(p.name)).Append('=').Append(Escape(p.value ?? ""));
        }
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(b.ToString()));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }

    // RFC 3986 unreserved characters stay, spaces become '+', everything else is %XX of its UTF-8 bytes.
    static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);

    static HttpContent BuildMultipart(WebForm form, List<Stream> streams)
    {
        var boundary = "----GuidaFormBoundary" + Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant();
        var content = new MultipartContent("form-data", boundary);
        // Unquoted boundary, as browsers send it; some servers do not strip the quotes.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + boundary);
        foreach (var p in form.Parts)
        {
            HttpContent part;
            if (p.filePath != null)
            {
                Stream s;
                try { s = new FileStream(p.filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    throw new LocalFileException($"Cannot read file to upload '{p.filePath}': {e.Message}");
                }
                streams.Add(s);
                part = new StreamContent(s, 64 * 1024);
            }
            else if (p.bytes != null) part = new ByteArrayContent(p.bytes);
            else part = new ByteArrayContent(Encoding.UTF8.GetBytes(p.value ?? ""));

            var disposition = "form-data; name=\"" + QuoteSafe(p.name) + "\"";
            if (p.isFile)
            {
                disposition += "; filename=\"" + QuoteSafe(p.fileName ?? p.name) + "\"";
                part.Headers.TryAddWithoutValidation("Content-Type", p.mimeType ?? "application/octet-stream");
            }
            part.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            content.Add(part);
        }
        return content;
    }

    // Inside a quoted parameter: quotes escaped as browsers do, line breaks dropped.
    static string QuoteSafe(string s) => s.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in response.Headers) h[k] = string.Join(", ", v);
        foreach (var (k, v) in response.Content.Headers) h[k] = string.Join(", ", v);
        return h;
    }

    /// <summary>The local path of a "file://" URL (or of a plain absolute path), else null. The text after
    /// "file://" is taken as it stands when such a file exists, so names with spaces, '%' or '#' work;
    /// otherwise it is read as an escaped URL path.</summary>
    public static string? LocalPathOf(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[7..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
            if (File.Exists(rest) || Directory.Exists(rest)) return rest;
            try
            {
                var unescaped = Uri.UnescapeDataString(rest);
                if (File.Exists(unescaped)) return unescaped;
            }
            catch (UriFormatException) { }
            return rest;
        }
        if (url.StartsWith('/')) return url;
        return null;
    }

    // ----- outcome -----

    void Touch() => Interlocked.Exchange(ref lastActivityBits, BitConverter.DoubleToInt64Bits(clock.Now));

    void CheckTimeouts()
    {
        if (done || !sent) return;
        var now = clock.Now;
        if (timeout > 0 && now - startedAt >= timeout)
        {
            if (Finish(WebRequestResult.ConnectionError, string.Create(CultureInfo.InvariantCulture, $"Request timed out after {timeout:0.###} s")))
                cancel?.Cancel();
            return;
        }
        var last = BitConverter.Int64BitsToDouble(Interlocked.Read(ref lastActivityBits));
        if (idleTimeout > 0 && now - last >= idleTimeout)
        {
            if (Finish(WebRequestResult.ConnectionError, string.Create(CultureInfo.InvariantCulture, $"Request timed out: no data for {idleTimeout:0.###} s")))
                cancel?.Cancel();
        }
    }

    bool Claim() => Interlocked.CompareExchange(ref claimed, 1, 0) == 0;

    void Publish(WebRequestResult outcome, string? text)
    {
        finalResult = outcome;
        errorText = outcome == WebRequestResult.Success ? null : text ?? outcome.ToString();
        done = true; // volatile write: everything above is visible to whoever sees done
        finished?.Set();
    }

    bool Finish(WebRequestResult outcome, string? text)
    {
        if (!Claim()) return false;
        Publish(outcome, text);
        return true;
    }

    static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        string detail = inner.Message;
        HttpRequestError? kind = e switch
        {
            HttpRequestException h => h.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => null,
        };
        if (kind != null)
        {
            string what = kind switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Secure connection failed",
                HttpRequestError.ResponseEnded => "Connection closed before the whole answer arrived",
                HttpRequestError.InvalidResponse => "Invalid answer from the server",
                _ => inner is SocketException ? "Cannot connect to destination host" : "Request failed",
            };
            return detail == what || detail.Length == 0 ? what : what + ": " + detail;
        }
        if (e is TaskCanceledException or TimeoutException) return "Cannot connect to destination host: connection timed out";
        if (e is IOException) return "Connection failed: " + detail;
        return "Request failed: " + detail;
    }

    static bool IsTokenChar(char c) =>
        c < 127 && (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c));

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    sealed class LocalFileException(string message) : Exception(message);
}
