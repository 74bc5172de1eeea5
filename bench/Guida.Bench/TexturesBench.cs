/*
 * Run builds one RGBA panorama and feeds it to every measurement: it is saved to a temporary
 * folder as a JPEG and as a DDS, and later encoded to PVRTC in memory. The engine is created and
 * the store pointed at that folder before either loader is called. Both loaders are tried once and
 * their sizes checked, and only then are the timed runs made. The ratio is printed but does not
 * affect the exit code, which is 1 only when a loader fails that check.
 */
using System.Diagnostics;
using System.Globalization;
using Guida.Engine;
using Guida.ContentKit.Imaging;
using StbImageWriteSharp;

namespace Guida.Bench;

/// <summary>
/// Loads one 4096 × 2048 panorama, made at run time, as a JPEG and as a DXT1 DDS through the store's
/// loaders and prints how many times longer the JPEG takes; then measures the software PVRTC decoder.
/// </summary>
public sealed class TexturesBench : IBench
{
    public string Name => "textures";
    public string Summary => "panorama load time, JPEG vs raw DXT1 (target > 5), and PVRTC decode speed";

    const int Width = 4096, Height = 2048;

    public int Run(string[] args)
    {
        int runs = BenchTiming.Runs(args, 7);

        Log.ToConsole = false;
        var folder = Directory.CreateTempSubdirectory("guida-bench-textures-").FullName;
        try
        {
            Guida.Engine.Engine.Create(new EngineOptions { DataFolder = folder, Clock = new ManualClock() });
            var store = Singleton<GlobalVar>.Instance;
            store.contenutiPath = folder + "/Contenuti.ini";

            var rgba = Panorama();
            using (var jpg = File.Create(Path.Combine(folder, "pano.jpg")))
                new ImageWriter().WriteJpg(rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, jpg, 90);
            // DXT1 packs each 4 × 4 pixel block into 8 bytes, so the 32 MiB of RGBA becomes 4 MiB
            // of block data.
            File.WriteAllBytes(Path.Combine(folder, "pano.dds"), DdsWriter.Write(Width, Height, Dxt1Encoder.Encode(rgba, Width, Height)));
            Console.WriteLine($"textures: panorama {Width}×{Height}, jpg {new FileInfo(Path.Combine(folder, "pano.jpg")).Length / 1024} KiB, " +
                              $"dds {new FileInfo(Path.Combine(folder, "pano.dds")).Length / 1024} KiB, median of {runs} runs");

            // A loader that fails would time nothing: check both once before measuring.
            var checkJpg = store.LoadTexture("/pano.jpg", false);
            var checkDds = store.LoadTextureDDS("/pano.dds");
            // The negated patterns also match null, so a missing texture and one of the wrong size
            // both end the run here.
            if (checkJpg is not { width: Width, height: Height } || checkDds is not { width: Width, height: Height })
            {
                Console.Error.WriteLine("textures: a loader failed on the generated panorama");
                return 1;
            }
            checkJpg.Destroy();
            checkDds.Destroy();
            // Destroy runs inside the timed action, so the figure covers load and release, and
            // textures do not pile up between runs.
            double jpgMs = BenchTiming.MedianMs(runs, () => store.LoadTexture("/pano.jpg", false)?.Destroy());
            double ddsMs = BenchTiming.MedianMs(runs, () => store.LoadTextureDDS("/pano.dds")?.Destroy());
            Console.WriteLine(FormattableString.Invariant($"textures: jpg {jpgMs:0.0} ms, dds {ddsMs:0.00} ms"));
            Console.WriteLine(FormattableString.Invariant($"textures: jpg/dds {jpgMs / ddsMs:0.0}"));

            foreach (var (format, bpp) in new[] { (TextureFormat.PVRTC_RGB4, 4), (TextureFormat.PVRTC_RGB2, 2) })
            {
                var data = PvrtcEncoder.Encode(rgba, Width, Height, format);
                // Allocated once per format, outside the timed action, so the runs measure
                // decoding into an existing buffer of 4 bytes per pixel.
                var output = new byte[4 * Width * Height];
                double ms = BenchTiming.MedianMs(runs, () => Pvrtc.Decode(data, Width, Height, format, output));
                // The panorama is about 8.39 megapixels, so a median of 100 ms prints as 83.9
                // MP/s.
                Console.WriteLine(FormattableString.Invariant($"textures: pvrtc{bpp} decode {Width * (double)Height / 1e6 / (ms / 1000):0.0} MP/s"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A landscape with texture enough to make the JPEG honest: sky gradient, hills, noise (RGBA).</summary>
    static byte[] Panorama()
    {
        var px = new byte[Width * Height * 4];
        Parallel.For(0, Height, y =>
        {
            // Seeding by row gives the same pixels whichever thread takes the row; each row writes
            // only its own slice, so no lock is needed.
            var noise = new Random(y * 7919);
            for (int x = 0; x < Width; x++)
            {
                // The two sines move the horizon between 0.43 and 0.67 of the height, so neither
                // division below can be by zero.
                double hill = Height * (0.55 + 0.08 * Math.Sin(x * 0.004) + 0.04 * Math.Sin(x * 0.017 + 1.3));
                int o = 4 * (y * Width + x), n = noise.Next(-12, 13);
                if (y < hill)
                {
                    double t = y / hill;
                    px[o] = Clamp(90 + 90 * t + n); px[o + 1] = Clamp(150 + 60 * t + n); px[o + 2] = Clamp(230 - 20 * t + n);
                }
                else
                {
                    double t = (y - hill) / (Height - hill);
                    px[o] = Clamp(60 + 50 * t + 3 * n); px[o + 1] = Clamp(110 - 30 * t + 3 * n); px[o + 2] = Clamp(40 + 10 * t + 3 * n);
                }
                px[o + 3] = 255;
            }
        });
        return px;
    }

    /// <summary>
    /// The cast drops the fraction before the clamp: 103.7 gives 103. With the present constants
    /// the inputs stay between 4 and 242.
    /// </summary>
    static byte Clamp(double v) => (byte)Math.Clamp((int)v, 0, 255);
}
