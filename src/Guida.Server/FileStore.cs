namespace Guida.Server;

/// <summary>One file found by the file store.</summary>
public sealed record StoredFile(long Length, DateTimeOffset LastModified, string? PhysicalPath, Func<Stream> Open);

/// <summary>Where the served files ("DLC/…", "icon2/…") live. The folder implementation is the
/// reference one; a deployment can put the files on any static web server or object store
/// behind this interface without touching the scripts.</summary>
public interface IFileStore
{
    /// <summary>The file at these checked segments, or null (missing, a folder, or outside the store).</summary>
    StoredFile? Find(IReadOnlyList<string> segments);

    /// <summary>Writes a file whole (temporary file, then rename). False when it cannot be written.</summary>
    bool Write(IReadOnlyList<string> segments, ReadOnlySpan<byte> bytes);
}

/// <summary>Files in a folder of the local disk. Symbolic links are followed only while they
/// stay inside the folder.</summary>
public sealed class FolderFileStore : IFileStore
{
    readonly string root;
    readonly string realRoot;

    public FolderFileStore(string root)
    {
        this.root = Path.GetFullPath(root);
        realRoot = ServerPaths.RealPath(this.root);
    }

    public string Root => root;

    string? Locate(IReadOnlyList<string> segments)
    {
        if (segments.Count == 0 || segments.Any(s => !RequestPath.IsSafeName(s))) return null;
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!ServerPaths.IsInside(root, full)) return null;
        return full;
    }

    public StoredFile? Find(IReadOnlyList<string> segments)
    {
        var full = Locate(segments);
        if (full == null) return null;
        var info = new FileInfo(full);
        if (!info.Exists) return null; // folders are never listed
        var real = ServerPaths.RealPath(full);
        if (!ServerPaths.IsInside(realRoot, real)) return null;
        var realInfo = new FileInfo(real);
        if (!realInfo.Exists) return null;
        return new StoredFile(realInfo.Length, realInfo.LastWriteTimeUtc, real,
            () => new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous));
    }

    public bool Write(IReadOnlyList<string> segments, ReadOnlySpan<byte> bytes)
    {
        var full = Locate(segments);
        if (full == null) return false;
        var parent = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(parent);
        if (!ServerPaths.IsInside(realRoot, ServerPaths.RealPath(parent))) return false;
        return WholeFile.Write(full, bytes);
    }
}
