/*
 * Answers HTTP requests on a free loopback port from queues that a test fills per path with On.
 * The constructor starts Loop, which hands each accepted request to Serve on a task of its own;
 * Serve records the request and then picks its answer. Requests run in parallel with each other
 * and with the test, so the shared state is kept in concurrent collections. Dispose cancels the
 * token to release hanging answers and stops the listener to end the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Guida.Tests.Catalog;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 whose answers a test scripts per path: a queue of bodies (the last
/// one repeats), a status code, or no answer at all. It records each request's path and form body.
/// </summary>
sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// With Hang set, Body and Status are not used, since nothing is sent.
    /// </summary>
    public sealed record Answer(string Body, int Status = 200, bool Hang = false);

    readonly HttpListener listener = new();
    readonly ConcurrentDictionary<string, ConcurrentQueue<Answer>> scripts = new();
    /// <summary>
    /// The answer most recently taken from each path's queue, repeated once that queue is empty.
    /// </summary>
    readonly ConcurrentDictionary<string, Answer> last = new();
    readonly CancellationTokenSource stop = new();
    public readonly ConcurrentQueue<(string Path, string Form)> Requests = new();
    public string BaseUrl { get; }

    public ScriptedServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 lets the system choose a free port. It is released before the HttpListener
            // takes it, so another process can grab it in between; a failed start therefore
            // retries with a new port, and the sixth failure is thrown.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    /// <summary>Scripts the answers of a path (without the leading "/"); the last one repeats.</summary>
    public ScriptedServer On(string path, params Answer[] answers)
    {
        var q = new ConcurrentQueue<Answer>(answers);
        scripts[path] = q;
        // Without this, a new script with no answers would go on repeating the last answer of the
        // old one instead of giving 404.
        last.TryRemove(path, out _);
        return this;
    }

    public ScriptedServer On(string path, params string[] bodies) => On(path, bodies.Select(b => new Answer(b)).ToArray());

    public int Count(string path) => Requests.Count(r => r.Path == path);

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        var path = (ctx.Request.Url?.AbsolutePath ?? "/").TrimStart('/');
        string form;
        using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) form = await r.ReadToEndAsync();
        // Recorded before the answer is chosen, so Count includes requests that hang or get a 404.
        Requests.Enqueue((path, form));
        Answer answer;
        if (scripts.TryGetValue(path, out var q))
        {
            // With answers A and B scripted, successive requests get A, B, B and so on. A path
            // scripted with no answers gives 404.
            if (q.TryDequeue(out var a)) last[path] = answer = a;
            else answer = last.TryGetValue(path, out var l) ? l : new Answer("", 404);
        }
        else answer = new Answer("", 404);
        try
        {
            // Holds the request open until Dispose cancels the token; the delay then throws and
            // the catch below aborts the response.
            if (answer.Hang) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            ctx.Response.StatusCode = answer.Status;
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
