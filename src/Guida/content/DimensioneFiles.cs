using System.Globalization;

namespace Guida;

/// <summary>The package size text of a tour configuration ("12 MB").</summary>
public static class DimensioneFiles
{
    public const long Megabyte = 1_048_576;

    /// <summary>The text the authoring tool writes for a package of <paramref name="bytes"/> bytes.</summary>
    public static string FromBytes(long bytes) => (bytes / Megabyte).ToString(CultureInfo.InvariantCulture) + " MB";

    /// <summary>Bytes of a size text: drop the unit (last two characters), remove every space and parse
    /// the rest as a 32-bit count of megabytes; -1 when the size is unknown (no number, or a sign).</summary>
    public static long ToBytes(string? text)
    {
        if (text == null || text.Length < 2) return -1;
        var number = text[..^2].Replace(" ", "", StringComparison.Ordinal);
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var mb)) return -1;
        return mb * Megabyte;
    }
}
