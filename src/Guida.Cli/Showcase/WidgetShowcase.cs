/*
 * Builds the whole demo screen in one pass of Build, mostly through the Ui helpers. Nodes placed
 * directly under the root use canvas coordinates, while those inside a card are relative to that
 * card. Creation order matters, because later siblings draw over earlier ones: the background
 * comes first and the subtitle last. Once built, the screen changes through its controls, the
 * greeting listener and the PinchReadout component that rewrites the zoom label.
 */
using Guida.Engine;
using Guida.Engine.Raylib;
using static Guida.Cli.Showcase.Ui;

namespace Guida.Cli.Showcase;

// the window's palette and named icons (the app's screens have their own of the same names)
using Palette = Guida.Engine.Raylib.Palette;
using Icons = Guida.Engine.Raylib.Icons;
using ButtonStyle = Guida.Cli.Showcase.Ui.ButtonStyle;

/// <summary>
/// Every widget in the app's look on one screen: header, card with Italian text, buttons (normal,
/// outline, disabled), a text field wired to a greeting, a clipped list, compressed sample pictures,
/// a progress ring, a subtitle on its band, and a collapsed panel that must not show.
/// </summary>
public static class WidgetShowcase
{
    public const string SceneName = "WidgetShowcase";
    /// <summary>
    /// Goes well beyond ASCII, with accented capitals, a curly apostrophe, guillemets, a dash, an
    /// ellipsis, ç, ñ and €, so a glyph the font lacks would show up here.
    /// </summary>
    public const string ItalianSentence =
        "Perché la città è così bella? Lì, all’ombra del Duomo, c’è già l’università più antica: " +
        "«più caffè, più qualità» — dirà qualcuno. È l’età dell’oro… Ça va, niño? Ingresso 5 €.";
    /// <summary>
    /// The bare wording; Build wraps it in the mark tag that draws the band, so the tag is not part
    /// of this constant.
    /// </summary>
    public const string SubtitleText = "Qui sorgeva il primo nucleo della città medievale.";

    // where the checked elements sit on the 1080 × 1920 canvas
    public static readonly Rect HeaderRect = new(0, 0, 1080, 160);
    public static readonly Rect CardRect = new(48, 184, 984, 368);
    /// <summary>
    /// The same rectangle as the controls card. If the collapsed panel drew anything, its red would
    /// cover the switches and the slider.
    /// </summary>
    public static readonly Rect HiddenPanelRect = new(48, 984, 984, 240);
    /// <summary>
    /// Canvas coordinates, chosen to fall inside the samples card at (48, 1512): 40 px in and 20 px
    /// down. The captions in Build repeat the 40 and 248 px offsets as literals, so moving a sample
    /// means moving its caption too.
    /// </summary>
    public static readonly Rect Dxt1Rect = new(88, 1532, 176, 176);
    public static readonly Rect PvrtcRect = new(296, 1532, 176, 176);
    public static readonly Rect SubtitleRect = new(48, 1780, 984, 112);
    public static readonly Rect FormRect = new(48, 704, 984, 256);
    /// <summary>
    /// Also canvas coordinates, although both controls are children of the form card. Build
    /// subtracts the card's origin, so the field at (88, 780) lands at (40, 76) inside the card.
    /// </summary>
    public static readonly Rect NameFieldRect = new(88, 780, 600, 96), GreetButtonRect = new(712, 780, 280, 96);
    public const int ListRows = 24;

    [ScreenBuilder(SceneName)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        Panel(root, "Sfondo", 0, 0, 1080, 1920, Palette.Cream).GetComponent<Image>()!.raycastTarget = false;

        var header = Panel(root, "Intestazione", HeaderRect.x, HeaderRect.y, HeaderRect.width, HeaderRect.height, Palette.Teal);
        Label(header, "Titolo", $"{Icons.Text("globe")}  Guida", 48, 32, 600, 96, 60, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        Label(header, "Sottotitolo", "Vetrina dei controlli", 560, 32, 472, 96, 32, Palette.Cream, align: TextAnchor.MiddleRight);

        // card with the accented sentence
        var card = Card(root, "Scheda", CardRect.x, CardRect.y, CardRect.width, CardRect.height);
        Label(card, "TitoloScheda", "Benvenuti a Firenze", 40, 28, 904, 64, 48, Palette.Ink, bold: true);
        Label(card, "FraseItaliana", ItalianSentence, 40, 100, 904, 200, 34, Palette.Ink);
        Label(card, "TestoSecondario", $"{Icons.Text("headphones")}  Audioguida · 12 tappe · 45 min", 40, 304, 904, 44, 28, Palette.Grey);

        // buttons: primary, outline, disabled
        float by = 576;
        Button(root, "PulsanteAvvia", "Avvia", "play", 48, by, 312, 104);
        Button(root, "PulsanteMappa", "Mappa", "map", 384, by, 312, 104, ButtonStyle.Outline);
        var off = Button(root, "PulsanteDisattivo", "In preparazione", null, 720, by, 312, 104, ButtonStyle.Highlight);
        off.interactable = false;
        // Button sets every label to 34; this one is reduced afterwards by finding the Text below
        // the button's node.
        off.GetComponentInChildren<Text>(includeInactive: true)!.fontSize = 30;

        // a text field wired to a greeting
        var form = Card(root, "SchedaNome", FormRect.x, FormRect.y, FormRect.width, FormRect.height);
        Label(form, "EtichettaNome", "Come ti chiami?", 40, 20, 904, 48, 34, Palette.Ink, bold: true);
        var field = Field(form, "CampoNome", "Il tuo nome", NameFieldRect.x - FormRect.x, NameFieldRect.y - FormRect.y, NameFieldRect.width, NameFieldRect.height);
        var greet = Button(form, "PulsanteSaluta", "Saluta", "check", GreetButtonRect.x - FormRect.x, GreetButtonRect.y - FormRect.y, GreetButtonRect.width, GreetButtonRect.height);
        var greeting = Label(form, "Saluto", "Scrivi il tuo nome e premi Saluta.", 40, 188, 904, 52, 32, Palette.Teal);
        // The field is read at click time, not when the screen is built. Trim makes a name of
        // blanks count as empty, so "  " gives the prompt and " Anna " gives "Ciao, Anna!".
        greet.onClick.AddListener(() =>
        {
            var name = field.text.Trim();
            greeting.text = name.Length == 0 ? "Scrivi prima il tuo nome." : $"Ciao, {name}!";
        });

        // toggles, slider, dropdown
        var controls = Card(root, "SchedaControlli", 48, 984, 984, 240);
        var check = new Node("CasellaSottotitoli", controls);
        check.rect.SetRect(40, 28, 64, 64);
        var checkBox = check.AddComponent<Image>(); checkBox.color = Palette.Teal; checkBox.cornerRadius = 14;
        // The tick is a bare icon character, so it needs the icon font set on the next line; the
        // other icons go through Icons.Text and keep their label's font.
        var tick = Label(check, "Spunta", Icons.Char("check"), 0, 0, 64, 64, 38, Color.white, align: TextAnchor.MiddleCenter);
        tick.font = Icons.FontName;
        var toggle = check.AddComponent<Toggle>();
        // The tick is the part the toggle shows while on, and it is wired before the state is set.
        toggle.graphic = tick;
        toggle.isOn = true;
        Label(controls, "EtichettaSottotitoli", "Sottotitoli", 124, 28, 300, 64, 32, Palette.Ink, align: TextAnchor.MiddleLeft);
        // Unlike the checkbox, this toggle gets no image or graphic here, only a rectangle.
        var sw = new Node("InterruttoreAudio", controls);
        sw.rect.SetRect(500, 32, 112, 56);
        sw.AddComponent<Toggle>().isOn = true;
        Label(controls, "EtichettaAudio", "Audio", 636, 28, 300, 64, 32, Palette.Ink, align: TextAnchor.MiddleLeft);

        Label(controls, "EtichettaVolume", $"{Icons.Text("volume")}", 40, 132, 64, 64, 36, Palette.Grey, align: TextAnchor.MiddleCenter);
        var sliderNode = new Node("CursoreVolume", controls);
        sliderNode.rect.SetRect(124, 132, 340, 64);
        // Track and fill area are both 12 px high and start at 26, which centres them in the
        // slider's 64 px.
        var track = Panel(sliderNode, "Binario", 0, 26, 340, 12, Color.Hex("#DDD6C8"), 6);
        track.GetComponent<Image>()!.raycastTarget = false;
        var fillArea = new Node("AreaRiempimento", sliderNode);
        fillArea.rect.SetRect(0, 26, 340, 12);
        // The width starts at zero because the slider sets how far the fill reaches.
        var fill = Panel(fillArea, "Riempimento", 0, 0, 0, 12, Palette.Teal, 6);
        var handleArea = new Node("AreaManiglia", sliderNode);
        // Insets of 8 leave 64 - 16 = 48 px of height, equal to the handle's width, so its radius
        // of 24 makes it a circle.
        handleArea.rect.Stretch(0, 8, 0, 8);
        var handle = Panel(handleArea, "Maniglia", 0, 0, 48, 48, Color.white, 24);
        // the slider stretches the handle over its area's height and moves it along the width
        handle.rect.sizeDelta = new System.Numerics.Vector2(48, 0);
        // A centred pivot puts the middle of the handle, not its edge, on the slider's value.
        handle.rect.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        Panel(handle, "ManigliaCentro", 6, 6, 36, 36, Palette.Teal, 18);
        var slider = sliderNode.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        // Set last, when the fill and the handle are already attached and can both follow the
        // value.
        slider.value = 0.65f;

        var dd = Panel(controls, "MenuLingua", 500, 132, 444, 72, Color.Hex("#F1ECE2"), 16);
        // Left empty because the dropdown writes the chosen option into it.
        var ddCaption = Label(dd, "LinguaScelta", "", 24, 0, 340, 72, 32, Palette.Ink, align: TextAnchor.MiddleLeft);
        Label(dd, "FrecciaLingua", Icons.Text("chevron-down"), 372, 0, 56, 72, 28, Palette.Teal, align: TextAnchor.MiddleCenter);
        var dropdown = dd.AddComponent<Dropdown>();
        dropdown.captionText = ddCaption;
        dropdown.itemFontSize = 32;
        dropdown.AddOptions(new[] { "Italiano", "English", "Français", "Español" });

        // a collapsed panel: scale (1, 0, 1) keeps it active but it must draw nothing
        var hidden = Panel(root, "PannelloNascosto", HiddenPanelRect.x, HiddenPanelRect.y, HiddenPanelRect.width, HiddenPanelRect.height, new Color(1, 0, 0), 24);
        Label(hidden, "TestoNascosto", "NON DEVE VEDERSI", 40, 40, 904, 80, 60, Color.white, bold: true);
        hidden.localScale = new System.Numerics.Vector3(1, 0, 1);

        // a scroll list of stations, clipped to its card
        var list = Card(root, "ListaTappe", 48, 1248, 984, 240);
        // The mask clips what is inside the card; the card's outline is a sibling and stays whole.
        list.AddComponent<RectMask>();
        var content = new Node("ContenutoTappe", list);
        // Anchors and pivot all lie on the y = 0 edge, the top here, so the content spans the
        // card's width and grows downward from its top.
        content.rect.anchorMin = new System.Numerics.Vector2(0, 0);
        content.rect.anchorMax = new System.Numerics.Vector2(1, 0);
        content.rect.pivot = new System.Numerics.Vector2(0.5f, 0);
        // With stretched anchors a width of 0 means as wide as the parent. The height is 8 + 24 ×
        // 96 = 2312 px against a 240 px viewport, which gives the list something to scroll.
        content.rect.sizeDelta = new System.Numerics.Vector2(0, 8 + ListRows * 96);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = list;
        scroll.horizontal = false;
        string[] stops = { "Piazza del Duomo", "Battistero di San Giovanni", "Campanile di Giotto", "Palazzo Vecchio", "Ponte Vecchio", "Galleria degli Uffizi" };
        string[] icons = { "headphones", "image", "cube", "video", "globe", "map" };
        for (int i = 0; i < ListRows; i++)
        {
            var row = new Node($"Tappa{i + 1}", content);
            row.rect.SetRect(0, 8 + i * 96, 984, 96);
            var badge = Panel(row, $"Numero{i + 1}", 32, 16, 64, 64, i == 0 ? Palette.Terracotta : Palette.Teal, 32);
            badge.GetComponent<Image>()!.raycastTarget = false;
            Label(badge, $"NumeroTesto{i + 1}", (i + 1).ToString(), 0, 0, 64, 64, 28, Color.white, bold: true, align: TextAnchor.MiddleCenter);
            // Names and icons repeat every six rows, so row 7 shows "Piazza del Duomo" again while
            // its badge says 7.
            Label(row, $"NomeTappa{i + 1}", stops[i % stops.Length], 120, 16, 720, 64, 34, Palette.Ink, align: TextAnchor.MiddleLeft);
            Label(row, $"IconaTappa{i + 1}", Icons.Text(icons[i % icons.Length]), 872, 16, 64, 64, 34, Palette.Grey, align: TextAnchor.MiddleCenter);
            // The separator lies on a row's top edge, so the first row has none.
            if (i > 0) Panel(row, $"Linea{i + 1}", 120, 0, 824, 2, Palette.Line).GetComponent<Image>()!.raycastTarget = false;
        }

        // compressed samples and a progress ring
        var pics = Card(root, "Campioni", 48, 1512, 984, 244);
        // Child of the root, not of the card, because its rectangle is in canvas coordinates. It
        // must be created after the card or the card would cover it.
        var dxt = new Node("CampioneDXT1", root);
        dxt.rect.SetRect(Dxt1Rect.x, Dxt1Rect.y, Dxt1Rect.width, Dxt1Rect.height);
        dxt.AddComponent<Image>().sprite = Sprite.Create(SampleTextures.Dxt1());
        var pvr = new Node("CampionePVRTC", root);
        pvr.rect.SetRect(PvrtcRect.x, PvrtcRect.y, PvrtcRect.width, PvrtcRect.height);
        pvr.AddComponent<Image>().sprite = Sprite.Create(SampleTextures.Pvrtc4());
        Label(pics, "EtichettaDXT1", "DXT1", 40, 202, 176, 36, 26, Palette.Grey, align: TextAnchor.MiddleCenter);
        Label(pics, "EtichettaPVRTC", "PVRTC 4 bit", 248, 202, 176, 36, 26, Palette.Grey, align: TextAnchor.MiddleCenter);
        // The ring is three stacked discs: a pale full one, a terracotta one filled in part, and a
        // card-coloured one on top that leaves a band of (176 - 128) / 2 = 24 px.
        Panel(pics, "AnelloSfondo", 620, 24, 176, 176, Palette.Line, 88);
        var ring = Panel(pics, "Avanzamento", 620, 24, 176, 176, Palette.Terracotta, 88);
        var ringImage = ring.GetComponent<Image>()!;
        ringImage.type = ImageType.Filled;
        ringImage.fillMethod = FillMethod.Radial360;
        // 0.7 of a turn is 252 degrees. The "70%" label below is separate text and has to be
        // changed together with it.
        ringImage.fillAmount = 0.7f;
        Panel(pics, "AnelloCentro", 644, 48, 128, 128, Palette.Card, 64);
        Label(pics, "Percentuale", "70%", 644, 48, 128, 128, 34, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        Label(pics, "EtichettaAvanzamento", "Scaricamento", 568, 200, 280, 36, 26, Palette.Grey, align: TextAnchor.MiddleCenter);
        Label(pics, "IconaZoom", Icons.Text("search"), 840, 72, 120, 56, 40, Palette.Teal, align: TextAnchor.MiddleCenter);
        var zoom = Label(pics, "Zoom", "Zoom 1.0×", 820, 132, 160, 48, 28, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        // PinchReadout rewrites the label at each update, starting from the same "Zoom 1.0×" it
        // was created with.
        pics.AddComponent<PinchReadout>().label = zoom;

        // a subtitle on its dark translucent band
        Label(root, "Sottotitoli", $"<mark=#1F2428B8>{SubtitleText}</mark>", SubtitleRect.x, SubtitleRect.y, SubtitleRect.width, SubtitleRect.height,
            38, Color.white, align: TextAnchor.MiddleCenter);
    }
}
