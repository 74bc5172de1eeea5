using System.Numerics;
using Guida.Engine;

namespace Guida;

/// <summary>The app's palette, on one place so every screen speaks the same visual language.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.Hex("#F6F1E7");
    public static readonly Color Ink = Color.Hex("#1F2428");
    public static readonly Color Teal = Color.Hex("#0F5C63");
    public static readonly Color TealPale = Color.Hex("#DCEBEC");
    public static readonly Color Terracotta = Color.Hex("#C65A3A");
    public static readonly Color Grey = Color.Hex("#8A9096");
    public static readonly Color Line = Color.Hex("#E4DccD");
    public static readonly Color White = Color.white;
    public static readonly Color Backdrop = new(0.08f, 0.09f, 0.10f, 0.62f);
    public static readonly Color SubtitleBand = new(0.07f, 0.08f, 0.09f, 0.72f);
}

public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

/// <summary>
/// Builders for the elements every screen is made of: pages, cards, labels, pill buttons, icon
/// buttons, progress bars, sheets and backdrops. Sizes are canvas pixels of the 1080 × 1920
/// reference canvas, on an 8-px grid; cards have 24-px corners.
/// </summary>
public static class Ui
{
    public const float Radius = 24;
    public const int TitleSize = 64, HeadingSize = 48, BodySize = 38, SmallSize = 30;
    /// <summary>The name of the icon font the window backend knows; icon glyphs are Font Awesome code points.</summary>
    public const string IconFont = "icons";

    /// <summary>A full-screen page with the cream background.</summary>
    public static Node Page(Node root, string name = "Pagina", Color? color = null)
    {
        var n = new Node(name, root);
        n.rect.Stretch();
        n.AddComponent<Image>().color = color ?? Palette.Cream;
        return n;
    }

    /// <summary>A plain container with no picture, placed by the caller.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name, parent);
        n.rect.SetRect(x, y, w, h);
        return n;
    }

    /// <summary>A filled rectangle (rounded when radius &gt; 0).</summary>
    public static Image Fill(Node parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var n = Box(parent, name, x, y, w, h);
        var img = n.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A white rounded card.</summary>
    public static Node Card(Node parent, string name, float x, float y, float w, float h, Color? color = null)
        => Fill(parent, name, x, y, w, h, color ?? Palette.White, Radius).node;

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h,
        int size = BodySize, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.UpperLeft)
    {
        var n = Box(parent, name, x, y, w, h);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Palette.Ink;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label bound to a dictionary key: its text follows the interface language.</summary>
    public static Text LinguaLabel(Node parent, string name, string key, string fallback, float x, float y, float w, float h,
        int size = BodySize, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = Label(parent, name, fallback, x, y, w, h, size, color, bold, align);
        var b = t.node.AddComponent<SetLinguaText>();
        b.mText = t;
        b.Bind(key);
        return t;
    }

    public static Text Icon(Node parent, string name, char glyph, float x, float y, float w, float h, int size = 48, Color? color = null)
    {
        var t = Label(parent, name, glyph.ToString(), x, y, w, h, size, color, false, TextAnchor.MiddleCenter);
        t.font = IconFont;
        return t;
    }

    /// <summary>A pill button with a centred label (and an optional leading icon).</summary>
    public static Button PillButton(Node parent, string name, string label, float x, float y, float w, float h = 120,
        ButtonStyle style = ButtonStyle.Primary, char? icon = null, Action? onClick = null)
    {
        var (bg, fg) = style switch
        {
            ButtonStyle.Primary => (Palette.Teal, Palette.White),
            ButtonStyle.Secondary => (Palette.TealPale, Palette.Teal),
            ButtonStyle.Danger => (Palette.Terracotta, Palette.White),
            _ => (Color.clear, Palette.Teal),
        };
        var img = Fill(parent, name, x, y, w, h, bg, h / 2);
        var button = img.node.AddComponent<Button>();
        var text = Label(img.node, "Testo", label, icon.HasValue ? 64 : 24, 0, w - (icon.HasValue ? 88 : 48), h,
            BodySize, fg, true, TextAnchor.MiddleCenter);
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = BodySize;
        text.resizeTextMinSize = 20;
        if (icon.HasValue) Icon(img.node, "Icona", icon.Value, 24, 0, 80, h, 44, fg);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round button holding one icon.</summary>
    public static Button IconButton(Node parent, string name, char glyph, float x, float y, float size = 112,
        Color? background = null, Color? color = null, Action? onClick = null)
    {
        var img = Fill(parent, name, x, y, size, size, background ?? Palette.White, size / 2);
        var button = img.node.AddComponent<Button>();
        Icon(img.node, "Icona", glyph, 0, 0, size, size, (int)(size * 0.45f), color ?? Palette.Teal);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A thin rounded progress bar; returns the fill image (set its fillAmount).</summary>
    public static Image ProgressBar(Node parent, string name, float x, float y, float w, float h = 16, Color? color = null)
    {
        var track = Fill(parent, name, x, y, w, h, Palette.Line, h / 2);
        var fill = Fill(track.node, "Riempimento", 0, 0, w, h, color ?? Palette.Teal, h / 2);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        return fill;
    }

    /// <summary>A dark full-screen backdrop that takes every click under a sheet or pop-up.</summary>
    public static Node Backdrop(Node parent, string name = "SfondoScuro")
    {
        var n = new Node(name, parent);
        n.rect.Stretch();
        n.AddComponent<Image>().color = Palette.Backdrop;
        return n;
    }

    /// <summary>A sheet rising from the bottom edge, with rounded top corners.</summary>
    public static Node Sheet(Node parent, string name, float height)
        => Card(parent, name, 0, 1920 - height, 1080, height + Radius);

    /// <summary>A masked scrolling list; returns its content node, which lays its children out in a
    /// column (or a row) with <paramref name="spacing"/> between them and grows to fit them.</summary>
    public static Node ScrollList(Node parent, string name, float x, float y, float w, float h, float spacing = 24,
        bool horizontal = false, int padding = 0)
    {
        var view = Box(parent, name, x, y, w, h);
        view.AddComponent<Image>().color = Color.clear;
        view.AddComponent<RectMask>();
        var content = new Node("Content", view);
        content.rect.anchorMin = Vector2.Zero;
        content.rect.anchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 0);
        content.rect.pivot = Vector2.Zero;
        LinearLayoutGroup layout = horizontal ? content.AddComponent<HorizontalLayoutGroup>() : content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset(padding, padding, padding, padding);
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var fit = content.AddComponent<ContentSizeFitter>();
        if (horizontal) fit.horizontalFit = FitMode.PreferredSize; else fit.verticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        return content;
    }

    /// <summary>A small pill with an icon and a short text (a tag, a state, a kind of experience).</summary>
    public static Node Chip(Node parent, string name, char glyph, string text, float x, float y, float w, float h = 64,
        Color? background = null, Color? color = null)
    {
        var fg = color ?? Palette.Teal;
        var chip = Fill(parent, name, x, y, w, h, background ?? Palette.TealPale, h / 2).node;
        Icon(chip, "Icona", glyph, 12, 0, h, h, (int)(h * 0.5f), fg);
        var t = Label(chip, "Testo", text, h + 8, 0, w - h - 24, h, (int)(h * 0.44f), fg, true, TextAnchor.MiddleLeft);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 16;
        t.resizeTextMaxSize = (int)(h * 0.44f);
        return chip;
    }

    /// <summary>The centre part of a picture with the box's proportions, so it fills the box without
    /// being stretched (a cover crop).</summary>
    public static Sprite? Crop(Sprite? sprite, float boxWidth, float boxHeight)
    {
        if (sprite == null || boxWidth <= 0 || boxHeight <= 0) return sprite;
        var r = sprite.rect;
        float want = boxWidth / boxHeight;
        float w = r.width, h = r.height;
        if (w <= 0 || h <= 0) return sprite;
        if (w / h > want) w = h * want; else h = w / want;
        return Sprite.Create(sprite.texture, new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Shows or collapses a panel the way screens do: vertical scale 1 or 0, still active.</summary>
    public static void Collapse(Node panel, bool visible)
        => panel.localScale = new Vector3(panel.localScale.X == 0 ? 1 : panel.localScale.X, visible ? 1 : 0, 1);
}

/// <summary>Code points of the icon font (Font Awesome 4).</summary>
public static class Icons
{
    public const char Play = '\uf04b', Pause = '\uf04c', Stop = '\uf04d', Back = '\uf053', Forward = '\uf054',
        Close = '\uf00d', Check = '\uf00c', Map = '\uf279', MapMarker = '\uf041', Qr = '\uf029', Keypad = '\uf00a',
        Camera = '\uf030', Headphones = '\uf025', Image = '\uf03e', Video = '\uf03d', Cube = '\uf1b2', Globe = '\uf0ac',
        Download = '\uf019', Trash = '\uf1f8', Search = '\uf002', User = '\uf007', Home = '\uf015', List = '\uf03a',
        Info = '\uf05a', VolumeUp = '\uf028', VolumeOff = '\uf026', Refresh = '\uf021', Warning = '\uf071',
        Compass = '\uf14e', Book = '\uf02d', Eye = '\uf06e', Street = '\uf018', Star = '\uf005', Clock = '\uf017',
        Wifi = '\uf1eb', Language = '\uf1ab', Cog = '\uf013', SignOut = '\uf08b', Upload = '\uf093', Plus = '\uf067',
        Panorama = '\uf1c5', Child = '\uf1ae', Bank = '\uf19c', Tree = '\uf1bb', Walk = '\uf183', Hourglass = '\uf254';
}
