using System.Globalization;
using Guida.Engine;

namespace Guida;

/// <summary>What the tour screens (home page, lists, installation panel) show the same way: the four
/// kinds of experience, the in-preparation tag, distances and the tour pictures.</summary>
public static class TourLook
{
    public static readonly Color TerracottaPale = Color.Hex("#F3DED6");

    /// <summary>A row of the four experience tags (VR, AR, audio guide, gallery); hidden tags leave no gap.</summary>
    public static (Node vr, Node ar, Node audio, Node gallery) KindChips(Node parent, string prefix, float x, float y, float w, float h = 64)
    {
        var row = Ui.Box(parent, prefix + "Esperienze", x, y, w, h);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 16;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        Node Chip(string name, char glyph, string ita, string eng, float cw)
        {
            var c = Ui.Chip(row, name, glyph, ita, 0, 0, cw, h);
            c.FindDeep("Testo")?.AddComponent<TestoLingua>().Init(ita, eng);
            return c;
        }
        return (Chip(prefix + "VR_icon", Icons.Panorama, "Panorama 360°", "360° panorama", 300),
                Chip(prefix + "AR_icon", Icons.Cube, "Realtà aumentata", "Augmented reality", 330),
                Chip(prefix + "Audioguida_icon", Icons.Headphones, "Audioguida", "Audio guide", 250),
                Chip(prefix + "Galleria_icon", Icons.Image, "Galleria", "Gallery", 210));
    }

    /// <summary>The terracotta "in preparation" tag.</summary>
    public static Node Wip(Node parent, string name, float x, float y, float w = 300, float h = 64)
    {
        var chip = Ui.Chip(parent, name, Icons.Hourglass, "In preparazione", x, y, w, h, Palette.Terracotta, Palette.White);
        chip.FindDeep("Testo")?.AddComponent<TestoLingua>().Init("In preparazione", "In preparation");
        return chip;
    }

    /// <summary>A distance for a label: whole metres below a kilometre, kilometres with one decimal
    /// above (with the decimal comma in Italian); "" when it is unknown.</summary>
    public static string Distanza(double metri, bool inglese)
    {
        if (!double.IsFinite(metri) || metri < 0) return "";
        if (metri < 1000) return Math.Round(metri).ToString("0", CultureInfo.InvariantCulture) + " m";
        var km = metri / 1000;
        var text = km < 100 ? km.ToString("0.0", CultureInfo.InvariantCulture) : km.ToString("0", CultureInfo.InvariantCulture);
        return (inglese ? text : text.Replace('.', ',')) + " km";
    }

    /// <summary>A picture box: a tinted placeholder with an icon until a picture is set.</summary>
    public static Image Picture(Node parent, string name, float x, float y, float w, float h, float radius, char placeholder = Icons.Bank)
    {
        var frame = Ui.Fill(parent, name + "Cornice", x, y, w, h, Palette.TealPale, radius);
        Ui.Icon(frame.node, "Segnaposto", placeholder, 0, 0, w, h, (int)(Math.Min(w, h) * 0.36f), Palette.Teal.WithAlpha(0.45f));
        var img = Ui.Fill(frame.node, name, 0, 0, w, h, Color.white, radius);
        img.raycastTarget = false;
        img.node.AddComponent<CoverPicture>();
        return img;
    }
}

/// <summary>Shows its image only while it has a picture, cropped to the box's proportions.</summary>
public class CoverPicture : Component
{
    Image? img;
    object? shown;

    public override void Awake() => img = GetComponent<Image>();

    public override void LateUpdate()
    {
        if (img == null) return;
        if (!ReferenceEquals(img.sprite, shown))
        {
            shown = img.sprite is Sprite s ? Ui.Crop(s, rect.width, rect.height) : img.sprite;
            img.sprite = shown;
        }
        img.enabled = img.sprite != null;
    }
}
