/*
 * Breaks a label's text into measured lines and keeps the result until an input changes. GetLayout
 * compares a key of the inputs, then calls Compute, which runs LayOut once, or repeatedly in a
 * binary search for best fit; GetLayout then drops lines that overflow a truncating rect. LayOut
 * splits the runs into tokens and fills lines greedily, measuring with the engine's ITextMeasurer.
 * The preferred sizes take a separate path through Preferred, which has its own cache and uses
 * fontSize even when best fit is on.
 */
namespace Guida.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line: its runs (styles resolved) and its size.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> runs, float width, float height)
{
    public string text => string.Concat(runs.Select(r => r.text));
}

/// <summary>The result of laying out a <see cref="Text"/> in its rect.</summary>
public sealed record TextLayout(int fontSize, IReadOnlyList<TextLine> lines, float width, float height, bool fits);

/// <summary>
/// A label. Wraps to its rect's width, can pick the largest size that fits (best fit; the size used is
/// <see cref="usedFontSize"/>), and understands the rich-text tags of <see cref="RichText"/>.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public string? font;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    /// <summary>
    /// While this is on, fontSize does not set the drawn size; it is the base against which size
    /// tags are scaled.
    /// </summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    TextLayout? cached;
    (string, string?, int, FontStyle, bool, HorizontalWrapMode, VerticalWrapMode, float, bool, int, int, float, float, ITextMeasurer) cacheKey;

    ITextMeasurer Measurer => node.engine.TextMeasurer;

    /// <summary>The size the text is drawn at: the best-fit result, or <see cref="fontSize"/>.</summary>
    public int usedFontSize => GetLayout().fontSize;

    /// <summary>Lays the text out in the current rect (cached until something changes).</summary>
    public TextLayout GetLayout()
    {
        var size = node.rect.size;
        // An input of the layout that is missing from this key could change and still get the old
        // lines back. Alignment is left out because it affects neither line breaks nor sizes.
        var key = (text ?? "", font, fontSize, fontStyle, supportRichText, horizontalOverflow, verticalOverflow, lineSpacing,
            resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, size.X, size.Y, Measurer);
        if (cached != null && key.Equals(cacheKey)) return cached;
        cacheKey = key;
        var l = Compute(size.X, size.Y);
        // With height 50 and three lines of 20, the total of 60 is over 50.5, so two lines are
        // kept and the height becomes 40. The fits flag keeps the answer from Compute.
        if (verticalOverflow == VerticalWrapMode.Truncate && l.height > size.Y + 0.5f && l.lines.Count > 1)
        {
            // lines that do not fit are not shown; the first one always is
            var kept = new List<TextLine> { l.lines[0] };
            float h = l.lines[0].height;
            foreach (var line in l.lines.Skip(1))
            {
                if (h + line.height > size.Y + 0.5f) break;
                kept.Add(line);
                h += line.height;
            }
            l = l with { lines = kept, height = h, width = kept.Max(x => x.width) };
        }
        cached = l;
        return cached;
    }

    TextLayout Compute(float width, float height)
    {
        var runs = Runs();
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        if (!resizeTextForBestFit) return LayOut(runs, fontSize, wrap ? width : float.PositiveInfinity, height);
        // Swapped limits still give a valid range: a minimum of 40 with a maximum of 10 tries only
        // size 10.
        int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), hi = Math.Max(lo, resizeTextMaxSize);
        TextLayout? best = null;
        // The fitting test is monotone in the size, so a binary search finds the largest that fits.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = LayOut(runs, mid, wrap ? width : float.PositiveInfinity, height);
            // Without wrapping, LayOut was given no width limit and its fits says nothing about
            // width, so the width is tested here.
            if (l.fits && (wrap || l.width <= width + 0.01f)) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        // No size fitted, so the smallest is used. The flag is set by hand because, unwrapped,
        // LayOut may report a fit in height alone.
        return best ?? LayOut(runs, Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), wrap ? width : float.PositiveInfinity, height) with { fits = false };
    }

    /// <summary>Width the text wants on one line per paragraph (for layout groups and fitters).</summary>
    public float preferredWidth => Preferred(float.PositiveInfinity).width;
    /// <summary>Height the text needs when wrapped to the current width.</summary>
    public float preferredHeight => Preferred(horizontalOverflow == HorizontalWrapMode.Wrap ? node.rect.size.X : float.PositiveInfinity).height;

    // The layout pass asks for preferred sizes every frame: keep the last answers per width.
    readonly Dictionary<float, TextLayout> preferredCache = new();
    (string, string?, int, FontStyle, bool, float, ITextMeasurer) preferredKey;

    TextLayout Preferred(float maxWidth)
    {
        // The width is the dictionary's own key. Best fit can be left out: when size equals
        // fontSize, Scaled gives a tagged size unchanged either way.
        var key = (text ?? "", font, fontSize, fontStyle, supportRichText, lineSpacing, Measurer);
        if (!key.Equals(preferredKey)) { preferredCache.Clear(); preferredKey = key; }
        if (preferredCache.TryGetValue(maxWidth, out var l)) return l;
        // Bounds the cache when the width keeps changing: at most nine answers are held.
        if (preferredCache.Count > 8) preferredCache.Clear();
        l = LayOut(Runs(), fontSize, maxWidth, float.PositiveInfinity);
        preferredCache[maxWidth] = l;
        return l;
    }

    List<TextRun> Runs()
    {
        var t = text ?? "";
        return supportRichText ? RichText.Parse(t) : new List<TextRun> { new(t) };
    }

    bool BaseBold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    TextLayout LayOut(List<TextRun> runs, int size, float maxWidth, float maxHeight)
    {
        var m = Measurer;
        var lines = new List<TextLine>();
        var current = new List<TextRun>();
        float lineWidth = 0, lineTallest = 0;
        // Set when a single character is wider than the line; it makes fits false, which sends
        // best fit to a smaller size.
        bool overlong = false;

        // Bold from either the component or the run is enough; a run cannot switch off the
        // component's bold.
        float Width(TextRun r, string s) => m.MeasureWidth(s, r.font ?? font, Scaled(r, size), r.bold || BaseBold);
        float Height(TextRun r) => m.LineHeight(r.font ?? font, Scaled(r, size)) * lineSpacing;

        void EndLine(TextRun? style)
        {
            // An empty line has no tallest run, so its height comes from the given style, or from
            // the component's font when there are no runs.
            float h = lineTallest > 0 ? lineTallest : style != null ? Height(style) : m.LineHeight(font, size) * lineSpacing;
            // trailing blanks do not count towards the width
            if (current.Count > 0 && current[^1].text.EndsWith(' '))
            {
                var last = current[^1];
                var trimmed = last.text.TrimEnd(' ');
                lineWidth -= Width(last, last.text) - Width(last, trimmed);
                current[^1] = last with { text = trimmed };
            }
            lines.Add(new TextLine(Merge(current), Math.Max(0, lineWidth), h));
            current = new List<TextRun>();
            lineWidth = 0;
            lineTallest = 0;
        }

        void Put(TextRun style, string piece, float w)
        {
            current.Add(style with { text = piece });
            lineWidth += w;
            lineTallest = Math.Max(lineTallest, Height(style));
        }

        TextRun? lastStyle = null;
        foreach (var run in runs)
        {
            lastStyle = run;
            foreach (var token in Tokens(run.text))
            {
                if (token == "\n") { if (lineTallest == 0) lineTallest = Height(run); EndLine(run); continue; }
                float w = Width(run, token);
                bool blank = token.Trim().Length == 0;
                if (blank)
                {
                    if (current.Count == 0 && lines.Count > 0 && maxWidth < float.PositiveInfinity) continue; // no blanks at a wrapped line start
                    // Blanks are put without a width test, since EndLine trims trailing spaces;
                    // their width counts when the next word is tested.
                    Put(run, token, w);
                    continue;
                }
                // With nothing pending there is no line to end; ending one anyway would leave an
                // empty line above an over-wide word.
                if (lineWidth + w > maxWidth + 0.01f && current.Count > 0)
                {
                    EndLine(run);
                }
                if (w > maxWidth + 0.01f)
                {
                    // a word wider than the line is broken between characters
                    int start = 0;
                    // With characters 10 wide and maxWidth 35, "abcdefgh" overflows at k = 4, so
                    // "abc" is put and start becomes 3; "def" follows at k = 7, and "gh" is left
                    // for after the loop. The test k - 1 > start keeps at least one character in
                    // each piece.
                    for (int k = 1; k <= token.Length; k++)
                    {
                        float wk = Width(run, token[start..k]);
                        if (lineWidth + wk > maxWidth + 0.01f && k - 1 > start)
                        {
                            var piece = token[start..(k - 1)];
                            Put(run, piece, Width(run, piece));
                            EndLine(run);
                            start = k - 1;
                        }
                        else if (lineWidth + wk > maxWidth + 0.01f && current.Count == 0) overlong = true;
                    }
                    var restPiece = token[start..];
                    Put(run, restPiece, Width(run, restPiece));
                    continue;
                }
                Put(run, token, w);
            }
        }
        // Closes the pending line, gives empty text its one line, and adds the empty line after a
        // final line break, so "a" plus a break makes two lines.
        if (current.Count > 0 || lines.Count == 0 || (runs.Count > 0 && runs[^1].text.EndsWith('\n'))) EndLine(lastStyle);
        float height = lines.Sum(l => l.height);
        float width = lines.Count == 0 ? 0 : lines.Max(l => l.width);
        bool fits = !overlong && height <= maxHeight + 0.01f;
        return new TextLayout(size, lines, width, height, fits);
    }

    /// <summary>
    /// Under best fit, tagged sizes keep their ratio to fontSize: a tag of 28 with fontSize 14,
    /// tried at 20, gives 40. The division truncates, so the result is held at 1 or more. Otherwise
    /// a tagged size is absolute.
    /// </summary>
    int Scaled(TextRun r, int size) => r.size is int s ? (resizeTextForBestFit && fontSize > 0 ? Math.Max(1, s * size / fontSize) : s) : size;

    // Words, runs of blanks and line breaks.
    static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            // Dropping the carriage return makes "\r\n" a single break.
            if (s[i] == '\r') { i++; continue; }
            if (s[i] == '\n') { yield return "\n"; i++; continue; }
            int j = i;
            bool blank = s[i] == ' ' || s[i] == '\t';
            while (j < s.Length && s[j] != '\n' && s[j] != '\r' && (s[j] == ' ' || s[j] == '\t') == blank) j++;
            yield return s[i..j];
            i = j;
        }
    }

    static List<TextRun> Merge(List<TextRun> pieces)
    {
        var list = new List<TextRun>();
        foreach (var p in pieces)
        {
            if (p.text.Length == 0) continue;
            // Blanking the text on both sides makes record equality compare styles only, so words
            // that were split into tokens join again.
            if (list.Count > 0 && list[^1] with { text = "" } == p with { text = "" })
                list[^1] = list[^1] with { text = list[^1].text + p.text };
            else list.Add(p);
        }
        return list;
    }
}
