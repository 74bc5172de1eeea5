/*
 * Checks how settings turn into ContentServerOptions and that secrets stay out of the log.
 * ScriptPath reduces a configured URL to a path, ApplyDeployment lays deployment values over the
 * defaults, and FromConfiguration reads "Server:" keys and rejects a malformed fault. These tests
 * need no server; only the log test starts one and sends it real requests.
 */
using Guida.Engine;
using Microsoft.Extensions.Configuration;

namespace Guida.Server.Tests;

public class SettingsTests
{
    /// <summary>
    /// Scheme, host and leading slash are dropped. An empty URL, or one with only a host, leaves no
    /// path, so the fallback given as second argument is used.
    /// </summary>
    [Theory]
    [InlineData("https://museo.example.org/DBquery/Crea.php", "DBquery/Crea.php")]
    [InlineData("/api/login.php", "api/login.php")]
    [InlineData("DBquery/X.php", "DBquery/X.php")]
    [InlineData("", "DBquery/CreaAccount.php")]
    [InlineData("https://museo.example.org/", "DBquery/CreaAccount.php")]
    public void Script_urls_become_paths_under_the_base_url(string url, string path) =>
        Assert.Equal(path, ServerSettings.ScriptPath(url, "DBquery/CreaAccount.php"));

    [Fact]
    public void Deployment_values_win_and_unset_ones_keep_the_defaults()
    {
        var d = new DeploymentSettings
        {
            ReaderUser = "museo", WriterPassword = "w-secret", LoginCheckUrl = "https://m.example.org/acc/check.php",
            Extra = new(StringComparer.OrdinalIgnoreCase)
            {
                ["Server:Urls"] = "http://0.0.0.0:8080", ["Server:RequireActivation"] = "true", ["Server:MaxUploadBytes"] = "1234",
                ["Server:Faults:0"] = "DLC/**=Http500,share=0.1", ["Server:Faults:1"] = "=Slow,delay=50",
            },
        };
        var o = new ContentServerOptions().ApplyDeployment(d);
        var defaults = new ContentServerOptions();
        // Reader user and writer password are set, the other two are not: each value is replaced
        // on its own, not as a pair.
        Assert.Equal(("museo", defaults.ReaderPassword, defaults.WriterUser, "w-secret"), (o.ReaderUser, o.ReaderPassword, o.WriterUser, o.WriterPassword));
        Assert.Equal("acc/check.php", o.VerifyAccountPath);
        Assert.Equal(defaults.CreateAccountPath, o.CreateAccountPath);
        Assert.Equal(("http://0.0.0.0:8080", true, 1234L), (o.Urls, o.RequireActivation, o.MaxUploadBytes));
        // A fault reads as pattern=kind followed by options. The first has share 0.1; the second
        // has an empty pattern, so its share is the default 1 and its delay 50. Their order
        // follows the key index.
        Assert.Equal([new FaultRule("DLC/**", FaultKind.Http500, 0.1), new FaultRule("", FaultKind.Slow, 1, 50)], o.Faults);
    }

    [Fact]
    public void A_bad_fault_in_the_settings_is_reported()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection([new("Server:Faults:0", "DLC/**=Boom")]).Build();
        var e = Assert.Throws<FormatException>(() => ServerSettings.FromConfiguration(config));
        // The message must name the rejected word, so that the wrong setting can be found.
        Assert.Contains("Boom", e.Message);
    }

    [Fact]
    public async Task Passwords_and_credentials_never_reach_the_log()
    {
        // Capturing begins before the server starts, so its first lines are checked too.
        using var log = Log.Capture();
        await using var t = await TestServer.StartAsync(o => o with { LogRequests = true });
        await t.CreateAccount("log@example.com", "pw-in-clear-1");
        await t.Verify("log@example.com", "pw-in-clear-2");
        await t.Post("DBquery/SostituisciPasswordNew.php", ("AccountEmailPost", "log@example.com"), ("AccountOldPass", "pw-in-clear-1"), ("AccountNewPass", "pw-in-clear-3"));
        await t.PostText("DBquery/SendMailNew.php", ("AccountEmailPost", "log@example.com"));
        // The token in the mail is as secret as a password, and it travels in the query string of
        // the next request, where logging the full URL would expose it.
        var token = System.Text.RegularExpressions.Regex.Match(t.Mails()[0], "token=([A-Za-z0-9_-]+)").Groups[1].Value;
        await t.Client.GetStringAsync(t.BaseUrl + "account/reset?token=" + token);
        // Proves that requests are being logged; on an empty log the checks below would pass
        // without meaning anything.
        Assert.Contains(log.Texts, l => l.Contains("/DBquery/VerificaAccount.php"));
        // The three passwords share the prefix "pw-in-clear", so one search covers them.
        foreach (var secret in new[] { "pw-in-clear", t.Options.WriterPassword, t.Options.ReaderPassword, token })
            Assert.DoesNotContain(log.Texts, l => l.Contains(secret));
    }
}
