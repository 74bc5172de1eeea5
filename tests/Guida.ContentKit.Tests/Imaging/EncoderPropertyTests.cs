using CsCheck;
using Guida.ContentKit.Imaging;
using Guida.Engine;

namespace Guida.ContentKit.Tests.Imaging;

public class EncoderPropertyTests
{
    static readonly TextureFormat[] Formats =
        [TextureFormat.DXT1, TextureFormat.PVRTC_RGB2, TextureFormat.PVRTC_RGBA2, TextureFormat.PVRTC_RGB4, TextureFormat.PVRTC_RGBA4];

    static byte[] EncodeChain(byte[] rgba, int w, int h, TextureFormat f) =>
        f == TextureFormat.DXT1 ? Dxt1Encoder.EncodeChain(rgba, w, h) : PvrtcEncoder.EncodeChain(rgba, w, h, f);

    [Fact]
    public void Any_picture_of_any_size_encodes_to_a_chain_the_texture_accepts()
    {
        Gen.Select(Gen.Int[1, 40], Gen.Int[1, 40], Gen.Int[0, Formats.Length - 1], Gen.Int)
           .Sample((w, h, fi, seed) =>
           {
               var rgba = new byte[4 * w * h];
               new Random(seed).NextBytes(rgba);
               var f = Formats[fi];
               var chain = EncodeChain(rgba, w, h, f);
               var tex = new Texture2D(w, h, f, true);
               Assert.Equal(TextureLayout.ChainSize(f, w, h, tex.mipmapCount), chain.Length);
               Assert.True(tex.LoadRawTextureData(chain));
               Assert.Equal(4 * w * h, tex.DecodeToRgba(0).Length);
           }, iter: 150);
    }

    [Fact]
    public void Flat_opaque_pictures_keep_their_colour_in_every_format()
    {
        Gen.Select(Gen.Int[1, 48], Gen.Int[1, 48], Gen.Int[0, Formats.Length - 1], Gen.Byte, Gen.Byte, Gen.Byte)
           .Sample((w, h, fi, r, g, b) => CheckFlat(w, h, Formats[fi], r, g, b), iter: 500);
    }

    [Theory]
    [InlineData(13, 3, TextureFormat.PVRTC_RGBA2, 111, 153, 108)] // came out 9 off before the 2 bpp fit counted the one-bit mode
    public void Flat_colours_found_hard_before(int w, int h, TextureFormat f, byte r, byte g, byte b) => CheckFlat(w, h, f, r, g, b);

    static void CheckFlat(int w, int h, TextureFormat f, byte r, byte g, byte b)
    {
        var rgba = new byte[4 * w * h];
        for (int i = 0; i < w * h; i++) { rgba[4 * i] = r; rgba[4 * i + 1] = g; rgba[4 * i + 2] = b; rgba[4 * i + 3] = 255; }
        var data = f == TextureFormat.DXT1 ? Dxt1Encoder.Encode(rgba, w, h) : PvrtcEncoder.Encode(rgba, w, h, f);
        var back = f == TextureFormat.DXT1 ? Dxt1.Decode(data, w, h) : Pvrtc.Decode(data, w, h, f);
        // PVRTC shows one modulation weight for all channels of a pixel, between endpoints of
        // 5 bits (A's blue 4): no channel may be a whole 5-bit step (8.2) off, and the whole
        // is no worse than every channel rounded to 5 bits (half a step off: 36 dB).
        int tolerance = f == TextureFormat.DXT1 ? 2 : 8;
        Assert.True(ImageCompare.MaxDifference(back, rgba) <= tolerance,
            $"{f} {w}×{h} ({r},{g},{b}): max difference {ImageCompare.MaxDifference(back, rgba)}");
        Assert.True(ImageCompare.Psnr(back, rgba) >= 36, $"{f} {w}×{h} ({r},{g},{b}): PSNR {ImageCompare.Psnr(back, rgba):0.0} dB");
    }
}
