/*
 * Checks how a login is saved to disk, read back and deleted, and which login and logout buttons
 * show when nobody has signed in. Each test builds its own Rig, which installs the cipher key
 * before it creates the login component, then works on that component and on the file it uses.
 * Tests of odd files write the text themselves, using GlobalVar.Encrypt where the reader must be
 * able to decrypt it. Disposing the Rig disposes its host.
 */
using Guida.Engine;
using Guida.Tests.Startup;

namespace Guida.Tests.Accounts;

/// <summary>The stored login file: its four lines, the cipher, and the readings of odd files.</summary>
public class StoredLoginTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly GestoreAccountLogin Login;
        public string File => Path.Combine(Host.DataFolder, GestoreAccountLogin.FileName);

        public Rig()
        {
            // The key and IV must be in place before a test calls GlobalVar.Encrypt, salvaConfig
            // or leggiConfig, as they all depend on the same pair.
            GlobalVar.UseDeployment(new DeploymentSettings { AesKey = FixtureServer.Key, AesIv = FixtureServer.Iv });
            Login = new Node("Login", Host.NewRoot()).AddComponent<GestoreAccountLogin>();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The type is stored as a word in the third line, and the round trip loses one value: APPLE is
    /// written as APP and so comes back as APP.
    /// </summary>
    [Theory]
    [InlineData(GestoreAccountLogin.tipoAccount.APP, "APP", GestoreAccountLogin.tipoAccount.APP)]
    [InlineData(GestoreAccountLogin.tipoAccount.APPLE, "APP", GestoreAccountLogin.tipoAccount.APP)]
    [InlineData(GestoreAccountLogin.tipoAccount.GMAIL, "GMAIL", GestoreAccountLogin.tipoAccount.GMAIL)]
    [InlineData(GestoreAccountLogin.tipoAccount.FACEBOOK, "FACEBOOK", GestoreAccountLogin.tipoAccount.FACEBOOK)]
    public void A_saved_login_reads_back_with_its_type(GestoreAccountLogin.tipoAccount saved, string line3, GestoreAccountLogin.tipoAccount read)
    {
        using var r = new Rig();
        Assert.True(r.Login.salvaConfig("anna@example.com", "pàss wörd", saved, true));
        var lines = System.IO.File.ReadAllText(r.File).Split('\n');
        // Exactly four pieces also means no newline after the last line, which would add an empty
        // fifth piece.
        Assert.Equal(4, lines.Length);
        Assert.Equal(line3, lines[2]);
        Assert.Equal("true", lines[3]);
        Assert.DoesNotContain("anna", lines[0]);
        Assert.Equal("anna@example.com", GlobalVar.Decrypt(lines[0]));
        Assert.True(r.Login.leggiConfig());
        Assert.Equal(("anna@example.com", "pàss wörd", read, true), (r.Login.Username, r.Login.Password, r.Login.accountType, r.Login.autoLogIn));
    }

    /// <summary>
    /// The fourth line is matched by case, and a mismatch only switches automatic login off while
    /// the read still succeeds. Code that wrote a bool with ToString() would store "True" and lose
    /// the setting.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    public void Only_an_exact_true_turns_automatic_login_on(string line4, bool auto)
    {
        using var r = new Rig();
        System.IO.File.WriteAllText(r.File, GlobalVar.Encrypt("u") + "\n" + GlobalVar.Encrypt("p") + "\nAPP\n" + line4);
        Assert.True(r.Login.leggiConfig());
        Assert.Equal(auto, r.Login.autoLogIn);
    }

    [Fact]
    public void Missing_short_or_foreign_files_read_as_no_login()
    {
        using var r = new Rig();
        Assert.False(r.Login.leggiConfig());
        Assert.True(r.Host.Log.Contains(LogLevel.Error, "Unable to find configPath!"));
        System.IO.File.WriteAllText(r.File, GlobalVar.Encrypt("u") + "\n" + GlobalVar.Encrypt("p") + "\nAPP");
        Assert.False(r.Login.leggiConfig());
        // Four lines this time, so the count is right, but the first two did not come from
        // GlobalVar.Encrypt and the read has to fail on them.
        System.IO.File.WriteAllText(r.File, "bm90IG91ciBrZXk=\nbm90IG91ciBrZXk=\nAPP\ntrue");
        Assert.False(r.Login.leggiConfig());
        Assert.Equal("", r.Login.Username);
    }

    [Fact]
    public void Deleting_removes_the_file_once_and_then_reports_it_missing()
    {
        using var r = new Rig();
        r.Login.salvaConfig("u", "p", GestoreAccountLogin.tipoAccount.APP, false);
        Assert.True(r.Login.cancellaConfig());
        Assert.False(System.IO.File.Exists(r.File));
        Assert.False(r.Login.cancellaConfig());
        Assert.True(r.Host.Log.Contains(LogLevel.Error, "File config non trovato. Impossibile cancellare file"));
    }

    [Fact]
    public void The_login_buttons_follow_the_sign_in_state()
    {
        using var r = new Rig();
        r.Host.Engine.Scenes.Register("LOGIN", root => new Node("Accesso", root));
        var root = r.Host.NewRoot("Schermo");
        var c = root.AddComponent<GestisciPulsantiLoginLogout>();
        c.pulsanteLogin = new Node("Login", root);
        c.PulsanteLogout = new Node("Logout", root);
        c.DisableMyTours = new Node("CoperturaTour", root);
        // Set beforehand so that the check after the click proves the key was removed, rather than
        // absent from the start.
        PlayerPrefs.SetInt("SaltaIstruzioniLogin", 1);
        r.Host.Step();
        Assert.True(c.pulsanteLogin.activeSelf);
        Assert.False(c.PulsanteLogout.activeSelf);
        Assert.True(c.DisableMyTours.activeSelf);
        c.onClickPulsanteLogin();
        r.Host.Step();
        Assert.False(PlayerPrefs.HasKey("SaltaIstruzioniLogin"));
        Assert.Equal("LOGIN", r.Host.Engine.Scenes.activeSceneName);
    }
}
