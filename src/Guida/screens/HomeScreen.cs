/*
 * Builds the home page, under either of two scene names, around two controllers that refer to each
 * other. GestoreHomePage gets the cover tour's texts, picture and buttons and the strip of
 * thumbnails; GestioneContenutoCopertina gets the download of that tour, with its sheet, result
 * and error messages. The overlays are made by GestioneScreen's shared methods and start hidden.
 * Taps go from the buttons to the controllers, and those on the bottom bar pass a scene name to
 * onVaiAScena.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The home page: the background cover with its title, the cover tour card (picture, in-preparation
/// tag, name, place, distance, download / start / details), the strip of nearby tours, and the bar to
/// the catalog, my tours, the tours map and the account.
/// </summary>
public static class HomeScreen
{
    public const string Scena = "HOMEPAGE_R2", ScenaVecchia = "HOMEPAGE";
    /// <summary>
    /// Side of the square thumbnails and also the height of the strip, so changing it resizes both.
    /// </summary>
    public const float LatoThumb = 232;

    [ScreenBuilder(Scena)]
    [ScreenBuilder(ScenaVecchia)]
    public static void Build(Node root)
    {
        var page = Ui.Page(root, "PaginaHome");
        var home = page.AddComponent<GestoreHomePage>();
        var cop = page.AddComponent<GestioneContenutoCopertina>();
        var mngr = new Node("DownloadMngr", page).AddComponent<DownloadFileMultipli>();
        home.gestContCop = cop;
        cop.GestHome = home;
        cop.DownloadMngr = mngr;

        // background cover
        var carica = page.AddComponent<CaricaCopertina>();
        carica.Immagine = TourLook.Picture(page, "Immagine", 0, 0, 1080, 720, 0, Icons.Tree);
        // A dark layer at 38% opacity, created after the picture and before the titles, so it dims
        // the one and leaves the white texts legible on top.
        Ui.Fill(page, "VeloCopertina", 0, 0, 1080, 720, new Color(0.05f, 0.08f, 0.09f, 0.38f)).raycastTarget = false;
        Ui.Label(page, "NomeApp", "Guida", 64, 64, 600, 80, Ui.HeadingSize, Palette.White, true, TextAnchor.MiddleLeft);
        carica.Titolo = Ui.Label(page, "Titolo", "", 64, 300, 952, 96, Ui.TitleSize + 8, Palette.White, true);
        carica.Titolo.resizeTextForBestFit = true; carica.Titolo.resizeTextMinSize = 44; carica.Titolo.resizeTextMaxSize = Ui.TitleSize + 8;
        carica.Sottotitolo = Ui.Label(page, "Sottotitolo", "", 64, 404, 952, 120, Ui.BodySize, Palette.White);

        // the cover tour
        var card = Ui.Card(page, "SchedaCopertina", 40, 552, 1000, 848);
        home.CopertinaImage = TourLook.Picture(card, "CopertinaImage", 0, 0, 1000, 460, Ui.Radius);
        home.WIP_Copertina = TourLook.Wip(card, "WIP_Copertina", 24, 24, 320);
        var dist = Ui.Fill(card, "DistanzaCopertina", 736, 24, 240, 64, Palette.White, 32);
        Ui.Icon(dist.node, "Icona", Icons.Walk, 8, 0, 64, 64, 32, Palette.Teal);
        home.distanzaCopertinaText = Ui.Label(dist.node, "distanzaCopertinaText", "", 64, 0, 160, 64, Ui.SmallSize, Palette.Teal, true, TextAnchor.MiddleLeft);
        home.nomeCopertinaText = Ui.Label(card, "nomeCopertinaText", "", 40, 488, 920, 80, Ui.HeadingSize + 4, Palette.Ink, true, TextAnchor.MiddleLeft);
        home.nomeCopertinaText.resizeTextForBestFit = true; home.nomeCopertinaText.resizeTextMinSize = 32; home.nomeCopertinaText.resizeTextMaxSize = Ui.HeadingSize + 4;
        Ui.Icon(card, "IconaLuogo", Icons.MapMarker, 40, 576, 40, 56, 34, Palette.Terracotta);
        home.luogoCopertinaText = Ui.Label(card, "luogoCopertinaText", "", 88, 576, 872, 56, Ui.BodySize - 2, Palette.Grey, false, TextAnchor.MiddleLeft);
        // Download and start fill the same rectangle as alternatives. Neither is hidden here, so
        // the controllers have to choose which one shows.
        var scarica = Bilingue(Ui.PillButton(card, "ScaricaButtonCopertina", "Scarica il tour", 40, 680, 600, 128, ButtonStyle.Primary, Icons.Download, cop.onClickScarica),
            "Scarica il tour", "Download the tour");
        var play = Bilingue(Ui.PillButton(card, "PlayButtonCopertina", "Inizia il tour", 40, 680, 600, 128, ButtonStyle.Primary, Icons.Play, home.onClickVaiAlTour),
            "Inizia il tour", "Start the tour");
        Bilingue(Ui.PillButton(card, "InfoButtonCopertina", "Dettagli", 664, 680, 296, 128, ButtonStyle.Secondary, Icons.Info, home.onClickInfo), "Dettagli", "Details");
        // The same two buttons go to both controllers, to home as nodes and to cop as Button
        // components, so what one changes on them also affects the other.
        home.ScaricaButtonCopertina = scarica.node;
        home.PlayButtonCopertina = play.node;
        cop.bottoneDownload = scarica;
        cop.bottonePlay = play;

        // nearby tours
        TestoLingua.Label(page, "TitoloVicini", "Tour vicino a te", "Tours near you", 48, 1424, 984, 56, Ui.BodySize + 2, Palette.Ink, true);
        home.ScrollContent = Ui.ScrollList(page, "ScrollThumb", 40, 1496, 1040, LatoThumb, 24, horizontal: true);
        var thumb = Ui.Card(page, "BaseThumb", 0, 0, LatoThumb, LatoThumb);
        thumb.AddComponent<Button>();
        TourLook.Picture(thumb, "ImmagineThumb", 0, 0, LatoThumb, LatoThumb, Ui.Radius);
        // The tag is inset by 16: its width is 232 - 32 = 200, and it runs from 232 - 68 = 164 to
        // 216, 16 above the lower edge.
        var chip = Ui.Fill(thumb, "EtichettaDistanza", 16, LatoThumb - 68, LatoThumb - 32, 52, Palette.White.WithAlpha(0.92f), 26);
        chip.raycastTarget = false;
        Ui.Label(chip.node, "TestoDistanza", "", 0, 0, LatoThumb - 32, 52, Ui.SmallSize - 4, Palette.Teal, true, TextAnchor.MiddleCenter);
        // An inactive template; without this a blank thumbnail would appear in the page's corner.
        thumb.SetActive(false);
        home.BaseThumb = thumb;

        // Comes before the overlays, so that the download sheet and the error panel cover the bar
        // as well.
        BuildBarra(page, home);

        cop.pannelloDownloadResult = GestioneScreen.ResultToast(page, out var risultato);
        cop.testoResultDownload = risultato;
        cop.DisattivaInterfaccia = GestioneScreen.DownloadSheet(page, cop.onClickAnnulla, out var fill, out var percent);
        // Bar and percentage are shared by the cover controller and the downloader, so both act on
        // the same sheet.
        cop.progressFill = mngr.progressFill = fill;
        cop.progressPercent = mngr.progressPercent = percent;
        cop.ProgressBarrContainer = mngr.ProgressBarrContainer = fill.node.parent;
        cop.pannelloErrore = GestioneScreen.ErrorPanel(page, cop.chiudiErrore, out var errore);
        cop.errorTest = errore;
        AvvisoProssimamente.Crea(page, 1624);
    }

    /// <summary>
    /// The button first shows its Italian text; the TestoLingua added to its "Testo" child then
    /// holds both versions. The same button is returned, so calls can be nested.
    /// </summary>
    static Button Bilingue(Button b, string ita, string eng)
    {
        b.node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init(ita, eng);
        return b;
    }

    /// <summary>The bottom bar: home (here), catalog, my tours, tours map, account.</summary>
    static void BuildBarra(Node page, GestoreHomePage home)
    {
        var bar = Ui.Fill(page, "BarraNavigazione", 0, 1768, 1080, 152, Palette.White).node;
        Ui.Fill(bar, "Linea", 0, 0, 1080, 2, Palette.Line);
        // An empty scena marks the page the user is on: that entry is drawn teal and bold and gets
        // no listener. The others are grey and open the scene named here.
        var voci = new (string name, char glyph, string ita, string eng, string scena)[]
        {
            ("VaiHome", Icons.Home, "Home", "Home", ""),
            ("VaiStore", Icons.Search, "Catalogo", "Catalog", StoreScreen.Scena),
            ("VaiLista", Icons.List, "I miei tour", "My tours", ListaScreen.Scena),
            ("VaiMappa", Icons.Map, "Mappa", "Map", GestoreHomePage.ScenaMappa),
            ("VaiAccount", Icons.User, "Account", "Account", "LOGIN"),
        };
        // The width follows the number of entries: five give 1080 / 5 = 216, and a sixth would
        // narrow them all to 180.
        float w = 1080f / voci.Length;
        for (int i = 0; i < voci.Length; i++)
        {
            var v = voci[i];
            var color = v.scena.Length == 0 ? Palette.Teal : Palette.Grey;
            // The fill is invisible but gives the entry a touch area of its full width by 136,
            // larger than the icon and text.
            var item = Ui.Fill(bar, v.name, i * w, 8, w, 136, Color.clear).node;
            var b = item.AddComponent<Button>();
            // Declared inside the loop, so each listener keeps its own scene name.
            var scena = v.scena;
            if (scena.Length > 0) b.onClick.AddListener(() => home.onVaiAScena(scena));
            Ui.Icon(item, "Icona", v.glyph, 0, 12, w, 64, 44, color);
            TestoLingua.Label(item, "Testo", v.ita, v.eng, 0, 80, w, 44, Ui.SmallSize - 4, color, v.scena.Length == 0, TextAnchor.MiddleCenter);
        }
    }
}
