using System.Buffers.Binary;
using System.Text;

namespace Guida.Engine;

/// <summary>What a DDS header says: the picture's size and where its pixel data lie.</summary>
public readonly record struct DdsInfo(int Width, int Height, int DataOffset, int DataLength, int MipCount, string FourCC, bool HasMagic);

/// <summary>
/// Reads the header of a DDS file holding DXT1 data. The header size (124) must be at byte 4; the
/// height is at byte 12 and the width at byte 16 (little-endian), and the pixel data run from
/// byte 128 to the end of the file.
/// </summary>
public static class DdsFile
{
    public const int HeaderSize = 128;
    /// <summary>The message for a file whose header size byte is wrong.</summary>
    public const string InvalidMessage = "Invalid DDS DXTn texture. Unable to read";

    /// <summary>
    /// False with a reason, never an exception, when the file is shorter than its header, the header
    /// size byte is not 124, a side is 0 or over 16384, or the data are too short for one DXT1 level.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out DdsInfo info, out string error)
    {
        info = default;
        if (file.Length < 5 || file[4] != 124) { error = InvalidMessage; return false; }
        if (file.Length < HeaderSize) { error = $"DDS file of {file.Length} bytes is shorter than its {HeaderSize}-byte header"; return false; }
        uint h = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        if (w < 1 || h < 1 || w > TextureLayout.MaxSize || h > TextureLayout.MaxSize)
        { error = $"DDS size {w}×{h} is not 1..{TextureLayout.MaxSize}"; return false; }
        int width = file[16] + 256 * file[17], height = file[12] + 256 * file[13];
        int dataLength = file.Length - HeaderSize;
        int need = Dxt1.DataSize(width, height);
        if (dataLength < need)
        { error = $"DDS pixel data of {dataLength} bytes are shorter than the {need} a {width}×{height} DXT1 picture needs"; return false; }
        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint mips = BinaryPrimitives.ReadUInt32LittleEndian(file[28..]);
        int mipCount = (flags & 0x20000) != 0 && mips > 0 ? (int)Math.Min(mips, 32u) : 1;
        uint pfFlags = BinaryPrimitives.ReadUInt32LittleEndian(file[80..]);
        string fourCC = (pfFlags & 4) != 0 ? Printable(file.Slice(84, 4)) : "";
        bool magic = file[0] == 'D' && file[1] == 'D' && file[2] == 'S' && file[3] == ' ';
        info = new DdsInfo(width, height, HeaderSize, dataLength, mipCount, fourCC, magic);
        error = "";
        return true;
    }

    static string Printable(ReadOnlySpan<byte> b)
    {
        var sb = new StringBuilder(4);
        foreach (var c in b) sb.Append(c is >= 32 and < 127 ? (char)c : '?');
        return sb.ToString();
    }
}
