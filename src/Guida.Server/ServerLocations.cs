namespace Guida.Server;

/// <summary>Where the server finds the repository's generated content and its own data by default.</summary>
public static class ServerLocations
{
    /// <summary>The repository: env GUIDA_REPO, or the first folder holding Guida.slnx above the
    /// working folder or the program.</summary>
    public static string? RepositoryRoot()
    {
        var env = Environment.GetEnvironmentVariable("GUIDA_REPO");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Guida.slnx"))) return d.FullName;
        }
        return null;
    }

    /// <summary>content/server of the repository (or of the working folder when there is no repository).</summary>
    public static string DefaultContentRoot() =>
        Path.Combine(RepositoryRoot() ?? Directory.GetCurrentDirectory(), "content", "server");

    /// <summary>The app's data folder ($XDG_DATA_HOME/guida, else ~/.local/share/guida; --data DIR in the arguments).</summary>
    public static string DataFolder(IReadOnlyList<string>? args = null) => Guida.Engine.DataFolder.Resolve(args ?? []);
}
