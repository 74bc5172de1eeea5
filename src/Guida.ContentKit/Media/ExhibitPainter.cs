/*
 * Paints one square picture in layers, later ones covering earlier ones: spotlit wall, plinth, the
 * object chosen by kind, then the caption. Positions are fractions of size, so the composition
 * scales with the picture. The seed feeds the wall's noise and the scene inside a framed canvas;
 * that canvas is a crop of a panorama painted by PanoramaPainter. The sunset flag affects only the
 * canvas, and colour only the dish and the vase.
 */
namespace Guida.ContentKit.Media;

/// <summary>Paints a museum object for a gallery picture: a turned vase, a glazed dish or a framed
/// canvas on a lit backdrop, with the caption beneath.</summary>
public static class ExhibitPainter
{
    public static Raster Paint(string kind, int seed, string colour, string caption, int size, bool sunset = false)
    {
        var r = new Raster(size, size);
        var glaze = Rgb.Hex(colour);
        var wall = new Rgb(58, 62, 66); var light = new Rgb(132, 128, 118);
        var rng = new Rng(seed);
        r.Shade((x, y) =>
        {
            float dx = (x - size * 0.5f) / size, dy = (y - size * 0.35f) / size;
            // Gaussian falloff around a point 35% down: 1 at the centre, about 0.22 at half the
            // picture's size away.
            float spot = MathF.Exp(-(dx * dx + dy * dy) * 6f);
            return Rgb.Lerp(wall, light, spot + 0.05f * Noise.Value(x * 0.05f, y * 0.05f, 0, seed));
        });
        // Plinth.
        r.FillRect(size / 5, (int)(size * 0.78f), size * 3 / 5, size / 40, new Rgb(222, 216, 204));
        r.FillRect(size / 5 + size / 40, (int)(size * 0.78f) + size / 40, size * 3 / 5 - size / 20, size / 8, new Rgb(196, 190, 178));
        int cx = size / 2; float bottom = size * 0.78f;
        switch (kind)
        {
            case "piatto":
                float rad = size * 0.26f; float cy = size * 0.48f;
                r.FillCircle(cx, cy, rad, glaze.Scale(0.8f));
                r.FillCircle(cx, cy, rad * 0.92f, new Rgb(240, 232, 214));
                // Nested discs at 0.8, 0.58 and 0.36 of the radius, drawn largest first so that
                // each leaves a ring of the one before.
                for (int k = 0; k < 3; k++) r.FillCircle(cx, cy, rad * (0.8f - k * 0.22f), k % 2 == 0 ? glaze : new Rgb(240, 232, 214));
                for (int k = 0; k < 12; k++)
                {
                    float a = k * MathF.Tau / 12;
                    // Twelve dots, 30 degrees apart. Centred at 0.86 with radius 0.05, they fit in
                    // the cream ring between 0.8 and 0.92.
                    r.FillCircle(cx + MathF.Cos(a) * rad * 0.86f, cy + MathF.Sin(a) * rad * 0.86f, rad * 0.05f, new Rgb(198, 90, 58));
                }
                break;
            case "tela":
                int fw = size * 11 / 20, fh = size * 2 / 5, fx = cx - fw / 2, fy = size / 8;
                r.FillRect(fx - size / 40, fy - size / 40, fw + size / 20, fh + size / 20, new Rgb(150, 112, 52));
                var scene = new PanoramaScene { Seed = seed, Compass = false, Buildings = { new Building { Kind = "church", Heading = 0, Width = 40, Height = 30 } } };
                if (sunset)
                {
                    scene.SkyZenith = "#2C3E6B"; scene.SkyHorizon = "#F0A060"; scene.SunColor = "#FFB070";
                    scene.SunHeading = 25; scene.SunElevation = 4; scene.NearHills = "#3E4A30"; scene.FarHills = "#6A5A70";
                }
                // The panorama is four frames wide and the crop takes its central quarter. Its mid
                // row is at fw, so starting fh * 3 / 4 above puts that row three quarters down the
                // canvas.
                var view = PanoramaPainter.Paint(scene, fw * 4, fw * 2).Crop(fw * 3 / 2, fw - fh * 3 / 4, fw, fh);
                for (int y = 0; y < fh; y++) for (int x = 0; x < fw; x++) r.Set(fx + x, fy + y, view.Get(x, y));
                bottom = fy + fh + size / 10f;
                break;
            default: // vaso: a lathe profile with painted bands
                float height = size * 0.5f, top = bottom - height;
                for (int y = (int)top; y < (int)bottom; y++)
                {
                    float t = (y - top) / height;
                    // Half-width of the vase at t, which runs from 0 at the lip to 1 at the foot.
                    // It is 0.10 of size at the lip, widest at about 0.23 near t = 0.42, and 0.07
                    // at the foot; the extra 0.03 forms the lip.
                    float w = size * (0.07f + 0.16f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)) + (t < 0.12f ? 0.03f : 0));
                    // Bands fill the ninths numbered 1, 4 and 7, counted from 0 at the top.
                    bool band = ((int)(t * 9) % 3 == 1);
                    for (int x = (int)(cx - w); x <= (int)(cx + w); x++)
                    {
                        // Brightest 30% of the half-width left of centre, at 1.15, falling to 0.8
                        // at the left edge and 0.5 at the right, which makes the flat shape look
                        // round.
                        float shade = 1.15f - 0.5f * MathF.Abs((x - cx) / w + 0.3f);
                        r.Set(x, y, (band ? new Rgb(198, 90, 58) : glaze).Scale(shade));
                    }
                }
                break;
        }
        // Starts from a scale suited to the picture and shrinks until the caption fits in 90% of
        // the width. It stops at 1, so a very long caption can still be wider than that.
        int scale = Math.Max(1, size / 170);
        while (scale > 1 && PixelFont.Measure(caption, scale) > size * 9 / 10) scale--;
        PixelFont.DrawCentered(r, caption, cx, (int)(size * 0.93f), scale, new Rgb(246, 241, 231));
        return r;
    }
}
