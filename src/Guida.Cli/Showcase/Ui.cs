/*
 * Builds ready-styled nodes from position, size and text. Panel and Label are the two primitives;
 * Card, Button and Field compose them and return the part a caller goes on to use. Coordinates are
 * relative to the parent node. Outlines are separate panels created before the surface they
 * surround, and they and the labels have raycastTarget off so that input goes to the control
 * itself.
 */
using System.Numerics;
using Guida.Engine;
using Guida.Engine.Raylib;

namespace Guida.Cli.Showcase;

// the window's palette and named icons (the app's screens have their own of the same names)
using Palette = Guida.Engine.Raylib.Palette;
using Icons = Guida.Engine.Raylib.Icons;

/// <summary>Small builders for the showcase's elements in the app's visual style.</summary>
public static class Ui
{
    public static Node Panel(Node parent, string name, float x, float y, float w, float h, Color color, float radius = 0)
    {
        var n = new Node(name, parent);
        n.rect.SetRect(x, y, w, h);
        var img = n.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return n;
    }

    /// <summary>A white card with rounded 24-px corners and a faint outline.</summary>
    public static Node Card(Node parent, string name, float x, float y, float w, float h)
    {
        // The outline is a sibling, not a child, so moving or hiding the returned card leaves it
        // where it was. It reaches 2 px past each side, and its radius of 26 is the card's 24 plus
        // those 2, which keeps the corners concentric.
        var edge = Panel(parent, name + "Bordo", x - 2, y - 2, w + 4, h + 4, Palette.Line, 26);
        edge.GetComponent<Image>()!.raycastTarget = false;
        return Panel(parent, name, x, y, w, h, Palette.Card, 24);
    }

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h, int size,
        Color color, bool bold = false, TextAnchor align = TextAnchor.UpperLeft)
    {
        var n = new Node(name, parent);
        n.rect.SetRect(x, y, w, h);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    public enum ButtonStyle { Primary, Outline, Highlight }

    /// <summary>A rounded button with an optional icon before its label.</summary>
    public static Button Button(Node parent, string name, string label, string? icon, float x, float y, float w, float h,
        ButtonStyle style = ButtonStyle.Primary)
    {
        // Outline takes the default arm: cream fill with teal ink.
        var (fill, ink) = style switch
        {
            ButtonStyle.Primary => (Palette.Teal, Color.white),
            ButtonStyle.Highlight => (Palette.Terracotta, Color.white),
            _ => (Palette.Cream, Palette.Teal),
        };
        Node n;
        if (style == ButtonStyle.Outline)
        {
            // The teal border takes the requested size and the button sits 4 px inside it. Asked
            // for 312 × 104, the button node is 304 × 96, with radii 52 outside and 48 inside.
            var border = Panel(parent, name + "Bordo", x, y, w, h, Palette.Teal, h / 2);
            border.GetComponent<Image>()!.raycastTarget = false;
            n = Panel(parent, name, x + 4, y + 4, w - 8, h - 8, fill, h / 2 - 4);
        }
        else n = Panel(parent, name, x, y, w, h, fill, h / 2);
        var b = n.AddComponent<Button>();
        string text = icon == null ? label : $"{Icons.Text(icon)}  {label}";
        // The zero size is only a start: Stretch then fits the label to the button, whatever its
        // size.
        var t = Label(n, name + "Testo", text, 0, 0, 0, 0, 34, ink, bold: true, align: TextAnchor.MiddleCenter);
        t.node.rect.Stretch();
        return b;
    }

    /// <summary>An outlined text field with a placeholder.</summary>
    public static InputField Field(Node parent, string name, string placeholder, float x, float y, float w, float h)
    {
        var border = Panel(parent, name + "Bordo", x, y, w, h, Palette.Grey, 20);
        border.GetComponent<Image>()!.raycastTarget = false;
        var n = Panel(parent, name, x + 3, y + 3, w - 6, h - 6, Color.white, 17);
        var field = n.AddComponent<InputField>();
        var hint = Label(n, name + "Suggerimento", placeholder, 0, 0, 0, 0, 34, Palette.Grey, align: TextAnchor.MiddleLeft);
        // Hint and typed text get identical insets, so the text appears exactly where the
        // placeholder stood.
        hint.node.rect.Stretch(28, 0, 28, 0);
        var text = Label(n, name + "Testo", "", 0, 0, 0, 0, 34, Palette.Ink, align: TextAnchor.MiddleLeft);
        text.node.rect.Stretch(28, 0, 28, 0);
        // Long input stays on one line instead of wrapping inside the field.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    public static Vector2 Size(Node n) => n.rect.size;
}
