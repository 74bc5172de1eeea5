using System.Reflection;

namespace Guida;

/// <summary>The files the app package carries into the data folder on first run, in copy order.
/// The list ships inside the app (PreinstalledFiles.txt, one relative name per line); the content
/// generator writes the package to match it, and a test keeps the two in step.</summary>
public static class FilePreinstallati
{
    public static readonly IReadOnlyList<string> Lista = Carica();

    static IReadOnlyList<string> Carica()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Guida.language.PreinstalledFiles.txt");
        if (s == null) return Array.Empty<string>();
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToArray();
    }
}
