/*
 * Supplies the encoder tests with a computed RGBA picture, so they need no image file, and with a
 * runner for external programs that fails the test, quoting the error output, unless the exit code
 * is 0.
 */
using System.Diagnostics;

namespace Guida.ContentKit.Tests.Imaging;

static class EncoderPictures
{
    /// <summary>A smooth picture with a ripple: gradients, a soft blob, waves a few blocks long.</summary>
    public static byte[] Smooth(int w, int h, bool alphaRamp = false)
    {
        var px = new byte[4 * w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double u = (double)x / w, v = (double)y / h;
                // A bell-shaped bump that is 1 at 60% of the width and 40% of the height and fades
                // with distance.
                double blob = Math.Exp(-((u - 0.6) * (u - 0.6) + (v - 0.4) * (v - 0.4)) * 12);
                int o = 4 * (y * w + x);
                // The terms can add up to 265, so the clamp comes before the cast to byte.
                px[o] = (byte)Math.Clamp(40 + 180 * u + 30 * blob + 15 * Math.Sin(x / 9.0) * Math.Cos(y / 7.0), 0, 255);
                px[o + 1] = (byte)Math.Clamp(60 + 120 * v * (1 - u) + 60 * blob, 0, 255);
                px[o + 2] = (byte)Math.Clamp(200 - 150 * v + 40 * Math.Sin(u * 6), 0, 255);
                // v stays below 1: with 64 rows the last one gets 255 * 63 / 64, cut to 251.
                px[o + 3] = alphaRamp ? (byte)(255 * v) : (byte)255;
            }
        return px;
    }

    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {err}");
    }
}
