/*
 * Makes and reads the pictures that the imaging tests share. Smooth computes RGBA bytes row by row
 * from the top, Png and Jpg encode such an array in memory, and At picks one pixel out of it.
 */
using StbImageWriteSharp;

namespace Guida.Engine.Tests.Imaging;

/// <summary>Small test pictures made in code.</summary>
static class Pictures
{
    /// <summary>A smooth RGBA picture: gradients and a soft blob, opaque unless an alpha ramp is asked.</summary>
    public static byte[] Smooth(int w, int h, bool alphaRamp = false)
    {
        var px = new byte[4 * w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // u and v stay below 1, so with a width of 64 the alpha ramp ends at 251, not 255.
                double u = (double)x / w, v = (double)y / h;
                double blob = Math.Exp(-((u - 0.6) * (u - 0.6) + (v - 0.4) * (v - 0.4)) * 12);
                int o = 4 * (y * w + x);
                // Clamping comes before the cast because converting an out-of-range double to a
                // byte gives no dependable value.
                px[o] = (byte)Math.Clamp(40 + 180 * u + 30 * blob, 0, 255);
                px[o + 1] = (byte)Math.Clamp(60 + 120 * v * (1 - u) + 60 * blob, 0, 255);
                px[o + 2] = (byte)Math.Clamp(200 - 150 * v + 40 * Math.Sin(u * 6), 0, 255);
                px[o + 3] = alphaRamp ? (byte)(255 * u) : (byte)255;
            }
        return px;
    }

    public static byte[] Png(byte[] rgba, int w, int h, bool alpha)
    {
        using var ms = new MemoryStream();
        byte[] data = rgba;
        // Without alpha the fourth byte of each pixel is dropped, since the writer expects three
        // tightly packed bytes.
        if (!alpha)
        {
            data = new byte[3 * w * h];
            for (int i = 0, j = 0; j < data.Length; i += 4, j += 3) { data[j] = rgba[i]; data[j + 1] = rgba[i + 1]; data[j + 2] = rgba[i + 2]; }
        }
        new ImageWriter().WritePng(data, w, h, alpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    public static byte[] Jpg(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        // JPEG is lossy even at quality 95, so compare the decoded result with a tolerance.
        new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    public static (byte r, byte g, byte b, byte a) At(byte[] rgba, int w, int x, int y)
    {
        // x must stay below w: a larger x silently reads from a following row.
        int o = 4 * (y * w + x);
        return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }
}
