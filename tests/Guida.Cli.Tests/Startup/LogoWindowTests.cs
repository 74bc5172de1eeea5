using System.Diagnostics;
using Guida.Engine;

namespace Guida.Cli.Tests.Startup;

/// <summary>The start-up screen in the real window under a virtual display: the first picture a
/// visitor sees, and the sheet about the position that follows it.</summary>
public class LogoWindowTests
{
    static readonly Lazy<string> Display = new(() =>
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(d)) return d;
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started");
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
        return ":" + line?.Trim();
    });

    static Texture2D Screenshot(double after, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-logo-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "logo.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Guida.Cli.dll"), "run", "--data", Path.Combine(dir, "data"),
                     "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mute" }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(90_000), "the app did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output.Result}\n{err.Result}");
        using var host = new TestHost();
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(File.ReadAllBytes(png)));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return tex;
    }

    /// <summary>The pixel at a canvas point (1080 × 1920) of a screenshot of any window size.</summary>
    static Color32 At(Texture2D shot, float x, float y) => shot.GetPixel32((int)(x * shot.width / 1080f), (int)(y * shot.height / 1920f));

    static void Near(string hex, Color32 c, int tolerance = 12)
    {
        Color32 e = Color.Hex(hex);
        Assert.True(Math.Abs(e.r - c.r) <= tolerance && Math.Abs(e.g - c.g) <= tolerance && Math.Abs(e.b - c.b) <= tolerance,
            $"expected about {hex}, found #{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    [Fact]
    public void The_first_frames_show_the_mark_the_name_and_the_progress_then_the_sheet_rises()
    {
        // a receiver without a fix keeps the screen on its own pictures for fifteen seconds
        var first = Screenshot(1.0, "--permissions", "granted", "--location", "nofix", "--ServerBaseUrl", "http://127.0.0.1:9/");
        Near("#F6F1E7", At(first, 60, 60));            // cream page
        Near("#0F5C63", At(first, 540, 560));          // the teal disc of the mark
        Near("#FFFFFF", At(first, 540, 680), 30);      // the white pin inside it
        Near("#C65A3A", At(first, 680, 520));          // the terracotta point
        Near("#DCEBEC", At(first, 320, 650));          // the pale halo
        int ink = 0;
        for (int x = 300; x < 780; x += 4)
            if (At(first, x, 1045).r < 80) ink++;
        Assert.True(ink > 10, "the app's name is not drawn");

        var sheet = Screenshot(4);
        Near("#FFFFFF", At(sheet, 60, 1300), 4);        // the sheet's white card
        Near("#0F5C63", At(sheet, 540, 1712));          // its proceed button
        var shaded = At(sheet, 60, 60);
        Assert.True(shaded.r < 120, "the page behind the sheet is not shaded");
    }
}
