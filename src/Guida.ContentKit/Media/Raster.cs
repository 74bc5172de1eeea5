/*
 * Holds a picture as one byte array and offers the drawing, scaling and export steps the painters
 * and encoders use. The shape methods work out which pixels they cover and pass each to Blend,
 * which clips to the picture, mixes the colour and leaves the pixel opaque. Shade and Resize write
 * through Set instead, splitting the work by rows across threads. Rgb carries colours between
 * them, without alpha.
 */
using System.Numerics;

namespace Guida.ContentKit.Media;

/// <summary>An RGBA picture in memory with the few drawing operations the generated pictures need.
/// Colours are straight (not premultiplied) bytes; drawing blends with an alpha in 0..1.</summary>
public sealed class Raster
{
    public readonly int Width, Height;
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row by row from the top, without padding. A
    /// new raster is all zeros, so it starts as transparent black.
    /// </summary>
    public readonly byte[] Pixels;

    public Raster(int width, int height)
    {
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Rgb Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>
    /// Makes no range check: callers must keep x and y inside the picture, as an x past the row's
    /// end would address the next row.
    /// </summary>
    public void Set(int x, int y, Rgb c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = 255;
    }

    public void Blend(int x, int y, Rgb c, float alpha)
    {
        // The unsigned casts test both bounds at once, because a negative number turns into a very
        // large one.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0) return;
        if (alpha >= 1) { Set(x, y, c); return; }
        int i = (y * Width + x) * 4;
        Pixels[i] = Mix(Pixels[i], c.R, alpha);
        Pixels[i + 1] = Mix(Pixels[i + 1], c.G, alpha);
        Pixels[i + 2] = Mix(Pixels[i + 2], c.B, alpha);
        Pixels[i + 3] = 255;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest value: halfway from 0 to 255 gives 128, not
    /// 127.
    /// </summary>
    static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(a + (b - a) * t + 0.5f, 0, 255);

    /// <summary>Fills every pixel from a function of its position; rows run in parallel.</summary>
    public void Shade(Func<int, int, Rgb> shader)
    {
        // Each row writes only its own bytes, so no lock is needed, but the shader runs on several
        // threads and must not change shared state.
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++) Set(x, y, shader(x, y));
        });
    }

    public void FillRect(int x0, int y0, int w, int h, Rgb c, float alpha = 1)
    {
        int x1 = Math.Min(Width, x0 + w), y1 = Math.Min(Height, y0 + h);
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++) Blend(x, y, c, alpha);
    }

    /// <summary>A filled rectangle whose x range wraps around the picture's width (panoramas).</summary>
    public void FillRectWrapped(int x0, int y0, int w, int h, Rgb c, float alpha = 1)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int dx = 0; dx < w; dx++) Blend(Wrap(x0 + dx), y, c, alpha);
    }

    /// <summary>
    /// The remainder in C# keeps the sign of x, hence the second step: for a width of 360, -10
    /// becomes 350 and 725 becomes 5.
    /// </summary>
    public int Wrap(int x) => ((x % Width) + Width) % Width;

    public void FillCircle(float cx, float cy, float r, Rgb c, float alpha = 1)
    {
        int x0 = (int)MathF.Floor(cx - r - 1), x1 = (int)MathF.Ceiling(cx + r + 1);
        int y0 = (int)MathF.Floor(cy - r - 1), y1 = (int)MathF.Ceiling(cy + r + 1);
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Softens the rim over one pixel: cover is 1 up to half a pixel inside the radius,
                // 0.5 on it and 0 from half a pixel outside.
                float cover = Math.Clamp(r - d + 0.5f, 0, 1);
                Blend(x, y, c, cover * alpha);
            }
    }

    /// <summary>Fills a convex or concave polygon by the even-odd rule, sampling pixel centres.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> pts, Rgb c, float alpha = 1)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        var xs = new List<float>();
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            float sy = y + 0.5f;
            xs.Clear();
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                // Each edge includes its upper end and excludes its lower one, so a corner shared
                // by two edges isn't counted twice on the way down. Horizontal edges never match,
                // which also keeps the division below from hitting zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            // Sorted crossings pair up as entry and exit. Rounding picks pixels whose centres lie
            // between them: from 2.3 to 5.6 fills columns 2 to 5.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = Math.Max(0, (int)MathF.Round(xs[k])); x < Math.Min(Width, (int)MathF.Round(xs[k + 1])); x++)
                    Blend(x, y, c, alpha);
        }
    }

    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Rgb c, float alpha = 1)
    {
        var d = new Vector2(x1 - x0, y1 - y0);
        float len = d.Length();
        // A line this short has no usable direction to divide by, so it becomes a round dot.
        if (len < 1e-3f) { FillCircle(x0, y0, thickness / 2, c, alpha); return; }
        // The direction turned by 90 degrees, half the thickness long; adding and subtracting it
        // gives the four corners of the stroke.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        FillPolygon(new[] { new Vector2(x0, y0) + n, new Vector2(x1, y1) + n, new Vector2(x1, y1) - n, new Vector2(x0, y0) - n }, c, alpha);
    }

    /// <summary>Box-filtered reduction to a smaller size (thumbnails, icons).</summary>
    public Raster Resize(int w, int h)
    {
        var r = new Raster(w, h);
        Parallel.For(0, h, y =>
        {
            // Source rows for this target row: reducing 10 rows to 4 gives 0-1, 2-4, 5-6 and 7-9.
            // Taking at least one row keeps n above zero, so enlarging repeats pixels.
            int sy0 = y * Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * Height / h);
            for (int x = 0; x < w; x++)
            {
                int sx0 = x * Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * Width / w);
                long rr = 0, gg = 0, bb = 0; int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * Width + sx) * 4;
                        rr += Pixels[i]; gg += Pixels[i + 1]; bb += Pixels[i + 2]; n++;
                    }
                r.Set(x, y, new Rgb((byte)(rr / n), (byte)(gg / n), (byte)(bb / n)));
            }
        });
        return r;
    }

    public Raster Crop(int x0, int y0, int w, int h)
    {
        var r = new Raster(w, h);
        // BlockCopy counts in bytes, hence the factors of 4. Alpha is copied too, and the
        // rectangle must lie inside this picture.
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(Pixels, ((y0 + y) * Width + x0) * 4, r.Pixels, y * w * 4, w * 4);
        return r;
    }

    /// <summary>RGB bytes without alpha (for encoders that want three channels).</summary>
    public byte[] ToRgb()
    {
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, j = 0; i < Pixels.Length; i += 4, j += 3)
        { rgb[j] = Pixels[i]; rgb[j + 1] = Pixels[i + 1]; rgb[j + 2] = Pixels[i + 2]; }
        return rgb;
    }
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Reads six hex digits with or without a leading '#': "#C9A27A" gives 201, 162, 122. Shorter
    /// text throws, and digits after the sixth are ignored.
    /// </summary>
    public static Rgb Hex(string hex)
    {
        hex = hex.TrimStart('#');
        return new Rgb(Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));
    }

    public static Rgb Lerp(Rgb a, Rgb b, float t)
    {
        // Clamping lets callers pass sums above 1, as the sun glow in PanoramaPainter does,
        // without the bytes overflowing.
        t = Math.Clamp(t, 0, 1);
        return new Rgb((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
    }

    /// <summary>
    /// Factors above 1 brighten; clamping stops a channel at 255, so 250 * 1.15 doesn't wrap round
    /// to a dark value.
    /// </summary>
    public Rgb Scale(float k) => new((byte)Math.Clamp(R * k, 0, 255), (byte)Math.Clamp(G * k, 0, 255), (byte)Math.Clamp(B * k, 0, 255));
}
