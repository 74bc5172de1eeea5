using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

/// <summary>
/// One TrueType face. Layout uses its advances in em units (read once at a large reference size,
/// no window needed); drawing uses glyph atlases rasterised at the exact pixel size on screen, so
/// text stays sharp at any window size while the pen positions stay those of the layout.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    const int ReferencePixels = 256;

    readonly byte[] data;
    readonly int[] codepoints;
    readonly Dictionary<int, float> advanceEm = new();
    readonly Dictionary<int, Atlas> atlases = new();
    readonly float fallbackAdvanceEm;

    public string Name { get; }
    /// <summary>Height of a line (ascent − descent) per em.</summary>
    public float LineHeightEm { get; }
    /// <summary>Ascent per em: the baseline's distance below the line top.</summary>
    public float AscentEm { get; }

    public FontFace(string name, byte[] data, int[] codepoints)
    {
        Name = name;
        this.data = data;
        this.codepoints = codepoints;
        var header = TrueTypeHeader.Read(data) ?? new TrueTypeHeader(1000, 800, -200, 0);
        LineHeightEm = (header.Ascent - header.Descent) / (float)header.UnitsPerEm;
        AscentEm = header.Ascent / (float)header.UnitsPerEm;
        float pxPerEm = ReferencePixels / LineHeightEm;
        fixed (byte* d = data) fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(d, data.Length, ReferencePixels, cps, codepoints.Length, FontType.Default);
            if (glyphs != null)
            {
                for (int i = 0; i < codepoints.Length; i++)
                    advanceEm[glyphs[i].Value] = glyphs[i].AdvanceX / pxPerEm;
                RL.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        fallbackAdvanceEm = advanceEm.TryGetValue('?', out var q) ? q : 0.5f;
    }

    public static FontFace? Load(string name, string? path, int[] codepoints)
    {
        if (path == null) return null;
        try { return new FontFace(name, File.ReadAllBytes(path), codepoints); }
        catch (IOException e) { Log.Warning($"Cannot read font {path}: {e.Message}"); return null; }
    }

    public bool Has(int codepoint) => advanceEm.ContainsKey(codepoint);

    /// <summary>Advance of a character in em units; characters outside the face advance like "?".</summary>
    public float AdvanceEm(int codepoint) => advanceEm.TryGetValue(codepoint, out var a) ? a : fallbackAdvanceEm;

    /// <summary>The glyph atlas for text whose em is <paramref name="pixelsPerEm"/> screen pixels (needs a window).</summary>
    public Atlas GetAtlas(float pixelsPerEm)
    {
        int pixelHeight = Math.Clamp((int)MathF.Round(pixelsPerEm * LineHeightEm), 4, 512);
        if (!atlases.TryGetValue(pixelHeight, out var atlas))
        {
            atlas = new Atlas(data, codepoints, pixelHeight);
            atlases[pixelHeight] = atlas;
        }
        return atlas;
    }

    /// <summary>Frees the atlases of sizes not used lately (a resized window leaves old sizes behind).</summary>
    public void Trim(int keep)
    {
        if (atlases.Count <= keep) return;
        foreach (var key in atlases.OrderBy(a => a.Value.LastUsedFrame).Take(atlases.Count - keep).Select(a => a.Key).ToList())
        {
            atlases[key].Dispose();
            atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }

    /// <summary>A face rasterised at one pixel height, with a lookup from codepoint to glyph.</summary>
    public sealed class Atlas : IDisposable
    {
        public readonly Font Font;
        readonly Dictionary<int, int> index = new();
        public long LastUsedFrame;

        internal Atlas(byte[] data, int[] codepoints, int pixelHeight)
        {
            Font = LoadPacked(data, codepoints, pixelHeight);
            RL.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            for (int i = 0; i < Font.GlyphCount; i++) index[Font.Glyphs[i].Value] = i;
        }

        /// <summary>Glyph index or -1 when the atlas lacks the character.</summary>
        public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : index.TryGetValue('?', out var q) ? q : -1;
        public GlyphInfo Glyph(int i) => Font.Glyphs[i];
        public Rectangle Rect(int i) => Font.Recs[i];

        public void Dispose() => RL.UnloadFont(Font);

        const int Padding = 4;

        // The library's own atlas guesses its size from the nominal pixel height; glyphs taller than
        // that (icon fonts) can fail to fit, and the failed ones keep uninitialised rectangles that
        // crash the copy that follows. Here the shelves are sized from the real glyph bitmaps.
        static Font LoadPacked(byte[] data, int[] codepoints, int pixelHeight)
        {
            GlyphInfo* glyphs;
            fixed (byte* d = data) fixed (int* cps = codepoints)
                glyphs = RL.LoadFontData(d, data.Length, pixelHeight, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return RL.GetFontDefault();
            int count = codepoints.Length;
            long area = 0;
            int widest = 1;
            for (int i = 0; i < count; i++)
            {
                var im = glyphs[i].Image;
                area += (long)(im.Width + 2 * Padding) * (im.Height + 2 * Padding);
                widest = Math.Max(widest, im.Width + 2 * Padding);
            }
            int width = 64;
            while (width < widest || (long)width * width < area * 5 / 4) width *= 2;
            // shelf packing: place left to right, a new shelf when the row is full
            var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
            int x = Padding, y = Padding, shelf = 0;
            for (int i = 0; i < count; i++)
            {
                var im = glyphs[i].Image;
                if (x + im.Width + Padding > width) { x = Padding; y += shelf + 2 * Padding; shelf = 0; }
                recs[i] = new Rectangle(x, y, im.Width, im.Height);
                x += im.Width + 2 * Padding;
                shelf = Math.Max(shelf, im.Height);
            }
            int height = 64;
            while (height < y + shelf + Padding) height *= 2;
            // gray + alpha, as the library's atlases: white ink whose alpha is the glyph's coverage
            var pixels = (byte*)RL.MemAlloc((uint)(width * height * 2));
            new Span<byte>(pixels, width * height * 2).Clear();
            for (int p = 0; p < width * height; p++) pixels[2 * p] = 255;
            for (int i = 0; i < count; i++)
            {
                var im = glyphs[i].Image;
                if (im.Data == null) continue;
                var src = (byte*)im.Data;
                int rx = (int)recs[i].X, ry = (int)recs[i].Y;
                for (int row = 0; row < im.Height; row++)
                    for (int col = 0; col < im.Width; col++)
                        pixels[2 * ((ry + row) * width + rx + col) + 1] = src[row * im.Width + col];
            }
            var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var font = new Font
            {
                BaseSize = pixelHeight, GlyphCount = count, GlyphPadding = Padding,
                Texture = RL.LoadTextureFromImage(atlas), Recs = recs, Glyphs = glyphs,
            };
            RL.UnloadImage(atlas);
            return font;
        }
    }
}
