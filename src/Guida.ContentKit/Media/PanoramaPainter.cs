/*
 * Paints a PanoramaScene in layers. Paint first shades each pixel by its heading and elevation as
 * sky, far hills, fields or paving, then draws the buildings in list order, so later ones cover
 * earlier ones, and puts the compass marks on top. Angles are in degrees and become pixels through
 * one factor, pxPerDeg, taken from the width; it fits the vertical axis too only while the picture
 * is twice as wide as high. Shapes crossing the left or right edge go through Raster's wrapping,
 * and noise and random choices derive from the scene's seed, so repainting repeats them.
 */
using System.Numerics;

namespace Guida.ContentKit.Media;

/// <summary>What one imagined view holds: sky, hills and the buildings around the viewer.</summary>
public sealed class PanoramaScene
{
    public int Seed { get; set; } = 1;
    public string SkyZenith { get; set; } = "#2F6DB5";
    public string SkyHorizon { get; set; } = "#CFE3F2";
    public float SunHeading { get; set; } = 120;
    public float SunElevation { get; set; } = 35;
    public string SunColor { get; set; } = "#FFF2C8";
    /// <summary>
    /// Sets the noise level where clouds begin, at 1 - Cloudiness: with 0.45, noise above 0.55
    /// shows as cloud.
    /// </summary>
    public float Cloudiness { get; set; } = 0.45f;
    public string FarHills { get; set; } = "#7E97A8";
    public string NearHills { get; set; } = "#5E7F4A";
    public string Ground { get; set; } = "#8C7A55";
    public string Paving { get; set; } = "#B8A88A";
    public List<Building> Buildings { get; set; } = new();
    /// <summary>Compass letters and heading ticks (off for covers and paintings).</summary>
    public bool Compass { get; set; } = true;

    /// <summary>The same view without compass letters and ticks (covers, banners, the home picture).</summary>
    public PanoramaScene WithoutCompass()
    {
        // The clone is shallow: both scenes share one Buildings list, so a building added to
        // either appears in both.
        var copy = (PanoramaScene)MemberwiseClone();
        copy.Compass = false;
        return copy;
    }
}

/// <summary>A building seen from the viewpoint: heading of its centre, angular width and height.</summary>
public sealed class Building
{
    /// <summary>
    /// A value DrawBuilding doesn't recognise gets a plain box with windows and a door, without
    /// roof or battlements.
    /// </summary>
    public string Kind { get; set; } = "house"; // house, tower, church, castle, wall, cypress
    /// <summary>
    /// Compass degrees, 0 north and 90 east; truncated to a whole number, it also seeds the
    /// building's window pattern.
    /// </summary>
    public float Heading { get; set; }
    public float Width { get; set; } = 10;
    public float Height { get; set; } = 8;
    public string Color { get; set; } = "#C9A27A";
    public string Roof { get; set; } = "#9A4A32";
}

/// <summary>Paints an equirectangular panorama (2:1, heading 0 = north at the centre column,
/// east to the right) with compass letters and heading ticks so the orientation is visible.</summary>
public static class PanoramaPainter
{
    public static Raster Paint(PanoramaScene s, int width, int height)
    {
        var r = new Raster(width, height);
        var zenith = Rgb.Hex(s.SkyZenith); var horizon = Rgb.Hex(s.SkyHorizon); var sun = Rgb.Hex(s.SunColor);
        var far = Rgb.Hex(s.FarHills); var near = Rgb.Hex(s.NearHills); var ground = Rgb.Hex(s.Ground); var paving = Rgb.Hex(s.Paving);
        var sunDir = Direction(s.SunHeading, s.SunElevation);
        float pxPerDeg = width / 360f;

        r.Shade((x, y) =>
        {
            // Samples the pixel's centre: with width 3600, column 0 is heading -179.95 and column
            // 1800 is 0.05.
            float heading = (x + 0.5f) / width * 360f - 180f;
            float elev = 90f - (y + 0.5f) / height * 180f;
            float a = heading * MathF.PI / 180f;
            // The cloud, haze and field-patch noise use these as coordinates, walking round a
            // circle, so the left and right edges meet at the same noise values.
            float ca = MathF.Cos(a), sa = MathF.Sin(a);

            // A ridge never falls below its base height: the far one lies between 3.5 and about
            // 15.4 degrees, the near one between 1 and about 9. The branches below run from the
            // top down, each taking what the earlier ones left.
            float farRidge = Ridge(heading, s.Seed, 3.5f, 6.5f, 3);
            float nearRidge = Ridge(heading, s.Seed + 7, 1.0f, 3.5f, 5);
            if (elev > farRidge && elev > 0)
            {
                // Sky: gradient, sun glow and soft clouds sampled on the unit sphere so they wrap.
                var c = Rgb.Lerp(horizon, zenith, MathF.Pow(Math.Clamp(elev / 90f, 0, 1), 0.55f));
                var dir = Direction(heading, elev);
                float cosSun = Vector3.Dot(dir, sunDir);
                // The power of 60 confines the glow to the sky near the sun. The added 1 paints a
                // solid disc of about 1.8 degrees radius; the sum can pass 1, and Rgb.Lerp clamps
                // it.
                float glow = MathF.Pow(Math.Clamp((cosSun + 1) / 2, 0, 1), 60f) * 0.9f + (cosSun > 0.9995f ? 1 : 0);
                c = Rgb.Lerp(c, sun, glow);
                float ce = MathF.Cos(elev * MathF.PI / 180f);
                float n = Noise.Fbm(ca * ce * 3.2f, sa * ce * 3.2f, MathF.Sin(elev * MathF.PI / 180f) * 6f, s.Seed + 31, 5);
                // With Cloudiness 0.45, noise of 0.7 gives (0.7 - 0.55) * 3.5 = 0.525, and full
                // cover comes at about 0.84. The second factor thins clouds below 6 degrees of
                // elevation.
                float cloud = Math.Clamp((n - (1 - s.Cloudiness)) * 3.5f, 0, 1) * Math.Clamp(elev / 6f, 0, 1);
                return Rgb.Lerp(c, new Rgb(250, 250, 252), cloud * 0.85f);
            }
            if (elev > nearRidge && elev > 0)
            {
                float haze = Noise.Fbm(ca * 8, sa * 8, elev * 0.3f, s.Seed + 3, 3);
                return Rgb.Lerp(far, horizon, 0.25f + 0.2f * haze);
            }
            if (elev > -48f)
            {
                // Near hills and fields: patches of cultivated land in rows.
                float depth = Math.Clamp(-elev / 48f, 0, 1);
                float patch = Noise.Value(ca * 14, sa * 14, elev * 0.35f, s.Seed + 11);
                // Stripes follow heading and elevation; adding the patch noise to the phase bends
                // them, so the rows don't run straight across neighbouring patches.
                float rows = 0.5f + 0.5f * MathF.Sin(heading * 2.2f + elev * 3.1f + patch * 8f);
                var field = Rgb.Lerp(near, ground, patch);
                field = Rgb.Lerp(field, field.Scale(0.82f), rows * 0.5f);
                return Rgb.Lerp(Rgb.Lerp(field, horizon, 0.15f * (1 - depth)), field.Scale(0.9f), depth);
            }
            // The paved square under the viewer: rings of stones around the nadir.
            float ring = (-elev - 48f) / 42f * 14f;
            // The divisor shrinks from 6 to 1.8 over the ring range, so it never reaches zero.
            float stone = Noise.Value(heading / (6f - ring * 0.3f), ring * 2f, 0, s.Seed + 17);
            // Distance past the nearest ring joint or radial joint, as a share of a stone; the
            // first 6 percent is drawn dark. A full turn holds 48 stones at the outer edge and 20
            // at the nadir.
            float joint = MathF.Min(Frac(ring), Frac(heading / 360f * (48 - ring * 2)));
            var p = Rgb.Lerp(paving, paving.Scale(0.8f), stone);
            return joint < 0.06f ? p.Scale(0.7f) : p;
        });

        int horizonY = (int)(height / 2f);
        foreach (var b in s.Buildings) DrawBuilding(r, b, pxPerDeg, horizonY, s.Seed);
        if (s.Compass) DrawCompass(r, pxPerDeg, horizonY);
        return r;
    }

    static float Frac(float v) => v - MathF.Floor(v);

    static Vector3 Direction(float heading, float elev)
    {
        float a = heading * MathF.PI / 180f, e = elev * MathF.PI / 180f;
        return new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
    }

    /// <summary>Height in degrees of a hill line; whole-number frequencies keep it seamless.</summary>
    static float Ridge(float heading, int seed, float baseDeg, float ampDeg, int detail)
    {
        float a = heading * MathF.PI / 180f;
        float h = baseDeg;
        // A fresh generator per call gives each wave the same phase for every pixel, which keeps
        // the ridge one continuous line, and leaves no state shared between the parallel rows.
        var rng = new Rng(seed);
        for (int k = 1; k <= detail; k++)
            h += ampDeg / k * (0.5f + 0.5f * MathF.Sin(k * a + rng.Range(0, 6.283f)));
        return h;
    }

    static void DrawBuilding(Raster r, Building b, float pxPerDeg, int horizonY, int seed)
    {
        var wall = Rgb.Hex(b.Color); var roof = Rgb.Hex(b.Roof);
        int w = (int)(b.Width * pxPerDeg), h = (int)(b.Height * pxPerDeg);
        // At 10 pixels per degree and 3600 by 1800, a building at heading 90, 10 wide and 8 high,
        // gets cx 2700, x0 2650, baseY 925 and top 845. The foot sits 2.5 degrees below the
        // horizon.
        int cx = (int)((b.Heading + 180f) * pxPerDeg);
        int x0 = cx - w / 2;
        int baseY = horizonY + (int)(2.5f * pxPerDeg);
        int top = baseY - h;
        var shade = wall.Scale(0.78f);
        var window = new Rgb(58, 46, 40);
        // Seeding per building means that adding or reordering others leaves this one's windows
        // unchanged.
        var rng = new Rng(seed * 31 + (int)b.Heading);
        switch (b.Kind)
        {
            case "cypress":
                for (int y = top; y < baseY; y++)
                {
                    float t = (y - top) / (float)Math.Max(1, h);
                    // The half width grows from a thin tip at t = 0 to about w / 2 at t = 0.77,
                    // then stays there down to the foot.
                    int half = (int)(w / 2f * MathF.Sin(MathF.Min(1, t * 1.3f) * MathF.PI * 0.5f + 0.05f));
                    for (int dx = -half; dx <= half; dx++) r.Blend(r.Wrap(cx + dx), y, Rgb.Hex(b.Color).Scale(0.85f + 0.3f * Noise.Value(dx * 0.3f, y * 0.3f, 0, seed)), 1);
                }
                return;
            case "wall":
                r.FillRectWrapped(x0, top, w, h, wall);
                // Battlements: at 10 pixels per degree, blocks 8 pixels wide start every 16. They
                // lie above the area StoneTexture covers and keep the flat wall colour.
                for (int k = 0; k < w; k += (int)(1.6f * pxPerDeg))
                    r.FillRectWrapped(x0 + k, top - (int)(0.8f * pxPerDeg), (int)(0.8f * pxPerDeg), (int)(0.8f * pxPerDeg), wall);
                StoneTexture(r, x0, top, w, h, wall, seed);
                return;
        }

        r.FillRectWrapped(x0, top, w, h, wall);
        // The shaded right quarter comes before the texture, whose partial alpha lets roughly half
        // of the shading show through.
        r.FillRectWrapped(x0 + w * 3 / 4, top, w / 4, h, shade, 0.6f);
        StoneTexture(r, x0, top, w, h, wall, seed);

        if (b.Kind is "house" or "church")
        {
            int roofH = b.Kind == "church" ? w / 3 : w / 5;
            for (int y = 0; y < roofH; y++)
            {
                // The roof widens from 8 pixels at the ridge to the wall's width plus about 4
                // pixels of eaves on each side. When roofH is 0 the loop doesn't run, so the
                // division is never reached.
                int inset = (int)(y / (float)roofH * (w / 2f));
                int rowY = top - roofH + y;
                int rx = x0 + w / 2 - inset - 4, rw = inset * 2 + 8;
                r.FillRectWrapped(rx, rowY, rw, 1, y % 6 < 1 ? roof.Scale(0.8f) : roof);
            }
        }
        if (b.Kind is "tower" or "castle")
        {
            // The minimum of 4 keeps the loop step above zero on narrow buildings. With w = 100,
            // merlons of 14 pixels start at 0, 28, 56 and 84.
            int merlon = Math.Max(4, w / 7);
            for (int k = 0; k < w; k += merlon * 2)
                r.FillRectWrapped(x0 + k, top - merlon, merlon, merlon, wall);
        }

        // Windows in a grid; a door at the bottom; a rose window on churches.
        int cols = Math.Max(1, w / Math.Max(12, (int)(2.4f * pxPerDeg)));
        int rows = Math.Max(1, h / Math.Max(16, (int)(3.0f * pxPerDeg)));
        int ww = Math.Max(3, w / (cols * 3)), wh = Math.Max(5, h / (rows * 3));
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < cols; col++)
            {
                // Churches keep only the bottom row, leaving the upper wall to the rose window.
                // This test precedes the random draw, so skipped rows use up no numbers.
                if (b.Kind == "church" && row < rows - 1) continue;
                if (rng.Float() < 0.15f) continue;
                int wx = x0 + (col * w) / cols + (w / cols - ww) / 2;
                int wy = top + (row * h) / rows + (h / rows - wh) / 3;
                r.FillRectWrapped(wx, wy, ww, wh, window);
                r.FillRectWrapped(wx - 1, wy + wh, ww + 2, 2, wall.Scale(1.15f));
            }
        // Drawn after the windows so that the door covers any it overlaps.
        int dw = Math.Max(6, w / 6), dh = Math.Max(10, h / 4);
        r.FillRectWrapped(cx - dw / 2, baseY - dh, dw, dh, new Rgb(72, 48, 32));
        if (b.Kind == "church")
        {
            int rad = Math.Max(6, w / 8);
            for (int dy = -rad; dy <= rad; dy++)
                for (int dx = -rad; dx <= rad; dx++)
                {
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > rad) continue;
                    // The sine of four times the angle crosses zero every 45 degrees, which gives
                    // eight spokes; the inner quarter of the radius is a solid hub.
                    bool spoke = MathF.Abs(MathF.Sin(MathF.Atan2(dy, dx) * 4)) < 0.25f || d < rad * 0.25f;
                    r.Blend(r.Wrap(cx + dx), top + h / 4 + dy, spoke ? wall.Scale(1.1f) : window, 1);
                }
        }
    }

    static void StoneTexture(Raster r, int x0, int top, int w, int h, Rgb wall, int seed)
    {
        for (int y = top; y < top + h; y++)
            for (int dx = 0; dx < w; dx++)
            {
                int x = r.Wrap(x0 + dx);
                float n = Noise.Value(dx * 0.21f, y * 0.21f, 3, seed);
                // Mortar lines: a horizontal one every 9 rows and upright ones every 14 pixels,
                // shifted by 7 in every second course. They fall at dx 0, 14, 28 in the first
                // course and 7, 21, 35 in the next.
                bool course = (y - top) % 9 == 0 || ((dx + ((y - top) / 9 % 2) * 7) % 14 == 0);
                if (course) r.Blend(x, y, wall.Scale(0.72f), 0.55f);
                else r.Blend(x, y, wall.Scale(0.9f + n * 0.2f), 0.5f);
            }
    }

    static void DrawCompass(Raster r, float pxPerDeg, int horizonY)
    {
        var ink = new Rgb(255, 255, 255); var shadow = new Rgb(20, 24, 28);
        int scale = Math.Max(2, (int)(pxPerDeg * 2.2f));
        int letterY = horizonY - (int)(55 * pxPerDeg);
        foreach (var (letter, heading) in new[] { ("N", 0f), ("E", 90f), ("S", 180f), ("W", 270f) })
        {
            // North lands on the centre column and south on column 0, so the S straddles the seam
            // and needs wrap.
            int cx = (int)(((heading + 180f) % 360f) * pxPerDeg);
            // The shadow goes first, half a font cell down and right, so the white letter lies
            // over it.
            PixelFont.DrawCentered(r, letter, cx + scale / 2, letterY + scale / 2, scale, shadow, 0.5f, wrap: true);
            PixelFont.DrawCentered(r, letter, cx, letterY, scale, ink, 0.9f, wrap: true);
        }
        // Heading ticks along the horizon, labelled every 30 degrees.
        int small = Math.Max(1, (int)(pxPerDeg * 0.25f));
        for (int deg = 0; deg < 360; deg += 10)
        {
            int x = (int)(((deg + 180f) % 360f) * pxPerDeg);
            bool major = deg % 30 == 0;
            int len = (int)(pxPerDeg * (major ? 2.5f : 1.2f));
            // Ticks start 4 degrees below the horizon, clear of the building feet at 2.5. The long
            // ones end at 6.5, leaving a gap before the labels at 7.5.
            r.FillRectWrapped(x - small, horizonY + (int)(4 * pxPerDeg), small * 2 + 1, len, ink, 0.85f);
            if (major)
                PixelFont.DrawCentered(r, deg.ToString(), x, horizonY + (int)(7.5f * pxPerDeg), Math.Max(1, (int)(pxPerDeg * 0.45f)), ink, 0.9f, wrap: true);
        }
    }
}
