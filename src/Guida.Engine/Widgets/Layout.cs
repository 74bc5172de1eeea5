/*
 * Sizes and places nodes in two walks of the tree, widths first and heights second. At each node
 * Pass applies the content fitter, then the aspect fitter, then lets the layout group place its
 * children, and only then goes down, so a child starts from the rect its parent has just given it.
 * The fitters and LayoutElement merely hold settings that the static Layout class reads. Measuring
 * is mutually recursive: Layout asks a node's group for its size, and a linear group asks Layout
 * about its children.
 */
namespace Guida.Engine;

public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group or fitter reads from a node (negative = not set).</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its node to the preferred size of its content (e.g. a scroll list's content).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its node at a width / height ratio.</summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode aspectMode = AspectMode.None;
    public float aspectRatio = 1f;
}

/// <summary>
/// The layout pass run after every frame, before drawing: per axis, fitters then groups, from the
/// roots down. Widths are settled first, so wrapped text knows its width when heights are computed.
/// </summary>
public static class Layout
{
    public static void Run(Engine engine)
    {
        foreach (var r in engine.SortedRoots()) Pass(r, 0);
        foreach (var r in engine.SortedRoots()) Pass(r, 1);
    }

    /// <summary>Lays out one subtree now (screens that measure right after building can call it).</summary>
    public static void Rebuild(Node n) { Pass(n, 0); Pass(n, 1); }

    static void Pass(Node n, int axis)
    {
        // An inactive node ends the walk here, so its whole subtree keeps its old rects.
        if (!n.activeInHierarchy) return;
        var fitter = n.GetComponent<ContentSizeFitter>();
        if (fitter is { isActiveAndEnabled: true })
        {
            var mode = axis == 0 ? fitter.horizontalFit : fitter.verticalFit;
            // Measured from the content, and set before the group's Arrange below, which divides
            // up the node's new size.
            if (mode != FitMode.Unconstrained)
                n.rect.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? MinSize(n, axis) : PreferredSize(n, axis));
        }
        var aspect = n.GetComponent<AspectRatioFitter>();
        // The ratio is used as a divisor, so zero and negative values switch the fitter off.
        if (aspect is { isActiveAndEnabled: true } && aspect.aspectRatio > 0) ApplyAspect(n, aspect, axis);
        var group = n.GetComponent<LayoutGroup>();
        if (group is { isActiveAndEnabled: true }) group.Arrange(axis);
        // the pass only moves and sizes nodes, so the child list can be walked in place
        var kids = n.childList;
        for (int i = 0; i < kids.Count; i++) Pass(kids[i], axis);
    }

    static void ApplyAspect(Node n, AspectRatioFitter f, int axis)
    {
        var rt = n.rect;
        switch (f.aspectMode)
        {
            // Runs in the height pass, when this node's width is settled. The opposite mode runs
            // in the width pass and works from the height the rect has at that moment.
            case AspectMode.WidthControlsHeight when axis == 1: rt.SetSizeWithCurrentAnchors(1, rt.width / f.aspectRatio); break;
            case AspectMode.HeightControlsWidth when axis == 0: rt.SetSizeWithCurrentAnchors(0, rt.height * f.aspectRatio); break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent:
                // A root has no parent rect and is fitted to the canvas instead.
                var parent = n.parent?.rect.size ?? n.engine.CanvasSize;
                if (parent.X <= 0 || parent.Y <= 0) return;
                // True when the parent is narrower than the wanted shape, so that width sets the
                // size. For ratio 1 in a 400 x 200 parent it is false and the node becomes 200 x
                // 200; EnvelopeParent flips the choice and gives 400 x 400, which covers the
                // parent.
                bool widthLimited = parent.X / parent.Y < f.aspectRatio;
                if (f.aspectMode == AspectMode.EnvelopeParent) widthLimited = !widthLimited;
                var size = widthLimited ? new Vector2(parent.X, parent.X / f.aspectRatio) : new Vector2(parent.Y * f.aspectRatio, parent.Y);
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                // With the anchors stretched over the parent, sizeDelta is the difference from the
                // parent's size: 200 x 200 inside 400 x 200 is stored as (-200, 0).
                rt.sizeDelta = size - parent;
                break;
        }
    }

    /// <summary>
    /// A node without a LayoutElement passes the pattern test and takes part; ignoreLayout counts
    /// only while its component is enabled.
    /// </summary>
    internal static bool Participates(Node c) =>
        c.activeSelf && !c.destroyed && c.GetComponent<LayoutElement>() is not { isActiveAndEnabled: true, ignoreLayout: true };

    /// <summary>
    /// The first source that applies wins: LayoutElement, layout group, text, sprite, and last the
    /// rect's current size, which leaves a plain node as it is.
    /// </summary>
    public static float PreferredSize(Node n, int axis)
    {
        var le = n.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true })
        {
            var p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // A preferred size below the minimum is raised to it: preferred 50 with minimum 80
            // gives 80.
            if (p >= 0) return Math.Max(p, MinSize(n, axis));
        }
        var g = n.GetComponent<LayoutGroup>();
        if (g is { isActiveAndEnabled: true }) return g.PreferredSize(axis);
        var t = n.GetComponent<Text>();
        if (t is { isActiveAndEnabled: true }) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        var img = n.GetComponent<Image>();
        if (img is { isActiveAndEnabled: true, sprite: not null }) return axis == 0 ? img.spriteSize.X : img.spriteSize.Y;
        return axis == 0 ? n.rect.width : n.rect.height;
    }

    /// <summary>
    /// Only a LayoutElement or a group can supply a minimum. Text and images give 0, so a linear
    /// group may squeeze them on its cross axis.
    /// </summary>
    public static float MinSize(Node n, int axis)
    {
        var le = n.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true })
        {
            var m = axis == 0 ? le.minWidth : le.minHeight;
            if (m >= 0) return m;
        }
        var g = n.GetComponent<LayoutGroup>();
        if (g is { isActiveAndEnabled: true }) return g.MinSize(axis);
        return 0;
    }

    public static float FlexibleSize(Node n, int axis)
    {
        var le = n.GetComponent<LayoutElement>();
        // Turns the negative "not set" value into 0, so it can't reduce the total when spare space
        // is shared out.
        if (le is { isActiveAndEnabled: true }) return Math.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
        return 0;
    }

    /// <summary>Places a child along one axis from its parent's top-left corner.</summary>
    internal static void SetChildAlongAxis(Node child, int axis, float pos, float size)
    {
        // With both anchors at 0, sizeDelta is the size itself, and anchoredPosition locates the
        // pivot: pos 10, size 100 and pivot 0.5 give 60. Only the fields of the given axis are
        // written, so the height pass keeps the widths already set.
        var rt = child.rect;
        if (axis == 0)
        {
            rt.anchorMin.X = rt.anchorMax.X = 0;
            rt.sizeDelta.X = size;
            rt.anchoredPosition.X = pos + size * rt.pivot.X;
        }
        else
        {
            rt.anchorMin.Y = rt.anchorMax.Y = 0;
            rt.sizeDelta.Y = size;
            rt.anchoredPosition.Y = pos + size * rt.pivot.Y;
        }
    }
}

/// <summary>Arranges the node's active children.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    readonly List<Node> participants = new();

    /// <summary>The children the group places (a reused list: read it before asking again).</summary>
    protected List<Node> Children()
    {
        participants.Clear();
        foreach (var c in node.childList) if (Layout.Participates(c)) participants.Add(c);
        return participants;
    }
    internal abstract void Arrange(int axis);
    public abstract float PreferredSize(int axis);
    public abstract float MinSize(int axis);

    /// <summary>0 for start, 0.5 for centre, 1 for end of the alignment along an axis.</summary>
    protected float AlignmentOn(int axis) => axis == 0
        ? (int)childAlignment % 3 * 0.5f
        : (int)childAlignment / 3 * 0.5f;

    protected float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;
    protected float PadStart(int axis) => axis == 0 ? padding.left : padding.top;
}

/// <summary>A row or a column of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true, childControlHeight = true;
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Scratch buffers kept between calls to avoid allocating in each pass. They grow together, and
    /// only the first kids.Count entries belong to the current call.
    /// </summary>
    float[] sizes = Array.Empty<float>(), flex = Array.Empty<float>();

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// On an axis the group doesn't control, the child's present rect size is taken as it is.
    /// </summary>
    float ChildSize(Node c, int axis) => Controls(axis) ? Layout.PreferredSize(c, axis) : (axis == 0 ? c.rect.width : c.rect.height);

    public override float PreferredSize(int axis) => Measure(axis, preferred: true);
    public override float MinSize(int axis) => Measure(axis, preferred: false);

    /// <summary>
    /// Adds up children along the main axis and takes the largest across it. Children of 40, 60 and
    /// 50 with spacing 10 and total padding 10 need 180 along the main axis and 70 across.
    /// </summary>
    float Measure(int axis, bool preferred)
    {
        var kids = Children();
        float total = 0, largest = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float v = preferred ? ChildSize(kids[i], axis) : Layout.MinSize(kids[i], axis);
            total += v;
            largest = Math.Max(largest, v);
        }
        return axis == MainAxis ? Pad(axis) + total + spacing * Math.Max(0, kids.Count - 1) : Pad(axis) + largest;
    }

    internal override void Arrange(int axis)
    {
        var kids = Children();
        float inner = (axis == 0 ? node.rect.width : node.rect.height) - Pad(axis);
        float align = AlignmentOn(axis);
        // ChildSize below may measure nested groups, but never this one's list again
        if (axis != MainAxis)
        {
            foreach (var c in kids)
            {
                // A child that expands or is flexible fills the inner size; others get their
                // preferred size within limits. With preferred 300 and minimum 50, an inner size
                // of 200 gives 200 and one of 30 gives 50, which overflows. Raising the upper
                // limit to the minimum also keeps Math.Clamp from throwing.
                float size = Controls(axis)
                    ? (Expands(axis) || Layout.FlexibleSize(c, axis) > 0 ? inner : Math.Clamp(Layout.PreferredSize(c, axis), Layout.MinSize(c, axis), Math.Max(Layout.MinSize(c, axis), inner)))
                    : (axis == 0 ? c.rect.width : c.rect.height);
                Layout.SetChildAlongAxis(c, axis, PadStart(axis) + (inner - size) * align, size);
            }
            return;
        }
        if (sizes.Length < kids.Count) { sizes = new float[kids.Count * 2]; flex = new float[kids.Count * 2]; }
        float used = spacing * Math.Max(0, kids.Count - 1);
        for (int i = 0; i < kids.Count; i++) { sizes[i] = ChildSize(kids[i], axis); used += sizes[i]; }
        // Negative when the children don't fit. They aren't shrunk then and run past the end.
        float extra = inner - used;
        if (extra > 0 && Controls(axis))
        {
            float total = 0;
            // Force-expand acts as a flexible size of at least 1, so larger weights still count:
            // 90 spare units over weights 1 and 2 are shared as 30 and 60.
            for (int i = 0; i < kids.Count; i++) { flex[i] = Math.Max(Layout.FlexibleSize(kids[i], axis), Expands(axis) ? 1f : 0f); total += flex[i]; }
            if (total > 0)
            {
                for (int i = 0; i < kids.Count; i++) sizes[i] += extra * flex[i] / total;
                // The children have taken up the spare space, so alignment has nothing left to
                // shift.
                extra = 0;
            }
        }
        // Unshared space moves the whole row by the alignment; on overflow the maximum holds the
        // first child at the padding.
        float pos = PadStart(axis) + Math.Max(0, extra) * align;
        for (int i = 0; i < kids.Count; i++)
        {
            Layout.SetChildAlongAxis(kids[i], axis, pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 1; }
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 0; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    int Columns(int count)
    {
        // Also protects the default case below, where a count of 0 would put Math.Clamp's upper
        // bound under its lower bound of 1.
        if (count == 0) return 1;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            // Division rounded up: 7 children in 3 rows need (7 + 3 - 1) / 3 = 3 columns.
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                float inner = node.rect.width - padding.horizontal;
                // The last column needs no gap after it, so one gap is added to the width: 320
                // with cells of 100 and gaps of 10 gives 330 / 110 = 3 columns. The small constant
                // keeps float rounding from losing a column that just fits.
                return Math.Clamp((int)Math.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X)), 1, count);
        }
    }

    public override float PreferredSize(int axis)
    {
        int n = Children().Count;
        // In Flexible mode the column count comes from the node's current width, so the height is
        // right only once the width is settled.
        int cols = Columns(n), rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    /// <summary>
    /// The width may go down to a single column, but the height must hold all rows at the current
    /// column count.
    /// </summary>
    public override float MinSize(int axis) => axis == 0 ? padding.horizontal + cellSize.X : PreferredSize(1);

    internal override void Arrange(int axis)
    {
        var kids = Children();
        int cols = Columns(kids.Count), rows = kids.Count == 0 ? 0 : (kids.Count + cols - 1) / cols;
        float inner = (axis == 0 ? node.rect.width : node.rect.height) - Pad(axis);
        float used = axis == 0 ? cols * cellSize.X + (cols - 1) * spacing.X : rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        // Spare space shifts the grid as one block; when the cells overflow, it starts at the
        // padding.
        float start = PadStart(axis) + Math.Max(0, inner - used) * AlignmentOn(axis);
        for (int i = 0; i < kids.Count; i++)
        {
            // Filling goes along a row first: with 3 columns, the child at i = 4 lands in column 1
            // and row 1, counted from 0.
            int index = axis == 0 ? i % cols : i / cols;
            float cell = axis == 0 ? cellSize.X : cellSize.Y, gap = axis == 0 ? spacing.X : spacing.Y;
            // Children get the cell size whatever their own preferred or minimum sizes are.
            Layout.SetChildAlongAxis(kids[i], axis, start + index * (cell + gap), cell);
        }
    }
}
