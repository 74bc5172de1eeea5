/*
 * Loads the tour catalog from JSON into the store and copies content files to the served folder.
 * SeedIfChanged compares the file's hash with the stored one and calls ImportFile only when they
 * differ. ImportFile has Parse collect all the problems it finds, and replaces the catalog only
 * when there are none. The hash is saved last, so a failed import is tried again at the next
 * seeding.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Guida.Engine;

namespace Guida.Server;

/// <summary>Reads catalog.json (a JSON array with one object per tour) into the database.</summary>
public static class CatalogImport
{
    public const string FileName = "catalog.json";
    const string HashKey = "catalog_sha256";

    /// <summary>Parses catalog.json text. Problems name the tour and field; any problem refuses the whole file.</summary>
    public static (List<TourRecord> Tours, List<string> Problems) Parse(string json)
    {
        var tours = new List<TourRecord>();
        var problems = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { problems.Add("not valid JSON: " + e.Message); return (tours, problems); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { problems.Add("the catalog must be a JSON array"); return (tours, problems); }
            var ids = new HashSet<int>();
            int n = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // Counts from zero, so the first object is reported as "tour 0".
                var where = $"tour {n++}";
                if (e.ValueKind != JsonValueKind.Object) { problems.Add(where + ": not an object"); continue; }
                // A missing or null field becomes an empty string, and a value that is not a
                // string keeps its JSON text: 12.5 gives "12.5". A text problem is recorded as a
                // side effect and the value is returned anyway.
                string Text(string key)
                {
                    if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return "";
                    var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
                    if (CatalogText.FieldProblem(s) is string p) problems.Add($"{where}: {key} {p}");
                    return s;
                }
                // Accepts true, a whole number other than 0, and the strings "1", "true" and
                // "True". Anything else is false without a problem being reported, so "TRUE" and
                // 1.5 both count as off.
                bool Flag(string key)
                {
                    if (!e.TryGetProperty(key, out var v)) return false;
                    return v.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.Number => v.TryGetInt32(out var i) && i != 0,
                        JsonValueKind.String => v.GetString() is "1" or "true" or "True",
                        _ => false,
                    };
                }
                int id = -1;
                // The id may be a number or a string of digits: 7 and "7" give the same id, and so
                // clash as duplicates. Negative or fractional values fall to the else branch.
                if (e.TryGetProperty("id", out var idEl) &&
                    (idEl.ValueKind == JsonValueKind.Number ? idEl.TryGetInt32(out id) : int.TryParse(idEl.GetString(), out id)) && id >= 0)
                {
                    if (!ids.Add(id)) problems.Add($"{where}: id {id} appears twice");
                }
                else problems.Add(where + ": id must be a whole number ≥ 0");
                var t = new TourRecord
                {
                    id = id, Nome = Text("Nome"), Luogo = Text("Luogo"), descrizione = Text("descrizione"),
                    isVR = Flag("isVR"), isAR = Flag("isAR"), isGALLERIA = Flag("isGALLERIA"), isAUDIOGUIDA = Flag("isAUDIOGUIDA"),
                    posGPS = Text("posGPS"), NomeEng = Text("NomeEng"), descrizioneEng = Text("descrizioneEng"),
                    LuogoEng = Text("LuogoEng"), scena = Text("scena"), percorso = Text("percorso"), wip = Flag("wip"),
                };
                if (t.Nome.Length == 0) problems.Add(where + ": Nome is empty");
                tours.Add(t);
            }
        }
        return (tours, problems);
    }

    /// <summary>Imports a catalog file into the store, replacing the catalog. False (and the old catalog kept) on any problem.</summary>
    public static bool ImportFile(IContentStore store, string path, out string message)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"Cannot read {path}: {e.Message}";
            return false;
        }
        var (tours, problems) = Parse(json);
        if (problems.Count > 0)
        {
            message = $"{path}: " + string.Join("; ", problems);
            return false;
        }
        try
        {
            store.ReplaceTours(tours);
            // Saved only after ReplaceTours succeeds. The other way round, a failed replacement
            // would look already imported and SeedIfChanged would skip it.
            store.SetMeta(HashKey, Hash(json));
        }
        catch (StoreException e) { message = e.Message; return false; }
        message = $"Catalog imported: {tours.Count} tours ({tours.Count(t => t.wip)} in preparation) from {path}";
        return true;
    }

    /// <summary>At start: imports the content folder's catalog.json when it differs from the one imported last.</summary>
    public static void SeedIfChanged(IContentStore store, string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path)) { Log.Warning($"No {FileName} in {contentRoot}: the catalog stays as stored"); return; }
        try
        {
            // The stored hash belongs to the file imported last, from whatever path. After
            // importing another file by hand, the next seeding finds a difference and brings back
            // the content folder's catalog.
            if (store.GetMeta(HashKey) == Hash(File.ReadAllText(path))) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoreException)
        {
            Log.Error($"Cannot check {path}: {e.Message}");
            return;
        }
        if (ImportFile(store, path, out var message)) Log.Info(message);
        else Log.Error(message);
    }

    /// <summary>
    /// Hashes the decoded text, not the file's bytes, so both callers must read the file the same
    /// way to get equal values.
    /// </summary>
    static string Hash(string text) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Copies a content folder's files (DLC/, icon2/, catalog.json) into the served folder.</summary>
    public static int CopyContent(string from, string to)
    {
        var src = Path.GetFullPath(from);
        var dst = Path.GetFullPath(to);
        // With the same folder on both sides there is nothing to do, and copying a file onto
        // itself would fail.
        if (src == dst) return 0;
        int copied = 0;
        foreach (var sub in new[] { "DLC", "icon2" })
        {
            var root = Path.Combine(src, sub);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(src, file);
                // The path is checked part by part, folders included, so one refused folder name
                // leaves out everything below it. Such files are skipped silently and not counted.
                if (rel.Split(Path.DirectorySeparatorChar).Any(p => !RequestPath.IsSafeName(p))) continue;
                var target = Path.Combine(dst, rel);
                // File.Copy does not create folders, so the target's folder has to exist first.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
                copied++;
            }
        }
        var catalog = Path.Combine(src, FileName);
        if (File.Exists(catalog)) { File.Copy(catalog, Path.Combine(dst, FileName), overwrite: true); copied++; }
        return copied;
    }
}
