using System.Buffers.Binary;
using Guida.Engine;

namespace Guida.Cli.Showcase;

/// <summary>
/// Compressed sample pictures made at run time: 64 × 64, four quadrants of flat colour, as DXT1
/// blocks and as PVRTC 4-bit words. Flat blocks are exact in both formats, so the window must show
/// precisely the colours listed in <see cref="Quadrants"/> (as the 16-bit endpoints expand them).
/// </summary>
public static class SampleTextures
{
    public const int Size = 64;

    /// <summary>Top-left, top-right, bottom-left, bottom-right, as 5-6-5 (DXT1) endpoints.</summary>
    public static readonly (int r5, int g6, int b5)[] Quadrants =
    {
        (1, 23, 12),   // deep teal
        (24, 22, 7),   // terracotta
        (30, 60, 28),  // cream
        (3, 9, 5),     // ink
    };

    static int QuadrantOf(int px, int py) => (py >= Size / 2 ? 2 : 0) + (px >= Size / 2 ? 1 : 0);

    /// <summary>The colour a quadrant must show in 8 bits per channel (5 and 6 bits widened by
    /// repeating their top bits).</summary>
    public static (byte r, byte g, byte b) Expected565(int quadrant)
    {
        var (r, g, b) = Quadrants[quadrant];
        return ((byte)((r << 3) | (r >> 2)), (byte)((g << 2) | (g >> 4)), (byte)((b << 3) | (b >> 2)));
    }

    public static Texture2D Dxt1()
    {
        var data = new byte[(Size / 4) * (Size / 4) * 8];
        int i = 0;
        for (int by = 0; by < Size / 4; by++)
            for (int bx = 0; bx < Size / 4; bx++, i += 8)
            {
                var (r, g, b) = Quadrants[QuadrantOf(bx * 4, by * 4)];
                ushort c = (ushort)((r << 11) | (g << 5) | b);
                // both endpoints equal, every index 0: the block is flat
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(i), c);
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(i + 2), c);
            }
        var t = new Texture2D(Size, Size, TextureFormat.DXT1, false) { name = "CampioneDXT1" };
        t.LoadRawTextureData(data);
        return t;
    }

    /// <summary>The colour a PVRTC quadrant shows: its 5-bit red and green and its 4-bit blue (the
    /// opaque endpoint A has one bit less of blue), widened to 8 bits.</summary>
    public static (byte r, byte g, byte b) ExpectedPvrtc(int quadrant)
    {
        var (r5, g6, b5) = Quadrants[quadrant];
        int g5 = g6 >> 1, b4 = b5 >> 1;
        int b5a = (b4 << 1) | (b4 >> 3);
        return ((byte)((r5 << 3) | (r5 >> 2)), (byte)((g5 << 3) | (g5 >> 2)), (byte)((b5a << 3) | (b5a >> 2)));
    }

    public static Texture2D Pvrtc4()
    {
        const int blocks = Size / 4;
        var data = new byte[blocks * blocks * 8];
        for (int by = 0; by < blocks; by++)
            for (int bx = 0; bx < blocks; bx++)
            {
                var (r5, g6, b5) = Quadrants[QuadrantOf(bx * 4, by * 4)];
                int g5 = g6 >> 1, b4 = b5 >> 1;
                // opaque endpoints: A = 1 RRRRR GGGGG BBBB (mode bit 0), B = 1 RRRRR GGGGG BBBBB
                uint a = 0x8000u | (uint)(r5 << 10) | (uint)(g5 << 5) | (uint)(b4 << 1);
                uint b = 0x8000u | (uint)(r5 << 10) | (uint)(g5 << 5) | (uint)((b4 << 1) | (b4 >> 3));
                int offset = Morton(bx, by) * 8;
                // all modulation bits 0: every pixel is endpoint A
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(offset), 0);
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(offset + 4), a | (b << 16));
            }
        var t = new Texture2D(Size, Size, TextureFormat.PVRTC_RGB4, false) { name = "CampionePVRTC" };
        t.LoadRawTextureData(data);
        return t;
    }

    /// <summary>Block order of a square PVRTC level: the bits of y and x interleaved, y in the low bit.</summary>
    static int Morton(int x, int y)
    {
        int m = 0;
        for (int bit = 0; bit < 16; bit++)
            m |= (((y >> bit) & 1) << (2 * bit)) | (((x >> bit) & 1) << (2 * bit + 1));
        return m;
    }
}
