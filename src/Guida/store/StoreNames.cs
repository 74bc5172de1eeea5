using System.Text;
using Guida.Engine;

namespace Guida;

/// <summary>Names and paths that come from outside (tour names, module file names, catalog paths,
/// media paths) are checked here before they touch the file system.</summary>
static class StoreNames
{
    /// <summary>True for one plain file or folder name; otherwise logs the refusal.</summary>
    public static bool IsPlain(string? name, string what)
    {
        if (SafePath.IsSafeName(name) && !name!.Contains('\\')) return true;
        Log.Error($"Unsafe {what} refused: {Show(name)}");
        return false;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null (logged)
    /// when it would leave the root.</summary>
    public static string? Under(string root, string relative, string what)
    {
        var full = SafePath.Combine(root, relative.TrimStart('/'));
        if (full == null) Log.Error($"Unsafe {what} refused: {Show(relative)}");
        return full;
    }

    /// <summary>A name as it may appear in the log: quoted, control characters escaped.</summary>
    public static string Show(string? name)
    {
        if (name == null) return "(none)";
        var b = new StringBuilder("\"");
        foreach (var c in name)
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4")); else b.Append(c);
        return b.Append('"').ToString();
    }

    /// <summary>The whole file, or null with an error line when it exists but cannot be read.</summary>
    public static byte[]? ReadBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Cannot read file {path}: {e.Message}");
            return null;
        }
    }

    public static bool Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot delete file {path}: {e.Message}");
            return false;
        }
    }
}
