/*
 * Checks the screens that list tours: the user's own list, the state list inside the download
 * panel, and the catalog with its search. Rig sets up three tours, at indices 0 to 2, which the
 * row names repeat, and Shown reads the rows left visible by a filter. The user's list searches
 * anywhere in name or place, while the catalog search matches only their beginning. The last test
 * feeds the list components arrays of different lengths and expects a logged refusal.
 */
using Guida.Engine;
using Guida.Tests.Install;

namespace Guida.Tests.Home;

public class TourListTests
{
    static async Task<InstallRig> Rig()
    {
        var rig = await InstallRig.StartAsync();
        rig.Screens();
        rig.Catalog(("Castello Visconteo", 21, "45.19,9.16", true), ("Orto botanico", 22, "45.18,9.15", false), ("Certosa", 23, "45.25,9.14", false));
        // Orto botanico alone gets an address in words, so a search can match its place and not
        // its name. The list is written again afterwards so that the file agrees with memory.
        rig.G.Tours.ContenutiPosizione[1] = "Pavia, Via Sant'Epifanio";
        rig.G.ScriviListaContenuti();
        return rig;
    }

    /// <summary>
    /// Filtering hides rows without removing them, so inactive children have to be left out of the
    /// count.
    /// </summary>
    static string[] Shown(InstallRig rig, string container) =>
        rig.Host.Find(container).Find("Content")!.children.Where(c => c.activeSelf).Select(c => c.name).ToArray();

    [Fact]
    public async Task Users_list_filters_on_name_or_place_and_opens_the_panel_with_its_back_button()
    {
        await using var rig = await Rig();
        rig.Host.LoadScene(ListaScreen.Scena);
        rig.Host.Step();
        Assert.Equal(3, Shown(rig, "ScrollLista").Length);
        var lista = rig.Host.Find("PaginaLista").GetComponent<GestioneLaMiaLista>()!;
        // "EPIF" is found in the middle of "Pavia, Via Sant'Epifanio", which shows that case is
        // ignored and that the match need not be at the start.
        lista.onCercaEdit("EPIF");
        Assert.Equal(["Riga 1"], Shown(rig, "ScrollLista"));
        lista.onCercaEdit("cert");
        Assert.Equal(["Riga 2"], Shown(rig, "ScrollLista"));
        // Here the text goes in through the input field, which also tests its link to the filter
        // that was called directly above.
        rig.Host.Type("cercaIF", "zzz");
        Assert.Empty(Shown(rig, "ScrollLista"));
        Assert.True(rig.Host.Click("pulsanteAnnullaCerca"));
        Assert.Equal(3, Shown(rig, "ScrollLista").Length);
        Assert.Equal("", rig.Host.Get<InputField>("cercaIF").text);

        Assert.True(rig.Host.Click("Riga 0"));
        rig.Host.Step(2);
        Assert.Equal(GestionePannelloDownload.Scena, SceneManager.activeSceneName);
        Assert.True(rig.Log.Contains("Apri info 0"));
        Assert.Equal("Castello Visconteo", rig.Host.TextOf("titolo"));
        Assert.True(rig.Host.IsShown("bottoneBackUp"));
        Assert.True(rig.Host.IsShown("WIP"));
        // The panel has shown its back button, and the flag is down again, so a later opening from
        // elsewhere does not inherit it.
        Assert.False(rig.G.comeFromMyList);
    }

    [Fact]
    public async Task State_list_marks_each_tour_and_keeps_what_it_read_when_built()
    {
        await using var rig = await Rig();
        rig.G.setScaricato("Orto botanico", true, true);
        // The three rows get different states: 0 is in preparation and not installed, 1 is
        // installed, and 2 is waiting for an update.
        rig.G.needUpdateList = [2];
        rig.G.ScriviListaContenuti();
        rig.G.RendiCorrente(0);
        rig.Host.LoadScene(GestionePannelloDownload.Scena);
        rig.Host.Step(2);
        Node Row(int i) => rig.Host.Find("Tour " + i);
        bool Mark(int i, string name) => Row(i).FindDeep(name)!.activeSelf;
        Assert.True(Mark(0, "DownloadImage") && Mark(0, "InattivoImage") && !Mark(0, "DisinstallaImage"));
        Assert.True(!Mark(1, "DownloadImage") && Mark(1, "DisinstallaImage"));
        Assert.True(Mark(2, "AggiornaImage") && !Mark(1, "AggiornaImage"));
        Assert.Equal(600, Row(0).rect.height);

        rig.G.needUpdateList.Add(1); // after the build: the row keeps no update marker
        Assert.False(Mark(1, "AggiornaImage"));

        Assert.True(rig.Host.Click("pulsanteElenco"));
        rig.Host.Step();
        Assert.True(rig.Host.Click("Tour 1"));
        Assert.True(rig.Log.Contains("Click bottone Orto botanico"));
        Assert.Equal("Orto botanico", rig.Host.TextOf("titolo"));
        Assert.True(rig.Host.IsShown("bottoneDisinstalla"));
        Assert.False(rig.Host.IsShown("pannelloUpload"));
        // Clicking a row also makes its tour current, replacing the index 0 that was set before
        // the scene loaded.
        Assert.Equal(1, rig.G.currentTourIndex);
    }

    /// <summary>
    /// With doppio true, case does not matter; with it false, "Cas" matches and "cas" does not.
    /// "st" occurs inside Castello but not at its start, and a text longer than the name cannot be
    /// a prefix of it.
    /// </summary>
    [Theory]
    [InlineData("ca", true, "Castello Visconteo", "Pavia", true)]
    [InlineData("PA", true, "Castello Visconteo", "Pavia", true)]
    [InlineData("st", true, "Castello Visconteo", "Pavia", false)]
    [InlineData("cas", false, "Castello Visconteo", "Pavia", false)]
    [InlineData("Cas", false, "Castello Visconteo", "Pavia", true)]
    [InlineData("pa", false, "Castello Visconteo", "Pavia", false)]
    [InlineData("Castello Visconteo e oltre", true, "Castello Visconteo", "Pavia", false)]
    public void Catalog_search_is_a_prefix_of_name_or_place(string text, bool doppio, string nome, string luogo, bool match) =>
        Assert.Equal(match, GestorePannello.Corrisponde(text, nome, luogo, doppio));

    [Fact]
    public async Task Catalog_lists_every_tour_and_preselects_the_one_picked_on_the_map()
    {
        await using var rig = await Rig();
        // The page uses this as its first search text, and "Orto" is the start of one name only.
        // It is emptied once read, so the next visit is not filtered by an old choice.
        rig.G.MarkerSelezionato = "Orto";
        rig.Host.LoadScene(StoreScreen.Scena);
        rig.Host.Step();
        Assert.Equal(["Tour 1"], Shown(rig, "ScrollStore"));
        Assert.True(rig.Host.IsShown("inputSearch"));
        Assert.Equal("", rig.G.MarkerSelezionato);
        Assert.Equal("Scopri il tour", rig.Host.Find("Tour 1").FindDeep("BottoneScopri")!.FindDeep("Testo")!.GetComponent<Text>()!.text);
        rig.Host.Type("inputSearch", "");
        var store = rig.Host.Find("PaginaStore").GetComponent<GestorePannello>()!;
        store.cerca!.text = "";
        Assert.Equal(3, Shown(rig, "ScrollStore").Length);
        // "pa" matches Orto botanico by its place, "Pavia, ...". Certosa has only coordinates as
        // its place and a name starting otherwise, so its row must be hidden.
        store.cerca.text = "pa";
        Assert.Empty(Shown(rig, "ScrollStore").Where(n => n == "Tour 2"));
        Assert.True(rig.Host.Find("Tour 0").FindDeep("WIP")!.activeSelf);
        Assert.True(rig.Host.Click("ButtonBack"));
        Assert.True(rig.Log.Contains("Back Button"));
    }

    [Fact]
    public async Task Lists_refuse_parameters_of_different_lengths()
    {
        await using var rig = await InstallRig.StartAsync();
        var root = rig.Host.NewRoot();
        var p = root.AddComponent<GestorePannello>();
        // Two names against one place: the mismatch must be logged by Inizializza, not thrown.
        p.nomi = ["a", "b"]; p.luoghi = ["x"];
        p.Inizializza();
        Assert.True(rig.Log.Contains("Tutte le liste di parametri devono avere la stessa lunghezza."));
        var f = root.AddComponent<GestoreStorePanel>();
        // Only the titles are filled in. This component runs its check during the next frame, so a
        // step takes the place of a direct call.
        f.titoli = ["uno"];
        rig.Host.Step();
        Assert.True(rig.Log.Contains("Lunghezza parametri non corretta! Devono avere la stessa lunghezza!"));
    }
}
