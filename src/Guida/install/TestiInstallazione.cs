using Guida.Engine;

namespace Guida;

/// <summary>What the installation screens read of the language manager: the interface language, the
/// settings and dictionary texts, with the built-in texts while no dictionary is loaded.</summary>
public static class TestiInstallazione
{
    static Lingua? Manager => Singleton<Lingua>.Existing;

    public static bool Inglese => Lingua.Inglese;

    public static Config Impostazioni => Manager?.mConfig ?? PlayerSettings.Settings;

    /// <summary>The dictionary text of <paramref name="key"/>, or the built-in one when the dictionary lacks it.</summary>
    public static string Testo(string key)
    {
        var l = Manager;
        if (l?.DB != null && l.checkIfExistQuiet(key)) return l.getText(key);
        return key switch
        {
            "GENERIC_SCOPRI_TOUR" => Inglese ? "Discover the tour" : "Scopri il tour",
            _ => PlayerSettings.Testo(key),
        };
    }

    /// <summary>The Italian or English text by the interface language.</summary>
    public static string Scegli(string ita, string eng) => Inglese ? eng : ita;
}
