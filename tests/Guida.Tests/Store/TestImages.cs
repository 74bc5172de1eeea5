/*
 * Encodes one computed RGB pattern as PNG or JPEG in memory, so a given size yields the same
 * source pixels each time.
 */
using StbImageWriteSharp;

namespace Guida.Tests.Store;

/// <summary>Small real pictures for the loaders.</summary>
static class TestImages
{
    public static byte[] Rgb(int w, int h)
    {
        var px = new byte[w * h * 3];
        // The byte cast keeps the low eight bits: pixel 7 has red 7 * 37 = 259, stored as 3.
        for (int i = 0; i < w * h; i++) { px[3 * i] = (byte)(i * 37); px[3 * i + 1] = (byte)(i * 11); px[3 * i + 2] = 200; }
        return px;
    }

    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Rgb(w, h), w, h, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Rgb(w, h), w, h, ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }
}
