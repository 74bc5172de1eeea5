/*
 * Gives the server tests an isolated server and short helpers to talk to it. StartAsync is the way
 * in: the private constructor writes the fixture files, then the server starts on them, and only
 * after that can BaseUrl, Options, Reader and Writer be read, since they go through Server. The
 * account helpers build on Post, which returns the status, or on PostText, which insists on 200.
 * DisposeAsync takes things down in the order that lets the folder be deleted.
 */
using System.Net.Sockets;
using System.Text;
using Guida.Engine;

namespace Guida.Server.Tests;

/// <summary>A content server on a free loopback port over a small fixture content folder in a
/// temporary directory; everything is removed on dispose.</summary>
sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The two tours differ on purpose: 7 has a {BaseUrl} placeholder in percorso, 9 has a relative
    /// path and is marked wip. The string isn't interpolated, so the placeholder reaches the file
    /// as written.
    /// </summary>
    public const string Catalog = """
        [
          {"id":7,"Nome":"Castello","Luogo":"Calvessa","descrizione":"Il castello","isVR":true,"isAR":false,
           "isGALLERIA":false,"isAUDIOGUIDA":true,"posGPS":"45.10000,9.20000","NomeEng":"Castle",
           "descrizioneEng":"The castle","LuogoEng":"Calvessa","scena":"ContenutoHome",
           "percorso":"{BaseUrl}DLC/ContenutiConfig/Castello.txt"},
          {"id":9,"Nome":"Bozza","Luogo":"Borgo","descrizione":"","isVR":false,"isAR":true,"isGALLERIA":true,
           "isAUDIOGUIDA":false,"posGPS":"45.2,9.3","NomeEng":"Draft","descrizioneEng":"","LuogoEng":"Village",
           "scena":"ContenutoHome","percorso":"DLC/ContenutiConfig/Bozza.txt","wip":true}
        ]
        """;

    /// <summary>
    /// Unique per instance, so tests can run side by side.
    /// </summary>
    public string Folder { get; }
    public string Content => Path.Combine(Folder, "content");
    /// <summary>
    /// Not created by the constructor, like Uploads; tests may rely on their absence to show that
    /// nothing was written.
    /// </summary>
    public string Outbox => Path.Combine(Folder, "outbox");
    public string Uploads => Path.Combine(Folder, "uploads");
    public string Database => Path.Combine(Folder, "db", "server.db");
    public RunningServer Server { get; private set; } = null!;
    /// <summary>
    /// Redirects are not followed, so a test sees the redirect answer itself.
    /// </summary>
    public HttpClient Client { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Ends with a slash, so paths are appended without a leading one.
    /// </summary>
    public string BaseUrl => Server.BaseUrl;
    public ContentServerOptions Options => Server.Options;

    TestServer()
    {
        Folder = Path.Combine(Path.GetTempPath(), "guida-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Lies beside the content folder, not in it, so its text in an answer means that a request
        // got out.
        File.WriteAllText(Path.Combine(Folder, "secret.txt"), "TOP-SECRET");
        void Put(string rel, string text)
        {
            var p = Path.Combine(Content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        Put("catalog.json", Catalog);
        Put("DLC/Castello_DownloadList.txt", "/IMAGEVR/p1.jpg\n/AUDIO/a.ogg\n");
        // The variants of p1.jpg have different texts and lengths (9, 10 and 4 bytes), so an
        // answer shows which one was served.
        Put("DLC/Castello/IMAGEVR/p1.jpg", "dds-bytes");
        Put("DLC/Castello/IMAGEVR/JPG/p1.jpg", "jpg-bytes!");
        Put("DLC/Castello/IMAGEVR/PVR_4/p1.jpg", "pvr4");
        Put("DLC/Castello/AUDIO/a.ogg", new string('a', 1000));
        Put("DLC/Copertina.txt", "3\nTitolo\nSottotitolo\n");
        Put("DLC/DBLingua.txt", "[{\"ID\":\"K\"}]");
        Put("DLC/.hidden", "hidden");
        // Apostrophe, spaces and an accented letter make this path depend on correct URL escaping
        // and decoding.
        Put("DLC/Sant'Agata al Lago/SRT/città.srt", "1\n");
        Put("icon2/7.png", "png");
        Put("icon2/7_Copertina.jpg", "cover");
        // Two links lead out of the content folder, to a file and to a directory, and in.txt stays
        // inside. Since outdir points to the folder that contains it, a recursive walk that
        // follows links would go round in a circle.
        Directory.CreateSymbolicLink(Path.Combine(Content, "DLC", "out.txt"), Path.Combine(Folder, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Content, "DLC", "outdir"), Folder);
        Directory.CreateSymbolicLink(Path.Combine(Content, "DLC", "in.txt"), Path.Combine(Content, "DLC", "Copertina.txt"));
    }

    /// <summary>Starts a server; <paramref name="configure"/> adjusts the options (fast password hashes by default).</summary>
    public static async Task<TestServer> StartAsync(Func<ContentServerOptions, ContentServerOptions>? configure = null)
    {
        var t = new TestServer();
        var o = new ContentServerOptions
        {
            ContentRoot = t.Content, DatabasePath = t.Database, OutboxFolder = t.Outbox, UploadsFolder = t.Uploads,
            PasswordIterations = 1000,
        };
        // configure receives options that already point to the test folders, so a "with"
        // expression changes only what it names. Without it the options are used as they are.
        t.Server = await ContentServer.StartAsync(configure?.Invoke(o) ?? o);
        return t;
    }

    public async Task<(int Status, string Body)> Post(string path, params (string Key, string Value)[] fields)
    {
        using var res = await Client.PostAsync(BaseUrl + path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The scripts report many refusals as text with status 200, so those pass here; another
    /// status, such as 429, fails the test and needs Post.
    /// </summary>
    public async Task<string> PostText(string path, params (string, string)[] fields)
    {
        var (status, body) = await Post(path, fields);
        Assert.Equal(200, status);
        return body;
    }

    public (string, string)[] Reader => [("ReaderUserPost", Options.ReaderUser), ("ReaderPassPost", Options.ReaderPassword)];
    public (string, string)[] Writer => [("WriterUserPost", Options.WriterUser), ("WriterPassPost", Options.WriterPassword)];

    /// <summary>Creates an account through the creation script.</summary>
    public Task<string> CreateAccount(string email, string password, string tipo = "APP", string nome = "Mario", string cognome = "Rossi",
        string nascita = "1980-01-02", string paese = "Italia", string gender = "M", string alias = "") =>
        PostText(Options.CreateAccountPath, [.. Writer, ("AccountEmailPost", email), ("AccountPasswordPost", password),
            ("AccountAliasPost", alias), ("AccountNomePost", nome), ("AccountCognomePost", cognome), ("AccountNascitaPost", nascita),
            ("AccountPaesePost", paese), ("AccountGenderPost", gender), ("AccountTipoPost", tipo)]);

    /// <summary>
    /// Returns the status too, unlike CreateAccount, so that tests can expect a 429.
    /// </summary>
    public Task<(int, string)> Verify(string email, string password, string tipo = "APP") =>
        Post(Options.VerifyAccountPath, ("AccountEmailPost", email), ("AccountPasswordPost", password), ("AccountTipoPost", tipo));

    /// <summary>Sends raw bytes to the server and returns the whole answer (status line, headers, body).</summary>
    public async Task<string> Raw(string request)
    {
        var uri = new Uri(BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // ASCII encoding turns other characters into "?", so a request has to be escaped
        // beforehand.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Finishes only when the server closes the connection. If it is kept open, the answer is
        // given up after ten seconds, including what had already arrived.
        var read = reader.ReadToEndAsync();
        if (await Task.WhenAny(read, Task.Delay(10_000)) != read) return "(no answer)";
        return await read;
    }

    /// <summary>
    /// Oldest first by write time, so index 0 is the first mail sent. No outbox folder means no
    /// mail yet.
    /// </summary>
    public string[] Mails() => Directory.Exists(Outbox)
        ? Directory.GetFiles(Outbox, "*.eml").OrderBy(File.GetLastWriteTimeUtc).Select(File.ReadAllText).ToArray()
        : [];

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (Server != null) await Server.DisposeAsync();
        // Pooled connections keep the database file open after the server has stopped, and on
        // Windows an open file can't be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that can't be removed must not fail a test that passed. Links inside are
        // removed themselves, without touching their targets.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
