namespace Guida.Engine;

/// <summary>The fields of a POST, in the order they are sent: text fields and, for multipart
/// requests, file parts given as bytes or as a path read when the request is sent.</summary>
public sealed class WebForm
{
    public sealed record Part(string name, string? value, byte[]? bytes, string? filePath, string? fileName, string? mimeType)
    {
        public bool isFile => bytes != null || filePath != null;
    }

    readonly List<Part> parts = new();
    public IReadOnlyList<Part> Parts => parts;
    public bool HasFiles => parts.Any(p => p.isFile);

    public WebForm AddField(string name, string value)
    {
        parts.Add(new Part(name, value ?? "", null, null, null, null));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file part from memory; the file name defaults to the field name.</summary>
    public WebForm AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        parts.Add(new Part(name, null, data ?? Array.Empty<byte>(), null, fileName ?? name, mimeType));
        return this;
    }

    /// <summary>A file part streamed from disk when the request is sent; the file name defaults to the
    /// file's own name without its folder.</summary>
    public WebForm AddFile(string name, string path, string? fileName = null, string? mimeType = null)
    {
        parts.Add(new Part(name, null, null, path, fileName ?? Path.GetFileName(path), mimeType));
        return this;
    }

    public static WebForm Of(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var f = new WebForm();
        foreach (var (k, v) in fields) f.AddField(k, v);
        return f;
    }
}
