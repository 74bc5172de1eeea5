/*
 * Tests the DXT1 decoder and its size arithmetic on three levels. Hand-built 8-byte blocks pin
 * down the palette rules, the order of the index bits and the cutting of edge blocks. Size and
 * refusal tests cover partial blocks, mip chains and buffers one byte short. The last test writes
 * a PNG, has the external convert program turn it into a DDS file and then into raw RGBA, and
 * compares that with our own decoding.
 */
using System.Diagnostics;

namespace Guida.Engine.Tests.Imaging;

public class Dxt1Tests
{
    /// <summary>
    /// Lays out one block as the decoder reads it: two 16-bit colours, then 32 index bits, all low
    /// byte first. The order of c0 and c1 matters, because their comparison selects the four-colour
    /// or three-colour mode.
    /// </summary>
    static byte[] Block(ushort c0, ushort c1, uint indices) =>
        [(byte)c0, (byte)(c0 >> 8), (byte)c1, (byte)(c1 >> 8), (byte)indices, (byte)(indices >> 8), (byte)(indices >> 16), (byte)(indices >> 24)];

    // Expected palettes worked out by hand from the block definition: RGB565 widened by repeating
    // the high bits; 4-colour mode blends by thirds, 3-colour mode halves and has transparent black.
    public static TheoryData<ushort, ushort, int, byte, byte, byte, byte> Palettes => new()
    {
        // red over blue, four colours
        { 0xF800, 0x001F, 0, 255, 0, 0, 255 },
        { 0xF800, 0x001F, 1, 0, 0, 255, 255 },
        { 0xF800, 0x001F, 2, 170, 0, 85, 255 },
        { 0xF800, 0x001F, 3, 85, 0, 170, 255 },
        // green 6 bits: 0x07E0 is 255, 0x0400 (g = 32) is 130
        { 0x07E0, 0x0400, 2, 0, 213, 0, 255 },
        // c0 <= c1: three colours and transparent
        { 0x001F, 0xF800, 2, 128, 0, 128, 255 },
        { 0x001F, 0xF800, 3, 0, 0, 0, 0 },
        { 0x1234, 0x1234, 3, 0, 0, 0, 0 },
    };

    [Theory, MemberData(nameof(Palettes))]
    public void Block_colours_follow_the_format(ushort c0, ushort c1, int index, byte r, byte g, byte b, byte a)
    {
        uint all = 0;
        // Gives all 16 pixels the same 2-bit index, so index 2 becomes 0xAAAAAAAA and the whole
        // block shows one palette entry.
        for (int i = 0; i < 16; i++) all |= (uint)index << (2 * i);
        var rgba = Dxt1.Decode(Block(c0, c1, all), 4, 4);
        for (int p = 0; p < 16; p++)
        {
            var (pr, pg, pb, pa) = Pictures.At(rgba, 4, p % 4, p / 4);
            // Colours may be off by one because decoders round the blends differently; alpha is
            // only ever 0 or 255 and must match exactly.
            Assert.True(Math.Abs(pr - r) <= 1 && Math.Abs(pg - g) <= 1 && Math.Abs(pb - b) <= 1 && pa == a,
                $"pixel {p}: got {pr},{pg},{pb},{pa}, expected {r},{g},{b},{a}");
        }
    }

    [Fact]
    public void Index_bits_run_row_by_row_from_the_low_bit_and_edge_blocks_are_cut()
    {
        // A 6×5 picture is 2×2 blocks. Block 0 marks pixel (1, 2) with index 1; block 3 marks its (1, 0).
        var data = new byte[4 * 8];
        // Pixel (1, 2) is number 2·4+1 = 9 in the block, so its index starts at bit 18. With c0
        // above c1 the block is in four-colour mode, where index 0 is white and index 1 black.
        Block(0xFFFF, 0x0000, 1u << (2 * (2 * 4 + 1))).CopyTo(data, 0);
        Block(0xFFFF, 0x0000, 0).CopyTo(data, 8);
        Block(0xFFFF, 0x0000, 0).CopyTo(data, 16);
        Block(0xFFFF, 0x0000, 1u << 2).CopyTo(data, 24);
        var rgba = Dxt1.Decode(data, 6, 5);
        Assert.Equal(6 * 5 * 4, rgba.Length);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 6; x++)
            {
                // Block 3 starts at (4, 4), so its pixel (1, 0) lands on (5, 4), the last pixel of
                // the cut picture.
                bool black = (x, y) is (1, 2) or (5, 4);
                Assert.Equal(black ? 0 : 255, Pictures.At(rgba, 6, x, y).r);
            }
    }

    [Theory]
    [InlineData(1, 1, 8)]
    [InlineData(4, 4, 8)]
    [InlineData(5, 4, 16)]
    [InlineData(2048, 1024, 2048 * 1024 / 2)]
    public void Data_size_counts_whole_blocks(int w, int h, int bytes) => Assert.Equal(bytes, Dxt1.DataSize(w, h));

    /// <summary>
    /// The six levels run 32×16, 16×8, 8×4, 4×2, 2×1, 1×1. The last three are smaller than a block
    /// yet take one each, 45 blocks in all.
    /// </summary>
    [Fact]
    public void Chain_size_adds_every_level_of_at_least_one_block() =>
        Assert.Equal(8 * 4 + 4 * 2 + 2 * 1 + 1 + 1 + 1, Dxt1.ChainSize(32, 16, 6) / 8);

    [Fact]
    public void Short_data_is_refused_without_writing()
    {
        var rgba = new byte[64];
        Assert.False(Dxt1.Decode(new byte[7], 4, 4, rgba));
        Assert.False(Dxt1.Decode(new byte[8], 4, 4, new byte[63]));
        Assert.False(Dxt1.Decode(new byte[8], 0, 4, rgba));
        // Both refused calls that were given this buffer must have left it untouched.
        Assert.All(rgba, b => Assert.Equal(0, b));
    }

    /// <summary>ImageMagick is an encoder and decoder written elsewhere: its DDS files must decode as it decodes them.</summary>
    [Fact]
    public void Files_written_by_an_independent_encoder_decode_as_it_decodes_them()
    {
        const int w = 64, h = 40;
        var source = Pictures.Smooth(w, h);
        var dir = Directory.CreateTempSubdirectory("guida-dxt1-");
        try
        {
            string png = Path.Combine(dir.FullName, "in.png"), dds = Path.Combine(dir.FullName, "im.dds"), back = Path.Combine(dir.FullName, "im.rgba");
            File.WriteAllBytes(png, Pictures.Png(source, w, h, alpha: false));
            Run("convert", png, "-define", "dds:compression=dxt1", "-define", "dds:mipmaps=0", dds);
            // Writes bare 8-bit RGBA without a header, so the file can be compared byte for byte
            // with the decoder's output.
            Run("convert", dds, "-depth", "8", "rgba:" + back);

            var file = File.ReadAllBytes(dds);
            Assert.True(DdsFile.TryRead(file, out var info, out var error), error);
            Assert.Equal((w, h, 128), (info.Width, info.Height, info.DataOffset));
            Assert.Equal("DXT1", info.FourCC);
            var ours = Dxt1.Decode(file.AsSpan(info.DataOffset), w, h);
            var theirs = File.ReadAllBytes(back);
            Assert.Equal(theirs.Length, ours.Length);
            Assert.True(ImageCompare.MaxDifference(ours, theirs) <= 2, $"max difference {ImageCompare.MaxDifference(ours, theirs)}");
            // Agreement alone would not notice a wrong input picture, so the result is also held
            // against the source.
            Assert.True(ImageCompare.Psnr(ours, source) > 32, $"PSNR {ImageCompare.Psnr(ours, source):0.0} dB against the source");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Runs a program to its end and fails the calling test with the program's error text on a
    /// non-zero exit code. Arguments go through ArgumentList, so paths with spaces need no quoting.
    /// </summary>
    internal static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {err}");
    }
}
