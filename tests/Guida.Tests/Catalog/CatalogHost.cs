using Guida.Engine;

namespace Guida.Tests.Catalog;

/// <summary>A headless engine whose data folder is the content root, connected to a server at the
/// given base URL, with network pacing for the manual clock.</summary>
sealed class CatalogHost : IDisposable
{
    public readonly TestHost Host;
    public readonly NetworkPacing Pacing;
    public GlobalVar G => Singleton<GlobalVar>.Instance;
    public LogCapture Log => Host.Log;
    public string Root => Host.DataFolder;

    public CatalogHost(string baseUrl, bool connected = true, DeploymentSettings? settings = null)
    {
        Host = new TestHost();
        GlobalVar.UseDeployment(settings ?? new DeploymentSettings
        {
            ServerBaseUrl = baseUrl, ReaderUser = "lettore", ReaderPassword = "chiave-lettore",
            WriterUser = "scrittore", WriterPassword = "chiave-scrittore",
            AesKey = Tests.Startup.FixtureServer.Key, AesIv = Tests.Startup.FixtureServer.Iv,
        });
        Pacing = NetworkPacing.Install(Host.Engine)!;
        G.contenutiPath = Root + "/Contenuti.ini";
        G.Connected = connected;
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, byte[] bytes)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Runs a task of the store to its end (at most the given seconds of the app's clock).</summary>
    public bool Run(System.Collections.IEnumerator task, double seconds = 30)
    {
        Host.Engine.MakeCurrent();
        var handle = G.StartCoroutine(task);
        return Host.StepUntil(() => !handle.isRunning, (int)(seconds * 30), 30);
    }

    public void Dispose() => Host.Dispose();
}
