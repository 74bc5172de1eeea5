using Guida.ContentKit.Build;

namespace Guida.ContentKit.Tests;

/// <summary>The repository's generated content (content/package and content/server). ./guida builds
/// it before the tests; a test run started some other way builds it here, once, under a file lock so
/// that parallel test processes do not build it twice.</summary>
public static class GeneratedContent
{
    static readonly Lazy<string> Folder = new(Ensure);

    public static string Root => Folder.Value;
    public static string Package => Path.Combine(Root, "package");
    public static string Server => Path.Combine(Root, "server");

    static string Ensure()
    {
        var repo = ContentLocations.RepositoryRoot() ?? throw new InvalidOperationException("repository not found");
        var data = ContentLocations.DataFolder(repo);
        var output = ContentLocations.OutputFolder(repo);
        Directory.CreateDirectory(output);
        var stamp = Stamp.Compute(data);
        if (Stamp.IsCurrent(output, stamp)) return output;
        using var gate = BuildLock.Acquire(output);
        if (!Stamp.IsCurrent(output, stamp))
        {
            ContentBuilder.Build(data, output);
            Stamp.Write(output, stamp);
        }
        return output;
    }
}
