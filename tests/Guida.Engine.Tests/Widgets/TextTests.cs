/*
 * Checks how text is broken into lines, sized and parsed for rich-text tags. The layout tests
 * build a Text on a fresh host through Label, which installs a measurer with predictable widths,
 * and then read GetLayout or usedFontSize. The parser test needs no host and calls RichText
 * directly.
 */
namespace Guida.Engine.Tests;

public class TextTests
{
    /// <summary>Every character 10 px wide at any size, lines as tall as the size: easy arithmetic.</summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Each character is half the font size wide, so at size 20 "uno due" measures 7 * 20 / 2 =
        /// 70. The font and bold arguments have no effect on it.
        /// </summary>
        public float MeasureWidth(string text, string? font, int fontSize, bool bold) => text.Length * fontSize / 2f;
        public float LineHeight(string? font, int fontSize) => fontSize;
    }

    /// <summary>
    /// The measurer has to be in place before a test reads the layout, since the expected line
    /// breaks depend on its widths.
    /// </summary>
    static Text Label(TestHost host, float w, float h, string text, int size = 20)
    {
        host.Engine.TextMeasurer = new FixedMeasurer();
        var n = new Node("T", host.NewRoot());
        n.rect.SetRect(0, 0, w, h);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        return t;
    }

    [Theory]
    [InlineData("uno due tre", 100, new[] { "uno due", "tre" })]       // 10 px per char at 20
    [InlineData("uno\ndue", 1000, new[] { "uno", "due" })]
    [InlineData("abcdefghijklmno", 100, new[] { "abcdefghij", "klmno" })] // a word wider than the line breaks
    [InlineData("<b>uno</b> <color=red>due</color> tre", 100, new[] { "uno due", "tre" })]
    public void WrapsAtWordsToTheRectWidth(string text, float width, string[] lines)
    {
        using var host = new TestHost();
        var t = Label(host, width, 1000, text);
        Assert.Equal(lines, t.GetLayout().lines.Select(l => l.text).ToArray());
        Assert.True(t.GetLayout().lines.All(l => l.width <= width));
    }

    [Theory]
    [InlineData("abcd", 200, 100, 40, 100)]    // one line: width 4*s/2 <= 200 -> s <= 100, height s <= 100
    [InlineData("ab ab ab ab", 100, 100, 10, 40)] // two words a line at 40; at 41 four lines no longer fit
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, 10, 12, 12)] // nothing fits: the minimum
    public void BestFitPicksTheLargestSizeThatFits(string text, float w, float h, int min, int expected)
    {
        using var host = new TestHost();
        var t = Label(host, w, h, text);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = min;
        t.resizeTextMaxSize = 100;
        Assert.Equal(expected, t.usedFontSize);
        // The minimum size is the fallback even when it overflows, so the height is checked only
        // above it. In the last case 26 letters at size 12 cannot fit a 10 by 10 box.
        if (expected > min) Assert.True(t.GetLayout().height <= h);
    }

    [Fact]
    public void RichTextRunsCarryColourBoldMarkAndFont()
    {
        var runs = RichText.Parse("<font=\"SEGUISB SDF\"><mark color=000000099 >Testo <b>forte</b> <color=#FF0000>rosso</color></mark> <x>");
        // An unknown tag such as <x> stays in the text as written, while the known tags vanish and
        // split the runs.
        Assert.Equal(new[] { "Testo ", "forte", " ", "rosso", " <x>" }, runs.Select(r => r.text).ToArray());
        Assert.All(runs.Take(4), r => Assert.Equal("SEGUISB SDF", r.font));
        Assert.Equal(new Color(0, 0, 0, 0x99 / 255f), runs[0].mark);
        Assert.True(runs[1].bold);
        Assert.False(runs[2].bold);
        Assert.Equal(Color.red, runs[3].color);
        Assert.Null(runs[4].mark);
        Assert.Equal(" spazio", RichText.Strip("<color=orange> spazio</color>"));
        Assert.Equal("a < b", RichText.Strip("a < b"));
    }
}
