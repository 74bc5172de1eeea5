/*
 * Drives the language screen with simulated clicks, from the list through the popup to the
 * relabelled title. Only the confirm button may change the language, which is checked in memory
 * after a cancel and in Config.ini after a confirm. Host.Step runs before the title is read, so
 * that the screen has caught up.
 */
using Guida.Engine;

namespace Guida.Tests.Language;

public class LanguagePanelTests
{
    [Fact]
    public void PanelIsClickedThroughConfirmsAndRelabels()
    {
        using var h = new LinguaHost();
        h.WriteDB(("LINGUA_TITOLO", "Lingua dell'app", "App language"));
        // No language is given, so the default, Italian, is active: Riga0 is the active row and
        // Riga1 is English.
        h.Write("Config.ini", JsonCodec.Encode(new Config { configVersion = "8" }));
        h.L.InitApp();
        Assert.True(h.Host.LoadScene(LinguaScreen.Scena, LinguaScreen.Build));
        h.Host.Step();
        Assert.Equal("Lingua dell'app", h.Host.TextOf("Titolo"));
        Assert.False(h.Host.IsShown("PopUpCambiaLingua"));

        // The active language only logs.
        h.Host.ClickAt(h.Host.CenterOf("Riga0"));
        Assert.True(h.Log.Contains("Lingua già attiva!"));
        Assert.False(h.Host.IsShown("PopUpCambiaLingua"));

        // Another one asks; the backdrop covers the list, cancel keeps the language.
        h.Host.ClickAt(h.Host.CenterOf("Riga1"));
        Assert.True(h.Host.IsShown("PopUpCambiaLingua"));
        h.Host.ClickAt(h.Host.CenterOf("Riga0"));
        // A count still at one proves that the click at Riga0's position did not reach the covered
        // row.
        Assert.False(h.Log.Count("Lingua già attiva!") > 1);
        Assert.True(h.Host.Click("Annulla"));
        Assert.False(h.Host.IsShown("SfondoScuro"));
        Assert.Equal(Config.LinguaAPP.ITA, h.L.mConfig!.currentLingua);

        h.Host.ClickAt(h.Host.CenterOf("Riga1"));
        Assert.True(h.Host.Click("Conferma"));
        h.Host.Step();
        Assert.Equal(Config.LinguaAPP.ENG, h.ReadConfigFile().currentLingua);
        Assert.Equal("App language", h.Host.TextOf("Titolo"));
        Assert.False(h.Host.IsShown("PopUpCambiaLingua"));
    }
}
