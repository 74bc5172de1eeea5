/*
 * Recognises a PNG or JPEG by its leading bytes, then hops from one declared length to the next,
 * checking each against the file's end before moving on. The PNG walk goes on to the end chunk or
 * the end of the bytes and needs picture data on the way, while the JPEG walk succeeds at the
 * first scan header that follows a frame header. Failure returns false with a reason and a default
 * info.
 */
using System.Buffers.Binary;

namespace Guida.Engine;

/// <summary>What the header of a JPEG or PNG file says.</summary>
public readonly record struct PictureInfo(string Kind, int Width, int Height, bool HasAlpha);

/// <summary>
/// Reads the size of a JPEG or PNG picture from its header, walking the file's segments or chunks
/// and checking that each lies within the file. The picture decoder is only handed files that pass:
/// it can loop forever on some cut headers, and a download cut short must not freeze the app.
/// </summary>
public static class PictureHeader
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(ReadOnlySpan<byte> file, out PictureInfo info, out string error)
    {
        info = default;
        if (file.Length >= 8 && file[..8].SequenceEqual(PngSignature)) return TryReadPng(file, out info, out error);
        if (file.Length >= 3 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF) return TryReadJpeg(file, out info, out error);
        error = "not a JPEG or PNG picture";
        return false;
    }

    static bool TryReadPng(ReadOnlySpan<byte> f, out PictureInfo info, out string error)
    {
        info = default;
        int pos = 8, width = 0, height = 0, colourType = -1;
        bool transparency = false, sawData = false;
        while (pos + 8 <= f.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(f[pos..]);
            var type = f.Slice(pos + 4, 4);
            // The 12 bytes around the payload are length, type and checksum. The sum is done in
            // long, so a huge length cannot wrap past the check.
            if (len > int.MaxValue || pos + 12L + len > f.Length) { error = "PNG chunk runs past the end of the file"; return false; }
            // A colour type of -1 means no header has been read yet, which forces the first chunk
            // to be IHDR.
            if (colourType < 0)
            {
                if (!type.SequenceEqual("IHDR"u8) || len < 13) { error = "PNG file without a header chunk"; return false; }
                // Capping keeps a value above int.MaxValue from turning negative in the cast.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(f[(pos + 8)..]), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(f[(pos + 12)..]), int.MaxValue);
                colourType = f[pos + 17];
            }
            else if (type.SequenceEqual("tRNS"u8)) transparency = true;
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)len;
        }
        // Reached when fewer than 8 bytes follow the signature, so the loop never ran.
        if (colourType < 0) { error = "PNG file cut inside its header"; return false; }
        if (!sawData) { error = "PNG file without picture data"; return false; }
        // Colour types 4 and 6 carry an alpha channel; other types count as having alpha only
        // through a tRNS chunk.
        info = new PictureInfo("PNG", width, height, colourType is 4 or 6 || transparency);
        error = "";
        return true;
    }

    static bool TryReadJpeg(ReadOnlySpan<byte> f, out PictureInfo info, out string error)
    {
        info = default;
        int pos = 2, width = 0, height = 0;
        bool frame = false;
        while (true)
        {
            // A marker is 0xFF plus a code byte, and extra 0xFF bytes may pad it, hence the
            // skipping loop below.
            if (pos >= f.Length || f[pos] != 0xFF) { error = "JPEG file cut or garbled before its picture data"; return false; }
            while (pos < f.Length && f[pos] == 0xFF) pos++;
            if (pos >= f.Length) { error = "JPEG file cut before its picture data"; return false; }
            byte marker = f[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;      // markers without a length
            if (marker == 0xD9) { error = "JPEG file ends before its picture data"; return false; }
            if (pos + 2 > f.Length) { error = "JPEG segment runs past the end of the file"; return false; }
            // The big-endian length counts its own two bytes, so 2 is the minimum and pos + len
            // lands on the next marker.
            int len = (f[pos] << 8) | f[pos + 1];
            if (len < 2 || pos + len > f.Length) { error = "JPEG segment runs past the end of the file"; return false; }
            // C4, C8 and CC lie in the frame range but are not frame headers: Huffman tables, a
            // reserved code and arithmetic conditioning.
            bool isFrame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (len < 8) { error = "JPEG frame header too short"; return false; }
                // Height comes before width, after the length and a precision byte; bytes 01 E0
                // give 480.
                height = (f[pos + 3] << 8) | f[pos + 4];
                width = (f[pos + 5] << 8) | f[pos + 6];
                frame = true;
            }
            if (marker == 0xDA)
            {
                if (!frame) { error = "JPEG picture data before its frame header"; return false; }
                // A scan with no entropy-coded data after it is a cut file.
                if (pos + len >= f.Length) { error = "JPEG file cut at its picture data"; return false; }
                info = new PictureInfo("JPEG", width, height, false);
                error = "";
                return true;
            }
            pos += len;
        }
    }
}
