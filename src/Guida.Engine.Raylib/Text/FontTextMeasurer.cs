namespace Guida.Engine.Raylib;

/// <summary>Measures text with the real fonts' advances, so the engine wraps and fits text exactly
/// as the window draws it. Needs no window: the metrics are read from the font files.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly FontLibrary fonts;
    public FontTextMeasurer(FontLibrary fonts) { this.fonts = fonts; }

    public float MeasureWidth(string text, string? font, int fontSize, bool bold)
    {
        var face = fonts.Resolve(font, bold);
        float em = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == '\t') cp = ' ';
            if (cp == '\n' || cp == '\r') continue;
            em += face.AdvanceEm(cp);
        }
        return em * fontSize;
    }

    public float LineHeight(string? font, int fontSize) => fonts.Resolve(font, false).LineHeightEm * fontSize;
}
