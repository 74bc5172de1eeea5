using Guida.Engine;
using Guida.Engine.Raylib;
using static Guida.Cli.Showcase.Ui;

namespace Guida.Cli.Showcase;

/// <summary>
/// Every widget in the app's look on one screen: header, card with Italian text, buttons (normal,
/// outline, disabled), a text field wired to a greeting, a clipped list, compressed sample pictures,
/// a progress ring, a subtitle on its band, and a collapsed panel that must not show.
/// </summary>
public static class WidgetShowcase
{
    public const string SceneName = "WidgetShowcase";
    public const string ItalianSentence =
        "Perché la città è così bella? Lì, all’ombra del Duomo, c’è già l’università più antica: " +
        "«più caffè, più qualità» — dirà qualcuno. È l’età dell’oro… Ça va, niño? Ingresso 5 €.";
    public const string SubtitleText = "Qui sorgeva il primo nucleo della città medievale.";

    // where the checked elements sit on the 1080 × 1920 canvas
    public static readonly Rect HeaderRect = new(0, 0, 1080, 176);
    public static readonly Rect CardRect = new(48, 208, 984, 424);
    public static readonly Rect HiddenPanelRect = new(48, 820, 984, 300);
    public static readonly Rect Dxt1Rect = new(72, 1488, 224, 224);
    public static readonly Rect PvrtcRect = new(328, 1488, 224, 224);
    public static readonly Rect SubtitleRect = new(48, 1776, 984, 112);

    [ScreenBuilder(SceneName)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        Panel(root, "Sfondo", 0, 0, 1080, 1920, Palette.Cream).GetComponent<Image>()!.raycastTarget = false;

        var header = Panel(root, "Intestazione", HeaderRect.x, HeaderRect.y, HeaderRect.width, HeaderRect.height, Palette.Teal);
        Label(header, "Titolo", $"{Icons.Text("globe")}  Guida", 48, 40, 600, 96, 60, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        Label(header, "Sottotitolo", "Vetrina dei controlli", 560, 40, 472, 96, 32, Palette.Cream, align: TextAnchor.MiddleRight);

        // card with the accented sentence
        var card = Card(root, "Scheda", CardRect.x, CardRect.y, CardRect.width, CardRect.height);
        Label(card, "TitoloScheda", "Benvenuti a Firenze", 40, 32, 904, 64, 48, Palette.Ink, bold: true);
        Label(card, "FraseItaliana", ItalianSentence, 40, 112, 904, 220, 36, Palette.Ink);
        Label(card, "TestoSecondario", $"{Icons.Text("headphones")}  Audioguida · 12 tappe · 45 min", 40, 348, 904, 48, 30, Palette.Grey);

        // buttons: primary, outline, disabled
        float by = 664;
        Button(root, "PulsanteAvvia", "Avvia", "play", 48, by, 312, 112);
        Button(root, "PulsanteMappa", "Mappa", "map", 384, by, 312, 112, ButtonStyle.Outline);
        var off = Button(root, "PulsanteDisattivo", "In preparazione", null, 720, by, 312, 112, ButtonStyle.Highlight);
        off.interactable = false;
        off.GetComponentInChildren<Text>(includeInactive: true)!.fontSize = 30;

        // a text field wired to a greeting
        var form = Card(root, "SchedaNome", 48, 808, 984, 320);
        Label(form, "EtichettaNome", "Come ti chiami?", 40, 28, 904, 48, 34, Palette.Ink, bold: true);
        var field = Field(form, "CampoNome", "Il tuo nome", 40, 92, 600, 104);
        var greet = Button(form, "PulsanteSaluta", "Saluta", "check", 664, 92, 280, 104);
        var greeting = Label(form, "Saluto", "Scrivi il tuo nome e premi Saluta.", 40, 224, 904, 64, 34, Palette.Teal);
        greet.onClick.AddListener(() =>
        {
            var name = field.text.Trim();
            greeting.text = name.Length == 0 ? "Scrivi prima il tuo nome." : $"Ciao, {name}!";
        });

        // a collapsed panel: scale (1, 0, 1) keeps it active but it must draw nothing
        var hidden = Panel(root, "PannelloNascosto", HiddenPanelRect.x, HiddenPanelRect.y, HiddenPanelRect.width, HiddenPanelRect.height, new Color(1, 0, 0), 24);
        Label(hidden, "TestoNascosto", "NON DEVE VEDERSI", 40, 40, 904, 80, 60, Color.white, bold: true);
        hidden.localScale = new System.Numerics.Vector3(1, 0, 1);

        // a clipped list of stations
        var list = Card(root, "ListaTappe", 48, 1160, 984, 296);
        list.AddComponent<RectMask>();
        string[] stops = { "Piazza del Duomo", "Battistero di San Giovanni", "Campanile di Giotto", "Palazzo Vecchio", "Ponte Vecchio", "Galleria degli Uffizi" };
        string[] icons = { "headphones", "image", "cube", "video", "globe", "map" };
        for (int i = 0; i < stops.Length; i++)
        {
            var row = new Node($"Tappa{i + 1}", list);
            row.rect.SetRect(0, 8 + i * 96, 984, 96);
            var badge = Panel(row, $"Numero{i + 1}", 32, 16, 64, 64, i == 0 ? Palette.Terracotta : Palette.Teal, 32);
            Label(badge, $"NumeroTesto{i + 1}", (i + 1).ToString(), 0, 0, 64, 64, 30, Color.white, bold: true, align: TextAnchor.MiddleCenter);
            Label(row, $"NomeTappa{i + 1}", stops[i], 120, 16, 720, 64, 34, Palette.Ink, align: TextAnchor.MiddleLeft);
            Label(row, $"IconaTappa{i + 1}", Icons.Text(icons[i]), 872, 16, 64, 64, 34, Palette.Grey, align: TextAnchor.MiddleCenter);
            if (i > 0) Panel(row, $"Linea{i + 1}", 120, 0, 824, 2, Palette.Line).GetComponent<Image>()!.raycastTarget = false;
        }

        // compressed samples and a progress ring
        var pics = Card(root, "Campioni", 48, 1488 - 24, 984, 296);
        var dxt = new Node("CampioneDXT1", root);
        dxt.rect.SetRect(Dxt1Rect.x, Dxt1Rect.y, Dxt1Rect.width, Dxt1Rect.height);
        dxt.AddComponent<Image>().sprite = Sprite.Create(SampleTextures.Dxt1());
        var pvr = new Node("CampionePVRTC", root);
        pvr.rect.SetRect(PvrtcRect.x, PvrtcRect.y, PvrtcRect.width, PvrtcRect.height);
        pvr.AddComponent<Image>().sprite = Sprite.Create(SampleTextures.Pvrtc4());
        Label(pics, "EtichettaDXT1", "DXT1", 24, 252, 224, 36, 26, Palette.Grey, align: TextAnchor.MiddleCenter);
        Label(pics, "EtichettaPVRTC", "PVRTC 4 bit", 280, 252, 224, 36, 26, Palette.Grey, align: TextAnchor.MiddleCenter);
        var ringBack = Panel(pics, "AnelloSfondo", 600, 40, 200, 200, Palette.Line, 100);
        var ring = Panel(pics, "Avanzamento", 600, 40, 200, 200, Palette.Terracotta);
        var ringImage = ring.GetComponent<Image>()!;
        ringImage.type = ImageType.Filled;
        ringImage.fillMethod = FillMethod.Radial360;
        ringImage.fillAmount = 0.7f;
        Panel(pics, "AnelloCentro", 630, 70, 140, 140, Palette.Card, 70);
        Label(pics, "Percentuale", "70%", 630, 70, 140, 140, 36, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        Label(pics, "EtichettaAvanzamento", "Scaricamento", 560, 252, 280, 36, 26, Palette.Grey, align: TextAnchor.MiddleCenter);
        _ = ringBack;

        // a subtitle on its dark translucent band
        Label(root, "Sottotitoli", $"<mark=#1F2428B8>{SubtitleText}</mark>", SubtitleRect.x, SubtitleRect.y, SubtitleRect.width, SubtitleRect.height,
            38, Color.white, align: TextAnchor.MiddleCenter);
    }
}
