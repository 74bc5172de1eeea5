using System.Diagnostics;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>
/// Keeps a simulated clock from running ahead of the network. On a manual clock frames take no real
/// time, so a one-millisecond answer would look like seconds of silence to a task that polls it; with
/// this ticker on the engine each frame waits (up to one frame of real time) for the server requests
/// in flight before the clock moves on. A real clock needs none of this: <see cref="Install"/> only
/// adds it to engines on a <see cref="ManualClock"/>.
/// </summary>
public sealed class NetworkPacing : IFrameTicker
{
    readonly List<WebRequest> pending = new();
    readonly object gate = new();
    public double MaxWaitSeconds = 1.0 / 30.0;

    /// <summary>Adds pacing to an engine that runs on a manual clock (once).</summary>
    public static NetworkPacing? Install(Engine.Engine engine)
    {
        if (engine.Clock is not ManualClock) return null;
        var p = engine.GetService<NetworkPacing>();
        if (p == null) engine.AddService(p = new NetworkPacing());
        return p;
    }

    internal static void Track(WebRequest request)
    {
        var p = Engine.Engine.CurrentOrNull?.GetService<NetworkPacing>();
        if (p == null) return;
        lock (p.gate) p.pending.Add(request);
    }

    public int InFlight { get { lock (gate) { pending.RemoveAll(r => r.isDone); return pending.Count; } } }

    public void Tick(float unscaledDeltaTime, float scaledDeltaTime)
    {
        var watch = Stopwatch.StartNew();
        while (InFlight > 0 && watch.Elapsed.TotalSeconds < MaxWaitSeconds) Thread.Sleep(1);
    }
}
