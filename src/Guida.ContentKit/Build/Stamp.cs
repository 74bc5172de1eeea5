using System.Security.Cryptography;
using System.Text;

namespace Guida.ContentKit.Build;

/// <summary>The fingerprint of what the generated content depends on: the description files and the
/// generator's own sources (names and bytes). "content build --if-stale" rebuilds only when the
/// fingerprint in "content/.stamp" differs or an output folder is missing. Sources rather than the
/// compiled assembly: the assembly is rebuilt whenever a project it references changes, which would
/// regenerate everything for changes that cannot affect the output.</summary>
public static class Stamp
{
    public static string Compute(string dataDir)
    {
        var kit = Path.GetDirectoryName(Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar))!;
        var files = Directory.GetFiles(kit, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(kit, f).Replace('\\', '/'))
            .Where(r => !r.StartsWith("bin/", StringComparison.Ordinal) && !r.StartsWith("obj/", StringComparison.Ordinal))
            .Where(r => r.EndsWith(".cs", StringComparison.Ordinal) || r.EndsWith(".csproj", StringComparison.Ordinal) || r.StartsWith("Data/", StringComparison.Ordinal))
            .OrderBy(r => r, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var rel in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\0"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(kit, rel)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public static bool IsCurrent(string outDir, string stamp)
    {
        var file = Path.Combine(outDir, ".stamp");
        return File.Exists(file) && File.ReadAllText(file).Trim() == stamp
            && Directory.Exists(Path.Combine(outDir, "package")) && Directory.Exists(Path.Combine(outDir, "server"));
    }

    public static void Write(string outDir, string stamp) => Guida.Engine.SafeFile.WriteAllText(Path.Combine(outDir, ".stamp"), stamp + "\n");
}
