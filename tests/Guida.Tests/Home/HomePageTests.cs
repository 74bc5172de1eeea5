/*
 * Drives the home page through a test rig and checks its cover tour, its strip of thumbnails and
 * the actions that start from them. Home prepares a catalog of four tours, a position and the
 * settings, then loads the scene and steps one frame; a test goes on by stepping frames, advancing
 * time and clicking nodes by name. Page returns the component under test and Strip the thumbnails
 * in their present order. Thumbnails are named by catalog index, while onClickThumb takes the icon
 * number, so the two must not be mixed up.
 */
using Guida.Engine;
using Guida.Server;
using Guida.Tests.Install;

namespace Guida.Tests.Home;

public class HomePageTests
{
    // the visitor stands in Milan; Pavia ~32 km, Monza ~15 km, Como ~40 km, Duomo ~0.4 km
    static readonly (string, int, string, bool)[] Catalog =
    [
        ("Pavia", 11, "45.1847,9.1582", false),
        ("Monza", 12, "45.5845,9.2744", true),
        ("Como", 13, "45.8081,9.0852", false),
        ("Duomo", 14, "45.4642,9.1900", false),
    ];

    /// <summary>
    /// The before callback runs after the catalog and settings are in place but ahead of the scene
    /// load, so a test can use it to change what the page reads while it is built.
    /// </summary>
    static async Task<InstallRig> Home(bool position = true, bool developer = false, Action<InstallRig>? before = null)
    {
        var rig = await InstallRig.StartAsync();
        rig.Screens();
        rig.Catalog(Catalog);
        // Latitude 0 with longitude 999 makes the page act as having no position; 999 lies outside
        // the range of real longitudes.
        rig.G.HomePosLat = position ? 45.4669f : 0;
        rig.G.HomePosLon = position ? 9.1880f : 999;
        rig.G.isDeveloper = developer;
        rig.G.homepageVersion = 1; // the background cover is not fetched in these tests
        before?.Invoke(rig);
        rig.Host.LoadScene(HomeScreen.Scena);
        rig.Host.Step();
        return rig;
    }

    static GestoreHomePage Page(InstallRig rig) => rig.Host.Find("PaginaHome").GetComponent<GestoreHomePage>()!;

    /// <summary>
    /// The order of the children is the order of the strip, so the names alone show how it was
    /// sorted.
    /// </summary>
    static string[] Strip(InstallRig rig) =>
        rig.Host.Find("ScrollThumb").Find("Content")!.children.Select(t => t.name).ToArray();

    [Fact]
    public async Task With_the_position_the_strip_is_built_one_step_a_frame_nearest_first_and_the_cover_is_the_nearest()
    {
        await using var rig = await Home();
        var home = Page(rig);
        // Duomo is last in the catalog, so finding it on the cover shows that distance decided and
        // not catalog order.
        Assert.Equal("Duomo", home.nomeCopertina);
        Assert.Equal(14, home.indiceIconaCopertina);
        Assert.Equal("Duomo", rig.Host.TextOf("nomeCopertinaText"));
        int built = Strip(rig).Length;
        // How many thumbnails the first frames build is left open between one and two; what
        // matters is that the next frame adds exactly one.
        Assert.InRange(built, 1, 2);
        rig.Host.Step();
        Assert.Equal(built + 1, Strip(rig).Length);
        Assert.True(rig.Host.StepUntil(() => home.stripPronta, 60));
        // The names carry catalog indices, so this reads Duomo, Monza, Pavia, Como, at about 0.4,
        // 15, 32 and 40 km.
        Assert.Equal(["Thumb 3", "Thumb 1", "Thumb 0", "Thumb 2"], Strip(rig));
        Assert.True(rig.Log.Contains("<color=#FFFF00>SetSiblingIndex 0 for tour Duomo</color>"));
        var first = rig.Host.Find("Thumb 3");
        string Label(string thumb) => rig.Host.Find(thumb).FindDeep("TestoDistanza")!.GetComponent<Text>()!.text;
        // Short distances are shown in whole metres. The Duomo is about 300 m away in latitude and
        // 156 m in longitude, which makes roughly 340 m. Monza, further off, is shown in
        // kilometres with one decimal after a comma.
        Assert.Matches(@"^3\d\d m$", Label("Thumb 3"));
        Assert.Equal(Label("Thumb 3"), rig.Host.TextOf("distanzaCopertinaText"));
        Assert.Matches(@"^1\d,\d km$", Label("Thumb 1"));
        Assert.Equal(first.rect.width, first.rect.height);
        Assert.True(rig.Log.Contains(" ------ CONTENUTO IN COPERTINA: Duomo ------ "));
        // This is 120 times 1,048,576, the 120 MB that the message about missing space also
        // reports.
        Assert.Equal(125_829_120, home.dimensioneDownload);
    }

    [Fact]
    public async Task Without_the_position_the_strip_keeps_catalog_order_and_the_first_tour_is_the_cover()
    {
        await using var rig = await Home(position: false);
        var home = Page(rig);
        Assert.True(rig.Host.StepUntil(() => home.stripPronta, 60));
        Assert.Equal("Pavia", home.nomeCopertina);
        Assert.Equal(["Thumb 0", "Thumb 1", "Thumb 2", "Thumb 3"], Strip(rig));
        // With no position there is no distance to show, so the label is hidden and its text is
        // empty as well.
        Assert.False(rig.Host.IsShown("EtichettaDistanza"));
        Assert.Equal("", rig.Host.TextOf("distanzaCopertinaText"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task In_preparation_marker_is_never_shown_to_a_developer(bool developer, bool shown)
    {
        await using var rig = await Home(developer: developer);
        Page(rig).onClickThumb(12); // Monza is in preparation
        Assert.Equal("Monza", Page(rig).nomeCopertina);
        Assert.True(rig.G.currentTourWIP);
        Assert.Equal(shown, rig.Host.IsShown("WIP_Copertina"));
        // Como is not in preparation, so choosing it must also switch off a marker that the
        // previous choice may have switched on.
        Page(rig).onClickThumb(13);
        Assert.False(rig.Host.IsShown("WIP_Copertina"));
    }

    [Fact]
    public async Task Thumbnails_choose_the_cover_and_an_unknown_icon_changes_nothing()
    {
        await using var rig = await Home();
        var home = Page(rig);
        Assert.True(rig.Host.StepUntil(() => home.stripPronta, 60));
        Assert.True(rig.Host.Click("Thumb 2"));
        Assert.Equal("Como", home.nomeCopertina);
        Assert.Equal("Como", rig.G.contenuto!.nome);
        // No tour has icon 999: the click is logged, but the cover stays on Como.
        home.onClickThumb(999);
        Assert.Equal("Como", home.nomeCopertina);
        Assert.True(rig.Log.Contains("Click on thumb 999"));
    }

    [Fact]
    public async Task Installed_cover_shows_play_and_details_open_the_panel()
    {
        // The tour has to be marked as installed before the scene loads, because the buttons are
        // checked right after the page's first frame.
        await using var rig = await Home(before: r => { r.G.setScaricato("Duomo", true, true); r.G.ScriviListaContenuti(); });
        Assert.True(rig.Host.IsShown("PlayButtonCopertina"));
        Assert.False(rig.Host.IsShown("ScaricaButtonCopertina"));
        Assert.True(rig.Host.Click("InfoButtonCopertina"));
        rig.Host.Step(2);
        Assert.Equal(GestionePannelloDownload.Scena, SceneManager.activeSceneName);
        Assert.Equal("Duomo", rig.Host.TextOf("titolo"));
        Assert.True(rig.Host.IsShown("bottoneTour"));
    }

    [Fact]
    public async Task Cover_download_installs_the_tour()
    {
        await using var rig = await Home();
        Assert.True(rig.Host.Click("ScaricaButtonCopertina"));
        // During the download the screen is kept awake and a panel blocks the page. The sleep
        // setting has to be restored at the end, which is checked below.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(rig.Host.IsShown("pannelloDisattivaTutto"));
        // The play button appearing is taken as the end of the installation; 600 is only the limit
        // on the wait.
        Assert.True(rig.Host.StepUntil(() => rig.Host.IsShown("PlayButtonCopertina"), 600));
        Assert.True(rig.G.checkIfContenutoInstalled("Duomo"));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.True(File.Exists(rig.TourFolder("Duomo") + "/SRT/a.srt"));
        // The result panel closes by itself, so it must be gone after 6.2 seconds without a click.
        rig.Host.Advance(6.2);
        Assert.False(rig.Host.IsShown("pannelloDownloadResult"));
    }

    [Fact]
    public async Task Cover_download_cancelled_leaves_the_tour_not_installed_and_the_screen_free_to_sleep()
    {
        await using var rig = await Home();
        // Only the audio files stall. The subtitles still arrive, so the cancellation falls in the
        // middle of a download.
        rig.Server.Faults.Set([new FaultRule("DLC/Duomo/AUDIO/**", FaultKind.Stall)]);
        Assert.True(rig.Host.Click("ScaricaButtonCopertina"));
        // Waiting for a file on disk makes the later check meaningful: the cancellation has a
        // partly filled folder to delete.
        Assert.True(rig.Host.StepUntil(() => File.Exists(rig.TourFolder("Duomo") + "/SRT/a.srt"), 300));
        Assert.True(rig.Host.Click("bottoneAnnulla"));
        rig.Server.Faults.Clear();
        rig.Host.Advance(2);
        Assert.False(Directory.Exists(rig.TourFolder("Duomo")));
        Assert.False(rig.G.checkIfContenutoInstalled("Duomo"));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.True(rig.Host.IsShown("ScaricaButtonCopertina"));
        Assert.True(rig.Host.Get<Button>("ScaricaButtonCopertina").interactable);
    }

    [Theory]
    [InlineData(true, "NOT ENOUGH FREE SPACE AVAIBLE ON DEVICE!\nFREE SPACE AVAIBLE:50.0MB/120.0MB")]
    [InlineData(false, "SPAZIO LIBERO SUL DISPOSITIVO NON SUFFICIENTE!\nSPAZIO LIBERO DISPONIBILE: 50.0MB/120.0MB")]
    public async Task Cover_download_without_space_goes_through_the_error_path(bool english, string message)
    {
        await using var rig = await Home(before: r => Singleton<Lingua>.Instance.mConfig!.currentLingua = english ? Config.LinguaAPP.ENG : Config.LinguaAPP.ITA);
        // 50 shifted left by 20 bits is 52,428,800 bytes, shown as 50.0MB against the 120.0MB that
        // the tour needs.
        rig.Free.Bytes = 50L << 20;
        Assert.True(rig.Host.Click("ScaricaButtonCopertina"));
        Assert.Equal(message, rig.Host.TextOf("errorTest"));
        Assert.True(rig.Host.IsShown("pannelloErrore"));
        Assert.False(rig.Host.IsShown("pannelloDisattivaTutto"));
        // The space is checked before anything is written, so no folder may be left behind.
        Assert.False(Directory.Exists(rig.TourFolder("Duomo")));
    }

    [Fact]
    public async Task An_interrupted_exploration_reopens_the_map_on_its_tour()
    {
        await using var rig = await Home(before: r =>
        {
            // A bare node is enough for the map screen, as the test only needs a scene of that
            // name to load.
            r.Host.Engine.Scenes.Register("GOOGLE MAP", root => new Node("Mappa", root));
            // The file holds the catalog index of the interrupted tour; 2 is Como, which must
            // become current although Duomo is the nearest.
            File.WriteAllText(r.Root + "/riprendi.ini", "2");
        });
        rig.Host.Step(2);
        Assert.Equal("GOOGLE MAP", SceneManager.activeSceneName);
        Assert.Equal(2, rig.G.currentTourIndex);
        Assert.Equal(rig.G.Tours.ContenutiName[2], rig.G.contenuto!.nome);
    }

    [Fact]
    public async Task Navigation_loads_screens_by_name_and_tells_when_one_is_not_there_yet()
    {
        await using var rig = await Home();
        // No map screen is registered in this test, so the click shows a notice instead of
        // changing scene, and the notice is gone three seconds later.
        Assert.True(rig.Host.Click("VaiMappa"));
        Assert.True(rig.Host.IsShown("avvisoProssimamente"));
        rig.Host.Advance(3);
        Assert.False(rig.Host.IsShown("avvisoProssimamente"));
        Assert.True(rig.Host.Click("VaiStore"));
        rig.Host.Step(2);
        Assert.Equal(StoreScreen.Scena, SceneManager.activeSceneName);
    }
}
