using Guida.Engine;

namespace Guida.Server;

/// <summary>The server the app starts in its own process when no server base URL is configured:
/// a free loopback port, the repository's generated content, and the credentials the app itself
/// uses, handed over in memory.</summary>
public static class EmbeddedServer
{
    /// <summary>Starts it. <paramref name="shared"/> carries the app's deployment values (credentials,
    /// script paths); its folders are filled here when empty: the content of the repository and a
    /// "server" folder under <paramref name="dataFolder"/>.</summary>
    public static async Task<RunningServer> StartAsync(string dataFolder, ContentServerOptions? shared = null)
    {
        var o = shared ?? new ContentServerOptions();
        var folder = Path.Combine(dataFolder, "server");
        o = o with
        {
            Urls = "http://127.0.0.1:0",
            ContentRoot = string.IsNullOrEmpty(o.ContentRoot) ? ServerLocations.DefaultContentRoot() : o.ContentRoot,
            DatabasePath = string.IsNullOrEmpty(o.DatabasePath) ? Path.Combine(folder, "guida-server.db") : o.DatabasePath,
            UploadsFolder = string.IsNullOrEmpty(o.UploadsFolder) ? Path.Combine(folder, "uploads") : o.UploadsFolder,
            OutboxFolder = string.IsNullOrEmpty(o.OutboxFolder) ? Path.Combine(folder, "outbox") : o.OutboxFolder,
        };
        var server = await ContentServer.StartAsync(o);
        Log.Info($"No server base URL configured: started the embedded content server at {server.BaseUrl} " +
                 $"(content {server.Options.ContentRoot}, mails in {server.Options.OutboxFolder})");
        return server;
    }

    /// <summary>Starts it with the app's deployment settings and returns the settings the app should
    /// use from now on: the server's base URL, the shared credentials and the script URLs.</summary>
    public static async Task<(RunningServer Server, DeploymentSettings Settings)> StartAsync(string dataFolder, DeploymentSettings app)
    {
        var server = await StartAsync(dataFolder, new ContentServerOptions().ApplyDeployment(app));
        return (server, app.ForServer(server));
    }

    /// <summary>Blocking form for start-up code that is not asynchronous.</summary>
    public static RunningServer Start(string dataFolder, ContentServerOptions? shared = null) =>
        Task.Run(() => StartAsync(dataFolder, shared)).GetAwaiter().GetResult();
}

