/*
 * Turns the command line of the run command into one immutable record of window, timing and
 * automation settings. Parse starts from the defaults and replaces the record with a changed copy
 * for each option it knows, so a repeated option keeps its last value. Options it does not know
 * are stepped over, not rejected, and the whole argument list stays in Args for code that reads
 * them later. The caller gets either a record and a null error, or null and a message.
 */
using System.Globalization;

namespace Guida.Cli.App;

/// <summary>The options of `./guida run`.</summary>
public sealed record RunOptions
{
    public string? DataFolder { get; init; }
    public string? Scene { get; init; }
    public string? ScreenshotFile { get; init; }
    public double ScreenshotAfter { get; init; } = 2.0;
    public string? AutomateFile { get; init; }
    public bool Headless { get; init; }
    public bool Realtime { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Mute { get; init; }
    public string Title { get; init; } = "Guida";
    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();

    public const string Usage =
        "usage: ./guida run [--data DIR] [--scene NAME] [--screenshot FILE [--after SECONDS]]\n" +
        "                   [--automate FILE] [--headless [--realtime]] [--size WxH] [--title TEXT] [--mute]\n" +
        "                   [--permissions ask|granted|denied] [--location fixed|gpx:FILE|off|nofix|fail]";

    /// <summary>Parses the arguments; null and a message for anything it does not understand.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new RunOptions { Args = args.ToArray() };
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i onto the value, so the loop does not read it again as an option; null when
            // the option is the last argument.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data": o = o with { DataFolder = Value() ?? Missing(a, ref error) }; break;
                case "--scene": o = o with { Scene = Value() ?? Missing(a, ref error) }; break;
                case "--screenshot": o = o with { ScreenshotFile = Value() ?? Missing(a, ref error) }; break;
                case "--automate": o = o with { AutomateFile = Value() ?? Missing(a, ref error) }; break;
                // The last fallback only satisfies the non-null Title: by then Missing has set
                // error, and the check after the switch discards the record.
                case "--title": o = o with { Title = Value() ?? Missing(a, ref error) ?? "Guida" }; break;
                case "--after":
                    var s = Value();
                    // Zero is accepted; the finite test is needed because NaN is not below zero
                    // and would otherwise pass.
                    if (s == null || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || sec < 0 || !double.IsFinite(sec))
                    { error = $"--after needs a number of seconds (got '{s}')"; return null; }
                    o = o with { ScreenshotAfter = sec };
                    break;
                case "--size":
                    var v = Value() ?? "";
                    var parts = v.Split('x');
                    // Both bounds are inclusive, 100 to 8192 for each side; an upper-case X leaves
                    // a single part and is refused.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                    { error = $"--size needs WIDTHxHEIGHT, e.g. 540x960 (got '{v}')"; return null; }
                    o = o with { Width = w, Height = h };
                    break;
                case "--headless": o = o with { Headless = true }; break;
                case "--realtime": o = o with { Realtime = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                // In "--location fixed" the word fixed is skipped as a value, while in "--location
                // --mute" the second word is still parsed as an option.
                default:
                    // options of the app itself (settings, server) pass through to the start-up hook
                    if (a.StartsWith("--", StringComparison.Ordinal)) { if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++; break; }
                    error = $"unexpected argument '{a}'";
                    return null;
            }
            if (error != null) return null;
        }
        if (o.ScreenshotFile != null && o.Headless) { error = "--screenshot needs the window: leave out --headless"; return null; }
        return o;
    }

    /// <summary>
    /// Returns null so that it can end a ?? chain inside a with expression, where Parse cannot
    /// return early.
    /// </summary>
    static string? Missing(string option, ref string? error) { error = $"{option} needs a value"; return null; }
}
