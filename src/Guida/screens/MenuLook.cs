/*
 * Supplies the building blocks of the tour menus: panels, access bar, section button template and
 * credits sheet. A caller first asks for the section-choice controller, then passes it to the
 * access bar, whose buttons use it to change scene. Panels are built hidden, and handlers or
 * controllers show them later. Captions are chosen while building, so a change of language appears
 * when the parts are built again.
 */
using System.Numerics;
using Guida.Engine;

namespace Guida;

/// <summary>The parts both tour menus are made of: the section-choice panels, the loading panel, the
/// bar of ways into the tour and the curator sheet.</summary>
public static class MenuLook
{
    public const string ScenaQr = "Contenuti_QR";
    static bool Eng => Lingua.Inglese;
    /// <summary>
    /// Returns one fixed string for the language in force at the call; the label made from it does
    /// not follow later changes.
    /// </summary>
    static string T(string ita, string eng) => Eng ? eng : ita;

    /// <summary>The section-choice controller with its loading, instructions and code panels.</summary>
    public static GestionePannelloEsperienza PannelliEsperienza(Node root)
    {
        // Added to the root, not to a panel, so it stays active while its panels are hidden; the
        // handlers below are bound to it.
        var gestEsp = root.AddComponent<GestionePannelloEsperienza>();

        // Covers the full 1080 by 1920 page at 94 per cent opacity, so the menu shows only faintly
        // behind the waiting card.
        var loading = Ui.Fill(root, "PannelloLoading", 0, 0, 1080, 1920, Palette.Cream.WithAlpha(0.94f)).node;
        var card = Ui.Card(loading, "SchedaAttesa", 240, 780, 600, 320);
        Ui.Icon(card, "Clessidra", Icons.Hourglass, 0, 48, 600, 120, 84, Palette.Teal);
        Ui.Label(card, "TestoAttesa", T("Preparazione del percorso…", "Preparing the tour…"), 32, 188, 536, 80,
            Ui.BodySize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        loading.SetActive(false);
        gestEsp.PannelloLoading = loading;

        // instructions: how to reach a station of the chosen section
        var istruzioni = new Node("pannelloIstruzioni", root);
        istruzioni.rect.Stretch();
        Ui.Backdrop(istruzioni);
        var sheet = Ui.Sheet(istruzioni, "FoglioIstruzioni", 1080);
        // The controller gets the sheet's own Image, not the dark backdrop behind it.
        gestEsp.sfondo = sheet.GetComponent<Image>();
        Ui.Fill(sheet, "Maniglia", 480, 24, 120, 12, Palette.Line, 6);
        Ui.Label(sheet, "EtichettaSezione", T("SEZIONE", "SECTION"), 64, 72, 760, 40, 28, Palette.Terracotta, bold: true);
        // Left empty for the controller to fill. Best fit lets a long section name shrink to 36
        // before it runs out of its 800 by 96 box.
        gestEsp.label = Ui.Label(sheet, "label", "", 64, 116, 800, 96, Ui.TitleSize - 8, Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        gestEsp.label.resizeTextForBestFit = true;
        gestEsp.label.resizeTextMinSize = 36;
        gestEsp.label.resizeTextMaxSize = Ui.TitleSize - 8;
        Ui.IconButton(sheet, "ChiudiIstruzioni", Icons.Close, 904, 88, 112, Palette.Cream, Palette.Ink, gestEsp.ChiudiPannello);
        Ui.Label(sheet, "Spiegazione", T("Come vuoi raggiungere le stazioni?", "How do you want to reach the stations?"),
            64, 232, 952, 56, Ui.BodySize, Palette.Grey);
        // The three choices are 208 apart (320, 528, 736). Cards are 176 high, so 32 stays free
        // between them and the last ends at 912, inside the sheet of 1080. The first and third
        // leave for a scene at once, while the second opens the number panel.
        Scelta(sheet, "ScegliQR", 320, Icons.Qr, T("Inquadra il codice QR", "Scan the QR code"),
            T("Punta la fotocamera sul cartello della stazione", "Point the camera at the station's sign"), () => gestEsp.vaiScenaAR("Contenuti_AR"));
        Scelta(sheet, "ScegliNumero", 528, Icons.Keypad, T("Digita il numero", "Type the number"),
            T("Il numero è scritto sul cartello", "The number is written on the sign"), gestEsp.ApriPannelloCodice);
        Scelta(sheet, "ScegliMappa", 736, Icons.Map, T("Esplora la mappa", "Explore the map"),
            T("Le stazioni vicine a te", "The stations near you"), () => gestEsp.vaiScenaAR("GOOGLE MAP"));
        istruzioni.SetActive(false);
        gestEsp.pannelloIstruzioni = istruzioni;

        // the typed-number panel: where the numbers are, then the keypad
        var codice = new Node("pannelloCodice", root);
        codice.rect.Stretch();
        Ui.Backdrop(codice);
        var pop = Ui.Card(codice, "SchedaCodice", 90, 620, 900, 640);
        Ui.Icon(pop, "IconaCodice", Icons.Keypad, 0, 48, 900, 120, 90, Palette.Teal);
        Ui.Label(pop, "TitoloCodice", T("Il numero della stazione", "The station's number"), 48, 184, 804, 72,
            Ui.HeadingSize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        Ui.Label(pop, "TestoCodice", T("Ogni stazione ha un cartello con il suo numero: digitalo sul tastierino.",
                "Every station has a sign with its number: type it on the keypad."),
            72, 272, 756, 140, Ui.BodySize, Palette.Grey, align: TextAnchor.UpperCenter);
        Ui.PillButton(pop, "AnnullaCodice", T("Annulla", "Cancel"), 48, 472, 384, 120, ButtonStyle.Secondary, onClick: gestEsp.ChiudiPannelloCodice);
        // The keypad is a scene of its own; this panel just explains where the numbers are and
        // leads there.
        Ui.PillButton(pop, "ApriTastierino", T("Tastierino", "Keypad"), 468, 472, 384, 120, ButtonStyle.Primary, Icons.Keypad,
            () => gestEsp.vaiScenaAR("Contenuto_DIGIT"));
        codice.SetActive(false);
        gestEsp.pannelloCodice = codice;
        return gestEsp;
    }

    /// <summary>
    /// One tappable option of the instructions sheet, placed at height y. The Button goes on the
    /// card node itself, so icon, texts and arrow are all children of the thing that is pressed.
    /// </summary>
    static void Scelta(Node sheet, string name, float y, char icon, string title, string detail, Action onClick)
    {
        var card = Ui.Card(sheet, name, 64, y, 952, 176, Palette.Cream);
        card.AddComponent<Button>().onClick.AddListener(onClick);
        var disc = Ui.Fill(card, "Disco", 32, 32, 112, 112, Palette.Teal, 56).node;
        Ui.Icon(disc, "Icona", icon, 0, 0, 112, 112, 52, Color.white);
        Ui.Label(card, "Titolo", title, 176, 36, 700, 56, Ui.BodySize + 4, Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(card, "Dettaglio", detail, 176, 96, 700, 48, Ui.SmallSize, Palette.Grey, align: TextAnchor.MiddleLeft);
        Ui.Icon(card, "Freccia", Icons.Forward, 868, 0, 60, 176, 36, Palette.Grey);
    }

    /// <summary>The bar of ways into the tour along the bottom edge: introduction, typed number, QR
    /// code and map. Returns the map button (the explore button).</summary>
    public static Button BarraAccessi(Node root, GestionePannelloEsperienza gestEsp)
    {
        // Ends at the page's bottom edge: 1680 + 240 = 1920. The scrolling sections of the tour
        // home stop at 1664, so the two do not overlap.
        var bar = Ui.Fill(root, "BarraAccessi", 0, 1680, 1080, 240, Palette.White).node;
        Ui.Fill(bar, "Bordo", 0, 0, 1080, 2, Palette.Line);
        // The introduction has its own component, kept on the bar; the other three entries go
        // through gestEsp, which must therefore exist already.
        var intro = bar.AddComponent<ApriIntro>();
        Accesso(bar, "PulsanteIntro", 0, Icons.Play, T("Introduzione", "Introduction"), intro.onConfermaClick);
        Accesso(bar, "PulsanteNumero", 1, Icons.Keypad, T("Numero", "Number"), () => gestEsp.vaiScenaAR("Contenuto_DIGIT"));
        // Opens a different scene from the QR choice in the instructions sheet, which passes
        // "Contenuti_AR".
        Accesso(bar, "PulsanteQR", 2, Icons.Qr, T("Codice QR", "QR code"), () => gestEsp.vaiScenaAR(ScenaQr));
        // This button alone is returned, so that the caller can hide it for tours without a map.
        return Accesso(bar, "EsploraButton", 3, Icons.Map, T("Mappa", "Map"), () => gestEsp.vaiScenaAR("GOOGLE MAP"));
    }

    /// <summary>
    /// Adds entry i of the bar. Cells are 262 wide from a margin of 16, so they start at 16, 278,
    /// 540 and 802, and the last ends at 1064, 16 short of the page edge. A fifth entry would need
    /// narrower cells.
    /// </summary>
    static Button Accesso(Node bar, string name, int i, char icon, string label, Action onClick)
    {
        var cell = Ui.Box(bar, name, 16 + i * 262, 16, 262, 208);
        // Clear, so that the whole cell is the button's surface and not just the disc and label.
        cell.AddComponent<Image>().color = Color.clear;
        var b = cell.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        // Centred across the cell: 75 + 112 + 75 = 262.
        var disc = Ui.Fill(cell, "Disco", 75, 16, 112, 112, Palette.TealPale, 56).node;
        Ui.Icon(disc, "Icona", icon, 0, 0, 112, 112, 48, Palette.Teal);
        Ui.Label(cell, "Etichetta", label, 0, 140, 262, 48, Ui.SmallSize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        return b;
    }

    /// <summary>A section button template: a white card with the section's name and an arrow.</summary>
    public static Node PulsanteSezione(Node parent, float height)
    {
        var row = new Node("BasePulsante", parent);
        row.rect.SetRect(0, 0, 984, height);
        // The card is 16 lower than its row and starts 8 down, which makes the gaps between
        // stacked rows. For a height of 152 the card is 136 high.
        var card = Ui.Fill(row, "Scheda", 0, 8, 984, height - 16, Palette.White, Ui.Radius);
        row.AddComponent<Image>().color = Color.clear;
        row.AddComponent<Button>();
        // Card and dot step aside for taps, leaving them to the row's clear Image, which carries
        // the Button.
        card.raycastTarget = false;
        // Centres the 72 dot on the card: for a height of 152, 136 / 2 - 36 = 32, the same as its
        // left margin.
        var dot = Ui.Fill(card.node, "Punto", 32, (height - 16) / 2 - 36, 72, 72, Palette.TealPale, 36);
        dot.raycastTarget = false;
        Ui.Icon(dot.node, "Icona", Icons.MapMarker, 0, 0, 72, 72, 36, Palette.Teal);
        var t = Ui.Label(card.node, "Testo", "", 136, 0, 760, height - 16, Ui.BodySize + 4, Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 28;
        t.resizeTextMaxSize = Ui.BodySize + 4;
        Ui.Icon(card.node, "Freccia", Icons.Forward, 904, 0, 56, height - 16, 36, Palette.Grey);
        // Hidden because it is a model for the section buttons and must not appear as one itself.
        row.SetActive(false);
        return row;
    }

    /// <summary>The curator and bibliography sheet, opened from the menu's info button.</summary>
    public static (Node sheet, Text curatore, Text bibliografia) FoglioCrediti(Node root)
    {
        // This outer node, with backdrop and sheet inside, is what the tuple returns as "sheet",
        // so showing or hiding it takes the backdrop along.
        var panel = new Node("PannelloCrediti", root);
        panel.rect.Stretch();
        Ui.Backdrop(panel);
        var sheet = Ui.Sheet(panel, "FoglioCrediti", 1240);
        Ui.Label(sheet, "TitoloCurator", T("A cura di", "Curated by"), 64, 64, 800, 64, Ui.HeadingSize, Palette.Ink, bold: true);
        // Both credit texts start empty and are returned for the caller to hand on. Their boxes
        // have a fixed height, so long credits shrink, here to 24 and in the bibliography to 22.
        var cur = Ui.Label(sheet, "testoCuratore", "", 64, 144, 952, 360, Ui.BodySize, Palette.Ink);
        cur.resizeTextForBestFit = true; cur.resizeTextMinSize = 24; cur.resizeTextMaxSize = Ui.BodySize;
        Ui.Fill(sheet, "Divisore", 64, 536, 952, 2, Palette.Line);
        Ui.Label(sheet, "TitoloBiblio", T("Bibliografia", "Bibliography"), 64, 568, 800, 64, Ui.HeadingSize, Palette.Ink, bold: true);
        var bib = Ui.Label(sheet, "testoBibliografia", "", 64, 648, 952, 440, Ui.SmallSize + 2, Palette.Grey);
        bib.resizeTextForBestFit = true; bib.resizeTextMinSize = 22; bib.resizeTextMaxSize = Ui.SmallSize + 2;
        // Closing just hides the panel; the same node, with its texts, is shown again the next
        // time.
        Ui.IconButton(sheet, "ChiudiCrediti", Icons.Close, 904, 48, 112, Palette.Cream, Palette.Ink, () => panel.SetActive(false));
        panel.SetActive(false);
        return (panel, cur, bib);
    }

    /// <summary>A glassy round button over a banner.</summary>
    public static Button TastoBanner(Node parent, string name, char icon, float x, Action onClick)
        => Ui.IconButton(parent, name, icon, x, 40, 112, Color.white.WithAlpha(0.92f), Palette.Ink, onClick);

    /// <summary>
    /// Passes the four numbers straight to SetRect, so the node gets the rectangle asked for and
    /// not one derived from its parent's size.
    /// </summary>
    public static void Stretch(Node n, float x, float y, float w, float h) => n.rect.SetRect(x, y, w, h);
    public static Vector2 V(float x, float y) => new(x, y);
}
