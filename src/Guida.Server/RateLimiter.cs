using Guida.Engine;

namespace Guida.Server;

/// <summary>Counts events per key over a sliding window: a key is blocked while it has
/// <see cref="Limit"/> events inside the last <see cref="WindowSeconds"/>.</summary>
public sealed class SlidingWindowLimiter(IClock clock, int limit, double windowSeconds)
{
    readonly Dictionary<string, Queue<double>> events = new(StringComparer.OrdinalIgnoreCase);

    public int Limit => limit;
    public double WindowSeconds => windowSeconds;

    public bool IsBlocked(string key)
    {
        lock (events) return Live(key, clock.Now) >= limit;
    }

    public void Record(string key)
    {
        lock (events)
        {
            var now = clock.Now;
            Live(key, now);
            if (!events.TryGetValue(key, out var q)) events[key] = q = new Queue<double>();
            q.Enqueue(now);
            if (events.Count > MaxKeys) Prune(now);
        }
    }

    /// <summary>Seconds until the key is free again (0 when it is not blocked).</summary>
    public double RetryAfter(string key)
    {
        lock (events)
        {
            var now = clock.Now;
            if (Live(key, now) < limit) return 0;
            var q = events[key];
            return Math.Max(0, q.ElementAt(q.Count - limit) + windowSeconds - now);
        }
    }

    public void Reset(string key) { lock (events) events.Remove(key); }

    int Live(string key, double now)
    {
        if (!events.TryGetValue(key, out var q)) return 0;
        while (q.Count > 0 && q.Peek() <= now - windowSeconds) q.Dequeue();
        if (q.Count == 0) { events.Remove(key); return 0; }
        return q.Count;
    }

    const int MaxKeys = 100_000;

    /// <summary>Keeps memory bounded when many keys are used (invented e-mails): expired events go
    /// first, then keys that are not blocked; blocked keys stay blocked.</summary>
    void Prune(double now)
    {
        foreach (var key in events.Keys.ToList()) Live(key, now);
        if (events.Count <= MaxKeys) return;
        foreach (var key in events.Where(e => e.Value.Count < limit).Select(e => e.Key).ToList()) events.Remove(key);
    }
}
