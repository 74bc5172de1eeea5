namespace Guida.Engine;

/// <summary>Where a program run from the repository finds it: env GUIDA_REPO (set by ./guida), else the
/// first folder holding Guida.slnx above the working folder or the program.</summary>
public static class RepositoryPaths
{
    public static string? FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("GUIDA_REPO");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Guida.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>A folder of the repository's generated content ("package", "server"), or null outside one.</summary>
    public static string? Content(string name) => FindRoot() is { } root ? Path.Combine(root, "content", name) : null;
}
