namespace Guida.Engine;

/// <summary>
/// PVRTC (version 1) decoding, 2 and 4 bits per pixel. Every 64-bit block holds 32 bits of
/// modulation data and a colour word with a modulation-mode bit and two endpoint colours A and B
/// (each opaque RGB 554/555 or translucent ARGB 3443/3444). The endpoints form two low-resolution
/// pictures, one texel per block placed at the block's centre, that are upscaled bilinearly with
/// wrap-around; each pixel then blends A and B by its modulation weight (0..8 eighths).
/// Blocks are 4×4 pixels at 4 bpp and 8×4 at 2 bpp, stored in twiddled (Morton) order with the
/// y bit below the x bit; a grid that is wider than tall (or taller than wide) appends the
/// remaining bits of the longer side on top. Sizes are padded to powers of two of at least 2×2 blocks.
/// </summary>
public static class Pvrtc
{
    public const int BlockBytes = 8;

    /// <summary>Modulation weights of the 2-bit codes in the standard mode.</summary>
    static readonly byte[] Standard = [0, 3, 5, 8];
    /// <summary>The same in punch-through mode (4 bpp, mode bit set): code 2 is half way and transparent.</summary>
    static readonly byte[] PunchThrough = [0, 4, 4, 8];

    /// <summary>4 bpp weights by mode bit × 4 + code; code 6 (punch-through, 2) is the transparent one.</summary>
    static ReadOnlySpan<byte> WeightOfCode => [0, 3, 5, 8, 0, 4, 4, 8];

    public static int BlockWidth(int bpp) => bpp == 2 ? 8 : 4;
    public const int BlockHeight = 4;

    static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }

    public static int BlocksWide(int width, int bpp) => Math.Max(2, NextPow2((width + BlockWidth(bpp) - 1) / BlockWidth(bpp)));
    public static int BlocksHigh(int height) => Math.Max(2, NextPow2((height + BlockHeight - 1) / BlockHeight));

    /// <summary>Bytes of one level (sizes padded to powers of two, at least 2×2 blocks).</summary>
    public static int DataSize(int width, int height, int bpp) => BlocksWide(width, bpp) * BlocksHigh(height) * BlockBytes;

    public static int BitsPerPixel(TextureFormat f) => f is TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGBA2 ? 2 : 4;
    public static bool HasAlpha(TextureFormat f) => f is TextureFormat.PVRTC_RGBA2 or TextureFormat.PVRTC_RGBA4;

    /// <summary>Per-axis parts of the twiddled block index: index(x, y) = xPart[x] | yPart[y].</summary>
    public static (int[] xPart, int[] yPart) TwiddleTables(int blocksWide, int blocksHigh)
    {
        int min = Math.Min(blocksWide, blocksHigh), shared = 0;
        while ((1 << shared) < min) shared++;
        var xs = new int[blocksWide];
        var ys = new int[blocksHigh];
        for (int x = 0; x < blocksWide; x++)
        {
            int v = Spread(x & (min - 1)) << 1;
            if (blocksWide > blocksHigh) v |= (x >> shared) << (2 * shared);
            xs[x] = v;
        }
        for (int y = 0; y < blocksHigh; y++)
        {
            int v = Spread(y & (min - 1));
            if (blocksHigh > blocksWide) v |= (y >> shared) << (2 * shared);
            ys[y] = v;
        }
        return (xs, ys);
    }

    static int Spread(int v)
    {
        int r = 0;
        for (int b = 0; v >> b != 0; b++) r |= ((v >> b) & 1) << (2 * b);
        return r;
    }

    /// <summary>Endpoint A of a colour word as 5-bit RGB and 4-bit alpha.</summary>
    public static (int r, int g, int b, int a) ColourA(uint word)
    {
        uint c = word & 0xFFFF;
        if ((c & 0x8000) != 0)
            return ((int)(c >> 10) & 31, (int)(c >> 5) & 31, (int)((c & 0x1E) | ((c >> 4) & 1)), 15);
        return ((int)((c >> 7) & 0x1E | (c >> 11) & 1), (int)((c >> 3) & 0x1E | (c >> 7) & 1),
            (int)(((c << 1) & 0x1C) | ((c >> 2) & 3)), (int)((c >> 11) & 0xE));
    }

    /// <summary>Endpoint B of a colour word as 5-bit RGB and 4-bit alpha.</summary>
    public static (int r, int g, int b, int a) ColourB(uint word)
    {
        uint c = word >> 16;
        if ((c & 0x8000) != 0)
            return ((int)(c >> 10) & 31, (int)(c >> 5) & 31, (int)c & 31, 15);
        return ((int)((c >> 7) & 0x1E | (c >> 11) & 1), (int)((c >> 3) & 0x1E | (c >> 7) & 1),
            (int)(((c << 1) & 0x1E) | ((c >> 3) & 1)), (int)((c >> 11) & 0xE));
    }

    static ulong Lanes((int r, int g, int b, int a) c) =>
        (uint)c.r | ((ulong)(uint)c.g << 16) | ((ulong)(uint)c.b << 32) | ((ulong)(uint)c.a << 48);

    // Final scaling of a blended channel (channel × weight sum × 8) to 8 bits, one table per bit rate.
    static readonly byte[][] ColourScale = [MakeScale(31 * 32 * 8), MakeScale(31 * 16 * 8)];
    static readonly byte[][] AlphaScale = [MakeScale(15 * 32 * 8), MakeScale(15 * 16 * 8)];

    static byte[] MakeScale(int max)
    {
        var t = new byte[max + 1];
        for (int v = 0; v <= max; v++) t[v] = (byte)((v * 255 + max / 2) / max);
        return t;
    }

    /// <summary>
    /// Decodes one level into <paramref name="rgba"/> (4 bytes a pixel, top row first). RGB formats
    /// come out opaque. False when the format is not PVRTC, the size is not 1..16384, or the data or
    /// the output is too short; nothing is written then.
    /// </summary>
    public static unsafe bool Decode(ReadOnlySpan<byte> data, int width, int height, TextureFormat format, Span<byte> rgba)
    {
        if (!TextureLayout.IsPvrtc(format)) return false;
        if (width < 1 || height < 1 || width > TextureLayout.MaxSize || height > TextureLayout.MaxSize) return false;
        int bpp = BitsPerPixel(format);
        if (data.Length < DataSize(width, height, bpp) || rgba.Length < 4L * width * height) return false;

        var job = new Job(width, height, bpp, HasAlpha(format));
        fixed (byte* src = data)
        fixed (byte* dst = rgba)
        {
            nint s = (nint)src, d = (nint)dst;
            Parallel.For(0, job.bh, by => job.ReadBlockRow((byte*)s, by));
            if (bpp == 2) Parallel.For(0, job.bh, job.FillModulationRow);
            const int rowsPerTask = 16;
            int tasks = (height + rowsPerTask - 1) / rowsPerTask;
            if (tasks == 1) job.DecodeRows((uint*)d, 0, height);
            else Parallel.For(0, tasks, t => job.DecodeRows((uint*)d, t * rowsPerTask, Math.Min(height, (t + 1) * rowsPerTask)));
        }
        return true;
    }

    public static byte[] Decode(ReadOnlySpan<byte> data, int width, int height, TextureFormat format)
    {
        var rgba = new byte[4 * width * height];
        return Decode(data, width, height, format, rgba) ? rgba
            : throw new ArgumentException($"{format} data of {data.Length} bytes cannot be decoded at {width}×{height}");
    }

    /// <summary>The state of one decode: endpoint pictures and modulation.</summary>
    sealed class Job
    {
        public readonly int width, height, bpp, bw, bh, blockW, pw, ph;
        readonly bool alpha;
        readonly int[] twX, twY;
        readonly ulong[] colA, colB;   // 16-bit lanes: r, g, b (5 bits), a (4 bits)
        readonly uint[] mods;
        readonly byte[] modes;
        readonly byte[]? plane;        // 2 bpp: weight per pixel, or 0x80 | neighbours to average
        readonly byte[] cScale, aScale;

        public Job(int width, int height, int bpp, bool alpha)
        {
            this.width = width; this.height = height; this.bpp = bpp; this.alpha = alpha;
            bw = BlocksWide(width, bpp); bh = BlocksHigh(height);
            blockW = BlockWidth(bpp);
            pw = bw * blockW; ph = bh * BlockHeight;
            (twX, twY) = TwiddleTables(bw, bh);
            colA = new ulong[bw * bh]; colB = new ulong[bw * bh];
            mods = new uint[bw * bh]; modes = new byte[bw * bh];
            if (bpp == 2) plane = new byte[pw * ph];
            cScale = ColourScale[bpp == 2 ? 0 : 1];
            aScale = AlphaScale[bpp == 2 ? 0 : 1];
        }

        public unsafe void ReadBlockRow(byte* src, int by)
        {
            for (int bx = 0; bx < bw; bx++)
            {
                byte* b = src + (long)(twX[bx] | twY[by]) * BlockBytes;
                uint mod = (uint)(b[0] | (b[1] << 8) | (b[2] << 16) | (b[3] << 24));
                uint col = (uint)(b[4] | (b[5] << 8) | (b[6] << 16) | (b[7] << 24));
                int i = by * bw + bx;
                mods[i] = mod;
                modes[i] = (byte)(col & 1);
                colA[i] = Lanes(ColourA(col));
                colB[i] = Lanes(ColourB(col));
            }
        }

        /// <summary>2 bpp: spreads the modulation of one row of blocks into the per-pixel plane.</summary>
        public void FillModulationRow(int by)
        {
            var p = plane!;
            for (int bx = 0; bx < bw; bx++)
            {
                int i = by * bw + bx;
                uint m = mods[i];
                int origin = by * BlockHeight * pw + bx * 8;
                if (modes[i] == 0)
                {
                    for (int y = 0; y < 4; y++)
                        for (int x = 0; x < 8; x++)
                            p[origin + y * pw + x] = ((m >> (y * 8 + x)) & 1) != 0 ? (byte)8 : (byte)0;
                    continue;
                }
                // Checkerboard: 16 stored 2-bit values; the others average their neighbours. The low
                // bits of stored values 0 and 10 choose which neighbours, and then copy their high bits.
                int neighbours = 0;
                if ((m & 1) != 0)
                {
                    neighbours = (m & (1u << 20)) != 0 ? 2 : 1;
                    m = (m & ~(1u << 20)) | ((m >> 1) & (1u << 20));
                }
                m = (m & ~1u) | ((m >> 1) & 1);
                int k = 0;
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        if (((x ^ y) & 1) == 0) p[origin + y * pw + x] = Standard[(m >> (2 * k++)) & 3];
                        else p[origin + y * pw + x] = (byte)(0x80 | neighbours);
                    }
            }
        }

        /// <summary>
        /// Decodes pixel rows y0..y1. Per row the endpoint pictures are first blended vertically at
        /// block resolution; then each run of pixels between two block centres blends the same two
        /// columns horizontally. Channels travel as four 16-bit lanes of one ulong (no lane overflows:
        /// 31 × 4 × 8 × 8 < 65536).
        /// </summary>
        public unsafe void DecodeRows(uint* dst, int y0, int y1)
        {
            // index i + 1 holds block column i; both ends repeat the far column for wrap-around
            var va = new ulong[bw + 2];
            var vb = new ulong[bw + 2];
            int half = blockW / 2;
            fixed (ulong* pa = va, pb = vb, ca = colA, cb = colB)
            fixed (uint* pm = mods)
            fixed (byte* pmode = modes, cs = cScale, ascale = aScale, pl = plane)
            {
                for (int y = y0; y < y1; y++)
                {
                    int py = y - 2;
                    int j0 = py >= 0 ? py >> 2 : bh - 1, fy = py >= 0 ? py & 3 : py + 4;
                    int j1 = (j0 + 1) % bh;
                    ulong* r0 = ca + j0 * bw, r1 = ca + j1 * bw, s0 = cb + j0 * bw, s1 = cb + j1 * bw;
                    ulong wy0 = (ulong)(4 - fy), wy1 = (ulong)fy;
                    for (int i = 0; i < bw; i++)
                    {
                        pa[i + 1] = r0[i] * wy0 + r1[i] * wy1;
                        pb[i + 1] = s0[i] * wy0 + s1[i] * wy1;
                    }
                    pa[0] = pa[bw]; pb[0] = pb[bw]; pa[bw + 1] = pa[1]; pb[bw + 1] = pb[1];

                    uint* o = dst + (long)y * width;
                    int shiftRow = 8 * (y & 3);                  // 4 bpp: this row's byte of each modulation word
                    uint* modRow = pm + (y >> 2) * bw;
                    byte* modeRow = pmode + (y >> 2) * bw;
                    byte* plRow = pl == null ? null : pl + y * pw;
                    byte* plUp = pl == null ? null : pl + ((y - 1) & (ph - 1)) * pw;
                    byte* plDown = pl == null ? null : pl + ((y + 1) & (ph - 1)) * pw;
                    for (int c = -1; c < bw; c++)
                    {
                        int origin = c * blockW + half;          // the centre of block column c
                        int xs = Math.Max(0, origin), xe = Math.Min(width, origin + blockW);
                        if (xs >= width) break;
                        ulong a0 = pa[c + 1], a1 = pa[c + 2], b0 = pb[c + 1], b1 = pb[c + 2];
                        for (int x = xs; x < xe; x++)
                        {
                            ulong f = (ulong)(x - origin), g = (ulong)blockW - f;
                            ulong a = a0 * g + a1 * f;
                            ulong b = b0 * g + b1 * f;
                            int m;
                            bool transparent = false;
                            if (bpp == 4)
                            {
                                int k = x >> 2;
                                int code = (int)(modRow[k] >> (shiftRow + 2 * (x & 3))) & 3 | (modeRow[k] << 2);
                                m = WeightOfCode[code];
                                transparent = code == 6;
                            }
                            else
                            {
                                m = plRow[x];
                                if (m >= 0x80)
                                {
                                    int l = plRow[(x - 1) & (pw - 1)], r = plRow[(x + 1) & (pw - 1)];
                                    m = (m & 3) switch
                                    {
                                        1 => (l + r + 1) >> 1,
                                        2 => (plUp[x] + plDown[x] + 1) >> 1,
                                        _ => (l + r + plUp[x] + plDown[x] + 2) >> 2,
                                    };
                                }
                            }
                            ulong v = a * (ulong)(8 - m) + b * (ulong)m;
                            uint px = cs[(int)(v & 0xFFFF)] | ((uint)cs[(int)((v >> 16) & 0xFFFF)] << 8)
                                | ((uint)cs[(int)((v >> 32) & 0xFFFF)] << 16);
                            uint al = !alpha ? 255u : transparent ? 0u : ascale[(int)(v >> 48)];
                            o[x] = px | (al << 24);
                        }
                    }
                }
            }
        }
    }
}
