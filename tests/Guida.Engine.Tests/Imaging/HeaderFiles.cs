/*
 * Builds minimal DDS and PVR files in memory for the header reader tests. Both methods write fixed
 * little-endian fields into a zeroed array and append a patterned payload. Nothing is validated,
 * so callers can pass zero, oversized or inconsistent values to get a broken file.
 */
using System.Buffers.Binary;

namespace Guida.Engine.Tests.Imaging;

/// <summary>DDS and PVR files laid out byte by byte from the header layouts.</summary>
static class HeaderFiles
{
    /// <summary>
    /// dataBytes is taken as given and need not fit width and height, which is how a truncated file
    /// is made. Height comes before width in the header.
    /// </summary>
    public static byte[] Dds(int width, int height, int dataBytes)
    {
        var f = new byte[128 + dataBytes];
        "DDS "u8.CopyTo(f);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), 124);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), 0x1 | 0x2 | 0x4 | 0x1000 | 0x80000);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(12), (uint)height);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(76), 32);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(80), 4);
        "DXT1"u8.CopyTo(f.AsSpan(84));
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(108), 0x1000);
        for (int i = 128; i < f.Length; i++) f[i] = (byte)(i * 7);
        return f;
    }

    /// <summary>
    /// The payload starts at 52 + metadataBytes, so 15 bytes of metadata put it at the odd offset
    /// 67.
    /// </summary>
    public static byte[] Pvr(int width, int height, int metadataBytes, int dataBytes, ulong pixelFormat = 2)
    {
        var f = new byte[52 + metadataBytes + dataBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(f, 0x03525650);
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(8), pixelFormat);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(24), (uint)height);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(28), (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(32), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(36), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(40), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(44), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(48), (uint)metadataBytes);
        // Metadata gets one constant value, which sets it apart from the changing payload bytes
        // after it.
        for (int i = 52; i < 52 + metadataBytes; i++) f[i] = 0xEE;
        for (int i = 52 + metadataBytes; i < f.Length; i++) f[i] = (byte)(i * 13);
        return f;
    }
}
