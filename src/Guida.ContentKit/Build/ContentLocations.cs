namespace Guida.ContentKit.Build;

/// <summary>Where the description is read from and where the generated content goes.</summary>
public static class ContentLocations
{
    /// <summary>GUIDA_REPO when set (./guida sets it), else the first parent folder holding Guida.slnx.</summary>
    public static string? RepositoryRoot()
    {
        var env = Environment.GetEnvironmentVariable("GUIDA_REPO");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "Guida.slnx"))) return env;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Guida.slnx"))) return d.FullName;
        return null;
    }

    public static string DataFolder(string repo) => Path.Combine(repo, "src", "Guida.ContentKit", "Data");
    public static string OutputFolder(string repo) => Path.Combine(repo, "content");
}
