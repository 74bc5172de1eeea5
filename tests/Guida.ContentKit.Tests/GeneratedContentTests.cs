/*
 * Checks the generated package and server folders as they lie on disk, after GeneratedContent has
 * built them if they were out of date. Files are decoded with the engine's own JsonCodec,
 * SRTParser and AudioClip, so a format the engine cannot read fails here too. The expected counts,
 * names and versions are written out in the tests, so a deliberate change to the content source
 * has to be matched here. Some tests compare the two folders byte for byte, because they must
 * offer the same update and dictionary.
 */
using Guida.ContentKit.Validation;
using Guida.Engine;

namespace Guida.ContentKit.Tests;

public class GeneratedContentTests
{
    [Theory]
    [InlineData("package")]
    [InlineData("server")]
    public void GeneratedFoldersValidateWithoutProblems(string folder)
    {
        // The validator returns its problems as a list, and joining them puts the whole list in
        // the failure message.
        var problems = TourValidator.Validate(Path.Combine(GeneratedContent.Root, folder));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void PackageListHas118EntriesThatAllExistAndNamesOneManifestTwice()
    {
        var list = File.ReadAllLines(Path.Combine(GeneratedContent.Root, "package-files.txt"));
        Assert.Equal(118, list.Length);
        Assert.Equal(new[] { "Config.ini", "Contenuti.ini", "DBLingua.ini", "ContenutiConfig/Calvessa.txt", "ContenutiConfig/Calvessa.txt_NEW" }, list[..5]);
        // 118 lines with 117 distinct values leave exactly one entry written twice, which is why
        // the comparisons below go through Distinct.
        Assert.Equal(117, list.Distinct().Count());
        foreach (var entry in list) Assert.True(File.Exists(Path.Combine(GeneratedContent.Package, entry)), entry);
        // Every file of the package is on the list: the app copies nothing else.
        var files = Directory.GetFiles(GeneratedContent.Package, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(GeneratedContent.Package, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        // Compared in both directions: a file missing from the list fails as surely as a listed
        // file that is missing. Both sides need the same ordinal sort and forward slashes, or
        // equal sets would differ by order or separator.
        Assert.Equal(list.Distinct().Order(StringComparer.Ordinal), files);

        string tour = "ContenutiFiles/Calvessa/";
        // Counts distinct entries under a folder of the tour, optionally only those with a given
        // ending. Ordinal comparison keeps the case of folder names and endings significant.
        int Count(string folder, string? suffix = null) =>
            list.Distinct().Count(e => e.StartsWith(tour + folder, StringComparison.Ordinal) && (suffix == null || e.EndsWith(suffix, StringComparison.Ordinal)));
        Assert.Equal(15, list.Count(e => e.StartsWith(tour + "Calvessa_", StringComparison.Ordinal)));
        Assert.Equal(12, Count("AUDIO/"));
        Assert.Equal(20, Count("Bundles/"));
        Assert.Equal(5, Count("IMAGEVR/", ".dds"));
        Assert.Equal(13, Count("SRT/"));
        // A name ending in _SUB_ENG.txt does not end in _SUB.txt, so the two groups do not
        // overlap: 6 + 6 of the 13 entries, with one of another kind left over.
        Assert.Equal(6, Count("SRT/", "_SUB.txt"));
        Assert.Equal(6, Count("SRT/", "_SUB_ENG.txt"));
        Assert.Equal(18, Count("TARGETAR/"));
        Assert.Equal(9, Count("TARGETAR/", "_ICON.jpg"));
        Assert.Equal(1, Count("VIDEO/"));
        Assert.Equal(14, list.Count(e => e.StartsWith("Icone/", StringComparison.Ordinal) && e.EndsWith(".png", StringComparison.Ordinal)));
    }

    [Fact]
    public void PackagedSettingsListAndDictionaryAreCurrentAndTheUpdateIsOneVersionHigher()
    {
        var pkg = GeneratedContent.Package;
        var config = JsonCodec.Decode<Config>(File.ReadAllBytes(Path.Combine(pkg, "Config.ini")))!;
        Assert.Equal("8", config.configVersion);
        var tours = JsonCodec.Decode<MyTours>(File.ReadAllBytes(Path.Combine(pkg, "Contenuti.ini")))!;
        // Comparing whole arrays fixes their length as well as their values: one tour, with one
        // flag in each list beside it.
        Assert.Equal(new[] { "Calvessa" }, tours.ContenutiName);
        Assert.Equal(new[] { true }, tours.ContenutiScaricato);
        Assert.Equal(new[] { true }, tours.fullDownload);
        Assert.Single(tours.ContenutiIcone);

        var installed = JsonCodec.Decode<ContenutoConfig>(File.ReadAllBytes(Path.Combine(pkg, "ContenutiConfig/Calvessa.txt")))!;
        var update = File.ReadAllBytes(Path.Combine(pkg, "ContenutiConfig/Calvessa.txt_NEW"));
        // The update must be exactly one version above the installed manifest, and the next check
        // requires the server to hold the very same bytes.
        Assert.Equal(installed.versione + 1, JsonCodec.Decode<ContenutoConfig>(update)!.versione);
        Assert.Equal(update, File.ReadAllBytes(Path.Combine(GeneratedContent.Server, "DLC/Calvessa/Calvessa.txt")));
        Assert.Equal(15, installed.stazioni.Length);
        Assert.Equal(9999, installed.stazioni[0].QRcode);
        // Every experience type a module file can hold appears in the shipped tour.
        Assert.Equal(Enum.GetValues<stazione.tipoEsperienza>().Order(), installed.stazioni.Select(s => s.tipologiaEsperienza).Distinct().Order());

        var db = JsonCodec.Decode<LimguaDB>(File.ReadAllBytes(Path.Combine(pkg, "DBLingua.ini")))!;
        // The position of a key in ID selects the text at the same position in the Italian or
        // English list. A missing key gives index −1 and throws, so the loop below checks for the
        // key first to get a clearer failure.
        string Text(string key, bool english) => (english ? db.TestENG : db.TestITA)[db.ID.IndexOf(key)];
        Assert.Equal(".txt", Text("GENERIC_ESTENSIONE_FILE", false));
        Assert.Equal("_ENG.txt", Text("GENERIC_ESTENSIONE_FILE", true));
        foreach (var key in new[] { "GENERIC_ERROR-LOGO-CONNESCTION", "GENERIC_ERROR-LOGO-CONNESCTION\nE003", "GENERIC_ERROR_WRITING_1",
                     "GENERIC_MSG_ATTIVA-ACCOUNT", "GENERIC_ERROR-EMAILUSED", "GENERIC_ERROR-ACCOUNT-CONNESCTION", "GENERIC_SCOPRI_TOUR", "GENERIC_PRESSI-DI" })
        {
            Assert.Contains(key, db.ID);
            Assert.NotEqual("", Text(key, false));
            Assert.NotEqual("", Text(key, true));
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(pkg, "DBLingua.ini")), File.ReadAllBytes(Path.Combine(GeneratedContent.Server, "DLC/DBLingua.txt")));
    }

    [Theory]
    [InlineData("Calvessa_00", "ITA", "")]
    [InlineData("Calvessa_04", "ENG", "_ENG")]
    public void NarrationDecodesAndLastSubtitleEndsWhenTheVoiceDoes(string id, string lang, string srtSuffix)
    {
        // The suffix selects the subtitle language: an empty one gives Calvessa_00_SUB.txt, and
        // _ENG gives Calvessa_04_SUB_ENG.txt.
        var folder = Path.Combine(GeneratedContent.Package, "ContenutiFiles/Calvessa");
        var clip = AudioClip.LoadOgg(Path.Combine(folder, "AUDIO", $"{id}_{lang}.ogg"));
        Assert.NotNull(clip);
        var blocks = SRTParser.Load(File.ReadAllText(Path.Combine(folder, "SRT", $"{id}_SUB{srtSuffix}.txt")))!;
        // Blocks without text are dropped so that the last element is the last spoken sentence,
        // from whose end the closing silence is measured.
        var spoken = blocks.Where(b => b.Text != "").ToList();
        Assert.True(spoken.Count >= 3);
        // The clip ends with a short silence after the last sentence; the encoder may pad a few ms.
        double tail = clip!.length - spoken[^1].To;
        // The range is wider above than below because encoder padding can only lengthen the clip.
        Assert.InRange(tail, Media.Speech.TailOut - 0.05, Media.Speech.TailOut + 0.1);
        // Sentences follow each other without overlapping.
        for (int i = 1; i < spoken.Count; i++) Assert.True(spoken[i].From >= spoken[i - 1].To);
    }

    [Fact]
    public void ServerCatalogListsFourteenToursOfWhichThreeHaveContent()
    {
        var catalog = JsonCodec.Decode<List<Guida.ContentKit.Build.ServerCatalogRecord>>(File.ReadAllBytes(Path.Combine(GeneratedContent.Server, "catalog.json")))!;
        Assert.Equal(14, catalog.Count);
        // Fixes the order as well as the values: the ids run from 1 to 14 without gaps.
        Assert.Equal(Enumerable.Range(1, 14), catalog.Select(c => c.id));
        var withContent = catalog.Where(c => c.percorso != "").ToList();
        Assert.Equal(new[] { "Calvessa", "Castelmarro", "Pennara" }, withContent.Select(c => c.Nome));
        // Together with the next line this makes wip the exact opposite of having a percorso; a
        // tour with neither or both fails.
        Assert.All(withContent, c => Assert.False(c.wip));
        Assert.All(catalog.Where(c => c.percorso == ""), c => Assert.True(c.wip));
        Assert.All(catalog, c => Assert.True(c.NomeEng != "" && c.descrizioneEng != "" && c.LuogoEng != "" && c.descrizione != ""));
        var json = File.ReadAllText(Path.Combine(GeneratedContent.Server, "catalog.json"));
        // Looks at the raw text because decoding would hide the order of the keys and any added
        // white space.
        Assert.StartsWith("[{\"id\":1,\"Nome\":\"Calvessa\",\"Luogo\":", json);
    }
}
