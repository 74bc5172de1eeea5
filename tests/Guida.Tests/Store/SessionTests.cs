/*
 * Exercises the store singleton as a whole: refusal of file work without a content root, its
 * defaults and survival of scene loads, the download address, and the clearing of node children.
 * Each test builds its own host and disposes it at the end. StoreHost leaves the singleton with a
 * usable path, so a test wanting another state changes it first. The address test takes a bare
 * TestHost instead and applies its own deployment settings.
 */
using Guida.Engine;

namespace Guida.Tests.Store;

public class SessionTests
{
    [Fact]
    public void WithoutAContentRootEveryFileOperationRefusesAndTouchesNothing()
    {
        using var s = new StoreHost();
        // StoreHost has just set a valid path, so it must be blanked here to reach the state under
        // test.
        s.G.contenutiPath = "";
        // Content, markers and account are filled in so that the empty path is the reason left for
        // refusing.
        s.G.contenuto = new ContenutoConfig { nome = "T" };
        s.G.markerOpened = [0];
        s.G.currentAccount = new account();
        // Each lambda turns its method's own failure value, false or null, into true, so one loop
        // can check them all.
        var refusals = new (string, Func<bool>)[]
        {
            ("LeggiListaContenuti", () => !s.G.LeggiListaContenuti()),
            ("ScriviListaContenuti", () => !s.G.ScriviListaContenuti()),
            ("LeggiContenutoConfig", () => s.G.LeggiContenutoConfig("t.txt") == null),
            ("ScriviContenutoConfig", () => !s.G.ScriviContenutoConfig("t.txt")),
            ("LeggiModuloVR", () => s.G.LeggiModuloVR("T", "m.json") == null),
            ("ScriviModuloVideo", () => !s.G.ScriviModuloVideo("T", "m.json", new moduloVideo())),
            ("WriteMarkers", () => !s.G.WriteMarkers(1, 0)),
            ("readMarkers", () => !s.G.readMarkers()),
            ("scriviRiprendi", () => !s.G.scriviRiprendi(1)),
            ("cancellaRiprendi", () => !s.G.cancellaRiprendi()),
            ("LeggiAccountFile", () => !s.G.LeggiAccountFile()),
            ("ScriviAccountFile", () => !s.G.ScriviAccountFile()),
            ("cancellaImmagineProfilo", () => !s.G.cancellaImmagineProfilo()),
        };
        // Paths are compared as sets, so enumeration order does not matter; a file or folder
        // created or deleted by a refused call would show.
        var before = Directory.EnumerateFileSystemEntries(s.Root, "*", SearchOption.AllDirectories).ToHashSet();
        foreach (var (name, refused) in refusals)
        {
            // Without clearing, the message logged by an earlier operation would satisfy the check
            // for this one.
            s.Log.Clear();
            Assert.True(refused(), name);
            Assert.True(s.Logged(LogLevel.Error, "contenutiPath non inizializzata!"), name);
        }
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(s.Root, "*", SearchOption.AllDirectories).ToHashSet());
    }

    [Fact]
    public void OneInstanceSurvivesSceneLoadsWithItsDefaults()
    {
        using var s = new StoreHost();
        var g = s.G;
        Assert.Same(g, Singleton<GlobalVar>.Instance);
        Assert.Equal("(singleton) GlobalVar", g.node.name);
        Assert.True(g.node.survivesSceneLoad);
        Assert.Equal((-1, -1, 0f, 999f, GlobalVar.tipoImg.DDS, -1, -1, true), (g.currentTourIndex, g.currentStazioneIndex, g.HomePosLat, g.HomePosLon,
            g.currentTexture, g.homepageVersion, g.riprendiIndiceContenuto, g.showDebugTours));
        Assert.False(g.checkInternetConnection());
        g.Connected = true;
        Assert.True(g.checkInternetConnection());
    }

    [Fact]
    public void ContentDownloadsStartFromTheConfiguredServer()
    {
        using var host = new TestHost();
        GlobalVar.UseDeployment(new DeploymentSettings { ServerBaseUrl = "https://contenuti.example.org/app" });
        var g = Singleton<GlobalVar>.Instance;
        Assert.Equal("https://contenuti.example.org/app/DLC/", g.urlBaseContenuti);
        // The first address has no trailing slash and this one has, yet both must give a single
        // slash before DLC/. Reusing g also shows that the address follows the current settings
        // and is not fixed at creation.
        GlobalVar.UseDeployment(new DeploymentSettings { ServerBaseUrl = "http://127.0.0.1:5080/" });
        Assert.Equal("http://127.0.0.1:5080/DLC/", g.urlBaseContenuti);
    }

    [Fact]
    public void DontDestroyKeepsItsObjectAcrossSceneLoads()
    {
        using var s = new StoreHost();
        Assert.True(s.Host.LoadScene("Uno", root => { new Node("Barra", root).AddComponent<DontDestroy>(); new Node("Effimero", root); }));
        Assert.True(s.Host.LoadScene("Due", root => new Node("Altro", root)));
        Assert.NotNull(s.Host.TryFind("Barra"));
        Assert.NotNull(s.Host.TryFind("Altro"));
        Assert.Null(s.Host.TryFind("Effimero"));
    }

    [Fact]
    public void DistruggiFigliRemovesGeneratedItemsOnly()
    {
        using var s = new StoreHost();
        var list = new Node("Lista");
        var item1 = new Node("Voce1", list); new Node("Testo", item1);
        var item2 = new Node("Voce2", list); new Node("Testo", item2);
        var spacer = new Node("Spaziatore", list);
        // With false, the items that have a child of their own go, while the childless spacer and
        // the list stay. With true, the second call takes the spacer and the list too. Both
        // results are checked after a Step.
        GlobalVar.distruggiFigli(list, false);
        s.Host.Step();
        Assert.Equal([spacer], list.children);
        Assert.False(item1.IsAlive);
        Assert.True(list.IsAlive);
        GlobalVar.distruggiFigli(list, true);
        s.Host.Step();
        Assert.False(list.IsAlive);
        Assert.False(spacer.IsAlive);
    }
}
