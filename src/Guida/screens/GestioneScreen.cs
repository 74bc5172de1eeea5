/*
 * Assembles the installation page and wires it to a GestionePannelloDownload controller, which is
 * given the nodes, texts and buttons it works on. Build creates the layers from bottom to top:
 * list, tour panel, result message, download sheet, then the other messages, so a later one covers
 * an earlier one. Taps go to the controller's onClick methods or load another scene.
 * DownloadSheet, ResultToast and ErrorPanel know no controller: they take an action where they
 * have a button and return their parts, which lets HomeScreen use them too.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The installation screen "GESTIONE_CONTENUTI": the list of known tours with their state under the
/// tour panel (banner, icon, title, place, kinds of experience, description, size and free space,
/// install / open / remove), the download sheet with its moving bar, and the update, error, removal
/// and result messages.
/// </summary>
public static class GestioneScreen
{
    public const string Scena = GestionePannelloDownload.Scena;
    public const string ScenaLista = ListaScreen.Scena;

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        var page = Ui.Page(root, "PaginaGestione");
        var gpd = page.AddComponent<GestionePannelloDownload>();
        var mngr = new Node("DownloadMngr", page).AddComponent<DownloadFileMultipli>();
        gpd.DownloadMngr = mngr;

        BuildElenco(page, gpd);
        BuildPannello(page, gpd);
        gpd.pannelloDownloadResult = ResultToast(page, out var risultato);
        gpd.testoResultDownload = risultato;
        BuildDownload(page, gpd, mngr);
        BuildMessaggi(page, gpd);

        AvvisoProssimamente.Crea(page, 1480);
        // Comes after the Build steps, so that the controller it points to already holds its
        // panels, texts and buttons.
        page.AddComponent<InizializzaPannelloDownload>().GPD = gpd;
    }

    /// <summary>The tour state list, under the panel.</summary>
    static void BuildElenco(Node page, GestionePannelloDownload gpd)
    {
        // The list works from three things set in this method: the controller, the scroll content
        // that holds the rows, and the hidden template TourBase.
        var list = page.AddComponent<GestorePannelloGestioneContenuti>();
        list.GPD = gpd;
        var header = Ui.Box(page, "IntestazioneElenco", 0, 0, 1080, 232);
        Ui.IconButton(header, "pulsanteHomeElenco", Icons.Home, 48, 72, 112, Palette.White, Palette.Teal, () => SceneManager.LoadScene(HomeScreen.Scena));
        TestoLingua.Label(header, "TitoloElenco", "Gestione tour", "Manage tours", 184, 72, 848, 112, Ui.TitleSize, Palette.Ink, true, TextAnchor.MiddleLeft);
        // Starts where the 232 high header ends and takes the rest of the page: 232 + 1688 = 1920.
        list.Content = Ui.ScrollList(page, "ScrollTour", 40, 232, 1000, 1688, 24, padding: 0);

        // row template: 600 high as the list sets it, a picture on the left and the state on the right
        var row = Ui.Card(page, "TourBase", 0, 0, 1000, 600);
        row.AddComponent<LayoutElement>();
        var pic = TourLook.Picture(row, "Icona", 32, 32, 400, 536, Ui.Radius);
        // Picture returns the inner image, whose parent is the tinted frame it creates, so the
        // parent is not null here. The veil becomes a later child of that frame and therefore lies
        // over the picture.
        var veil = Ui.Fill(pic.node.parent!, "InattivoImage", 0, 0, 400, 536, Palette.Cream.WithAlpha(0.35f), Ui.Radius);
        veil.raycastTarget = false;
        var titolo = Ui.Label(row, "Titolo", "", 464, 40, 504, 200, Ui.HeadingSize, Palette.Ink, true);
        // Best fit shrinks a long name, down to size 32, to keep it inside the 504 by 200 box.
        titolo.resizeTextForBestFit = true; titolo.resizeTextMinSize = 32; titolo.resizeTextMaxSize = Ui.HeadingSize;
        Ui.Icon(row, "IconaLuogo", Icons.MapMarker, 464, 248, 40, 56, 34, Palette.Terracotta);
        Ui.Label(row, "SottoTitolo", "", 512, 248, 456, 112, Ui.SmallSize, Palette.Grey);
        Stato(row, "DownloadImage", Icons.Download, "Da installare", "Not installed", Palette.TealPale, Palette.Teal);
        Stato(row, "DisinstallaImage", Icons.Check, "Installato", "Installed", Palette.Teal, Palette.White);
        // Stato puts its chips at 464, 488, where the two above overlap, so a row can show just
        // one of them at a time. This chip is moved up and ends at 400 + 64 = 464, leaving 24
        // before them, so it can appear together with either.
        var agg = Stato(row, "AggiornaImage", Icons.Refresh, "Aggiornamento", "Update", TourLook.TerracottaPale, Palette.Terracotta);
        agg.rect.SetRect(464, 400, 504, 64);
        Ui.Label(row, "Dettagli", "›", 900, 472, 68, 96, Ui.TitleSize, Palette.Teal, true, TextAnchor.MiddleRight);
        // A transparent fill over the whole card, created last so that it lies above the picture
        // and texts, makes the full row the touch area. The template's button has no listener yet.
        var go = Ui.Fill(row, "BottoneGo", 0, 0, 1000, 600, Color.clear);
        go.node.AddComponent<Button>();
        // The template stays inactive so that it does not appear on the page as a row of its own.
        row.SetActive(false);
        list.TourBase = row;
    }

    /// <summary>
    /// Creates the chip with the Italian text, then gives its "Testo" child a TestoLingua holding
    /// both languages. If there is no such child the step is skipped and the Italian text stays.
    /// </summary>
    static Node Stato(Node row, string name, char glyph, string ita, string eng, Color bg, Color fg)
    {
        var chip = Ui.Chip(row, name, glyph, ita, 464, 488, 360, 64, bg, fg);
        chip.FindDeep("Testo")?.AddComponent<TestoLingua>().Init(ita, eng);
        return chip;
    }

    /// <summary>The tour panel: a full page over the list.</summary>
    static void BuildPannello(Node page, GestionePannelloDownload gpd)
    {
        var panel = Ui.Page(page, "PannelloTour");
        gpd.pannello = panel;
        gpd.bannerImg = TourLook.Picture(panel, "bannerImg", 0, 0, 1080, 640, 0);
        var gradient = Ui.Fill(panel, "OmbraBanner", 0, 0, 1080, 200, new Color(0, 0, 0, 0.18f));
        gradient.raycastTarget = false;
        Ui.IconButton(panel, "pulsanteHome", Icons.Home, 40, 56, 112, Palette.White, Palette.Teal, () => SceneManager.LoadScene(HomeScreen.Scena));
        // Occupies the same square as pulsanteHome and is created after it, so it covers the home
        // button while active; hiding bottoneBackUp uncovers home again.
        gpd.bottoneBackUp = Ui.IconButton(panel, "bottoneBackUp", Icons.Back, 40, 56, 112, Palette.White, Palette.Teal,
            () => SceneManager.LoadScene(ScenaLista)).node;
        // The list lives in this same scene beneath the panel, so folding the panel away is enough
        // to reach it and no scene is loaded.
        Ui.IconButton(panel, "pulsanteElenco", Icons.List, 928, 56, 112, Palette.White, Palette.Teal, () => Ui.Collapse(panel, false));
        gpd.WIP = TourLook.Wip(panel, "WIP", 40, 536, 320);

        // Begins 40 above the banner's lower edge at 640 and ends at 600 + 1344 = 1944, 24 past
        // the page, which keeps its bottom edge out of sight.
        var sheet = Ui.Card(panel, "SchedaTour", 0, 600, 1080, 1344, Palette.Cream);
        // A child of the panel, not of the sheet, and created after it, so the icon can straddle
        // the sheet's top edge: it spans 500 to 692, with 100 above the edge and 92 below.
        var iconFrame = Ui.Card(panel, "CorniceIcona", 64, 500, 192, 192, Palette.White);
        gpd.icona = TourLook.Picture(iconFrame, "icona", 8, 8, 176, 176, 18);
        gpd.titolo = Ui.Label(sheet, "titolo", "", 64, 112, 952, 96, Ui.TitleSize, Palette.Ink, true, TextAnchor.MiddleLeft);
        gpd.titolo.resizeTextForBestFit = true; gpd.titolo.resizeTextMinSize = 40; gpd.titolo.resizeTextMaxSize = Ui.TitleSize;
        Ui.Icon(sheet, "IconaPosizione", Icons.MapMarker, 64, 216, 40, 56, 36, Palette.Terracotta);
        gpd.posizione = Ui.Label(sheet, "posizione", "", 112, 216, 904, 56, Ui.BodySize, Palette.Grey, false, TextAnchor.MiddleLeft);
        // The tuple is read by position: VR, AR, audio guide, gallery. All four are Nodes, so
        // swapping two would still compile and would show the wrong tag.
        var (vr, ar, au, ga) = TourLook.KindChips(sheet, "contenuto", 64, 304, 952);
        gpd.contenutoVR_icon = vr; gpd.contenutoAR_icon = ar; gpd.contenutoAudioguida_icon = au; gpd.contenutoGalleria_icon = ga;
        gpd.testoContenuto = Ui.Label(sheet, "testoContenuto", "", 64, 408, 952, 320, Ui.BodySize, Palette.Ink);
        gpd.testoContenuto.lineSpacing = 1.2f;

        // The size and free space cards share one row: 64 + 460 = 524, a gap of 32, then 556 + 460
        // = 1016, which is the right edge of the 952 wide elements above and below.
        var size = Ui.Card(sheet, "SchedaDimensione", 64, 760, 460, 152);
        Ui.Icon(size, "IconaDimensione", Icons.Download, 24, 0, 72, 152, 40, Palette.Teal);
        TestoLingua.Label(size, "EtichettaDimensione", "Dimensione", "Package size", 104, 28, 332, 44, Ui.SmallSize - 2, Palette.Grey);
        gpd.testoDimensione = Ui.Label(size, "testoDimensione", "", 104, 72, 332, 56, Ui.BodySize + 2, Palette.Ink, true);
        var free = Ui.Card(sheet, "SchedaSpazio", 556, 760, 460, 152);
        Ui.Icon(free, "IconaSpazio", Icons.Cube, 24, 0, 72, 152, 40, Palette.Teal);
        TestoLingua.Label(free, "EtichettaSpazio", "Spazio libero", "Free space", 104, 28, 332, 44, Ui.SmallSize - 2, Palette.Grey);
        gpd.freeSpaceLabel = Ui.Label(free, "freeSpaceLabel", "", 104, 72, 332, 56, Ui.BodySize + 2, Palette.Ink, true);

        // The two web buttons fill the same rectangle and differ in text and in the language code
        // they pass, so one of them has to be hidden. Each serves a single language, which is why
        // they have fixed texts and no TestoLingua.
        gpd.ExtraItaButton = Ui.PillButton(sheet, "ExtraItaButton", "Approfondisci sul web", 64, 944, 952, 96, ButtonStyle.Ghost, Icons.Globe,
            () => gpd.onClickExtra("ITA")).node;
        gpd.ExtraEngButton = Ui.PillButton(sheet, "ExtraEngButton", "Read more on the web", 64, 944, 952, 96, ButtonStyle.Ghost, Icons.Globe,
            () => gpd.onClickExtra("ENG")).node;

        // Install and remove both call onClickButton without an argument, so the handler itself
        // must work out which is meant. This button takes the full 952 width; the open and remove
        // pair takes the same row, 600 + 32 + 320 = 952.
        gpd.bottone = Bilingue(Ui.PillButton(sheet, "bottone", "Installa il tour", 64, 1072, 952, 128, ButtonStyle.Primary, Icons.Download, gpd.onClickButton),
            "Installa il tour", "Install the tour");
        gpd.bottoneTour = Bilingue(Ui.PillButton(sheet, "bottoneTour", "Apri il tour", 64, 1072, 600, 128, ButtonStyle.Primary, Icons.Play, gpd.onClickVaiAlTour),
            "Apri il tour", "Open the tour");
        gpd.bottoneDisinstalla = Bilingue(Ui.PillButton(sheet, "bottoneDisinstalla", "Rimuovi", 696, 1072, 320, 128, ButtonStyle.Secondary, Icons.Trash, gpd.onClickButton),
            "Rimuovi", "Remove");
        // The pair lies over the install button, so the page starts with install alone.
        gpd.bottoneTour.node.SetActive(false);
        gpd.bottoneDisinstalla.node.SetActive(false);
    }

    /// <summary>
    /// Returns the button it was given, so a PillButton call can be wrapped in place and still be
    /// assigned to a field.
    /// </summary>
    static Button Bilingue(Button b, string ita, string eng)
    {
        b.node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init(ita, eng);
        return b;
    }

    /// <summary>The sheet that covers the screen while a tour downloads: the bar, the percentage and cancel.</summary>
    public static Node DownloadSheet(Node page, Action onCancel, out Image fill, out Text percent)
    {
        // Returned inactive: the caller keeps the node, shows it when a download starts, and moves
        // the bar and the percentage through the two out parameters. Cancel just runs onCancel, so
        // hiding the sheet is left to the caller too.
        var cover = new Node("pannelloDisattivaTutto", page);
        cover.rect.Stretch();
        Ui.Backdrop(cover, "SfondoDownload");
        var sheet = Ui.Sheet(cover, "FoglioDownload", 560);
        Ui.Fill(sheet, "Maniglia", 480, 24, 120, 12, Palette.Line, 6);
        // A radius of 64, half the side of 128, makes the badge round.
        var badge = Ui.Fill(sheet, "IconaDownload", 64, 72, 128, 128, Palette.TealPale, 64);
        Ui.Icon(badge.node, "Icona", Icons.Download, 0, 0, 128, 128, 64, Palette.Teal);
        TestoLingua.Label(sheet, "TitoloDownload", "Installazione in corso", "Installing the tour", 224, 80, 600, 64, Ui.HeadingSize, Palette.Ink, true);
        TestoLingua.Label(sheet, "SottotitoloDownload", "Tieni l'app aperta fino alla fine", "Keep the app open until it ends",
            224, 148, 792, 48, Ui.SmallSize, Palette.Grey);
        percent = Ui.Label(sheet, "progressPercent", "0%", 824, 80, 192, 64, Ui.HeadingSize, Palette.Teal, true, TextAnchor.MiddleRight);
        fill = Ui.ProgressBar(sheet, "ProgressBarrContainer", 64, 256, 952, 24);
        Bilingue(Ui.PillButton(sheet, "bottoneAnnulla", "Annulla", 64, 344, 952, 120, ButtonStyle.Secondary, Icons.Close, onCancel), "Annulla", "Cancel");
        cover.SetActive(false);
        return cover;
    }

    static void BuildDownload(Node page, GestionePannelloDownload gpd, DownloadFileMultipli mngr)
    {
        // The controller and the downloader receive the same bar, percentage and container, so
        // whichever of them updates the progress acts on the one sheet.
        gpd.pannelloDisattivaTutto = DownloadSheet(page, gpd.onClickAnnulla, out var fill, out var percent);
        gpd.progressFill = fill;
        gpd.progressPercent = percent;
        // DownloadSheet does not return the container; it is reached as the parent of the fill
        // that ProgressBar made.
        gpd.ProgressBarrContainer = fill.node.parent;
        mngr.progressPercent = percent;
        mngr.progressFill = fill;
        mngr.ProgressBarrContainer = gpd.ProgressBarrContainer;
    }

    /// <summary>The result message of an installation (faded out by its controller).</summary>
    public static Node ResultToast(Node page, out Text text)
    {
        // Centred, as 184 + 712 + 184 = 1080. The title is fixed in both languages, and the caller
        // writes the second line through the out parameter.
        var res = Ui.Fill(page, "pannelloDownloadResult", 184, 40, 712, 176, Palette.White, Ui.Radius);
        // Lets touches pass through, since the message appears over controls that remain in use.
        res.raycastTarget = false;
        TestoLingua.Label(res.node, "TitoloRisultato", "Tour installato", "Tour installed", 32, 24, 648, 56, Ui.BodySize, Palette.Teal, true);
        text = Ui.Label(res.node, "testoResultDownload", "", 32, 88, 648, 64, Ui.SmallSize - 2, RisultatoDownload.Testo);
        text.resizeTextForBestFit = true; text.resizeTextMinSize = 18; text.resizeTextMaxSize = Ui.SmallSize - 2;
        res.node.SetActive(false);
        return res.node;
    }

    /// <summary>The error and warning panel with its close button.</summary>
    public static Node ErrorPanel(Node page, Action onClose, out Text text)
    {
        // The button runs onClose and nothing else, so the caller's handler has to hide the
        // returned node. The message goes into the out label, where best fit shrinks a long one
        // down to size 24.
        var err = new Node("pannelloErrore", page);
        err.rect.Stretch();
        Ui.Backdrop(err, "SfondoErrore");
        var card = Ui.Card(err, "SchedaErrore", 80, 640, 920, 648);
        var eb = Ui.Fill(card, "IconaErrore", 388, 64, 144, 144, TourLook.TerracottaPale, 72);
        Ui.Icon(eb.node, "Icona", Icons.Warning, 0, 0, 144, 144, 64, Palette.Terracotta);
        TestoLingua.Label(card, "TitoloErrore", "Attenzione", "Warning", 64, 240, 792, 72, Ui.HeadingSize, Palette.Ink, true, TextAnchor.MiddleCenter);
        text = Ui.Label(card, "errorTest", "", 64, 328, 792, 176, Ui.BodySize - 2, Palette.Grey, false, TextAnchor.UpperCenter);
        text.resizeTextForBestFit = true; text.resizeTextMinSize = 24; text.resizeTextMaxSize = Ui.BodySize - 2;
        Bilingue(Ui.PillButton(card, "bottoneChiudiErrore", "Ho capito", 64, 504, 792, 112, ButtonStyle.Primary, Icons.Check, onClose), "Ho capito", "OK");
        err.SetActive(false);
        return err;
    }

    /// <summary>
    /// Adds the remaining overlays, each created hidden and then stored in the controller. Their
    /// buttons just call the controller, which is therefore responsible for showing and closing
    /// them.
    /// </summary>
    static void BuildMessaggi(Node page, GestionePannelloDownload gpd)
    {
        // update offer
        var upd = new Node("pannelloUpload", page);
        upd.rect.Stretch();
        Ui.Backdrop(upd, "SfondoUpload");
        var us = Ui.Sheet(upd, "FoglioUpload", 600);
        var ub = Ui.Fill(us, "IconaUpload", 64, 72, 128, 128, TourLook.TerracottaPale, 64);
        Ui.Icon(ub.node, "Icona", Icons.Refresh, 0, 0, 128, 128, 60, Palette.Terracotta);
        TestoLingua.Label(us, "TitoloUpload", "È disponibile un aggiornamento", "An update is available", 224, 80, 792, 64, Ui.HeadingSize, Palette.Ink, true);
        TestoLingua.Label(us, "TestoUpload", "Nuova versione del tour, dimensione:", "New version of the tour, size:", 224, 152, 560, 48, Ui.SmallSize, Palette.Grey);
        // The size has a label of its own, so it can be set without touching the translated
        // caption, which ends exactly where this begins: 224 + 560 = 784.
        gpd.dimensioneUpdateText = Ui.Label(us, "dimensioneUpdateText", "", 784, 152, 232, 48, Ui.SmallSize, Palette.Ink, true);
        Bilingue(Ui.PillButton(us, "bottoneAggiornaSi", "Aggiorna", 64, 264, 952, 120, ButtonStyle.Primary, Icons.Refresh, gpd.onClickAggiornaSi), "Aggiorna", "Update");
        Bilingue(Ui.PillButton(us, "bottoneAggiornaNo", "Più tardi", 64, 400, 952, 104, ButtonStyle.Ghost, null, gpd.onClickAggiornaNo), "Più tardi", "Later");
        upd.SetActive(false);
        gpd.pannelloUpload = upd;

        // download choice: no step shows it, the screen keeps it hidden
        var scelta = new Node("pannelloSceltaDownload", page);
        scelta.rect.Stretch();
        Ui.Backdrop(scelta, "SfondoScelta");
        var ss = Ui.Sheet(scelta, "FoglioScelta", 440);
        // One handler serves both buttons: true asks for the full installation, false for
        // streaming.
        Bilingue(Ui.PillButton(ss, "bottoneCompleta", "Installazione completa", 64, 72, 952, 120, ButtonStyle.Primary, Icons.Download,
            () => gpd.onClickPulsanteScelta(true)), "Installazione completa", "Full installation");
        Bilingue(Ui.PillButton(ss, "bottoneStreaming", "Solo in streaming", 64, 224, 952, 120, ButtonStyle.Secondary, Icons.Wifi,
            () => gpd.onClickPulsanteScelta(false)), "Solo in streaming", "Streaming only");
        scelta.SetActive(false);
        gpd.pannelloSceltaDownload = scelta;

        // removal done
        var rem = Ui.Fill(page, "UninstCompPanel", 184, 56, 712, 112, Palette.Ink, 56).node;
        Ui.Icon(rem, "Icona", Icons.Check, 24, 0, 80, 112, 40, Palette.White);
        var remText = TestoLingua.Label(rem, "TestoRimozione", "Tour rimosso dal dispositivo", "Tour removed from the device", 112, 0, 576, 112, Ui.BodySize - 2, Palette.White, false, TextAnchor.MiddleLeft);
        remText.resizeTextForBestFit = true; remText.resizeTextMinSize = 24; remText.resizeTextMaxSize = Ui.BodySize - 2;
        // The node was made by Ui.Fill, which gives it an Image, so the lookup finds one.
        rem.GetComponent<Image>()!.raycastTarget = false;
        rem.SetActive(false);
        gpd.UninstCompPanel = rem;

        // Created after the update sheet and the removal message, so an error lies above them.
        gpd.pannelloErrore = ErrorPanel(page, gpd.chiudiErrore, out var errore);
        gpd.errorTest = errore;
    }
}
