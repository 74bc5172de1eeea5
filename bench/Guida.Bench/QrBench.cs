using System.Diagnostics;
using System.Globalization;
using Guida.Devices;
using Guida.Engine;
using Guida.Testing;
using OpenCvSharp;

namespace Guida.Bench;

/// <summary>
/// Station codes as a phone camera sees them — 640×480 to 1920×1080, turned up to 10°, in
/// perspective, blurred and grainy, on textured backgrounds — written as PNG files and read by our
/// decoder (ZXing on the camera's 32-bit pixels, one pass, no rotation) and by zbarimg. Each side
/// goes from the file to the text: ours reads and converts the picture and decodes it; zbarimg runs
/// once per file, less the cost of a run on a blank picture (process start and library loading).
/// </summary>
public sealed class QrBench : IBench
{
    public string Name => "qr";
    public string Summary => "QR decode rate and median time on camera-like frames vs zbarimg";

    static readonly (int w, int h)[] Sizes = [(640, 480), (960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) && n >= 10 ? n : 240;
        Log.ToConsole = false;
        var dir = Directory.CreateTempSubdirectory("guida-bench-qr").FullName;
        try
        {
            var rng = new Random(2026);
            var frames = new List<(string file, string text)>();
            var shots = new List<QrShot>();
            for (int i = 0; i < count; i++)
            {
                var (w, h) = Sizes[i % Sizes.Length];
                // a third of the signs carry a longer prefix: a larger code with an alignment pattern
                string text = i % 3 == 0 ? $"Calvessa-PieveDiSanMichele_{i}" : $"CALVESSA_{i}";
                var shot = new QrShot(w, h, CodeFraction: 0.2 + rng.NextDouble() * 0.3, RotationDeg: rng.NextDouble() * 20 - 10,
                    Perspective: rng.NextDouble() * 0.12, BlurSigma: rng.NextDouble() * 2, NoiseSigma: rng.NextDouble() * 15,
                    CenterX: 0.35 + rng.NextDouble() * 0.3, CenterY: 0.35 + rng.NextDouble() * 0.3, Seed: i + 1);
                var file = Path.Combine(dir, $"frame{i:000}.png");
                QrFrames.Save(text, shot, file);
                frames.Add((file, text));
                shots.Add(shot);
            }
            Console.WriteLine($"qr: {count} frames, {Sizes[0].w}×{Sizes[0].h} to {Sizes[^1].w}×{Sizes[^1].h}, written to {dir}");

            var decoder = new ZXingQrDecoder();
            // warm up the decoder and the picture reader
            Ours(decoder, frames[0].file, out _);
            int oursOk = 0;
            var oursTimes = new List<double>();
            var decodeTimes = new List<double>();
            var oursRead = new bool[count];
            for (int i = 0; i < count; i++)
            {
                var sw = Stopwatch.StartNew();
                var got = Ours(decoder, frames[i].file, out var decodeMs);
                oursTimes.Add(sw.Elapsed.TotalMilliseconds);
                decodeTimes.Add(decodeMs);
                if (got == frames[i].text) { oursOk++; oursRead[i] = true; }
            }

            var blank = Path.Combine(dir, "blank.png");
            using (var b = new Mat(8, 8, MatType.CV_8UC3, Scalar.All(255))) Cv2.ImWrite(blank, b);
            if (Zbar(blank, out _) == null)
            {
                Console.WriteLine("qr: zbarimg is not installed (Debian zbar-tools); guida decoded "
                    + $"{oursOk}/{count}, median {Median(oursTimes):0.0} ms");
                return 1;
            }
            var baseline = Median(Enumerable.Range(0, 9).Select(_ => { Zbar(blank, out var ms); return ms; }).ToList());
            int zbarOk = 0;
            var zbarTimes = new List<double>();
            var zbarRead = new bool[count];
            for (int i = 0; i < count; i++)
            {
                var got = Zbar(frames[i].file, out var ms);
                zbarTimes.Add(Math.Max(0.01, ms - baseline));
                if (got == frames[i].text) { zbarOk++; zbarRead[i] = true; }
            }

            double oursMedian = Median(oursTimes), zbarMedian = Median(zbarTimes);
            // where the two part: the small codes (no alignment pattern) by perspective, and the larger ones
            foreach (var (label, pick) in new (string, Func<int, bool>)[]
            {
                ("short codes, perspective < 0.05", i => i % 3 != 0 && shots[i].Perspective < 0.05),
                ("short codes, perspective >= 0.05", i => i % 3 != 0 && shots[i].Perspective >= 0.05),
                ("long codes", i => i % 3 == 0),
            })
            {
                var idx = Enumerable.Range(0, count).Where(pick).ToList();
                Console.WriteLine($"qr:   {label}: guida {idx.Count(i => oursRead[i])}/{idx.Count}, zbar {idx.Count(i => zbarRead[i])}/{idx.Count}");
            }
            Console.WriteLine($"qr: guida decoded {oursOk}/{count}, median {oursMedian:0.0} ms per frame (file read and conversion included; the decoder alone {Median(decodeTimes):0.0} ms)");
            Console.WriteLine($"qr: zbarimg decoded {zbarOk}/{count}, median {zbarMedian:0.0} ms per frame (less {baseline:0.0} ms of process start)");
            Console.WriteLine(FormattableString.Invariant(
                $"qr: decoded guida/zbar {(zbarOk == 0 ? double.PositiveInfinity : oursOk / (double)zbarOk):0.00}, time guida/zbar {oursMedian / zbarMedian:0.00}"));
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string? Ours(ZXingQrDecoder decoder, string file, out double decodeMs)
    {
        using var m = Cv2.ImRead(file, ImreadModes.Color);
        var px = CameraFrames.ToFrame(m, m.Width, m.Height);
        var sw = Stopwatch.StartNew();
        var text = decoder.Decode(px, m.Width, m.Height);
        decodeMs = sw.Elapsed.TotalMilliseconds;
        return text;
    }

    /// <summary>zbarimg's text for the file ("" when it reads nothing), null when it cannot run.</summary>
    static string? Zbar(string file, out double ms)
    {
        ms = 0;
        var psi = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-q", "--raw", "-Sdisable", "-Sqrcode.enable", file }) psi.ArgumentList.Add(a);
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            ms = sw.Elapsed.TotalMilliseconds;
            return output.Trim();
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
