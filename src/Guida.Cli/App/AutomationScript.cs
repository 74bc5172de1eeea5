using System.Globalization;
using System.Text;

namespace Guida.Cli.App;

public enum StepKind { Wait, WaitFile, Click, Type, Key, ExpectScene, ExpectText, Screenshot, Quit }

/// <summary>One line of an automation script.</summary>
public sealed record AutomationStep(StepKind Kind, int Line, string Name = "", string Text = "", double Seconds = 0)
{
    public override string ToString() => Kind switch
    {
        StepKind.Wait => FormattableString.Invariant($"wait {Seconds}"),
        StepKind.WaitFile => $"wait-file {Name}",
        StepKind.Click => $"click {Name}",
        StepKind.Type => $"type {Name} {Text}",
        StepKind.Key => $"key {Name}",
        StepKind.ExpectScene => $"expect-scene {Name}",
        StepKind.ExpectText => $"expect-text {Name} {Text}",
        StepKind.Screenshot => $"screenshot {Name}",
        _ => "quit",
    };
}

/// <summary>
/// Reads automation scripts: one step a line — wait S, wait-file FILE (until another program creates
/// it, such as a tool that drives the window from outside), click NAME, type NAME TEXT, key KEY,
/// expect-scene NAME, expect-text NAME TEXT, screenshot FILE, quit. A name or text with blanks is
/// written in double quotes (\" and \\ inside); a TEXT left unquoted is the rest of the line.
/// Blank lines and lines starting with # are skipped.
/// </summary>
public static class AutomationScript
{
    public static List<AutomationStep>? Parse(string script, out string? error)
    {
        error = null;
        var steps = new List<AutomationStep>();
        var lines = script.Replace("\r", "").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Words(line, out var rest, out var bad);
            if (bad != null) { error = $"line {n + 1}: {bad}"; return null; }
            var cmd = words[0].ToLowerInvariant();
            int lineNo = n + 1;
            string? Need(int count, string usage)
            {
                return words.Count == count ? null : $"line {lineNo}: {usage}";
            }
            switch (cmd)
            {
                case "wait":
                    if (Need(2, "wait SECONDS") is { } e1) { error = e1; return null; }
                    if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                    { error = $"line {lineNo}: wait needs a number of seconds, not '{words[1]}'"; return null; }
                    steps.Add(new(StepKind.Wait, lineNo, Seconds: s));
                    break;
                case "click": case "expect-scene": case "key": case "screenshot": case "wait-file":
                    if (Need(2, $"{cmd} {(cmd == "key" ? "KEY" : cmd is "screenshot" or "wait-file" ? "FILE" : "NAME")}") is { } e2) { error = e2; return null; }
                    var kind = cmd switch { "click" => StepKind.Click, "expect-scene" => StepKind.ExpectScene, "key" => StepKind.Key, "wait-file" => StepKind.WaitFile, _ => StepKind.Screenshot };
                    steps.Add(new(kind, lineNo, Name: words[1]));
                    break;
                case "type": case "expect-text":
                    if (words.Count < 2) { error = $"line {lineNo}: {cmd} NAME TEXT"; return null; }
                    // a quoted text is one word; an unquoted one is the rest of the line (may be empty)
                    string text = words.Count == 3 && rest.quoted ? words[2] : rest.text;
                    if (words.Count > 3 && rest.quoted) { error = $"line {lineNo}: {cmd} NAME TEXT (quote a text with blanks)"; return null; }
                    steps.Add(new(cmd == "type" ? StepKind.Type : StepKind.ExpectText, lineNo, Name: words[1], Text: text));
                    break;
                case "quit":
                    if (Need(1, "quit") is { } e3) { error = e3; return null; }
                    steps.Add(new(StepKind.Quit, lineNo));
                    break;
                default:
                    error = $"line {lineNo}: unknown step '{words[0]}' (wait, wait-file, click, type, key, expect-scene, expect-text, screenshot, quit)";
                    return null;
            }
        }
        return steps;
    }

    /// <summary>Splits a line into words (quotes group); <paramref name="rest"/> is what follows the
    /// second word, as written, and whether it was one quoted word.</summary>
    static List<string> Words(string line, out (string text, bool quoted) rest, out string? error)
    {
        error = null;
        rest = ("", false);
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            if (words.Count == 2) rest = (line[i..].TrimEnd(), line[i] == '"');
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '\\' && i < line.Length) { sb.Append(line[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) { error = "a quote is not closed"; return words; }
                words.Add(sb.ToString());
            }
            else
            {
                int start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                words.Add(line[start..i]);
            }
        }
        if (words.Count > 2 && rest.quoted && words.Count == 3) rest = (words[2], true);
        return words;
    }
}
