using Guida.Engine;

namespace Guida;

/// <summary>What the players need of the settings and the language dictionary.</summary>
public interface IPlayerSettingsSource
{
    Config Settings { get; }
    /// <summary>The dictionary text of a key in the current language, or null when it has none.</summary>
    string? Testo(string key);
}

/// <summary>
/// The players' view of the settings and dictionary: a source registered on the engine when there
/// is one (tests), else the language manager's settings and dictionary; the settings' defaults and
/// built-in texts while neither has them.
/// </summary>
public static class PlayerSettings
{
    static IPlayerSettingsSource? Source => Guida.Engine.Engine.CurrentOrNull?.GetService<IPlayerSettingsSource>();
    static Lingua? Manager => Guida.Engine.Engine.CurrentOrNull == null ? null : Singleton<Lingua>.Existing;

    public static Config Settings => Source?.Settings ?? Manager?.mConfig ?? new Config();

    public static bool English => Settings.currentLingua == Config.LinguaAPP.ENG;

    /// <summary>The dictionary text of a key, falling back on the built-in text when the
    /// dictionary has none.</summary>
    public static string Testo(string key)
    {
        var source = Source;
        if (source != null) return source.Testo(key) ?? BuiltIn(key, English);
        var lingua = Manager;
        if (lingua != null && lingua.checkIfExistQuiet(key)) return lingua.getText(key);
        return BuiltIn(key, English);
    }

    static string BuiltIn(string key, bool english) => key switch
    {
        "GENERIC_ESTENSIONE_FILE" => english ? "_ENG.txt" : ".txt",
        "GENERIC_ERROR_WRITING_1" => english ? "Error writing the file " : "Errore nella scrittura del file ",
        _ => key,
    };
}
