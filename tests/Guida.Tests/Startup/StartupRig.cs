/*
 * Provides the two halves of the start-up tests: a content server over a temporary folder and the
 * app on a headless engine. FixtureServer writes its content first, then starts the server, and
 * hands out settings that carry the matching keys and addresses. AppRig takes those settings,
 * installs the device services, registers the scenes and puts a dictionary in the data folder;
 * Start then opens the start-up screen. After that the tests move time themselves through RunUntil
 * and the host's steps. Both own resources and must be disposed, the rig before the server it
 * talks to.
 */
using Guida.Devices;
using Guida.Engine;
using Guida.Server;

namespace Guida.Tests.Startup;

/// <summary>The reference content server on a free loopback port over a small fixture folder: three
/// catalog tours (one in preparation) near a known point, their icons, a dictionary and a cover.</summary>
sealed class FixtureServer : IAsyncDisposable
{
    /// <summary>
    /// The same key and IV go into the settings for the running server and for the unreachable one,
    /// so files saved by an online run stay readable in an offline run on the same data folder.
    /// </summary>
    public static readonly byte[] Key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    public static readonly byte[] Iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    /// <summary>A 1×1 PNG, so the icons decode.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
    public const double Lat = 45.0, Lon = 9.0;

    /// <summary>
    /// The tours lie north of the fixture's point on the same meridian. A degree of latitude is
    /// about 111 km, so 45.0027 is roughly 300 m away, 45.0009 roughly 100 m and 45.0018 roughly
    /// 200 m: catalog order is not distance order. Only tour 9 carries wip. Tests compare names,
    /// ids and positions with these values, so change both together.
    /// </summary>
    public const string Catalog = """
        [
          {"id":7,"Nome":"Castello","Luogo":"Calvessa","descrizione":"Il castello","isVR":true,"isAR":false,"isGALLERIA":false,
           "isAUDIOGUIDA":true,"posGPS":"45.0027,9.0","NomeEng":"Castle","descrizioneEng":"The castle","LuogoEng":"Calvessa",
           "scena":"ContenutoHome","percorso":"{BaseUrl}DLC/ContenutiConfig/Castello.txt"},
          {"id":9,"Nome":"Bozza","Luogo":"Borgo","descrizione":"","isVR":false,"isAR":true,"isGALLERIA":true,"isAUDIOGUIDA":false,
           "posGPS":"45.0009,9.0","NomeEng":"Draft","descrizioneEng":"","LuogoEng":"Village","scena":"ContenutoHome",
           "percorso":"{BaseUrl}DLC/ContenutiConfig/Bozza.txt","wip":true},
          {"id":12,"Nome":"Museo","Luogo":"Centro","descrizione":"Il museo","isVR":false,"isAR":false,"isGALLERIA":true,
           "isAUDIOGUIDA":true,"posGPS":"45.0018,9.0","NomeEng":"Museum","descrizioneEng":"The museum","LuogoEng":"Centre",
           "scena":"ContenutoHome","percorso":"{BaseUrl}DLC/ContenutiConfig/Museo.txt"}
        ]
        """;

    /// <summary>
    /// The first entry is the general catalog error. The second has the same key followed by a line
    /// break and E003, which gives that code a wording of its own; E001 and E002 have no entry and
    /// use the general text.
    /// </summary>
    public static readonly (string Id, string Ita, string Eng)[] Dictionary =
    [
        (LogoSceneManager.ChiaveErrore, "Elenco dei tour non disponibile.", "The list of tours is not available."),
        (LogoSceneManager.ChiaveErrore + "\nE003", "Nessuna connessione.\nE003", "No connection.\nE003"),
        ("GENERIC_MSG_ATTIVA-ACCOUNT", "Attiva l'account dalla mail.", "Activate the account from the mail."),
        ("GENERIC_ERROR-EMAILUSED", "Email già usata.", "E-mail already used."),
        ("GENERIC_ERROR-ACCOUNT-CONNESCTION", "Controlla la connessione.", "Check your connection."),
    ];

    public string Folder { get; }
    public string Content => Path.Combine(Folder, "content");
    /// <summary>
    /// Empty until StartAsync fills it. The constructor is private, so callers get an instance only
    /// when the server is already running.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;
    public string BaseUrl => Server.BaseUrl;
    public FaultInjector Faults => Server.Faults;

    FixtureServer()
    {
        Folder = Path.Combine(Path.GetTempPath(), "guida-startup-" + Guid.NewGuid().ToString("N"));
        Put("catalog.json", Catalog);
        Put("DLC/DBLingua.txt", DictionaryJson());
        Put("DLC/Copertina.txt", "3\nTitolo\nSottotitolo\n");
        Put("DLC/SfondoHome.jpg", Png);
        // These ids repeat those of the catalog. A tour added there needs its icon and cover here
        // as well, or the tests that expect both pictures on disk will fail.
        foreach (var id in new[] { 7, 9, 12 })
        {
            Put($"icon2/{id}.png", Png);
            Put($"icon2/{id}_Copertina.jpg", Png);
        }
        Put("DLC/ContenutiConfig/Castello.txt", "{\"nome\":\"Castello\",\"versione\":2}");
    }

    /// <summary>
    /// ID, TestITA and TestENG are parallel lists: position n in each belongs to the same entry, so
    /// the three Add calls must stay together.
    /// </summary>
    public static string DictionaryJson()
    {
        var db = new LimguaDB();
        foreach (var (id, ita, eng) in Dictionary) { db.ID.Add(id); db.TestITA.Add(ita); db.TestENG.Add(eng); }
        return JsonCodec.Encode(db);
    }

    public void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can also use it to
    /// change content after the server has started.
    /// </summary>
    public void Put(string relative, byte[] bytes)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public static async Task<FixtureServer> StartAsync()
    {
        var f = new FixtureServer();
        // Database, outbox and uploads sit beside the content under Folder, outside the served
        // root, and one recursive delete removes them all.
        f.Server = await ContentServer.StartAsync(new ContentServerOptions
        {
            ContentRoot = f.Content, DatabasePath = Path.Combine(f.Folder, "db", "server.db"),
            OutboxFolder = Path.Combine(f.Folder, "outbox"), UploadsFolder = Path.Combine(f.Folder, "uploads"),
            PasswordIterations = 1000,
        });
        return f;
    }

    /// <summary>The app's settings for this server (credentials and script URLs included).</summary>
    public DeploymentSettings Settings => new DeploymentSettings { AesKey = Key, AesIv = Iv }.ForServer(Server);

    /// <summary>Settings for a server that is not there: a loopback port nothing listens on.</summary>
    public static DeploymentSettings Unreachable()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the listener is
        // running; stopping it then leaves a port that refuses connections.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var b = $"http://127.0.0.1:{port}/";
        return new DeploymentSettings
        {
            ServerBaseUrl = b, AesKey = Key, AesIv = Iv, ReaderUser = "r", ReaderPassword = "p",
            LoginCheckUrl = b + "DBquery/VerificaAccount.php", CreateAccountUrl = b + "DBquery/CreaAccount.php",
            DeveloperCheckUrl = b + "DBquery/VerificaDeveloper.php",
        };
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first because its database lies in the folder being deleted. A folder
        // that is still locked or protected is left behind without failing the test.
        await Server.StopAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The app on a headless engine: the desktop devices (permissions preset or asked, a fixed
/// position at the fixture's point), network pacing for the manual clock, every screen of the app and
/// stand-ins for the home scenes when the app has none yet.</summary>
sealed class AppRig : IDisposable
{
    public readonly TestHost Host;
    public readonly DesktopPermissions Permissions;
    public readonly DesktopLocation Location;
    public GlobalVar G => Singleton<GlobalVar>.Instance;
    public LogCapture Log => Host.Log;
    public string Data => Host.DataFolder;

    /// <summary>
    /// Pass the same dataFolder to two rigs to imitate two runs of one installation. Without a
    /// location the device reports the fixture's point, and permissions count as granted unless a
    /// mode is given.
    /// </summary>
    public AppRig(DeploymentSettings settings, string? dataFolder = null, PermissionMode permissions = PermissionMode.Granted,
        DesktopLocation? location = null, bool dictionary = true)
    {
        // The host comes first, since the services below need its engine and its data folder.
        Host = new TestHost(dataFolder);
        GlobalVar.UseDeployment(settings);
        Permissions = new DesktopPermissions(Host.DataFolder, permissions);
        Location = location ?? new DesktopLocation(LocationSource.Fixed, FixtureServer.Lat, FixtureServer.Lon);
        Host.Engine.AddService<IPermissions>(Permissions);
        Host.Engine.AddService<ILocationService>(Location);
        NetworkPacing.Install(Host.Engine);
        Host.RegisterScreens(typeof(LogoScreen).Assembly);
        foreach (var home in new[] { LogoSceneManager.ScenaHome, LogoSceneManager.ScenaHomeVecchia })
            if (!Host.Engine.Scenes.IsRegistered(home))
                Host.Engine.Scenes.Register(home, root => new Node("StandIn" + home, root));
        // the preinstalled copy would put the dictionary there on a first run
        if (dictionary && !File.Exists(Path.Combine(Data, "DBLingua.ini")))
            File.WriteAllText(Path.Combine(Data, "DBLingua.ini"), FixtureServer.DictionaryJson());
    }

    public string Scene => Host.Engine.Scenes.activeSceneName;

    /// <summary>
    /// Searches again on each read, so after a retry it finds the new screen's manager. Once the
    /// start-up scene has gone there may be none, despite the non-null type.
    /// </summary>
    public LogoSceneManager Logo => Component.FindObjectOfType<LogoSceneManager>()!;

    /// <summary>Opens the start-up screen (its first frame has run).</summary>
    public void Start(Action<LogoSceneManager>? configure = null)
    {
        // A test may hold more than one engine, so this one is made current before its scene is
        // loaded.
        Host.Engine.MakeCurrent();
        Host.Engine.Scenes.LoadScene(LogoScreen.Scena);
        Host.Step();
        // Runs after the first frame, so it suits values the screen reads later, such as the store
        // time limit or the choice of home scene.
        configure?.Invoke(Logo);
    }

    /// <summary>Steps until the condition holds, at most the given seconds of the app's clock.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 60) =>
        Host.StepUntil(condition, (int)(seconds * 30), realSecondsLimit: 60);

    /// <summary>
    /// The limit is turned into steps at 30 a second: 20 seconds allow 600 steps. The result is
    /// false when they run out, so wrap the call in an assertion.
    /// </summary>
    public bool RunUntilScene(string scene, double seconds = 60) => RunUntil(() => Scene == scene, seconds);

    public string Shown(string name) => Host.TextOf(name);

    public void Dispose() => Host.Dispose();
}
