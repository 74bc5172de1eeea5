namespace Guida.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrolling view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (inertia after
/// release), the wheel scrolls it, and the content is kept covering the viewport — clamped, or
/// pulled back with a spring when elastic. Normalised positions run 0..1; vertical 1 is the top.
/// </summary>
public sealed class ScrollRect : Component, IRaycastTarget, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public Node? content;
    /// <summary>The visible window; the scroll view's own node when not set.</summary>
    public Node? viewport;
    public bool horizontal = true, vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas pixels per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public Vector2 velocity;
    public bool raycastTarget { get; set; } = true;
    public readonly UiEvent<Vector2> onValueChanged = new();
    public bool isDragging { get; private set; }

    Vector2 dragStartContent, dragStartPointer, lastPosition;

    Node View => viewport ?? node;

    // World-to-anchoredPosition factor of the content's parent.
    Vector2 ParentScale()
    {
        var p = content!.parent;
        var s = p == null ? Vector2.One : p.rect.Frame().scale;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>How far (canvas pixels) the content is outside its allowed range: 0 when in range.</summary>
    Vector2 Overshoot(Vector2 extra)
    {
        if (content == null) return Vector2.Zero;
        var c = content.rect.GetWorldRect();
        var v = View.rect.GetWorldRect();
        float cx = c.x + extra.X, cy = c.y + extra.Y;
        return new Vector2(
            horizontal ? Axis(cx, c.width, v.x, v.width, content.rect.pivot.X) : 0,
            vertical ? Axis(cy, c.height, v.y, v.height, content.rect.pivot.Y) : 0);

        static float Axis(float pos, float size, float viewPos, float viewSize, float pivot)
        {
            float max = viewPos, min = viewPos + viewSize - size;
            if (size <= viewSize) min = max = viewPos + (viewSize - size) * pivot;
            if (pos > max) return pos - max;
            if (pos < min) return pos - min;
            return 0;
        }
    }

    (float min, float max, float pos) Range(int axis)
    {
        var c = content!.rect.GetWorldRect();
        var v = View.rect.GetWorldRect();
        float pos = axis == 0 ? c.x : c.y, size = axis == 0 ? c.width : c.height;
        float vpos = axis == 0 ? v.x : v.y, vsize = axis == 0 ? v.width : v.height;
        return (vpos + vsize - size, vpos, pos);
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var (min, max, pos) = Range(0);
            return max <= min ? 0 : Math.Clamp((max - pos) / (max - min), 0, 1);
        }
        set
        {
            if (content == null) return;
            var (min, max, pos) = Range(0);
            if (max <= min) return;
            MoveBy(new Vector2(max - Math.Clamp(value, 0, 1) * (max - min) - pos, 0));
        }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            var (min, max, pos) = Range(1);
            return max <= min ? 1 : Math.Clamp((pos - min) / (max - min), 0, 1);
        }
        set
        {
            if (content == null) return;
            var (min, max, pos) = Range(1);
            if (max <= min) return;
            MoveBy(new Vector2(0, min + Math.Clamp(value, 0, 1) * (max - min) - pos));
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // Moves the content by a canvas-pixel offset.
    void MoveBy(Vector2 worldDelta)
    {
        if (content == null || worldDelta == Vector2.Zero) return;
        content.rect.anchoredPosition += worldDelta / ParentScale();
        onValueChanged.Invoke(normalizedPosition);
    }

    void Clamp()
    {
        var o = Overshoot(Vector2.Zero);
        if (o != Vector2.Zero) MoveBy(-o);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        isDragging = true;
        velocity = Vector2.Zero;
        dragStartContent = content.rect.anchoredPosition;
        dragStartPointer = e.pressPosition; // the content stays under the finger from the touch on
    }

    public void OnDrag(PointerEventData e)
    {
        if (content == null || !isDragging) return;
        var moved = (e.position - dragStartPointer) / ParentScale();
        if (!horizontal) moved.X = 0;
        if (!vertical) moved.Y = 0;
        var target = dragStartContent + moved;
        var delta = (target - content.rect.anchoredPosition) * ParentScale();
        var over = Overshoot(delta);
        if (movementType == MovementType.Clamped) delta -= over;
        else if (movementType == MovementType.Elastic && over != Vector2.Zero)
        {
            var view = View.rect.GetWorldRect();
            delta -= over;
            delta += new Vector2(Rubber(over.X, view.width), Rubber(over.Y, view.height));
        }
        MoveBy(delta);
    }

    // Resistance grows with the overshoot and never lets it pass the view size.
    static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (Math.Abs(over) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(over);

    public void OnEndDrag(PointerEventData e) { isDragging = false; }

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        if (vertical && !horizontal) { if (Math.Abs(d.X) > Math.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        // on a row, wheel down (y < 0) moves on to later items like a tilt to the right (x > 0)
        if (horizontal && !vertical) { if (Math.Abs(d.Y) > Math.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        // y up on the wheel brings earlier content into view: the content moves down
        var delta = new Vector2(-d.X, d.Y) * scrollSensitivity;
        velocity = Vector2.Zero;
        MoveBy(delta);
        if (movementType != MovementType.Unrestricted) Clamp();
    }

    public override void Start()
    {
        if (content == null) return;
        var r = content.rect.GetWorldRect();
        lastPosition = new Vector2(r.x, r.y);
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var r = content.rect.GetWorldRect();
        var now = new Vector2(r.x, r.y);
        if (isDragging)
        {
            if (dt > 0)
            {
                var instant = (now - lastPosition) / dt;
                velocity = Vector2.Lerp(velocity, instant, Math.Min(1, dt * 10));
            }
        }
        else if (dt > 0)
        {
            var over = Overshoot(Vector2.Zero);
            var step = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? over.X : over.Y, vel = axis == 0 ? velocity.X : velocity.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // critically damped return to the edge
                    float moved = SmoothDampTo(-o, ref vel, elasticity, dt);
                    if (axis == 0) step.X = moved; else step.Y = moved;
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (Math.Abs(vel) < 1) vel = 0;
                    if (axis == 0) step.X = vel * dt; else step.Y = vel * dt;
                }
                else vel = 0;
                if (axis == 0) velocity.X = vel; else velocity.Y = vel;
            }
            if (!horizontal) { step.X = 0; velocity.X = 0; }
            if (!vertical) { step.Y = 0; velocity.Y = 0; }
            MoveBy(step);
            if (movementType == MovementType.Clamped)
            {
                var o2 = Overshoot(Vector2.Zero);
                if (o2.X != 0) velocity.X = 0;
                if (o2.Y != 0) velocity.Y = 0;
                Clamp();
            }
        }
        r = content.rect.GetWorldRect();
        lastPosition = new Vector2(r.x, r.y);
    }

    // Moves from 0 towards target with a spring of the given settle time; returns the step.
    static float SmoothDampTo(float target, ref float vel, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = -target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // result is the new distance from the target's frame origin; the step is from 0
        if (Math.Abs(result - target) < 0.5f) { vel = 0; return target; }
        return result;
    }
}
