namespace Guida.ContentKit.Media;

/// <summary>Shapes a spoken sentence for the subtitle band.</summary>
public static class SubtitleText
{
    /// <summary>Breaks a sentence into at most two balanced lines, at the space nearest its middle.</summary>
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
