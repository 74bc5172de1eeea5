/*
 * Checks the GPS lists that searchForGpsposition builds from contenuto, the marker file of a tour,
 * and riprendi.ini, which holds the index of a tour to resume. The six lists run in parallel: the
 * same position in each describes one station. Marker calls depend on order: posGPS gives the
 * number of markers, CreateMarkerOpened or readMarkers fills markerOpened, and only then can
 * WriteMarkers save it under the name in contenuto.
 */
using Guida.Engine;

namespace Guida.Tests.Store;

public class GpsTests
{
    /// <summary>
    /// Hands over a live StoreHost, which the caller must dispose. The offsets get the same length
    /// as the stations, as a loaded tour would have.
    /// </summary>
    static StoreHost WithTour(params stazione[] stations)
    {
        var s = new StoreHost();
        s.G.contenuto = new ContenutoConfig { nome = "Parco", stazioni = stations, imageOffset = new float[stations.Length] };
        return s;
    }

    static stazione Gps(stazione.tipoEsperienza type, string json, string pos = "45.1,9.2") =>
        new() { tipologiaPosizione = stazione.tipoPos.GPS, tipologiaEsperienza = type, JsonConfigModulo = json, posizioneGPS = pos };

    [Fact]
    public void GpsListsHoldTheGpsStationsInOrderWithTheirModuleTitles()
    {
        // The second station is placed by QR code and must be skipped, which is why the expected
        // station indexes are 0, 2, 3, 4.
        using var s = WithTour(
            Gps(stazione.tipoEsperienza.VIDEO, "v.json", "1,2"),
            new stazione { tipologiaPosizione = stazione.tipoPos.QRCODE, tipologiaEsperienza = stazione.tipoEsperienza.AUDIOGUIDA, JsonConfigModulo = "q.json" },
            Gps(stazione.tipoEsperienza.NONE, "n.json", "3,4"),
            Gps(stazione.tipoEsperienza.GALLERIA, "assente.json", "5,6"),
            Gps(stazione.tipoEsperienza.FOTO360, "f.json", "7,8"));
        s.G.ScriviModuloVideo("Parco", "v.json", new moduloVideo { Titolo = "Cascata", Sottotitolo = "Sentiero", TitoloEng = "Falls" });
        s.G.ScriviModuloAudioguida("Parco", "q.json", new moduloAudioguida { Titolo = "Solo QR" });
        s.G.ScriviModuloVuoto("Parco", "n.json", new moduloVuoto());
        s.G.ScriviModuloFoto360("Parco", "f.json", new moduloFoto360 { Titolo = "Vetta" });

        s.G.searchForGpsposition();
        Assert.Equal(["1,2", "3,4", "5,6", "7,8"], s.G.posGPS!);
        // Two titles are empty for different reasons: n.json was written without a title and
        // assente.json does not exist. Neither station is dropped, or the lists would fall out of
        // step.
        Assert.Equal(["Cascata", "", "", "Vetta"], s.G.nomiGPS!);
        Assert.Equal(["Sentiero", "", "", ""], s.G.indiciGPS!);
        Assert.Equal(["v.json", "n.json", "assente.json", "f.json"], s.G.jsonGPS!);
        Assert.Equal([0, 2, 3, 4], s.G.statIndexGPS!);
        Assert.Equal([stazione.tipoEsperienza.VIDEO, stazione.tipoEsperienza.NONE, stazione.tipoEsperienza.GALLERIA, stazione.tipoEsperienza.FOTO360], s.G.tipiGPS);
    }

    [Fact]
    public void ATourWithoutGpsStationsGivesSixEmptyLists()
    {
        using var s = WithTour(new stazione { tipologiaPosizione = stazione.tipoPos.QRCODE });
        // A leftover entry proves that the search replaces old lists even when it finds nothing.
        s.G.posGPS = ["old"];
        s.G.searchForGpsposition();
        Assert.Empty(s.G.posGPS); Assert.Empty(s.G.nomiGPS!); Assert.Empty(s.G.indiciGPS!);
        Assert.Empty(s.G.jsonGPS!); Assert.Empty(s.G.statIndexGPS!); Assert.Empty(s.G.tipiGPS!);
        s.G.contenuto = null;
        s.G.searchForGpsposition(); // nothing to do, nothing thrown
        Assert.Empty(s.G.posGPS);
    }

    /// <summary>
    /// Only the characters 0 and 1 count, so "x1 ;9 0#1" reads as 1, 0, 1 with the 9 skipped. Too
    /// few digits leave zeros at the end; too many make the call return false, though the first
    /// ones are kept.
    /// </summary>
    [Theory]
    [InlineData("0\n1", 3, true, new[] { 0, 1, 0 })]
    [InlineData("1\r\n1\n0", 3, true, new[] { 1, 1, 0 })]
    [InlineData("x1 ;9 0#1", 3, true, new[] { 1, 0, 1 })]
    [InlineData("", 2, true, new[] { 0, 0 })]
    [InlineData("0\n1\n0\n1", 3, false, new[] { 0, 1, 0 })]
    [InlineData("11111111111111111111", 2, false, new[] { 1, 1 })]
    public void MarkerFilesSkipJunkAndRefuseTooManyDigits(string file, int entries, bool ok, int[] expected)
    {
        using var s = WithTour();
        // Only the length matters here, as the number of markers expected; the entries stay null.
        s.G.posGPS = new string[entries];
        s.Write("Marker_Parco.ini", file);
        Assert.Equal(ok, s.G.readMarkers());
        Assert.Equal(expected, s.G.markerOpened!);
        Assert.Equal(!ok, s.Logged(LogLevel.Error, "Marker dimensione errata!"));
    }

    [Fact]
    public void MarkersAreWrittenOneDigitALine()
    {
        using var s = WithTour();
        Assert.False(s.G.readMarkers());
        Assert.True(s.Logged(LogLevel.Error, "Marker file non trovato!"));
        Assert.False(s.G.WriteMarkers(1, 0));
        Assert.True(s.Logged(LogLevel.Error, "markerOpened non inizializzata!"));

        s.G.posGPS = ["a", "b", "c"];
        s.G.CreateMarkerOpened();
        Assert.True(s.G.WriteMarkers(1, 1));
        Assert.Equal("0\n1\n0", s.Read("Marker_Parco.ini"));
        Assert.True(s.Logged(LogLevel.Info, "JSON SCRITTURA \n0\n1\n0"));
        // A marker position outside the three entries is refused, and the saved file stays as it
        // was.
        Assert.False(s.G.WriteMarkers(1, 3));
        Assert.Equal("0\n1\n0", s.Read("Marker_Parco.ini"));
        s.G.OnClickDeleteMarkerColor();
        Assert.Equal("1\n1\n1", s.Read("Marker_Parco.ini"));
        // Dropped from memory so that the values checked next must come from the file.
        s.G.markerOpened = null;
        Assert.True(s.G.readMarkers());
        Assert.Equal([1, 1, 1], s.G.markerOpened!);
    }

    /// <summary>
    /// The text must be a plain non-negative number that fits an int: a trailing space, a minus
    /// sign or 99999999999 is refused. A null text means that no file is written.
    /// </summary>
    [Theory]
    [InlineData("3", true, 3)]
    [InlineData("0", true, 0)]
    [InlineData("tre", false, -1)]
    [InlineData("3 ", false, -1)]
    [InlineData("", false, -1)]
    [InlineData("99999999999", false, -1)]
    [InlineData("-2", false, -1)]
    [InlineData(null, false, -1)]
    public void ResumeFileHoldsExactlyATourIndex(string? text, bool resume, int index)
    {
        using var s = new StoreHost();
        if (text != null) s.Write("riprendi.ini", text);
        // Starts as true so that the false cases show the flag being cleared, not just left alone.
        s.G.riprendiEsplora = true;
        s.G.leggiRiprendi();
        Assert.Equal(resume, s.G.riprendiEsplora);
        Assert.Equal(index, s.G.riprendiIndiceContenuto);
    }

    [Fact]
    public void ResumeFileIsWrittenAndCancelled()
    {
        using var s = new StoreHost();
        Assert.True(s.G.scriviRiprendi(12));
        Assert.Equal("12", s.Read("riprendi.ini"));
        s.G.leggiRiprendi();
        Assert.Equal((true, 12), (s.G.riprendiEsplora, s.G.riprendiIndiceContenuto));
        Assert.True(s.G.cancellaRiprendi());
        Assert.False(File.Exists(s.PathOf("riprendi.ini")));
        // Cancelling again with the file already gone still counts as success.
        Assert.True(s.G.cancellaRiprendi());
        s.G.leggiRiprendi();
        Assert.False(s.G.riprendiEsplora);
    }
}
