/*
 * Serves byte arrays over loopback HTTP so download code can run against a real socket. The
 * constructor binds a free port and starts Serve in the background, which answers one request at a
 * time until Dispose stops the listener. Add and Serve share the file table under one lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Guida.Tests.Players;

/// <summary>A real HTTP server on 127.0.0.1 serving given files; paths not listed answer 404,
/// and it can fail the first requests on purpose.</summary>
sealed class LocalServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, byte[]> files = new();
    public readonly string BaseUrl;
    public int FailFirst;
    public int Requests;
    public readonly List<string> Paths = new();

    public LocalServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 lets the system choose a free port. It is released before HttpListener binds
            // it, so another process can take it in between; the loop then tries a new one, and
            // the sixth failure escapes.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                listener.Prefixes.Clear();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public void Add(string path, byte[] body) { lock (files) files[path] = body; }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            byte[]? body;
            bool fail;
            lock (files)
            {
                Requests++;
                Paths.Add(path);
                // The count includes the current request: with FailFirst = 2, requests 1 and 2 get
                // 500 and the third is served. A forced failure wins over 404.
                fail = Requests <= FailFirst;
                files.TryGetValue(path, out body);
            }
            try
            {
                if (fail || body == null) ctx.Response.StatusCode = fail ? 500 : 404;
                else
                {
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose() { try { listener.Stop(); listener.Close(); } catch (Exception) { } }
}
