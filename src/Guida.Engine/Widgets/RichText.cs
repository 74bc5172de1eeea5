/*
 * Turns tagged text into a flat list of runs, each with one style. Parse walks the string once,
 * collecting characters in a buffer; TryTag reads what stands between angle brackets, and the
 * switch on the tag's name updates a counter or a stack. An accepted tag first flushes the buffer,
 * so the collected text gets the style that held before it. When a tag is refused, for its form or
 * its value, its '<' is added as text and the scan goes on right behind it.
 */
using System.Globalization;
using System.Text;

namespace Guida.Engine;

/// <summary>A piece of text with one style. Null fields mean "as the Text component says".</summary>
public sealed record TextRun(string text, Color? color = null, bool bold = false, bool italic = false,
    Color? mark = null, string? font = null, int? size = null);

/// <summary>
/// Parses the rich-text subset: &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=N&gt;, &lt;mark=…&gt; or
/// &lt;mark color=…&gt; (a band behind the text), &lt;font="…"&gt;. Anything not a well-formed known tag is
/// shown as typed; unclosed tags run to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        // The last entry of each list is the style in force, so closing a tag brings back the
        // enclosing one: after blue is opened and closed inside red, the text is red again. Bold
        // and italic need only a nesting depth.
        var colors = new List<Color>();
        var marks = new List<Color>();
        var fonts = new List<string>();
        var sizes = new List<int>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            // Neighbouring tags therefore make no empty runs, and empty input gives an empty list.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors[^1] : null, bold > 0, italic > 0,
                marks.Count > 0 ? marks[^1] : null, fonts.Count > 0 ? fonts[^1] : null, sizes.Count > 0 ? sizes[^1] : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // The nearest '>' may belong to a later tag. TryTag refuses a body that holds
                // another '<', so the first '<' stays text and the later tag is met on its own.
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), out var tag))
                {
                    bool applied = true;
                    switch (tag.name)
                    {
                        // The depth stops at zero, so a stray closing tag is swallowed without
                        // cancelling a later opening one.
                        case "b": Flush(); if (tag.closing) { if (bold > 0) bold--; } else bold++; break;
                        case "i": Flush(); if (tag.closing) { if (italic > 0) italic--; } else italic++; break;
                        // The value is checked before the flush, so a refused colour leaves buffer
                        // and stack untouched and the tag is shown as typed.
                        case "color":
                            if (tag.closing) { Flush(); Pop(colors); }
                            else if (TryColor(tag.value, out var c)) { Flush(); colors.Add(c); }
                            else applied = false;
                            break;
                        case "mark":
                            if (tag.closing) { Flush(); Pop(marks); }
                            else if (TryColor(tag.value, out var m)) { Flush(); marks.Add(m); }
                            else applied = false;
                            break;
                        case "font":
                            if (tag.closing) { Flush(); Pop(fonts); }
                            else if (!string.IsNullOrWhiteSpace(tag.value)) { Flush(); fonts.Add(tag.value); }
                            else applied = false;
                            break;
                        case "size":
                            if (tag.closing) { Flush(); Pop(sizes); }
                            else if (int.TryParse(tag.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sz) && sz > 0) { Flush(); sizes.Add(sz); }
                            else applied = false;
                            break;
                        default: applied = false; break;
                    }
                    if (applied) { i = close + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.text));

    static void Pop<T>(List<T> stack) { if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); }

    readonly record struct Tag(string name, bool closing, string value);

    // "b", "/b", "color=#FF0000", "color=\"red\"", "mark color=000000099 ", "font=\"SEGUISB SDF\""
    static bool TryTag(string body, out Tag tag)
    {
        tag = default;
        var s = body.Trim();
        if (s.Length == 0 || s.Contains('<')) return false;
        bool closing = s[0] == '/';
        if (closing) s = s[1..].Trim();
        // The name is the leading ASCII letters: "size=20" splits into "size" and "=20", and a
        // body such as "3" is no tag.
        int n = 0;
        while (n < s.Length && char.IsAsciiLetter(s[n])) n++;
        if (n == 0) return false;
        var name = s[..n].ToLowerInvariant();
        var rest = s[n..].Trim();
        if (closing) { tag = new Tag(name, true, ""); return rest.Length == 0; }
        string value = "";
        if (rest.StartsWith('='))
            value = rest[1..].Trim();
        else if (rest.Length > 0)
        {
            // an attribute form: name key=value
            int eq = rest.IndexOf('=');
            // Words after the name without '=', as in "b or c", make it ordinary text.
            if (eq < 0) return false;
            // The key is dropped unchecked: "mark color=000000099" keeps only "000000099".
            value = rest[(eq + 1)..].Trim();
        }
        // The length test keeps a lone quote from being sliced as a pair.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        tag = new Tag(name, false, value);
        return true;
    }

    static readonly Dictionary<string, string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "000000", ["white"] = "FFFFFF", ["red"] = "FF0000", ["green"] = "008000", ["blue"] = "0000FF",
        ["yellow"] = "FFFF00", ["orange"] = "FFA500", ["purple"] = "800080", ["grey"] = "808080", ["gray"] = "808080",
        ["cyan"] = "00FFFF", ["aqua"] = "00FFFF", ["magenta"] = "FF00FF", ["fuchsia"] = "FF00FF", ["lime"] = "00FF00",
        ["brown"] = "A52A2A", ["navy"] = "000080", ["teal"] = "008080", ["olive"] = "808000", ["maroon"] = "800000",
        ["silver"] = "C0C0C0", ["darkblue"] = "0000A0", ["lightblue"] = "ADD8E6",
    };

    /// <summary>A colour name, or hex with or without "#" (RGB, RRGGBB, RRGGBBAA). Longer hex values with
    /// extra leading zeros (as in "000000099") keep their last eight digits.</summary>
    public static bool TryColor(string value, out Color color)
    {
        color = default;
        var v = value.Trim();
        if (Named.TryGetValue(v, out var hex)) v = hex;
        if (v.StartsWith('#')) v = v[1..];
        // "000000099" becomes "00000099"; a long value with any other leading digit is left whole.
        if (v.Length > 8 && v[..(v.Length - 8)].All(ch => ch == '0')) v = v[^8..];
        // Short forms double each digit: "F80" becomes "FF8800" and "F80C" becomes "FF8800CC".
        if (v.Length == 3 || v.Length == 4) v = string.Concat(v.Select(ch => new string(ch, 2)));
        return Color.TryParseHex(v, out color);
    }
}
