namespace Guida.Engine;

/// <summary>Joins a root folder and a relative path that came from outside, refusing anything that
/// would land outside the root.</summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when
    /// it is empty, absolute, uses "..", backslashes, a drive letter or control characters, or would
    /// otherwise leave the root.</summary>
    public static string? Combine(string root, string? relative)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relative)) return null;
        if (relative.Contains('\\') || relative.StartsWith('/') || relative.StartsWith('~')) return null;
        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0])) return null;
        foreach (var ch in relative) if (char.IsControl(ch)) return null;
        foreach (var part in relative.Split('/'))
            if (part == "..") return null;
        try
        {
            var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
            if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>True for a single file or folder name that is safe to use as is (no separators).</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && !name.Contains('/') && Combine("/r", name) != null;
}
