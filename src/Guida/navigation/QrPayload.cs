using System.Globalization;

namespace Guida;

/// <summary>
/// The text printed in a station's QR code: a prefix, "_" and the station's number. The text must
/// split at '_' into exactly two parts; the prefix is not interpreted; the number is a 32-bit whole
/// number (optional sign, blanks around it allowed).
/// </summary>
public static class QrPayload
{
    public static bool TryParse(string? testo, out int numero)
    {
        numero = 0;
        if (testo == null) return false;
        var parti = testo.Split('_');
        if (parti.Length != 2) return false;
        return int.TryParse(parti[1], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out numero);
    }

    /// <summary>The payload of station number <paramref name="numero"/>.</summary>
    public static string Per(string prefisso, int numero) => prefisso + "_" + numero.ToString(CultureInfo.InvariantCulture);
}
