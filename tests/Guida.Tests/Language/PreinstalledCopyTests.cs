/*
 * Checks how Lingua.Init fills the data folder from the package: on a first start, on a restart,
 * after a version change and after files vanish. Most tests build a small package with WithPackage
 * and let RunCopy step the engine until ready is set; the last two use the generated package. A
 * copy counts as finished when FilesCopiati equals the length of the list, and the settings and
 * dictionary load after it. Tests that start twice name their folders themselves, so that the
 * files outlive the first host.
 */
using Guida.Engine;

namespace Guida.Tests.Language;

public class PreinstalledCopyTests
{
    /// <summary>
    /// Seven entries name six different files, as a.manifest is repeated; the expected FilesCopiati
    /// of 7 counts the repetition.
    /// </summary>
    static readonly string[] Lista =
    {
        "Config.ini", "Contenuti.ini", "DBLingua.ini", "ContenutiConfig/Calvessa.txt",
        "ContenutiFiles/Calvessa/Bundles/a.manifest", "ContenutiFiles/Calvessa/Bundles/a.manifest",
        "ContenutiFiles/Calvessa/AUDIO/uno.ogg",
    };

    static LinguaHost WithPackage(string? data = null, string? package = null, string version = "1.0")
    {
        var h = new LinguaHost(data, package, version);
        {
            // Everything goes into the package and nothing into the data folder, so a host on a
            // new data folder sees a first start.
            h.Write("Config.ini", JsonCodec.Encode(new Config { configVersion = "8" }), inPackage: true);
            h.Write("Contenuti.ini", JsonCodec.Encode(new MyTours { ContenutiName = ["Calvessa"] }), inPackage: true);
            h.Write("DBLingua.ini", "{\"ID\":[\"K\"],\"TestITA\":[\"chiave\"],\"TestENG\":[\"key\"]}", inPackage: true);
            h.Write("ContenutiConfig/Calvessa.txt", "{}", inPackage: true);
            h.Write("ContenutiFiles/Calvessa/Bundles/a.manifest", "m", inPackage: true);
            h.Write("ContenutiFiles/Calvessa/AUDIO/uno.ogg", "ogg", inPackage: true);
        }
        return h;
    }

    static void RunCopy(LinguaHost h)
    {
        // When files have to be copied, Init returns before they are in place and the copy
        // advances as the host steps. The loop also ends, without failing, at the deadline, so a
        // test must check ready itself.
        h.L.Init(Lista);
        // The package is read through local requests completing in the background: give them real time.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!h.L.ready && DateTime.UtcNow < until) { h.Host.Step(); Thread.Sleep(1); }
    }

    [Fact]
    public void FirstStartCopiesEverythingThenLoadsSettingsAndSecondStartFindsEverything()
    {
        var data = Path.Combine(Path.GetTempPath(), "guida-copy-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(Path.GetTempPath(), "guida-pkg-" + Guid.NewGuid().ToString("N"));
        using (var h = WithPackage(data, package))
        {
            RunCopy(h);
            Assert.True(h.L.ready);
            Assert.Equal("1.0", File.ReadAllText(h.DataFile("version.txt")));
            foreach (var r in Lista) Assert.True(File.Exists(h.DataFile(r)), r);
            Assert.Equal(7, h.L.FilesCopiati);
            Assert.Equal(1, h.Log.Count("############### TUTTI FILES COPIATI!! ############"));
            Assert.Equal("chiave", h.L.getText("K"));
            // Switches the copied settings to English as a marker: if the second start copied
            // Config.ini again, the lookup of K would give "chiave" instead of "key".
            File.WriteAllText(h.DataFile("Config.ini"), JsonCodec.Encode(new Config { configVersion = "8", currentLingua = Config.LinguaAPP.ENG }));
        }
        try
        {
            // The default version "1.0" equals the one in version.txt, so this start has no reason
            // to replace files.
            using var h = new LinguaHost(data, package);
            h.L.Init(Lista);
            Assert.True(h.L.ready); // every file present: the settings load before Init returns
            Assert.Equal(7, h.L.FilesCopiati);
            Assert.Equal(1, h.Log.Count("FILE a.manifest GIA ESISTENTE!")); // listed twice, looked at once
            Assert.Equal("key", h.L.getText("K")); // the user's settings survived
        }
        finally { Directory.Delete(data, true); Directory.Delete(package, true); }
    }

    [Fact]
    public void NewVersionReplacesListedFilesAndKeepsOtherTours()
    {
        var data = Path.Combine(Path.GetTempPath(), "guida-copy-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(Path.GetTempPath(), "guida-pkg-" + Guid.NewGuid().ToString("N"));
        using (var h = WithPackage(data, package)) RunCopy(h);
        // "old" marks a listed file that the new version must overwrite, while the Altro folder
        // stands for a tour outside the list that must be kept.
        File.WriteAllText(Path.Combine(data, "ContenutiFiles/Calvessa/AUDIO/uno.ogg"), "old");
        Directory.CreateDirectory(Path.Combine(data, "ContenutiFiles/Altro"));
        File.WriteAllText(Path.Combine(data, "ContenutiFiles/Altro/Altro_00.txt"), "{}");
        try
        {
            // version.txt still says "1.0" from the first run; the mismatch with "2.0" is what
            // sets off the replacement.
            using var h = new LinguaHost(data, package, version: "2.0");
            RunCopy(h);
            Assert.True(h.Log.Contains(LogLevel.Warning, "FILE VERSION bundleVersion != fileVersion!"));
            Assert.True(h.Log.Contains(LogLevel.Warning, "######  DELETING ALL FILES!"));
            Assert.Equal("2.0", File.ReadAllText(h.DataFile("version.txt")));
            Assert.Equal("ogg", File.ReadAllText(h.DataFile("ContenutiFiles/Calvessa/AUDIO/uno.ogg")));
            // Despite the wording of the logged warning, the deletion spares files that are not in
            // the list.
            Assert.True(File.Exists(h.DataFile("ContenutiFiles/Altro/Altro_00.txt")));
            Assert.True(h.L.ready);
        }
        finally { Directory.Delete(data, true); Directory.Delete(package, true); }
    }

    [Fact]
    public void FileDeletedByHandComesBackAndFileMissingFromPackageStillLetsSettingsLoad()
    {
        using var h = WithPackage();
        RunCopy(h);
        File.Delete(h.DataFile("ContenutiConfig/Calvessa.txt"));
        // uno.ogg is removed from both folders and cannot be restored, whereas Calvessa.txt is
        // removed from the data folder only and can be.
        File.Delete(Path.Combine(h.Package, "ContenutiFiles/Calvessa/AUDIO/uno.ogg"));
        File.Delete(h.DataFile("ContenutiFiles/Calvessa/AUDIO/uno.ogg"));
        // Still true from the first run; cleared so that the wait in RunCopy and the last
        // assertion speak for the second run.
        h.L.ready = false;
        RunCopy(h);
        Assert.True(File.Exists(h.DataFile("ContenutiConfig/Calvessa.txt")));
        Assert.True(h.Log.ContainsPart("FILE uno.ogg NON TROVATO NEL PACCHETTO!"));
        // A file not found in the package is counted too. Were it left out, the count would stop
        // at 6, short of the list's 7.
        Assert.Equal(7, h.L.FilesCopiati);
        Assert.True(h.L.ready);
    }

    [Fact]
    public void RealPackageListMatchesTheGeneratedPackage()
    {
        Assert.Equal(118, FilePreinstallati.Lista.Count);
        var repo = Guida.Engine.RepositoryPaths.FindRoot();
        var package = repo == null ? null : Path.Combine(repo, "content", "package");
        // The package is a build product, so its absence fails the test with the command that
        // creates it.
        Assert.True(package != null && Directory.Exists(package), "run ./guida content build first");
        foreach (var r in FilePreinstallati.Lista.Distinct())
            Assert.True(File.Exists(Path.Combine(package!, r)), "missing from the package: " + r);
    }

    [Fact]
    public void FreshDataFolderFromTheRealPackageHasCalvessaInstalled()
    {
        var package = Guida.Engine.RepositoryPaths.Content("package");
        Assert.True(package != null && Directory.Exists(package), "run ./guida content build first");
        // The package is passed in, so Dispose leaves the real folder in place.
        using var h = new LinguaHost(package: package);
        Assert.False(h.G.LeggiListaContenuti()); // start-up reads the list first: none yet
        h.L.Init();
        // Longer than the limit in RunCopy, since 118 entries are handled here instead of seven.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!h.L.ready && DateTime.UtcNow < until) { h.Host.Step(); Thread.Sleep(1); }
        Assert.True(h.L.ready);
        Assert.Equal(118, h.L.FilesCopiati);
        Assert.DoesNotContain(h.Log.Texts, t => t.Contains("NON TROVATO NEL PACCHETTO"));
        Assert.Equal("8", h.L.mConfig!.configVersion);
        // This entry holds a file name ending, not a text to show, and it differs by language:
        // ".txt" in Italian, "_ENG.txt" in English.
        Assert.Equal(".txt", h.L.getText("GENERIC_ESTENSIONE_FILE"));
        h.L.cambiaLingua(Config.LinguaAPP.ENG);
        Assert.Equal("_ENG.txt", h.L.getText("GENERIC_ESTENSIONE_FILE"));

        // The list read before the copy was empty: the copied one is in memory now, so registering the
        // catalog keeps the preinstalled tour installed.
        int i = Array.IndexOf(h.G.Tours.ContenutiName, "Calvessa");
        // IndexOf gives -1 for an absent name, and the index is used on the parallel
        // ContenutiScaricato array next.
        Assert.True(i >= 0);
        Assert.True(h.G.Tours.ContenutiScaricato[i]);
        var config = h.G.LeggiContenutoConfig(i);
        Assert.NotNull(config);
        // JsonConfigModulo is relative to the tour's folder; the message names the station file
        // that is missing.
        foreach (var st in config!.stazioni)
            Assert.True(File.Exists(h.DataFile("ContenutiFiles/Calvessa/" + st.JsonConfigModulo)), st.JsonConfigModulo);
    }
}
