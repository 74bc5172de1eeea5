using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Guida.Server;

public enum FaultKind
{
    /// <summary>The connection is dropped without an answer.</summary>
    ResetConnection,
    Http500,
    Http404,
    /// <summary>The answer comes after the delay.</summary>
    Slow,
    /// <summary>No answer: the request hangs until the client gives up (or the delay ends, then the connection is dropped).</summary>
    Stall,
}

/// <summary>Makes a share of the requests whose path matches <see cref="Pattern"/> fail.
/// Patterns are globs on the path without its leading "/": "*" stays inside one folder, "**"
/// crosses folders, "?" is one character; "" is the base URL itself.</summary>
public sealed record FaultRule(string Pattern, FaultKind Kind, double Share = 1, int DelayMs = 0, int? Count = null)
{
    Regex? regex;
    Regex Matcher => regex ??= GlobToRegex(Pattern.TrimStart('/'));

    public bool Matches(string path) => Matcher.IsMatch(path.TrimStart('/'));

    /// <summary>The delay used when none was given: Slow waits 2 s; Stall waits until the client leaves.</summary>
    public int EffectiveDelayMs => DelayMs > 0 ? DelayMs : Kind == FaultKind.Slow ? 2000 : 0;

    static Regex GlobToRegex(string glob)
    {
        var sb = new StringBuilder("^");
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*') { sb.Append(".*"); i++; }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        return new Regex(sb.Append('$').ToString(), RegexOptions.CultureInvariant);
    }

    /// <summary>Parses "PATTERN=KIND[,share=S][,delay=MS][,count=N]".</summary>
    public static bool TryParse(string text, out FaultRule? rule, out string error)
    {
        rule = null;
        var parts = text.Split(',');
        int eq = parts[0].LastIndexOf('=');
        if (eq < 0) { error = $"fault '{text}': expected PATTERN=KIND"; return false; }
        var pattern = parts[0][..eq].Trim();
        if (!Enum.TryParse<FaultKind>(parts[0][(eq + 1)..].Trim(), ignoreCase: true, out var kind) ||
            !Enum.IsDefined(kind))
        {
            error = $"fault '{text}': kind must be one of {string.Join(", ", Enum.GetNames<FaultKind>())}";
            return false;
        }
        double share = 1; int delay = 0; int? count = null;
        foreach (var p in parts.Skip(1))
        {
            var kv = p.Split('=', 2);
            var key = kv[0].Trim().ToLowerInvariant();
            var value = kv.Length == 2 ? kv[1].Trim() : "";
            bool ok = key switch
            {
                "share" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out share) && share >= 0 && share <= 1,
                "delay" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out delay),
                "count" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (count = n) >= 0,
                _ => false,
            };
            if (!ok) { error = $"fault '{text}': bad option '{p}' (share=0..1, delay=MS, count=N)"; return false; }
        }
        rule = new FaultRule(pattern, kind, share, delay, count);
        error = "";
        return true;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{Pattern}={Kind},share={Share},delay={DelayMs}") + (Count is int c ? $",count={c}" : "");
}
