/*
 * Fills the gaps in the scene registry with simple pages, so that opening one of these names still
 * shows something. RegisterMissing checks each name at the moment it is called, so it has to run
 * after the real screens have registered. Player and Map work out the texts, icon and way back
 * when their scene is built, not at registration, and both pass them to Pagina for the layout.
 * TitoloStazione reads the current module or station from the shared GlobalVar.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// Stand-ins for the screens a dispatch can open that are not built yet: the station's title, the kind
/// of experience, a note that it is in preparation, and the back button by the players' shared rule.
/// They are registered only under names no other screen took, so a real player always wins.
/// </summary>
public static class PlaceholderScreens
{
    /// <summary>
    /// These names share the Player builder. The map and AR names are kept apart because each is
    /// registered with a different builder.
    /// </summary>
    public static readonly string[] Players = ["Contenuti_VR", "Contenuti_Galleria", "Contenuti_FOTO360", "Contenuti_Video", "TestBundle"];
    public const string Mappa = "GOOGLE MAP", AR = "Contenuti_AR";

    /// <summary>Registers a stand-in for every such name nobody registered; returns the names taken.
    /// Until the AR screen exists, the QR scanning screen stands in for it.</summary>
    public static List<string> RegisterMissing(SceneRegistry scenes)
    {
        // Collects just the names registered by this call, in the order tried. If every name was
        // already taken the list is empty and nothing is logged.
        var taken = new List<string>();
        // Each lambda keeps its own scene name, so Player later knows which type, icon and exit
        // rule to use.
        foreach (var name in Players)
            if (!scenes.IsRegistered(name)) { string n = name; scenes.Register(n, root => Player(root, n)); taken.Add(n); }
        if (!scenes.IsRegistered(Mappa)) { scenes.Register(Mappa, Map); taken.Add(Mappa); }
        if (!scenes.IsRegistered(AR)) { scenes.Register(AR, QrScreen.Build); taken.Add(AR); }
        if (taken.Count > 0) Log.Info("Screens in preparation: " + string.Join(", ", taken));
        return taken;
    }

    static void Player(Node root, string scena)
    {
        var g = Singleton<GlobalVar>.Instance;
        var (titolo, sottotitolo) = TitoloStazione(g);
        // The exit rule runs when a button is pressed. Only the gallery asks for the intro to be
        // skipped.
        Pagina(root, Tipo(scena), titolo, sottotitolo, Icona(scena), () =>
            BackNavigation.Esci(streaming: false, saltaIntro: scena == "Contenuti_Galleria"));
    }

    static void Map(Node root)
    {
        var g = Singleton<GlobalVar>.Instance;
        bool eng = Lingua.Inglese;
        Pagina(root, eng ? "TOUR MAP" : "MAPPA DEL PERCORSO", Lingua.Scegli(g.contenuto?.nome ?? "", g.contenuto?.nomeEng ?? ""), "",
            Icons.Map, () => SceneManager.LoadScene(MenuHomeScreen.Scena));
    }

    static void Pagina(Node root, string tipo, string titolo, string sottotitolo, char icona, Action indietro)
    {
        root.rect.Stretch();
        bool eng = Lingua.Inglese;
        Ui.Page(root, "Sfondo").GetComponent<Image>()!.raycastTarget = false;
        var banner = Ui.Fill(root, "Banner", 0, 0, 1080, 640, Palette.Teal);
        banner.raycastTarget = false;
        // The icon's box is centred on the page: 290 + 500 / 2 = 540, half of 1080. Its glyph is
        // mostly transparent, so it reads as decoration on the teal.
        Ui.Icon(banner.node, "IconaGrande", icona, 290, 140, 500, 380, 240, Color.white.WithAlpha(0.22f));
        // Starts at y 560 while the banner ends at 640, so the card overlaps it by 80 px. It has
        // to be created after the banner to lie on top.
        var card = Ui.Card(root, "Scheda", 48, 560, 984, 560);
        Ui.Label(card, "Tipo", tipo, 48, 48, 888, 40, 28, Palette.Teal, bold: true);
        var t = Ui.Label(card, "TitoloText", titolo, 48, 104, 888, 176, 60, Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 36; t.resizeTextMaxSize = 60;
        Ui.Label(card, "SottotitoloText", sottotitolo, 48, 296, 888, 64, Ui.SmallSize + 4, Palette.Grey);
        var pill = Ui.Fill(card, "InPreparazione", 48, 424, 520, 80, Palette.Terracotta.WithAlpha(0.12f), 40).node;
        Ui.Icon(pill, "Clessidra", Icons.Hourglass, 16, 0, 64, 80, 32, Palette.Terracotta);
        Ui.Label(pill, "Testo", eng ? "In preparation" : "In preparazione", 88, 0, 416, 80, Ui.SmallSize + 2, Palette.Terracotta, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(root, "Spiegazione", eng ? "This experience will be available in a coming version of the app."
                : "Questa esperienza sarà disponibile in una prossima versione dell'app.",
            96, 1180, 888, 140, Ui.BodySize, Palette.Grey, align: TextAnchor.UpperCenter);
        Ui.PillButton(root, "TornaButton", eng ? "Back" : "Indietro", 240, 1400, 600, 120, ButtonStyle.Primary, Icons.Back, indietro);
        Ui.IconButton(root, "BackButton", Icons.Back, 40, 40, 112, Color.white.WithAlpha(0.92f), Palette.Ink, indietro);
    }

    /// <summary>The station's title and subtitle in the interface language, from the module in its slot.</summary>
    public static (string titolo, string sottotitolo) TitoloStazione(GlobalVar g)
    {
        (string t, string s, string te, string se)? m =
            g.currentVRmod is { } vr ? (vr.Titolo, vr.Sottotitolo, vr.TitoloEng, vr.SottotitoloEng)
            : g.currentGalleriaMod is { } ga ? (ga.Titolo, ga.Sottotitolo, ga.TitoloEng, ga.SottotitoloEng)
            : g.currentFoto360Mod is { } f ? (f.Titolo, f.Sottotitolo, f.TitoloEng, f.SottotitoloEng)
            : g.currentVideoMod is { } v ? (v.Titolo, v.Sottotitolo, v.TitoloEng, v.SottotitoloEng)
            : g.currentARMod is { } ar ? (ar.Titolo, ar.Sottotitolo, ar.TitoloEng, ar.SottotitoloEng)
            : g.currentAudioGuidaMod is { } au ? (au.Titolo, au.Sottotitolo, au.TitoloEng, au.SottotitoloEng)
            : null;
        // The first filled slot wins, in the order VR, gallery, 360 photo, video, AR, audio guide.
        // With both a VR and a video module set, the VR titles are returned, even if they are
        // empty. A slot left filled from an earlier station would therefore hide one further down.
        if (m is { } x) return (Lingua.Scegli(x.t, x.te), Lingua.Scegli(x.s, x.se));
        var s = g.currentStazione;
        // With no module the title is built from the station's code, so code 12 gives "Station 12"
        // in English. With no station either, both strings are empty.
        return (s == null ? "" : (Lingua.Inglese ? "Station " : "Stazione ") + s.QRcode, "");
    }

    static string Tipo(string scena)
    {
        bool eng = Lingua.Inglese;
        // The default branch serves every other name; among the Players that is "TestBundle",
        // which is therefore labelled as augmented reality.
        return scena switch
        {
            "Contenuti_VR" => eng ? "PANORAMA" : "PANORAMA",
            "Contenuti_Galleria" => eng ? "GALLERY" : "GALLERIA",
            "Contenuti_FOTO360" => eng ? "360 PHOTO" : "FOTO 360",
            "Contenuti_Video" => "VIDEO",
            _ => eng ? "AUGMENTED REALITY" : "REALTÀ AUMENTATA",
        };
    }

    /// <summary>
    /// Uses the same cases as Tipo, with the cube as default. A new player name needs a case in
    /// both, or it appears as augmented reality.
    /// </summary>
    static char Icona(string scena) => scena switch
    {
        "Contenuti_VR" => Icons.Panorama,
        "Contenuti_Galleria" => Icons.Image,
        "Contenuti_FOTO360" => Icons.Globe,
        "Contenuti_Video" => Icons.Video,
        _ => Icons.Cube,
    };
}
