/*
 * Checks how InitApp treats Config.ini in each state: outdated, current, missing or undecodable,
 * and how a language change is saved. Only outdated settings cost the user the installed tours;
 * the other states keep them. The JPGCompression setting also decides GlobalVar.currentTexture,
 * except when the file has just been created. Files are written before InitApp, which reads them.
 */
using Guida.Engine;

namespace Guida.Tests.Language;

public class SettingsTests
{
    /// <summary>
    /// Both cases hold English and JPGCompression false, the opposite of the defaults, so finding
    /// Italian and true afterwards proves a reset.
    /// </summary>
    [Theory]
    [InlineData("{\"currentLingua\":1,\"configVersion\":\"7\",\"JPGCompression\":false}")]
    [InlineData("{\"currentLingua\":1,\"JPGCompression\":false}")] // no version key reads as "7"
    public void OutdatedSettingsAreResetAndInstalledToursRemoved(string config)
    {
        using var h = new LinguaHost();
        h.Write("Config.ini", config);
        h.Write("Contenuti.ini", JsonCodec.Encode(new MyTours { ContenutiName = ["Calvessa"] }));
        h.Write("ContenutiFiles/Calvessa/Calvessa_00.txt", "{}");
        h.Write("DBLingua.ini", "{\"ID\":[],\"TestITA\":[],\"TestENG\":[]}");
        // The list in memory is filled as well, because the reset must empty it along with the
        // files; otherwise the removed tour would still be listed.
        h.G.Tours = new MyTours { ContenutiName = ["Calvessa"] };

        h.L.InitApp();

        Assert.True(h.Log.Contains(LogLevel.Error, "OLD CONFIG... UPDATING"));
        Assert.Equal(Config.LinguaAPP.ITA, h.L.mConfig!.currentLingua);
        var file = h.ReadConfigFile();
        Assert.Equal("8", file.configVersion);
        Assert.True(file.JPGCompression);
        Assert.False(File.Exists(h.DataFile("Contenuti.ini")));
        Assert.False(Directory.Exists(h.DataFile("ContenutiFiles")));
        // The reset removes tours only; the dictionary file stays.
        Assert.True(File.Exists(h.DataFile("DBLingua.ini")));
        Assert.Empty(h.G.Tours.ContenutiName);
        Assert.Equal(GlobalVar.tipoImg.JPG, h.G.currentTexture);
    }

    [Fact]
    public void CurrentSettingsChooseTheImageVariantAndKeepTours()
    {
        using var h = new LinguaHost();
        // JPGCompression false selects DDS, while true selects JPG as in the reset test above.
        h.Write("Config.ini", JsonCodec.Encode(new Config { configVersion = "8", JPGCompression = false, currentLingua = Config.LinguaAPP.ENG }));
        h.Write("Contenuti.ini", "{}");
        h.G.currentTexture = GlobalVar.tipoImg.PVR4; // forced at start-up; the settings win
        h.L.InitApp();
        Assert.Equal(GlobalVar.tipoImg.DDS, h.G.currentTexture);
        Assert.Equal(Config.LinguaAPP.ENG, h.L.mConfig!.currentLingua);
        Assert.True(File.Exists(h.DataFile("Contenuti.ini")));
        Assert.False(h.Log.Contains("OLD CONFIG... UPDATING"));
    }

    [Fact]
    public void MissingSettingsAreWrittenOnceAndReadAgainWithoutReset()
    {
        // A folder named here is shared by both hosts, so the second reads what the first wrote;
        // the test deletes it at the end.
        var data = Path.Combine(Path.GetTempPath(), "guida-lingua-" + Guid.NewGuid().ToString("N"));
        using (var h = new LinguaHost(data))
        {
            h.G.currentTexture = GlobalVar.tipoImg.PVR2;
            h.L.InitApp();
            Assert.Equal("8", h.ReadConfigFile().configVersion);
            Assert.Equal(GlobalVar.tipoImg.PVR2, h.G.currentTexture); // a new file leaves the variant alone
        }
        using (var h = new LinguaHost(data))
        {
            // The file now exists and its default JPGCompression of true is applied, so this start
            // ends with JPG where the first kept PVR2.
            h.L.InitApp();
            Assert.False(h.Log.Contains("OLD CONFIG... UPDATING"));
            Assert.Equal(GlobalVar.tipoImg.JPG, h.G.currentTexture);
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void UndecodableSettingsAreReplacedByDefaultsKeepingTours()
    {
        using var h = new LinguaHost();
        // Text that cannot be decoded is not treated as an old version: defaults replace it, but
        // Contenuti.ini is not deleted.
        h.Write("Config.ini", "not json at all");
        h.Write("Contenuti.ini", "{}");
        h.L.InitApp();
        Assert.Equal("8", h.ReadConfigFile().configVersion);
        Assert.True(File.Exists(h.DataFile("Contenuti.ini")));
    }

    [Fact]
    public void ChangingLanguageRelabelsAndWritesAtOnce()
    {
        using var h = new LinguaHost();
        h.WriteDB(("TITOLO", "Benvenuti", "Welcome"));
        h.Write("Config.ini", JsonCodec.Encode(new Config { configVersion = "8" }));
        h.L.InitApp();
        var root = h.Host.NewRoot();
        var label = Ui.LinguaLabel(root, "Titolo", "TITOLO", "?", 0, 0, 500, 80);
        // The label is checked after a step, once it has taken its text from the dictionary.
        h.Host.Step();
        Assert.Equal("Benvenuti", label.text);
        h.L.cambiaLingua(Config.LinguaAPP.ENG);
        // No step comes between the change and these checks: the label and the file must both be
        // up to date when cambiaLingua returns.
        Assert.Equal("Welcome", label.text);
        Assert.Equal(Config.LinguaAPP.ENG, h.ReadConfigFile().currentLingua);
    }
}
