namespace Guida.Engine.Raylib;

/// <summary>The faces text can use, by name: "regular", "bold" and "icons", plus the family
/// names a rich-text &lt;font="…"&gt; tag may give.</summary>
public sealed class FontLibrary : IDisposable
{
    readonly Dictionary<string, FontFace> faces = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public FontFace? IconFace { get; }

    FontLibrary(FontFace regular, FontFace bold, FontFace? icons)
    {
        Regular = regular; Bold = bold; IconFace = icons;
        faces["regular"] = regular; faces["bold"] = bold;
        faces[Path.GetFileNameWithoutExtension(FontFiles.RegularPath ?? "regular")] = regular;
        faces[Path.GetFileNameWithoutExtension(FontFiles.BoldPath ?? "bold")] = bold;
        faces["NotoSans"] = regular; faces["DejaVuSans"] = regular; faces["sans"] = regular;
        // The subtitle prefix of tour texts names a semibold interface face: our bold stands in for it.
        faces["SEGUISB SDF"] = bold;
        if (icons != null) { faces[Icons.FontName] = icons; faces["FontAwesome"] = icons; }
    }

    static readonly Lazy<FontLibrary?> Shared = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The machine's fonts, loaded once per process (metrics only until a window draws).</summary>
    public static FontLibrary? Default => Shared.Value;

    static FontLibrary? LoadDefault()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error); // the rasteriser's notes are not the app's log
        var regular = FontFace.Load("regular", FontFiles.RegularPath, Charset.Text);
        if (regular == null)
        {
            Log.Error("No text font found: install fonts-noto-core or fonts-dejavu-core");
            return null;
        }
        var bold = FontFace.Load("bold", FontFiles.BoldPath, Charset.Text) ?? regular;
        var icons = FontFace.Load(Icons.FontName, FontFiles.IconPath, Icons.All());
        if (icons == null) Log.Warning("No icon font found: install fonts-font-awesome");
        return new FontLibrary(regular, bold, icons);
    }

    /// <summary>The face for a run: its named font when known, else regular or bold.</summary>
    public FontFace Resolve(string? name, bool bold)
    {
        if (name != null)
        {
            if (faces.TryGetValue(name, out var f))
                return bold && f == Regular ? Bold : f;
            lock (warned)
                if (warned.Add(name)) Log.Warning($"Unknown font \"{name}\": using the default");
        }
        return bold ? Bold : Regular;
    }

    public void TrimAtlases(int keepPerFace)
    {
        foreach (var f in faces.Values.Distinct()) f.Trim(keepPerFace);
    }

    public void Dispose()
    {
        foreach (var f in faces.Values.Distinct()) f.Dispose();
    }
}
