namespace Guida.ContentKit.Build;

/// <summary>Where the description is read from and where the generated content goes.</summary>
public static class ContentLocations
{
    public static string? RepositoryRoot() => Guida.Engine.RepositoryPaths.FindRoot();

    public static string DataFolder(string repo) => Path.Combine(repo, "src", "Guida.ContentKit", "Data");
    public static string OutputFolder(string repo) => Path.Combine(repo, "content");
}
