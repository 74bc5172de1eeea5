/*
 * Checks the installed fonts in three stages: which characters they have, how FontTextMeasurer
 * measures them, and whether GlyphLayout.Build puts glyphs where the engine's layout expects them.
 * The layout tests need a TestHost but no window. They set the engine's TextMeasurer before the
 * Step that lays out the text, and build the glyphs from the same fonts, because the widths agree
 * only when both sides use one source.
 */
namespace Guida.Engine.Raylib.Tests;

/// <summary>The fonts of the machine, measured without a window.</summary>
public sealed class FontTests
{
    /// <summary>
    /// Throws inside the test that needs a font, so a machine without one fails with the packages
    /// to install.
    /// </summary>
    static FontLibrary Fonts => FontLibrary.Default ?? throw new InvalidOperationException("no font installed (fonts-noto-core or fonts-dejavu-core)");

    [Fact]
    public void EveryCharacterOfItalianAndEnglishTextIsInTheFont()
    {
        const string sample = "èàùòéìçñ«»—‘’“”€…ÈÀÙÒÉÌÇÑ äöüß łęąśćźż œæ ¿¡ °";
        foreach (var face in new[] { Fonts.Regular, Fonts.Bold })
            foreach (var ch in sample.Where(c => c != ' '))
                Assert.True(face.Has(ch), $"{face.Name} lacks '{ch}' (U+{(int)ch:X4})");
        // Only the regular face is asked for the whole set, and U+2190 to U+2212, from the arrows
        // to the minus sign, may be missing.
        foreach (var cp in Charset.Text) Assert.True(Fonts.Regular.Has(cp) || cp is >= 0x2190 and <= 0x2212, $"U+{cp:X4} missing");
    }

    [Fact]
    public void IconFontHasEveryNamedIcon()
    {
        var icons = Fonts.IconFace ?? throw new InvalidOperationException("no icon font (fonts-font-awesome)");
        foreach (var (name, cp) in Icons.Codepoints) Assert.True(icons.Has(cp), $"icon '{name}' U+{cp:X4} missing");
        // Asking for the icon font by name gives the very same face object, and an unknown icon
        // gives an empty string, not an exception.
        Assert.Same(icons, Fonts.Resolve(Icons.FontName, false));
        Assert.Equal("", Icons.Char("no-such-icon"));
    }

    [Fact]
    public void MeasuringAddsUpAndScalesWithSizeAndWeight()
    {
        var m = new FontTextMeasurer(Fonts);
        float a = m.MeasureWidth("Città ", null, 40, false), b = m.MeasureWidth("più bella", null, 40, false);
        // The first part ends in a space, so a trailing space must count in the width. The last
        // argument is the number of decimals compared.
        Assert.Equal(a + b, m.MeasureWidth("Città più bella", null, 40, false), 2);
        Assert.Equal(2 * a, m.MeasureWidth("Città ", null, 80, false), 2);
        Assert.True(m.MeasureWidth("Duomo", null, 40, true) > m.MeasureWidth("Duomo", null, 40, false));
        Assert.True(m.MeasureWidth("W", null, 40, false) > m.MeasureWidth("i", null, 40, false));
        // The line height may be 1 to 1.6 times the font size, here 40 to 64.
        Assert.InRange(m.LineHeight(null, 40), 40f, 64f);
    }

    [Fact]
    public void EngineLayoutWithTheFontMeasurerIsWhatTheGlyphsFill()
    {
        using var host = new TestHost();
        host.Engine.TextMeasurer = new FontTextMeasurer(Fonts);
        var root = host.NewRoot();
        var n = new Node("Etichetta", root);
        n.rect.SetRect(0, 0, 500, 400);
        var t = n.AddComponent<Text>();
        t.fontSize = 40;
        t.text = "Perché la città è così bella? <b>Lì</b> c’è già l’università.";
        t.alignment = TextAnchor.UpperCenter;
        host.Step();
        var layout = t.GetLayout();
        // The text must wrap in the 500-wide rectangle, so that the loop below checks more than
        // one line.
        Assert.True(layout.lines.Count >= 2);
        var glyphs = GlyphLayout.Build(Fonts, layout, t, 500, 400, Color.black);
        // each line's glyphs span the width the engine measured, centred in the rect
        float top = 0;
        foreach (var line in layout.lines)
        {
            // Glyphs are sorted into lines by their baseline, which must fall between the line's
            // top and bottom; top moves down by each line's height.
            var onLine = glyphs.Glyphs.Where(g => g.Baseline > top && g.Baseline < top + line.height).ToList();
            float left = onLine.Min(g => g.X);
            var last = onLine.MaxBy(g => g.X);
            // X is a glyph's left side, so the line ends at the last glyph's X plus its advance,
            // given per em and scaled by the glyph's size.
            float right = last.X + last.Face.AdvanceEm(last.Codepoint) * last.Em;
            Assert.Equal(line.width, right - left, 1);
            Assert.Equal((500 - line.width) / 2, left, 1);
            top += line.height;
        }
        Assert.Contains(glyphs.Glyphs, g => g.Face == Fonts.Bold);
    }

    [Fact]
    public void MarkedTextGetsABandBehindIt()
    {
        using var host = new TestHost();
        host.Engine.TextMeasurer = new FontTextMeasurer(Fonts);
        var n = new Node("Sottotitolo", host.NewRoot());
        n.rect.SetRect(0, 0, 900, 100);
        var t = n.AddComponent<Text>();
        t.fontSize = 38;
        t.text = "prima <mark=#00000080>dentro la banda</mark> dopo";
        host.Step();
        var g = GlyphLayout.Build(Fonts, t.GetLayout(), t, 900, 100, Color.white);
        var band = Assert.Single(g.Marks);
        // The mark's alpha is hexadecimal 80, or 128 / 255 = 0.502, which is 0.5 to two decimals.
        Assert.Equal(0.5f, band.Color.a, 2);
        float before = new FontTextMeasurer(Fonts).MeasureWidth("prima ", null, 38, false);
        float inside = new FontTextMeasurer(Fonts).MeasureWidth("dentro la banda", null, 38, false);
        // The band may stick out by up to 0.3 of the font size on each side: 38 × 0.3 = 11.4
        // pixels on the left, and 22.8 in the whole width.
        Assert.InRange(band.Rect.x, before - 38 * 0.3f, before);
        Assert.InRange(band.Rect.width, inside, inside + 38 * 0.6f);
    }
}
