/*
 * Runs the showcase app once, saves one screenshot and checks its pixels against predicted
 * colours. xUnit creates the Shot fixture a single time for the class and passes it to the
 * constructor of each test, so the tests read the same picture and must not change it. Positions
 * are mostly given in canvas units and converted by Png to window pixels, at half size in the
 * default window. Colours are compared with a tolerance, since glyph edges, blending and texture
 * compression shift them slightly.
 */
using Guida.Cli.Showcase;

namespace Guida.Engine.Raylib.Tests;

/// <summary>The showcase in a real window under X: one screenshot, checked where it matters.</summary>
public sealed class ShowcaseWindowTests : IClassFixture<ShowcaseWindowTests.Shot>
{
    public sealed class Shot
    {
        public readonly Png Image;
        public readonly string Path;
        public Shot()
        {
            var dir = AppProcess.TempDir();
            // The full name System.IO.Path is needed because the field called Path hides the class
            // here.
            Path = System.IO.Path.Combine(dir, "showcase.png");
            var r = AppProcess.Run(TimeSpan.FromSeconds(90), "--data", dir, "--scene", WidgetShowcase.SceneName, "--screenshot", Path, "--after", "1", "--mute");
            // Throwing here fails the tests of this class with the app's own error output, rather
            // than with a later error about an unreadable picture.
            if (r.ExitCode != 0 || !File.Exists(Path)) throw new InvalidOperationException($"screenshot run failed ({r.ExitCode}): {r.Stderr}");
            Image = new Png(Path);
        }
    }

    readonly Png png;
    public ShowcaseWindowTests(Shot shot) { png = shot.Image; }

    /// <summary>
    /// Ink serves both as the text colour and as the subtitle band's colour before blending.
    /// </summary>
    static readonly (int, int, int) Ink = (0x1F, 0x24, 0x28), Cream = (0xF6, 0xF1, 0xE7);

    [Fact]
    public void WindowHasTheDefaultPortraitSize()
    {
        // This width makes Png.Scale 0.5, and the pixel counts demanded in the other tests depend
        // on that scale.
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
    }

    [Fact]
    public void TextIsDrawnInInkOnTheCardAndInWhiteOnTheHeader()
    {
        // the sentence's lines: many ink pixels, and the card's white between them
        var sentence = new Rect(WidgetShowcase.CardRect.x + 40, WidgetShowcase.CardRect.y + 100, 904, 150);
        // Count visits window pixels, so the 904 × 150 canvas area holds about 452 × 75 = 33,900
        // of them. The tolerance of 40 also takes in the darker part of the smoothed glyph edges.
        int ink = png.Count(sentence, p => Png.Near(p, Ink, 40));
        int paper = png.Count(sentence, p => Png.Near(p, (255, 255, 255), 8));
        Assert.True(ink > 1500, $"only {ink} ink pixels where the Italian sentence is drawn");
        Assert.True(paper > ink, "the sentence area is not mostly card white");
        int white = png.Count(new Rect(100, 40, 300, 80), p => Png.Near(p, (255, 255, 255), 30));
        Assert.True(white > 300, $"only {white} white pixels in the header title");
    }

    [Fact]
    public void CollapsedPanelDrawsNothing()
    {
        // the hidden panel is pure red with white text; nothing red may reach the screen anywhere
        int red = png.Count(new Rect(0, 0, 1080, 1920), p => p.r > 220 && p.g < 50 && p.b < 50);
        // White text has high green and blue and so is not counted; a single pixel of the panel's
        // red is enough to fail.
        Assert.Equal(0, red);
    }

    [Fact]
    public void SubtitleBandIsDarkAndTranslucent()
    {
        // along the band's middle row, between the glyphs: ink at 72 % over cream
        var band = WidgetShowcase.SubtitleRect;
        float y = band.centerY;
        // 0xB8 / 255 is about 0.72, which gives (91, 93, 93). That is over 50 away from Ink in
        // each channel, so the two tolerances below can't both accept one pixel.
        var expected = Blend(Ink, Cream, 0xB8 / 255f);
        int bandPixels = 0, inkPixels = 0;
        // Two canvas units are one window pixel at the default size, so each sample reads a new
        // pixel.
        for (float x = band.x; x < band.xMax; x += 2)
        {
            var p = png.At(x, y - 24); // above the lower-case letters, below the band's top
            if (Png.Near(p, expected, 10)) bandPixels++;
            if (Png.Near(p, Ink, 6)) inkPixels++;
        }
        Assert.True(bandPixels > 150, $"only {bandPixels} samples show the translucent band colour {expected}");
        Assert.Equal(0, inkPixels); // an opaque band would show pure ink
        // and the cream around the band is untouched
        Assert.True(Png.Near(png.At(band.x + 4, band.y + 4), Cream, 4) || Png.Near(png.At(band.x + 4, band.y + 4), expected, 10));
    }

    /// <summary>
    /// Mixes the stored 8-bit values directly, channel by channel, with no gamma step: a of 1 gives
    /// top, 0 gives under.
    /// </summary>
    static (int, int, int) Blend((int r, int g, int b) top, (int r, int g, int b) under, float a) =>
        ((int)MathF.Round(top.r * a + under.r * (1 - a)), (int)MathF.Round(top.g * a + under.g * (1 - a)), (int)MathF.Round(top.b * a + under.b * (1 - a)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CompressedSamplesShowTheirQuadrantColours(int quadrant)
    {
        // Quadrants run left to right, then top to bottom, so 2 is bottom left and gives (0.25,
        // 0.75). Sampling the middle of a quadrant keeps clear of the borders, where neighbouring
        // colours can mix.
        float qx = quadrant % 2 == 0 ? 0.25f : 0.75f, qy = quadrant < 2 ? 0.25f : 0.75f;
        var d = WidgetShowcase.Dxt1Rect;
        var dxt = png.At(d.x + d.width * qx, d.y + d.height * qy);
        // DXT1 stores its base colours in 5, 6 and 5 bits, so the expected value is one already
        // reduced to that precision.
        Assert.True(Png.Near(dxt, SampleTextures.Expected565(quadrant), 4), $"DXT1 quadrant {quadrant}: {dxt} instead of {SampleTextures.Expected565(quadrant)}");
        var p = WidgetShowcase.PvrtcRect;
        var pvr = png.At(p.x + p.width * qx, p.y + p.height * qy);
        Assert.True(Png.Near(pvr, SampleTextures.ExpectedPvrtc(quadrant), 6), $"PVRTC quadrant {quadrant}: {pvr} instead of {SampleTextures.ExpectedPvrtc(quadrant)}");
    }
}
