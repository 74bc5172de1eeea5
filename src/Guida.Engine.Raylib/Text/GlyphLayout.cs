namespace Guida.Engine.Raylib;

/// <summary>One character placed for drawing, in canvas units relative to the text's rect.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, float Em, FontFace Face, Color Color);

/// <summary>A coloured band behind a stretch of marked text.</summary>
public readonly record struct MarkBand(Rect Rect, Color Color);

/// <summary>
/// Places the characters of the engine's text layout (lines of styled runs) in the rect, with the
/// text's alignment, using the same advances the measurer gave the engine: what is drawn is what
/// was measured.
/// </summary>
public sealed class GlyphLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<MarkBand> Marks = new();

    public static GlyphLayout Build(FontLibrary fonts, TextLayout layout, Text t, float width, float height, Color baseColor)
    {
        var g = new GlyphLayout();
        g.Place(fonts, layout, t, width, height, baseColor);
        return g;
    }

    void Place(FontLibrary fonts, TextLayout layout, Text t, float width, float height, Color baseColor)
    {
        var (ax, ay) = Align(t.alignment);
        bool baseBold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var primary = fonts.Resolve(t.font, baseBold);
        float ratio = primary.AscentEm / primary.LineHeightEm;
        // lines that do not fit are dropped when overflow is truncated, but never the first one
        int count = layout.lines.Count;
        if (t.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0; int n = 0;
            foreach (var line in layout.lines) { if (n > 0 && used + line.height > height + 0.5f) break; used += line.height; n++; }
            count = n;
        }
        float total = 0;
        for (int i = 0; i < count; i++) total += layout.lines[i].height;
        float top = (height - total) * ay;
        for (int li = 0; li < count; li++)
        {
            var line = layout.lines[li];
            float left = (width - line.width) * ax;
            if (!float.IsFinite(left)) left = 0;
            float lineSpacing = t.lineSpacing > 0 ? t.lineSpacing : 1f;
            float baseline = top + (line.height / lineSpacing) * ratio + (line.height - line.height / lineSpacing) / 2f;
            float pen = left;
            foreach (var run in line.runs)
            {
                var face = fonts.Resolve(run.font ?? t.font, run.bold || baseBold);
                int size = run.size is int s ? (t.resizeTextForBestFit && t.fontSize > 0 ? Math.Max(1, s * layout.fontSize / t.fontSize) : s) : layout.fontSize;
                var color = run.color is Color c ? c.WithAlpha(c.a * baseColor.a) : baseColor;
                float start = pen;
                var text = run.text;
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = text[i];
                    if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                    if (cp == '\n' || cp == '\r') continue;
                    if (cp == '\t') cp = ' ';
                    if (cp != ' ') Glyphs.Add(new PlacedGlyph(cp, pen, baseline, size, face, color));
                    pen += face.AdvanceEm(cp) * size;
                }
                if (run.mark is Color m && pen > start)
                {
                    float pad = size * 0.25f;
                    Marks.Add(new MarkBand(new Rect(start - pad, top, pen - start + 2 * pad, line.height), m));
                }
            }
            top += line.height;
        }
    }

    public static (float x, float y) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
    };
}
