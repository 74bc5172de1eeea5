namespace Guida.Engine;

/// <summary>A node to draw: its rect on the canvas, the clip of the masks around it, its group alpha.</summary>
public readonly record struct VisibleNode(Node node, Rect rect, Rect? clip, float alpha);

public static class DrawOrder
{
    /// <summary>
    /// The shown nodes in draw order (roots by sorting order, parents before children): inactive and
    /// collapsed subtrees are left out, as are subtrees entirely outside their masks or fully faded.
    /// </summary>
    public static List<VisibleNode> Visible(Engine engine)
    {
        var list = new List<VisibleNode>();
        var canvas = new RectTransform.Placement(Vector2.Zero, Vector2.One, engine.CanvasSize);
        foreach (var r in engine.SortedRoots()) Walk(r, canvas, null, 1f, list);
        return list;
    }

    static void Walk(Node n, RectTransform.Placement parent, Rect? clip, float alpha, List<VisibleNode> list)
    {
        if (!n.activeSelf || n.destroyed || n.localScale.X == 0 || n.localScale.Y == 0) return;
        var g = n.GetComponent<CanvasGroup>();
        if (g is { isActiveAndEnabled: true }) alpha *= g.alpha;
        if (alpha <= 0) return;
        var frame = n.rect.FrameIn(parent);
        var rect = RectTransform.ToRect(frame);
        list.Add(new VisibleNode(n, rect, clip, alpha));
        var mask = n.GetComponent<RectMask>();
        if (mask is { isActiveAndEnabled: true })
        {
            clip = clip is Rect c ? Intersect(c, rect) : rect;
            if (clip.Value.width <= 0 || clip.Value.height <= 0) return;
        }
        foreach (var ch in n.childList) Walk(ch, frame, clip, alpha, list);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
