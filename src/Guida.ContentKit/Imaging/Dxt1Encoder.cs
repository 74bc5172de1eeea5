using Guida.Engine;

namespace Guida.ContentKit.Imaging;

/// <summary>
/// DXT1 encoding for the content generator: one level, or a whole chain built by averaging 2×2
/// pixels per level. The block encoder itself lives in the engine (<see cref="Dxt1.Encode"/>),
/// which also compresses textures at run time.
/// </summary>
public static class Dxt1Encoder
{
    /// <summary>Encodes one level from RGBA (4 bytes a pixel, top row first).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height) => Dxt1.Encode(rgba, width, height);

    /// <summary>Encodes <paramref name="levels"/> levels (0: the full chain) from level 0, averaging 2×2 pixels per level.</summary>
    public static byte[] EncodeChain(ReadOnlySpan<byte> rgba, int width, int height, int levels = 0)
    {
        CheckInput(rgba, width, height);
        if (levels <= 0) levels = TextureLayout.FullMipCount(width, height);
        var chain = new byte[TextureLayout.ChainSize(TextureFormat.RGBA32, width, height, levels)];
        rgba.CopyTo(chain);
        MipChain.Build(chain, TextureFormat.RGBA32, width, height, levels);
        return Dxt1.EncodeChain(chain, width, height, levels);
    }

    internal static void CheckInput(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < 1 || height < 1 || width > TextureLayout.MaxSize || height > TextureLayout.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height} is not 1..{TextureLayout.MaxSize}");
        if (rgba.Length < 4L * width * height) throw new ArgumentException($"{rgba.Length} bytes for a {width}×{height} RGBA picture");
    }
}
