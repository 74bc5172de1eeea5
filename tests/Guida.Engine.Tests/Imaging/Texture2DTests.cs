/*
 * Tests of the texture types through their public calls: loading pictures and raw data, pixel
 * access, sampling, mip chains, compression, sprites, render textures and release. The expected
 * numbers are worked out by hand from sizes and small pixel patterns, while compressed pictures
 * are compared by signal-to-noise ratio because JPEG and DXT1 lose detail. Many tests also watch
 * Version, which has to rise when the content changes, and the refusal cases check that the old
 * content survives.
 */
using System.Numerics;

namespace Guida.Engine.Tests.Imaging;

public class Texture2DTests
{
    [Theory]
    [InlineData(true, true, TextureFormat.RGBA32, TextureFormat.RGBA32)]
    [InlineData(false, true, TextureFormat.RGBA32, TextureFormat.RGBA32)]
    [InlineData(false, false, TextureFormat.RGB24, TextureFormat.RGB24)]
    [InlineData(true, false, TextureFormat.RGB24, TextureFormat.RGBA32)]   // alpha needs the wider format
    public void LoadImage_takes_the_pictures_size_and_a_format_that_suits_it(bool alpha, bool mips, TextureFormat start, TextureFormat expected)
    {
        var src = Pictures.Smooth(37, 20, alphaRamp: alpha);
        var tex = new Texture2D(2, 2, start, mips);
        int version = tex.Version;
        Assert.True(tex.LoadImage(Pictures.Png(src, 37, 20, alpha)));
        // Six levels for 37×20: each halving rounds down and stops at 1, giving 37×20, 18×10, 9×5,
        // 4×2, 2×1 and 1×1.
        Assert.Equal((37, 20, expected, mips ? 6 : 1), (tex.width, tex.height, tex.format, tex.mipmapCount));
        Assert.True(tex.Version > version);
        Assert.Equal(src, tex.DecodeToRgba()); // PNG is lossless; rows stay top first
        if (mips)
        {
            // level 1 pixel (0,0) averages the top-left 2×2 of level 0
            var l1 = tex.DecodeToRgba(1);
            // Index 0 is red of pixel (0,0), 4 its right neighbour, 4 * 37 the pixel one row down.
            // Adding 2 before dividing by 4 rounds to nearest instead of down.
            Assert.Equal((src[0] + src[4] + src[4 * 37] + src[4 * 37 + 4] + 2) / 4, l1[0]);
            Assert.Equal(18 * 10 * 4, l1.Length);
        }
    }

    [Fact]
    public void LoadImage_reads_jpeg()
    {
        var src = Pictures.Smooth(64, 32);
        var tex = new Texture2D(2, 2, TextureFormat.RGB24, false);
        Assert.True(tex.LoadImage(Pictures.Jpg(src, 64, 32)));
        Assert.Equal((64, 32, TextureFormat.RGB24), (tex.width, tex.height, tex.format));
        Assert.True(ImageCompare.Psnr(tex.DecodeToRgba(), src) > 35);
    }

    public static TheoryData<string, byte[], string> NotPictures => new()
    {
        { "text", "this is not a picture"u8.ToArray(), "not a JPEG or PNG" },
        { "empty", [], "no data" },
        { "PNG header claiming 20000 wide", PngClaiming(20000, 10), "is not 1..16384" },
        { "PNG header claiming more pixels than its bytes hold", PngClaiming(16000, 16000), "cannot fit" },
        { "JPEG cut in its first segment", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01], "runs past the end" },
    };

    /// <summary>
    /// Writes a false size into a real 4×4 PNG. Offsets 16 and 20 are the big-endian width and
    /// height of the IHDR chunk, after the 8-byte signature and the chunk's length and type. The
    /// chunk checksum is not updated, so the expected reasons only appear if the size is judged
    /// before the checksum.
    /// </summary>
    static byte[] PngClaiming(int w, int h)
    {
        var png = Pictures.Png(Pictures.Smooth(4, 4), 4, 4, false);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    [Theory, MemberData(nameof(NotPictures))]
    public void LoadImage_refuses_what_is_not_a_picture_and_keeps_the_texture(string name, byte[] bytes, string reason)
    {
        using var log = Log.Capture();
        var tex = new Texture2D(3, 5, TextureFormat.RGB24, false);
        // A marked pixel, so that the last assertion proves the contents were kept and not just
        // the size and format.
        tex.SetPixel(1, 1, Color.red);
        Assert.False(tex.LoadImage(bytes), name);
        Assert.Contains(reason, tex.lastError);
        Assert.True(log.ContainsPart(reason));
        Assert.Equal((3, 5, TextureFormat.RGB24), (tex.width, tex.height, tex.format));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(1, 1));
    }

    /// <summary>
    /// DXT1 stores a 4×4 block in 8 bytes, and a smaller level still takes a whole block: 8×8 with
    /// mips is 4 + 1 + 1 + 1 blocks, or 56 bytes. RGB24 at 5×3 is 45 bytes, so its rows carry no
    /// padding.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.DXT1, 2048, 1024, false, 2048 * 1024 / 2)]
    [InlineData(TextureFormat.PVRTC_RGB4, 2048, 1024, false, 2048 * 1024 / 2)]
    [InlineData(TextureFormat.PVRTC_RGB2, 2048, 1024, false, 2048 * 1024 / 4)]
    [InlineData(TextureFormat.RGB24, 5, 3, false, 45)]
    [InlineData(TextureFormat.RGBA32, 4, 4, true, 4 * (16 + 4 + 1))]
    [InlineData(TextureFormat.DXT1, 8, 8, true, 8 * (4 + 1 + 1 + 1))]
    public void LoadRawTextureData_needs_every_level_of_the_format(TextureFormat format, int w, int h, bool mips, int bytes)
    {
        using var _ = Log.Capture();
        var tex = new Texture2D(w, h, format, mips);
        // One byte short is the tightest refusal. The version is read after it, so the later check
        // counts the successful load alone, which must add exactly 1.
        Assert.False(tex.LoadRawTextureData(new byte[bytes - 1]));
        Assert.Contains($"needs {bytes}", tex.lastError);
        int version = tex.Version;
        var raw = new byte[bytes + 100];
        new Random(1).NextBytes(raw);
        Assert.True(tex.LoadRawTextureData(raw));       // a longer buffer: the surplus is ignored
        Assert.Equal(raw[..bytes], tex.GetRawTextureData());
        Assert.Equal(version + 1, tex.Version);
        Assert.Equal(4 * w * h, tex.DecodeToRgba().Length);
    }

    [Fact]
    public void Compressed_pixels_read_through_the_decoder_and_refuse_writes()
    {
        using var log = Log.Capture();
        var tex = new Texture2D(4, 4, TextureFormat.DXT1, false) { name = "panorama" };
        // The first two little-endian words are the 5-6-5 colours 0xF800 (red) and 0x001F (blue).
        // Each pixel then has a 2-bit index, lowest bits first, so 0x40 in the last byte sets only
        // the sixteenth pixel to index 1, blue.
        Assert.True(tex.LoadRawTextureData(new byte[] { 0x00, 0xF8, 0x1F, 0x00, 0, 0, 0, 0x40 }));  // red block, pixel (3,3) blue
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(3, 3));
        // The write must be dropped with a warning that names the texture, leaving the pixel red.
        tex.SetPixel(0, 0, Color.green);
        Assert.True(log.ContainsPart("'panorama' is DXT1"));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
    }

    [Fact]
    public void Bilinear_samples_sit_on_texel_centres_and_follow_the_wrap_mode()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        tex.SetPixels32([new Color32(0, 0, 0, 255), new Color32(200, 100, 40, 255)]);
        // With two texels across, the centres lie at 0.25 and 0.75. Coordinate 0 is half a texel
        // left of the first centre, so it mixes texel 0 with its left neighbour: under repeat that
        // is texel 1, giving (0 + 200) / 2 = 100; under clamp it is texel 0 again, giving 0.
        Assert.Equal(0f, tex.GetPixelBilinear(0.25f, 0.5f).r, 3);
        Assert.Equal(200 / 255f, tex.GetPixelBilinear(0.75f, 0.5f).r, 3);
        Assert.Equal(100 / 255f, tex.GetPixelBilinear(0.5f, 0.5f).r, 3);   // half way between the centres
        Assert.Equal(100 / 255f, tex.GetPixelBilinear(0f, 0.5f).r, 3);     // repeat: the left edge meets the right
        tex.wrapMode = TextureWrapMode.Clamp;
        Assert.Equal(0f, tex.GetPixelBilinear(0f, 0.5f).r, 3);
    }

    [Fact]
    public void Pixel_writes_apply_to_the_chain_and_raise_the_version()
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGB24, true);
        int v0 = tex.Version;
        tex.SetPixels([Color.white, Color.white, Color.black, Color.black]);
        tex.Apply();
        // SetPixels and Apply must together raise the version by at least two; the comparison
        // leaves room for more.
        Assert.True(tex.Version >= v0 + 2);
        // Two white and two black pixels average to (255 + 255 + 0 + 0 + 2) / 4 = 128.
        Assert.Equal(128, tex.DecodeToRgba(1)[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixels32()[1]);
    }

    [Fact]
    public void Destroy_releases_the_gpu_copy_once_and_the_pixels()
    {
        var tex = new Texture2D(8, 8);
        var gpu = new CountingHandle();
        tex.GpuResource = gpu;
        int events = 0;
        tex.Destroyed += _ => events++;
        tex.Destroy();
        // The second release must do nothing: the handle is disposed once and the event raised
        // once, whichever of the two calls comes first here.
        tex.Dispose();
        Assert.Equal((1, 1, true), (gpu.Disposed, events, tex.IsDestroyed));
        Assert.Empty(tex.DecodeToRgba());
        // 1000 bytes is more than the 340 that an 8×8 RGBA32 chain takes, so the refusal comes
        // from the destroyed state and not from a short buffer.
        Assert.False(tex.LoadRawTextureData(new byte[1000]));
    }

    /// <summary>
    /// Counts calls instead of keeping a flag, so a double release shows up as 2.
    /// </summary>
    sealed class CountingHandle : IDisposable { public int Disposed; public void Dispose() => Disposed++; }

    [Fact]
    public void Sprites_keep_their_rectangle_inside_the_texture()
    {
        using var log = Log.Capture();
        var tex = new Texture2D(100, 50) { name = "cover.jpg" };
        var whole = Sprite.Create(tex);
        Assert.Equal((new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100f, "cover.jpg"), (whole.rect, whole.pivot, whole.pixelsPerUnit, whole.name));
        // The rectangle would reach x = 130 and y = 90 in a 100×50 texture. The corner stays at
        // (50, 10) and the size shrinks to 100 - 50 by 50 - 10.
        var clipped = Sprite.Create(tex, new Rect(50, 10, 80, 80), Vector2.Zero);
        Assert.Equal(new Rect(50, 10, 50, 40), clipped.rect);
        Assert.True(log.ContainsPart("clipped"));
    }

    [Fact]
    public void Render_texture_hands_its_last_frame_to_a_texture()
    {
        var rt = new RenderTexture(2, 1);
        var tex = new Texture2D(1, 1);
        // Before Create there is no frame to hand over, so the copy is refused.
        Assert.False(rt.CopyTo(tex));
        Assert.True(rt.Create());
        // Two RGBA pixels of four bytes each: pixel (1,0) is bytes 5 to 8. The 1×1 target must
        // also take on the 2×1 size.
        rt.StoreFrame([1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.True(rt.CopyTo(tex));
        Assert.Equal((2, 1), (tex.width, tex.height));
        Assert.Equal(new Color32(5, 6, 7, 8), tex.GetPixel32(1, 0));
    }
}

/// <summary>
/// Compress turns an opaque texture into DXT1 in place, keeping its size and level count, and
/// refuses one that is already compressed or has soft alpha.
/// </summary>
public class TextureCompressTests
{
    [Theory]
    [InlineData(TextureFormat.RGB24, true)]
    [InlineData(TextureFormat.RGBA32, false)]
    public void Opaque_textures_compress_to_dxt1_level_by_level(TextureFormat start, bool mips)
    {
        var src = Pictures.Smooth(120, 64);
        var tex = new Texture2D(2, 2, start, mips);
        Assert.True(tex.LoadImage(Pictures.Png(src, 120, 64, alpha: start == TextureFormat.RGBA32)));
        // Taken before Compress replaces the data, so the compressed level 1 is measured against
        // the level it was made from.
        var level1 = mips ? tex.DecodeToRgba(1) : null;
        int version = tex.Version;
        Assert.True(tex.Compress(false));
        // Seven levels for 120×64: 120, 60, 30, 15, 7, 3 and 1 pixels wide.
        Assert.Equal((TextureFormat.DXT1, 120, 64, mips ? 7 : 1), (tex.format, tex.width, tex.height, tex.mipmapCount));
        Assert.Equal(Dxt1.ChainSize(120, 64, tex.mipmapCount), tex.RawData.Length);
        Assert.True(tex.Version > version);
        Assert.True(ImageCompare.Psnr(tex.DecodeToRgba(), src) > 38, $"{ImageCompare.Psnr(tex.DecodeToRgba(), src):0.0} dB");
        if (level1 != null) Assert.True(ImageCompare.Psnr(tex.DecodeToRgba(1), level1) > 35);
        Assert.False(tex.Compress(true));   // already compressed
    }

    [Fact]
    public void Textures_with_soft_alpha_stay_uncompressed()
    {
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(Pictures.Png(Pictures.Smooth(16, 16, alphaRamp: true), 16, 16, alpha: true)));
        var before = tex.GetRawTextureData();
        Assert.False(tex.Compress(false));
        Assert.Equal(TextureFormat.RGBA32, tex.format);
        // A refusal must leave the bytes alone as well as the format.
        Assert.Equal(before, tex.GetRawTextureData());
    }
}
