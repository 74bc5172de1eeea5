/*
 * Pins down how subtitle text becomes timed blocks, how a parser hands them out as time advances,
 * and how a block's text names a picture. SRTParser.Load is checked as a pure text-to-list step,
 * while parser instances are checked as consumable queues whose GetForTime changes what Remaining
 * and getAllText report. Expected blocks are compared as short strings built by Describe.
 */
using Guida.Engine;
using Xunit;

namespace Guida.Tests.Players;

public class SRTParserTests
{
    /// <summary>
    /// Text lines come back joined with this ending whether the input used LF, CR or CR LF.
    /// </summary>
    const string CRLF = "\r\n";

    // text → expected blocks as "index|from|to|text" ("∞" for an open end)
    public static TheoryData<string, string[]> ParseCases => new()
    {
        { "1\n00:00:01,000 --> 00:00:02,500\nHello\n", ["1|1|2.5|Hello" + CRLF] },
        { "1\n00:00:01,000 --> 00:00:02,500\nHello", ["1|1|2.5|Hello"] },
        { "1\r\n00:00:01,000 --> 00:00:02,500\r\nA\r\nB\r\n\r\n", ["1|1|2.5|A" + CRLF + "B" + CRLF] },
        { "1\r00:00:01,000 --> 00:00:02,500\rA\r\r", ["1|1|2.5|A" + CRLF] },
        { "1\n00:00:01,000 --> 00:00:02,500\n\n", ["1|1|2.5|"] },
        { "1\n00:00:01,000 --> 00:00:02,500", [] },
        { "1\n00:00:60,000 --> 00:01:02,000\nX\n", [] },
        { "1\n1 --> 2 --> 3\nX\n", [] },
        // a bad time line is skipped; the index read before it stays, the text after it is lost
        { "7\n00:00:99 --> x\nlost\n\n8\n00:00:03,000 --> 00:00:04,000\nkept\n", ["7|3|4|kept" + CRLF] },
        // an index line that is not a number is skipped
        { "one\n2\n00:01 --> 00:02\nZ", ["2|60|120|Z"] },
        { "  -3 \n 00:01:05,250-->00:01:09,000 \nT", ["-3|65.25|69|T"] },
        { "1\n1.00:00:01 --> 2\nD", ["1|86401|172800|D"] },
        { "1\n00:00:01.1234567 --> 00:00:02\nF", ["1|1.1234567|2|F"] },
        { "1\n00:00:01.12345678 --> 00:00:02\nF", [] },
        { "1\n24:00:00 --> 25:00:00\nH", [] },
        { "1\n-00:00:02 --> 00:00:01\nN", ["1|-2|1|N"] },
        // blocks out of order are kept as written
        { "1\n00:00:05 --> 00:00:04\nR\n\n2\n00:00:01 --> 00:00:02\nS", ["1|5|4|R" + CRLF, "2|1|2|S"] },
        // open end: the block lasts while the clock runs
        { "1\n00:00:05 --> fine\nlast.jpg|360\n", ["1|5|∞|last.jpg|360" + CRLF] },
        { "", [] },
    };

    /// <summary>
    /// Two-part times are hours and minutes, so 00:01 is 60 seconds; a bare 2 is two days, 172800
    /// seconds, and 1.00:00:01 is one day and a second, 86401. Seconds of 60, hours of 24 and eight
    /// fraction digits make the start invalid and drop the block. A block with an empty text line
    /// is kept, but one that stops after its time line is not.
    /// </summary>
    [Theory, MemberData(nameof(ParseCases))]
    public void Parses_blocks(string text, string[] expected)
    {
        var blocks = SRTParser.Load(text)!;
        Assert.Equal(expected, blocks.Select(Describe));
    }

    /// <summary>
    /// Invariant formatting prints 2.5 with a point under any locale, so the expected strings hold
    /// on every machine.
    /// </summary>
    static string Describe(SubtitleBlock b) =>
        FormattableString.Invariant($"{b.Index}|{b.From}|{(double.IsPositiveInfinity(b.To) ? "∞" : b.To)}|{b.Text}");

    [Fact]
    public void Block_length_is_end_minus_start()
    {
        var b = SRTParser.Load("1\n00:00:01,000 --> 00:00:02,500\nHello\n")![0];
        Assert.Equal(1.5, b.Length, 9);
    }

    [Fact]
    public void Files_from_other_tools_parse_whole()
    {
        // byte-order mark, CR LF, numbering from 1, trailing blanks on every kind of line
        var text = "\uFEFF1 \r\n00:00:01,000 --> 00:00:02,000  \r\nFirst line  \r\n   \r\n2\r\n00:00:03,000 --> 00:00:04,000\r\nSecond\r\n\r\n";
        // Trailing blanks are ignored on index and time lines but kept in the text, and a line of
        // only blanks still ends the block.
        var blocks = SRTParser.Load(text)!;
        Assert.Equal(["1|1|2|First line  " + CRLF, "2|3|4|Second" + CRLF], blocks.Select(Describe));
    }

    [Fact]
    public void Missing_text_logs_and_has_no_list()
    {
        // Capture starts before the constructor because the error is logged during construction.
        using var log = Log.Capture();
        var p = new SRTParser(null);
        Assert.True(log.Contains(LogLevel.Error, "Subtitle file is null"));
        Assert.Null(p.GetForTime(1));
        Assert.Null(p.getAllText()!);
    }

    const string ThreeBlocks = "1\n00:00:01 --> 00:00:02\nA\n\n2\n00:00:03 --> 00:00:04\nB\n\n3\n00:00:05 --> 00:00:06\nC\n";

    [Fact]
    public void Lookup_consumes_one_ended_block_per_call()
    {
        var p = new SRTParser(ThreeBlocks);
        // At 0.5 the first block has not begun, so Blank is returned and nothing is consumed. At
        // 2.5 block 1 has ended and is removed, and block 2 starts only at 3, which gives Blank
        // again with two blocks left.
        Assert.Same(SubtitleBlock.Blank, p.GetForTime(0.5f));
        Assert.Equal(1, p.GetForTime(1.5f)!.Index);
        Assert.Same(SubtitleBlock.Blank, p.GetForTime(2.5f));
        Assert.Equal(2, p.Remaining);

        var fresh = new SRTParser(ThreeBlocks);
        // A caller that jumps ahead has to call repeatedly to reach the current block, since one
        // call drops at most one.
        Assert.Equal(2, fresh.GetForTime(7f)!.Index); // removes one, returns the next though it has ended
        Assert.Equal(3, fresh.GetForTime(7f)!.Index);
        Assert.Null(fresh.GetForTime(7f));
        Assert.Null(fresh.GetForTime(0f)); // consumed blocks never come back
    }

    [Fact]
    public void Blank_is_one_object()
    {
        Assert.Same(SubtitleBlock.Blank, SRTParser.Blank);
        Assert.Equal((0, 0.0, 0.0, 0.0, ""), (SubtitleBlock.Blank.Index, SubtitleBlock.Blank.From, SubtitleBlock.Blank.To, SubtitleBlock.Blank.Length, SubtitleBlock.Blank.Text));
    }

    [Fact]
    public void All_text_lists_remaining_blocks_unchanged()
    {
        var p = new SRTParser("1\n00:00:01 --> 00:00:02\na.dds|360\n\n2\n00:00:02 --> 00:00:03\nb.dds\n\n");
        Assert.Equal(["a.dds|360" + CRLF, "b.dds" + CRLF], p.getAllText()!);
        // 2.5 lies past the first block's end at 2, so this lookup removes it and only b.dds is
        // left to list.
        p.GetForTime(2.5f);
        Assert.Equal(["b.dds" + CRLF], p.getAllText()!);
    }

    /// <summary>
    /// A name alone, or one followed by exactly 360 or 3D, is a panorama. Any other second part, an
    /// empty one, or a third part makes the picture flat, yet the name is still read.
    /// </summary>
    [Theory]
    [InlineData("a.dds|360", "a.dds", true)]
    [InlineData("a.dds", "a.dds", true)]
    [InlineData("a.dds|3D", "a.dds", true)]
    [InlineData("a.jpg|2D", "a.jpg", false)]
    [InlineData("a.jpg|360|x", "a.jpg", false)]
    [InlineData("a.jpg|", "a.jpg", false)]
    public void Image_timeline_text_names_a_picture(string text, string name, bool panorama)
    {
        Assert.Equal(new ImmagineSequenza(name, panorama), ImmagineSequenza.Leggi(text));
    }

    [Fact]
    public void Empty_image_text_names_no_picture() => Assert.Null(ImmagineSequenza.Leggi(""));
}
