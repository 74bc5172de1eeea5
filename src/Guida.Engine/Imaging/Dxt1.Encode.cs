/*
 * Turns RGBA pixels into DXT1 blocks of 8 bytes: two 565 endpoint colours and sixteen 2-bit
 * indices. Encode and EncodeChain check the input, allocate the output and hand each level to
 * EncodeInto, which cuts it into 4×4 blocks for EncodeBlock. There, candidate endpoints are scored
 * by Indices, improved by Refine, and the best set goes to Write. The order of the endpoints
 * carries the mode throughout: c0 > c1 means four colours, otherwise index 2 is the halfway blend
 * and index 3 is transparent, so no step may swap them without choosing new indices.
 */
namespace Guida.Engine;

/// <summary>
/// DXT1 encoding. Each 4×4 block is fitted along the principal axis of its colours, then the two
/// endpoints are refined by least squares for the chosen indices and nudged one 565 step at a time
/// while the error drops. Flat blocks use tables that hit the colour through the ⅔/⅓ blend where
/// 565 alone cannot. Pixels with alpha below 128 make the block use the three-colour mode with
/// transparent black. The engine compresses textures with it; the content generator writes files with it.
/// </summary>
public static partial class Dxt1
{
    /// <summary>Encodes one level from RGBA (4 bytes a pixel, top row first).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < 1 || height < 1 || width > TextureLayout.MaxSize || height > TextureLayout.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height} is not 1..{TextureLayout.MaxSize}");
        if (rgba.Length < 4L * width * height) throw new ArgumentException($"{rgba.Length} bytes for a {width}×{height} RGBA picture");
        var output = new byte[DataSize(width, height)];
        // Copied to an array because the row function in EncodeInto captures the pixels, and a
        // span cannot be captured.
        EncodeInto(rgba.ToArray(), width, height, output, 0);
        return output;
    }

    /// <summary>Encodes every level of an RGBA chain (levels back to back, level 0 first).</summary>
    public static byte[] EncodeChain(ReadOnlySpan<byte> rgbaChain, int width, int height, int levels)
    {
        if (rgbaChain.Length < TextureLayout.ChainSize(TextureFormat.RGBA32, width, height, levels))
            throw new ArgumentException($"{rgbaChain.Length} bytes for {levels} RGBA level(s) of {width}×{height}");
        var output = new byte[ChainSize(width, height, levels)];
        long src = 0, dst = 0;
        for (int l = 0; l < levels; l++)
        {
            // Sides halve per level but stop at 1: 8×2 is followed by 4×1, 2×1 and 1×1.
            int lw = Math.Max(1, width >> l), lh = Math.Max(1, height >> l);
            EncodeInto(rgbaChain.Slice((int)src, 4 * lw * lh).ToArray(), lw, lh, output, (int)dst);
            // The two offsets advance at different rates: a 4×4 level takes 64 bytes of input but
            // 8 of output.
            src += 4L * lw * lh; dst += DataSize(lw, lh);
        }
        return output;
    }

    internal static void EncodeInto(byte[] rgba, int width, int height, byte[] output, int offset)
    {
        int bw = BlocksWide(width), bh = BlocksHigh(height);
        void Row(int by)
        {
            // Allocated once per row and refilled for each block, as stackalloc inside the loop
            // would use more stack with every block.
            Span<byte> block = stackalloc byte[64];
            for (int bx = 0; bx < bw; bx++)
            {
                // edge blocks repeat the last row and column
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        // For a picture 5 pixels wide, the second block wants columns 4 to 7 and
                        // reads column 4 four times.
                        int sx = Math.Min(bx * 4 + x, width - 1), sy = Math.Min(by * 4 + y, height - 1);
                        rgba.AsSpan(4 * (sy * width + sx), 4).CopyTo(block[(4 * (y * 4 + x))..]);
                    }
                EncodeBlock(block, output.AsSpan(offset + 8 * (by * bw + bx), 8));
            }
        }
        // Each block writes only its own 8 bytes, so rows can run in parallel in any order. Below
        // 256 blocks, as in a 60×64 picture with 240, a plain loop is used.
        if (bw * bh < 256) for (int by = 0; by < bh; by++) Row(by);
        else Parallel.For(0, bh, Row);
    }

    // Best endpoint pair for a flat channel value through the ⅔/⅓ blend (index 2), for 5 and 6 bits.
    static readonly (byte e0, byte e1)[] Flat5 = FlatTable(5), Flat6 = FlatTable(6);

    /// <summary>
    /// Tries each endpoint pair for each of the 256 values. For value 3 in 5 bits the pair (0, 1)
    /// expands to 0 and 8, and (2·0 + 8 + 1) / 3 gives exactly 3, where a single endpoint could
    /// only give 0 or 8.
    /// </summary>
    static (byte, byte)[] FlatTable(int bits)
    {
        int max = (1 << bits) - 1;
        var t = new (byte, byte)[256];
        for (int v = 0; v < 256; v++)
        {
            int best = int.MaxValue;
            for (int a = 0; a <= max; a++)
                for (int b = 0; b <= max; b++)
                {
                    int ea = Expand(a, bits), eb = Expand(b, bits);
                    // Endpoints differ by at most 63, so with a weight of 64 one unit of colour
                    // error outweighs any difference in distance.
                    int err = Math.Abs((2 * ea + eb + 1) / 3 - v) * 64 + Math.Abs(a - b); // prefer close endpoints
                    if (err < best) { best = err; t[v] = ((byte)a, (byte)b); }
                }
        }
        return t;
    }

    /// <summary>
    /// Repeats the top bits in the low ones so that the ends of the range are reached: 0 stays 0,
    /// and 31 in 5 bits becomes 248 | 7 = 255.
    /// </summary>
    static int Expand(int v, int bits) => bits == 5 ? (v << 3) | (v >> 2) : (v << 2) | (v >> 4);

    /// <summary>Encodes 16 RGBA pixels (row by row) into one 8-byte block.</summary>
    public static void EncodeBlock(ReadOnlySpan<byte> px, Span<byte> dst)
    {
        Span<bool> transparent = stackalloc bool[16];
        int opaqueCount = 0;
        for (int i = 0; i < 16; i++) { transparent[i] = px[4 * i + 3] < 128; if (!transparent[i]) opaqueCount++; }
        bool threeColour = opaqueCount < 16;
        // Equal endpoints select the three-colour mode, where index 3 everywhere is transparent.
        // Returning here also keeps the means below from dividing by zero.
        if (opaqueCount == 0) { Write(dst, 0, 0, 0xFFFFFFFFu); return; }

        // mean and covariance of the opaque pixels
        double mr = 0, mg = 0, mb = 0;
        for (int i = 0; i < 16; i++) if (!transparent[i]) { mr += px[4 * i]; mg += px[4 * i + 1]; mb += px[4 * i + 2]; }
        mr /= opaqueCount; mg /= opaqueCount; mb /= opaqueCount;
        double crr = 0, cgg = 0, cbb = 0, crg = 0, crb = 0, cgb = 0;
        for (int i = 0; i < 16; i++)
        {
            if (transparent[i]) continue;
            double r = px[4 * i] - mr, g = px[4 * i + 1] - mg, b = px[4 * i + 2] - mb;
            crr += r * r; cgg += g * g; cbb += b * b; crg += r * g; crb += r * b; cgb += g * b;
        }

        // A flat block with transparent pixels must not go to EncodeFlat, whose ⅔/⅓ blends exist
        // only in the four-colour mode.
        if (crr + cgg + cbb < 1e-6 && !threeColour)
        {
            EncodeFlat(dst, (int)Math.Round(mr), (int)Math.Round(mg), (int)Math.Round(mb));
            return;
        }

        // principal axis by power iteration
        double ar = 0.577, ag = 0.577, ab = 0.577;
        for (int it = 0; it < 8; it++)
        {
            double nr = crr * ar + crg * ag + crb * ab, ng = crg * ar + cgg * ag + cgb * ab, nb = crb * ar + cgb * ag + cbb * ab;
            double len = Math.Sqrt(nr * nr + ng * ng + nb * nb);
            // Without any spread the product is zero; stopping keeps the starting axis and avoids
            // a division by zero. Both endpoints then fall on the mean.
            if (len < 1e-12) break;
            ar = nr / len; ag = ng / len; ab = nb / len;
        }
        double smin = double.MaxValue, smax = double.MinValue;
        for (int i = 0; i < 16; i++)
        {
            if (transparent[i]) continue;
            double s = (px[4 * i] - mr) * ar + (px[4 * i + 1] - mg) * ag + (px[4 * i + 2] - mb) * ab;
            smin = Math.Min(smin, s); smax = Math.Max(smax, s);
        }
        var e0 = (mr + smax * ar, mg + smax * ag, mb + smax * ab);
        var e1 = (mr + smin * ar, mg + smin * ag, mb + smin * ab);

        Span<uint> pal = stackalloc uint[4];
        int bestC0 = 0, bestC1 = 0; uint bestIdx = 0; long bestErr = long.MaxValue;
        // opaque blocks try both modes: the three-colour one sometimes fits a block better
        for (int mode = threeColour ? 1 : 0; mode < 2; mode++)
        {
            var (f0, f1) = (e0, e1);
            for (int pass = 0; pass < 4; pass++)
            {
                int c0 = To565(f0), c1 = To565(f1);
                // Puts the endpoints in the order that selects this mode. Equal endpoints stay as
                // they are, and Indices then treats them as three-colour in either mode.
                if (mode == 1 ? c0 > c1 : c0 < c1) (c0, c1) = (c1, c0);
                var (idx, err) = Indices(px, transparent, c0, c1, pal);
                // The best result is kept across passes and modes, since rounding refined
                // endpoints to 565 can make a later pass worse.
                if (err < bestErr) { bestErr = err; bestC0 = c0; bestC1 = c1; bestIdx = idx; }
                if (err == 0 || !Refine(px, transparent, c0, c1, idx, out f0, out f1)) break;
            }
            if (bestErr == 0) break;
        }
        // nudge the endpoints one 565 step at a time while that lowers the error
        for (int round = 0; round < 8 && bestErr > 0; round++)
        {
            bool improved = false;
            for (int move = 0; move < 12; move++)
            {
                // The 12 moves are two endpoints by three fields by two directions: move 7 gives
                // endpoint 1, field 0 (red) and one step down. An improvement is taken at once,
                // and later moves start from it.
                int which = move / 6, field = (move / 2) % 3, dir = (move & 1) == 0 ? 1 : -1;
                int c = which == 0 ? bestC0 : bestC1;
                int shift = field == 0 ? 11 : field == 1 ? 5 : 0, max = field == 1 ? 63 : 31;
                int v = ((c >> shift) & max) + dir;
                if (v < 0 || v > max) continue;
                int nc = (c & ~(max << shift)) | (v << shift);
                int c0 = which == 0 ? nc : bestC0, c1 = which == 0 ? bestC1 : nc;
                bool wantFour = bestC0 > bestC1;
                // In a block with transparent pixels, c0 > c1 would turn their index 3 into an
                // opaque blend.
                if (wantFour ? c0 <= c1 : c0 > c1) continue;   // the move must keep the block's mode
                var (idx, err) = Indices(px, transparent, c0, c1, pal);
                if (err < bestErr) { bestErr = err; bestC0 = c0; bestC1 = c1; bestIdx = idx; improved = true; }
            }
            if (!improved) break;
        }
        Write(dst, bestC0, bestC1, bestIdx);
    }

    static void EncodeFlat(Span<byte> dst, int r, int g, int b)
    {
        // Each channel picks its pair on its own, so the packed endpoints can come out in either
        // order. Grey 3 gives (0, 1) for red and blue but (1, 0) for green, so c0 = 32 and c1 =
        // 2049, and the swapped branch runs. They are equal only when each channel's pair is.
        var (r0, r1) = Flat5[r]; var (g0, g1) = Flat6[g]; var (b0, b1) = Flat5[b];
        int c0 = (r0 << 11) | (g0 << 5) | b0, c1 = (r1 << 11) | (g1 << 5) | b1;
        if (c0 > c1) Write(dst, c0, c1, 0xAAAAAAAAu);           // index 2 everywhere: ⅔c0 + ⅓c1
        else if (c0 < c1) Write(dst, c1, c0, 0xFFFFFFFFu);      // swapped: index 3 is ⅓c1' + ⅔c0'
        else Write(dst, c0, c0, 0);
    }

    static int To565((double r, double g, double b) c)
    {
        // The clamp is needed because an endpoint taken along the axis can lie outside 0..255. A
        // value of 128 becomes 16 in 5 bits and 32 in 6.
        int r = Math.Clamp((int)Math.Round(c.r * 31 / 255), 0, 31);
        int g = Math.Clamp((int)Math.Round(c.g * 63 / 255), 0, 63);
        int b = Math.Clamp((int)Math.Round(c.b * 31 / 255), 0, 31);
        return (r << 11) | (g << 5) | b;
    }

    static (uint indices, long error) Indices(ReadOnlySpan<byte> px, ReadOnlySpan<bool> transparent, int c0, int c1, Span<uint> pal)
    {
        Palette(c0, c1, pal);
        bool four = c0 > c1;
        uint indices = 0; long total = 0;
        for (int i = 0; i < 16; i++)
        {
            // Transparent pixels take index 3 and add no error, so they do not influence the
            // choice of endpoints.
            if (transparent[i]) { indices |= 3u << (2 * i); continue; }
            int best = 0; long bestErr = long.MaxValue;
            // With three colours, index 3 is not offered to opaque pixels, as it would make them
            // transparent. On a tie the lower index wins.
            for (int k = 0; k < (four ? 4 : 3); k++)
            {
                uint p = pal[k];
                int dr = (int)(p & 255) - px[4 * i], dg = (int)((p >> 8) & 255) - px[4 * i + 1], db = (int)((p >> 16) & 255) - px[4 * i + 2];
                long e = dr * dr + dg * dg + db * db;
                if (e < bestErr) { bestErr = e; best = k; }
            }
            indices |= (uint)best << (2 * i);
            total += bestErr;
        }
        return (indices, total);
    }

    /// <summary>Least-squares endpoints for fixed indices; false when the system is degenerate.</summary>
    static bool Refine(ReadOnlySpan<byte> px, ReadOnlySpan<bool> transparent, int c0, int c1, uint indices,
        out (double, double, double) e0, out (double, double, double) e1)
    {
        bool four = c0 > c1;
        double aa = 0, ab = 0, bb = 0;
        double ar = 0, ag = 0, abl = 0, br = 0, bg = 0, bbl = 0;
        for (int i = 0; i < 16; i++)
        {
            if (transparent[i]) continue;
            int k = (int)(indices >> (2 * i)) & 3;
            // t is the share of c1 in the pixel's colour. Index 3 reaches this point only in the
            // four-colour mode, as transparent pixels are skipped above.
            double t = k switch { 0 => 0, 1 => 1, 2 => four ? 1.0 / 3 : 0.5, _ => 2.0 / 3 };
            double wa = 1 - t, wb = t;
            aa += wa * wa; ab += wa * wb; bb += wb * wb;
            ar += wa * px[4 * i]; ag += wa * px[4 * i + 1]; abl += wa * px[4 * i + 2];
            br += wb * px[4 * i]; bg += wb * px[4 * i + 1]; bbl += wb * px[4 * i + 2];
        }
        double det = aa * bb - ab * ab;
        // Happens when the opaque pixels all share one index: with 16 at index 0, aa = 16 while ab
        // and bb are 0. One blend cannot fix two endpoints.
        if (Math.Abs(det) < 1e-9) { e0 = e1 = default; return false; }
        // Solves the 2×2 normal equations per channel. With 8 pixels at index 0 and 8 at index 1,
        // aa = bb = 8 and ab = 0, so each endpoint becomes the mean of its own group.
        double Solve0(double x, double y) => Math.Clamp((bb * x - ab * y) / det, 0, 255);
        double Solve1(double x, double y) => Math.Clamp((aa * y - ab * x) / det, 0, 255);
        e0 = (Solve0(ar, br), Solve0(ag, bg), Solve0(abl, bbl));
        e1 = (Solve1(ar, br), Solve1(ag, bg), Solve1(abl, bbl));
        return true;
    }

    /// <summary>
    /// Low bytes come first, and pixel 0 sits in the lowest two bits of byte 4. The endpoints are
    /// stored in the order given, so the caller must already have put them in the order its mode
    /// needs.
    /// </summary>
    static void Write(Span<byte> dst, int c0, int c1, uint indices)
    {
        dst[0] = (byte)c0; dst[1] = (byte)(c0 >> 8); dst[2] = (byte)c1; dst[3] = (byte)(c1 >> 8);
        dst[4] = (byte)indices; dst[5] = (byte)(indices >> 8); dst[6] = (byte)(indices >> 16); dst[7] = (byte)(indices >> 24);
    }
}
