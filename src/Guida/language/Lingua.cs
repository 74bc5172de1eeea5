using Guida.Engine;

namespace Guida;

/// <summary>
/// The language manager: owns the settings (<see cref="Config"/>, "Config.ini") and the two-language
/// dictionary ("DBLingua.ini"), answers lookups in the current language and relabels the screen when
/// the language changes or a scene opens. One instance for the whole run, reached through
/// <c>Singleton&lt;Lingua&gt;.Instance</c>; it also copies the preinstalled content (Lingua.Copy.cs).
/// </summary>
public partial class Lingua : Component
{
    public bool ready;
    public Config? mConfig;
    public LimguaDB? DB;

    string percorspDB = "";
    string percorspConfig = "";
    bool subscribed;

    public static Lingua Instance => Singleton<Lingua>.Instance;

    /// <summary>True when the interface language is English. Screens pick the "Eng" field of a pair by this.</summary>
    public static bool Inglese => Singleton<Lingua>.Existing?.mConfig?.currentLingua == Config.LinguaAPP.ENG;

    /// <summary>The text of a two-language pair for the current language; the Italian one when the
    /// English one is empty and <paramref name="fallback"/> is set.</summary>
    public static string Scegli(string ita, string eng, bool fallback = true) =>
        Inglese && (!fallback || !string.IsNullOrEmpty(eng)) ? eng : ita;

    public string PercorsoDB => percorspDB;
    public string PercorsoConfig => percorspConfig;

    void SetPaths()
    {
        var data = Application.persistentDataPath;
        percorspDB = data + "/DBLingua.ini";
        percorspConfig = data + "/Config.ini";
    }

    // ------------------------------------------------------------------ start

    /// <summary>Loads the settings and the dictionary once the preinstalled files are in place.</summary>
    public void InitApp()
    {
        SetPaths();
        LeggiConfig();
        LeggiDB();
        if (!subscribed)
        {
            SceneManager.sceneLoaded += OnSceneLoaded;
            subscribed = true;
        }
        ready = true;
    }

    public override void OnDestroy()
    {
        if (subscribed) SceneManager.sceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    public void OnSceneLoaded(string scene)
    {
        Log.Warning("AggiornaLingua new scene");
        AggiornaLingua();
    }

    // ------------------------------------------------------------------ dictionary

    public void LeggiDB()
    {
        if (percorspDB.Length == 0) SetPaths();
        if (!File.Exists(percorspDB))
        {
            Log.Info(percorspDB + " non trovato.");
            DB = new LimguaDB();
            return;
        }
        string text;
        try { text = File.ReadAllText(percorspDB); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {percorspDB}: {e.Message}");
            DB = new LimguaDB();
            return;
        }
        if (JsonCodec.TryDecode<LimguaDB>(text, out var db, out var error) && db != null)
            DB = db;
        else
        {
            // A broken file reads as an empty dictionary: every lookup then answers its not-found text.
            Log.Error($"Cannot decode {percorspDB}: {error}");
            DB = new LimguaDB();
        }
    }

    /// <summary>Writes the dictionary and its published copy "DBLingua.txt" beside it (authoring).</summary>
    public bool ScriviDB()
    {
        if (DB == null) { Log.Error("DB non inizializzato!"); return false; }
        if (percorspDB.Length == 0) SetPaths();
        var json = JsonCodec.Encode(DB);
        var txt = percorspDB[..^3] + "txt";
        return SafeFile.WriteAllText(percorspDB, json) & SafeFile.WriteAllText(txt, json);
    }

    public string getText(string ID)
    {
        if (mConfig == null) Log.Error("mConfig null. set to english");
        if (DB == null)
        {
            Log.Error("LANGUAGE_DB_ERROR-DB NULL! Can't find " + ID);
            return "LANGUAGE_DB_ERROR-DBNULL-" + ID;
        }
        int i = DB.ID.IndexOf(ID);
        if (i < 0)
        {
            Log.Error("DB NULL! Can't find " + ID);
            return "LANGUAGE_DB_ERROR-NOTFOUND-" + ID;
        }
        return TextAt(i, english: mConfig == null || mConfig.currentLingua == Config.LinguaAPP.ENG);
    }

    /// <summary>The text at a key's position. A language list shorter than the key list falls back to
    /// the other language, so a damaged dictionary still shows a readable text.</summary>
    string TextAt(int i, bool english)
    {
        var first = english ? DB!.TestENG : DB!.TestITA;
        var other = english ? DB.TestITA : DB.TestENG;
        if (i < first.Count) return first[i];
        if (i < other.Count) return other[i];
        return "LANGUAGE_DB_ERROR-NOTFOUND-" + DB.ID[i];
    }

    /// <summary>Relabels every shown text bound to a key that the dictionary holds.</summary>
    public void AggiornaLingua()
    {
        if (DB == null || mConfig == null) return;
        foreach (var binder in FindObjectsOfType<SetLinguaText>())
        {
            int i = DB.ID.IndexOf(binder.ID);
            if (i >= 0 && binder.mText != null)
                binder.mText.text = TextAt(i, mConfig.currentLingua == Config.LinguaAPP.ENG);
        }
        foreach (var v in FindObjectsOfType<SetVisibleByLingua>()) v.Applica();
    }

    public bool repairDB()
    {
        if (DB == null) { Log.Error("DB non inizializzato!"); return false; }
        if (DB.ID.Count != DB.TestITA.Count)
        {
            Log.Error("LINGUA ITA NON CORRETTA! IMPOSSIBILE RIPARARE!!");
            return false;
        }
        if (DB.ID.Count != DB.TestENG.Count)
        {
            Log.Error("LINGUA ENG NON CORRETTA!");
            DB.TestENG = new List<string>(DB.TestITA);
            Log.Error("LINGUA ENG SOSTITUITO CON ITA!");
        }
        return true;
    }

    public bool AggiungiTesto(string ID, string testoITA, string testoENG)
    {
        if (DB == null) { Log.Error("DB non inizializzato!"); return false; }
        if (DB.ID.Contains(ID)) { Log.Error("ID GIA PRESENTE!"); return false; }
        DB.ID.Add(ID); DB.TestITA.Add(testoITA); DB.TestENG.Add(testoENG);
        return true;
    }

    public bool ModificaTesto(string ID, string testoITA, string testoENG)
    {
        if (DB == null) { Log.Error("DB non inizializzato!"); return false; }
        int i = DB.ID.IndexOf(ID);
        if (i >= 0)
        {
            Log.Error("ID GIA PRESENTE!");
            DB.ID.RemoveAt(i);
            if (i < DB.TestITA.Count) DB.TestITA.RemoveAt(i);
            if (i < DB.TestENG.Count) DB.TestENG.RemoveAt(i);
        }
        else Log.Info("ID CREATO!");
        DB.ID.Add(ID); DB.TestITA.Add(testoITA); DB.TestENG.Add(testoENG);
        return true;
    }

    /// <summary>Whether a key is present, without the error line when no dictionary is loaded.</summary>
    public bool checkIfExistQuiet(string ID) => DB != null && DB.ID.Contains(ID);

    public bool checkIfExist(string ID)
    {
        if (DB == null) { Log.Error("DB non inizializzato!"); return false; }
        return DB.ID.Contains(ID);
    }
}
