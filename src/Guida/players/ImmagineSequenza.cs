namespace Guida;

/// <summary>
/// One picture named by an image-timeline block: the file name (relative to the tour's
/// "IMAGEVR/" folder) and whether it is a panorama for the sphere or a flat picture.
/// </summary>
public readonly record struct ImmagineSequenza(string NomeFile, bool Panorama)
{
    /// <summary>Reads a block text as the display announces it (CR and LF already removed, though
    /// they are removed again here). Null for an empty text: a gap names no picture and leaves
    /// the current one in place. No type, "360" or "3D" mean a panorama; any other type is flat.</summary>
    public static ImmagineSequenza? Leggi(string? testo)
    {
        if (string.IsNullOrEmpty(testo)) return null;
        var t = testo.Replace("\r", "").Replace("\n", "");
        if (t.Length == 0) return null;
        int bar = t.IndexOf('|');
        if (bar < 0) return new ImmagineSequenza(t, true);
        var tipo = t[(bar + 1)..];
        return new ImmagineSequenza(t[..bar], tipo is "360" or "3D");
    }
}
