using System.Collections.Concurrent;

namespace Guida.ContentKit.Build;

/// <summary>A folder being generated: files are written whole (temporary file, then rename), and
/// every file written is remembered with its size (download lists, package sizes, reports).</summary>
public sealed class OutputTree
{
    readonly ConcurrentDictionary<string, long> sizes = new(StringComparer.Ordinal);
    public string Root { get; }

    public OutputTree(string root) { Root = root; Directory.CreateDirectory(root); }

    /// <summary>Writes a file at a path relative to the root ("/" separated, no "..").</summary>
    public void Write(string relative, byte[] bytes)
    {
        var full = Full(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Guida.Engine.SafeFile.WriteAllBytes(full, bytes)) throw new IOException($"cannot write {full}");
        sizes[Normalise(relative)] = bytes.LongLength;
    }

    public void WriteText(string relative, string text) => Write(relative, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Puts an existing file of another tree here as a hard link when the file system allows
    /// it (the package and the server share their copies of the preinstalled tour), else copies it.</summary>
    public void Link(string relative, OutputTree from, string fromRelative)
    {
        var src = from.Full(fromRelative);
        var full = Full(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Delete(full);
        if (!HardLink.TryCreate(src, full)) File.Copy(src, full);
        sizes[Normalise(relative)] = new FileInfo(full).Length;
    }

    public string Full(string relative)
    {
        var n = Normalise(relative);
        if (n.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"bad output path '{relative}'");
        return Path.Combine(Root, n.Replace('/', Path.DirectorySeparatorChar));
    }

    public long SizeOf(string relative) => sizes.TryGetValue(Normalise(relative), out var s) ? s : 0;

    public IReadOnlyDictionary<string, long> Files => sizes;

    public long TotalBytes => sizes.Values.Sum();

    static string Normalise(string relative) => relative.TrimStart('/');
}

static class HardLink
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "link")]
    static extern int link(string oldpath, string newpath);

    public static bool TryCreate(string existing, string created)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return link(existing, created) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
