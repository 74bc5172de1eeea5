/*
 * Runs a real content server over a temporary folder and checks when GlobalVar.updateLingua
 * replaces the local DBLingua.ini. ServeDictionary prepares the folder and starts the server; the
 * test then points the deployment settings at its address and sets Connected before asking for the
 * update. Only a served dictionary with entries may overwrite the local file.
 */
using Guida.Engine;
using Guida.Server;

namespace Guida.Tests.Language;

public class ServerDictionaryTests
{
    static async Task<(RunningServer server, string content)> ServeDictionary(string? text)
    {
        var content = Path.Combine(Path.GetTempPath(), "guida-dlc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "DLC"));
        File.WriteAllText(Path.Combine(content, "catalog.json"), "[]");
        // With null the file is left out, which makes the server answer 404.
        if (text != null) File.WriteAllText(Path.Combine(content, "DLC", "DBLingua.txt"), text);
        var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            ContentRoot = content,
            DatabasePath = Path.Combine(content, "db.sqlite"),
            UploadsFolder = Path.Combine(content, "up"),
            OutboxFolder = Path.Combine(content, "out"),
        });
        return (server, content);
    }

    /// <summary>
    /// The last case is well-formed JSON with no keys; it is refused as well, since storing it
    /// would wipe the local texts.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":[\"K\"],\"TestITA\":[\"dal server\"],\"TestENG\":[\"from the server\"]}", true)]
    [InlineData(null, false)]                                   // 404
    [InlineData("<html>Accedi al Wi-Fi</html>", false)]         // a captive portal's page
    [InlineData("{\"ID\":[],\"TestITA\":[],\"TestENG\":[]}", false)]
    public async Task ServerDictionaryIsStoredOnlyWhenItIsOne(string? served, bool stored)
    {
        var (server, content) = await ServeDictionary(served);
        try
        {
            using var h = new LinguaHost();
            h.WriteDB(("K", "locale", "local"));
            var before = File.ReadAllText(h.DataFile("DBLingua.ini"));
            GlobalVar.UseDeployment(new DeploymentSettings { ServerBaseUrl = server.BaseUrl });
            h.G.Connected = true;
            Assert.Equal(stored, h.G.updateLingua());
            // An accepted dictionary is stored character for character as served; a refused one
            // leaves the earlier file untouched.
            Assert.Equal(stored ? served : before, File.ReadAllText(h.DataFile("DBLingua.ini")));
            if (!stored) Assert.True(h.Log.ContainsPart("Unable to update languages database!."));

            // The server is still running here, so the refusal comes from the flag alone.
            h.G.Connected = false; // not reachable at start-up: refused silently
            Assert.False(h.G.updateLingua());
        }
        finally
        {
            // The server stops before the folder is deleted, because its database lies inside.
            await server.DisposeAsync();
            Directory.Delete(content, true);
        }
    }
}
