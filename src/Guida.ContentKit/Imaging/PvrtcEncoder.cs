/*
 * Encodes RGBA pictures to PVRTC, each mip level by a separate Job whose arrays hold that level's
 * whole state. A Job keeps float endpoints (ea, eb), their quantised copies (qa, qb, colourWords)
 * and the modulation (mods, modes, weight), and its steps hand these on in a fixed order: Quantise
 * turns the floats into fields, ChooseModulation picks codes against those fields, and Refit moves
 * the floats to suit the weights chosen. A pixel blends the endpoints of the four blocks around
 * it, wrapping at the grid's edges, so changing one block affects its neighbours' pixels. Pack
 * finally joins words and modes into the block data.
 */
using Guida.Engine;

namespace Guida.ContentKit.Imaging;

/// <summary>
/// PVRTC (version 1) encoder for 2 and 4 bits per pixel. Endpoint pictures A and B start from the
/// low and high ends of each block's colours along their principal axis; then, a few times over,
/// the endpoints are quantised to the block formats, every pixel (4 bpp) or block (2 bpp) picks the
/// modulation that reproduces the picture best through the decoder's bilinear upscaling, and the
/// endpoints are refitted by least squares for that modulation. Blocks are refitted in four
/// interleaved classes whose footprints do not overlap, so each class runs in parallel.
/// </summary>
public static class PvrtcEncoder
{
    /// <summary>Rounds of quantise, choose modulation, refit.</summary>
    const int Rounds = 4;

    /// <summary>
    /// A span can be neither a field of a class nor captured by the parallel lambdas, so the job
    /// gets its own array.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, TextureFormat format)
    {
        Dxt1Encoder.CheckInput(rgba, width, height);
        if (!TextureLayout.IsPvrtc(format)) throw new ArgumentException($"{format} is not a PVRTC format");
        return new Job(rgba.ToArray(), width, height, format).Run();
    }

    /// <summary>Encodes <paramref name="levels"/> levels (0: the full chain), averaging 2×2 pixels per level.</summary>
    public static byte[] EncodeChain(ReadOnlySpan<byte> rgba, int width, int height, TextureFormat format, int levels = 0)
    {
        Dxt1Encoder.CheckInput(rgba, width, height);
        if (levels <= 0) levels = TextureLayout.FullMipCount(width, height);
        if (levels == 1) return Encode(rgba, width, height, format);
        var chain = new byte[TextureLayout.ChainSize(TextureFormat.RGBA32, width, height, levels)];
        rgba.CopyTo(chain);
        MipChain.Build(chain, TextureFormat.RGBA32, width, height, levels);
        var output = new byte[TextureLayout.ChainSize(format, width, height, levels)];
        long src = 0, dst = 0;
        for (int l = 0; l < levels; l++)
        {
            // Sizes halve down to at least 1: 8×2 is followed by 4×1, 2×1 and 1×1. Each level is
            // encoded as a picture of its own, with its own padding and wrap-round.
            int lw = Math.Max(1, width >> l), lh = Math.Max(1, height >> l);
            var level = Encode(chain.AsSpan((int)src, 4 * lw * lh), lw, lh, format);
            level.CopyTo(output, dst);
            src += 4L * lw * lh; dst += level.Length;
        }
        return output;
    }

    /// <summary>
    /// Weight of endpoint B in eighths for codes 0 to 3 outside the punch-through mode; code 1
    /// gives 3/8 of B and 5/8 of A.
    /// </summary>
    static readonly int[] Standard = [0, 3, 5, 8];

    sealed class Job
    {
        readonly byte[] img;           // source RGBA, width × height; the padded grid repeats the edges
        readonly int width, height, bpp, bw, bh, blockW, pw, ph;
        readonly bool alpha;
        readonly float[] ea, eb;        // endpoints, 4 floats a block, 0..255
        readonly int[] qa, qb;          // quantised endpoints: r, g, b (5 bits), a (4 bits); negative alpha marks opaque
        /// <summary>
        /// The 32 modulation bits of each block: two bits a pixel at 4 bpp; at 2 bpp one bit a
        /// pixel, or sixteen two-bit values in checkerboard blocks.
        /// </summary>
        readonly uint[] mods;
        /// <summary>
        /// Bit 0 of each colour word: 1 means punch-through at 4 bpp and checkerboard at 2 bpp.
        /// </summary>
        readonly byte[] modes;
        readonly byte[] weight;         // effective modulation per grid pixel (0..8); bit 7: punched through
        readonly int[] px0, px1, wx;    // per grid column: left/right block and weight of the right one
        readonly int[] py0, py1, wy;

        public Job(byte[] rgba, int width, int height, TextureFormat format)
        {
            img = rgba; this.width = width; this.height = height;
            bpp = Pvrtc.BitsPerPixel(format); alpha = Pvrtc.HasAlpha(format);
            bw = Pvrtc.BlocksWide(width, bpp); bh = Pvrtc.BlocksHigh(height);
            blockW = Pvrtc.BlockWidth(bpp);
            pw = bw * blockW; ph = bh * 4;
            ea = new float[bw * bh * 4]; eb = new float[bw * bh * 4];
            qa = new int[bw * bh * 4]; qb = new int[bw * bh * 4];
            mods = new uint[bw * bh]; modes = new byte[bw * bh];
            weight = new byte[pw * ph];
            (px0, px1, wx) = Axis(pw, blockW, bw);
            (py0, py1, wy) = Axis(ph, 4, bh);
        }

        /// <summary>
        /// For each pixel along one axis, finds the two blocks whose centres enclose it and its
        /// distance from the first. With blocks of 4, pixel 5 lies 3 past the centre of block 0, so
        /// it takes 1/4 from block 0 and 3/4 from block 1. Pixel 0 gives p = −2, i = −1 and w = 2:
        /// halfway between the last block and block 0, as the grid wraps.
        /// </summary>
        static (int[], int[], int[]) Axis(int size, int block, int blocks)
        {
            var a = new int[size]; var b = new int[size]; var w = new int[size];
            for (int x = 0; x < size; x++)
            {
                // C# division truncates towards zero, so −2 / 4 would give 0 rather than the −1
                // needed here.
                int p = x - block / 2, i = p >= 0 ? p / block : -1;
                w[x] = p - i * block;
                a[x] = (i + blocks) % blocks; b[x] = (i + 1) % blocks;
            }
            return (a, b, w);
        }

        /// <summary>
        /// Takes grid coordinates already wrapped to be non-negative; past the picture's right or
        /// bottom edge it returns the last column or row, so in a 5-pixel-wide picture column 7
        /// reads column 4.
        /// </summary>
        float Src(int x, int y, int c) => x < width && y < height
            ? img[4 * (y * width + x) + c]
            : img[4 * (Math.Min(y, height - 1) * width + Math.Min(x, width - 1)) + c];

        /// <summary>
        /// Each round needs the order below: Refit reads the weights ChooseModulation left, which
        /// were judged against the fields Quantise wrote. Endpoints stay in floating point between
        /// rounds, so a refit smaller than one field step is not lost.
        /// </summary>
        public byte[] Run()
        {
            Parallel.For(0, bh, InitialRow);
            for (int round = 0; round < Rounds; round++)
            {
                Quantise();
                ChooseModulation();
                // A class takes every second column and row, and sees the endpoints the previous
                // classes changed. Rows are handled in bh / 2 pairs, which relies on an even
                // number of block rows.
                for (int cls = 0; cls < 4; cls++)
                {
                    int ox = cls & 1, oy = cls >> 1;
                    Parallel.For(0, bh / 2, j => { for (int i = ox; i < bw; i += 2) Refit(i, 2 * j + oy); });
                }
            }
            // The last Refit moved the float endpoints, so fields and codes are brought up to date
            // before Polish compares roundings.
            Quantise();
            ChooseModulation();
            // Rounding the endpoints apart smooths gradients but can cost flat areas: keep, block by
            // block, whichever rounding decodes closer to the picture.
            for (int cls = 0; cls < 4; cls++)
            {
                int ox = cls & 1, oy = cls >> 1;
                Parallel.For(0, bh / 2, j => { for (int i = ox; i < bw; i += 2) Polish(i, 2 * j + oy); });
            }
            // Polish may have changed fields, so codes chosen for the old ones would no longer
            // fit.
            ChooseModulation();
            return Pack();
        }

        // ---- starting endpoints: each block's colour range along its principal axis ----

        void InitialRow(int j)
        {
            Span<float> p = stackalloc float[32 * 4];
            Span<float> mean = stackalloc float[4], cov = stackalloc float[16], axis = stackalloc float[4], next = stackalloc float[4];
            for (int i = 0; i < bw; i++)
            {
                mean.Clear(); cov.Clear();
                axis[0] = axis[1] = axis[2] = 0.5f; axis[3] = alpha ? 0.5f : 0f;
                int n = 0;
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < blockW; x++, n++)
                        for (int c = 0; c < 4; c++) p[4 * n + c] = Src(i * blockW + x, j * 4 + y, c);
                for (int k = 0; k < n; k++) for (int c = 0; c < 4; c++) mean[c] += p[4 * k + c] / n;
                for (int k = 0; k < n; k++)
                    for (int a = 0; a < 4; a++)
                        for (int b = 0; b < 4; b++) cov[4 * a + b] += (p[4 * k + a] - mean[a]) * (p[4 * k + b] - mean[b]);
                if (!alpha) for (int a = 0; a < 4; a++) { cov[4 * a + 3] = 0; cov[12 + a] = 0; }
                // Power iteration: multiplying by the covariance matrix and normalising turns the
                // axis towards the direction of the largest spread.
                for (int it = 0; it < 6; it++)
                {
                    float len = 0;
                    for (int a = 0; a < 4; a++) { next[a] = 0; for (int b = 0; b < 4; b++) next[a] += cov[4 * a + b] * axis[b]; len += next[a] * next[a]; }
                    // A flat block has no covariance; stopping avoids dividing by zero, and lo and
                    // hi then both come out 0, so both endpoints start at the mean.
                    if (len < 1e-8f) break;
                    len = MathF.Sqrt(len);
                    for (int a = 0; a < 4; a++) axis[a] = next[a] / len;
                }
                float lo = float.MaxValue, hi = float.MinValue;
                for (int k = 0; k < n; k++)
                {
                    // Position of the pixel along the axis, relative to the mean. In an opaque
                    // format, a block half grey 90 and half grey 110 has mean 100 and axis 0.577
                    // in r, g and b, so s is ±17.3 and the endpoints below become 90 and 110.
                    float s = 0;
                    for (int c = 0; c < 4; c++) s += (p[4 * k + c] - mean[c]) * axis[c];
                    lo = MathF.Min(lo, s); hi = MathF.Max(hi, s);
                }
                int o = 4 * (j * bw + i);
                for (int c = 0; c < 4; c++)
                {
                    ea[o + c] = Math.Clamp(mean[c] + lo * axis[c], 0, 255);
                    eb[o + c] = Math.Clamp(mean[c] + hi * axis[c], 0, 255);
                }
                if (!alpha) { ea[o + 3] = 255; eb[o + 3] = 255; }
            }
        }

        // ---- quantisation to the colour word's fields ----

        static int Widen(int v, int bits) => bits switch
        {
            5 => v,
            4 => (v << 1) | (v >> 3),
            _ => (v << 2) | (v >> 1),      // 3 bits
        };

        /// <summary>
        /// The field value for v: the nearest, or when <paramref name="direction"/> is −1 or +1 the
        /// closest one at or below, or at or above, v.
        /// </summary>
        static int Nearest(float v, int bits, int direction = 0)
        {
            // Bit replication in Widen is not exactly linear, so the proportional guess is checked
            // along with its neighbours by the value they decode to. For v = 100 in 5 bits, fields
            // 12 and 13 decode to 98.7 and 106.9: direction 0 or −1 gives 12, +1 gives 13.
            int max = (1 << bits) - 1, guess = Math.Clamp((int)MathF.Round(v * max / 255f), 0, max), best = guess;
            float bestErr = float.MaxValue;
            for (int q = Math.Max(0, guess - 2); q <= Math.Min(max, guess + 2); q++)
            {
                float value = Widen(q, bits) * (255f / 31f);
                // The tolerance lets a value lying on a step keep that step in spite of float
                // rounding; the end of the range is exempt, so a candidate is left even there.
                if (direction < 0 && value > v + 0.01f && q > 0) continue;
                if (direction > 0 && value < v - 0.01f && q < max) continue;
                float err = MathF.Abs(value - v);
                if (err < bestErr) { bestErr = err; best = q; }
            }
            return best;
        }

        /// <summary>
        /// Which way to round channel c of an endpoint. Where the two endpoints lie within one step
        /// of each other, rounding them apart (the lower one down, the higher one up) lets the
        /// modulation blend between two levels instead of both landing on one: smooth skies then
        /// show no contour bands.
        /// </summary>
        static int Direction(float self, float other, bool isB, float step)
        {
            // With 5-bit steps of 8.2, endpoints 100 and 102 would both round to field 12; rounded
            // apart they become 12 and 13.
            if (MathF.Abs(self - other) >= step) return 0;
            if (self < other) return -1;
            if (self > other) return 1;
            // Equal endpoints have no lower one, so A goes down and B up.
            return isB ? 1 : -1;
        }

        /// <summary>Quantises one endpoint; writes its widened 5-bit channels (alpha 4 bits) and returns its 15 or 16 bits.</summary>
        int QuantiseEndpoint(ReadOnlySpan<float> e, ReadOnlySpan<float> other, Span<int> q, bool isB, bool apart = true)
        {
            // A local function cannot capture span parameters, so the colour channels are copied
            // for D.
            float e0 = e[0], e1 = e[1], e2 = e[2], o0 = other[0], o1 = other[1], o2 = other[2];
            int D(int c, float step) => !apart ? 0 : Direction(c == 0 ? e0 : c == 1 ? e1 : e2, c == 0 ? o0 : c == 1 ? o1 : o2, isB, step);
            // Translucent alpha reaches at most 7 × 34 = 238 and opaque means 255; 246.5 is
            // halfway between them.
            bool opaque = !alpha || e[3] >= 246.5f;
            if (opaque)
            {
                // Endpoint A has one blue bit fewer than B, since the lowest bit of its half of
                // the word holds the block's mode; b << 1 leaves that bit clear for Pack.
                int bBits = isB ? 5 : 4;
                int r = Nearest(e[0], 5, D(0, 255f / 31)), g = Nearest(e[1], 5, D(1, 255f / 31));
                int b = Nearest(e[2], bBits, D(2, 255f / ((1 << bBits) - 1)));
                q[0] = r; q[1] = g; q[2] = Widen(b, bBits); q[3] = 15;
                return 0x8000 | (r << 10) | (g << 5) | (isB ? b : b << 1);
            }
            // The field has 3 bits, widened to 4 by a shift and scaled by 17, hence steps of 34:
            // alpha 100 gives 3, kept in q as 6, which decodes to 102.
            int a3 = Math.Clamp((int)MathF.Round(e[3] / 34f), 0, 7);
            int bits = isB ? 4 : 3;
            int r4 = Nearest(e[0], 4, D(0, 17)), g4 = Nearest(e[1], 4, D(1, 17));
            int bq = Nearest(e[2], bits, D(2, 255f / ((1 << bits) - 1)));
            q[0] = Widen(r4, 4); q[1] = Widen(g4, 4); q[2] = Widen(bq, bits); q[3] = a3 << 1;
            return (a3 << 12) | (r4 << 8) | (g4 << 4) | (isB ? bq : bq << 1);
        }

        /// <summary>
        /// One word a block, A in the low half and B in the high half. The first Quantise allocates
        /// it, so Polish and Pack can run only after that.
        /// </summary>
        uint[]? colourWords;

        void Quantise()
        {
            colourWords ??= new uint[bw * bh];
            Parallel.For(0, bh, j =>
            {
                for (int i = 0; i < bw; i++)
                {
                    int k = j * bw + i;
                    int a = QuantiseEndpoint(ea.AsSpan(4 * k, 4), eb.AsSpan(4 * k, 4), qa.AsSpan(4 * k, 4), false);
                    int b = QuantiseEndpoint(eb.AsSpan(4 * k, 4), ea.AsSpan(4 * k, 4), qb.AsSpan(4 * k, 4), true);
                    colourWords![k] = (uint)a | ((uint)b << 16);
                }
            });
        }

        /// <summary>Tries the four roundings (each endpoint nearest or apart) of one block and keeps the best.</summary>
        void Polish(int i, int j)
        {
            // Quantise has left both endpoints rounded apart, so that is the baseline and the loop
            // starts at 1: bit 0 of combo rounds A to nearest, bit 1 rounds B. Trials are written
            // into qa and qb because FootprintError reads them from there.
            int k = j * bw + i;
            Span<int> bestA = stackalloc int[4], bestB = stackalloc int[4];
            uint bestWord = colourWords![k];
            qa.AsSpan(4 * k, 4).CopyTo(bestA); qb.AsSpan(4 * k, 4).CopyTo(bestB);
            float bestErr = FootprintError(i, j);
            for (int combo = 1; combo < 4; combo++)
            {
                int a = QuantiseEndpoint(ea.AsSpan(4 * k, 4), eb.AsSpan(4 * k, 4), qa.AsSpan(4 * k, 4), false, apart: (combo & 1) == 0);
                int b = QuantiseEndpoint(eb.AsSpan(4 * k, 4), ea.AsSpan(4 * k, 4), qb.AsSpan(4 * k, 4), true, apart: (combo & 2) == 0);
                float err = FootprintError(i, j);
                if (err < bestErr)
                {
                    bestErr = err; bestWord = (uint)a | ((uint)b << 16);
                    qa.AsSpan(4 * k, 4).CopyTo(bestA); qb.AsSpan(4 * k, 4).CopyTo(bestB);
                }
            }
            // The arrays still hold the last trial, so the best fields are put back along with
            // their word.
            bestA.CopyTo(qa.AsSpan(4 * k, 4)); bestB.CopyTo(qb.AsSpan(4 * k, 4));
            colourWords[k] = bestWord;
        }

        /// <summary>Squared error of the pixels a block's endpoints reach, each with its best code (in its
        /// block's mode at 4 bpp; at 2 bpp between the four stored weights and the two ends alone).</summary>
        float FootprintError(int i, int j)
        {
            Span<float> a = stackalloc float[4], b = stackalloc float[4];
            // Bilinear influence falls to 0 at a whole block from the centre, so the footprint is
            // 7 rows by 2 × blockW − 1 columns: 49 pixels at 4 bpp, 105 at 2 bpp. Adding ph or pw
            // before the remainder keeps the index from going negative.
            int cx = i * blockW + blockW / 2, cy = j * 4 + 2;
            float total = 0;
            for (int dy = -3; dy <= 3; dy++)
            {
                int y = (cy + dy + ph) % ph;
                for (int dx = -blockW + 1; dx < blockW; dx++)
                {
                    int x = (cx + dx + pw) % pw;
                    Upscaled(x, y, a, b);
                    bool punchMode = bpp == 4 && modes[(y >> 2) * bw + (x >> 2)] == 1;
                    float best = float.MaxValue, bestEnds = float.MaxValue;
                    for (int code = 0; code < 4; code++)
                    {
                        int m = !punchMode ? Standard[code] : code switch { 0 => 0, 3 => 8, _ => 4 };
                        float e = Error(x, y, a, b, m, punchMode && code == 2);
                        best = MathF.Min(best, e);
                        if (m == 0 || m == 8) bestEnds = MathF.Min(bestEnds, e);
                    }
                    // At 2 bpp the middle weights are only reached in the checkerboard mode, and there
                    // only by half the pixels; the one-bit mode shows the two ends alone. Counting the
                    // error halfway between the two keeps roundings that need the middle weights
                    // everywhere from beating ones the block can really show (a flat colour came out
                    // more than a 5-bit step off).
                    total += bpp == 2 ? 0.5f * (best + bestEnds) : best;
                }
            }
            return total;
        }

        // ---- modulation ----

        /// <summary>The decoder's upscaled endpoints at a grid pixel, in 0..255.</summary>
        void Upscaled(int x, int y, Span<float> a, Span<float> b)
        {
            // Blends the fields, then converts them: 5-bit colour by 255/31, 4-bit alpha by 17. At
            // grid pixel (0, 0) of a 4 bpp picture both fractions are 1/2, so the four blocks
            // count 1/4 each. Without alpha, a[3] and b[3] are not written.
            int i0 = px0[x], i1 = px1[x], j0 = py0[y], j1 = py1[y];
            float fx = wx[x] / (float)blockW, fy = wy[y] / 4f;
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            int k00 = 4 * (j0 * bw + i0), k10 = 4 * (j0 * bw + i1), k01 = 4 * (j1 * bw + i0), k11 = 4 * (j1 * bw + i1);
            int channels = alpha ? 4 : 3;
            for (int c = 0; c < channels; c++)
            {
                float s = c == 3 ? 17f : 255f / 31f;
                a[c] = (qa[k00 + c] * w00 + qa[k10 + c] * w10 + qa[k01 + c] * w01 + qa[k11 + c] * w11) * s;
                b[c] = (qb[k00 + c] * w00 + qb[k10 + c] * w10 + qb[k01 + c] * w01 + qb[k11 + c] * w11) * s;
            }
        }

        int SrcIndex(int x, int y) => 4 * (Math.Min(y, height - 1) * width + Math.Min(x, width - 1));

        /// <summary>
        /// Blends A towards B by m eighths and compares with the source: 0 and 80 at m = 3 give 30.
        /// A punched-through pixel decodes to alpha 0, but its colour is still compared.
        /// </summary>
        float Error(int x, int y, ReadOnlySpan<float> a, ReadOnlySpan<float> b, int m, bool punch)
        {
            int si = SrcIndex(x, y);
            float t = m * 0.125f;
            float d0 = a[0] + (b[0] - a[0]) * t - img[si], d1 = a[1] + (b[1] - a[1]) * t - img[si + 1], d2 = a[2] + (b[2] - a[2]) * t - img[si + 2];
            float e = d0 * d0 + d1 * d1 + d2 * d2;
            if (alpha) { float av = punch ? 0 : a[3] + (b[3] - a[3]) * t; float d = av - img[si + 3]; e += d * d; }
            return e;
        }

        /// <summary>
        /// Refills mods, modes and weight from the current fields. At 4 bpp a pixel's code depends
        /// on no other code, so one pass is enough; checkerboard averages at 2 bpp depend on
        /// neighbours, hence an estimate, a choice by block and a refinement.
        /// </summary>
        void ChooseModulation()
        {
            if (bpp == 4) Parallel.For(0, bh, ChooseRow4);
            else
            {
                // the best of the four stored weights for every pixel, which neighbouring blocks read
                Parallel.For(0, ph, y =>
                {
                    Span<float> a = stackalloc float[4], b = stackalloc float[4];
                    for (int x = 0; x < pw; x++)
                    {
                        Upscaled(x, y, a, b);
                        int best = 0; float bestErr = float.MaxValue;
                        for (int k = 0; k < 4; k++) { float e = Error(x, y, a, b, Standard[k], false); if (e < bestErr) { bestErr = e; best = k; } }
                        weight[y * pw + x] = (byte)Standard[best];
                    }
                });
                // Blocks read their neighbours' estimates from weight while other rows are being
                // worked on, so the choices go to a separate plane until all rows are done.
                var chosen = new byte[pw * ph];
                Parallel.For(0, bh, j => ChooseRow2(j, chosen));
                Buffer.BlockCopy(chosen, 0, weight, 0, chosen.Length);
                FinishWeights2();
                for (int cls = 0; cls < 4; cls++)
                {
                    int ox = cls & 1, oy = cls >> 1;
                    Parallel.For(0, bh / 2, j => { for (int i = ox; i < bw; i += 2) RefineStored2(i, 2 * j + oy); });
                }
            }
        }

        void ChooseRow4(int j)
        {
            var ua = new float[16 * 4];
            var ub = new float[16 * 4];
            for (int i = 0; i < bw; i++)
            {
                for (int n = 0; n < 16; n++) Upscaled(i * 4 + (n & 3), j * 4 + (n >> 2), ua.AsSpan(4 * n, 4), ub.AsSpan(4 * n, 4));
                uint bestMod = 0; int bestMode = 0; float bestTotal = float.MaxValue;
                // Mode 1 turns code 2 into alpha 0 and so is tried only when the format has alpha;
                // on a tie mode 0 stays.
                for (int mode = 0; mode < (alpha ? 2 : 1); mode++)
                {
                    uint mod = 0; float total = 0;
                    for (int n = 0; n < 16; n++)
                    {
                        int gx = i * 4 + (n & 3), gy = j * 4 + (n >> 2);
                        int best = 0; float bestErr = float.MaxValue;
                        for (int code = 0; code < 4; code++)
                        {
                            int m = mode == 0 ? Standard[code] : code switch { 0 => 0, 3 => 8, _ => 4 };
                            float e = Error(gx, gy, ua.AsSpan(4 * n, 4), ub.AsSpan(4 * n, 4), m, mode == 1 && code == 2);
                            if (e < bestErr) { bestErr = e; best = code; }
                        }
                        mod |= (uint)best << (2 * n);
                        total += bestErr;
                    }
                    if (total < bestTotal) { bestTotal = total; bestMod = mod; bestMode = mode; }
                }
                int k = j * bw + i;
                mods[k] = bestMod; modes[k] = (byte)bestMode;
                for (int n = 0; n < 16; n++)
                {
                    int code = (int)(bestMod >> (2 * n)) & 3;
                    int m = bestMode == 0 ? Standard[code] : code switch { 0 => 0, 3 => 8, _ => 4 };
                    // Bit 7 tells Refit to leave the pixel out of the alpha targets, since its
                    // alpha is 0 whatever the endpoints; the low bits keep weight 4 for colour.
                    weight[(j * 4 + (n >> 2)) * pw + i * 4 + (n & 3)] = (byte)(m | (bestMode == 1 && code == 2 ? 0x80 : 0));
                }
            }
        }

        /// <summary>2 bpp: per block, one bit a pixel or the checkerboard with each choice of neighbours.</summary>
        void ChooseRow2(int j, byte[] chosen)
        {
            var ua = new float[32 * 4]; var ub = new float[32 * 4];
            var stored = new int[32];
            var w = new int[32];
            for (int i = 0; i < bw; i++)
            {
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 8; x++)
                        Upscaled(i * 8 + x, j * 4 + y, ua.AsSpan(4 * (y * 8 + x), 4), ub.AsSpan(4 * (y * 8 + x), 4));
                float PixelError(int n, int m) => Error(i * 8 + (n & 7), j * 4 + (n >> 3), ua.AsSpan(4 * n, 4), ub.AsSpan(4 * n, 4), m, false);

                // one bit a pixel
                uint bestMod = 0; int bestMode = 0; float bestTotal = 0;
                for (int n = 0; n < 32; n++)
                {
                    float e0 = PixelError(n, 0), e8 = PixelError(n, 8);
                    if (e8 < e0) bestMod |= 1u << n;
                    bestTotal += Math.Min(e0, e8);
                }
                // checkerboard: 0 = four neighbours, 1 = left and right, 2 = above and below
                for (int nb = 0; nb < 3; nb++)
                {
                    float total = 0;
                    for (int n = 0; n < 32; n++)
                    {
                        int x = n & 7, y = n >> 3;
                        // Pixels whose column and row have the same parity are stored, 16 of the
                        // 32; the others are averages, worked out once these are known.
                        if (((x ^ y) & 1) != 0) continue;
                        int k = y * 4 + (x >> 1);
                        // Values 0 and 10 give up their low bit to flags and decode with the high
                        // bit copied into it, leaving only codes 0 and 3. With four neighbours
                        // there is no axis to name, so value 10 keeps all four codes.
                        bool restricted = k == 0 || (k == 10 && nb != 0);
                        int best = 0; float bestErr = float.MaxValue;
                        for (int code = 0; code < 4; code++)
                        {
                            if (restricted && code is 1 or 2) continue;
                            float e = PixelError(n, Standard[code]);
                            if (e < bestErr) { bestErr = e; best = code; }
                        }
                        stored[k] = best; w[n] = Standard[best];
                        total += bestErr;
                    }
                    // Stops as soon as the total can no longer win, as errors only add up.
                    for (int n = 0; n < 32 && total < bestTotal; n++)
                    {
                        int x = n & 7, y = n >> 3;
                        if (((x ^ y) & 1) == 0) continue;
                        int W(int dx, int dy)
                        {
                            int lx = x + dx, ly = y + dy;
                            // Inside the block the values just picked are used; outside it only
                            // the first-pass estimates exist, so RefineStored2 later chooses again
                            // with the real ones.
                            if (lx >= 0 && lx < 8 && ly >= 0 && ly < 4) return w[ly * 8 + lx];
                            int gx = (i * 8 + lx + pw) % pw, gy = (j * 4 + ly + ph) % ph;
                            return weight[gy * pw + gx];
                        }
                        int m = nb switch
                        {
                            1 => (W(-1, 0) + W(1, 0) + 1) >> 1,
                            2 => (W(0, -1) + W(0, 1) + 1) >> 1,
                            _ => (W(-1, 0) + W(1, 0) + W(0, -1) + W(0, 1) + 2) >> 2,
                        };
                        w[n] = m;
                        total += PixelError(n, m);
                    }
                    if (total < bestTotal)
                    {
                        bestTotal = total; bestMode = 1;
                        uint mod = 0;
                        for (int k = 0; k < 16; k++) mod |= (uint)stored[k] << (2 * k);
                        // the flag bits: bit 0 (with bit 20) names the neighbours; the decoder copies the high bits down
                        mod &= ~1u;
                        // Left and right sets bit 0 alone; above and below sets bits 0 and 20. The
                        // restricted codes have two equal bits, so overwriting the low one loses
                        // nothing.
                        if (nb != 0) { mod |= 1; mod = (mod & ~(1u << 20)) | (nb == 2 ? 1u << 20 : 0); }
                        bestMod = mod;
                    }
                }
                int kb = j * bw + i;
                mods[kb] = bestMod; modes[kb] = (byte)bestMode;
                WriteWeights2(i, j, chosen);
            }
        }

        /// <summary>Which neighbours pixel (x, y) averages (0 all four, 1 left and right, 2 above and below), or −1 when it is stored.</summary>
        int InterpolationOf(int x, int y)
        {
            int k = (y >> 2) * bw + (x >> 3);
            if (modes[k] == 0 || ((x ^ y) & 1) == 0) return -1;
            uint m = mods[k];
            return (m & 1) == 0 ? 0 : (m & (1u << 20)) != 0 ? 2 : 1;
        }

        int InterpolatedWeight(int x, int y, int neighbours)
        {
            // The neighbours of an averaged pixel have the other parity, so they are stored values
            // even across a block border, and the plane already holds their weights.
            int l = weight[y * pw + (x - 1 + pw) % pw], r = weight[y * pw + (x + 1) % pw];
            int u = weight[(y - 1 + ph) % ph * pw + x], d = weight[(y + 1) % ph * pw + x];
            return neighbours switch { 1 => (l + r + 1) >> 1, 2 => (u + d + 1) >> 1, _ => (l + r + u + d + 2) >> 2 };
        }

        /// <summary>
        /// 2 bpp checkerboard blocks: each stored value is chosen again counting the pixels that
        /// average it (they may lie in the next block), not only its own pixel.
        /// </summary>
        void RefineStored2(int i, int j)
        {
            int k = j * bw + i;
            if (modes[k] == 0) return;
            uint m = mods[k];
            int nb = (m & 1) == 0 ? 0 : (m & (1u << 20)) != 0 ? 2 : 1;
            Span<float> a = stackalloc float[4 * 5], b = stackalloc float[4 * 5];
            Span<int> nx = stackalloc int[5], ny = stackalloc int[5], how = stackalloc int[5];
            for (int s = 0; s < 16; s++)
            {
                // Odd rows start one column to the right: value 5 is row 1, column 3.
                int ly = s >> 2, lx = 2 * (s & 3) + (ly & 1);
                int gx = i * 8 + lx, gy = j * 4 + ly;
                nx[0] = gx; ny[0] = gy; how[0] = -1;
                nx[1] = (gx + pw - 1) % pw; ny[1] = gy;
                nx[2] = (gx + 1) % pw; ny[2] = gy;
                nx[3] = gx; ny[3] = (gy + ph - 1) % ph;
                nx[4] = gx; ny[4] = (gy + 1) % ph;
                for (int n = 0; n < 5; n++)
                {
                    // A neighbour in a one-bit block gives −1 and is left out, as its weight does
                    // not depend on this value.
                    if (n > 0) how[n] = InterpolationOf(nx[n], ny[n]);
                    Upscaled(nx[n], ny[n], a.Slice(4 * n, 4), b.Slice(4 * n, 4));
                }
                bool restricted = s == 0 || (s == 10 && nb != 0);
                int bestCode = 0; float bestErr = float.MaxValue;
                for (int code = 0; code < 4; code++)
                {
                    if (restricted && code is 1 or 2) continue;
                    // The trial value is put into the plane, where InterpolatedWeight picks it up
                    // for the neighbours' errors.
                    weight[gy * pw + gx] = (byte)Standard[code];
                    float err = Error(gx, gy, a[..4], b[..4], Standard[code], false);
                    for (int n = 1; n < 5; n++)
                        if (how[n] >= 0)
                            err += Error(nx[n], ny[n], a.Slice(4 * n, 4), b.Slice(4 * n, 4), InterpolatedWeight(nx[n], ny[n], how[n]), false);
                    if (err < bestErr) { bestErr = err; bestCode = code; }
                }
                weight[gy * pw + gx] = (byte)Standard[bestCode];
                // The averages around the pixel are renewed too, including those in adjacent
                // blocks, so that later values and Refit read weights that match the codes.
                for (int n = 1; n < 5; n++)
                    if (how[n] >= 0) weight[ny[n] * pw + nx[n]] = (byte)InterpolatedWeight(nx[n], ny[n], how[n]);
                // the flag bits of values 0 and 10 stay; only their high bit carries the value then
                if (s == 0) m = (m & ~2u) | ((uint)(bestCode >> 1) << 1);
                else if (s == 10 && nb != 0) m = (m & ~(2u << 20)) | ((uint)(bestCode >> 1) << 21);
                else m = (m & ~(3u << (2 * s))) | ((uint)bestCode << (2 * s));
            }
            // The word is stored only now; until then InterpolationOf reads the old one, which
            // gives the same answer because the flag bits are not changed here.
            mods[k] = m;
        }

        /// <summary>The effective weights of a 2 bpp block once its neighbours' stored values are known;
        /// interpolated pixels are finished in <see cref="FinishWeights2"/>.</summary>
        void WriteWeights2(int i, int j, byte[] plane)
        {
            int k = j * bw + i;
            uint m = mods[k];
            int origin = j * 4 * pw + i * 8;
            if (modes[k] == 0)
            {
                for (int n = 0; n < 32; n++) plane[origin + (n >> 3) * pw + (n & 7)] = ((m >> n) & 1) != 0 ? (byte)8 : (byte)0;
                return;
            }
            int nb = 0;
            // Copies the high bit of value 10 over its flag, as the next step does for value 0: a
            // stored 3 whose low bit was cleared reads 2, then 3 again, which is weight 8.
            if ((m & 1) != 0) { nb = (m & (1u << 20)) != 0 ? 2 : 1; m = (m & ~(1u << 20)) | ((m >> 1) & (1u << 20)); }
            m = (m & ~1u) | ((m >> 1) & 1);
            for (int n = 0, s = 0; n < 32; n++)
            {
                int x = n & 7, y = n >> 3;
                // The counter s moves on only at stored pixels. Averaged ones get 0x40, a bit no
                // weight from 0 to 8 contains, plus their kind of neighbours in the low bits.
                plane[origin + y * pw + x] = ((x ^ y) & 1) == 0 ? (byte)Standard[(m >> (2 * s++)) & 3] : (byte)(0x40 | nb);
            }
        }

        /// <summary>
        /// Works in place and in parallel because it writes only marked pixels and averages only
        /// unmarked ones.
        /// </summary>
        void FinishWeights2()
        {
            Parallel.For(0, ph, y =>
            {
                for (int x = 0; x < pw; x++)
                {
                    int v = weight[y * pw + x];
                    if ((v & 0x40) == 0) continue;
                    int l = weight[y * pw + (x - 1 + pw) % pw], r = weight[y * pw + (x + 1) % pw];
                    int u = weight[(y - 1 + ph) % ph * pw + x], d = weight[(y + 1) % ph * pw + x];
                    // neighbours of an interpolated pixel are always stored ones (0..8)
                    weight[y * pw + x] = (byte)((v & 3) switch { 1 => (l + r + 1) >> 1, 2 => (u + d + 1) >> 1, _ => (l + r + u + d + 2) >> 2 });
                }
            });
        }

        // ---- least-squares refit of one block's endpoints ----

        void Refit(int i, int j)
        {
            // Finds the A and B of this block that lower the squared error over its footprint
            // while the other blocks' endpoints and the weights stay fixed. The sums form a 2×2
            // system with one matrix for all the channels and right-hand sides ta and tb for each.
            int k = j * bw + i;
            int cx = i * blockW + blockW / 2, cy = j * 4 + 2;
            double saa = 0, sab = 0, sbb = 0;
            Span<double> ta = stackalloc double[4], tb = stackalloc double[4];
            Span<float> cur = stackalloc float[4];
            for (int dy = -3; dy <= 3; dy++)
            {
                int y = (cy + dy + ph) % ph;
                // Same falloff as the fractions from Axis: 1 at the centre row, 1/4 three rows
                // away.
                float wyk = 1 - Math.Abs(dy) / 4f;
                for (int dx = -blockW + 1; dx < blockW; dx++)
                {
                    int x = (cx + dx + pw) % pw;
                    float wk = wyk * (1 - Math.Abs(dx) / (float)blockW);
                    int wv = weight[y * pw + x];
                    bool punch = (wv & 0x80) != 0;
                    float m = (wv & 0x0F) / 8f;
                    float alphaW = 1 - m, betaW = m;
                    float aw = wk * alphaW, bwt = wk * betaW;
                    // current decode of this pixel from the four blocks around it (continuous endpoints)
                    Decoded(x, y, m, cur);
                    saa += aw * aw; sab += aw * bwt; sbb += bwt * bwt;
                    for (int c = 0; c < 4; c++)
                    {
                        if (c == 3 && (punch || !alpha)) continue;
                        // What this block alone should contribute: the source less everything
                        // decoded, plus the block's own present share. Source 120, decode 100 and
                        // own share 30 give 50.
                        double target = Src(x, y, c) - cur[c] + aw * ea[4 * k + c] + bwt * eb[4 * k + c];
                        ta[c] += aw * target; tb[c] += bwt * target;
                    }
                }
            }
            // Pulls the solution slightly towards the present endpoints and keeps det above 0. If
            // every pixel has weight 0, sab and sbb are 0 and the plain system has no single
            // solution; here rb / A11 reduces to the old eb, so B stays put.
            double lambda = 1e-3 * (saa + sbb) + 1e-6;
            double A00 = saa + lambda, A01 = sab, A11 = sbb + lambda, det = A00 * A11 - A01 * A01;
            for (int c = 0; c < (alpha ? 4 : 3); c++)
            {
                double ra = ta[c] + lambda * ea[4 * k + c], rb = tb[c] + lambda * eb[4 * k + c];
                // Cramer's rule, written straight back, so the classes refitted after this one
                // work from the new endpoints.
                ea[4 * k + c] = (float)Math.Clamp((A11 * ra - A01 * rb) / det, 0, 255);
                eb[4 * k + c] = (float)Math.Clamp((A00 * rb - A01 * ra) / det, 0, 255);
            }
        }

        /// <summary>
        /// Same blend as Upscaled but from the float endpoints, already in 0..255, since Refit
        /// solves for those and not for the rounded fields. Without alpha, result[3] is left alone
        /// and Refit skips that channel.
        /// </summary>
        void Decoded(int x, int y, float m, Span<float> result)
        {
            int i0 = px0[x], i1 = px1[x], j0 = py0[y], j1 = py1[y];
            float fx = wx[x] / (float)blockW, fy = wy[y] / 4f;
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            int k00 = 4 * (j0 * bw + i0), k10 = 4 * (j0 * bw + i1), k01 = 4 * (j1 * bw + i0), k11 = 4 * (j1 * bw + i1);
            int channels = alpha ? 4 : 3;
            for (int c = 0; c < channels; c++)
            {
                float a = ea[k00 + c] * w00 + ea[k10 + c] * w10 + ea[k01 + c] * w01 + ea[k11 + c] * w11;
                float b = eb[k00 + c] * w00 + eb[k10 + c] * w10 + eb[k01 + c] * w01 + eb[k11 + c] * w11;
                result[c] = a + (b - a) * m;
            }
        }

        // ---- output ----

        byte[] Pack()
        {
            // Blocks are stored in twiddled order: OR-ing the column's and the row's table entries
            // gives the block's index, at 8 bytes a block.
            var (tx, ty) = Pvrtc.TwiddleTables(bw, bh);
            var data = new byte[bw * bh * 8];
            Parallel.For(0, bh, j =>
            {
                for (int i = 0; i < bw; i++)
                {
                    int k = j * bw + i, o = 8 * (tx[i] | ty[j]);
                    // Bit 0 is replaced by the mode; the modulation word goes first and the colour
                    // word after it.
                    uint col = (colourWords![k] & ~1u) | modes[k];
                    BitConverter.TryWriteBytes(data.AsSpan(o, 4), mods[k]);
                    BitConverter.TryWriteBytes(data.AsSpan(o + 4, 4), col);
                }
            });
            return data;
        }
    }
}
