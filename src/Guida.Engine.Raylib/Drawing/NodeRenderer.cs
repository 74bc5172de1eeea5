using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

/// <summary>
/// Draws the engine's node tree in tree order: images, raw images, texts, the built-in looks of
/// the controls, and 3D cameras. A mask clips its subtree; inside a clip, subtrees whose rect lies
/// wholly outside it are skipped, so a long scroll list costs only its visible rows.
/// </summary>
public sealed partial class NodeRenderer
{
    readonly Painter painter;
    readonly GpuTextures textures;
    readonly Scene3DRenderer scene3D;
    readonly ConditionalWeakTable<Text, TextCache> textCache = new();
    readonly HashSet<Component> reported = new(ReferenceEqualityComparer.Instance);
    // lists of the dropdowns open this frame: drawn lifted off the page, with a shadow and an edge
    readonly HashSet<Node> openLists = new(ReferenceEqualityComparer.Instance);

    sealed class TextCache { public TextLayout? Source; public Color Color; public float W, H; public GlyphLayout? Glyphs; }

    public NodeRenderer(Painter painter, GpuTextures textures)
    {
        this.painter = painter;
        this.textures = textures;
        scene3D = new Scene3DRenderer(textures);
    }

    public int NodesDrawn { get; private set; }
    public int NodesCulled { get; private set; }

    public void Draw(Engine engine)
    {
        NodesDrawn = NodesCulled = 0;
        openLists.Clear();
        scene3D.RenderTargets(engine);
        foreach (var root in engine.RootsInDrawOrder()) DrawNode(root, 1f, true, false);
    }

    /// <param name="groupsInteractable">false under a canvas group that turns its controls off</param>
    /// <param name="inDisabledControl">inside a control that is off (its label and icon grey with it)</param>
    void DrawNode(Node n, float alpha, bool groupsInteractable, bool inDisabledControl)
    {
        if (!n.activeSelf || !n.IsAlive) return;
        if (n.localScale.X == 0 || n.localScale.Y == 0) return; // collapsed panel
        var rect = n.rect.GetWorldRect();
        // inside a clip, a node wholly outside it is skipped with its subtree (rows keep their content
        // inside their own rect); a node without size may place children anywhere, so it is kept
        if (painter.CurrentClip != null && (rect.width > 0 || rect.height > 0) && !painter.IsVisible(rect)) { NodesCulled++; return; }

        var group = n.GetComponent<CanvasGroup>();
        if (group != null && group.isActiveAndEnabled)
        {
            alpha *= group.alpha;
            groupsInteractable &= group.interactable;
        }
        if (alpha <= 0.001f) return;

        var selectable = n.GetComponent<Selectable>();
        // a control that is off (itself, or by its group) is drawn greyed with what it holds, still legible;
        // plain pictures and labels under such a group keep their colours
        bool disabled = inDisabledControl || (selectable != null && (!selectable.interactable || !groupsInteractable));
        NodesDrawn++;
        if (openLists.Count > 0 && openLists.Contains(n))
        {
            painter.Shadow(rect, 8, 24, new Color(0, 0, 0, 0.22f * alpha));
            painter.FillRect(new Rect(rect.x - 2, rect.y - 2, rect.width + 4, rect.height + 4), Palette.Line.WithAlpha(alpha));
        }

        foreach (var c in n.GetComponents<Component>())
        {
            if (!c.enabled) continue;
            try { DrawComponent(c, n, rect, alpha, selectable, disabled); }
            catch (Exception e)
            {
                // once per component: a fault that repeats every frame must not flood the log
                if (reported.Add(c)) Log.Error($"Cannot draw {c.GetType().Name} on '{n.name}': {e.Message}");
            }
        }

        var mask = n.GetComponent<RectMask>();
        bool clip = mask != null && mask.enabled;
        if (clip) painter.PushClip(rect);
        for (int i = 0; i < n.childCount; i++) DrawNode(n.GetChild(i), alpha, groupsInteractable, disabled);
        if (clip) painter.PopClip();
        DrawOverlay(n, rect, alpha);
    }

    static readonly Color DisabledFill = Color.Hex("#D5D0C6"), DisabledInk = Color.Hex("#7D838A");

    static Color Greyed(Color c, bool ink) => Color.Lerp(c, ink ? DisabledInk : DisabledFill, 0.85f).WithAlpha(c.a);

    void DrawComponent(Component c, Node n, Rect rect, float alpha, Selectable? selectable, bool disabled)
    {
        switch (c)
        {
            case Image img: DrawImage(img, rect, alpha, selectable, disabled); break;
            case RawImage raw: DrawRawImage(raw, rect, alpha); break;
            case Text t: DrawText(t, rect, alpha, disabled); break;
            case Camera3D cam: scene3D.RenderToCanvas(cam, rect, painter); break;
            default: DrawControl(c, n, rect, alpha); break;
        }
    }

    // ---------- images ----------

    static Color Pressed(Color c) => new(c.r * 0.85f, c.g * 0.85f, c.b * 0.85f, c.a);

    void DrawImage(Image img, Rect rect, float alpha, Selectable? selectable, bool disabled)
    {
        var color = disabled ? Greyed(img.color, false) : img.color;
        if (selectable is { isPressed: true } && selectable.GetComponent<Image>() == img) color = Pressed(color);
        color = color.WithAlpha(color.a * alpha);
        if (color.a <= 0) return;
        Texture? tex = null; Rect src = default;
        switch (img.sprite)
        {
            case Sprite s: tex = s.texture; src = s.rect; break;
            case Texture2D t: tex = t; src = new Rect(0, 0, t.width, t.height); break;
        }
        if (tex == null)
        {
            if (img.type == ImageType.Filled && img.fillAmount < 1f) { FillShape(img, rect, color, null, default); return; }
            if (img.cornerRadius > 0) painter.FillRoundedRect(rect, img.cornerRadius, color);
            else if (color.a >= 1f && painter.CoversCanvas(rect)) painter.ClearCanvas(color); // a clear costs less than a window-sized quad
            else painter.FillRect(rect, color);
            return;
        }
        var gpu = textures.Get(tex);
        if (gpu == null) return;
        var dest = img.preserveAspect ? FitAspect(rect, src.width, src.height) : rect;
        if (img.type == ImageType.Filled && img.fillAmount < 1f) { FillShape(img, dest, color, gpu, src); return; }
        painter.DrawTexture(gpu.Texture, new Rectangle(src.x, src.y, src.width, src.height), dest, color);
    }

    /// <summary>The largest rect of the picture's aspect inside the given one, centred.</summary>
    public static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        float s = Math.Min(r.width / w, r.height / h);
        float dw = w * s, dh = h * s;
        return new Rect(r.x + (r.width - dw) / 2, r.y + (r.height - dh) / 2, dw, dh);
    }

    void DrawRawImage(RawImage raw, Rect rect, float alpha)
    {
        var color = raw.color.WithAlpha(raw.color.a * alpha);
        if (raw.texture is not Texture tex) { painter.FillRect(rect, color); return; }
        var gpu = textures.Get(tex);
        if (gpu == null) return;
        var uv = raw.uvRect;
        float tw = gpu.Texture.Width, th = gpu.Texture.Height;
        var src = new Rectangle(uv.x * tw, uv.y * th, uv.width * tw, uv.height * th);
        // a render target's rows are stored bottom first
        if (gpu.IsRenderTarget) src = new Rectangle(src.X, th - src.Y, src.Width, -src.Height);
        painter.DrawTexture(gpu.Texture, src, rect, color);
    }

    /// <summary>A filled image: horizontal and vertical fills crop the rect and the picture; radial
    /// fills draw a fan of triangles from the centre.</summary>
    void FillShape(Image img, Rect r, Color color, GpuTexture? gpu, Rect src)
    {
        float f = img.fillAmount;
        if (f <= 0) return;
        if (img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            bool horizontal = img.fillMethod == FillMethod.Horizontal;
            // origin 0: left (horizontal) or bottom (vertical); origin 1: right or top
            Rect part; Rect srcPart;
            if (horizontal)
            {
                float w = r.width * f, sw = src.width * f;
                part = img.fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                srcPart = img.fillOrigin == 1 ? new Rect(src.xMax - sw, src.y, sw, src.height) : new Rect(src.x, src.y, sw, src.height);
            }
            else
            {
                float h = r.height * f, sh = src.height * f;
                part = img.fillOrigin == 1 ? new Rect(r.x, r.y, r.width, h) : new Rect(r.x, r.yMax - h, r.width, h);
                srcPart = img.fillOrigin == 1 ? new Rect(src.x, src.y, src.width, sh) : new Rect(src.x, src.yMax - sh, src.width, sh);
            }
            if (gpu == null)
            {
                if (img.cornerRadius > 0) painter.FillRoundedRect(part, img.cornerRadius, color);
                else painter.FillRect(part, color);
            }
            else painter.DrawTexture(gpu.Texture, new Rectangle(srcPart.x, srcPart.y, srcPart.width, srcPart.height), part, color);
            return;
        }
        float sweep = img.fillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f } * f;
        // Radial360 starts at the top (origin 0) and turns clockwise by default
        float start = img.fillMethod == FillMethod.Radial360 ? -90f + 90f * img.fillOrigin : 180f + 90f * img.fillOrigin;
        bool round = img.cornerRadius * 2 >= Math.Min(r.width, r.height) - 0.5f;
        painter.FillFan(r, start, img.fillClockwise ? sweep : -sweep, color, gpu?.Texture, src, round);
    }

    // ---------- text ----------

    void DrawText(Text t, Rect rect, float alpha, bool disabled)
    {
        var layout = t.GetLayout();
        var cache = textCache.GetOrCreateValue(t);
        var color = disabled ? Greyed(t.color, true) : t.color;
        if (cache.Glyphs == null || !ReferenceEquals(cache.Source, layout) || cache.Color != color || cache.W != rect.width || cache.H != rect.height)
        {
            cache.Source = layout; cache.Color = color; cache.W = rect.width; cache.H = rect.height;
            cache.Glyphs = GlyphLayout.Build(painter.Fonts, layout, t, rect.width, rect.height, color);
        }
        painter.DrawText(cache.Glyphs, rect.x, rect.y, alpha);
    }

    /// <summary>Where a text draws character <paramref name="index"/> of its (plain) text: the caret's x
    /// in canvas units and the line's top and height.</summary>
    public (float x, float top, float height) CaretPosition(Text t, Rect rect, int index)
    {
        var layout = t.GetLayout();
        var (ax, ay) = GlyphLayout.Align(t.alignment);
        float total = 0; foreach (var l in layout.lines) total += l.height;
        float top = rect.y + (rect.height - total) * ay;
        int remaining = index;
        bool bold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var face = painter.Fonts.Resolve(t.font, bold);
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            var s = line.text;
            float left = rect.x + (rect.width - line.width) * ax;
            if (remaining <= s.Length || li == layout.lines.Count - 1)
            {
                int k = Math.Clamp(remaining, 0, s.Length);
                float w = 0;
                for (int i = 0; i < k; i++) w += face.AdvanceEm(s[i]) * layout.fontSize;
                return (left + w, top, line.height);
            }
            remaining -= s.Length;
            // the blank the wrap swallowed
            if (remaining > 0 && li + 1 < layout.lines.Count) remaining--;
            top += line.height;
        }
        return (rect.x, top, face.LineHeightEm * t.fontSize);
    }
}
