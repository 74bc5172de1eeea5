/*
 * Draws a synthetic landscape once, then encodes it in three texture formats and measures each
 * with our own decoders. For each format Run times one encode, checks that the data decodes,
 * compares the result with the picture and hands the repeated decodes to BenchTiming.MedianMs. On
 * the DXT1 pass it also calls Peer, which writes the same data and picture to files and times
 * ImageMagick's convert on them through Time. A peer that cannot run only costs its line, while
 * data of ours that does not decode ends the benchmark with 1.
 */
using System.Diagnostics;
using System.Globalization;
using Guida.ContentKit.Imaging;
using Guida.Engine;

namespace Guida.Bench;

/// <summary>
/// Encodes one 4096 × 2048 panorama, made at run time, as PVRTC 4 bpp, PVRTC 2 bpp and DXT1, then
/// times the software decoders (median of several runs) and reports the round-trip quality. The
/// peer is ImageMagick decoding and encoding the same DXT1 data, timed as whole processes.
/// </summary>
public sealed class PvrtcBench : IBench
{
    public string Name => "pvrtc";
    public string Summary => "software PVRTC 4/2 bpp and DXT1 decode speed (MP/s) and encode times on a 4096×2048 panorama";

    const int Width = 4096, Height = 2048;

    public int Run(string[] args)
    {
        int runs = BenchTiming.Runs(args, 7);
        Log.ToConsole = false;
        var picture = Panorama();
        // Megapixels of the picture, 8.388608, used to turn decode times into speeds.
        double mp = Width * (double)Height / 1e6;
        var decode = new List<string>();
        foreach (var (label, format) in new[] { ("4bpp", TextureFormat.PVRTC_RGB4), ("2bpp", TextureFormat.PVRTC_RGB2), ("dxt1", TextureFormat.DXT1) })
        {
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            var data = format == TextureFormat.DXT1 ? Dxt1Encoder.Encode(picture, Width, Height) : PvrtcEncoder.Encode(picture, Width, Height, format);
            double encodeS = sw.Elapsed.TotalSeconds;
            // Process keeps the values it has read, so without Refresh the second reading could
            // repeat the first.
            process.Refresh();
            double cpuS = (process.TotalProcessorTime - cpu0).TotalSeconds;   // what a busy machine does not hide
            var output = new byte[4 * Width * Height];
            // This decode is not timed. It proves the data is valid and fills output for the PSNR,
            // and the timed runs then reuse the same buffer, so its allocation is not measured.
            bool ok = Decode(data, format, output);
            if (!ok) { Console.Error.WriteLine($"pvrtc: {label} data did not decode"); return 1; }
            double psnr = ImageCompare.Psnr(output, picture);
            double ms = BenchTiming.MedianMs(runs, () => Decode(data, format, output));
            Console.WriteLine(FormattableString.Invariant(
                $"pvrtc: {label} encode {encodeS:0.00} s ({cpuS:0.0} s of processor time), decode {ms:0.0} ms, PSNR {psnr:0.00} dB"));
            // A median of 50 ms, for example, is 8.39 / 0.05, or about 168 MP/s.
            decode.Add(FormattableString.Invariant($"{label} {mp / (ms / 1000):0} MP/s"));
            if (format == TextureFormat.DXT1) Peer(data, picture);
        }
        Console.WriteLine($"pvrtc: decode speeds are the median of {runs} runs on {Environment.ProcessorCount} threads");
        Console.WriteLine($"pvrtc: {string.Join(", ", decode)}");
        return 0;
    }

    static bool Decode(byte[] data, TextureFormat format, byte[] output) => format == TextureFormat.DXT1
        ? Dxt1.Decode(data, Width, Height, output)
        : Pvrtc.Decode(data, Width, Height, format, output);

    /// <summary>ImageMagick on the same DXT1 data and picture, when it is installed.</summary>
    static void Peer(byte[] dxt1, byte[] picture)
    {
        var dir = Directory.CreateTempSubdirectory("guida-bench-pvrtc-");
        try
        {
            // The DXT1 blocks need a DDS header before convert can read them, while the picture is
            // written as bare RGBA bytes.
            string dds = Path.Combine(dir.FullName, "ours.dds"), raw = Path.Combine(dir.FullName, "in.rgba");
            File.WriteAllBytes(dds, DdsWriter.Write(Width, Height, dxt1));
            File.WriteAllBytes(raw, picture);
            double decodeS = Time("convert", dds, "-depth", "8", "rgba:" + Path.Combine(dir.FullName, "out.rgba"));
            // Raw RGBA carries no header, so the size and depth must come before the input name.
            // Mipmaps are turned off so that only the full-size image is encoded.
            double encodeS = Time("convert", "-size", $"{Width}x{Height}", "-depth", "8", "rgba:" + raw,
                "-define", "dds:compression=dxt1", "-define", "dds:mipmaps=0", Path.Combine(dir.FullName, "im.dds"));
            // Either step failing drops the whole peer line, so no half comparison is printed.
            if (decodeS < 0 || encodeS < 0) { Console.WriteLine("pvrtc: peer ImageMagick not available"); return; }
            Console.WriteLine(FormattableString.Invariant(
                $"pvrtc: peer ImageMagick dxt1 (whole process) decode {Width * (double)Height / 1e6 / decodeS:0} MP/s, encode {encodeS:0.00} s"));
        }
        finally { try { dir.Delete(true); } catch (IOException) { } }
    }

    /// <summary>
    /// Wall time of the whole process, so program start and file access are included. Returns -1
    /// when the program cannot be started or exits with an error.
    /// </summary>
    static double Time(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return -1;
            p.StandardOutput.ReadToEnd(); p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? sw.Elapsed.TotalSeconds : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Sky, hills and a little grain: what a site panorama looks like to a block codec.</summary>
    static byte[] Panorama()
    {
        var px = new byte[4 * Width * Height];
        Parallel.For(0, Height, y =>
        {
            // Each row has its own generator seeded from its number, so the picture is the same
            // whatever order the threads take the rows in, and no generator is shared between
            // them.
            var noise = new Random(y * 7919);
            for (int x = 0; x < Width; x++)
            {
                // The ridge lies between 0.43 and 0.67 of the height (about row 881 to 1372), so
                // neither division by hill nor by Height - hill below can be by zero.
                double hill = Height * (0.55 + 0.08 * Math.Sin(x * 0.004) + 0.04 * Math.Sin(x * 0.017 + 1.3));
                // One grain value from -3 to 3 is added to all three colours, so it changes
                // brightness and not hue.
                int o = 4 * (y * Width + x), n = noise.Next(-3, 4);
                double r, g, b;
                // Sky: t rises from 0 at the top towards 1 at the ridge, taking the colour from
                // (90, 150, 230) to about (180, 210, 210).
                if (y < hill) { double t = y / hill; r = 90 + 90 * t; g = 150 + 60 * t; b = 230 - 20 * t; }
                else
                {
                    // Ground: t starts near 0 at the ridge and grows towards the bottom row, with
                    // a ripple of at most 12 on red and green.
                    double t = (y - hill) / (Height - hill), grass = 12 * Math.Sin(x * 0.09) * Math.Sin(y * 0.07);
                    r = 60 + 50 * t + grass; g = 110 - 30 * t + grass; b = 40 + 10 * t;
                }
                px[o] = (byte)Math.Clamp(r + n, 0, 255); px[o + 1] = (byte)Math.Clamp(g + n, 0, 255);
                px[o + 2] = (byte)Math.Clamp(b + n, 0, 255); px[o + 3] = 255;
            }
        });
        return px;
    }
}
