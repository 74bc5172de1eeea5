using Guida.ContentKit.Imaging;
using Guida.ContentKit.Media;
using Guida.Engine;

namespace Guida.ContentKit.Build;

/// <summary>The GPU-texture files of a picture: DDS holding DXT1, PVR (version 3) holding PVRTC RGB.</summary>
public static class TextureVariants
{
    public static byte[] Dds(Raster picture)
        => DdsWriter.Write(picture.Width, picture.Height, Dxt1Encoder.Encode(picture.Pixels, picture.Width, picture.Height));

    public static byte[] Pvr(Raster picture, int bitsPerPixel)
    {
        var format = bitsPerPixel == 2 ? TextureFormat.PVRTC_RGB2 : TextureFormat.PVRTC_RGB4;
        return PvrWriter.Write(picture.Width, picture.Height, format, PvrtcEncoder.Encode(picture.Pixels, picture.Width, picture.Height, format));
    }
}
