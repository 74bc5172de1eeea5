/*
 * Follows the start-up screen from its first frame to the home scene, and to the codes E001, E002
 * and E003 when no catalog can be had. Each test picks a server state through FixtureServer's
 * faults or an unreachable address, starts an AppRig and waits for a scene or for codiceErrore to
 * be filled. Tests about saved data run several rigs one after another on one data folder, so that
 * what the first run wrote decides how the next one ends. ErrorText gives the expected message,
 * and ErrorPanelText reads the shown one once the dictionary is ready.
 */
using Guida.Devices;
using Guida.Engine;
using Guida.Server;

namespace Guida.Tests.Startup;

/// <summary>The start-up screen from launch to the home page against the reference server, and its
/// three ways of stopping without a catalog.</summary>
public class StartupSequenceTests
{
    /// <summary>
    /// E003 has a dictionary entry of its own that already includes the code. Other codes get the
    /// general text with the code on a second line, so E001 in Italian gives "Elenco dei tour non
    /// disponibile." and then "E001".
    /// </summary>
    static string ErrorText(string code) => code == "E003"
        ? (Lingua.Inglese ? "No connection.\nE003" : "Nessuna connessione.\nE003")
        : (Lingua.Inglese ? "The list of tours is not available." : "Elenco dei tour non disponibile.") + "\n" + code;

    /// <summary>The error panel's text once the dictionary is in: the preinstalled copy that brings it
    /// runs beside the start-up, so a quick failure can show the app's own wording for a few frames
    /// before the panel takes the dictionary's.</summary>
    static string ErrorPanelText(AppRig app)
    {
        Assert.True(app.RunUntil(() => Lingua.Instance.ready, 10), "the dictionary never arrived");
        app.Host.Step(); // the panel reads the dictionary on the frame after it is ready
        return app.Shown("testoErroreGenerico");
    }

    [Fact]
    public async Task Online_start_asks_for_the_position_registers_the_catalog_and_fades_home()
    {
        await using var server = await FixtureServer.StartAsync();
        using var app = new AppRig(server.Settings, permissions: PermissionMode.Ask);
        app.Start();

        Assert.True(app.RunUntil(() => app.Host.IsShown("pannelloIstruzioni"), 10), "the position sheet never showed");
        Assert.True(app.G.Connected);
        Assert.True(app.Log.Contains("CONNECTED!"));
        Assert.True(app.Log.Contains("TRY TO UPDATE LANGUAGES DICTIONARY...DONE... RESULT: True"));
        // The app's own sheet comes first; the system's dialog may appear only after the user has
        // clicked pulsanteProcedi.
        Assert.False(app.Host.IsShown("PermissionDialog"));
        // nothing goes on while the sheet waits
        app.Host.Advance(3);
        Assert.Null(app.G.contenutiStore);

        Assert.True(app.Host.Click("pulsanteProcedi"));
        Assert.True(app.Host.IsShown("PermissionDialog"));
        Assert.True(app.Host.Click("PermissionAllow"));
        Assert.Equal(PermissionState.Granted, app.Permissions.StateOf(Permission.FineLocation));
        Assert.False(app.Host.IsShown("pannelloIstruzioni"));
        // This message marks normal progress but is logged at Error level, and the level is part
        // of the match.
        Assert.True(app.Log.Contains(LogLevel.Error, "InizializzazioneApp partita"));

        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 20));
        var g = app.G;
        Assert.StartsWith("Lat: 45", g.HomePos);
        Assert.False(g.locationServiceDisabledByUser);
        Assert.Equal(45f, g.HomePosLat, 3);

        var store = g.contenutiStore!;
        Assert.Equal(["Castello", "Bozza", "Museo"], store.Nome);
        // Only Bozza has wip in the catalog; for the other two the missing field must be read as
        // false.
        Assert.Equal([false, true, false], store.isWIP);
        Assert.All(store.Icona, Assert.NotNull);
        Assert.True(PlayerPrefs.HasKey(GlobalVar.StoreContentKey));
        // The marker keeps the catalog's posGPS text as it is, not a parsed pair of numbers.
        Assert.Equal("45.0027,9.0", g.markersContenuti["Castello"]);
        foreach (var id in new[] { 7, 9, 12 })
        {
            Assert.True(File.Exists(Path.Combine(app.Data, "Icone", id + ".png")));
            Assert.True(File.Exists(Path.Combine(app.Data, "Icone", id + "_Copertina.jpg")));
        }

        // registration runs beside the fade and ends on its own
        Assert.True(app.RunUntil(() => File.Exists(Path.Combine(app.Data, "Contenuti.ini")), 5));
        Assert.Equal(["Castello", "Bozza", "Museo"], g.Tours.ContenutiName);
        // The catalog gives ContenutoHome for all three tours. Bozza is in preparation, so
        // registration replaces its scene with WIP.
        Assert.Equal(["ContenutoHome", "WIP", "ContenutoHome"], g.Tours.ContenutiScena);
        Assert.Equal([7, 9, 12], g.Tours.ContenutiIconeID);
        Assert.All(g.Tours.ContenutiScaricato, Assert.False);
        Assert.False(g.isLoggedIn);
    }

    /// <summary>
    /// Time is counted from the log line of the login check, the last step of the sequence.
    /// </summary>
    [Fact]
    public async Task The_fade_starts_two_seconds_after_the_sequence_ends_and_lasts_one_second()
    {
        await using var server = await FixtureServer.StartAsync();
        using var app = new AppRig(server.Settings);
        app.Start();
        Assert.True(app.RunUntil(() => app.Log.ContainsPart("AUTOLOGIN VERIFICATION"), 20));
        var fade = app.Host.Get<Image>("pannelloDissolvenza");
        Assert.Equal(0f, fade.color.a);
        // At 1.9 seconds the pause is not over, so the panel is still fully transparent.
        app.Host.Advance(1.9);
        Assert.Equal(0f, fade.color.a);
        Assert.Equal(LogoScreen.Scena, app.Scene);
        // Now 2.5 seconds have passed: half a second into a one second fade, so alpha should be
        // near 0.5. The range allows for frame rounding, and the scene must change within the next
        // second.
        app.Host.Advance(0.6);
        Assert.InRange(fade.color.a, 0.3f, 0.7f);
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 1.0));
    }

    /// <summary>
    /// The flag is switched after the first frame and still decides the scene, because the home
    /// scene is chosen at the end of the sequence.
    /// </summary>
    [Fact]
    public async Task NuovaInterfaccia_off_loads_the_older_home()
    {
        await using var server = await FixtureServer.StartAsync();
        using var app = new AppRig(server.Settings);
        app.Start(l => l.NuovaInterfaccia = false);
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHomeVecchia, 20));
    }

    /// <summary>
    /// With no server and an empty data folder there is nothing to show, so the screen has to stop.
    /// </summary>
    [Fact]
    public void Unreachable_server_without_a_saved_catalog_stops_on_E003()
    {
        using var app = new AppRig(FixtureServer.Unreachable());
        app.Start();
        Assert.True(app.RunUntil(() => app.Logo.codiceErrore.Length > 0, 20));
        Assert.Equal("E003", app.Logo.codiceErrore);
        Assert.True(app.Log.Contains("NOT CONNECTED!"));
        Assert.True(app.Host.IsShown("pannelloErroreGenerico"));
        Assert.Equal(ErrorText("E003"), ErrorPanelText(app));
        Assert.True(app.Log.Contains(LogLevel.Error, "Offline and can't find any saved StoreContent!"));
        Assert.False(app.G.isLoggedIn || app.G.isLogging);
        // A scene change left pending would come within about three seconds, so five are enough to
        // show that the error really holds the screen.
        app.Host.Advance(5);
        Assert.Equal(LogoScreen.Scena, app.Scene);

        Assert.True(app.Host.Click("pulsanteChiudi"));
        Assert.True(app.Log.Contains(LogLevel.Error, "Applicazione terminata"));
        // Closing only raises a request to quit, which the test can read while the engine is still
        // there.
        Assert.True(app.Host.Engine.QuitRequested);
    }

    [Fact]
    public async Task A_catalog_that_keeps_failing_past_the_time_limit_stops_on_E002()
    {
        await using var server = await FixtureServer.StartAsync();
        // every attempt hangs for a while and is then dropped: the load outlives the screen's limit
        server.Faults.Set([new FaultRule("DBquery/GetStoreList*.php", FaultKind.Stall, DelayMs: 300)]);
        using var app = new AppRig(server.Settings);
        // The limit is cut to two seconds so that it runs out while the load is still trying.
        app.Start(l => l.secondiTimeoutCaricamentoStore = 2);
        Assert.True(app.RunUntil(() => app.Logo.codiceErrore.Length > 0, 30));
        Assert.Equal("E002", app.Logo.codiceErrore);
        // The load is still under way when the panel appears. That separates E002 from E001, where
        // the load itself has given up.
        Assert.True(app.G.isUpdatingStore);
        Assert.Equal(ErrorText("E002"), ErrorPanelText(app));
    }

    /// <summary>
    /// Three runs share one data folder. The first fails with nothing saved and stops on E001; the
    /// second works and saves the catalog; the third meets the same fault as the first but reaches
    /// home with the saved copy.
    /// </summary>
    [Fact]
    public async Task A_failing_catalog_stops_on_E001_the_first_time_and_goes_on_with_the_saved_one_later()
    {
        await using var server = await FixtureServer.StartAsync();
        // The folder is made here and not by a rig, so it outlives each of them; the finally block
        // removes it.
        var data = Path.Combine(Path.GetTempPath(), "guida-startup-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            server.Faults.Set([new FaultRule("DBquery/GetStoreList*.php", FaultKind.Http500)]);
            using (var first = new AppRig(server.Settings, data))
            {
                first.Start();
                Assert.True(first.RunUntil(() => first.Logo.codiceErrore.Length > 0, 30));
                Assert.Equal("E001", first.Logo.codiceErrore);
                Assert.True(first.Log.Contains(LogLevel.Error, "Unable to get store list. Check your connection"));
                // The attempts must be used up before the error is shown, so this line proves that
                // the load retried rather than stopping at the first failure.
                Assert.True(first.Log.Contains(LogLevel.Error, "RETRY LEFT: 0"));
                Assert.Equal(ErrorText("E001"), ErrorPanelText(first));
            }
            server.Faults.Clear();
            using (var second = new AppRig(server.Settings, data))
            {
                second.Start();
                Assert.True(second.RunUntilScene(LogoSceneManager.ScenaHome, 30));
            }
            server.Faults.Set([new FaultRule("DBquery/GetStoreList*.php", FaultKind.Http500)]);
            using (var third = new AppRig(server.Settings, data))
            {
                third.Start();
                // The message reads the manager with ?. because it is built even on success, when
                // the start-up scene has already gone.
                Assert.True(third.RunUntilScene(LogoSceneManager.ScenaHome, 30), "stopped on " + third.Logo?.codiceErrore);
                Assert.Equal(["Castello", "Bozza", "Museo"], third.G.contenutiStore!.Nome);
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async Task Offline_start_after_an_online_one_uses_the_saved_catalog_and_the_stored_login()
    {
        var data = Path.Combine(Path.GetTempPath(), "guida-startup-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The rig is disposed before the server, in reverse order of creation. The login is
            // saved only after home was reached, so this online run never checks it.
            await using (var server = await FixtureServer.StartAsync())
            using (var online = new AppRig(server.Settings, data))
            {
                online.Start();
                Assert.True(online.RunUntilScene(LogoSceneManager.ScenaHome, 20));
                // Registration goes on beside the fade, so the test waits for Contenuti.ini before
                // closing; without it the offline run would lack its tours.
                Assert.True(online.RunUntil(() => File.Exists(Path.Combine(data, "Contenuti.ini")), 5));
                // a login written by a login panel, checked by nobody while offline
                GestoreAccountLogin.Trova()!.salvaConfig("anna@example.com", "segreta", GestoreAccountLogin.tipoAccount.GMAIL, true);
            }
            using var offline = new AppRig(FixtureServer.Unreachable(), data);
            offline.Start();
            Assert.True(offline.RunUntilScene(LogoSceneManager.ScenaHome, 20));
            Assert.True(offline.Log.Contains("NOT CONNECTED!"));
            Assert.True(offline.Log.Contains("LOADED SAVED PACKAGE LIST!"));
            Assert.True(offline.Log.Contains("AUTOLOGIN VERIFICATION...OFFLINE..."));
            Assert.True(offline.Log.Contains(LogLevel.Warning, "Connessione assente. Modalità offline."));
            Assert.False(offline.G.Connected);
            Assert.Equal(["Castello", "Bozza", "Museo"], offline.G.contenutiStore!.Nome);
            Assert.Equal(3, offline.G.Tours.ContenutiName.Length);
            // Offline, the stored login is accepted as it stands: this account was never created
            // on the server, yet the user counts as signed in with the saved address and type.
            Assert.True(offline.G.isLoggedIn);
            Assert.Equal("anna@example.com", offline.G.Email);
            Assert.Equal("GMAIL", offline.G.Tipo);
            Assert.True(offline.Log.Contains(LogLevel.Error, "Not connected!"));
        }
        finally { Directory.Delete(data, true); }
    }
}
