/*
 * Pins down how the engine object s.G reads and writes tour configurations under ContenutiConfig
 * and modules under ContenutiFiles, and how it looks up stations and targets. Each test makes its
 * own StoreHost, prepares files or the contenuto field, calls s.G, then checks the result and
 * often the log too. State passes between calls: a successful LeggiContenutoConfig puts the tour
 * in contenuto, which ScriviContenutoConfig and the find methods then work on. Failure shows as
 * null, false or -1 rather than as an exception.
 */
using Guida.Engine;

namespace Guida.Tests.Store;

public class ConfigTests
{
    /// <summary>
    /// Builds the JSON by joining text, so offsets must be empty or start with its own comma, and
    /// nome must need no JSON escaping. Tour(2, ",\"imageOffset\":[1]") gives two stations with
    /// QRcode 0 and 1, followed by the imageOffset key.
    /// </summary>
    static string Tour(int stations, string offsets, string nome = "Tour") =>
        "{\"nome\":\"" + nome + "\",\"stazioni\":[" + string.Join(",", Enumerable.Range(0, stations).Select(i => "{\"QRcode\":" + i + "}")) +
        "]" + offsets + "}";

    /// <summary>
    /// Covers an array that is too short, a missing key and an explicit null; the three are treated
    /// and logged alike.
    /// </summary>
    [Theory]
    [InlineData(5, ",\"imageOffset\":[1,2,3]", "contenuto.imageOffset.Length!= contenuto.stazioni.Length")]
    [InlineData(2, "", "contenuto.imageOffset.Length!= contenuto.stazioni.Length")]
    [InlineData(2, ",\"imageOffset\":null", "contenuto.imageOffset.Length!= contenuto.stazioni.Length")]
    public void OffsetsOfTheWrongLengthBecomeZeros(int stations, string offsets, string logged)
    {
        using var s = new StoreHost();
        s.Write("ContenutiConfig/t.txt", Tour(stations, offsets));
        var c = s.G.LeggiContenutoConfig("t.txt")!;
        // A new float array holds zeros, so five stations with offsets 1, 2, 3 must give five
        // zeros: the given values are dropped, not padded.
        Assert.Equal(new float[stations], c.imageOffset);
        Assert.True(s.Logged(LogLevel.Error, logged));
        // The caller gets the very object kept in contenuto, so the replaced offsets are also what
        // later users of the current tour see.
        Assert.Same(c, s.G.contenuto);
    }

    [Fact]
    public void OffsetsOfTheRightLengthAreKept()
    {
        using var s = new StoreHost();
        s.Write("ContenutiConfig/t.txt", Tour(2, ",\"imageOffset\":[12.5,-3]"));
        Assert.Equal([12.5f, -3f], s.G.LeggiContenutoConfig("t.txt")!.imageOffset);
    }

    [Fact]
    public void EveryReadReplacesTheCurrentTourAndAMissingOneLeavesIt()
    {
        using var s = new StoreHost();
        s.Write("ContenutiConfig/t.txt", Tour(1, "", "Vecchio"));
        // The two files differ only in the _NEW suffix and the tour name, so the name shows which
        // one was read.
        s.Write("ContenutiConfig/t.txt_NEW", Tour(1, "", "Nuovo"));
        Assert.Equal("Vecchio", s.G.LeggiContenutoConfig("t.txt")!.nome);
        Assert.Equal("Nuovo", s.G.LeggiContenutoConfig("t.txt_NEW")!.nome);
        Assert.Equal("Nuovo", s.G.contenuto!.nome);
        Assert.Null(s.G.LeggiContenutoConfig("assente.txt"));
        Assert.True(s.Logged(LogLevel.Error, "assente.txt non trovato!"));
        // Cut off after the first key, so the file exists but cannot be parsed. This failure has
        // its own log text, unlike the missing file above.
        s.Write("ContenutiConfig/rotto.txt", "{\"nome\":");
        Assert.Null(s.G.LeggiContenutoConfig("rotto.txt"));
        // Still the last good tour after two failed reads: contenuto may change only once a file
        // has been decoded.
        Assert.Equal("Nuovo", s.G.contenuto!.nome);
        Assert.True(s.Log.ContainsPart("ERRORE PARSING JSON rotto.txt"));
    }

    [Fact]
    public void ReadingByTourIndexTakesTheLastComponentOfTheCatalogPath()
    {
        using var s = new StoreHost();
        // The catalog path has several folders, while the file is written straight into
        // ContenutiConfig. The read by index can succeed only if it keeps just abbazia.txt from
        // that path.
        s.G.aggiungiContenuto(1, "Abbazia", "s", "DLC/Abbazia/Config/abbazia.txt", "", true, "", "");
        s.Write("ContenutiConfig/abbazia.txt", Tour(1, "", "Abbazia"));
        Assert.Equal("Abbazia", s.G.LeggiContenutoConfig(0)!.nome);
        Assert.True(s.Logged(LogLevel.Info, "Nome file config contenuto: abbazia.txt"));

        // The catalog holds one tour, so 1 is the first index past its end. That case, a negative
        // index and a null Tours list each have their own message.
        Assert.Null(s.G.LeggiContenutoConfig(1));
        Assert.True(s.Logged(LogLevel.Error, "indiceTour maggiore dei contenuti acquistati!"));
        Assert.Null(s.G.LeggiContenutoConfig(-1));
        Assert.True(s.Logged(LogLevel.Error, "indiceTour negativo: -1"));
        s.G.Tours = null!;
        Assert.Null(s.G.LeggiContenutoConfig(0));
        Assert.True(s.Logged(LogLevel.Error, "Tours non inizializzati!"));
    }

    [Fact]
    public void WritingAConfigurationCreatesItsFolder()
    {
        using var s = new StoreHost();
        // Nothing has been loaded yet, so contenuto is null and there is nothing to write.
        Assert.False(s.G.ScriviContenutoConfig("x.txt"));
        Assert.True(s.Logged(LogLevel.Error, "contenuto==null"));
        s.G.contenuto = new ContenutoConfig { nome = "Nuovo", stazioni = [new()], imageOffset = [45] };
        // No earlier step put a file in ContenutiConfig, so the write has to make the folder
        // itself.
        Assert.True(s.G.ScriviContenutoConfig("nuovo.txt"));
        Assert.Equal(JsonCodec.Encode(s.G.contenuto), s.Read("ContenutiConfig/nuovo.txt"));
        // One station and one offset match in number, so reading back keeps 45 instead of
        // resetting it to zero.
        Assert.Equal([45f], s.G.LeggiContenutoConfig("nuovo.txt")!.imageOffset);
    }

    [Fact]
    public void ModulesRoundTripThroughTheirTourFolder()
    {
        // The accented folder name is part of the test: writer and reader must turn it into the
        // same path.
        using var s = new StoreHost();
        Assert.True(s.G.ScriviModuloVideo("Città", "v.json", new moduloVideo { Titolo = "Portale", videoW = 1280, autoBackOnFinish = 0 }));
        Assert.True(s.G.ScriviModuloAR("Città", "ar.json", new moduloAR { AssetName = "Statua" }));
        Assert.True(s.G.ScriviModuloVuoto("Città", "n.json", new moduloVuoto { indice = 3 }));
        Assert.True(s.G.ScriviModuloVR("Città", "vr.json", new moduloVR { FileSequenzaImmagini = "seq.srt" }));
        Assert.True(s.G.ScriviModuloGalleria("Città", "g.json", new moduloGalleria { indice = 2 }));
        Assert.True(s.G.ScriviModuloAudioguida("Città", "a.json", new moduloAudioguida { FileAudio = "a.ogg" }));
        Assert.True(s.G.ScriviModuloFoto360("Città", "f.json", new moduloFoto360 { nomeFoto = "p.jpg|2d" }));
        Assert.Equal((1280, 0), (s.G.LeggiModuloVideo("Città", "v.json")!.videoW, s.G.LeggiModuloVideo("Città", "v.json")!.autoBackOnFinish));
        Assert.Equal("Statua", s.G.LeggiModuloAR("Città", "ar.json")!.AssetName);
        Assert.Equal(3, s.G.LeggiModuloVuoto("Città", "n.json")!.indice);
        Assert.Equal("seq.srt", s.G.LeggiModuloVR("Città", "vr.json")!.FileSequenzaImmagini);
        Assert.Equal(2, s.G.LeggiModuloGalleria("Città", "g.json")!.indice);
        Assert.Equal("a.ogg", s.G.LeggiModuloAudioguida("Città", "a.json")!.FileAudio);
        Assert.Equal("p.jpg|2d", s.G.LeggiModuloFoto360("Città", "f.json")!.nomeFoto);
        // Compared as raw text, which fixes the folder, the compact form without spaces, and that
        // this module writes no other key.
        Assert.Equal("{\"indice\":3}", s.Read("ContenutiFiles/Città/n.json"));
        // A reader takes a file of another type: shared keys read, the rest at defaults.
        Assert.Equal(("Portale", ""), (s.G.LeggiModuloAudioguida("Città", "v.json")!.Titolo, s.G.LeggiModuloAudioguida("Città", "v.json")!.FileAudio));
    }

    [Fact]
    public void MissingAndUndecodableModules()
    {
        using var s = new StoreHost();
        Assert.Null(s.G.LeggiModuloVR("T", "assente.json"));
        Assert.True(s.Logged(LogLevel.Error, "assente.json non trovato!"));
        // Titolo is valid but indice holds text where a number is needed. One bad value makes the
        // whole read return null, not a half-filled module.
        s.Write("ContenutiFiles/T/rotto.json", "{\"Titolo\":\"a\",\"indice\":\"due\"}");
        Assert.Null(s.G.LeggiModuloVR("T", "rotto.json"));
        Assert.Null(s.G.LeggiModuloGalleria("T", "rotto.json"));
        Assert.True(s.Logged(LogLevel.Error, "ERRORE PARSING JSON rotto.json"));
        // Well-formed JSON, but an array where a module needs an object.
        s.Write("ContenutiFiles/T/lista.json", "[1,2]");
        Assert.Null(s.G.LeggiModuloVuoto("T", "lista.json"));
    }

    /// <summary>
    /// The bad names are a parent step, a relative and an absolute path, both kinds of separator, a
    /// control character and an empty name.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../fuori")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("nome\u0007")]
    [InlineData("")]
    public void NamesFromOutsideCannotLeaveTheirFolder(string bad)
    {
        using var s = new StoreHost();
        s.G.contenuto = new ContenutoConfig { nome = bad };
        // Without this array WriteMarkers would return false for its own reason, and the check
        // below would prove nothing about the name.
        s.G.markerOpened = [0];
        Assert.False(s.G.ScriviModuloVR(bad, "m.json", new moduloVR()));
        Assert.False(s.G.ScriviModuloVR("T", bad, new moduloVR()));
        Assert.Null(s.G.LeggiModuloVideo(bad, "m.json"));
        Assert.False(s.G.ScriviContenutoConfig(bad));
        Assert.Null(s.G.LeggiContenutoConfig(bad));
        // The marker file name wraps the tour name as Marker_<nome>.ini. Two dots or an empty name
        // inside it still make an ordinary file name, so those two cases are left out.
        if (bad.Contains('/') || bad.Contains('\\') || bad.Contains('\u0007'))
            Assert.False(s.G.WriteMarkers(-1, -1));
        Assert.True(s.Log.ContainsPart("refused"));
        // From ContenutiFiles or ContenutiConfig, ../fuori would land directly in the root, so a
        // recursive listing of the root would show it.
        var written = Directory.EnumerateFileSystemEntries(s.Root, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray();
        Assert.DoesNotContain("m.json", written);
        Assert.DoesNotContain("fuori", written);
    }

    [Fact]
    public void LookupsFindTheFirstMatchInTourOrder()
    {
        using var s = new StoreHost();
        Assert.Null(s.G.findStazioneByQRcode(1));
        Assert.True(s.Logged(LogLevel.Error, "contenuto==null"));
        // A tour without a station list is told apart from no tour at all by a second message.
        s.G.contenuto = new ContenutoConfig { stazioni = null! };
        Assert.Equal(-1, s.G.findIndexByNomeJson("a"));
        Assert.True(s.Logged(LogLevel.Error, "contenuto.stazioni==null"));

        // QRcode 7 and the target file c both occur twice, so that taking the first match gives a
        // different answer from taking the last.
        s.G.contenuto = new ContenutoConfig
        {
            stazioni = [new() { QRcode = 4, JsonConfigModulo = "a" }, new() { QRcode = 7, JsonConfigModulo = "b" }, new() { QRcode = 7, JsonConfigModulo = "c" }],
            Targets = [new() { FileJsonModulo = "c", FileTarget = "t1" }, new() { FileJsonModulo = "c", FileTarget = "t2" }],
        };
        Assert.Equal(1, s.G.findIndexByQRcode(7));
        Assert.Equal("b", s.G.findStazioneByQRcode(7)!.JsonConfigModulo);
        Assert.Equal(2, s.G.findIndexByNomeJson("c"));
        Assert.Equal(4, s.G.findStazioneByNomeJson("a")!.QRcode);
        Assert.Equal("t1", s.G.findFirstTargetByJSon("c")!.FileTarget);
        // Cleared so that the count of two below belongs to the two failed lookups that follow.
        s.Log.Clear();
        Assert.Equal(-1, s.G.findIndexByQRcode(99));
        Assert.Null(s.G.findStazioneByNomeJson("z"));
        Assert.Equal(2, s.Log.Count("Stazione not found!"));
        // A station uses the module a, but no target names it: targets are searched by their own
        // FileJsonModulo.
        Assert.Null(s.G.findFirstTargetByJSon("a"));
        Assert.True(s.Logged(LogLevel.Error, "Targets not found!"));
        s.G.contenuto.Targets = null!;
        Assert.Null(s.G.findFirstTargetByJSon("c"));
    }
}
