using System.Diagnostics;
using System.Globalization;
using System.Text;
using Guida.Engine;

namespace Guida.Bench;

/// <summary>
/// Parses a generated 100,000-block subtitle file and compares the time with ffmpeg converting
/// the same file; then plays the file through a subtitle display at 30 simulated frames per
/// second and reports the dearest frame.
/// </summary>
public sealed class SrtBench : IBench
{
    public string Name => "srt";
    public string Summary => "subtitle parse vs ffmpeg, per-frame display cost over 100,000 blocks";

    const int Blocks = 100_000;
    const double Step = 0.5, Shown = 0.4; // each block 0.4 s, then a 0.1 s gap

    public int Run(string[] args)
    {
        int blocks = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : Blocks;
        Log.ToConsole = false;
        var dir = Directory.CreateTempSubdirectory("guida-bench-srt").FullName;
        try
        {
            var file = Path.Combine(dir, "narration.srt");
            File.WriteAllText(file, Generate(blocks), new UTF8Encoding(false));
            Console.WriteLine($"srt: file of {blocks} blocks, {new FileInfo(file).Length / 1024.0 / 1024.0:0.0} MiB");

            // Our parse, whole: read the file and build the block list.
            double cold = TimeOnce(() => Check(SRTParser.Load(File.ReadAllText(file)), blocks));
            double ours = Median(7, () => Check(SRTParser.Load(File.ReadAllText(file)), blocks));

            // ffmpeg reading the same file and writing it out again as subtitles.
            var outFile = Path.Combine(dir, "out.srt");
            if (!RunFfmpeg(file, outFile, out _))
            {
                Console.WriteLine("srt: ffmpeg not available; parse " + Ms(ours));
                return 1;
            }
            int ffBlocks = File.ReadLines(outFile).Count(l => l.Contains("-->", StringComparison.Ordinal));
            if (ffBlocks != blocks) { Console.WriteLine($"srt: ffmpeg wrote {ffBlocks} blocks, expected {blocks}"); return 1; }
            var ff = new List<double>();
            for (int i = 0; i < 5; i++) { RunFfmpeg(file, outFile, out var s); ff.Add(s); }
            double ffmpeg = ff.Order().ElementAt(ff.Count / 2);
            Console.WriteLine($"srt: parse guida {Ms(ours)} (first run {Ms(cold)}), ffmpeg {Ms(ffmpeg)}");
            Console.WriteLine(FormattableString.Invariant($"srt: guida/ffmpeg {ours / ffmpeg:0.000}"));

            var text = File.ReadAllText(file);
            LookupsAlone(text, blocks);
            PlayThroughDisplay(text, blocks);
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static void Check(List<SubtitleBlock>? list, int expected)
    {
        if (list == null || list.Count != expected) throw new InvalidOperationException($"parsed {list?.Count} blocks, expected {expected}");
    }

    /// <summary>Plays the whole file on the manual clock at 30 fps (no audio source: the display's
    /// own clock) and measures each frame; then one seek back to the middle.</summary>
    static void PlayThroughDisplay(string text, int blocks)
    {
        var clock = new ManualClock();
        var engine = Guida.Engine.Engine.Create(new EngineOptions { Clock = clock, DataFolder = Path.Combine(Path.GetTempPath(), "guida-bench-srt-data") });
        var node = new Node("bench subtitles");
        var label = node.AddComponent<Text>();
        var disp = node.AddComponent<SubtitleDisplayer>();
        disp.Text = label;
        // The display follows an audio source as in the players: a silent clip as long as the file.
        var audio = node.AddComponent<AudioSource>();
        const int Hz = 50;
        audio.clip = AudioClip.Create("silence", (int)((blocks * Step + 4) * Hz), 1, Hz);
        disp.audio = audio;
        int changes = 0;
        disp.onSubtitleChanged.AddListener(_ => changes++);
        disp.Subtitle = new TextAsset("bench", text);
        disp.inizializza();
        disp.onInizia(false);
        audio.Play();
        // The parse's garbage is collected before playing, so the frames measure playback alone.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        double end = blocks * Step + 2;
        long frames = (long)(end * 30);
        long worst = 0, worstWarm = 0, total = 0, worstFrame = 0;
        int gcBefore = GC.CollectionCount(0);
        var times = new long[frames];
        for (long f = 0; f < frames; f++)
        {
            clock.Advance(1 / 30.0);
            long t0 = Stopwatch.GetTimestamp();
            engine.Step();
            long dt = Stopwatch.GetTimestamp() - t0;
            times[f] = dt;
            total += dt;
            if (dt > worst) worst = dt;
            if (f >= 30 && dt > worstWarm) { worstWarm = dt; worstFrame = f; }
        }
        Array.Sort(times);
        double tick = 1e6 / Stopwatch.Frequency;
        Console.WriteLine(FormattableString.Invariant(
            $"srt: {frames} frames played, {changes} changes shown (expected {2 * blocks - 1}); frame cost mean {total * tick / frames:0.00} µs, p99.9 {times[(long)(frames * 0.999)] * tick:0.0} µs"));
        Console.WriteLine(FormattableString.Invariant(
            $"srt: largest whole frame through the display {worstWarm * tick:0.0} µs after the first second (engine step, collections included), at frame {worstFrame} ({worst * tick:0.0} µs including start-up; {GC.CollectionCount(0) - gcBefore} collections)"));
        if (!label.text.StartsWith($"Block {blocks}\r\n", StringComparison.Ordinal)) Console.WriteLine($"srt: WARNING the label shows \"{label.text}\" at the end");

        // A seek back to the middle: the player moves the audio and asks for a refresh; the display
        // restarts over the same blocks and runs through every block before the new position
        // within that one frame.
        audio.time = (float)(blocks / 2 * Step + 0.1);
        disp.needRefresh = true;
        clock.Advance(1 / 30.0);
        long t1 = Stopwatch.GetTimestamp();
        engine.Step();
        double seek = (Stopwatch.GetTimestamp() - t1) * tick;
        Console.WriteLine(FormattableString.Invariant($"srt: seek back to block {blocks / 2 + 1}: catch-up through {blocks / 2} blocks in one frame {seek / 1000:0.0} ms (showing \"{label.text.Split('\r')[0]}\")"));
        engine.Shutdown();
    }

    /// <summary>The lookups alone, as the display makes them each frame (until the block on show
    /// comes back), over the same 30 fps clock: the cost of following the file without the engine.</summary>
    static void LookupsAlone(string text, int blocks)
    {
        var parser = new SRTParser(text);
        GC.Collect();
        long frames = (long)((blocks * Step + 2) * 30), worst = 0, worstWarm = 0;
        SubtitleBlock? shown = null;
        int changes = 0;
        for (long f = 0; f < frames; f++)
        {
            float t = (float)(f / 30.0);
            long t0 = Stopwatch.GetTimestamp();
            while (true)
            {
                var b = parser.GetForTime(t);
                if (b == null || ReferenceEquals(b, shown)) break;
                shown = b;
                changes++;
            }
            long dt = Stopwatch.GetTimestamp() - t0;
            if (dt > worst) worst = dt;
            if (f >= 30 && dt > worstWarm) worstWarm = dt;
        }
        double tick = 1e6 / Stopwatch.Frequency;
        Console.WriteLine(FormattableString.Invariant(
            $"srt: lookups alone over {frames} frames: {changes} changes, largest per-frame lookup {worstWarm * tick:0.00} µs after the first second ({worst * tick:0.00} µs with start-up)"));
    }

    static string Generate(int blocks)
    {
        var rnd = new Random(42);
        string[] words = ["la", "torre", "del", "castello", "fu", "costruita", "nel", "secolo", "dai", "signori", "della", "valle", "e", "restaurata", "dopo", "il", "terremoto"];
        var sb = new StringBuilder(blocks * 90);
        for (int i = 0; i < blocks; i++)
        {
            double from = i * Step, to = from + Shown;
            sb.Append(i + 1).Append("\r\n").Append(Stamp(from)).Append(" --> ").Append(Stamp(to)).Append("\r\n");
            sb.Append("Block ").Append(i + 1);
            if (rnd.Next(2) == 0)
            {
                sb.Append("\r\n");
                for (int w = 0; w < 6; w++) sb.Append(w == 0 ? "" : " ").Append(words[rnd.Next(words.Length)]);
            }
            sb.Append("\r\n\r\n");
        }
        return sb.ToString();
    }

    static string Stamp(double s)
    {
        long ms = (long)Math.Round(s * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3_600_000:00}:{ms / 60_000 % 60:00}:{ms / 1000 % 60:00},{ms % 1000:000}");
    }

    static bool RunFfmpeg(string input, string output, out double seconds)
    {
        seconds = 0;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-i", input, "-f", "srt", output }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            seconds = sw.Elapsed.TotalSeconds;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static double TimeOnce(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalSeconds; }
    static double Median(int runs, Action a) =>
        Enumerable.Range(0, runs).Select(_ => TimeOnce(a)).Order().ElementAt(runs / 2);
    static string Ms(double s) => FormattableString.Invariant($"{s * 1000:0.0} ms");
}
