/*
 * Fills a mip chain held in one tightly packed buffer: each pass averages the level just finished
 * into the space directly after it, so levels must be built in ascending order. Rows of one level
 * can run in parallel because they only read the level above and write separate ranges.
 */
namespace Guida.Engine;

/// <summary>Builds the lower levels of an uncompressed chain by averaging 2×2 pixels.</summary>
public static class MipChain
{
    /// <summary>Fills levels 1..levels-1 of <paramref name="chain"/> from level 0 (RGBA32 or RGB24).</summary>
    public static void Build(byte[] chain, TextureFormat format, int width, int height, int levels)
    {
        int bpp = TextureLayout.BytesPerPixel(format);
        if (bpp == 0) throw new ArgumentException($"cannot build mips of {format}");
        long srcOff = 0;
        int sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            // Halving rounds down but stops at 1, so 5×3 gives 2×1, then 1×1.
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            long dstOff = srcOff + (long)sw * sh * bpp;
            Downsample(chain, (int)srcOff, sw, sh, (int)dstOff, dw, dh, bpp);
            srcOff = dstOff; sw = dw; sh = dh;
        }
    }

    static void Downsample(byte[] buf, int src, int sw, int sh, int dst, int dw, int dh, int bpp)
    {
        void Row(int y)
        {
            // The clamp matters when a side is 1: the same row is then averaged with itself.
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            int r0 = src + y0 * sw * bpp, r1 = src + y1 * sw * bpp, o = dst + y * dw * bpp;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * bpp, x1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                for (int c = 0; c < bpp; c++)
                    buf[o++] = (byte)((buf[r0 + x0 + c] + buf[r0 + x1 + c] + buf[r1 + x0 + c] + buf[r1 + x1 + c] + 2) >> 2);
            }
        }
        if ((long)dw * dh < 65536) { for (int y = 0; y < dh; y++) Row(y); }
        else Parallel.For(0, dh, Row);
    }
}
