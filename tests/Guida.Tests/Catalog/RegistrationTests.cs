/*
 * Runs the registration of the catalog's tours against a local fixture server and checks what it
 * leaves in memory, in the log and on disk. A test starts the server first, because CatalogHost
 * takes its base address and settings from it, then drives the engine object through that host.
 * The tests cover the version check of an installed tour, the download of a single configuration,
 * and registration without a connection and with a tour already known.
 */
using Guida.Engine;
using Guida.Tests.Startup;

namespace Guida.Tests.Catalog;

/// <summary>Registration of the catalog's tours in the known-tours list, and the configuration check
/// of the installed tours that follows it, against the reference server.</summary>
public class RegistrationTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public async Task An_installed_tour_is_checked_against_the_server_and_an_update_is_left_for_installation(int installed, bool update)
    {
        await using var server = await FixtureServer.StartAsync();
        using var h = new CatalogHost(server.BaseUrl, settings: server.Settings);
        var g = h.G;
        var url = server.BaseUrl + "DLC/ContenutiConfig/Castello.txt";
        // Castello is added by hand before registration, so it holds index 0 and the catalog's
        // other tours are appended after it.
        Assert.True(g.aggiungiContenuto(7, "Castello", "ContenutoHome", url, "Calvessa", true, "Castle", "Calvessa"));
        // The flag starts at the opposite of the expected result, so the assertion below passes
        // only if the check writes it. With version 2 installed it starts true and has to be
        // cleared.
        g.Tours.needUpdate[0] = !update;
        h.Write("ContenutiConfig/Castello.txt", $"{{\"nome\":\"Castello\",\"versione\":{installed}}}");

        Assert.True(h.Run(g.RegistraContenutiStore(ServerApi.CatalogUrl(true))));

        Assert.Equal(["Castello", "Bozza", "Museo"], g.Tours.ContenutiName);
        Assert.True(g.Tours.ContenutiScaricato[0]);
        Assert.Equal(update, g.Tours.needUpdate[0]);
        Assert.Equal(update, g.needUpdateList?.Contains(0) == true);
        // The server's version 2 is saved beside the installed file, under the _NEW suffix, even
        // when the installed version is equal or higher. The installed file itself keeps its
        // version.
        Assert.Equal("{\"nome\":\"Castello\",\"versione\":2}", File.ReadAllText(h.PathOf("ContenutiConfig/Castello.txt_NEW")));
        Assert.Contains($"\"versione\":{installed}", File.ReadAllText(h.PathOf("ContenutiConfig/Castello.txt")));
        // Checked in both directions: the message must be logged for version 1 and must be absent
        // for 2 and 3.
        Assert.Equal(update, h.Log.Contains(LogLevel.Error,
            $"Contenuto Castello deve essere aggiornato!\nVersione corrente: {installed} - nVersione attuale: 2"));
        // the check leaves no tour current, and the flag reaches the file
        Assert.Null(g.contenuto);
        var file = JsonCodec.Decode<MyTours>(File.ReadAllText(h.PathOf("Contenuti.ini")))!;
        Assert.Equal(update, file.needUpdate[0]);
        // tours not installed are registered but not checked
        Assert.False(File.Exists(h.PathOf("ContenutiConfig/Museo.txt")));
    }

    [Fact]
    public async Task A_configuration_not_on_the_device_is_saved_as_it_is()
    {
        await using var server = await FixtureServer.StartAsync();
        using var h = new CatalogHost(server.BaseUrl, settings: server.Settings);
        Assert.True(h.G.ScaricaContenutoConfig("DLC/ContenutiConfig/Castello.txt"));
        Assert.True(h.Log.Contains("ContenutoConfig Castello.txt downloaded!"));
        Assert.False(File.Exists(h.PathOf("ContenutiConfig/Castello.txt_NEW")));
        Assert.False(h.G.ScaricaContenutoConfig("DLC/ContenutiConfig/Manca.txt"));
        Assert.True(h.Log.ContainsPart("ContenutoConfig download error\nHTTP/1.1 404"));
        Assert.False(h.G.ScaricaContenutoConfig("DLC/ContenutiConfig/.."));
        var secret = Path.Combine(h.Root, "secret.txt");
        File.WriteAllText(secret, "{\"nome\":\"x\"}");
        Assert.False(h.G.ScaricaContenutoConfig("file://" + secret));
        Assert.False(File.Exists(h.PathOf("ContenutiConfig/secret.txt")));
    }

    [Fact]
    public async Task Registration_needs_the_server_and_keeps_tours_already_known()
    {
        await using var server = await FixtureServer.StartAsync();
        using var h = new CatalogHost(server.BaseUrl, connected: false, settings: server.Settings);
        // Run returns true without a connection too; the refusal shows only in the log and in the
        // list that stays empty.
        Assert.True(h.Run(h.G.RegistraContenutiStore(ServerApi.CatalogUrl(true))));
        Assert.True(h.Log.Contains(LogLevel.Error, "Not connected!"));
        Assert.Empty(h.G.Tours.ContenutiName);

        h.G.Connected = true;
        // Museo is known beforehand with a scene name of its own. Registration must neither add it
        // twice nor overwrite that scene, hence the check on "Vecchia" at index 0.
        h.G.aggiungiContenuto(12, "Museo", "Vecchia", "p", "Qui", true, "Museum", "Here");
        Assert.True(h.Run(h.G.RegistraContenutiStore(ServerApi.CatalogUrl(false))));
        Assert.Equal(["Museo", "Castello"], h.G.Tours.ContenutiName); // the published catalog, without the draft
        Assert.Equal("Vecchia", h.G.Tours.ContenutiScena[0]);
        Assert.True(File.Exists(h.PathOf("Icone/7.png")));
    }
}
