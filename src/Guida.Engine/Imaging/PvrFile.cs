using System.Buffers.Binary;

namespace Guida.Engine;

/// <summary>What a PVR (version 3) header says.</summary>
public readonly record struct PvrInfo(int Width, int Height, int DataOffset, int DataLength, int MetadataSize,
    int MipCount, ulong PixelFormat, TextureFormat? Format, bool HasMagic);

/// <summary>
/// Reads the 52-byte header of a PVR version 3 file: pixel format at byte 8, height at 24, width at
/// 28, mip count at 44, metadata size m at 48; the pixel data start at 52 + m and run to the end.
/// </summary>
public static class PvrFile
{
    public const int HeaderSize = 52;
    public const uint Magic = 0x03525650; // "PVR" 3, little-endian

    /// <summary>Pixel format codes of the header for the formats we read and write.</summary>
    public static ulong PixelFormatOf(TextureFormat f) => f switch
    {
        TextureFormat.PVRTC_RGB2 => 0,
        TextureFormat.PVRTC_RGBA2 => 1,
        TextureFormat.PVRTC_RGB4 => 2,
        TextureFormat.PVRTC_RGBA4 => 3,
        TextureFormat.DXT1 => 7,
        _ => throw new ArgumentException($"{f} has no PVR pixel format code here"),
    };

    public static TextureFormat? FormatOf(ulong pixelFormat) => pixelFormat switch
    {
        0 => TextureFormat.PVRTC_RGB2,
        1 => TextureFormat.PVRTC_RGBA2,
        2 => TextureFormat.PVRTC_RGB4,
        3 => TextureFormat.PVRTC_RGBA4,
        7 => TextureFormat.DXT1,
        _ => null,
    };

    /// <summary>Reads the header and checks the data hold one level of the header's own format (when known).</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out PvrInfo info, out string error) => TryRead(file, null, out info, out error);

    /// <summary>
    /// Reads the header and checks that the data hold one level of <paramref name="expected"/> (the
    /// format the caller will load, whatever the header says; null: the header's own format).
    /// False with a reason, never an exception, when the file is shorter than its header, a side is
    /// 0 or over 16384, the metadata run past the end, or the data are too short.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, TextureFormat? expected, out PvrInfo info, out string error)
    {
        info = default;
        if (file.Length < HeaderSize) { error = $"PVR file of {file.Length} bytes is shorter than its {HeaderSize}-byte header"; return false; }
        uint h = BinaryPrimitives.ReadUInt32LittleEndian(file[24..]);
        uint w = BinaryPrimitives.ReadUInt32LittleEndian(file[28..]);
        if (w < 1 || h < 1 || w > TextureLayout.MaxSize || h > TextureLayout.MaxSize)
        { error = $"PVR size {w}×{h} is not 1..{TextureLayout.MaxSize}"; return false; }
        uint meta = BinaryPrimitives.ReadUInt32LittleEndian(file[48..]);
        if (meta > (uint)(file.Length - HeaderSize))
        { error = $"PVR metadata of {meta} bytes run past the end of the {file.Length}-byte file"; return false; }
        int width = file[28] + 256 * file[29], height = file[24] + 256 * file[25];
        int offset = HeaderSize + (int)meta, dataLength = file.Length - offset;
        ulong pixelFormat = BinaryPrimitives.ReadUInt64LittleEndian(file[8..]);
        var format = FormatOf(pixelFormat);
        var check = expected ?? format;
        if (check is { } f)
        {
            long need = TextureLayout.LevelSize(f, width, height);
            if (dataLength < need)
            { error = $"PVR pixel data of {dataLength} bytes are shorter than the {need} a {width}×{height} {f} picture needs"; return false; }
        }
        uint mips = BinaryPrimitives.ReadUInt32LittleEndian(file[44..]);
        bool magic = BinaryPrimitives.ReadUInt32LittleEndian(file) == Magic;
        info = new PvrInfo(width, height, offset, dataLength, (int)meta, (int)Math.Clamp(mips, 1u, 32u), pixelFormat, format, magic);
        error = "";
        return true;
    }
}
