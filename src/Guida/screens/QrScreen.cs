/*
 * Builds two branches under the root: the scanner, left inactive, and the permission card that is
 * shown first. GetCamersAccess on the card holds the scanner as the panel to activate. Inside the
 * scanner, BarcodeCam gets the camera picture, and Gestore_Scansione_QR gets that reader together
 * with the status text, error card and loading card. The back button sits outside both branches,
 * so it is there in either state, and its destination comes from ScenaIndietro.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The QR scanning screen: the camera full screen under a viewfinder, the reader's status on a dark
/// band, the error card with its scan-again button, and the loading card shown while the station
/// opens. The camera permission is asked first, on a card of its own.
/// </summary>
public static class QrScreen
{
    public const string Scena = MenuLook.ScenaQr;

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        bool eng = Lingua.Inglese;
        // Shared state that outlives the screen: clearing it on every build keeps a value set
        // elsewhere from carrying over into this scan.
        Singleton<GlobalVar>.Instance.comeFromDigit = false;
        Ui.Page(root, "Sfondo", Palette.Ink).GetComponent<Image>()!.raycastTarget = false;

        // the scanner: made active once the camera may be used
        var scanner = new Node("Scanner", root);
        scanner.rect.Stretch();
        var camNode = new Node("ImmagineCam", scanner);
        camNode.rect.anchorMin = camNode.rect.anchorMax = camNode.rect.pivot = new(0.5f, 0.5f);
        var cam = camNode.AddComponent<RawImage>();
        cam.raycastTarget = false;
        // The picture keeps its proportions and covers the whole parent, overflowing where they
        // differ. A square camera image in a 1080 × 1920 parent becomes 1920 × 1920 and loses 420
        // px on each side.
        camNode.AddComponent<AspectRatioFitter>().aspectMode = AspectMode.EnvelopeParent;
        Mirino(scanner);
        var band = Ui.Fill(scanner, "BandaStato", 48, 1456, 984, 200, Palette.SubtitleBand, Ui.Radius).node;
        Ui.Icon(band, "IconaQR", Icons.Qr, 24, 0, 120, 200, 64, Color.white.WithAlpha(0.8f));
        var stato = Ui.Label(band, "testoStatusQRCode", "", 160, 24, 800, 72, Ui.BodySize, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        stato.resizeTextForBestFit = true; stato.resizeTextMinSize = 24; stato.resizeTextMaxSize = Ui.BodySize;
        Ui.Label(band, "Suggerimento", eng ? "Frame the code on the station's sign" : "Inquadra il codice sul cartello della stazione",
            160, 104, 800, 64, Ui.SmallSize, Color.white.WithAlpha(0.75f), align: TextAnchor.MiddleLeft);
        var reader = scanner.AddComponent<BarcodeCam>();
        reader.immagineCam = cam;
        var lettura = Ui.Label(scanner, "testoQR", "", 48, 1672, 984, 48, 26, Color.white.WithAlpha(0.5f), align: TextAnchor.MiddleCenter);
        reader.testoQR = lettura;
        // The reader and this handler share the same camera image. The error and loading cards are
        // attached further down, once they are built.
        var gestore = scanner.AddComponent<Gestore_Scansione_QR>();
        gestore.QRScanner = reader;
        gestore.ImmagineCam = cam;
        gestore.testoStatusQRCode = stato;

        var errore = new Node("pannelloErroreQR", scanner);
        errore.rect.Stretch();
        // Added before the card so that it lies beneath it. It takes the clicks, so nothing behind
        // can be pressed while the error is shown.
        Ui.Backdrop(errore);
        var card = Ui.Card(errore, "SchedaErrore", 90, 660, 900, 600);
        Ui.Icon(card, "IconaErrore", Icons.Warning, 0, 48, 900, 120, 90, Palette.Terracotta);
        Ui.Label(card, "TitoloErrore", eng ? "Code not recognised" : "Codice non riconosciuto", 48, 184, 804, 72,
            Ui.HeadingSize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        gestore.testoErroreQR = Ui.Label(card, "testoErroreQR", QrTesti.CodiceNonValido, 72, 272, 756, 160, Ui.BodySize, Palette.Grey, align: TextAnchor.UpperCenter);
        Ui.PillButton(card, "ScansionaDiNuovo", eng ? "Scan again" : "Scansiona di nuovo", 150, 448, 600, 112, ButtonStyle.Primary, Icons.Refresh,
            gestore.onClickScansionaDiNuovo);
        // Hidden by a vertical scale of 0 with the node still active, unlike the loading card,
        // which is deactivated. To show it the scale must go back to 1; activating the node
        // changes nothing.
        Ui.Collapse(errore, false);
        gestore.pannelloErroreQR = errore;

        var loading = Ui.Fill(scanner, "PannelloLoading", 0, 0, 1080, 1920, Palette.Cream.WithAlpha(0.94f)).node;
        var wait = Ui.Card(loading, "SchedaAttesa", 240, 780, 600, 320);
        Ui.Icon(wait, "Clessidra", Icons.Hourglass, 0, 48, 600, 120, 84, Palette.Teal);
        Ui.Label(wait, "TestoAttesa", eng ? "Opening the station…" : "Apertura della stazione…", 32, 188, 536, 80,
            Ui.BodySize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        loading.SetActive(false);
        gestore.PannelloLoading = loading;
        // Deactivated once everything inside is built and wired, so the scanner stays off until
        // the permission step activates it.
        scanner.SetActive(false);

        // the camera permission card
        var permesso = new Node("PermessoCamera", root);
        permesso.rect.Stretch();
        var pc = Ui.Card(permesso, "SchedaPermesso", 90, 620, 900, 680);
        Ui.Icon(pc, "IconaCamera", Icons.Camera, 0, 56, 900, 140, 110, Palette.Teal);
        Ui.Label(pc, "TitoloPermesso", eng ? "Camera access" : "Accesso alla fotocamera", 48, 216, 804, 72,
            Ui.HeadingSize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        Ui.Label(pc, "TestoPermesso", eng ? "The camera reads the QR codes on the stations' signs. Nothing is recorded."
                : "La fotocamera legge i codici QR sui cartelli delle stazioni. Nulla viene registrato.",
            72, 304, 756, 160, Ui.BodySize, Palette.Grey, align: TextAnchor.UpperCenter);
        var access = pc.AddComponent<GetCamersAccess>();
        access.pannelloDaAttivare = scanner;
        Ui.PillButton(pc, "ProcediCamera", eng ? "Allow the camera" : "Consenti la fotocamera", 150, 504, 600, 120, ButtonStyle.Primary, Icons.Camera,
            access.onClickProcedi);
        // GetCamersAccess hides its parent: the card sits in a holder of its own
        var holder = new Node("ContenitorePermesso", permesso);
        holder.rect.Stretch();
        // The holder fills the same area as the previous parent, so the card keeps its place at
        // 90, 620. Hiding the card's parent now hides the holder alone.
        pc.SetParent(holder);

        // The destination is worked out at the press, from the tour that is current then.
        Ui.IconButton(root, "BackButton", Icons.Back, 40, 40, 112, Color.white.WithAlpha(0.92f), Palette.Ink,
            () => gestore.onClickIndietro(ScenaIndietro()));
    }

    /// <summary>Back to the tour home; a tour that opens its only section at once goes to the home page
    /// instead, or the visitor would land here again.</summary>
    public static string ScenaIndietro()
    {
        var c = Singleton<GlobalVar>.Instance.contenuto;
        // Both conditions are needed for the home page: exactly one QR section and exploring
        // disabled. One section with exploring enabled goes to the tour menu, and so does a
        // missing tour.
        return c != null && c.pulsantiQRCODE.Length == 1 && !c.EsploraEnabled ? MenuHomeScreen.ScenaHome : MenuHomeScreen.Scena;
    }

    /// <summary>Four white corners framing the square where the code is read.</summary>
    static void Mirino(Node parent)
    {
        // The 700-px square is centred across the page, since (1080 - 700) / 2 = 190, and spans y
        // 560 to 1260. Each corner is two strips, 120 long and 14 thick.
        const float x = 190, y = 560, s = 700, l = 120, t = 14;
        var box = Ui.Box(parent, "Mirino", 0, 0, 1080, 1920);
        // Horizontal strips. The right-hand ones start at 190 + 700 - 120 = 770 and end at 890,
        // the square's edge; the lower ones start at 1246, so their thickness stays inside it.
        foreach (var (cx, cy) in new[] { (x, y), (x + s - l, y), (x, y + s - t), (x + s - l, y + s - t) })
            Ui.Fill(box, "Lato", cx, cy, l, t, Color.white, t / 2).raycastTarget = false;
        // Vertical strips at the same four corners, with length and thickness swapped. They
        // overlap the horizontal ones in a 14 × 14 area, which joins each pair into an L.
        foreach (var (cx, cy) in new[] { (x, y), (x + s - t, y), (x, y + s - l), (x + s - t, y + s - l) })
            Ui.Fill(box, "Lato", cx, cy, t, l, Color.white, t / 2).raycastTarget = false;
    }
}
