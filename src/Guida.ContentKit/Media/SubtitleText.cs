using System.Globalization;
using System.Text;

namespace Guida.ContentKit.Media;

/// <summary>Writes timed text files: numbered blocks, "HH:MM:SS,mmm --> HH:MM:SS,mmm", the lines,
/// an empty line; CR LF line ends and an empty first line, as the subtitle editor writes them.</summary>
public static class SubtitleText
{
    public readonly record struct Block(double From, double To, string Text);

    public static string Write(IEnumerable<Block> blocks)
    {
        var sb = new StringBuilder("\r\n");
        int i = 1;
        foreach (var b in blocks)
        {
            sb.Append(i++).Append("\r\n")
              .Append(Time(b.From)).Append(" --> ").Append(Time(b.To)).Append("\r\n")
              .Append(b.Text.Replace("\n", "\r\n")).Append("\r\n\r\n");
        }
        return sb.ToString();
    }

    public static string Time(double seconds)
    {
        long ms = (long)Math.Round(seconds * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3600000:D2}:{ms / 60000 % 60:D2}:{ms / 1000 % 60:D2},{ms % 1000:D3}");
    }

    /// <summary>Breaks a sentence into at most two balanced lines for the subtitle band.</summary>
    public static string Wrap(string sentence, int maxLine = 44)
    {
        if (sentence.Length <= maxLine) return sentence;
        int mid = sentence.Length / 2, best = -1;
        for (int d = 0; d < mid; d++)
        {
            if (mid + d < sentence.Length && sentence[mid + d] == ' ') { best = mid + d; break; }
            if (mid - d > 0 && sentence[mid - d] == ' ') { best = mid - d; break; }
        }
        return best < 0 ? sentence : sentence[..best] + "\n" + sentence[(best + 1)..];
    }
}
