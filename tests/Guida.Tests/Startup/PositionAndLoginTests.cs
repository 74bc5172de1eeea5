/*
 * Runs the start-up screen through its position request, its check of a remembered login and its
 * retry after a lost connection. Each test starts a FixtureServer, builds an AppRig on its
 * settings, prepares accounts or a login file, and only then calls Start. From there it alternates
 * clicks with RunUntil, which steps the app's clock until a condition holds. Results are read from
 * the global state, the log, the visible nodes and the data folder. The server must be running
 * before the rig is built, because the rig takes the server's settings.
 */
using Guida.Devices;
using Guida.Engine;

namespace Guida.Tests.Startup;

/// <summary>The position reading and the verification of a remembered login during start-up.</summary>
public class PositionAndLoginTests
{
    /// <summary>
    /// Each row names a failing location source, the text that HomePos then carries in place of
    /// coordinates, and the log line explaining it. The permission itself is granted in each row,
    /// so only the reading fails.
    /// </summary>
    [Theory]
    [InlineData(LocationSource.Off, "LocationService not active", "LocationService not active!")]
    [InlineData(LocationSource.NoFix, "Timed out", "Timed out for location estimation")]
    [InlineData(LocationSource.Fail, "Failed status: Failed", "Unable to determine device location. Failed with status Failed")]
    public async Task Without_a_position_the_start_goes_on_and_says_why(LocationSource source, string homePos, string logLine)
    {
        await using var server = await FixtureServer.StartAsync();
        using var app = new AppRig(server.Settings, permissions: PermissionMode.Ask, location: new DesktopLocation(source));
        app.Start();
        Assert.True(app.RunUntil(() => app.Host.IsShown("pannelloIstruzioni"), 10));
        app.Host.Click("pulsanteProcedi");
        app.Host.Click("PermissionAllow");

        double before = app.Host.Engine.Clock.Now;
        // HomePos is filled on failure too, so a non-empty value marks the end of the attempt,
        // whether or not a position was found.
        Assert.True(app.RunUntil(() => app.G.HomePos.Length > 0, 30));
        double waited = app.Host.Engine.Clock.Now - before;
        Assert.Equal(homePos, app.G.HomePos);
        Assert.True(app.G.locationServiceDisabledByUser);
        // 999 lies outside the ±180 degrees of a longitude, so it cannot be mistaken for a real
        // reading.
        Assert.Equal(999f, app.G.HomePosLon);
        Assert.Contains(app.Log.Lines, l => l.Text == logLine);
        if (source == LocationSource.NoFix) Assert.InRange(waited, 14.9, 15.6); // fifteen one-second waits
        else Assert.True(waited < 2);
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 20));
    }

    /// <summary>
    /// Walks through three clicks on pulsanteProcedi: a refusal that shows the settings button, a
    /// click that opens the settings without a dialog, and a last one that is allowed and lets the
    /// start go on to the home scene.
    /// </summary>
    [Fact]
    public async Task A_refused_permission_keeps_the_sheet_and_a_second_refusal_opens_the_settings()
    {
        await using var server = await FixtureServer.StartAsync();
        using var app = new AppRig(server.Settings, permissions: PermissionMode.Ask);
        app.Start();
        Assert.True(app.RunUntil(() => app.Host.IsShown("pannelloIstruzioni"), 10));
        var permessi = Component.FindObjectOfType<GestionePermessiNew>()!;

        app.Host.Click("pulsanteProcedi");
        Assert.True(app.Host.Click("PermissionDeny"));
        Assert.True(app.Host.IsShown("accessoNegatoText"));
        Assert.True(app.Host.IsShown("pulsanteImpostazioni"));
        Assert.False(permessi.firstClicked);
        Assert.False(app.Log.ContainsPart("App settings opened"));

        // the refusal is remembered: asking again answers at once and leads to the settings page
        app.Host.Click("pulsanteProcedi");
        Assert.False(app.Host.IsShown("PermissionDialog"));
        Assert.True(app.Log.ContainsPart("App settings opened"));
        // Once the settings have been opened the permission reads as not asked, which is why the
        // next click on pulsanteProcedi can bring up a dialog with PermissionAllow again.
        Assert.Equal(PermissionState.NotAsked, app.Permissions.StateOf(Permission.FineLocation));
        // Two seconds pass with no answer: the scene must not change and no position text may
        // appear, so the start is still waiting for the user.
        app.Host.Advance(2);
        Assert.Equal(LogoScreen.Scena, app.Scene);
        Assert.Equal("", app.G.HomePos);

        app.Host.Click("pulsanteProcedi");
        Assert.True(app.Host.Click("PermissionAllow"));
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 20));
    }

    /// <summary>
    /// Posts the account form straight to the server, without the app, and returns the reply body,
    /// which callers compare with "OK". The developer flag is not part of the form; it is set in
    /// the server's store after the post, when the account is there to carry it.
    /// </summary>
    static async Task<string> CreateAccount(FixtureServer server, string email, string password, bool developer)
    {
        using var http = new HttpClient();
        var s = server.Settings;
        var res = await http.PostAsync(s.CreateAccountUrl, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["WriterUserPost"] = s.WriterUser, ["WriterPassPost"] = s.WriterPassword, ["AccountEmailPost"] = email,
            ["AccountPasswordPost"] = password, ["AccountAliasPost"] = "", ["AccountNomePost"] = "Anna",
            ["AccountCognomePost"] = "Rossi", ["AccountNascitaPost"] = "1990-01-01", ["AccountPaesePost"] = "Italia",
            ["AccountGenderPost"] = "F", ["AccountTipoPost"] = "APP",
        }));
        var body = await res.Content.ReadAsStringAsync();
        if (developer) server.Server.Store.SetFlags(email, developer: true);
        return body;
    }

    /// <summary>
    /// Writes the login file through a temporary GestoreAccountLogin and destroys its node at once,
    /// so the start-up has to take the login from the file and not from this component. Call it
    /// after the rig exists and before Start; with auto false the login is remembered but not used
    /// to sign in.
    /// </summary>
    static void StoreLogin(AppRig app, string user, string password, bool auto)
    {
        var login = new Node("LoginWriter").AddComponent<GestoreAccountLogin>();
        login.persistente = false;
        Assert.True(login.salvaConfig(user, password, GestoreAccountLogin.tipoAccount.APP, auto));
        login.node.Destroy();
    }

    [Fact]
    public async Task A_valid_remembered_login_ends_signed_in_with_the_profile_and_the_developer_flag()
    {
        await using var server = await FixtureServer.StartAsync();
        Assert.Equal("OK", await CreateAccount(server, "dev@example.com", "Segreta123", developer: true));
        using var app = new AppRig(server.Settings);
        StoreLogin(app, "dev@example.com", "Segreta123", auto: true);
        app.Start();
        Assert.True(app.RunUntil(() => app.Log.Contains("************ ACCOUNT VALIDO ************"), 20));
        // The server has accepted the account, yet the start-up scene is still showing: the answer
        // does not switch scenes by itself.
        Assert.Equal(LogoScreen.Scena, app.Scene);
        Assert.True(app.RunUntil(() => app.G.isLoggedIn, 5));
        double answered = app.Host.Engine.Clock.Now;
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 10));
        // Signing in is followed by a two second pause and a one second fade, so home is expected
        // about 3 seconds after the answer; the range leaves room for whole frames.
        Assert.InRange(app.Host.Engine.Clock.Now - answered, 2.9, 3.3);
        Assert.True(app.G.isDeveloper);
        Assert.Equal("dev@example.com", app.G.Email);
        Assert.Equal("APP", app.G.Tipo);
        // Reading the account file back proves that the profile was saved to disk during sign-in,
        // with the name and surname given to CreateAccount.
        Assert.True(app.G.LeggiAccountFile());
        Assert.Equal("Anna", app.G.currentAccount!.Nome);
        Assert.Equal("Rossi", app.G.currentAccount.Cognome);
    }

    [Fact]
    public async Task A_refused_remembered_login_is_deleted_and_the_wrong_account_panel_waits()
    {
        await using var server = await FixtureServer.StartAsync();
        Assert.Equal("OK", await CreateAccount(server, "anna@example.com", "Segreta123", developer: false));
        using var app = new AppRig(server.Settings);
        StoreLogin(app, "anna@example.com", "sbagliata", auto: true);
        // Set before the start so that the refusal has a Google session to end; otherwise the
        // check that the flag was cleared would prove nothing.
        app.G.isGmailSignedIn = true;
        app.Start();
        Assert.True(app.RunUntil(() => app.Host.IsShown("pannelloAccountErrato"), 20));
        Assert.True(app.Log.Contains(LogLevel.Error, "INVALID ACCOUNT"));
        Assert.False(File.Exists(Path.Combine(app.Data, GestoreAccountLogin.FileName)));
        Assert.False(app.G.isLoggedIn || app.G.isLogging || app.G.isGmailSignedIn);
        Assert.True(app.Log.Contains("Google signout..."));
        // Five seconds are longer than the usual pause and fade of about three, so a scene change
        // still pending would have happened by now. Only the click on pulsanteContinua may move
        // on.
        app.Host.Advance(5);
        Assert.Equal(LogoScreen.Scena, app.Scene);

        Assert.True(app.Host.Click("pulsanteContinua"));
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 5));
        Assert.False(app.G.isLoggedIn);
    }

    [Fact]
    public async Task A_remembered_login_without_automatic_login_goes_home_signed_out_without_asking()
    {
        await using var server = await FixtureServer.StartAsync();
        using var app = new AppRig(server.Settings);
        // No such account was created on this server, so a check could not have succeeded.
        // Reaching home with the login file still in place shows that the stored login was left
        // alone.
        StoreLogin(app, "anna@example.com", "Segreta123", auto: false);
        app.Start();
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 20));
        Assert.False(app.G.isLoggedIn);
        // The address is loaded from the file even though nobody is signed in.
        Assert.Equal("anna@example.com", app.G.Email);
        Assert.False(app.Log.ContainsPart("TIPO="));
        Assert.True(File.Exists(Path.Combine(app.Data, GestoreAccountLogin.FileName)));
    }
}

/// <summary>The error panel's retry: the start-up screen entered again, with the account clients
/// of the first visit.</summary>
public class RetryTests
{
    /// <summary>
    /// The account is created while the server still answers normally, and the fault is set before
    /// the app starts, so the first visit ends on E003. After the faults are cleared,
    /// pulsanteRiprova must lead to a full sign-in with the login stored beforehand.
    /// </summary>
    [Fact]
    public async Task Retry_after_E003_starts_again_and_signs_in_with_the_surviving_clients()
    {
        await using var server = await FixtureServer.StartAsync();
        using (var http = new HttpClient())
        {
            var s = server.Settings;
            var res = await http.PostAsync(s.CreateAccountUrl, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["WriterUserPost"] = s.WriterUser, ["WriterPassPost"] = s.WriterPassword, ["AccountEmailPost"] = "anna@example.com",
                ["AccountPasswordPost"] = "Segreta123", ["AccountAliasPost"] = "", ["AccountNomePost"] = "Anna", ["AccountCognomePost"] = "",
                ["AccountNascitaPost"] = "", ["AccountPaesePost"] = "", ["AccountGenderPost"] = "", ["AccountTipoPost"] = "APP",
            }));
            Assert.Equal("OK", await res.Content.ReadAsStringAsync());
        }
        server.Faults.Set([new Guida.Server.FaultRule("", Guida.Server.FaultKind.ResetConnection)]);
        using var app = new AppRig(server.Settings);
        var login = new Node("LoginWriter").AddComponent<GestoreAccountLogin>();
        login.persistente = false;
        login.salvaConfig("anna@example.com", "Segreta123", GestoreAccountLogin.tipoAccount.APP, true);
        login.node.Destroy();
        app.Start();
        Assert.True(app.RunUntil(() => app.Logo.codiceErrore == "E003", 20));

        // The order matters: the connection has to work again before the click, or the second
        // visit would run into the same error.
        server.Faults.Clear();
        Assert.True(app.Host.Click("pulsanteRiprova"));
        Assert.True(app.RunUntil(() => app.G.isLoggedIn, 20));
        Assert.True(app.RunUntilScene(LogoSceneManager.ScenaHome, 10));
        // Entering the screen twice must not leave two account clients behind; the one from the
        // first visit is used again.
        Assert.Single(Component.FindObjectsOfType<GestoreDatabaseAccount>());
    }
}
