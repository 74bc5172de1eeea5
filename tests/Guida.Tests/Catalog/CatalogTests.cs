/*
 * Tests the path a catalog takes: CatalogRecords.Parse turns the server's text into records,
 * ToStore turns those into the parallel arrays of a contenutoStore, and calcolaDistanze ranks the
 * tours by distance. The later tests drive GlobalVar through a CatalogHost, checking retries, the
 * five second limit, the copy saved for offline use, icons and the home cover. The online catalog
 * load is a coroutine, so its tests must step the host until it ends, while icon and cover calls
 * are checked as soon as they return.
 */
using System.Web;
using Guida.Engine;
using Guida.Tests.Startup;
using Answer = Guida.Tests.Catalog.ScriptedServer.Answer;

namespace Guida.Tests.Catalog;

/// <summary>The catalog answer's grammar, the distances, and the catalog load's attempts against a
/// scripted server on 127.0.0.1.</summary>
public class CatalogTests
{
    /// <summary>
    /// Fifteen fields counted from 0: the id in 0, the name in 1, four flags in 5 to 8, the
    /// position in 9 with its own comma, ContenutoHome or WIP in 13 and the path in 14. There is no
    /// final semicolon, so tests that want a readable record add one.
    /// </summary>
    const string Record7 = "7|Castello|Calvessa||Il castello|1|0|0|1|45.1,9.2|Castle|The castle|Calvessa|ContenutoHome|http://s/DLC/ContenutiConfig/Castello.txt";

    [Fact]
    public void One_record_followed_by_a_semicolon_fills_one_entry()
    {
        var s = CatalogRecords.ToStore(CatalogRecords.Parse(Record7 + ";"));
        Assert.Equal(1, s.Count);
        Assert.Equal(7, s.IconaID[0]);
        Assert.Equal("7", s.id[0]);
        Assert.Equal(("Castello", "Castle", "Calvessa", "Il castello"), (s.Nome[0], s.NomeEng[0], s.Luogo[0], s.descrizione[0]));
        Assert.Equal((true, false, false, true, false), (s.isVR[0], s.isAR[0], s.isGALLERIA[0], s.isAUDIOGUIDA[0], s.isFOTO360[0]));
        Assert.False(s.isWIP[0]);
        Assert.Equal("http://s/DLC/ContenutiConfig/Castello.txt", s.percorso[0]);
        Assert.Equal("45.1,9.2", s.posGPS[0]);
        // No nearest tour is known until calcolaDistanze has run, and -1 says so.
        Assert.Equal(-1, s.indiceVicino);
    }

    [Theory]
    [InlineData(Record7, 0)]                                      // no final ";": no record
    [InlineData(Record7 + ";" + Record7 + ";trailing text", 2)]   // what follows the last ";" is ignored
    [InlineData("", 0)]
    [InlineData(";", 0)]                                           // an empty record has too few fields
    public void Records_are_counted_by_their_semicolons(string answer, int count) =>
        Assert.Equal(count, CatalogRecords.Parse(answer).Count);

    [Fact]
    public void WIP_in_field_13_marks_a_tour_in_preparation()
    {
        var s = CatalogRecords.ToStore(CatalogRecords.Parse(Record7.Replace("ContenutoHome", "WIP") + ";"));
        Assert.True(s.isWIP[0]);
    }

    [Fact]
    public void Malformed_records_are_left_out_with_a_line_naming_them_and_the_rest_loads()
    {
        using var host = new TestHost();
        // Records one to three each break one rule: too few fields, an id that is not a number, a
        // position that cannot be read. The log counts records from 1. Replacing "Castello|" with
        // its bar changes the name alone, since the path has "Castello.txt".
        string answer = string.Join("", [
            "3|Corto|x;",
            Record7.Replace("7|Castello", "sette|Fantasma") + ";",
            Record7.Replace("45.1,9.2", "nord").Replace("Castello|", "Senza posto|") + ";",
            Record7 + ";",
        ]);
        var records = CatalogRecords.Parse(answer);
        Assert.Equal([7], records.Select(r => r.Id));
        Assert.True(host.Log.ContainsPart("Catalog record 1 skipped: 3 fields"));
        Assert.True(host.Log.ContainsPart("Catalog record 2 skipped: the id \"sette\""));
        Assert.True(host.Log.ContainsPart("the position \"nord\" of tour \"Senza posto\""));
        Assert.Equal(3, host.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Builds a store directly, bypassing Parse, so that it can hold positions Parse would reject.
    /// North writes with the invariant culture because the comma separates latitude from longitude
    /// and cannot also be a decimal sign.
    /// </summary>
    static contenutoStore AtNorthOf(params string[] positions)
    {
        var s = new contenutoStore(positions.Length);
        for (int i = 0; i < positions.Length; i++) { s.posGPS[i] = positions[i]; s.Nome[i] = "T" + i; }
        return s;
    }

    /// <summary>Latitude offset of a point the given metres north of 45°N, 9°E on the app's sphere.</summary>
    static string North(double metres) =>
        FormattableString.Invariant($"{45 + metres / contenutoStore.RaggioTerra * 180 / Math.PI:R},9");

    [Fact]
    public void Distances_rank_the_tours_and_name_the_nearest()
    {
        using var host = new TestHost();
        var s = AtNorthOf(North(300), North(100), North(200));
        s.calcolaDistanze(45, 9);
        Assert.Equal(1, s.indiceVicino);
        // indiceDistanza holds each tour's rank, not a sorted list of tours. With 300, 100 and 200
        // metres, tour 0 has rank 2, tour 1 rank 0 and tour 2 rank 1; a sorted list would read 1,
        // 2, 0.
        Assert.Equal([2, 0, 1], s.indiceDistanza);
        Assert.Equal(300, s.distanza[0], 6);
        Assert.Equal(100, s.distanza[1], 6);
    }

    [Fact]
    public void Unreadable_positions_sort_last_and_equal_distances_keep_catalog_order()
    {
        using var host = new TestHost();
        var s = AtNorthOf("", North(50), "45,abc", North(50), North(10));
        s.calcolaDistanze(45, 9);
        Assert.Equal(4, s.indiceVicino);
        // Tour 4 at 10 metres takes rank 0, tours 1 and 3 tie at 50 and take 1 and 2, and the
        // unreadable tours 0 and 2 come last with 3 and 4. Ties go by catalog order, so the
        // ranking must not reorder equal distances.
        Assert.Equal([3, 1, 4, 2, 0], s.indiceDistanza);
        Assert.True(double.IsPositiveInfinity(s.distanza[0]));
        var equal = AtNorthOf(North(20), North(20));
        equal.calcolaDistanze(45, 9);
        Assert.Equal(0, equal.indiceVicino);
        Assert.Equal([0, 1], equal.indiceDistanza);
    }

    [Fact]
    public void Distance_between_two_known_places_on_the_sphere()
    {
        // one degree of longitude on the equator is 2πR/360
        Assert.Equal(2 * Math.PI * contenutoStore.RaggioTerra / 360, contenutoStore.DistanzaMetri(0, 0, 0, 1), 6);
        // Compared without a tolerance: identical points must give exactly zero, not a rounding
        // residue or NaN.
        Assert.Equal(0, contenutoStore.DistanzaMetri(45, 9, 45, 9));
    }

    [Fact]
    public void Transport_errors_are_retried_at_once_and_the_answer_is_loaded_and_saved()
    {
        using var server = new ScriptedServer().On("DBquery/GetStoreListDebug.php",
            new Answer("", 500), new Answer("", 503), new Answer(Record7 + ";"));
        server.On("icon2/7.png", new Answer("no", 404));
        using var h = new CatalogHost(server.BaseUrl);
        Assert.True(h.G.CaricaStoreList());
        Assert.True(h.G.isUpdatingStore);
        Assert.True(h.Host.StepUntil(() => !h.G.isUpdatingStore, 300));
        Assert.Equal(3, server.Count("DBquery/GetStoreListDebug.php"));
        // Two failures out of thirty attempts leave 28.
        Assert.True(h.Log.Contains(LogLevel.Error, "RETRY LEFT: 28"));
        Assert.Equal(["Castello"], h.G.contenutiStore!.Nome);
        Assert.Null(h.G.contenutiStore.Icona[0]);
        Assert.True(h.Log.Contains(LogLevel.Error, "Unable to download icon 7"));
        var saved = JsonCodec.Decode<contenutoStore>(PlayerPrefs.GetString(GlobalVar.StoreContentKey))!;
        Assert.Equal(["Castello"], saved.Nome);
        // the reader credentials, first in the form; no User-Agent on the catalog request
        var form = HttpUtility.ParseQueryString(server.Requests.First().Form);
        Assert.Equal(["ReaderUserPost", "ReaderPassPost"], form.AllKeys.Select(k => k ?? ""));
        Assert.Equal("lettore", form["ReaderUserPost"]);
    }

    [Theory]
    [InlineData(CatalogRecords.ReaderError)]
    [InlineData(CatalogRecords.QueryError)]
    public void An_error_answer_ends_the_load_at_once_and_keeps_the_catalog(string answer)
    {
        using var server = new ScriptedServer().On("DBquery/GetStoreList.php", answer);
        using var h = new CatalogHost(server.BaseUrl);
        var before = new contenutoStore(1);
        h.G.contenutiStore = before;
        h.G.showDebugTours = false;
        Assert.True(h.Run(h.G.CaricaStoreListCor("r", "p", false)));
        Assert.False(h.G.isUpdatingStore);
        // The very same object must still be there: an error answer neither replaces nor clears
        // the catalog, and the check on PlayerPrefs shows that nothing is saved for offline use
        // either.
        Assert.Same(before, h.G.contenutiStore);
        Assert.Equal(1, server.Count("DBquery/GetStoreList.php"));
        Assert.True(h.Log.Contains(LogLevel.Error, answer));
        Assert.False(PlayerPrefs.HasKey(GlobalVar.StoreContentKey));
    }

    [Fact]
    public void An_attempt_without_answer_for_five_seconds_ends_the_load_without_retrying()
    {
        using var server = new ScriptedServer().On("DBquery/GetStoreListDebug.php", new Answer("", Hang: true));
        using var h = new CatalogHost(server.BaseUrl);
        h.Pacing.MaxWaitSeconds = 0; // the answer never comes: let the app's clock run
        h.Host.StepUntil(() => server.Count("DBquery/GetStoreListDebug.php") == 1, 100);
        double start = h.Host.Engine.Clock.Now;
        Assert.True(h.Run(h.G.CaricaStoreListCor("r", "p", true), 10));
        // The limit is five seconds of the app's clock, and the margin allows for stepping in
        // whole frames. Unlike a 500 or 503, a timeout is not tried again, hence the single
        // request.
        Assert.InRange(h.Host.Engine.Clock.Now - start, 4.9, 5.3);
        Assert.True(h.Log.Contains(LogLevel.Error, "TIMEOUT!!"));
        Assert.False(h.G.isUpdatingStore);
        Assert.Equal(1, server.Count("DBquery/GetStoreListDebug.php"));
    }

    [Fact]
    public void Offline_the_saved_catalog_is_read_and_without_one_the_load_refuses()
    {
        using var h = new CatalogHost("http://127.0.0.1:9/", connected: false);
        Assert.False(h.G.CaricaStoreList());
        Assert.True(h.Log.Contains(LogLevel.Error, "Offline and can't find any saved StoreContent!"));
        PlayerPrefs.SetString(GlobalVar.StoreContentKey, JsonCodec.Encode(CatalogRecords.ToStore(CatalogRecords.Parse(Record7 + ";"))));
        Assert.True(h.G.CaricaStoreList());
        // Read without a single step of the host: the offline path fills contenutiStore before
        // CaricaStoreList returns.
        Assert.Equal(["Castello"], h.G.contenutiStore!.Nome);
        Assert.Equal("Castello", h.G.getNomeStoreByIcon(7));
        Assert.Equal("", h.G.getNomeStoreByIcon(8));
        // An empty contenutiPath is refused even though a saved catalog exists.
        h.G.contenutiPath = "";
        Assert.False(h.G.CaricaStoreList());
        Assert.True(h.Log.Contains(LogLevel.Error, "contenutiPath non inizializzato!"));
    }

    [Fact]
    public void An_icon_on_the_device_is_not_fetched_again_and_its_cover_is_not_checked()
    {
        using var server = new ScriptedServer().On("icon2/7.png", "png").On("icon2/7_Copertina.jpg", "jpg");
        using var h = new CatalogHost(server.BaseUrl);
        Assert.True(h.G.ScaricaIcona(7));
        Assert.Equal("png", File.ReadAllText(h.PathOf("Icone/7.png")));
        Assert.Equal("jpg", File.ReadAllText(h.PathOf("Icone/7_Copertina.jpg")));
        // Only the cover goes. The icon that remains is enough for the second call to report
        // success, so the missing cover is not fetched and both counts stay at 1.
        File.Delete(h.PathOf("Icone/7_Copertina.jpg"));
        Assert.True(h.G.ScaricaIcona(7));
        Assert.Equal(1, server.Count("icon2/7.png"));
        Assert.Equal(1, server.Count("icon2/7_Copertina.jpg"));
        Assert.False(File.Exists(h.PathOf("Icone/7_Copertina.jpg")));
        Assert.True(h.Log.Contains(LogLevel.Warning, "Icona gia scaricata"));
    }

    [Theory]
    [InlineData(3, false)]  // same version: the local picture stays
    [InlineData(4, true)]   // newer on the server: downloaded, the text rewritten
    public void The_home_cover_follows_the_server_version(int serverVersion, bool downloads)
    {
        // The server's text ends its lines with CR LF; the file rewritten on the device is
        // expected with LF alone.
        using var server = new ScriptedServer().On("DLC/Copertina.txt", $"{serverVersion}\r\nNuovo titolo\r\nNuovo sottotitolo\r\n")
            .On("DLC/SfondoHome.jpg", new Answer("nuova"));
        using var h = new CatalogHost(server.BaseUrl);
        h.Write("Copertina.txt", "3\nTitolo\nSottotitolo\n");
        // Real picture data, because with equal versions this file must load into homePageSprite.
        // The server's "nuova" is not a picture, so the download case compares only the file's
        // text.
        h.Write("SfondoHome.jpg", FixtureServer.Png);
        h.G.UpdateCopertina();
        Assert.Equal(downloads ? 1 : 0, server.Count("DLC/SfondoHome.jpg"));
        Assert.Equal(serverVersion, h.G.homepageVersion);
        Assert.Equal(downloads ? "Nuovo titolo" : "Titolo", h.G.titoloHomePage);
        Assert.Equal(downloads ? "4\nNuovo titolo\nNuovo sottotitolo\n" : "3\nTitolo\nSottotitolo\n", File.ReadAllText(h.PathOf("Copertina.txt")));
        if (!downloads) Assert.NotNull(h.G.homePageSprite);
        else Assert.Equal("nuova", File.ReadAllText(h.PathOf("SfondoHome.jpg")));
    }
}
