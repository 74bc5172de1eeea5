/*
 * Makes a noisy stereo clip with ffmpeg, then decodes it five times with AudioClip.LoadOgg and
 * five times with ffmpeg, and compares the fastest run of each. Our side is timed with a stopwatch
 * in this process, while ffmpeg's time is read from the text it prints. The helper Ffmpeg runs the
 * tool for both purposes and returns success together with the error output. Any failure on either
 * side ends the benchmark with exit code 1, and the temporary folder is deleted in each case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Guida.Engine;

namespace Guida.Bench;

/// <summary>Decodes a two-minute Ogg Vorbis clip, made with ffmpeg for the run, with our loader and with
/// ffmpeg itself (to raw 32-bit floats) on the same file.</summary>
public sealed class OggDecodeBench : IBench
{
    public string Name => "ogg-decode";
    public string Summary => "decode a generated 2-minute Ogg Vorbis clip: × real time, against ffmpeg -f f32le";

    const int Seconds = 120;

    public int Run(string[] args)
    {
        Log.ToConsole = false;
        var folder = Directory.CreateTempSubdirectory("guida-bench-ogg-").FullName;
        try
        {
            var clip = Path.Combine(folder, "clip.ogg");
            // A narration-like signal: a tone over pink noise, stereo 44.1 kHz, ffmpeg's libvorbis at quality 5.
            var (ok, err) = Ffmpeg("-v", "error", "-y",
                "-f", "lavfi", "-i", $"sine=frequency=330:sample_rate=44100:duration={Seconds}",
                "-f", "lavfi", "-i", $"anoisesrc=color=pink:amplitude=0.2:sample_rate=44100:duration={Seconds}",
                "-filter_complex", "[0:a][1:a]amix=inputs=2,aformat=channel_layouts=stereo", "-c:a", "libvorbis", "-q:a", "5", clip);
            if (!ok) { Console.Error.WriteLine("ogg-decode: ffmpeg could not make the clip: " + err); return 1; }

            AudioClip.LoadOgg(clip); // warm-up
            double ours = double.MaxValue;
            AudioClip? decoded = null;
            for (int i = 0; i < 5; i++)
            {
                var w = Stopwatch.StartNew();
                decoded = AudioClip.LoadOgg(clip);
                // The minimum is kept because other work on the machine can only make a run
                // slower.
                ours = Math.Min(ours, w.Elapsed.TotalSeconds);
            }
            // The loop keeps only the last result, so this checks the fifth decode; the clip's
            // length, channels and rate are printed from it.
            if (decoded == null) { Console.Error.WriteLine("ogg-decode: our decoder failed"); return 1; }

            // ffmpeg's own measure of its run (-benchmark "rtime"), so process start-up is not counted.
            double theirs = double.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                var (fok, ferr) = Ffmpeg("-hide_banner", "-nostats", "-benchmark", "-i", clip, "-f", "f32le", "-y", "/dev/null");
                // ffmpeg writes its benchmark line to standard error; from "rtime=0.420s" the
                // group takes 0.420.
                var m = Regex.Match(ferr, @"rtime=([0-9.]+)s");
                if (!fok || !m.Success) { Console.Error.WriteLine("ogg-decode: ffmpeg decode failed: " + ferr); return 1; }
                theirs = Math.Min(theirs, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }

            var size = new FileInfo(clip).Length / 1024.0;
            Console.WriteLine(Inv($"ogg-decode: clip {decoded.length:0.0} s, {decoded.channels} ch, {decoded.frequency} Hz, {size:0} KB (best of 5)"));
            // Seconds of audio per second of work: a 120 s clip decoded in 0.5 s is 240 × real
            // time.
            Console.WriteLine(Inv($"ogg-decode: guida  {ours:0.000} s = {decoded.length / ours:0} × real time"));
            Console.WriteLine(Inv($"ogg-decode: ffmpeg {theirs:0.000} s = {decoded.length / theirs:0} × real time"));
            Console.WriteLine(Inv($"ogg-decode: guida/ffmpeg {ours / theirs:0.00} (decode time ratio: below 1 is faster than ffmpeg)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static (bool ok, string stderr) Ffmpeg(params string[] args)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Standard error is read in the background while standard output is drained. Reading
            // one after the other could block both processes once the unread pipe is full.
            var errTask = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The exception caught below is what Process.Start throws when ffmpeg cannot be
            // started, so a missing program gives false and a message.
            return (p.ExitCode == 0, errTask.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (false, e.Message); }
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
