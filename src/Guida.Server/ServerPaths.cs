namespace Guida.Server;

static class ServerPaths
{
    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> itself or lies below it.</summary>
    public static bool IsInside(string folder, string path)
    {
        var f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var p = Path.GetFullPath(path);
        return p == f || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it resolved (parts that do not exist are kept as written).</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        for (int guard = 0; guard < 40; guard++)
        {
            var rootPart = Path.GetPathRoot(full) ?? "/";
            var parts = full[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = rootPart;
            bool relinked = false;
            for (int i = 0; i < parts.Length; i++)
            {
                current = Path.Combine(current, parts[i]);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget == null) continue;
                var target = Path.IsPathRooted(info.LinkTarget)
                    ? info.LinkTarget
                    : Path.Combine(Path.GetDirectoryName(current) ?? rootPart, info.LinkTarget);
                full = Path.GetFullPath(Path.Combine([target, .. parts[(i + 1)..]]));
                relinked = true;
                break;
            }
            if (!relinked) return full;
        }
        return full; // a loop of links: the caller's checks refuse what this names
    }
}

/// <summary>Writes a file whole: a temporary file beside it, flushed, then renamed over the target.
/// Unlike the app's SafeFile the temporary name is unique, because the server's requests run in
/// parallel and two uploads of the same file must not share one.</summary>
static class WholeFile
{
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Guida.Engine.Log.Error($"Cannot write file {path}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    public static bool WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));
}
