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
/// The players' view of the settings and dictionary: the source registered on the engine
/// (the language manager, or a test), else the settings' defaults and the built-in texts.
/// </summary>
public static class PlayerSettings
{
    static IPlayerSettingsSource? Source => Guida.Engine.Engine.CurrentOrNull?.GetService<IPlayerSettingsSource>();

    public static Config Settings => Source?.Settings ?? new Config();

    public static bool English => Settings.currentLingua == Config.LinguaAPP.ENG;

    /// <summary>The dictionary text of a key, falling back on the built-in text when the
    /// dictionary has none.</summary>
    public static string Testo(string key) => Source?.Testo(key) ?? BuiltIn(key, English);

    static string BuiltIn(string key, bool english) => key switch
    {
        "GENERIC_ESTENSIONE_FILE" => english ? "_ENG.txt" : ".txt",
        "GENERIC_ERROR_WRITING_1" => english ? "Error writing the file " : "Errore nella scrittura del file ",
        _ => key,
    };
}
