namespace Guida.Engine.Raylib.Tests;

/// <summary>A window of another shape than the canvas, and a machine without sound.</summary>
public sealed class WindowShapeTests
{
    [Fact]
    public void WiderWindowShowsTheCanvasCentredBetweenBarsAndPlaysSilentlyWithOneWarning()
    {
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "wide.png");
        var script = Path.Combine(dir, "shot.txt");
        File.WriteAllText(script, $"wait 0.3\nscreenshot {shot}\nwait 0.3\nquit\n");
        // not muted: the sound device is tried
        var r = AppProcess.Run(TimeSpan.FromSeconds(90), "--data", dir, "--scene", "WidgetShowcase", "--size", "800x960", "--automate", script);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = new Png(shot);
        Assert.Equal(800, png.Width);
        // 800 × 960 holds the canvas at half size, 540 wide: 130 pixels of bar on each side
        var bar = (0x15, 0x18, 0x1B);
        foreach (var x in new[] { 5, 125, 675, 795 })
            Assert.True(Png.Near(png.Pixel(x, 480), bar, 2), $"x {x}: {png.Pixel(x, 480)} is not the bar colour");
        Assert.True(Png.Near(png.Pixel(135, 900), (0xF6, 0xF1, 0xE7), 3), "the canvas's cream does not start after the bar");
        Assert.True(Png.Near(png.Pixel(400, 10), (0x0F, 0x5C, 0x63), 3), "the header is not centred in the window");

        var warnings = (r.Stdout + r.Stderr).Split('\n').Count(l => l.Contains("No sound device: audio plays silently"));
        if (!AudioOutput.SoundDeviceLikely()) Assert.Equal(1, warnings);
        else Assert.InRange(warnings, 0, 1);
    }
}
