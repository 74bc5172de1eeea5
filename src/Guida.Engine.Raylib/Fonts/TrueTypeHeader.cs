using System.Buffers.Binary;

namespace Guida.Engine.Raylib;

/// <summary>The few numbers of a TrueType file the layout needs: units per em and the vertical
/// metrics of the 'hhea' table (the rasteriser sizes glyphs by ascent − descent).</summary>
public readonly record struct TrueTypeHeader(int UnitsPerEm, int Ascent, int Descent, int LineGap)
{
    public static TrueTypeHeader? Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int? head = null, hhea = null;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) return null;
            var tag = font.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head is not int h || hhea is not int v || h + 20 > font.Length || v + 10 > font.Length) return null;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(font[(h + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(font[(v + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(font[(v + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(font[(v + 8)..]);
        if (upem <= 0 || ascent - descent <= 0) return null;
        return new TrueTypeHeader(upem, ascent, descent, gap);
    }
}
