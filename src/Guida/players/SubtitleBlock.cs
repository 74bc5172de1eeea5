namespace Guida;

/// <summary>One timed block of a subtitle file or image timeline. Immutable once built.</summary>
public sealed class SubtitleBlock
{
    public readonly int Index;
    public readonly double Length;
    public readonly double From;
    public readonly double To;
    public readonly string Text;

    public SubtitleBlock(int index, double from, double to, string text)
    {
        Index = index;
        From = from;
        To = to;
        Length = to - from;
        Text = text ?? "";
    }

    /// <summary>The one empty block shown in the gaps. The display compares blocks by identity,
    /// so this must always be the same object; the holder class makes it lazy and thread-safe.</summary>
    public static SubtitleBlock Blank => BlankHolder.Value;

    static class BlankHolder { internal static readonly SubtitleBlock Value = new(0, 0, 0, ""); }

    public override string ToString() => $"{Index}: {From}–{To} \"{Text}\"";
}
