using StbImageWriteSharp;

namespace Guida.ContentKit.Media;

/// <summary>JPEG and PNG bytes of a raster (the writers are deterministic: same pixels, same bytes).</summary>
public static class ImageFiles
{
    public static byte[] Jpeg(Raster r, int quality = 88)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(r.ToRgb(), r.Width, r.Height, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    public static byte[] Png(Raster r)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(r.Pixels, r.Width, r.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
