/*
 * Checks the text produced by the subtitle, audio and image timeline writers character by
 * character, then feeds it to SRTParser to prove that the player reads back the same blocks. The
 * writers differ in line endings and in where times come from, so each has its own exact
 * expectation.
 */
using Xunit;

namespace Guida.Tests.Players;

public class SRTWritersTests
{
    [Fact]
    public void Subtitle_editor_output_is_exact_and_reads_back()
    {
        // Each number is a duration, and a block starts one millisecond after the previous end.
        // The third ends at 2.5 + 1 + 59.9996 = 63.4996 seconds, rounded to 00:01:03,500.
        var text = SRTWriters.generaSRTstring([new(2.5, "Hello\nworld"), new(1, ""), new(59.9996, "Long")]);
        Assert.Equal(
            "\r\n1\r\n00:00:00,001 --> 00:00:02,500\r\nHello\r\nworld\r\n\r\n" +
            "2\r\n00:00:02,501 --> 00:00:03,500\r\n\r\n\r\n" +
            "3\r\n00:00:03,501 --> 00:01:03,500\r\nLong\r\n\r\n", text);
        var blocks = SRTParser.Load(text)!;
        Assert.Equal([1, 2, 3], blocks.Select(b => b.Index));
        Assert.Equal("", blocks[1].Text);
        Assert.Equal(63.5, blocks[2].To, 6);
    }

    /// <summary>
    /// Rounding happens before the split into fields, so 59.9996 becomes a full minute rather than
    /// 59 seconds and 1000 milliseconds. Hours do not wrap at 24.
    /// </summary>
    [Theory]
    [InlineData(59.9996, "00:01:00,000")]
    [InlineData(3599.9999, "01:00:00,000")]
    [InlineData(65.25, "00:01:05,250")]
    [InlineData(100 * 3600 + 1.5, "100:00:01,500")]
    public void Millisecond_times_carry_upwards(double seconds, string expected) =>
        Assert.Equal(expected, SRTWriters.FormatMillis(seconds));

    [Fact]
    public void Blank_lines_inside_a_text_do_not_split_the_block()
    {
        // The parser ends a block at a blank line, so the writer has to drop the one between A and
        // B.
        var text = SRTWriters.generaSRTstring([new(1, "A\n\nB"), new(1, "C")]);
        Assert.Equal(["A\r\nB\r\n", "C\r\n"], SRTParser.Load(text)!.Select(b => b.Text));
    }

    [Fact]
    public void Audio_editor_file_uses_lf_and_shown_times()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Assert.True(SRTWriters.ScriviFileSottotitoliAudio(dir, "Sala1", [new("00:00:00,10", "00:00:01,25", "Uno"), new("00:00:02,000", "00:00:03,000", "Due\nTre")]));
            var text = File.ReadAllText(Path.Combine(dir, "SRT", "Sala1.txt"));
            Assert.Equal("\n1\n00:00:00,10 --> 00:00:01,25\nUno\n\n2\n00:00:02,000 --> 00:00:03,000\nDue\nTre\n", text);
            var blocks = SRTParser.Load(text)!;
            // The digits after the comma are a decimal fraction: ",10" reads as 0.1 seconds, not
            // 10 milliseconds.
            Assert.Equal([(0.1, 1.25, "Uno\r\n"), (2.0, 3.0, "Due\r\nTre\r\n")], blocks.Select(b => (b.From, b.To, b.Text)));
            Assert.False(SRTWriters.ScriviFileSottotitoliAudio(dir, "../evil", []));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Image_timeline_sorts_and_plays_every_entry()
    {
        // Entries b and c share the start 5, and c comes out first although it is listed second.
        // Each block ends where the next starts, so c gets zero length but is still written, and b
        // runs to the given end.
        var voci = new VoceSequenza[] { new("b.jpg", "00:00:05,000", 5, "2D"), new("a.jpg", "00:00:00,000", 0, "3D"), new("c.jpg", "00:00:05,000", 5, "3D") };
        var text = SRTWriters.TestoSequenzaImmagini(voci, "00:01:00,000");
        Assert.Equal("\n1\n00:00:00,000 --> 00:00:05,000\na.jpg|360\n\n2\n00:00:05,000 --> 00:00:05,000\nc.jpg|360\n\n3\n00:00:05,000 --> 00:01:00,000\nb.jpg|2D\n", text);
        var pics = SRTParser.Load(text)!.Select(b => ImmagineSequenza.Leggi(b.Text)!.Value).ToList();
        Assert.Equal([new("a.jpg", true), new("c.jpg", true), new("b.jpg", false)], pics);

        // Without a known end the last entry is open-ended, not dropped.
        var open = SRTParser.Load(SRTWriters.TestoSequenzaImmagini(voci, null))!;
        Assert.Equal(3, open.Count);
        Assert.True(double.IsPositiveInfinity(open[^1].To));
    }
}
