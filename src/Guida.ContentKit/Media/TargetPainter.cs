using System.Numerics;

namespace Guida.ContentKit.Media;

/// <summary>Paints AR target pictures: dense, high-contrast, non-repeating detail (many corners and
/// edges at several scales) so a feature matcher finds them, with a label band naming the object.</summary>
public static class TargetPainter
{
    public static Raster Paint(int seed, string label, string accent, int size)
    {
        var r = new Raster(size, size);
        var acc = Rgb.Hex(accent);
        var rng = new Rng(seed);
        var paper = new Rgb(236, 228, 210);
        r.Shade((x, y) =>
        {
            float n = Noise.Fbm(x * 8f / size, y * 8f / size, seed * 0.37f, seed, 4);
            return Rgb.Lerp(paper, acc.Scale(0.55f), n * 0.6f);
        });
        float u = size / 512f;
        // Overlapping shapes at three scales, in a palette around the accent colour.
        var palette = new[] { acc, acc.Scale(0.45f), new Rgb(30, 36, 40), new Rgb(245, 240, 230), Rgb.Lerp(acc, new Rgb(15, 92, 99), 0.6f), new Rgb(198, 90, 58) };
        for (int i = 0; i < 170; i++)
        {
            var c = palette[rng.Int(0, palette.Length)];
            float x = rng.Range(0, size), y = rng.Range(0, size);
            float s = (i < 30 ? rng.Range(40, 90) : i < 90 ? rng.Range(14, 40) : rng.Range(4, 14)) * u;
            switch (rng.Int(0, 4))
            {
                case 0: r.FillCircle(x, y, s, c, 0.9f); break;
                case 1: r.FillRect((int)(x - s), (int)(y - s * 0.6f), (int)(2 * s), (int)(1.2f * s), c, 0.9f); break;
                case 2:
                    var pts = new List<Vector2>();
                    int k = rng.Int(3, 7);
                    for (int j = 0; j < k; j++)
                    {
                        float a = j * 6.2832f / k + rng.Range(-0.3f, 0.3f);
                        float rr = s * rng.Range(0.6f, 1.3f);
                        pts.Add(new Vector2(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr));
                    }
                    r.FillPolygon(pts, c, 0.9f); break;
                default:
                    float ang = rng.Range(0, 3.1416f);
                    r.DrawLine(x, y, x + MathF.Cos(ang) * s * 3, y + MathF.Sin(ang) * s * 3, MathF.Max(2, s * 0.25f), c, 0.95f); break;
            }
        }
        // A frame and a label band: the printed plaque a visitor points the camera at.
        int border = (int)(10 * u);
        var ink = new Rgb(31, 36, 40);
        r.FillRect(0, 0, size, border, ink); r.FillRect(0, size - border, size, border, ink);
        r.FillRect(0, 0, border, size, ink); r.FillRect(size - border, 0, border, size, ink);
        int band = (int)(64 * u);
        r.FillRect(border, size - border - band, size - 2 * border, band, paper, 0.92f);
        int scale = Math.Max(1, (int)(5 * u));
        while (scale > 1 && PixelFont.Measure(label, scale) > size - 4 * border) scale--;
        PixelFont.DrawCentered(r, label, size / 2, size - border - band / 2 - 7 * scale / 2, scale, ink);
        return r;
    }
}
