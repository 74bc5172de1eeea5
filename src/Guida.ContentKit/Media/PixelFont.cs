/*
 * Draws short texts as blocks of pixels from a built-in glyph table. Draw passes the text through
 * Normalise, which reduces it to characters the table holds, then blends a scale by scale square
 * into the Raster for each inked cell. Measure uses the same normalised text and the same advance
 * of six columns per glyph, five of ink and one of spacing, so DrawCentered can place a text from
 * its measured width. A change to the glyph size or spacing has to be made in both Measure and
 * Draw.
 */
using System.Globalization;
using System.Text;

namespace Guida.ContentKit.Media;

/// <summary>A 5 × 7 block font drawn at any scale: enough for compass letters, labels on target
/// pictures and titles on covers without shipping a font file. Lower case is drawn as upper case
/// and accents are dropped.</summary>
public static class PixelFont
{
    // Each glyph: seven rows, five columns, '#' = ink.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#." },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.." },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".##..", ".##.." },
        [','] = new[] { ".....", ".....", ".....", ".....", ".##..", "..#..", ".#..." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
        ['\''] = new[] { ".##..", "..#..", ".#...", ".....", ".....", ".....", "....." },
        [':'] = new[] { ".....", ".##..", ".##..", ".....", ".##..", ".##..", "....." },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    /// <summary>Width in pixels of a text drawn at the given scale (one column of spacing per glyph).</summary>
    public static int Measure(string text, int scale) => Normalise(text).Length * 6 * scale - scale;

    /// <summary>
    /// Returns text made up solely of keys of Glyphs, which lets Draw index the table without a
    /// check. Accents vanish and unknown characters become spaces, so "Città №" turns into "CITTA
    /// ".
    /// </summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder();
        // FormD splits an accented letter into its base letter and separate combining marks: "à"
        // becomes "a" followed by a grave accent.
        foreach (var ch in text.Normalize(NormalizationForm.FormD))
        {
            // Dropping the mark, rather than turning it into a space, keeps an accented letter one
            // glyph wide.
            if (CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark) continue;
            // The invariant culture matters here: under Turkish rules "i" would become a dotted
            // capital, which has no glyph, and would be drawn as a space.
            var up = char.ToUpperInvariant(ch);
            // The space must stay in the glyph table, since it stands in for each character
            // without a glyph.
            sb.Append(Glyphs.ContainsKey(up) ? up : ' ');
        }
        return sb.ToString();
    }

    /// <summary>Draws the text with its top-left corner at (x, y); x wraps around the picture when
    /// <paramref name="wrap"/> is set (panorama seams).</summary>
    public static void Draw(Raster r, string text, int x, int y, int scale, Rgb color, float alpha = 1, bool wrap = false)
    {
        foreach (var ch in Normalise(text))
        {
            // A direct lookup that throws on a missing key; Normalise has already ruled that out.
            var g = Glyphs[ch];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    // Cells without ink are skipped, so the picture behind the text shows through.
                    if (g[row][col] != '#') continue;
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                        {
                            // Each cell covers its own square without overlapping its neighbours,
                            // so a partial alpha gives an even tone across a glyph.
                            int px = x + col * scale + dx;
                            // Wrapping pixel by pixel lets one glyph be split across the seam.
                            // Without it, Blend drops what falls outside the picture, as it does
                            // for y in both cases.
                            if (wrap) px = r.Wrap(px);
                            r.Blend(px, y + row * scale + dy, color, alpha);
                        }
                }
            // Five columns of ink and one of spacing: at scale 4 the next glyph starts 24 pixels
            // further on.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// Centres horizontally only; y is the top edge of the text. Measure leaves out the spacing
    /// after the last glyph, so the glyph boxes sit evenly around cx: "30" at scale 4 is 2 * 24 - 4
    /// = 44 pixels wide and starts at cx - 22.
    /// </summary>
    public static void DrawCentered(Raster r, string text, int cx, int y, int scale, Rgb color, float alpha = 1, bool wrap = false)
        => Draw(r, text, cx - Measure(text, scale) / 2, y, scale, color, alpha, wrap);
}
