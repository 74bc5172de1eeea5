namespace Guida.Server;

/// <summary>Where the server finds the repository's generated content and its own data by default.</summary>
public static class ServerLocations
{
    /// <summary>The repository: env GUIDA_REPO, or the first folder holding Guida.slnx above the
    /// working folder or the program.</summary>
    public static string? RepositoryRoot() => Guida.Engine.RepositoryPaths.FindRoot();

    /// <summary>content/server of the repository (or of the working folder when there is no repository).</summary>
    public static string DefaultContentRoot() =>
        Path.Combine(RepositoryRoot() ?? Directory.GetCurrentDirectory(), "content", "server");

    /// <summary>The app's data folder ($XDG_DATA_HOME/guida, else ~/.local/share/guida; --data DIR in the arguments).</summary>
    public static string DataFolder(IReadOnlyList<string>? args = null) => Guida.Engine.DataFolder.Resolve(args ?? []);
}
