/*
 * Exercises the text dictionary of the language manager: lookups by key, the error texts for
 * absent keys, loading of a missing or truncated file, key edits and the repair of lists of
 * unequal length. WithDictionary puts DBLingua.ini and Config.ini on disk before InitApp, the call
 * that loads them. Tests that need an unloaded or damaged dictionary build the host themselves.
 * Entries lie in three parallel lists, ID, TestITA and TestENG, joined by position.
 */
using Guida.Engine;

namespace Guida.Tests.Language;

public class DictionaryTests
{
    static LinguaHost WithDictionary(Config.LinguaAPP lingua)
    {
        var h = new LinguaHost();
        h.WriteDB(("SALUTO", "Ciao", "Hello"), ("DOPPIO", "primo", "first"), ("DOPPIO", "secondo", "second"));
        // Version "8" counts as current; with an older one InitApp would reset the settings to
        // Italian and lose the language passed in.
        h.Write("Config.ini", JsonCodec.Encode(new Config { configVersion = "8", currentLingua = lingua }));
        h.L.InitApp();
        return h;
    }

    [Theory]
    [InlineData(Config.LinguaAPP.ITA, "SALUTO", "Ciao")]
    [InlineData(Config.LinguaAPP.ENG, "SALUTO", "Hello")]
    [InlineData(Config.LinguaAPP.ITA, "DOPPIO", "primo")]   // a key held twice answers with its first entry
    [InlineData(Config.LinguaAPP.ENG, "DOPPIO", "first")]
    [InlineData(Config.LinguaAPP.ITA, "ASSENTE", "LANGUAGE_DB_ERROR-NOTFOUND-ASSENTE")]
    public void LookupsAnswerInTheCurrentLanguage(Config.LinguaAPP lingua, string key, string expected)
    {
        using var h = WithDictionary(lingua);
        Assert.Equal(expected, h.L.getText(key));
        if (key == "ASSENTE") Assert.True(h.Log.Contains(LogLevel.Error, "DB NULL! Can't find ASSENTE"));
    }

    [Fact]
    public void LookupsBeforeLoadingSayWhatIsMissing()
    {
        // InitApp is not called, so settings and dictionary are both null. The lookup then falls
        // back to English and answers with DBNULL, unlike the NOTFOUND given by a loaded
        // dictionary.
        using var h = new LinguaHost();
        Assert.Equal("LANGUAGE_DB_ERROR-DBNULL-X", h.L.getText("X"));
        Assert.True(h.Log.Contains(LogLevel.Error, "mConfig null. set to english"));
        Assert.True(h.Log.Contains(LogLevel.Error, "LANGUAGE_DB_ERROR-DB NULL! Can't find X"));
        Assert.False(h.L.checkIfExist("X"));
        Assert.True(h.Log.Contains(LogLevel.Error, "DB non inizializzato!"));
    }

    [Fact]
    public void MissingOrBrokenFileGivesAnEmptyDictionary()
    {
        using var h = new LinguaHost();
        h.L.LeggiDB();
        Assert.True(h.Log.Contains(h.Data + "/DBLingua.ini non trovato."));
        Assert.Empty(h.L.DB!.ID);
        // The JSON breaks off after the ID list; the key A read so far must not survive into the
        // dictionary.
        h.Write("DBLingua.ini", "{\"ID\":[\"A\"],");
        h.L.LeggiDB();
        Assert.Empty(h.L.DB!.ID);
    }

    [Fact]
    public void EditingKeysAppendsMovesAndRefusesDuplicates()
    {
        using var h = WithDictionary(Config.LinguaAPP.ITA);
        Assert.False(h.L.AggiungiTesto("SALUTO", "x", "y"));
        Assert.True(h.Log.Contains(LogLevel.Error, "ID GIA PRESENTE!"));
        Assert.True(h.L.AggiungiTesto("NUOVO", "nuovo", "new"));
        // An edited key moves to the end: SALUTO, DOPPIO, DOPPIO, NUOVO becomes DOPPIO, DOPPIO,
        // NUOVO, SALUTO.
        Assert.True(h.L.ModificaTesto("SALUTO", "Salve", "Hi"));
        Assert.Equal(new[] { "DOPPIO", "DOPPIO", "NUOVO", "SALUTO" }, h.L.DB!.ID);
        Assert.Equal("Salve", h.L.getText("SALUTO"));
        // Editing an unknown key creates it instead of failing.
        Assert.True(h.L.ModificaTesto("ALTRO", "a", "b"));
        Assert.True(h.Log.Contains("ID CREATO!"));
        Assert.True(h.L.ScriviDB());
        Assert.Equal(File.ReadAllText(h.DataFile("DBLingua.ini")), File.ReadAllText(h.DataFile("DBLingua.txt")));
    }

    [Fact]
    public void ShortEnglishListIsRepairedInMemoryAtTheNextSettingsWrite()
    {
        using var h = new LinguaHost();
        h.Write("DBLingua.ini", "{\"ID\":[\"A\",\"B\"],\"TestITA\":[\"a\",\"b\"],\"TestENG\":[\"x\"]}");
        h.L.InitApp();
        // Taken after InitApp, so the comparison below shows that the repair is not written back.
        var onDisk = File.ReadAllText(h.DataFile("DBLingua.ini"));
        h.L.cambiaLingua(Config.LinguaAPP.ENG);
        Assert.True(h.Log.Contains(LogLevel.Error, "LINGUA ENG NON CORRETTA!"));
        Assert.True(h.Log.Contains(LogLevel.Error, "LINGUA ENG SOSTITUITO CON ITA!"));
        Assert.Equal(new[] { "a", "b" }, h.L.DB!.TestENG);
        Assert.Equal(onDisk, File.ReadAllText(h.DataFile("DBLingua.ini")));

        // Now two IDs face one Italian text. Italian is the source for repairing English, so
        // nothing is left to repair from and the result is false.
        h.L.DB.TestITA.RemoveAt(1);
        Assert.False(h.L.repairDB());
        Assert.True(h.Log.Contains(LogLevel.Error, "LINGUA ITA NON CORRETTA! IMPOSSIBILE RIPARARE!!"));
    }
}
