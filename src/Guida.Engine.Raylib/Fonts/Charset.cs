namespace Guida.Engine.Raylib;

/// <summary>The characters every text font is rasterised with: ASCII, Latin-1, Latin Extended-A and
/// the typographic punctuation Italian and English texts use, so nothing falls back to "?".</summary>
public static class Charset
{
    static readonly int[] Extra =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022,
        0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212,
    };

    public static readonly int[] Text = Build();

    static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(Extra);
        return list.ToArray();
    }
}
