namespace Guida.Engine;

/// <summary>Pixel layouts a texture can hold. The compressed ones are stored exactly as the GPU reads them.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    /// <summary>S3TC DXT1 / BC1: 4×4 blocks of 8 bytes, optional 1-bit alpha.</summary>
    DXT1,
    PVRTC_RGB2,
    PVRTC_RGBA2,
    PVRTC_RGB4,
    PVRTC_RGBA4,
}

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Sizes of the levels of a texture in each format.</summary>
public static class TextureLayout
{
    /// <summary>Largest width or height a texture may have.</summary>
    public const int MaxSize = 16384;

    public static bool IsCompressed(TextureFormat f) => f is not (TextureFormat.RGBA32 or TextureFormat.RGB24);

    public static bool IsPvrtc(TextureFormat f) => f is TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGBA2
        or TextureFormat.PVRTC_RGB4 or TextureFormat.PVRTC_RGBA4;

    /// <summary>Bytes per pixel of the uncompressed formats (0 for the compressed ones).</summary>
    public static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        _ => 0,
    };

    /// <summary>Levels of a full chain down to 1×1.</summary>
    public static int FullMipCount(int width, int height)
    {
        int n = 1, s = Math.Max(width, height);
        while (s > 1) { s >>= 1; n++; }
        return n;
    }

    public static int MipWidth(int width, int level) => Math.Max(1, width >> level);
    public static int MipHeight(int height, int level) => Math.Max(1, height >> level);

    /// <summary>Bytes of one level of the given size.</summary>
    public static long LevelSize(TextureFormat f, int width, int height) => f switch
    {
        TextureFormat.RGBA32 => 4L * width * height,
        TextureFormat.RGB24 => 3L * width * height,
        TextureFormat.DXT1 => Dxt1.DataSize(width, height),
        TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGBA2 => Pvrtc.DataSize(width, height, 2),
        _ => Pvrtc.DataSize(width, height, 4),
    };

    /// <summary>Byte offset of a level inside the data of a whole chain.</summary>
    public static long LevelOffset(TextureFormat f, int width, int height, int level)
    {
        long offset = 0;
        for (int l = 0; l < level; l++) offset += LevelSize(f, MipWidth(width, l), MipHeight(height, l));
        return offset;
    }

    /// <summary>Bytes of the first <paramref name="levels"/> levels together.</summary>
    public static long ChainSize(TextureFormat f, int width, int height, int levels) =>
        LevelOffset(f, width, height, levels);
}
