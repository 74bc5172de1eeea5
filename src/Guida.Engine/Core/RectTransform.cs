namespace Guida.Engine;

/// <summary>
/// A node's rectangle relative to its parent's, in canvas pixels with y pointing down:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right; a positive
/// <see cref="anchoredPosition"/>.Y moves the node down. Root nodes lie on the reference canvas.
/// </summary>
public sealed class RectTransform
{
    public readonly Node node;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the anchors' span: the full size when the anchors meet.</summary>
    public Vector2 sizeDelta = new(100, 100);

    internal RectTransform(Node node) { this.node = node; }

    /// <summary>The unscaled size in the parent's units.</summary>
    public Vector2 size => Frame().size;
    public float width => size.X;
    public float height => size.Y;

    /// <summary>Fills the parent: anchors at the corners, no offset.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places the node at (x, y) from the parent's top-left corner with the given size.</summary>
    public RectTransform SetRect(float x, float y, float w, float h)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = Vector2.Zero;
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Sets the width or height keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = ParentFrame().size;
        if (axis == 0) sizeDelta.X = value - (anchorMax.X - anchorMin.X) * parentSize.X;
        else sizeDelta.Y = value - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
    }

    /// <summary>Offset of the top-left corner from the anchorMin corner (offsetMin) and of the bottom-right corner from the anchorMax corner (offsetMax).</summary>
    public Vector2 offsetMin
    {
        get { var s = sizeDelta; return anchoredPosition - s * pivot; }
        set { var d = value - offsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot); }
    }
    public Vector2 offsetMax
    {
        get { var s = sizeDelta; return anchoredPosition + s * (Vector2.One - pivot); }
        set { var d = value - offsetMax; sizeDelta += d; anchoredPosition += d * pivot; }
    }

    /// <summary>The rectangle on the canvas (pixels, y down), after every scale up the tree.</summary>
    public Rect GetWorldRect() => ToRect(Frame());

    internal static Rect ToRect(Placement f)
    {
        float x0 = f.origin.X, y0 = f.origin.Y;
        float x1 = x0 + f.scale.X * f.size.X, y1 = y0 + f.scale.Y * f.size.Y;
        return new Rect(Math.Min(x0, x1), Math.Min(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0));
    }

    /// <summary>Canvas point of a point given in this node's own unscaled units (0,0 = top-left).</summary>
    public Vector2 LocalToCanvas(Vector2 local) { var f = Frame(); return f.origin + f.scale * local; }
    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        var f = Frame();
        return new Vector2(f.scale.X == 0 ? 0 : (canvas.X - f.origin.X) / f.scale.X, f.scale.Y == 0 ? 0 : (canvas.Y - f.origin.Y) / f.scale.Y);
    }

    internal readonly record struct Placement(Vector2 origin, Vector2 scale, Vector2 size);

    internal Placement CanvasPlacement => new(Vector2.Zero, Vector2.One, node.engine.CanvasSize);

    Placement ParentFrame() => node.parentNode == null
        ? new Placement(Vector2.Zero, Vector2.One, node.engine.CanvasSize)
        : node.parentNode.rect.Frame();

    // Maps a point q of this node's rect to the canvas as origin + scale * q.
    internal Placement Frame() => FrameIn(ParentFrame());

    /// <summary>This rect's placement given its parent's (walks down the tree pass it along).</summary>
    internal Placement FrameIn(Placement p)
    {
        var a0 = anchorMin * p.size;
        var a1 = anchorMax * p.size;
        var size = a1 - a0 + sizeDelta;
        var s = new Vector2(node.localScale.X, node.localScale.Y);
        var pivotPoint = a0 + (a1 - a0) * pivot + anchoredPosition;
        var localOrigin = pivotPoint - s * pivot * size;
        return new Placement(p.origin + p.scale * localOrigin, p.scale * s, size);
    }
}
