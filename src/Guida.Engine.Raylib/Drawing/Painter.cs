using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Guida.Engine.Raylib;

/// <summary>
/// Draws in canvas units on the window: rectangles, rounded rectangles (a pre-rendered smooth
/// quarter disc stretched over each corner, so corners are soft without multisampling), discs,
/// textures, text, and a stack of clip rectangles mapped to the GPU scissor.
/// </summary>
public sealed class Painter : IDisposable
{
    const int CornerSize = 128;
    readonly FontLibrary fonts;
    readonly Stack<Rect> clips = new();
    RTexture corner, white, disc;
    public CanvasFit Fit { get; set; }
    public long Frame { get; set; }

    public Painter(FontLibrary fonts)
    {
        this.fonts = fonts;
        corner = MakeCornerTexture();
        disc = MakeDiscTexture();
        var img = RL.GenImageColor(1, 1, RColor.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public FontLibrary Fonts => fonts;

    /// <summary>A quarter disc: opaque inside the radius, fading over one pixel at its edge. The disc's
    /// centre is the texture's bottom-right corner.</summary>
    static unsafe RTexture MakeCornerTexture()
    {
        var img = RL.GenImageColor(CornerSize, CornerSize, new RColor(255, 255, 255, 0));
        var px = (RColor*)img.Data;
        for (int y = 0; y < CornerSize; y++)
            for (int x = 0; x < CornerSize; x++)
            {
                float dx = CornerSize - (x + 0.5f), dy = CornerSize - (y + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(CornerSize - d + 0.5f, 0f, 1f);
                px[y * CornerSize + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A whole disc with the same soft edge, for round pie fills.</summary>
    static unsafe RTexture MakeDiscTexture()
    {
        const int size = 2 * CornerSize;
        var img = RL.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        var px = (RColor*)img.Data;
        float r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public static RColor ToRl(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * alpha * 255), 0, 255));

    // ---------- clipping ----------

    public Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    /// <summary>Clips to the intersection of <paramref name="canvasRect"/> and the current clip.</summary>
    public void PushClip(Rect canvasRect)
    {
        var r = clips.Count > 0 ? Intersect(clips.Peek(), canvasRect) : canvasRect;
        clips.Push(r);
        ApplyScissor(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) ApplyScissor(clips.Peek());
        else RL.EndScissorMode();
    }

    /// <summary>Sets the GPU scissor again after a pass that changed it (3D views).</summary>
    public void ReapplyClip() { if (clips.Count > 0) ApplyScissor(clips.Peek()); }

    void ApplyScissor(Rect r)
    {
        var s = Fit.ToScreen(r);
        int x0 = (int)MathF.Floor(s.x), y0 = (int)MathF.Floor(s.y);
        int x1 = (int)MathF.Ceiling(s.xMax), y1 = (int)MathF.Ceiling(s.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>False when the rect lies wholly outside the current clip (nothing of it would show).</summary>
    public bool IsVisible(Rect r)
    {
        if (clips.Count == 0) return true;
        var c = clips.Peek();
        return r.xMax > c.x && r.x < c.xMax && r.yMax > c.y && r.y < c.yMax;
    }

    // ---------- shapes ----------

    /// <summary>True when the rect hides the whole canvas and nothing clips it.</summary>
    public bool CoversCanvas(Rect r) => clips.Count == 0 && r.x <= 0 && r.y <= 0 && r.xMax >= Fit.CanvasWidth && r.yMax >= Fit.CanvasHeight;

    /// <summary>Fills the canvas with an opaque colour by clearing it (the window's scissor keeps the
    /// bars); what was drawn before is flushed first, and hidden anyway.</summary>
    public void ClearCanvas(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        RL.ClearBackground(ToRl(color));
    }

    public void FillRect(Rect r, Color color)
    {
        if (color.a <= 0) return;
        var s = Fit.ToScreen(r);
        RL.DrawRectangleRec(new Rectangle(s.x, s.y, s.width, s.height), ToRl(color));
    }

    /// <summary>A rectangle with corners of <paramref name="radius"/> canvas pixels.</summary>
    public void FillRoundedRect(Rect r, float radius, Color color)
    {
        if (color.a <= 0 || r.width <= 0 || r.height <= 0) return;
        var s = Fit.ToScreen(r);
        float rad = Math.Min(radius * Fit.Scale, Math.Min(s.width, s.height) / 2f);
        var c = ToRl(color);
        if (rad < 0.75f) { RL.DrawRectangleRec(new Rectangle(s.x, s.y, s.width, s.height), c); return; }
        // middle column and the two side strips between the corners
        RL.DrawRectangleRec(new Rectangle(s.x + rad, s.y, s.width - 2 * rad, s.height), c);
        RL.DrawRectangleRec(new Rectangle(s.x, s.y + rad, rad, s.height - 2 * rad), c);
        RL.DrawRectangleRec(new Rectangle(s.xMax - rad, s.y + rad, rad, s.height - 2 * rad), c);
        var src = new Rectangle(0, 0, CornerSize, CornerSize);
        RL.DrawTexturePro(corner, src, new Rectangle(s.x, s.y, rad, rad), Vector2.Zero, 0, c);
        RL.DrawTexturePro(corner, src with { Width = -CornerSize }, new Rectangle(s.xMax - rad, s.y, rad, rad), Vector2.Zero, 0, c);
        RL.DrawTexturePro(corner, src with { Height = -CornerSize }, new Rectangle(s.x, s.yMax - rad, rad, rad), Vector2.Zero, 0, c);
        RL.DrawTexturePro(corner, src with { Width = -CornerSize, Height = -CornerSize }, new Rectangle(s.xMax - rad, s.yMax - rad, rad, rad), Vector2.Zero, 0, c);
    }

    /// <summary>A rounded outline of <paramref name="thickness"/> around a fill (either may be clear).</summary>
    public void OutlinedRoundedRect(Rect r, float radius, float thickness, Color border, Color fill)
    {
        FillRoundedRect(r, radius, border);
        var inner = new Rect(r.x + thickness, r.y + thickness, r.width - 2 * thickness, r.height - 2 * thickness);
        if (fill.a > 0) FillRoundedRect(inner, Math.Max(0, radius - thickness), fill);
    }

    /// <summary>A rounded outline of <paramref name="thickness"/> canvas pixels inside the rect.</summary>
    public void RoundedOutline(Rect r, float radius, float thickness, Color color)
    {
        if (color.a <= 0) return;
        var s = Fit.ToScreen(r);
        float t = Math.Max(1f, thickness * Fit.Scale);
        float rad = Math.Min(radius * Fit.Scale, Math.Min(s.width, s.height) / 2f);
        float roundness = Math.Min(s.width, s.height) <= 0 ? 0 : 2 * rad / Math.Min(s.width, s.height);
        RL.DrawRectangleRoundedLinesEx(new Rectangle(s.x + t / 2, s.y + t / 2, s.width - t, s.height - t), roundness, 12, t, ToRl(color));
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        FillRoundedRect(new Rect(cx - radius, cy - radius, 2 * radius, 2 * radius), radius, color);

    /// <summary>A soft shadow under a card: a few widening translucent rounded rects.</summary>
    public void Shadow(Rect r, float radius, float spread, Color color)
    {
        for (int i = 3; i >= 1; i--)
        {
            float g = spread * i / 3f;
            FillRoundedRect(new Rect(r.x - g / 2, r.y - g / 4, r.width + g, r.height + g), radius + g / 2, color.WithAlpha(color.a / 3f));
        }
    }

    // ---------- textures ----------

    /// <summary>Draws part of a texture (source in texture pixels, y down) into a canvas rect.</summary>
    public void DrawTexture(RTexture texture, Rectangle source, Rect dest, Color tint)
    {
        if (tint.a <= 0 || dest.width <= 0 || dest.height <= 0) return;
        var s = Fit.ToScreen(dest);
        RL.DrawTexturePro(texture, source, new Rectangle(s.x, s.y, s.width, s.height), Vector2.Zero, 0, ToRl(tint));
    }

    /// <summary>A solid quad with per-corner nothing special: used for fill-amount wedges.</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Vector2 S(Vector2 p) => new(Fit.ToScreenX(p.X), Fit.ToScreenY(p.Y));
        RL.DrawTriangle(S(a), S(b), S(c), ToRl(color));
    }

    public RTexture White => white;

    /// <summary>A pie slice of a rect from its centre: <paramref name="sweepDeg"/> degrees from
    /// <paramref name="startDeg"/> (0 = right, 90 = down), clipped to the rect, flat or textured.</summary>
    public void FillFan(Rect r, float startDeg, float sweepDeg, Color color, RTexture? texture, Rect src, bool round = false)
    {
        if (color.a <= 0 || sweepDeg == 0) return;
        // a round flat fill takes its edge from the soft disc texture, so it is smooth like the cards
        bool softEdge = round && texture == null;
        var tex = texture ?? (softEdge ? disc : white);
        var sr = texture != null ? src : softEdge ? new Rect(0, 0, disc.Width, disc.Height) : new Rect(0, 0, 1, 1);
        float tw = tex.Width, th = tex.Height;
        int steps = Math.Max(2, (int)(MathF.Abs(sweepDeg) / 3f));
        var c = ToRl(color);
        float cx = r.centerX, cy = r.centerY;
        Vector2 Edge(float deg)
        {
            // the point where a ray from the centre leaves the rect
            float a = deg * MathF.PI / 180f, dx = MathF.Cos(a), dy = MathF.Sin(a);
            if (round) { float k = softEdge ? 1.04f : 1f; return new Vector2(cx + dx * k * r.width / 2, cy + dy * k * r.height / 2); }
            float tx = dx != 0 ? (r.width / 2) / MathF.Abs(dx) : float.MaxValue;
            float ty = dy != 0 ? (r.height / 2) / MathF.Abs(dy) : float.MaxValue;
            float t = Math.Min(tx, ty);
            return new Vector2(cx + dx * t, cy + dy * t);
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        void V(Vector2 p)
        {
            float u = (sr.x + (p.X - r.x) / r.width * sr.width) / tw, v = (sr.y + (p.Y - r.y) / r.height * sr.height) / th;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(Fit.ToScreenX(p.X), Fit.ToScreenY(p.Y));
        }
        var centre = new Vector2(cx, cy);
        for (int i = 0; i < steps; i++)
        {
            float a0 = startDeg + sweepDeg * i / steps, a1 = startDeg + sweepDeg * (i + 1) / steps;
            // counter-clockwise on screen so the triangles face the viewer
            if (sweepDeg > 0) { V(centre); V(Edge(a1)); V(Edge(a0)); }
            else { V(centre); V(Edge(a0)); V(Edge(a1)); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------- text ----------

    /// <summary>Draws a laid-out text with its top-left at the canvas point (x, y).</summary>
    public void DrawText(GlyphLayout layout, float x, float y, float alpha = 1f)
    {
        foreach (var band in layout.Marks)
            FillRect(new Rect(x + band.Rect.x, y + band.Rect.y, band.Rect.width, band.Rect.height), band.Color.WithAlpha(band.Color.a * alpha));
        FontFace? face = null;
        FontFace.Atlas? atlas = null;
        float atlasEm = -1;
        foreach (var g in layout.Glyphs)
        {
            if (g.Face != face || g.Em != atlasEm)
            {
                face = g.Face; atlasEm = g.Em;
                atlas = face.GetAtlas(g.Em * Fit.Scale);
                atlas.LastUsedFrame = Frame;
            }
            int i = atlas!.IndexOf(g.Codepoint);
            if (i < 0) continue;
            var info = atlas.Glyph(i);
            var rec = atlas.Rect(i);
            int pad = atlas.Font.GlyphPadding;
            float pxPerEm = atlas.Font.BaseSize / face.LineHeightEm;
            float ascentPx = face.AscentEm * pxPerEm;
            float penX = MathF.Round(Fit.ToScreenX(x + g.X));
            float baseline = MathF.Round(Fit.ToScreenY(y + g.Baseline));
            var dst = new Rectangle(penX + info.OffsetX - pad, baseline - MathF.Floor(ascentPx) + info.OffsetY - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            RL.DrawTexturePro(atlas.Font.Texture, src, dst, Vector2.Zero, 0, ToRl(g.Color, alpha));
        }
    }

    public void Dispose()
    {
        RL.UnloadTexture(corner);
        RL.UnloadTexture(disc);
        RL.UnloadTexture(white);
    }
}
