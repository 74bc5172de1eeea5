/*
 * Tests the PVRTC decoder against an independent, slow model of the format. Blocks holds a grid in
 * plain row order, and its Bytes method reorders it into the stored Morton layout that the decoder
 * takes. EndpointA, EndpointB and ModulationAt read one block's colours and weights, and Expected
 * blends them for a pixel. AssertMatchesReading compares that with the decoder over the whole
 * picture. Other tests use values simple enough to work out by hand, so a mistake in the model
 * cannot hide everywhere.
 */
namespace Guida.Engine.Tests.Imaging;

/// <summary>
/// Hand-built PVRTC data. Expected colours come from the block layout itself: a plain per-pixel
/// reading written here (floating point, no tables), and exact values worked out by hand.
/// </summary>
public class PvrtcTests
{
    // ---- building blocks ----

    /// <summary>Opaque colour A: R5 G5 B4 in bits 14..1 of the low half, bit 15 set.</summary>
    static uint OpaqueA(int r5, int g5, int b4) => 0x8000u | (uint)(r5 << 10) | (uint)(g5 << 5) | (uint)(b4 << 1);
    /// <summary>Opaque colour B: R5 G5 B5 in the high half, bit 31 set.</summary>
    static uint OpaqueB(int r5, int g5, int b5) => (0x8000u | (uint)(r5 << 10) | (uint)(g5 << 5) | (uint)b5) << 16;
    /// <summary>
    /// Leaves bit 15 clear, which marks the colour as translucent: alpha in bits 14..12, red 11..8,
    /// green 7..4, blue 3..1. Bit 0 stays free for the mode bit, which is why A has one blue bit
    /// fewer than B.
    /// </summary>
    static uint TranslucentA(int a3, int r4, int g4, int b3) => (uint)(a3 << 12 | r4 << 8 | g4 << 4 | b3 << 1);
    static uint TranslucentB(int a3, int r4, int g4, int b4) => (uint)(a3 << 12 | r4 << 8 | g4 << 4 | b4) << 16;

    /// <summary>Morton index written the long way: y bits at even places, x bits at odd places, leftover high bits of the longer side on top.</summary>
    static int MortonIndex(int x, int y, int bw, int bh)
    {
        // Counts the bits of the shorter side, which both coordinates have. The sides must be
        // powers of two.
        int shared = 0;
        while ((1 << shared) < Math.Min(bw, bh)) shared++;
        int index = 0;
        for (int b = 0; b < shared; b++) index |= ((y >> b) & 1) << (2 * b) | ((x >> b) & 1) << (2 * b + 1);
        // In a 4×2 grid one bit is shared. Block (3, 1) interleaves to 3, its leftover x bit is 1,
        // and the index is 3 | 1 << 2 = 7. On a square grid nothing is left over.
        int rest = bw > bh ? x >> shared : y >> shared;
        return index | rest << (2 * shared);
    }

    /// <summary>
    /// Mod and Col are indexed by * BlocksWide + bx. Tests may change single elements after
    /// construction, because Bytes reads the arrays only when called.
    /// </summary>
    sealed record Blocks(int Bpp, int BlocksWide, int BlocksHigh, uint[] Mod, uint[] Col)
    {
        public int Width => BlocksWide * (Bpp == 4 ? 4 : 8);
        public int Height => BlocksHigh * 4;
        public byte[] Bytes()
        {
            var data = new byte[BlocksWide * BlocksHigh * 8];
            for (int by = 0; by < BlocksHigh; by++)
                for (int bx = 0; bx < BlocksWide; bx++)
                {
                    int i = by * BlocksWide + bx, o = 8 * MortonIndex(bx, by, BlocksWide, BlocksHigh);
                    // Each stored block is the modulation word followed by the colour word.
                    BitConverter.GetBytes(Mod[i]).CopyTo(data, o);
                    BitConverter.GetBytes(Col[i]).CopyTo(data, o + 4);
                }
            return data;
        }
    }

    static Blocks Uniform(int bpp, int bw, int bh, uint mod, uint col) =>
        new(bpp, bw, bh, Enumerable.Repeat(mod, bw * bh).ToArray(), Enumerable.Repeat(col, bw * bh).ToArray());

    /// <summary>
    /// Fills a modulation word with one code: code 1 at 4 bpp gives 0x55555555. At 2 bpp any
    /// non-zero code sets all 32 bits, which means "all B" only while the block's mode bit is
    /// clear.
    /// </summary>
    static uint Every(int code, int bpp = 4)
    {
        uint m = 0;
        if (bpp == 4) for (int i = 0; i < 16; i++) m |= (uint)code << (2 * i);
        else m = code != 0 ? 0xFFFFFFFFu : 0;
        return m;
    }

    static TextureFormat Format(int bpp, bool alpha) => (bpp, alpha) switch
    {
        (2, false) => TextureFormat.PVRTC_RGB2,
        (2, true) => TextureFormat.PVRTC_RGBA2,
        (4, false) => TextureFormat.PVRTC_RGB4,
        _ => TextureFormat.PVRTC_RGBA4,
    };

    static byte[] Decode(Blocks b, bool alpha = false) => Pvrtc.Decode(b.Bytes(), b.Width, b.Height, Format(b.Bpp, alpha));

    // ---- the per-pixel reading of the format ----

    static double[] EndpointA(uint col)
    {
        uint c = col & 0xFFFF;
        // Widens four-bit blue to five bits by repeating its top bit, so 15 becomes 31. Opaque
        // colours get alpha 15, the top of the four-bit scale.
        if ((c & 0x8000) != 0) { int b4 = (int)(c >> 1) & 15; return [(c >> 10) & 31, (c >> 5) & 31, (b4 << 1) | (b4 >> 3), 15]; }
        int r4 = (int)(c >> 8) & 15, g4 = (int)(c >> 4) & 15, b3 = (int)(c >> 1) & 7, a3 = (int)(c >> 12) & 7;
        // Three-bit blue repeats its upper bits, so 7 becomes 31. Alpha is only doubled, so 7
        // gives 14 and a translucent colour never reaches full opacity.
        return [(r4 << 1) | (r4 >> 3), (g4 << 1) | (g4 >> 3), (b3 << 2) | (b3 >> 1), a3 << 1];
    }

    /// <summary>
    /// Same layout as A but from the high half, with a full blue field because no mode bit sits
    /// there.
    /// </summary>
    static double[] EndpointB(uint col)
    {
        uint c = col >> 16;
        if ((c & 0x8000) != 0) return [(c >> 10) & 31, (c >> 5) & 31, c & 31, 15];
        int r4 = (int)(c >> 8) & 15, g4 = (int)(c >> 4) & 15, b4 = (int)c & 15, a3 = (int)(c >> 12) & 7;
        return [(r4 << 1) | (r4 >> 3), (g4 << 1) | (g4 >> 3), (b4 << 1) | (b4 >> 3), a3 << 1];
    }

    /// <summary>
    /// Share of colour B in eighths for codes 0 to 3 when the mode bit is clear.
    /// </summary>
    static readonly int[] Weights = [0, 3, 5, 8];

    /// <summary>Modulation weight (eighths) of pixel (x, y) of the padded picture, and whether it is punched through.</summary>
    static (int weight, bool punch) ModulationAt(Blocks b, int x, int y)
    {
        int bwPx = b.Bpp == 4 ? 4 : 8;
        // C# remainders keep the sign, so the width is added before the second remainder: x = -1
        // in a 16-pixel picture becomes 15. The neighbour lookups below rely on this at the edges.
        x = ((x % b.Width) + b.Width) % b.Width; y = ((y % b.Height) + b.Height) % b.Height;
        int i = (y / 4) * b.BlocksWide + x / bwPx, lx = x % bwPx, ly = y % 4;
        uint m = b.Mod[i];
        bool modeBit = (b.Col[i] & 1) != 0;
        if (b.Bpp == 4)
        {
            int code = (int)(m >> (2 * (ly * 4 + lx))) & 3;
            if (!modeBit) return (Weights[code], false);
            // Codes 1 and 2 both mean half way here; only code 2 also makes the pixel transparent.
            return (code switch { 0 => 0, 3 => 8, _ => 4 }, code == 2);
        }
        if (!modeBit) return (((m >> (ly * 8 + lx)) & 1) != 0 ? 8 : 0, false);
        // checkerboard: stored values in pixel order for even x + y
        string neighbours = "all";
        // Bit 0 says whether averaging is limited to one direction, and only then does bit 20
        // choose which.
        if ((m & 1) != 0) neighbours = (m & (1u << 20)) != 0 ? "vertical" : "horizontal";
        if ((lx + ly) % 2 == 0)
        {
            int k = ly * 4 + lx / 2;
            int code = (int)(m >> (2 * k)) & 3;
            // The low bit of value 0 serves as that flag, so only its high bit is data. It is
            // repeated, leaving code 0 or 3.
            if (k == 0) code = (code & 2) | (code >> 1);
            // Value 10 occupies bits 20 and 21, so it loses its low bit only when bit 20 is in use
            // as the direction flag.
            if (k == 10 && neighbours != "all") code = (code & 2) | (code >> 1);
            return (Weights[code], false);
        }
        // The recursion is one level deep: every direct neighbour of an odd pixel is even and so
        // stored, or lies in a one-bit block. Block sides are even, so this also holds across the
        // wrapped edges.
        int L = ModulationAt(b, x - 1, y).weight, R = ModulationAt(b, x + 1, y).weight;
        int U = ModulationAt(b, x, y - 1).weight, D = ModulationAt(b, x, y + 1).weight;
        // Halves round up: weights 0 and 5 average to 2.5 and give 3, where the default Math.Round
        // would give 2.
        return (neighbours switch
        {
            "horizontal" => (int)Math.Round((L + R) / 2.0, MidpointRounding.AwayFromZero),
            "vertical" => (int)Math.Round((U + D) / 2.0, MidpointRounding.AwayFromZero),
            _ => (int)Math.Round((L + R + U + D) / 4.0, MidpointRounding.AwayFromZero),
        }, false);
    }

    /// <summary>The colour of pixel (x, y): endpoints bilinear between block centres with wrap-around, then blended.</summary>
    static byte[] Expected(Blocks b, int x, int y, bool alpha)
    {
        int bwPx = b.Bpp == 4 ? 4 : 8;
        // Position in blocks, measured from block centres. At 4 bpp, x = 0 gives -0.5: half way
        // between block -1, which wraps to the last column, and block 0.
        double gx = (x - bwPx / 2.0) / bwPx, gy = (y - 2.0) / 4;
        // Floor is needed because a cast would turn -0.5 into 0 and make the fraction negative.
        int i0 = (int)Math.Floor(gx), j0 = (int)Math.Floor(gy);
        double tx = gx - i0, ty = gy - j0;
        var A = new double[4]; var B = new double[4];
        foreach (var (di, dj, wgt) in new[] { (0, 0, (1 - tx) * (1 - ty)), (1, 0, tx * (1 - ty)), (0, 1, (1 - tx) * ty), (1, 1, tx * ty) })
        {
            int i = ((i0 + di) % b.BlocksWide + b.BlocksWide) % b.BlocksWide, j = ((j0 + dj) % b.BlocksHigh + b.BlocksHigh) % b.BlocksHigh;
            var a = EndpointA(b.Col[j * b.BlocksWide + i]); var bb = EndpointB(b.Col[j * b.BlocksWide + i]);
            for (int c = 0; c < 4; c++) { A[c] += wgt * a[c]; B[c] += wgt * bb[c]; }
        }
        var (m, punch) = ModulationAt(b, x, y);
        var result = new byte[4];
        for (int c = 0; c < 4; c++)
        {
            // Colours are on a 0..31 scale and alpha on 0..15. With A = 31, B = 0 and weight 3 the
            // result is 5/8, which rounds to 159.
            double v = (A[c] * (8 - m) + B[c] * m) / 8 / (c == 3 ? 15.0 : 31.0);
            result[c] = (byte)Math.Round(255 * v);
        }
        // RGB formats ignore both stored alpha and punch-through.
        if (!alpha) result[3] = 255;
        else if (punch) result[3] = 0;
        return result;
    }

    /// <summary>
    /// The tolerance absorbs rounding differences between the decoder and this floating-point
    /// model.
    /// </summary>
    static void AssertMatchesReading(Blocks b, bool alpha, int tolerance = 2)
    {
        var rgba = Decode(b, alpha);
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                var e = Expected(b, x, y, alpha);
                for (int c = 0; c < 4; c++)
                {
                    int got = rgba[4 * (y * b.Width + x) + c];
                    Assert.True(Math.Abs(got - e[c]) <= tolerance,
                        $"pixel ({x},{y}) channel {c}: decoded {got}, expected {e[c]}");
                }
            }
    }

    // ---- exact values ----

    [Theory]
    [InlineData(4, 0, 255, 0, 255)]      // all A: magenta (B4 15 widens to 31)
    [InlineData(4, 3, 0, 255, 0)]        // all B: green
    [InlineData(4, 1, 159, 96, 159)]     // 3/8 of the way: 255·5/8, 255·3/8
    [InlineData(4, 2, 96, 159, 96)]      // 5/8 of the way
    [InlineData(2, 0, 255, 0, 255)]
    [InlineData(2, 1, 0, 255, 0)]
    public void Uniform_blocks_give_the_blend_of_their_endpoints(int bpp, int code, byte r, byte g, byte b)
    {
        // All blocks are equal, so interpolating between them changes nothing and only the
        // modulation code decides the colour.
        var blocks = Uniform(bpp, 2, 2, Every(code, bpp), OpaqueA(31, 0, 15) | OpaqueB(0, 31, 0));
        var rgba = Decode(blocks);
        for (int p = 0; p < rgba.Length; p += 4)
        {
            Assert.InRange(rgba[p], r - 1, r + 1);
            Assert.InRange(rgba[p + 1], g - 1, g + 1);
            Assert.InRange(rgba[p + 2], b - 1, b + 1);
            Assert.Equal(255, rgba[p + 3]);
        }
    }

    [Fact]
    public void Endpoints_are_upscaled_between_block_centres_with_wrap_around()
    {
        // 8×8 at 4 bpp: block (0,0) is white, the other three black; every pixel shows colour A.
        var b = Uniform(4, 2, 2, 0, OpaqueA(0, 0, 0) | OpaqueB(0, 0, 0));
        b.Col[0] = OpaqueA(31, 31, 15) | OpaqueB(0, 0, 0);
        var rgba = Decode(b);
        int R(int x, int y) => rgba[4 * (y * 8 + x)];
        Assert.Equal(255, R(2, 2));             // the centre of block (0,0)
        Assert.Equal(0, R(6, 6));               // the centre of block (1,1)
        Assert.InRange(R(4, 2), 127, 128);      // half way to block (1,0)
        Assert.InRange(R(0, 2), 127, 128);      // half way to block (1,0) across the left edge
        Assert.InRange(R(0, 0), 63, 64);        // a quarter: the four corners meet across both edges
        Assert.InRange(R(3, 2), 191, 192);      // three quarters
    }

    [Fact]
    public void Blocks_are_read_in_twiddled_order_for_wide_and_tall_grids()
    {
        foreach (var (bpp, bw, bh) in new[] { (4, 4, 2), (4, 2, 8), (2, 8, 2), (2, 2, 4), (4, 8, 8) })
        {
            var b = Uniform(bpp, bw, bh, 0, 0);
            // Each block's colour encodes its row-order number: red counts to 31, and green tells
            // the second 32 blocks of the 8×8 grid from the first.
            for (int i = 0; i < bw * bh; i++) b.Col[i] = OpaqueA(i % 32, (i / 32) * 4, 0) | OpaqueB(0, 0, 0);
            var rgba = Decode(b);
            int bwPx = bpp == 4 ? 4 : 8;
            for (int by = 0; by < bh; by++)
                for (int bx = 0; bx < bw; bx++)
                {
                    // Samples the block's centre, where neighbouring blocks have weight zero and
                    // the block's own colour appears unmixed.
                    int i = by * bw + bx, x = bx * bwPx + bwPx / 2, y = by * 4 + 2;
                    var (r, g, _, _) = Pictures.At(rgba, b.Width, x, y);
                    int r5 = i % 32, g5 = (i / 32) * 4;
                    Assert.True(Math.Abs(r - r5 * 255 / 31.0) < 1 && Math.Abs(g - g5 * 255 / 31.0) < 1,
                        $"{bpp} bpp {bw}×{bh} blocks: block ({bx},{by}) shows {r},{g}");
                }
        }
    }

    [Fact]
    public void Punch_through_mode_makes_code_two_transparent_and_half_way()
    {
        // mode bit set: codes 0, 1, 2, 3 → A, half, half and transparent, B
        uint mod = 0;
        // The code equals the pixel's column within the block, so any one row shows all four
        // cases.
        for (int i = 0; i < 16; i++) mod |= (uint)(i % 4) << (2 * i);
        var b = Uniform(4, 2, 2, mod, OpaqueA(0, 0, 0) | OpaqueB(31, 31, 31) | 1);
        var rgba = Decode(b, alpha: true);
        byte[][] expected = [[0, 0, 0, 255], [128, 128, 128, 255], [128, 128, 128, 0], [255, 255, 255, 255]];
        for (int x = 0; x < 4; x++)
        {
            var (r, g, bl, a) = Pictures.At(rgba, 8, x, 1);
            Assert.InRange(r, expected[x][0] - 1, expected[x][0] + 1);
            Assert.Equal(expected[x][3], a);
        }
        // the same data read as an RGB format stays opaque
        Assert.All(Decode(b, alpha: false).Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
    }

    [Fact]
    public void Translucent_endpoints_carry_three_bits_of_alpha()
    {
        // A: alpha 7 → 14/15, red 15; B: alpha 0, blue 15. Code 0 shows A, code 3 shows B.
        var col = TranslucentA(7, 15, 0, 0) | TranslucentB(0, 0, 0, 15);
        var a = Pictures.At(Decode(Uniform(4, 2, 2, 0, col), alpha: true), 8, 3, 3);
        Assert.Equal((255, 0, 0, 238), (a.r, a.g, a.b, a.a));
        var bb = Pictures.At(Decode(Uniform(4, 2, 2, Every(3), col), alpha: true), 8, 3, 3);
        // Blue stays at 255 although alpha is 0: the colour is not multiplied by alpha.
        Assert.Equal((0, 0, 255, 0), (bb.r, bb.g, bb.b, bb.a));
    }

    [Fact]
    public void Two_bpp_one_bit_mode_reads_one_bit_a_pixel_row_by_row()
    {
        // Bit 21 is row 2, column 5. The four blocks are identical, so the white pixel repeats
        // every 8 columns and 4 rows.
        var b = Uniform(2, 2, 2, 1u << (2 * 8 + 5), OpaqueA(0, 0, 0) | OpaqueB(31, 31, 31));
        var rgba = Decode(b);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                Assert.Equal((x % 8, y % 4) == (5, 2) ? 255 : 0, Pictures.At(rgba, 16, x, y).r);
    }

    [Theory]
    [InlineData(0x00000000u)]   // all stored values 0, all-neighbour averaging
    [InlineData(0xFFFFFFFEu)]   // bit 0 clear: average all four
    [InlineData(0xAAAAAAABu)]   // bit 0 set, bit 20 clear: horizontal neighbours
    [InlineData(0x5F3C9A17u)]   // bit 0 set, bit 20 set: vertical neighbours
    [InlineData(0xC3A5E1F2u)]
    public void Two_bpp_checkerboard_mode_averages_the_neighbours_it_names(uint mod)
    {
        // Black to white endpoints make the decoded grey the modulation weight itself.
        var b = Uniform(2, 2, 2, mod, OpaqueA(0, 0, 0) | OpaqueB(31, 31, 31) | 1);
        AssertMatchesReading(b, alpha: false);
        // and next to blocks of the other mode, across the picture's edges
        var mixed = Uniform(2, 4, 2, mod, OpaqueA(0, 0, 0) | OpaqueB(31, 31, 31) | 1);
        // Clearing bit 0 puts blocks (1, 0) and (2, 1) in one-bit mode, so checkerboard pixels
        // beside them average weights read under the other mode.
        mixed.Col[1] &= ~1u; mixed.Mod[1] = 0x0F0F33CCu;
        mixed.Col[6] &= ~1u; mixed.Mod[6] = 0xFFFF0000u;
        AssertMatchesReading(mixed, alpha: false);
    }

    [Theory]
    [InlineData(4, 4, 4, 1)]
    [InlineData(4, 8, 4, 7)]
    [InlineData(2, 4, 4, 3)]
    [InlineData(2, 8, 2, 11)]
    public void Random_blocks_match_the_per_pixel_reading(int bpp, int bw, int bh, int seed)
    {
        var rnd = new Random(seed);
        var b = new Blocks(bpp, bw, bh, new uint[bw * bh], new uint[bw * bh]);
        // NextInt64 is cast down to its low 32 bits so that bit 31, the opaque flag of colour B,
        // varies too; Next() never sets it. The fixed seed repeats the same blocks on every run.
        for (int i = 0; i < bw * bh; i++) { b.Mod[i] = (uint)rnd.NextInt64(); b.Col[i] = (uint)rnd.NextInt64(); }
        AssertMatchesReading(b, alpha: true);
    }

    /// <summary>
    /// 100×60 pads to 128×64, which is 32×16 blocks of 8 bytes. A 1×1 picture still takes the
    /// minimum 2×2 blocks, 32 bytes at either depth.
    /// </summary>
    [Theory]
    [InlineData(4096, 2048, 4, 4096 * 2048 / 2)]
    [InlineData(4096, 2048, 2, 4096 * 2048 / 4)]
    [InlineData(1, 1, 4, 32)]
    [InlineData(1, 1, 2, 32)]
    [InlineData(100, 60, 4, 32 * 16 * 8)]
    public void Data_size_pads_to_powers_of_two_and_a_minimum_grid(int w, int h, int bpp, int bytes) =>
        Assert.Equal(bytes, Pvrtc.DataSize(w, h, bpp));

    [Fact]
    public void Sizes_smaller_than_the_grid_are_cut_from_the_padded_picture()
    {
        var b = Uniform(4, 2, 2, 0, OpaqueA(31, 0, 0) | OpaqueB(0, 0, 0));
        // 5×3 pads to the 8×8 pixels of the 2×2 grid, while the output keeps tight rows of 5
        // pixels.
        var rgba = Pvrtc.Decode(b.Bytes(), 5, 3, TextureFormat.PVRTC_RGB4);
        Assert.Equal(5 * 3 * 4, rgba.Length);
        Assert.All(Enumerable.Range(0, 15), p => Assert.Equal(255, rgba[4 * p]));
    }

    /// <summary>
    /// An 8×8 picture at 4 bpp needs 32 bytes in and 256 out. Each call breaks one condition: input
    /// one byte short, a format that is not PVRTC, an output too small, and a zero width.
    /// </summary>
    [Fact]
    public void Short_data_or_a_wrong_format_is_refused()
    {
        var out_ = new byte[8 * 8 * 4];
        Assert.False(Pvrtc.Decode(new byte[31], 8, 8, TextureFormat.PVRTC_RGB4, out_));
        Assert.False(Pvrtc.Decode(new byte[32], 8, 8, TextureFormat.DXT1, out_));
        Assert.False(Pvrtc.Decode(new byte[32], 8, 8, TextureFormat.PVRTC_RGB4, new byte[10]));
        Assert.False(Pvrtc.Decode(new byte[32], 0, 8, TextureFormat.PVRTC_RGB4, out_));
    }
}
