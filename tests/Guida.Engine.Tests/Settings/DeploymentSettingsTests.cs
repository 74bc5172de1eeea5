using System.Collections;

namespace Guida.Engine.Tests.Settings;

public sealed class DeploymentSettingsTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("guida-settings-").FullName;
    string Program => Dir("program");
    string Data => Dir("data");

    string Dir(string name)
    {
        var d = Path.Combine(root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose() => Directory.Delete(root, true);

    DeploymentSettings Load(string[] args, IDictionary? env = null) =>
        DeploymentSettings.Load(args, Data, Program, env ?? new Hashtable());

    [Fact]
    public void Each_source_overrides_the_ones_before_it()
    {
        File.WriteAllText(Path.Combine(Program, "appsettings.json"),
            """{ "ServerBaseUrl": "https://program/", "ReaderUser": "p", "UploadUrl": "p", "GoogleClientId": "p", "LoginCheckUrl": "p", "CameraImage": "p.jpg" }""");
        File.WriteAllText(Path.Combine(Data, "appsettings.json"),
            """{ "ReaderUser": "d", "UploadUrl": "d", "GoogleClientId": "d", "LoginCheckUrl": "d" }""");
        var explicitFile = Path.Combine(root, "deploy.json");
        File.WriteAllText(explicitFile, """{ "UploadUrl": "f", "GoogleClientId": "f", "LoginCheckUrl": "f" }""");
        var env = new Hashtable { ["GUIDA__GoogleClientId"] = "e", ["GUIDA__LoginCheckUrl"] = "e", ["GUIDA__Position"] = "45.1,7.6", ["OTHER"] = "x" };

        var s = Load(new[] { "run", "--settings", explicitFile, "--login-check-url", "c" }, env);

        Assert.Equal("https://program/", s.ServerBaseUrl);
        Assert.Equal("d", s.ReaderUser);
        Assert.Equal("f", s.UploadUrl);
        Assert.Equal("e", s.GoogleClientId);
        Assert.Equal("c", s.LoginCheckUrl);
        Assert.Equal("p.jpg", s.Get("cameraimage"));
        Assert.Equal("45.1,7.6", s.Get("Position"));
        Assert.False(s.Extra.ContainsKey("OTHER"));
        Assert.False(s.Extra.ContainsKey("settings"));
        Assert.Empty(s.Problems);
    }

    [Theory]
    [InlineData("--ServerBaseUrl", "https://a/")]
    [InlineData("--server-base-url", "https://a/")]
    [InlineData("--server-base-url=https://a/", null)]
    [InlineData("--ServerBaseUrl=https://a/", null)]
    public void Command_line_takes_both_spellings(string option, string? value)
    {
        var args = value == null ? new[] { "run", option } : new[] { "run", option, value };
        Assert.Equal("https://a/", Load(args).ServerBaseUrl);
    }

    [Fact]
    public void A_broken_file_is_reported_and_skipped()
    {
        File.WriteAllText(Path.Combine(Program, "appsettings.json"), """{ "ServerBaseUrl": "https://ok/" }""");
        File.WriteAllText(Path.Combine(Data, "appsettings.json"), """{ "ReaderPassword": "hunter2-secret", """);
        using var log = Log.Capture();
        var s = Load(new[] { "--settings", Path.Combine(root, "absent.json") });

        Assert.Equal("https://ok/", s.ServerBaseUrl);
        Assert.Equal(2, s.Problems.Count);
        Assert.Contains(s.Problems, p => p.StartsWith("Cannot read settings file '" + Path.Combine(Data, "appsettings.json")));
        Assert.Contains(s.Problems, p => p.Contains("absent.json' not found"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("hunter2"));
    }

    public static TheoryData<string, byte[]?> Blocks => new()
    {
        { "00112233445566778899aabbccddeeff", Convert.FromHexString("00112233445566778899AABBCCDDEEFF") },
        { Convert.ToBase64String(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray()), Enumerable.Range(1, 16).Select(i => (byte)i).ToArray() },
        { "utf8:Sedici byte!!!!!", "Sedici byte!!!!!"u8.ToArray() },
        { "utf8:quindici byte.", null },                                  // 14 bytes of text
        { "00112233445566778899aabbccddee", null },                       // 15 bytes of hex
        { Convert.ToBase64String(Enumerable.Range(100, 24).Select(i => (byte)i).ToArray()), null }, // 24 bytes
        { "not a key at all", null },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Key_and_iv_are_sixteen_bytes_in_hex_base64_or_utf8(string text, byte[]? expected)
    {
        var problems = new List<string>();
        var got = DeploymentSettings.ParseBlock(text, "AesKey", problems);
        if (expected is { Length: 16 }) { Assert.Equal(expected, got); Assert.Empty(problems); }
        else { Assert.Null(got); Assert.Single(problems); Assert.DoesNotContain(text, problems[0]); }
    }

    [Fact]
    public void Secrets_show_only_whether_they_are_set()
    {
        var env = new Hashtable
        {
            ["GUIDA__ReaderUser"] = "lettore-segreto", ["GUIDA__ReaderPassword"] = "pw-lettore",
            ["GUIDA__WriterPassword"] = "pw-scrittore", ["GUIDA__AesKey"] = "utf8:K3yK3yK3yK3yK3yK",
            ["GUIDA__GooglePasswordSuffix"] = "suffisso-segreto", ["GUIDA__ApiToken"] = "tok-segreto",
            ["GUIDA__ServerBaseUrl"] = "https://user:pw-in-url@example.org/", ["GUIDA__CameraImage"] = "cam.jpg",
        };
        using var log = Log.Capture();
        var s = Load(new[] { "--aes-iv", "not valid iv" }, env);
        var shown = s.ToString();

        Assert.Equal("utf8:K3yK3yK3yK3yK3yK"[5..], System.Text.Encoding.UTF8.GetString(s.AesKey!));
        Assert.Null(s.AesIv);
        foreach (var secret in new[] { "lettore-segreto", "pw-lettore", "pw-scrittore", "K3yK3y", "suffisso-segreto", "tok-segreto", "pw-in-url", "not valid iv" })
        {
            Assert.DoesNotContain(secret, shown);
            Assert.DoesNotContain(log.Texts, t => t.Contains(secret));
        }
        Assert.Contains("ReaderUser = (set)", shown);
        Assert.Contains("ReaderPassword = (set)", shown);
        Assert.Contains("WriterUser = (not set)", shown);
        Assert.Contains("AesKey = (set)", shown);
        Assert.Contains("AesIv = (not set)", shown);
        Assert.Contains("ServerBaseUrl = https://(set)@example.org/", shown);
        Assert.Contains("CameraImage = cam.jpg", shown);
        Assert.Contains(log.Texts, t => t.StartsWith("Deployment setting AesIv"));
    }
}

public sealed class DataFolderTests
{
    [Theory]
    [InlineData(new[] { "run", "--data", "/srv/guida-data" }, "/xdg", "/srv/guida-data")]
    [InlineData(new[] { "--data=/srv/d" }, null, "/srv/d")]
    [InlineData(new[] { "run" }, "/xdg", "/xdg/guida")]
    [InlineData(new[] { "run" }, "relative/xdg", "/home/visitor/.local/share/guida")]
    [InlineData(new string[0], null, "/home/visitor/.local/share/guida")]
    [InlineData(new[] { "--data", "~/tours" }, null, "/home/visitor/tours")]
    public void Resolves_option_then_xdg_then_home(string[] args, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/visitor" };
        Assert.Equal(expected, DataFolder.Resolve(args, k => env.GetValueOrDefault(k)));
    }
}
