namespace Guida.Engine;

/// <summary>
/// DXT1 (BC1) decoding. A block of 8 bytes covers 4×4 pixels: two RGB565 colours (little-endian)
/// then 32 bits of 2-bit indices, pixel (x, y) of the block at bits 2·(4y + x). When colour 0 is
/// greater than colour 1 the palette is c0, c1, ⅔c0+⅓c1, ⅓c0+⅔c1; otherwise c0, c1, ½(c0+c1) and
/// transparent black. Blocks run left to right, top to bottom; edge blocks of sizes that are not a
/// multiple of 4 are cut.
/// </summary>
public static partial class Dxt1
{
    public const int BlockBytes = 8;

    public static int BlocksWide(int width) => Math.Max(1, (width + 3) / 4);
    public static int BlocksHigh(int height) => Math.Max(1, (height + 3) / 4);

    /// <summary>Bytes of one level.</summary>
    public static int DataSize(int width, int height) => BlocksWide(width) * BlocksHigh(height) * BlockBytes;

    /// <summary>Bytes of a chain of <paramref name="levels"/> levels starting at width × height.</summary>
    public static long ChainSize(int width, int height, int levels)
    {
        long n = 0;
        for (int l = 0; l < levels; l++) n += DataSize(Math.Max(1, width >> l), Math.Max(1, height >> l));
        return n;
    }

    /// <summary>Expands RGB565 to 8-bit channels by repeating the high bits.</summary>
    public static (byte r, byte g, byte b) Unpack565(int c)
    {
        int r = (c >> 11) & 31, g = (c >> 5) & 63, b = c & 31;
        return ((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)));
    }

    /// <summary>The four palette entries of a block as RGBA, packed little-endian into uints.</summary>
    public static void Palette(int c0, int c1, Span<uint> palette)
    {
        var (r0, g0, b0) = Unpack565(c0);
        var (r1, g1, b1) = Unpack565(c1);
        palette[0] = Pack(r0, g0, b0, 255);
        palette[1] = Pack(r1, g1, b1, 255);
        if (c0 > c1)
        {
            palette[2] = Pack((2 * r0 + r1 + 1) / 3, (2 * g0 + g1 + 1) / 3, (2 * b0 + b1 + 1) / 3, 255);
            palette[3] = Pack((r0 + 2 * r1 + 1) / 3, (g0 + 2 * g1 + 1) / 3, (b0 + 2 * b1 + 1) / 3, 255);
        }
        else
        {
            palette[2] = Pack((r0 + r1 + 1) >> 1, (g0 + g1 + 1) >> 1, (b0 + b1 + 1) >> 1, 255);
            palette[3] = 0;
        }
    }

    static uint Pack(int r, int g, int b, int a) => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    /// <summary>
    /// Decodes one level into <paramref name="rgba"/> (4 bytes a pixel, top row first). False when the
    /// data or the output is too short or the size is not positive; nothing is written then.
    /// </summary>
    public static unsafe bool Decode(ReadOnlySpan<byte> data, int width, int height, Span<byte> rgba)
    {
        if (width < 1 || height < 1 || width > TextureLayout.MaxSize || height > TextureLayout.MaxSize) return false;
        if (data.Length < DataSize(width, height) || rgba.Length < 4L * width * height) return false;
        int bw = BlocksWide(width), bh = BlocksHigh(height);
        fixed (byte* src = data)
        fixed (byte* dst = rgba)
        {
            nint s = (nint)src, d = (nint)dst;
            if (bw * bh < 1024) for (int by = 0; by < bh; by++) DecodeRow((byte*)s, (uint*)d, width, height, bw, by);
            else Parallel.For(0, bh, by => DecodeRow((byte*)s, (uint*)d, width, height, bw, by));
        }
        return true;
    }

    public static byte[] Decode(ReadOnlySpan<byte> data, int width, int height)
    {
        var rgba = new byte[4 * width * height];
        return Decode(data, width, height, rgba) ? rgba : throw new ArgumentException($"DXT1 data of {data.Length} bytes is too short for {width}×{height}");
    }

    static unsafe void DecodeRow(byte* src, uint* dst, int width, int height, int bw, int by)
    {
        Span<uint> pal = stackalloc uint[4];
        byte* block = src + (long)by * bw * BlockBytes;
        int y0 = by * 4, rows = Math.Min(4, height - y0);
        for (int bx = 0; bx < bw; bx++, block += BlockBytes)
        {
            int c0 = block[0] | (block[1] << 8), c1 = block[2] | (block[3] << 8);
            Palette(c0, c1, pal);
            int x0 = bx * 4, cols = Math.Min(4, width - x0);
            for (int y = 0; y < rows; y++)
            {
                int bits = block[4 + y];
                uint* o = dst + (long)(y0 + y) * width + x0;
                for (int x = 0; x < cols; x++) o[x] = pal[(bits >> (2 * x)) & 3];
            }
        }
    }
}
