using Guida.Engine;
using Microsoft.AspNetCore.Http;

namespace Guida.Server;

/// <summary>Applies the fault rules to incoming requests. Rules can be replaced while the server
/// runs; a rule with a count fires that many times and then stays quiet.</summary>
public sealed class FaultInjector
{
    readonly object gate = new();
    readonly Random dice;
    List<(FaultRule Rule, int Left)> rules = new();

    public FaultInjector(IEnumerable<FaultRule> initial, int? seed = null)
    {
        dice = seed is int s ? new Random(s) : new Random();
        Set(initial);
    }

    public void Set(IEnumerable<FaultRule> newRules)
    {
        lock (gate) rules = newRules.Select(r => (r, r.Count ?? int.MaxValue)).ToList();
        foreach (var r in newRules) Log.Warning("Fault injection on: " + r);
    }

    public void Add(FaultRule rule)
    {
        lock (gate) rules.Add((rule, rule.Count ?? int.MaxValue));
        Log.Warning("Fault injection on: " + rule);
    }

    public void Clear() { lock (gate) rules.Clear(); }

    public IReadOnlyList<FaultRule> Rules { get { lock (gate) return rules.Select(r => r.Rule).ToList(); } }

    /// <summary>The rule that applies to this request, if any; its count is used up.</summary>
    public FaultRule? Pick(string path)
    {
        lock (gate)
        {
            for (int i = 0; i < rules.Count; i++)
            {
                var (rule, left) = rules[i];
                if (left <= 0 || !rule.Matches(path)) continue;
                if (rule.Share < 1 && dice.NextDouble() >= rule.Share) continue;
                rules[i] = (rule, left - 1);
                return rule;
            }
            return null;
        }
    }

    /// <summary>Runs first in the pipeline. Returns true when the request was answered (or dropped) by a fault.</summary>
    public async Task<bool> ApplyAsync(HttpContext ctx, CancellationToken stopping)
    {
        var rule = Pick(ctx.Request.Path.Value ?? "/");
        if (rule == null) return false;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var aborted = linked.Token;
        try
        {
            switch (rule.Kind)
            {
                case FaultKind.ResetConnection:
                    ctx.Abort();
                    return true;
                case FaultKind.Http500:
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("Injected fault", aborted);
                    return true;
                case FaultKind.Http404:
                    ctx.Response.StatusCode = 404;
                    return true;
                case FaultKind.Slow:
                    await Task.Delay(rule.EffectiveDelayMs, aborted);
                    return false;
                case FaultKind.Stall:
                    await Task.Delay(rule.EffectiveDelayMs > 0 ? rule.EffectiveDelayMs : Timeout.Infinite, aborted);
                    ctx.Abort();
                    return true;
            }
        }
        catch (OperationCanceledException) { ctx.Abort(); return true; }
        return false;
    }
}
