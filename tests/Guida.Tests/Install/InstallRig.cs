using Guida.Engine;
using Guida.Server;

namespace Guida.Tests.Install;

/// <summary>A headless engine with a fresh data folder as content root, and the reference content
/// server on 127.0.0.1 over a small content folder of its own; tours are registered as the start-up
/// would register them. Everything is removed on dispose.</summary>
sealed class InstallRig : IAsyncDisposable
{
    public readonly TestHost Host;
    public readonly GlobalVar G;
    public RunningServer Server { get; private set; } = null!;
    public readonly string Content;
    public string Root => Host.DataFolder;
    public LogCapture Log => Host.Log;

    InstallRig()
    {
        Host = new TestHost();
        Content = Path.Combine(Path.GetTempPath(), "guida-install-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Content);
        G = Singleton<GlobalVar>.Instance;
        G.contenutiPath = Root + "/Contenuti.ini";
        Put("catalog.json", "[]");
    }

    public static async Task<InstallRig> StartAsync()
    {
        var rig = new InstallRig();
        rig.Server = await ContentServer.StartAsync(new ContentServerOptions
        {
            ContentRoot = rig.Content,
            DatabasePath = Path.Combine(rig.Content, ".db", "server.db"),
            OutboxFolder = Path.Combine(rig.Content, ".outbox"),
            UploadsFolder = Path.Combine(rig.Content, ".uploads"),
            PasswordIterations = 1000,
            FaultSeed = 11,
        });
        rig.Host.Engine.MakeCurrent();
        NetworkPacing.Install(rig.Host.Engine);
        GlobalVar.UseDeployment(new DeploymentSettings { ServerBaseUrl = rig.Server.BaseUrl });
        return rig;
    }

    /// <summary>Writes a file of the server's content folder.</summary>
    public void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Put(string relative, byte[] bytes)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Registers a tour in the known-tours list with its configuration in "ContenutiConfig/",
    /// and publishes its download list and files on the server.</summary>
    public int AddTour(string nome, string dimensione = "1 MB", bool installed = false, string nomeEng = "",
        string posizione = "Calvessa", int iconId = 1, IEnumerable<(string Entry, byte[] Body)>? files = null, ContenutoConfig? config = null)
    {
        config ??= new ContenutoConfig();
        config.nome = nome;
        config.nomeEng = nomeEng;
        config.dimensioneFiles = dimensione;
        config.filesToDownload = nome + "_DownloadList.txt";
        var list = new List<string>();
        foreach (var (entry, body) in files ?? [])
        {
            list.Add(entry);
            Put("DLC/" + nome + entry, body);
        }
        Put("DLC/" + config.filesToDownload, string.Join("\n", list) + "\n");
        WriteConfig(nome + ".txt", config);
        G.aggiungiContenuto(iconId, nome, "ContenutoHome", "ContenutiConfig/" + nome + ".txt", posizione, installed, nomeEng, posizione + " (en)");
        G.ScriviListaContenuti();
        return G.findContenuto(nome);
    }

    public void WriteConfig(string fileName, ContenutoConfig config)
    {
        Directory.CreateDirectory(Root + "/ContenutiConfig");
        File.WriteAllBytes(Root + "/ContenutiConfig/" + fileName, JsonCodec.EncodeUtf8(config));
    }

    public string TourFolder(string nome) => Root + "/ContenutiFiles/" + nome;

    public readonly FixedFreeSpace Free = new(10L << 30);

    /// <summary>Registers the app's screens and the free-space figure, and sets the interface language.</summary>
    public void Screens(bool english = false)
    {
        Host.Engine.MakeCurrent();
        Host.RegisterScreens(typeof(GlobalVar).Assembly);
        Host.Engine.AddService<IFreeSpace>(Free);
        Singleton<Lingua>.Instance.mConfig = new Config { currentLingua = english ? Config.LinguaAPP.ENG : Config.LinguaAPP.ITA };
    }

    /// <summary>Three small files of a tour.</summary>
    public static (string, byte[])[] SmallFiles(int seed = 1) =>
        [("/SRT/a.srt", Bytes(300, seed)), ("/AUDIO/b.ogg", Bytes(40_000, seed + 1)), ("/IMAGEVR/c.dds", Bytes(9_000, seed + 2))];

    /// <summary>A catalog in memory with entries (name, icon id, position "lat,lon", in preparation),
    /// each registered as a known tour with a configuration, icon and cover picture.</summary>
    public contenutoStore Catalog(params (string Nome, int Id, string Pos, bool Wip)[] entries)
    {
        var s = new contenutoStore(entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            var (nome, id, pos, wip) = entries[i];
            s.Nome[i] = nome; s.NomeEng[i] = nome + " (en)"; s.Luogo[i] = "Luogo " + nome; s.IconaID[i] = id; s.posGPS[i] = pos; s.isWIP[i] = wip;
            s.id[i] = id.ToString();
            Directory.CreateDirectory(Root + "/Icone");
            File.WriteAllBytes(Root + "/Icone/" + id + ".png", Store.TestImages.Png(8, 8));
            File.WriteAllBytes(Root + "/Icone/" + id + "_Copertina.jpg", Store.TestImages.Jpeg(16, 9));
            AddTour(nome, "120 MB", iconId: id, files: SmallFiles(id));
        }
        G.contenutiStore = s;
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Host.Dispose();
        try { Directory.Delete(Content, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A fixed free-space figure for the installation checks.</summary>
sealed class FixedFreeSpace(double bytes) : IFreeSpace
{
    public double Bytes = bytes;
    public double BytesAvailable(string dataFolder) => Bytes;
}

/// <summary>Records the addresses the app asks the system browser to open.</summary>
sealed class RecordingOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
