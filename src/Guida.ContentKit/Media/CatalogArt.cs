/*
 * Draws tour icons directly into a raster, and makes covers in two steps: CoverScene picks a
 * random scene description, then Cover paints it as a panorama and crops a window. The scene is an
 * ordinary mutable object, so a caller can adjust it between the two steps. Random choices come
 * from one generator per call, consumed in order, so adding, removing or moving a draw alters the
 * values drawn after it.
 */
namespace Guida.ContentKit.Media;

/// <summary>The pictures of the catalog: a square icon per tour (an emblem on the tour's colour) and
/// a wide cover (a view of an imagined landscape, different for every tour).</summary>
public static class CatalogArt
{
    public static Raster Icon(string name, string colour, int seed, int size = 256)
    {
        var r = new Raster(size, size);
        var c = Rgb.Hex(colour);
        float radius = size * 0.19f;
        r.Shade((x, y) =>
        {
            // Rounded square on a transparent corner: painted opaque here, corners in the cream of the app.
            float qx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0);
            // qx and qy measure how far the pixel centre lies beyond the inner square and are 0
            // within it. At size 256 the radius is 48.64: pixel (0, 128) has qx = 48.14 and is
            // inside, while (0, 0) has that in both axes and falls outside the arc.
            float qy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0);
            bool inside = qx * qx + qy * qy <= radius * radius;
            float t = y / (float)size;
            return inside ? Rgb.Lerp(c.Scale(1.15f), c.Scale(0.75f), t) : new Rgb(246, 241, 231);
        });
        var rng = new Rng(seed);
        var ink = new Rgb(246, 241, 231);
        int baseY = (int)(size * 0.62f);
        int x0 = size / 6;
        // Lays blocks left to right until too little room is left. At size 256 they start at x =
        // 42, and no new one starts at 195 or beyond.
        while (x0 < size * 5 / 6 - size / 14)
        {
            int w = rng.Int(size / 12, size / 6), h = rng.Int(size / 10, size / 3);
            // Clips the block at the right margin, after both draws, so clipping doesn't disturb
            // the random sequence.
            w = Math.Min(w, size * 5 / 6 - x0);
            r.FillRect(x0, baseY - h, w, h, ink, 0.95f);
            // Puts battlements on some blocks: a width of 30 gives teeth 5 wide at offsets 0, 10
            // and 20. The minimum step of 2 keeps the loop moving when w / 3 is 0.
            if (rng.Float() < 0.5f)
                for (int k = 0; k < w; k += Math.Max(2, w / 3)) r.FillRect(x0 + k, baseY - h - size / 40, Math.Max(1, w / 6), size / 40, ink, 0.95f);
            x0 += w + size / 64;
        }
        r.FillRect(size / 6, baseY, size * 2 / 3, Math.Max(2, size / 64), ink);
        // Takes the first letters of the first two words longer than two characters: "Torre di
        // Pisa" gives "TP". If none qualifies, the name's first character is used, so the name
        // must not be empty.
        var initials = string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w.Length > 2).Take(2).Select(w => w[0]));
        if (initials.Length == 0) initials = name[..1];
        PixelFont.DrawCentered(r, initials, size / 2, (int)(size * 0.7f), Math.Max(2, size / 36), ink);
        return r;
    }

    public static PanoramaScene CoverScene(int seed, string colour)
    {
        var rng = new Rng(seed * 7919);
        string[] zeniths = { "#2F6DB5", "#3B5F8F", "#5479A8", "#2C4F7C", "#6A8FBF" };
        string[] horizons = { "#CFE3F2", "#F2D7B6", "#E8C8A8", "#D9E6EF", "#F4E2C4" };
        var s = new PanoramaScene
        {
            Seed = seed,
            SkyZenith = zeniths[rng.Int(0, zeniths.Length)],
            SkyHorizon = horizons[rng.Int(0, horizons.Length)],
            SunHeading = rng.Range(-40, 40),
            SunElevation = rng.Range(8, 30),
            Cloudiness = rng.Range(0.3f, 0.6f),
            Compass = false,
        };
        var accent = Rgb.Hex(colour);
        string[] walls = { "#C9A27A", "#D8C3A0", "#B98A62", "#E0CDAE", "#A9876A" };
        int count = rng.Int(4, 8);
        for (int i = 0; i < count; i++)
        {
            // "house" fills two of the six slots, which makes it likelier than the other kinds.
            string kind = new[] { "house", "house", "tower", "church", "castle", "cypress" }[rng.Int(0, 6)];
            s.Buildings.Add(new Building
            {
                Kind = kind,
                Heading = rng.Range(-45, 45),
                Width = kind == "cypress" ? rng.Range(1.5f, 2.5f) : rng.Range(5, 12),
                Height = kind is "tower" ? rng.Range(14, 22) : kind == "cypress" ? rng.Range(8, 12) : rng.Range(5, 10),
                Color = kind == "cypress" ? "#2F4A2A" : walls[rng.Int(0, walls.Length)],
                Roof = $"#{accent.R:X2}{accent.G:X2}{accent.B:X2}",
            });
        }
        // Tallest first. List.Sort isn't stable, so buildings of equal height have no guaranteed
        // order.
        s.Buildings.Sort((a, b) => b.Height.CompareTo(a.Height));
        return s;
    }

    /// <summary>A 2:1 window on the view around north, the horizon a little below the middle.</summary>
    public static Raster Cover(PanoramaScene scene, int width = 1024, int height = 512)
    {
        var pano = PanoramaPainter.Paint(scene, width * 3, width * 3 / 2);
        // By default the panorama is 3072 by 1536 and the window is its middle third, from row
        // 461. The panorama's mid row, 768, lands 307 rows down, about 60%. A height above 1.25
        // times the width would start the window above the panorama.
        return pano.Crop(width, pano.Height / 2 - height * 3 / 5, width, height);
    }
}
