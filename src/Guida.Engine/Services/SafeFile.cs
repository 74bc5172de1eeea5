using System.Text;

namespace Guida.Engine;

/// <summary>
/// Whole-file writes: the data goes to a temporary file beside the target, is flushed to disk and
/// then renamed over the target, so a crash leaves either the old file or the new one.
/// </summary>
public static class SafeFile
{
    /// <summary>Test hook: runs after the temporary file is complete and before the rename.
    /// Thread-local so parallel tests do not see each other's hooks.</summary>
    [ThreadStatic] internal static Action<string>? BeforeRename;

    /// <summary>A fresh temporary name beside the target for one write: two writers of the same file
    /// (two threads, two processes) never share a temporary file, so neither fails on the other's.</summary>
    public static string TempPathFor(string path) => path + "." + Guid.NewGuid().ToString("N") + ".tmp";

    public static bool WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text ?? ""));

    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string temp = TempPathFor(path);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write file {path}: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* the temp file is harmless */ }
            return false;
        }
    }
}
