/*
 * Builds the start-up scene and fills in the fields of LogoSceneManager, which runs it. The
 * manager is added first because the panel builders below take its methods as click handlers. The
 * permission sheet, the error panel and the wrong-account panel are created switched off and
 * handed over, so that they can be shown when needed. Creation order is also drawing order: page
 * content, then the panels, then the fade overlay.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The start-up screen: the app's mark and name on the cream page, the progress of the start-up below,
/// the sheet that explains why the position is needed, the error and wrong-account panels, and the
/// fade overlay on top.
/// </summary>
public static class LogoScreen
{
    public const string Scena = "Logo";
    static readonly Color TerracottaPale = Color.Hex("#F3DED6");

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        var page = Ui.Page(root, "PaginaLogo");
        var mngr = page.AddComponent<LogoSceneManager>();

        // the mark: a location pin on a teal disc, in a pale halo, with a terracotta point of interest
        Ui.Fill(page, "Alone", 290, 400, 500, 500, Palette.TealPale, 250);
        // Concentric with the halo: both have their centre at 540, 650 (370 + 170 and 290 + 250
        // across, 480 + 170 and 400 + 250 down). Move or resize one and the other must follow.
        var disco = Ui.Fill(page, "Logo", 370, 480, 340, 340, Palette.Teal, 170);
        Ui.Icon(disco.node, "LogoIcona", Icons.MapMarker, 0, 0, 340, 340, 190, Palette.White);
        var punto = Ui.Fill(page, "LogoPunto", 640, 480, 80, 80, Palette.Cream, 40);
        // An inset of 12 on each side (12 + 56 + 12 = 80) leaves a cream ring around the
        // terracotta dot.
        Ui.Fill(punto.node, "LogoPuntoInterno", 12, 12, 56, 56, Palette.Terracotta, 28);
        Ui.Label(page, "NomeApp", "Guida", 80, 960, 920, 170, 136, Palette.Ink, true, TextAnchor.MiddleCenter);
        TestoLingua.Label(page, "Motto", "Tour di arte, storia e natura", "Tours of art, history and nature",
            80, 1130, 920, 64, Ui.BodySize, Palette.Grey, false, TextAnchor.MiddleCenter);

        mngr.barraProgresso = Ui.ProgressBar(page, "barraProgresso", 240, 1600, 600, 12);
        var debug = Ui.Label(page, "debugText", "", 80, 1636, 920, 56, Ui.SmallSize - 4, Palette.Grey, false, TextAnchor.MiddleCenter);
        // Status texts of unknown length have to fit one 920 by 56 line, so the font may shrink,
        // though not below 18.
        debug.resizeTextForBestFit = true;
        debug.resizeTextMinSize = 18;
        debug.resizeTextMaxSize = Ui.SmallSize - 4;
        mngr.debugText = debug;
        Ui.Label(page, "Versione", "v" + Application.version, 80, 1800, 920, 48, Ui.SmallSize - 6, Palette.Grey, false, TextAnchor.MiddleCenter);

        // The two account components get nodes of their own under the page, and the manager
        // reaches them through the two fields set below.
        var account = new Node("GestoreDatabaseAccount", page).AddComponent<GestoreDatabaseAccount>();
        var login = new Node("GestoreAccountLogin", page).AddComponent<GestoreAccountLogin>();
        mngr.GestDBAccount = account;
        mngr.GestLogin = login;

        mngr.gestPermessi = BuildIstruzioni(page, mngr);
        // The message text comes back through the out parameter because the panel is returned as a
        // plain node, and the manager needs both: one to show, the other to write into.
        mngr.pannelloErroreGenerico = BuildErrore(page, mngr, out var testo);
        mngr.testoErroreGenerico = testo;
        mngr.pannelloAccountErrato = BuildAccountErrato(page, mngr);

        // Created after the panels so that it covers them too. It starts at alpha 0 in the
        // manager's own colour, which leaves the page visible until the alpha is raised.
        var fade = Ui.Fill(page, "pannelloDissolvenza", 0, 0, 1080, 1920, mngr.colorePannello.WithAlpha(0));
        fade.node.rect.Stretch();
        // The overlay spans the whole screen, even while transparent; if it caught taps, the
        // buttons beneath it could not be pressed.
        fade.raycastTarget = false;
        mngr.pannelloDissolvenza = fade;
    }

    /// <summary>The bottom sheet that explains why the position is needed, with the proceed button.</summary>
    static GestionePermessiNew BuildIstruzioni(Node page, LogoSceneManager mngr)
    {
        var panel = new Node("pannelloIstruzioni", page);
        panel.rect.Stretch();
        // The controller sits on the page and not on the panel, so switching the panel off below
        // does not switch off the controller with it.
        var permessi = page.AddComponent<GestionePermessiNew>();
        permessi.logoMngr = mngr;
        permessi.pannelloIstruzioni = panel;

        Ui.Backdrop(panel, "SfondoIstruzioni");
        var sheet = Ui.Sheet(panel, "FoglioIstruzioni", 800);
        Ui.Fill(sheet, "Maniglia", 480, 24, 120, 12, Palette.Line, 6);
        var badge = Ui.Fill(sheet, "IconaPosizione", 80, 72, 128, 128, Palette.TealPale, 64);
        Ui.Icon(badge.node, "Icona", Icons.Compass, 0, 0, 128, 128, 68, Palette.Teal);
        TestoLingua.Label(sheet, "TitoloIstruzioni", "La tua posizione", "Your location", 80, 232, 920, 72,
            Ui.HeadingSize, Palette.Ink, true);
        var corpo = TestoLingua.Label(sheet, "TestoIstruzioni",
            "Guida mette per primi i tour più vicini a te e durante la visita ti segnala le tappe vicine. La posizione resta sul dispositivo.",
            "Guida lists the tours nearest to you first and, during a visit, points out the stops close by. Your location stays on the device.",
            80, 312, 920, 180, Ui.BodySize, Palette.Ink);
        corpo.lineSpacing = 1.15f;
        var negato = TestoLingua.Label(sheet, "accessoNegatoText",
            "Senza la posizione non possiamo continuare: consenti l'accesso, anche dalle impostazioni.",
            "We cannot go on without your location: allow access, also from the settings.",
            80, 496, 920, 90, Ui.SmallSize, Palette.Terracotta);
        // Hidden at first, like the settings button further down; the controller holds both nodes
        // and can reveal them once access has been denied.
        negato.node.SetActive(false);
        permessi.accessoNegatoText = negato.node;
        var procedi = Ui.PillButton(sheet, "pulsanteProcedi", "Procedi", 80, 592, 920, 120, ButtonStyle.Primary, Icons.Check, permessi.onClickProcedi);
        // PillButton takes a single caption, so the second language is added afterwards to its
        // child node "Testo". If no child has that name, the null-conditional call skips this step
        // and the button keeps its Italian caption. The other buttons of this screen follow the
        // same pattern.
        procedi.node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("Procedi", "Continue");
        // Fits in the strip left under the proceed button: that one ends at 592 + 120 = 712, this
        // one runs from 716 to 796 in a sheet of 800.
        var settings = Ui.PillButton(sheet, "pulsanteImpostazioni", "Apri impostazioni", 80, 716, 920, 80, ButtonStyle.Ghost, Icons.Cog, permessi.ApriImpostazioni);
        settings.node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("Apri impostazioni", "Open settings");
        settings.node.SetActive(false);
        permessi.pulsanteImpostazioni = settings.node;
        panel.SetActive(false);
        return permessi;
    }

    /// <summary>
    /// Builds the start-up error panel, switched off, with its title and two buttons already in
    /// place. Only the message is open: it is created empty and passed out for the caller to store.
    /// </summary>
    static Node BuildErrore(Node page, LogoSceneManager mngr, out Text testo)
    {
        var panel = new Node("pannelloErroreGenerico", page);
        panel.rect.Stretch();
        Ui.Backdrop(panel, "SfondoErrore");
        var card = Ui.Card(panel, "SchedaErrore", 80, 560, 920, 800);
        var badge = Ui.Fill(card, "IconaErrore", 388, 64, 144, 144, TerracottaPale, 72);
        Ui.Icon(badge.node, "Icona", Icons.Wifi, 0, 0, 144, 144, 70, Palette.Terracotta);
        TestoLingua.Label(card, "TitoloErrore", "Impossibile avviare Guida", "Guida cannot start", 64, 240, 792, 72,
            Ui.HeadingSize, Palette.Ink, true, TextAnchor.MiddleCenter);
        testo = Ui.Label(card, "testoErroreGenerico", "", 64, 336, 792, 240, Ui.BodySize, Palette.Grey, false, TextAnchor.UpperCenter);
        testo.lineSpacing = 1.15f;
        // Retrying loads this same scene again, so the start-up begins afresh with newly built
        // nodes instead of resuming at the step that failed.
        Ui.PillButton(card, "pulsanteRiprova", "Riprova", 64, 600, 380, 120, ButtonStyle.Primary, Icons.Refresh,
            () => SceneManager.LoadScene(Scena)).node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("Riprova", "Retry");
        // Two buttons of 380 share the card's width: 64 + 380 + 32 + 380 + 64 = 920.
        Ui.PillButton(card, "pulsanteChiudi", "Chiudi", 476, 600, 380, 120, ButtonStyle.Secondary, Icons.Close,
            mngr.chiudiApp).node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("Chiudi", "Quit");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the panel for a saved account that no longer works, switched off. Unlike the error
    /// panel its text is fixed, so the node is all the caller needs, and it offers a way on without
    /// an account in place of a retry.
    /// </summary>
    static Node BuildAccountErrato(Node page, LogoSceneManager mngr)
    {
        var panel = new Node("pannelloAccountErrato", page);
        panel.rect.Stretch();
        Ui.Backdrop(panel, "SfondoAccount");
        var card = Ui.Card(panel, "SchedaAccount", 80, 520, 920, 880);
        var badge = Ui.Fill(card, "IconaAccount", 388, 64, 144, 144, TerracottaPale, 72);
        Ui.Icon(badge.node, "Icona", Icons.User, 0, 0, 144, 144, 70, Palette.Terracotta);
        TestoLingua.Label(card, "TitoloAccount", "Accesso non riuscito", "Sign-in failed", 64, 240, 792, 72,
            Ui.HeadingSize, Palette.Ink, true, TextAnchor.MiddleCenter);
        var corpo = TestoLingua.Label(card, "testoAccountErrato",
            "L'account salvato non è più valido. Puoi continuare senza account e accedere di nuovo dal profilo.",
            "The saved account is no longer valid. You can go on without an account and sign in again from your profile.",
            64, 336, 792, 200, Ui.BodySize, Palette.Grey, false, TextAnchor.UpperCenter);
        corpo.lineSpacing = 1.15f;
        // The handler closes the panel before asking the manager for the home screen, so the
        // notice is not left standing while the scene changes.
        Ui.PillButton(card, "pulsanteContinua", "Continua senza account", 64, 580, 792, 120, ButtonStyle.Primary, Icons.Forward,
            () => { Ui.Collapse(panel, false); mngr.vaiSchermataHome(); })
            .node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("Continua senza account", "Go on without an account");
        Ui.PillButton(card, "pulsanteChiudiAccount", "Chiudi", 64, 720, 792, 112, ButtonStyle.Ghost, onClick: mngr.chiudiApp)
            .node.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("Chiudi", "Quit");
        panel.SetActive(false);
        return panel;
    }
}
