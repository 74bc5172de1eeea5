/*
 * Keeps string and integer values in memory and copies them to and from a JSON file. The first
 * read or change of a key loads the file through EnsureLoaded. Changes touch only the two
 * dictionaries and set a dirty flag through Changed, so nothing reaches the disk until Save, which
 * hands the whole text to SafeFile. The static PlayerPrefs class forwards its calls to the current
 * engine's instance.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Guida.Engine;

/// <summary>
/// Stored preferences: string and integer keys kept in one JSON file, written whole on <see cref="Save"/>,
/// at the end of any frame that changed them, and when the app pauses or quits. A corrupt file is moved aside and logged; the app starts empty.
/// </summary>
public sealed class Preferences
{
    readonly string path;
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    /// <summary>
    /// dirty is set only after a load, so Save can rely on the dictionaries holding the file's
    /// entries as well as the new ones.
    /// </summary>
    bool loaded, dirty;

    public Preferences(string path) { this.path = path; }
    public string FilePath => path;
    public bool IsDirty => dirty;
    /// <summary>The last write failed and nothing changed since (the frame loop does not retry then).</summary>
    public bool LastSaveFailed { get; private set; }

    void EnsureLoaded()
    {
        if (loaded) return;
        // Set before the file is read, so a missing or unreadable file is tried once and not again
        // on each access.
        loaded = true;
        if (!File.Exists(path)) return;
        try
        {
            var doc = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            // A missing section is skipped and a JSON null becomes "" or 0, but a value of the
            // wrong type throws and rejects the whole file.
            if (doc["strings"] is JsonObject s)
                foreach (var (k, v) in s) strings[k] = v?.GetValue<string>() ?? "";
            if (doc["ints"] is JsonObject i)
                foreach (var (k, v) in i) ints[k] = v?.GetValue<int>() ?? 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            // The failure may come halfway through, so entries already read are dropped too.
            strings.Clear();
            ints.Clear();
            var aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + m.Message + ")"; }
            Log.Warning($"Preferences file {path} is unreadable ({e.Message}); moved to {aside}, starting empty");
        }
    }

    /// <summary>
    /// Clearing LastSaveFailed lets the frame loop try again after a failed write, now that there
    /// is something new to store.
    /// </summary>
    void Changed() { dirty = true; LastSaveFailed = false; }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        EnsureLoaded();
        // A key set here has one type at a time: after SetInt("a", 5), SetString("a", "x") drops
        // the 5 and GetInt("a") returns its default.
        ints.Remove(key);
        strings[key] = value ?? "";
        Changed();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        EnsureLoaded();
        strings.Remove(key);
        ints[key] = value;
        Changed();
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return strings.ContainsKey(key) || ints.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        // The single | runs both removals; || would skip the second once the first succeeds.
        // Deleting an absent key leaves the store clean.
        if (strings.Remove(key) | ints.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        strings.Clear();
        ints.Clear();
        Changed();
    }

    /// <summary>Writes the whole store; false (and a log line) when the disk refuses.</summary>
    public bool Save()
    {
        // With no changes this returns true without creating or touching the file.
        if (!dirty) return true;
        var doc = new JsonObject
        {
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        // dirty stays set on failure, so a later Save call writes again.
        if (!SafeFile.WriteAllText(path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }))) { LastSaveFailed = true; return false; }
        dirty = false;
        LastSaveFailed = false;
        return true;
    }
}

/// <summary>The current engine's stored preferences.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so a change of the current engine takes effect at once.
    /// </summary>
    static Preferences P => Engine.Current.Preferences;
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static bool Save() => P.Save();
}
