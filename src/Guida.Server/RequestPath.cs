namespace Guida.Server;

/// <summary>Turns the request target exactly as the client sent it into checked path segments.
/// Works on the raw target rather than the server's normalised path, so an encoded dot segment
/// or slash is refused instead of being quietly resolved.</summary>
public static class RequestPath
{
    /// <summary>The decoded segments of a path under the base URL ("DLC/a b.jpg" → ["DLC", "a b.jpg"]),
    /// or null when any segment could leave its folder or name something odd: ".", "..", hidden
    /// names, back slashes, encoded slashes, drive letters, control characters.</summary>
    public static string[]? Segments(string rawTarget)
    {
        var path = rawTarget;
        int q = path.IndexOfAny(['?', '#']);
        if (q >= 0) path = path[..q];
        // Absolute form ("GET http://host/DLC/x"): keep only the path.
        int scheme = path.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && !path.StartsWith('/'))
        {
            int slash = path.IndexOf('/', scheme + 3);
            path = slash < 0 ? "/" : path[slash..];
        }
        if (!path.StartsWith('/')) return null;
        var raw = path[1..];
        if (raw.Length == 0) return [];
        var parts = raw.Split('/');
        var result = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string seg;
            try { seg = Uri.UnescapeDataString(parts[i]); }
            catch (UriFormatException) { return null; }
            if (!IsSafeName(seg)) return null;
            result[i] = seg;
        }
        return result;
    }

    /// <summary>A single file or folder name that stays where it is put.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > 255) return false;
        if (name[0] == '.') return false; // ".", "..", hidden files
        foreach (char c in name)
            if (c < 0x20 || c == 0x7F || c is '/' or '\\' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|')
                return false;
        return true;
    }
}
