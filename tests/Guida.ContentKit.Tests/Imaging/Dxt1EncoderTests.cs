/*
 * Encodes synthetic pictures to DXT1, decodes them and measures the loss, as PSNR for smooth
 * pictures and as the largest channel difference for flat ones. Alpha is compared exactly, since
 * the format stores it as one bit. Most tests decode with the engine's own code; the last also has
 * ImageMagick's convert decode a written file, which would reveal an error shared by our encoder
 * and decoder. That test needs the program installed.
 */
using Guida.ContentKit.Imaging;
using Guida.Engine;

namespace Guida.ContentKit.Tests.Imaging;

public class Dxt1EncoderTests
{
    [Theory]
    [InlineData(256, 128, 44)]
    [InlineData(64, 32, 38)]     // steeper gradients in each block
    [InlineData(37, 21, 35)]     // and edge blocks cut
    public void Smooth_pictures_come_back_at_the_quality_the_format_allows(int w, int h, double dB)
    {
        var src = EncoderPictures.Smooth(w, h);
        var data = Dxt1Encoder.Encode(src, w, h);
        // Sizes are rounded up to whole 4×4 blocks of 8 bytes: 37×21 takes 10 × 6 blocks, or 480
        // bytes.
        Assert.Equal(Dxt1.DataSize(w, h), data.Length);
        double psnr = ImageCompare.Psnr(Dxt1.Decode(data, w, h), src);
        Assert.True(psnr > dB, $"PSNR {psnr:0.00} dB");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(255, 255, 255)]
    [InlineData(100, 150, 200)]
    [InlineData(13, 77, 250)]
    public void Flat_colours_are_hit_through_the_blend(byte r, byte g, byte b)
    {
        var src = new byte[4 * 16];
        for (int i = 0; i < 16; i++) { src[4 * i] = r; src[4 * i + 1] = g; src[4 * i + 2] = b; src[4 * i + 3] = 255; }
        var back = Dxt1.Decode(Dxt1Encoder.Encode(src, 4, 4), 4, 4);
        // Endpoints have only 5 or 6 bits per channel. Red 13 lies between the 5-bit levels 8 and
        // 16 and would miss by 3 at best, but the blend (2·16 + 8) / 3 gives about 13, within the
        // limit of 2.
        Assert.True(ImageCompare.MaxDifference(back, src) <= 2, $"max difference {ImageCompare.MaxDifference(back, src)}");
    }

    [Fact]
    public void Transparent_pixels_use_the_three_colour_mode()
    {
        var src = EncoderPictures.Smooth(8, 8);
        // With every third pixel clear, each row of four in a block has both clear and opaque
        // pixels, so no block is uniform.
        for (int i = 0; i < 64; i += 3) src[4 * i + 3] = 0;
        var back = Dxt1.Decode(Dxt1Encoder.Encode(src, 8, 8), 8, 8);
        for (int i = 0; i < 64; i++) Assert.Equal(i % 3 == 0 ? 0 : 255, back[4 * i + 3]);
    }

    [Fact]
    public void Chain_levels_follow_each_other_at_halving_sizes()
    {
        var src = EncoderPictures.Smooth(256, 128);
        var chain = Dxt1Encoder.EncodeChain(src, 256, 128);
        // Nine levels lead from 256×128 down to 1×1, the longer side halving from 256 to 1.
        Assert.Equal(Dxt1.ChainSize(256, 128, 9), chain.Length);
        var tex = new Texture2D(256, 128, TextureFormat.DXT1, true);
        Assert.True(tex.LoadRawTextureData(chain));
        // level 2 (64×32) against the source averaged over 4×4 squares
        var l2 = tex.DecodeToRgba(2);
        var box = new byte[64 * 32 * 4];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 4; dy++) for (int dx = 0; dx < 4; dx++) sum += src[4 * ((4 * y + dy) * 256 + 4 * x + dx) + c];
                    // Adding 8, half the divisor, rounds to the nearest value: a sum of 24 gives
                    // 2, where plain division would give 1.
                    box[4 * (y * 64 + x) + c] = (byte)((sum + 8) / 16);
                }
        Assert.True(ImageCompare.Psnr(l2, box) > 36, $"level 2: {ImageCompare.Psnr(l2, box):0.00} dB");
    }

    /// <summary>ImageMagick reads our files with its own DDS decoder, one-bit alpha included.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_independent_decoder_reads_our_files_as_we_do(bool cutOut)
    {
        const int w = 96, h = 48;
        var src = EncoderPictures.Smooth(w, h);
        // The squares are 6×5 pixels and so do not line up with the 4×4 blocks, which puts clear
        // and opaque pixels together in some blocks.
        if (cutOut)   // transparent squares: blocks in the three-colour mode
            for (int i = 0; i < w * h; i++) if ((i % w / 6 + i / w / 5) % 2 == 1) src[4 * i + 3] = 0;
        var dir = Directory.CreateTempSubdirectory("guida-dds-");
        try
        {
            string dds = Path.Combine(dir.FullName, "ours.dds"), back = Path.Combine(dir.FullName, "back.rgba");
            Assert.True(DdsWriter.WriteFile(dds, src, w, h, mipChain: true));
            // The [0] selects the top level only; without it convert would also be given the
            // smaller levels of the chain.
            EncoderPictures.Run("convert", dds + "[0]", "-depth", "8", "rgba:" + back);
            var theirs = File.ReadAllBytes(back);
            var file = File.ReadAllBytes(dds);
            Assert.True(DdsFile.TryRead(file, out var info, out var error), error);
            // Seven levels, as the width goes 96, 48, 24, 12, 6, 3, 1.
            Assert.Equal((w, h, 7), (info.Width, info.Height, info.MipCount));
            var ours = Dxt1.Decode(file.AsSpan(info.DataOffset), w, h);
            // Decoders may round blended colours differently, hence a small tolerance here but
            // none for alpha below.
            Assert.True(ImageCompare.MaxDifference(ours, theirs) <= 2, $"max difference {ImageCompare.MaxDifference(ours, theirs)}");
            for (int i = 0; i < w * h; i++) Assert.Equal(src[4 * i + 3], theirs[4 * i + 3]);
            // Skipped for cut-out pictures, because DXT1 does not keep the colour under a clear
            // pixel and the comparison with the source would count that as loss.
            if (!cutOut) Assert.True(ImageCompare.Psnr(theirs, src) > 40, $"PSNR {ImageCompare.Psnr(theirs, src):0.00} dB as ImageMagick decodes it");
        }
        finally { dir.Delete(true); }
    }
}
