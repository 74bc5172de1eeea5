using System.Diagnostics;
using System.Text.Json.Nodes;
using Guida.Engine;
using Guida.Testing;

namespace Guida.Cli.Tests;

/// <summary>
/// Runs the tour scripts of tests/automation in the real app (window on the test display, embedded
/// content server, the generated Calvessa package), in Italian and in English, each in a fresh data
/// folder and a working folder holding the virtual camera's pictures and the screenshots.
/// </summary>
public class TourAutomationTests
{
    static string Repo => RepositoryPaths.FindRoot() ?? throw new InvalidOperationException("repository not found");

    public static TheoryData<string, bool> Scripts()
    {
        var data = new TheoryData<string, bool>();
        foreach (var f in Directory.GetFiles(Path.Combine(Repo, "tests", "automation"), "tour-*.txt").Order())
            foreach (var english in new[] { false, true })
                data.Add(Path.GetFileName(f), english);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Tour_script_runs_to_the_end_in_the_window(string script, bool english)
    {
        if (!Directory.Exists(Path.Combine(Repo, "content", "package")))
            throw new InvalidOperationException("content/package is missing: run ./guida content build");
        var work = Path.Combine(Path.GetTempPath(), "guida-tour-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(Path.Combine(work, "qr"));
        Directory.CreateDirectory(Path.Combine(work, "shots"));
        Directory.CreateDirectory(data);
        // the camera's pictures, two seconds each: a wall, a code of no station, the printed code of station 2
        QrFrames.SaveWall(new QrShot(1280, 720, BlurSigma: 1, Seed: 10), Path.Combine(work, "qr", "1.png"));
        QrFrames.Save("Calvessa", new QrShot(1280, 720, 0.35, RotationDeg: 4, BlurSigma: 0.8, NoiseSigma: 5, Seed: 11), Path.Combine(work, "qr", "2.png"));
        QrFrames.Save("CALVESSA_2", new QrShot(1280, 720, 0.4, RotationDeg: -6, BlurSigma: 1, NoiseSigma: 8, CenterX: 0.52, Seed: 12), Path.Combine(work, "qr", "3.png"));
        var text = File.ReadAllText(Path.Combine(Repo, "tests", "automation", script));
        // the settings of the package, in the script's language and with the script's "# config: KEY=VALUE"
        // lines; the first start keeps a settings file already there
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo, "content", "package", "Config.ini")))!.AsObject();
        config["currentLingua"] = english ? 1 : 0;
        foreach (var line in text.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("# config:")))
        {
            var kv = line["# config:".Length..].Split('=', 2, StringSplitOptions.TrimEntries);
            config[kv[0]] = JsonNode.Parse(kv[1]);
        }
        File.WriteAllText(Path.Combine(data, "Config.ini"), config.ToJsonString());
        if (english)
            text = text.Replace("\"Codice non riconosciuto\"", "\"Code not recognised\"").Replace("\"Il bastione\"", "\"The bastion\"");
        var file = Path.Combine(work, script);
        File.WriteAllText(file, text);

        var r = Run(work, "--data", data, "--permissions", "granted", "--CameraSource", "qr", "--automate", file, "--mute");
        Assert.True(r.code == 0, $"{script} ({(english ? "English" : "Italian")}) failed ({r.code}):\n{r.output}");
        foreach (var line in text.Split('\n').Where(l => l.StartsWith("screenshot ")))
            Assert.True(File.Exists(Path.Combine(work, line["screenshot ".Length..].Trim())), line);
        CheckPictures(work);
        Keep(work, script, english);
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    /// <summary>What some screenshots must show, on the 540 × 960 window (half the canvas).</summary>
    static void CheckPictures(string work)
    {
        var shots = Path.Combine(work, "shots");
        if (Load(Path.Combine(shots, "qr-camera.png")) is { } cam)
        {
            // the camera's picture fills the screen behind the viewfinder: bright, varied colour, not the page's ink
            int lit = Count(cam, 80, 300, 380, 300, p => p.r + p.g + p.b > 240);
            Assert.True(lit > 380 * 300 * 0.8, $"the camera picture is not drawn: {lit} lit pixels");
        }
        if (Load(Path.Combine(shots, "tour-home.png")) is { } home)
        {
            // teal banner, and ink letters on the first section's white card
            Assert.True(Near(home.GetPixel32(270, 20), (0x0F, 0x5C, 0x63)), "banner " + home.GetPixel32(270, 20));
            int ink = Count(home, 92, 524, 300, 28, p => p.r < 90 && p.g < 90 && p.b < 90);
            Assert.True(ink > 150, $"the first section's name is not drawn: {ink} ink pixels");
        }
    }

    static Texture2D? Load(string file)
    {
        if (!File.Exists(file)) return null;
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)), file);
        return t;
    }

    static int Count(Texture2D t, int x, int y, int w, int h, Func<Color32, bool> test)
    {
        int n = 0;
        for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) if (test(t.GetPixel32(i, j))) n++;
        return n;
    }

    static bool Near(Color32 p, (int r, int g, int b) c) => Math.Abs(p.r - c.r) < 16 && Math.Abs(p.g - c.g) < 16 && Math.Abs(p.b - c.b) < 16;

    /// <summary>Keeps the screenshots in GUIDA_SHOTS (when set) to look at them.</summary>
    static void Keep(string work, string script, bool english)
    {
        var keep = Environment.GetEnvironmentVariable("GUIDA_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        var to = Path.Combine(keep, (english ? "en-" : "it-") + Path.GetFileNameWithoutExtension(script));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(Path.Combine(work, "shots"))) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    static (int code, string output) Run(string cwd, params string[] args)
    {
        var cli = Path.Combine(AppContext.BaseDirectory, "Guida.Cli.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        psi.ArgumentList.Add(cli);
        psi.ArgumentList.Add("run");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["GUIDA_REPO"] = Repo;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run through ./guida test, which starts Xvfb");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        var all = stdout.Result + stderr.Result;
        var lines = all.Split('\n').Where(l => !l.Contains("dataString") && !l.Contains("Icona gia")).TakeLast(40);
        return (p.ExitCode, string.Join('\n', lines));
    }
}
