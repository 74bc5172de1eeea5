using System.Security.Cryptography;
using System.Text;

namespace Guida.ContentKit.Build;

/// <summary>The fingerprint of what the generated content depends on: every description file (names
/// and bytes) and the generator's own assembly. "content build --if-stale" rebuilds only when the
/// fingerprint in "content/.stamp" differs or an output folder is missing.</summary>
public static class Stamp
{
    public static string Compute(string dataDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(dataDir, f).Replace('\\', '/') + "\0"));
            sha.AppendData(File.ReadAllBytes(f));
        }
        // The generator itself (its build id changes with its code). The app's assembly is left out on
        // purpose: it changes with every screen, and the records' encoding is stable.
        sha.AppendData(typeof(Stamp).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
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
