namespace Guida.Engine;

/// <summary>One pointer gesture as handlers see it.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the previous event of this gesture.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The node the press hit first (the topmost raycast target).</summary>
    public Node? pressHit;
    public bool dragging;
    public bool eligibleForClick;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>The selected component receives typed text and key presses.</summary>
public interface IKeyboardHandler
{
    void OnTextInput(string text);
    void OnKeyDown(KeyCode key);
}

/// <summary>Components that catch the pointer (graphics and controls).</summary>
public interface IRaycastTarget { bool raycastTarget { get; } }

/// <summary>
/// Routes pointer and keyboard input to nodes: hit-testing in reverse draw order that skips
/// inactive, collapsed and masked-out nodes; click = press and release on the same target;
/// drags and wheel to the nearest handler up the tree; keys to the selected component.
/// </summary>
public sealed class EventSystem
{
    readonly Engine engine;
    PointerEventData? gesture;
    Node? downTarget, clickTarget, dragTarget;

    /// <summary>Movement in canvas pixels before a press turns into a drag.</summary>
    public float dragThreshold = 10f;
    public Component? selected { get; private set; }
    /// <summary>The topmost node under the pointer (for hover looks on the desktop).</summary>
    public Node? hovered { get; private set; }
    Vector2 pointer;
    /// <summary>The node under the last press (for the window backend's pressed looks).</summary>
    public Node? pressedNode => gesture != null ? clickTarget ?? downTarget : null;

    internal EventSystem(Engine engine) { this.engine = engine; }

    /// <summary>The topmost node catching the pointer at this canvas point, or null.</summary>
    public Node? Raycast(Vector2 p)
    {
        Node? hit = null;
        var canvas = new RectTransform.Placement(Vector2.Zero, Vector2.One, engine.CanvasSize);
        foreach (var r in engine.SortedRoots()) Walk(r, canvas, p, ref hit);
        return hit;
    }

    // Depth first in draw order, so the last node that contains the point is the one on top. Inactive
    // and collapsed subtrees, groups that let the pointer through, and masks the point is outside of
    // end the walk of their subtree.
    static void Walk(Node n, RectTransform.Placement parent, Vector2 p, ref Node? hit)
    {
        if (!n.activeSelf || n.destroyed || n.localScale.X == 0 || n.localScale.Y == 0) return;
        var frame = n.rect.FrameIn(parent);
        var rect = RectTransform.ToRect(frame);
        bool inside = rect.Contains(p.X, p.Y);
        bool target = false;
        foreach (var c in n.components)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c is CanvasGroup { blocksRaycasts: false }) return;
            if (c is RectMask && !inside) return;
            if (c is IRaycastTarget { raycastTarget: true }) target = true;
        }
        if (target && inside) hit = n;
        var kids = n.childList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], frame, p, ref hit);
    }

    static Node? Nearest<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.parent)
            foreach (var c in n.components)
                if (c is T && c.isActiveAndEnabled) return n;
        return null;
    }

    static void Send<T>(Node? n, Action<T> call) where T : class
    {
        if (n == null) return;
        foreach (var c in n.components.ToArray())
            if (c is T h && c.isActiveAndEnabled) Engine.Guard(c, typeof(T).Name, () => call(h));
    }

    // Tab and Shift+Tab move between the shown, interactable fields in draw order.
    void FocusNextField(Component from, bool backwards)
    {
        var fields = engine.AllNodes()
            .Where(n => n.isShown)
            .Select(n => n.GetComponent<InputField>())
            .Where(f => f != null && f.IsInteractable())
            .Cast<InputField>()
            .ToList();
        int i = fields.IndexOf((InputField)from);
        if (fields.Count < 2 || i < 0) return;
        var next = fields[(i + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        SetSelected(next);
    }

    /// <summary>Makes a component the keyboard target (null clears it).</summary>
    public void SetSelected(Component? c)
    {
        if (selected == c) return;
        var old = selected;
        selected = c;
        if (old is IDeselectHandler d && old.attached && !old.removed) Engine.Guard(old, "OnDeselect", d.OnDeselect);
        if (c is ISelectHandler s) Engine.Guard(c, "OnSelect", s.OnSelect);
    }

    internal void Process(List<InputEvent> events)
    {
        if (selected != null && (!selected.isActiveAndEnabled || !selected.node.isShown)) SetSelected(null);
        // events replay in order from where the pointer was at the end of the last frame
        var pos = pointer;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.Move: Move(pos, e.Position); pos = e.Position; break;
                case InputEventKind.Down: Press(pos); break;
                case InputEventKind.Up: Release(pos); break;
                case InputEventKind.Wheel:
                    var target = Nearest<IScrollHandler>(Raycast(pos));
                    var data = new PointerEventData { position = pos, scrollDelta = e.Position };
                    Send<IScrollHandler>(target, h => h.OnScroll(data));
                    break;
                case InputEventKind.Text:
                    if (selected is IKeyboardHandler kt && selected.isActiveAndEnabled) Engine.Guard(selected, "OnTextInput", () => kt.OnTextInput(e.Text));
                    break;
                case InputEventKind.KeyDown:
                    if (e.Key == KeyCode.Tab && selected is InputField)
                    {
                        FocusNextField(selected, engine.Input.shift);
                        break;
                    }
                    if (selected is IKeyboardHandler kk && selected.isActiveAndEnabled) Engine.Guard(selected, "OnKeyDown", () => kk.OnKeyDown(e.Key));
                    break;
            }
        }
        bool moved = pos != pointer;
        pointer = pos;
        if (moved || events.Count > 0 || hovered is { isShown: false }) hovered = Raycast(pointer);
    }

    void Press(Vector2 pos)
    {
        if (gesture != null) Release(pos);
        var hit = Raycast(pos);
        gesture = new PointerEventData { position = pos, pressPosition = pos, pressHit = hit, eligibleForClick = true };
        downTarget = Nearest<IPointerDownHandler>(hit);
        clickTarget = Nearest<IPointerClickHandler>(hit);
        dragTarget = Nearest<IDragHandler>(hit);

        var sel = Nearest<ISelectHandler>(hit);
        SetSelected(sel?.components.FirstOrDefault(c => c is ISelectHandler && c.isActiveAndEnabled));

        var g = gesture;
        Send<IPointerDownHandler>(downTarget, h => h.OnPointerDown(g));
    }

    void Move(Vector2 from, Vector2 to)
    {
        var g = gesture;
        if (g == null) return;
        g.delta = to - g.position;
        g.position = to;
        if (!g.dragging && dragTarget != null && Vector2.Distance(to, g.pressPosition) >= (dragTarget.GetComponent<IImmediateDrag>() != null ? 0.01f : dragThreshold))
        {
            g.dragging = true;
            if (dragTarget != clickTarget) g.eligibleForClick = false;
            if (dragTarget != downTarget && downTarget != null)
            {
                Send<IPointerUpHandler>(downTarget, h => h.OnPointerUp(g));
                downTarget = null;
            }
            Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(g));
        }
        if (g.dragging) Send<IDragHandler>(dragTarget, h => h.OnDrag(g));
    }

    void Release(Vector2 pos)
    {
        var g = gesture;
        if (g == null) return;
        g.position = pos;
        g.delta = Vector2.Zero;
        Send<IPointerUpHandler>(downTarget, h => h.OnPointerUp(g));
        if (g.eligibleForClick && clickTarget != null && Nearest<IPointerClickHandler>(Raycast(pos)) == clickTarget)
            Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(g));
        if (g.dragging) Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(g));
        gesture = null;
        downTarget = clickTarget = dragTarget = null;
    }
}
