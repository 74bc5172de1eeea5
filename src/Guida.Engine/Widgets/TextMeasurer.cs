namespace Guida.Engine;

/// <summary>Measures text in canvas pixels. The window backend supplies one backed by its fonts.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, string? font, int fontSize, bool bold);
    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float LineHeight(string? font, int fontSize);
}

/// <summary>Headless estimate: average glyph widths of a humanist sans-serif.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, string? font, int fontSize, bool bold)
    {
        float units = 0;
        foreach (var ch in text)
            units += ch switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                _ => 0.55f,
            };
        return units * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(string? font, int fontSize) => fontSize * 1.17f;
}
