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

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Host.Dispose();
        try { Directory.Delete(Content, recursive: true); } catch (IOException) { }
    }
}
