/*
 * Checks PVRTC encoding by round trip: a picture made in memory is encoded, decoded again and
 * compared with its source by PSNR or by the largest channel difference. Smooth, translucent, tiny
 * and hard-edged pictures each have their own limit, because the format loses a different amount
 * on each. The last test goes further and passes a whole mip chain through the file writer, the
 * file reader and a texture.
 */
using Guida.ContentKit.Imaging;
using Guida.Engine;

namespace Guida.ContentKit.Tests.Imaging;

public class PvrtcEncoderTests
{
    [Theory]
    [InlineData(TextureFormat.PVRTC_RGB4, 256, 128)]
    [InlineData(TextureFormat.PVRTC_RGB2, 256, 128)]
    [InlineData(TextureFormat.PVRTC_RGB4, 64, 256)]
    [InlineData(TextureFormat.PVRTC_RGB2, 128, 256)]
    [InlineData(TextureFormat.PVRTC_RGBA4, 128, 128)]
    [InlineData(TextureFormat.PVRTC_RGBA2, 256, 256)]
    [InlineData(TextureFormat.PVRTC_RGB4, 100, 60)]    // padded to 128×64 and cut again
    public void Smooth_pictures_come_back_at_35_dB_or_better(TextureFormat format, int w, int h)
    {
        var src = EncoderPictures.Smooth(w, h);
        var data = PvrtcEncoder.Encode(src, w, h, format);
        // The length is checked before decoding, so a wrong block count shows up as such and not
        // as a poor PSNR.
        Assert.Equal(TextureLayout.LevelSize(format, w, h), data.Length);
        // The source is opaque throughout, so counting alpha also penalises an encoder that lets
        // opacity slip.
        double psnr = ImageCompare.Psnr(Pvrtc.Decode(data, w, h, format), src, withAlpha: true);
        Assert.True(psnr >= 35, $"{format} {w}×{h}: PSNR {psnr:0.00} dB");
    }

    [Theory]
    [InlineData(TextureFormat.PVRTC_RGBA4)]
    [InlineData(TextureFormat.PVRTC_RGBA2)]
    public void Alpha_follows_the_picture(TextureFormat format)
    {
        var src = EncoderPictures.Smooth(64, 64, alphaRamp: true);
        var back = Pvrtc.Decode(PvrtcEncoder.Encode(src, 64, 64, format), 64, 64, format);
        double psnr = ImageCompare.Psnr(back, src, withAlpha: true);
        // translucent endpoints have 3 bits of alpha and 4 of colour: a ramp costs some precision
        Assert.True(psnr >= 28, $"{format}: PSNR with alpha {psnr:0.00} dB");
        // Row 60 has a source alpha of 255 * 60 / 64 = 239 and row 3 has 11, so the limits 200 and
        // 40 leave room for coding loss but not for a flipped picture.
        Assert.True(back[4 * (60 * 64 + 30) + 3] > 200 && back[4 * (3 * 64 + 30) + 3] < 40, "alpha ramps from the top down");
    }

    [Theory]
    [InlineData(TextureFormat.PVRTC_RGB2, 5, 3)]
    [InlineData(TextureFormat.PVRTC_RGB4, 1, 1)]
    [InlineData(TextureFormat.PVRTC_RGBA4, 7, 8)]
    public void Pictures_smaller_than_the_smallest_grid_keep_their_colour(TextureFormat format, int w, int h)
    {
        var src = new byte[4 * w * h];
        for (int i = 0; i < w * h; i++) { src[4 * i] = 30; src[4 * i + 1] = 140; src[4 * i + 2] = 220; src[4 * i + 3] = 255; }
        var data = PvrtcEncoder.Encode(src, w, h, format);
        // PVRTC stores at least 2×2 blocks of 8 bytes, so even a 1×1 picture takes 32 bytes.
        Assert.Equal(32, data.Length);
        Assert.True(ImageCompare.MaxDifference(Pvrtc.Decode(data, w, h, format), src) <= 8);
    }

    [Fact]
    public void Cut_out_shapes_use_punch_through_blocks()
    {
        // an opaque disc on a transparent ground: hard alpha edges
        const int n = 64;
        var src = new byte[4 * n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int o = 4 * (y * n + x);
                // The colour is the same inside and outside the disc of radius 20, which leaves
                // alpha as the only thing with an edge.
                bool inside = (x - 32) * (x - 32) + (y - 32) * (y - 32) < 20 * 20;
                src[o] = 200; src[o + 1] = 80; src[o + 2] = 40; src[o + 3] = inside ? (byte)255 : (byte)0;
            }
        var back = Pvrtc.Decode(PvrtcEncoder.Encode(src, n, n, TextureFormat.PVRTC_RGBA4), n, n, TextureFormat.PVRTC_RGBA4);
        // The centre must be fully opaque and the corner pixel (2, 2) fully clear: its squared
        // distance of 1800 is far beyond the disc's 400.
        Assert.Equal(255, back[4 * (32 * n + 32) + 3]);
        Assert.Equal(0, back[4 * (2 * n + 2) + 3]);
        // Only 20 dB is asked for, as the abrupt edge costs much more than a smooth ramp does.
        Assert.True(ImageCompare.Psnr(back, src, withAlpha: true) > 20);
    }

    [Fact]
    public void Chain_and_file_read_back_through_the_loader_path()
    {
        var src = EncoderPictures.Smooth(256, 128);
        var chain = PvrtcEncoder.EncodeChain(src, 256, 128, TextureFormat.PVRTC_RGB4);
        var meta = new[] { new PvrMetadata(PvrMetadata.Code("GUID"), 1, [1, 2, 3]) };   // 12 + 3 bytes
        var file = PvrWriter.Write(256, 128, TextureFormat.PVRTC_RGB4, chain, 9, meta);
        Assert.True(PvrFile.TryRead(file, TextureFormat.PVRTC_RGB4, out var info, out var error), error);
        // Data starts at 67, the 52-byte header plus 15 bytes of metadata. Nine levels take 256
        // down to 1 by halving.
        Assert.Equal((256, 128, 67, 15, 9, TextureFormat.PVRTC_RGB4, true),
            (info.Width, info.Height, info.DataOffset, info.MetadataSize, info.MipCount, info.Format, info.HasMagic));
        var tex = new Texture2D(256, 128, TextureFormat.PVRTC_RGB4, true);
        Assert.True(tex.LoadRawTextureData(file.AsSpan(info.DataOffset)));
        double psnr = ImageCompare.Psnr(tex.DecodeToRgba(0), src);
        Assert.True(psnr >= 35, $"level 0: {psnr:0.00} dB");
        // Level 1 is half of 256×128 on each side, with 4 bytes a pixel.
        Assert.Equal(128 * 64 * 4, tex.DecodeToRgba(1).Length);
    }
}
