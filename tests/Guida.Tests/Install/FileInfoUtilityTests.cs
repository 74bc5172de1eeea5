/*
 * Checks how FileInfoUtility sorts a server's answer into a size map or an error text, how it
 * reports a failed request and a missing address, and how it converts dates to Unix time and back.
 */
using Guida.Engine;

namespace Guida.Tests.Install;

public class FileInfoUtilityTests
{
    /// <summary>
    /// After "OK", a part counts only as name&gt;number, so "broken", "c&gt;d&gt;e" and
    /// "x&gt;notanumber" are dropped without an error. 9000000000 needs more than 32 bits. A bare
    /// "ERR" still calls the error action, with empty text.
    /// </summary>
    [Theory]
    [InlineData("OK|a.dds>120|b.ogg>9000000000", "a.dds=120;b.ogg=9000000000", null)]
    [InlineData("OK\r\n|a>1|broken|c>d>e|x>notanumber", "a=1", null)]
    [InlineData("ERR|Credenziali errate", null, "Credenziali errate")]
    [InlineData("ERR", null, "")]
    public void Answers_go_to_the_right_action(string body, string? map, string? error)
    {
        string? gotMap = null, gotError = null;
        FileInfoUtility.Interpreta(body, m => gotMap = string.Join(";", m.Select(p => p.Key + "=" + p.Value)), e => gotError = e);
        Assert.Equal(map, gotMap);
        Assert.Equal(error, gotError);
    }

    [Fact]
    public async Task Query_against_a_server_and_its_transport_error()
    {
        await using var rig = await InstallRig.StartAsync();
        string? error = null;
        var u = FileInfoUtility.Initialize().SetUrl(rig.Server.BaseUrl + "DLC/none.php").SetCredential("a@b.it", "pw").OnError(e => error = e);
        u.GetFileInfo();
        Assert.True(rig.Host.StepUntil(() => error != null, 300));
        Assert.StartsWith("HTTP/1.1 4", error);
        // The helper's node must be gone shortly after it has reported.
        rig.Host.Step(2);
        Assert.Null(rig.Host.TryFind("FileInfoUtility"));

        FileInfoUtility.Initialize().GetFileInfo();
        Assert.True(rig.Log.Contains("Url is not assigned, use SetUrl( url ) to set it. "));
    }

    [Fact]
    public void Unix_time_stamps()
    {
        // One day is 86400 s, plus 59 s; the 900 ms are cut off, not rounded up.
        Assert.Equal(86400 + 59, FileInfoUtility.DateTiemeToUnixTimeStamp(new DateTime(1970, 1, 2, 0, 0, 59, 900, DateTimeKind.Utc)));
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), FileInfoUtility.UnixTimeStampToDateTime(1_000_000_000).ToUniversalTime());
    }
}
