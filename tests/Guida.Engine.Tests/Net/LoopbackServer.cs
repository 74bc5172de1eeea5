/*
 * Serves scripted HTTP answers to the request tests from a real listener on a free loopback port.
 * The constructor starts AcceptLoop, which hands each connection to Handle on its own task; Handle
 * records the request in Requests, then runs the handler registered for the path or answers 404.
 * Register a path before sending to it, and let handlers that wait indefinitely watch Stopping so
 * that Dispose can end them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Guida.Engine.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 for request tests: each path is answered by a handler that
/// can stream, stall, cut the connection or report what it received.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, List<(string Name, string Value)> Headers, byte[] Body)
    {
        /// <summary>
        /// The first match wins, whatever its case; with no match the default tuple's Value is
        /// null.
        /// </summary>
        public string? Header(string name) => Headers.FirstOrDefault(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    readonly HttpListener listener;
    readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> routes = new();
    readonly CancellationTokenSource stop = new();
    public readonly ConcurrentQueue<Received> Requests = new();
    public readonly string BaseUrl;

    public LoopbackServer()
    {
        // Another process can take the port between FreePort releasing it and Start binding it.
        // Five such failures are retried with a new port; a sixth reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                listener = l;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { l.Close(); }
        }
        _ = Task.Run(AcceptLoop);
    }

    public CancellationToken Stopping => stop.Token;

    /// <summary>A port nothing listens on (bound, then released).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port.
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int port = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return port;
    }

    public void On(string path, Func<HttpListenerContext, Task> handler) => routes["/" + path.TrimStart('/')] = handler;

    public void OnBytes(string path, byte[] body, int status = 200) => On(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    });

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a handler that stalls does not hold up the next request.
            _ = Task.Run(() => Handle(c));
        }
    }

    async Task Handle(HttpListenerContext c)
    {
        try
        {
            using var ms = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(ms);
            var headers = new List<(string, string)>();
            foreach (string? k in c.Request.Headers.AllKeys)
                if (k != null) headers.Add((k, c.Request.Headers[k] ?? ""));
            // Queued before the handler runs, so a test that has seen its answer finds the request
            // here.
            Requests.Enqueue(new Received(c.Request.HttpMethod, c.Request.Url!.AbsolutePath, headers, ms.ToArray()));
            if (routes.TryGetValue(c.Request.Url.AbsolutePath, out var h)) await h(c);
            else { c.Response.StatusCode = 404; c.Response.Close(); }
        }
        catch (Exception) { try { c.Response.Abort(); } catch { } }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
