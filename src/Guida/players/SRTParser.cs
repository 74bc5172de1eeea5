using System.Globalization;
using System.Text;
using Guida.Engine;

namespace Guida;

/// <summary>
/// Parses a subtitle file or image timeline into blocks in file order and answers the
/// time lookups of a playing display. The list is consumed from its front while a file plays;
/// the front is an index, so consuming a block costs the same however long the file is.
/// To play from an earlier time a new parser is built.
/// </summary>
public sealed class SRTParser
{
    /// <summary>The end word some timelines carry on their last block: that block lasts
    /// as long as the clock runs.</summary>
    public const string OpenEndWord = "fine";

    readonly List<SubtitleBlock>? _subtitles;
    int _front;

    public SRTParser(string? text) : this(Load(text)) { }

    SRTParser(List<SubtitleBlock>? blocks)
    {
        _subtitles = blocks;
        LatestEnd = double.NegativeInfinity;
        if (_subtitles != null)
            foreach (var b in _subtitles) if (b.To > LatestEnd) LatestEnd = b.To;
    }

    /// <summary>False when the parser was built from a missing text.</summary>
    public bool HasList => _subtitles != null;

    /// <summary>Blocks not yet consumed.</summary>
    public int Remaining => _subtitles == null ? 0 : _subtitles.Count - _front;

    /// <summary>A parser over the same blocks, back at the start. Blocks never change and the
    /// list is only read, so replaying a file needs no second parse.</summary>
    public SRTParser Restarted() => new(_subtitles);

    /// <summary>The shared empty block.</summary>
    public static SubtitleBlock Blank => SubtitleBlock.Blank;

    enum State { ExpectingIndex, ExpectingTime, CollectingText }

    public static List<SubtitleBlock>? Load(string? text)
    {
        if (text == null)
        {
            Log.Error("Subtitle file is null");
            return null;
        }
        var list = new List<SubtitleBlock>();
        var span = text.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF') span = span[1..]; // byte-order mark left by some editors

        var state = State.ExpectingIndex;
        var buffer = new StringBuilder();
        int index = 0;
        double from = 0, to = 0;
        int pos = 0;
        bool last = false;
        while (!last)
        {
            // Next line, ended by CR LF, CR or LF; the piece after the final break is a line too.
            int rel = span[pos..].IndexOfAny('\r', '\n');
            ReadOnlySpan<char> line;
            if (rel < 0) { line = span[pos..]; pos = span.Length; last = true; }
            else
            {
                line = span.Slice(pos, rel);
                pos += rel + 1;
                if (span[pos - 1] == '\r' && pos < span.Length && span[pos] == '\n') pos++;
            }

            switch (state)
            {
                case State.ExpectingIndex:
                    if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int idx))
                    {
                        index = idx;
                        state = State.ExpectingTime;
                    }
                    break;
                case State.ExpectingTime:
                    if (TryParseTimeLine(line, out from, out to)) state = State.CollectingText;
                    break;
                case State.CollectingText:
                    // A line of blanks closes a block like an empty one: files from other tools
                    // often carry trailing spaces on their separator lines.
                    bool empty = line.IsWhiteSpace();
                    if (buffer.Length > 0) buffer.Append("\r\n");
                    if (!empty) buffer.Append(line);
                    if (empty || last)
                    {
                        list.Add(new SubtitleBlock(index, from, to, buffer.ToString()));
                        buffer.Clear();
                        state = State.ExpectingIndex;
                    }
                    break;
            }
        }
        return list;
    }

    /// <summary>A time line: commas read as full stops, split at "-->" with empty pieces dropped,
    /// exactly two pieces, each a duration; the end may also be the open-end word.</summary>
    public static bool TryParseTimeLine(ReadOnlySpan<char> line, out double from, out double to)
    {
        from = to = 0;
        Span<char> buf = line.Length <= 256 ? stackalloc char[line.Length] : new char[line.Length];
        line.CopyTo(buf);
        buf.Replace(',', '.');
        ReadOnlySpan<char> rest = buf;
        Span<Range> pieces = stackalloc Range[3];
        int count = 0;
        while (true)
        {
            int at = rest.IndexOf("-->".AsSpan());
            var piece = at < 0 ? rest : rest[..at];
            if (piece.Length > 0)
            {
                if (count == 2) return false;
                int offset = buf.Length - rest.Length;
                pieces[count++] = new Range(offset, offset + piece.Length);
            }
            if (at < 0) break;
            rest = rest[(at + 3)..];
        }
        if (count != 2) return false;
        ReadOnlySpan<char> all = buf;
        if (!TimeSpanGrammar.TryParseSeconds(all[pieces[0]], out from)) return false;
        var end = all[pieces[1]].Trim();
        if (end.Equals(OpenEndWord, StringComparison.OrdinalIgnoreCase))
        {
            to = double.PositiveInfinity;
            return true;
        }
        return TimeSpanGrammar.TryParseSeconds(end, out to);
    }

    /// <summary>The block at time t: consumes at most one ended block from the front; returns
    /// <see cref="Blank"/> before the front block starts, null when no block is left.</summary>
    public SubtitleBlock? GetForTime(float t)
    {
        if (_subtitles == null || _front >= _subtitles.Count) return null;
        var block = _subtitles[_front];
        if (block.To <= t)
        {
            _front++;
            if (_front >= _subtitles.Count) return null;
            block = _subtitles[_front];
        }
        return t < block.From ? SubtitleBlock.Blank : block;
    }

    /// <summary>The texts of the blocks still in the list, unchanged; null without a list.</summary>
    public string[]? getAllText()
    {
        if (_subtitles == null) return null;
        var texts = new string[_subtitles.Count - _front];
        for (int i = 0; i < texts.Length; i++) texts[i] = _subtitles[_front + i].Text;
        return texts;
    }

    /// <summary>The latest end of any block in the file, consumed or not (-inf when there is none):
    /// from that time on, a fresh parser would run out just as this one has.</summary>
    public double LatestEnd { get; }
}
