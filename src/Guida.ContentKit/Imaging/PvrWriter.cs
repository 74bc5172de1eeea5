/*
 * Lays out a PVR container in one buffer and saves it. Write checks the data length against the
 * size computed for the format and level count, then fills the header, copies each metadata entry
 * and appends the pixel data; WriteFile first has PvrtcEncoder compress an RGBA picture and passes
 * the result on. PvrMetadata.Size both sizes the buffer and moves the write position, so it has to
 * match the bytes written for an entry.
 */
using System.Buffers.Binary;
using Guida.Engine;

namespace Guida.ContentKit.Imaging;

/// <summary>One metadata entry of a PVR file: a four-character code, a key and its bytes.</summary>
public sealed record PvrMetadata(uint FourCC, uint Key, byte[] Data)
{
    /// <summary>
    /// Three 32-bit words (code, key, data length) come before the data, with no padding after it:
    /// 3 data bytes give 15.
    /// </summary>
    public int Size => 12 + Data.Length;
    /// <summary>
    /// Padding and cutting give exactly four characters, so "AB" becomes "AB" and two spaces; read
    /// and later written little-endian, they land in the file in reading order.
    /// </summary>
    public static uint Code(string fourChars) => BinaryPrimitives.ReadUInt32LittleEndian(System.Text.Encoding.ASCII.GetBytes(fourChars.PadRight(4)[..4]));
}

/// <summary>Writes PVR version 3 files: the 52-byte header, the metadata, then the levels.</summary>
public static class PvrWriter
{
    public static byte[] Write(int width, int height, TextureFormat format, ReadOnlySpan<byte> data, int levels = 1,
        IReadOnlyList<PvrMetadata>? metadata = null)
    {
        ulong pixelFormat = PvrFile.PixelFormatOf(format);
        long need = TextureLayout.ChainSize(format, width, height, levels);
        if (levels < 1 || data.Length != need)
            throw new ArgumentException($"{data.Length} bytes of {format} data for {levels} level(s) of {width}×{height}, which take {need}");
        int metaSize = metadata?.Sum(m => m.Size) ?? 0;
        var f = new byte[PvrFile.HeaderSize + metaSize + data.Length];
        var h = f.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(h, PvrFile.Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 0);              // flags: not premultiplied
        BinaryPrimitives.WriteUInt64LittleEndian(h[8..], pixelFormat);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 0);             // colour space: linear
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], 0);             // channel type: unsigned normalised bytes
        // Height comes before width in this header.
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)height);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(h[32..], 1);             // depth
        BinaryPrimitives.WriteUInt32LittleEndian(h[36..], 1);             // surfaces
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 1);             // faces
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], (uint)levels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], (uint)metaSize);
        int pos = PvrFile.HeaderSize;
        foreach (var m in metadata ?? [])
        {
            BinaryPrimitives.WriteUInt32LittleEndian(h[pos..], m.FourCC);
            BinaryPrimitives.WriteUInt32LittleEndian(h[(pos + 4)..], m.Key);
            BinaryPrimitives.WriteUInt32LittleEndian(h[(pos + 8)..], (uint)m.Data.Length);
            m.Data.CopyTo(h[(pos + 12)..]);
            pos += m.Size;
        }
        data.CopyTo(h[pos..]);
        return f;
    }

    /// <summary>Encodes and writes a picture as a PVRTC file (whole-file write); false and a log line on failure.</summary>
    public static bool WriteFile(string path, ReadOnlySpan<byte> rgba, int width, int height, TextureFormat format,
        bool mipChain = false, IReadOnlyList<PvrMetadata>? metadata = null)
    {
        // The count is passed on explicitly because EncodeChain takes 0 for a full chain, and
        // Write needs the same count for its length check to hold.
        int levels = mipChain ? TextureLayout.FullMipCount(width, height) : 1;
        var data = PvrtcEncoder.EncodeChain(rgba, width, height, format, levels);
        return SafeFile.WriteAllBytes(path, Write(width, height, format, data, levels, metadata));
    }
}
