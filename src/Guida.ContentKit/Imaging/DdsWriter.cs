using System.Buffers.Binary;
using Guida.Engine;

namespace Guida.ContentKit.Imaging;

/// <summary>Writes DDS files holding DXT1 data: the 128-byte header, then the levels as encoded.</summary>
public static class DdsWriter
{
    /// <summary>The whole file for <paramref name="levels"/> levels of DXT1 data starting at width × height.</summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<byte> dxt1, int levels = 1)
    {
        long need = Dxt1.ChainSize(width, height, levels);
        if (levels < 1 || dxt1.Length != need)
            throw new ArgumentException($"{dxt1.Length} bytes of DXT1 data for {levels} level(s) of {width}×{height}, which take {need}");
        var f = new byte[DdsFile.HeaderSize + dxt1.Length];
        var h = f.AsSpan();
        "DDS "u8.CopyTo(h);
        uint flags = 0x1 | 0x2 | 0x4 | 0x1000 | 0x80000 | (levels > 1 ? 0x20000u : 0);  // caps, height, width, pixel format, linear size, mip count
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 124);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], flags);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (uint)height);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)Dxt1.DataSize(width, height));
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)levels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[76..], 32);            // pixel format size
        BinaryPrimitives.WriteUInt32LittleEndian(h[80..], 0x4);           // four-character code present
        "DXT1"u8.CopyTo(h[84..]);
        uint caps = 0x1000 | (levels > 1 ? 0x400008u : 0);                // texture (+ complex, mipmap)
        BinaryPrimitives.WriteUInt32LittleEndian(h[108..], caps);
        dxt1.CopyTo(h[DdsFile.HeaderSize..]);
        return f;
    }

    /// <summary>Encodes and writes a picture as a DDS file (whole-file write); false and a log line on failure.</summary>
    public static bool WriteFile(string path, ReadOnlySpan<byte> rgba, int width, int height, bool mipChain = false)
    {
        int levels = mipChain ? TextureLayout.FullMipCount(width, height) : 1;
        var data = mipChain ? Dxt1Encoder.EncodeChain(rgba, width, height, levels) : Dxt1Encoder.Encode(rgba, width, height);
        return SafeFile.WriteAllBytes(path, Write(width, height, data, levels));
    }
}
