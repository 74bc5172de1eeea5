/*
 * Builds a Kestrel web server from a set of options, starts it and hands back a handle to stop it.
 * StartAsync fills in the empty folders, opens the database and file stores, then layers request
 * logging, fault injection with error handling, routing and the endpoints. The real addresses are
 * known only once the host listens, so the base URL in the shared ServerContext is set last.
 * RunningServer wraps the host and that context, and its owner must stop or dispose it.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Guida.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Guida.Server;

/// <summary>The reference content server: files of the content folder, the catalog and account
/// scripts, the calibration upload, on Kestrel in this process.</summary>
public static class ContentServer
{
    /// <summary>Starts the server and returns once it listens. Port 0 in <see cref="ContentServerOptions.Urls"/>
    /// picks a free port; <see cref="RunningServer.BaseUrl"/> tells which.</summary>
    public static async Task<RunningServer> StartAsync(ContentServerOptions options, CancellationToken cancel = default)
    {
        var o = WithDefaults(options);
        // Created before the builder below, which needs its content root to be an existing
        // directory.
        Directory.CreateDirectory(o.ContentRoot);
        var store = new SqliteContentStore(o.DatabasePath);
        var files = new FolderFileStore(o.ContentRoot);

        // The empty builder brings no server, routing or configuration sources, so what the
        // pipeline needs is added by hand here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = o.ContentRoot,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Services.AddRoutingCore();
        // Caps how long a stop waits for requests still in progress, such as a long download.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Server-wide ceiling covering both the largest upload plus 64 KB and the largest
            // form: with the defaults, 8,388,608 + 65,536 = 8,454,144 bytes. Http.ReadForm
            // replaces it per request with its own limit plus DrainBytes.
            k.Limits.MaxRequestBodySize = Math.Max(o.MaxUploadBytes + 64 * 1024, o.MaxFormBytes);
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(30);
            // Loaded at the first https address and reused for later ones; with only http
            // addresses no certificate is needed.
            X509Certificate2? cert = null;
            foreach (var url in SplitUrls(o.Urls))
            {
                var (https, address, port) = ParseUrl(url);
                if (https && cert == null)
                {
                    if (string.IsNullOrEmpty(o.CertificatePath))
                        throw new InvalidOperationException($"{url}: an https address needs Server:CertificatePath");
                    try
                    {
                        cert = X509CertificateLoader.LoadPkcs12FromFile(o.CertificatePath,
                            string.IsNullOrEmpty(o.CertificatePassword) ? null : o.CertificatePassword);
                    }
                    catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
                    {
                        throw new InvalidOperationException($"Cannot load the certificate {o.CertificatePath}: {e.Message}", e);
                    }
                }
                // Not null whenever https is true, because the branch above either loaded the
                // certificate or threw.
                var c = cert;
                k.Listen(address, port, l => { if (https) l.UseHttps(c!); });
            }
        });

        var app = builder.Build();
        var faults = new FaultInjector(o.Faults, o.FaultSeed);
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var ctx = new ServerContext(o, store, files, faults);
        ctx.RefreshCatalog();

        // Outermost layer, so the time includes injected delays, and the finally writes the line
        // even when the request fails.
        if (o.LogRequests)
            app.Use(async (http, next) =>
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                try { await next(http); }
                finally
                {
                    var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    Log.Info(FormattableString.Invariant(
                        $"{Http.ClientAddress(http)} {http.Request.Method} {http.Request.Path} {http.Response.StatusCode} {ms:0} ms"));
                }
            });
        // Faults come before routing, so they can hit any path, whether or not an endpoint exists
        // for it. The stopping token ends a Slow or Stall wait at shutdown, which would otherwise
        // hold up the stop.
        app.Use(async (http, next) =>
        {
            if (await faults.ApplyAsync(http, lifetime.ApplicationStopping)) return;
            try { await next(http); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"Server error on {http.Request.Method} {http.Request.Path}: {e.Message}");
                // Once the headers are sent the status can no longer change, so the connection is
                // cut and the client sees a broken answer instead of a seemingly complete one.
                if (!http.Response.HasStarted) await Http.Answer(http, "Error_ServerError", 500);
                else http.Abort();
            }
        });
        app.UseRouting();
        Scripts.Map(app, ctx);
        AccountPages.Map(app, ctx);
        FileEndpoints.Map(app, ctx);

        // A failed start, for example on a port already in use, disposes the half-built host
        // before the original exception reaches the caller.
        try { await app.StartAsync(cancel); }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        // Read after the start because only then is port 0 replaced by the port actually bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        var baseUrl = addresses[0].TrimEnd('/') + "/";
        baseUrl = baseUrl.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://localhost");
        // PublicBaseUrl changes only the context's URL; the handle returned below keeps the
        // address listened on.
        ctx.BaseUrl = string.IsNullOrEmpty(o.PublicBaseUrl) ? baseUrl : o.PublicBaseUrl.TrimEnd('/') + "/";
        Log.Info($"Content server listening on {string.Join(", ", addresses)} (content {o.ContentRoot})");
        return new RunningServer(app, baseUrl, ctx);
    }

    /// <summary>Fills the folders left empty: the database and the folders of uploads and mails sit in the data folder.</summary>
    public static ContentServerOptions WithDefaults(ContentServerOptions o, string? dataFolder = null)
    {
        // Used only for paths left empty. Values already given are kept and made absolute against
        // the current directory, so EmbeddedServer's own folders pass through unchanged.
        var data = Path.Combine(dataFolder ?? ServerLocations.DataFolder(), "server");
        return o with
        {
            ContentRoot = Path.GetFullPath(string.IsNullOrEmpty(o.ContentRoot) ? ServerLocations.DefaultContentRoot() : o.ContentRoot),
            DatabasePath = Path.GetFullPath(string.IsNullOrEmpty(o.DatabasePath) ? Path.Combine(data, "guida-server.db") : o.DatabasePath),
            UploadsFolder = Path.GetFullPath(string.IsNullOrEmpty(o.UploadsFolder) ? Path.Combine(data, "uploads") : o.UploadsFolder),
            OutboxFolder = Path.GetFullPath(string.IsNullOrEmpty(o.OutboxFolder) ? Path.Combine(data, "outbox") : o.OutboxFolder),
        };
    }

    static IEnumerable<string> SplitUrls(string urls) =>
        urls.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>"http://127.0.0.1:8080" → (false, 127.0.0.1, 8080). "localhost" and "*" are loopback and any address.</summary>
    static (bool Https, IPAddress Address, int Port) ParseUrl(string url)
    {
        if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var u) ||
            u.Scheme is not ("http" or "https"))
            throw new InvalidOperationException($"'{url}' is not an http:// or https:// address");
        // Brackets are trimmed so that "[::1]" parses as IPv6. Host names other than localhost are
        // refused, not looked up.
        IPAddress address = u.Host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) ? ip
            : throw new InvalidOperationException($"'{url}': listen on an IP address, localhost or *");
        return (u.Scheme == "https", address, u.Port);
    }
}

/// <summary>A started server. Dispose (or <see cref="StopAsync"/>) to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly ServerContext ctx;

    internal RunningServer(WebApplication app, string baseUrl, ServerContext ctx)
    {
        this.app = app;
        this.ctx = ctx;
        BaseUrl = baseUrl;
    }

    /// <summary>The address the server answers on, ending with "/" (the connectivity probe).</summary>
    public string BaseUrl { get; }
    public ContentServerOptions Options => ctx.Options;
    public IContentStore Store => ctx.Store;
    public FaultInjector Faults => ctx.Faults;

    /// <summary>
    /// The leading slash is dropped because BaseUrl already ends with one: "/DBquery/Upload.php"
    /// and "DBquery/Upload.php" give the same URL.
    /// </summary>
    public string ScriptUrl(string path) => BaseUrl + path.TrimStart('/');

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async Task StopAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
