using System.Diagnostics;
using Guida.Cli.Showcase;

namespace Guida.Engine.Raylib.Tests;

/// <summary>Input through the X server, as a user gives it: xdotool moves the real pointer, clicks
/// and types into the showcase window while an automation script waits for the result.</summary>
public sealed class RealInputTests
{
    static string display = "";

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)}"); }
        return output.Trim();
    }

    static void WaitForReady(string ready)
    {
        var watch = Stopwatch.StartNew();
        while (!File.Exists(ready))
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("the window never drew its first screen");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void CtrlDragPinchesWithTwoFingersMirroredAboutTheCentre()
    {
        var dir = AppProcess.TempDir();
        var script = Path.Combine(dir, "pinch.txt");
        var ready = Path.Combine(dir, "ready.png");
        var sent = Path.Combine(dir, "sent");
        File.WriteAllText(script, $"screenshot {ready}\nwait-file {sent}\nexpect-text Zoom \"Zoom 2.0×\"\nquit\n");
        var title = "Guida " + Guid.NewGuid().ToString("N")[..8];
        var (name, xvfb) = AppProcess.StartXvfb();
        display = name;
        AppProcess.Result r;
        try
        {
            r = AppProcess.Run(TimeSpan.FromSeconds(90), name, _ =>
            {
                var id = Xdotool("search", "--sync", "--name", title).Split('\n')[0];
                WaitForReady(ready);
                // fingers at 160 canvas pixels either side of the centre, then 320: twice as far apart
                Xdotool("mousemove", "--window", id, ((540 + 160) / 2).ToString(), (960 / 2).ToString());
                Xdotool("keydown", "Control_L");
                Thread.Sleep(100);
                Xdotool("mousedown", "1");
                Thread.Sleep(150);
                for (int step = 1; step <= 8; step++)
                {
                    Xdotool("mousemove", "--window", id, ((540 + 160 + 20 * step) / 2).ToString(), (960 / 2).ToString());
                    Thread.Sleep(40);
                }
                Thread.Sleep(150);
                Xdotool("mouseup", "1");
                Xdotool("keyup", "Control_L");
                File.WriteAllText(sent, "");
            }, "--data", dir, "--scene", "WidgetShowcase", "--automate", script, "--mute", "--title", title);
        }
        finally { xvfb.Kill(); xvfb.Dispose(); }
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout}\n{r.Stderr}");
    }

    [Fact]
    public void ClickTypeAndClickThroughTheXServer()
    {
        var dir = AppProcess.TempDir();
        var script = Path.Combine(dir, "wait.txt");
        var ready = Path.Combine(dir, "ready.png");
        var sent = Path.Combine(dir, "sent");
        // the first screenshot tells the test the screen is built and drawn; the test's "sent" file
        // tells the script every gesture has reached the X server, however slowly xdotool ran
        File.WriteAllText(script, $"screenshot {ready}\nwait-file {sent}\nexpect-text Saluto \"Ciao, Luca!\"\nquit\n");
        var title = "Guida " + Guid.NewGuid().ToString("N")[..8];
        var (name, xvfb) = AppProcess.StartXvfb();
        display = name;
        using var _x = xvfb;
        AppProcess.Result r;
        try
        {
        r = AppProcess.Run(TimeSpan.FromSeconds(90), name, _ =>
        {
            var id = Xdotool("search", "--sync", "--name", title).Split('\n')[0];
            WaitForReady(ready);
            void ClickAt(Rect canvas)
            {
                // the default 540 × 960 window shows the canvas at half size
                Xdotool("mousemove", "--window", id, ((int)(canvas.centerX / 2)).ToString(), ((int)(canvas.centerY / 2)).ToString());
                Thread.Sleep(100);
                // an ordinary click (about a tenth of a second): the window reads its button state
                // between frames, so a press and release that both fall inside one frame's drawing
                // (15 ms is less than a software-drawn frame) would reach the app as no click at all
                Xdotool("mousedown", "1");
                Thread.Sleep(100);
                Xdotool("mouseup", "1");
                Thread.Sleep(200);
            }
            ClickAt(WidgetShowcase.NameFieldRect);
            Xdotool("type", "--delay", "30", "Luca");
            Thread.Sleep(200);
            ClickAt(WidgetShowcase.GreetButtonRect);
            File.WriteAllText(sent, "");
        }, "--data", dir, "--scene", "WidgetShowcase", "--automate", script, "--mute", "--title", title);
        }
        finally { xvfb.Kill(); }
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout}\n{r.Stderr}");
    }
}
