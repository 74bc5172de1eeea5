/*
 * Drives the home menu and the compact menu as a visitor would, clicking named nodes and stepping
 * frames, then checks the shared GlobalVar: activeButton holds the chosen section and
 * targetsCorrenti its AR targets. The tour and settings are prepared before Open, because the
 * screens read them while opening. The steps after a click give loading and scene changes the
 * frames they need. Expected station numbers come from the Borgo tour.
 */
using Guida.Engine;

namespace Guida.Tests.Navigation;

public class MenuTests
{
    /// <summary>
    /// World y grows downwards on these screens, so sorting by it lists the texts from top to
    /// bottom as seen. Inactive rows are left out, and a row without a "Testo" child ends the test
    /// with an exception.
    /// </summary>
    static List<string> Labels(NavigationRig r, string prefix) =>
        r.Host.Engine.FindAll<Button>(false).Select(b => b.node).Where(n => n.name.StartsWith(prefix) && n.activeInHierarchy)
            .OrderBy(n => n.rect.GetWorldRect().y).Select(n => n.FindDeep("Testo")!.GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// English labels are used when there are as many of them as Italian names. With two sections,
    /// one or three English labels both bring back "Porta" and "Chiesa".
    /// </summary>
    [Theory]
    [InlineData(Config.LinguaAPP.ITA, new[] { "Gate", "Church" }, new[] { "Porta", "Chiesa" })]
    [InlineData(Config.LinguaAPP.ENG, new[] { "Gate", "Church" }, new[] { "Gate", "Church" })]
    [InlineData(Config.LinguaAPP.ENG, new[] { "Gate" }, new[] { "Porta", "Chiesa" })]         // too few English labels
    [InlineData(Config.LinguaAPP.ENG, new[] { "Gate", "Church", "X" }, new[] { "Porta", "Chiesa" })]
    public void Section_buttons_carry_labels_of_the_language_and_pass_the_Italian_name(Config.LinguaAPP lingua, string[] eng, string[] expected)
    {
        var tour = Tours.Borgo();
        tour.pulsantiQRCODEEng = eng;
        using var r = new NavigationRig(tour);
        r.Settings.currentLingua = lingua;
        r.Open(MenuHomeScreen.Scena);
        Assert.Equal(expected, Labels(r, "Pulsante_"));
        foreach (var row in r.Host.Engine.FindAll<Button>(false).Where(b => b.node.name.StartsWith("Pulsante_")))
            Assert.Equal(152, row.rect.height);

        Assert.True(r.Host.Click("Pulsante_1"));
        r.Host.Step(6);
        // The section is stored by its Italian name whatever the label says: clicking "Church"
        // gives "Chiesa", the name that the stations carry in nomePulsante.
        Assert.Equal("Chiesa", r.G.activeButton);
        Assert.Equal("Chiesa", r.Host.TextOf("label"));
        Assert.True(r.Host.IsShown("pannelloIstruzioni"));
    }

    [Theory]
    [InlineData(false, false, "ContenutoHome")]  // instructions panel waits for the visitor
    [InlineData(false, true, "Contenuti_AR")]    // straight to the camera
    [InlineData(true, true, "ContenutoHome")]    // exploring allowed: the visitor chooses
    public void A_single_section_without_exploring_is_chosen_at_once(bool esplora, bool autoAR, string expected)
    {
        var tour = Tours.Borgo();
        tour.pulsantiQRCODE = ["Porta"];
        tour.pulsantiQRCODEEng = [];
        tour.EsploraEnabled = esplora;
        using var r = new NavigationRig(tour);
        r.Settings.AutoChoseAR = autoAR;
        r.Open(MenuHomeScreen.Scena);
        r.Host.Step(8);
        Assert.Equal(expected, r.Scene);
        Assert.Equal(esplora ? "" : "Porta", r.G.activeButton);
        // The panel is part of the home screen, so it is checked when the visitor is still there.
        // With exploring allowed nothing has been chosen and it stays hidden.
        if (expected == "ContenutoHome") Assert.Equal(!esplora, r.Host.IsShown("pannelloIstruzioni"));
    }

    /// <summary>
    /// Borgo has three targets: station 6 of "Chiesa", station 1 of "Porta" and one whose module
    /// belongs to no station, which is dropped in each case. The result keeps the order of the
    /// target list, hence 6 before 1.
    /// </summary>
    [Theory]
    [InlineData("Chiesa", new[] { 6 })]           // the gate's audio guide target belongs to another section
    [InlineData("Porta", new[] { 1 })]
    [InlineData("NONE", new[] { 6, 1 })]          // no section: every target with a station
    [InlineData("", new[] { 6, 1 })]
    public void Section_targets_keep_only_those_of_a_station_of_the_section(string sezione, int[] numbers)
    {
        using var r = new NavigationRig();
        r.Open(MenuHomeScreen.Scena);
        var esp = r.Host.Engine.FindAll<GestionePannelloEsperienza>(false).Single();
        esp.onClickEsperienzaTot(sezione);
        // The loading panel is up after one frame, but the targets are checked after six more,
        // since the work is spread over frames.
        r.Host.Step(1);
        Assert.True(r.Host.IsShown("PannelloLoading"));
        r.Host.Step(6);
        var stations = r.G.contenuto!.stazioni;
        Assert.Equal(numbers, r.G.targetsCorrenti.Select(t => stations[t.indiceStazione].QRcode));
        Assert.All(r.G.targetsCorrenti, t => Assert.Equal(t.FileJsonModulo, stations[t.indiceStazione].JsonConfigModulo));

        // Called directly, it rebuilds the list without waiting for a frame and replaces the
        // earlier targets: after the "NONE" case the result is 1 alone, not 6, 1, 1.
        esp.costruisciDatabaseAR("Porta");
        Assert.Equal([1], r.G.targetsCorrenti.Select(t => stations[t.indiceStazione].QRcode));
    }

    [Fact]
    public void Instruction_panel_buttons_open_their_screens_and_closing_clears_the_section()
    {
        using var r = new NavigationRig();
        r.Open(MenuHomeScreen.Scena);
        Assert.True(r.Host.Click("Pulsante_0"));
        r.Host.Step(6);
        Assert.True(r.Host.Click("ScegliNumero"));
        r.Host.Step();
        Assert.True(r.Host.IsShown("pannelloCodice"));
        // Cancelling the code panel clears the section although the instructions stay open, so
        // "Pulsante_0" has to be clicked again before the camera part below.
        Assert.True(r.Host.Click("AnnullaCodice"));
        r.Host.Step();
        Assert.False(r.Host.IsShown("pannelloCodice"));
        Assert.Equal("", r.G.activeButton);
        Assert.True(r.Host.IsShown("pannelloIstruzioni"));

        Assert.True(r.Host.Click("ChiudiIstruzioni"));
        r.Host.Step();
        Assert.False(r.Host.IsShown("pannelloIstruzioni"));
        Assert.False(r.Host.IsShown("PannelloLoading"));
        Assert.Equal("", r.G.activeButton);

        Assert.True(r.Host.Click("Pulsante_0"));
        r.Host.Step(6);
        Assert.True(r.Host.Click("ScegliQR"));
        r.Host.Step(2);
        Assert.Equal("Contenuti_AR", r.Scene);
        Assert.Equal("Porta", r.G.activeButton);
    }

    [Fact]
    public void Curator_and_bibliography_follow_the_language_and_a_missing_file_leaves_them_empty()
    {
        using var r = new NavigationRig();
        r.Write("ContenutiFiles/Borgo/Curatore.txt", "Maria Rossi\n");
        r.Write("ContenutiFiles/Borgo/Bibliografia_ENG.txt", "Guide to the village");
        r.Open(MenuHomeScreen.Scena);
        Assert.Equal("Maria Rossi", r.Host.TextOf("testoCuratore"));
        // The English bibliography does not stand in for the missing Italian one; the second
        // opening shows the same the other way round for the curator.
        Assert.Equal("", r.Host.TextOf("testoBibliografia"));
        r.Settings.currentLingua = Config.LinguaAPP.ENG;
        r.Open(MenuScreen.Scena);
        Assert.Equal("", r.Host.TextOf("testoCuratore"));
        Assert.Equal("Guide to the village", r.Host.TextOf("testoBibliografia"));
        Assert.Equal("Village", r.Host.TextOf("NomeContenutoText"));
    }

    [Fact]
    public void Compact_menu_lists_sections_in_order_with_the_panel_below_and_opens_a_section()
    {
        var tour = Tours.Borgo();
        tour.pulsantiQRCODE = ["Porta", "Chiesa", "Rocca"];
        using var r = new NavigationRig(tour);
        r.Open(MenuScreen.Scena);
        Assert.Equal(["Porta", "Chiesa", "Rocca"], Labels(r, "PulsanteCompatto_"));
        var blu = r.Host.Find("pannelloBlu");
        // Three rows of 136 plus 5 give 413, so the panel's position follows the number of
        // sections.
        Assert.Equal(136 * 3 + 5, blu.rect.anchoredPosition.Y);
        var last = r.Host.Find("PulsanteCompatto_2").rect.GetWorldRect();
        Assert.True(blu.rect.GetWorldRect().y >= last.yMax, "the panel lies below the last button");

        Assert.True(r.Host.Click("PulsanteCompatto_1"));
        Assert.Equal("Chiesa", r.G.activeButton);
        Assert.Equal([6], r.G.targetsCorrenti.Select(t => r.G.contenuto!.stazioni[t.indiceStazione].QRcode));
        r.Host.Step();
        Assert.True(r.Host.IsShown("pannelloIstruzioni"));
    }

    [Fact]
    public void Banner_takes_the_tours_logo_when_there_is_one()
    {
        using var r = new NavigationRig();
        r.Open(MenuHomeScreen.Scena);
        // No logo file exists at the first opening. It is written afterwards and found by the next
        // screen, so the lookup happens on opening.
        Assert.Null(r.Host.Get<Image>("Banner").sprite);
        Directory.CreateDirectory(r.TourFolder + "/COPERTINA");
        File.WriteAllBytes(r.TourFolder + "/COPERTINA/LOGO.png", Guida.Tests.Store.TestImages.Png(4, 2));
        r.Open(MenuScreen.Scena);
        var banner = r.Host.Get<Image>("Banner");
        var sprite = Assert.IsType<Sprite>(banner.sprite);
        Assert.Equal(4, sprite.texture.width);
        Assert.False(banner.preserveAspect);
    }
}
