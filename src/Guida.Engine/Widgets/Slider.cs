/*
 * Keeps one number inside a range and shows it through the anchors of an optional fill and knob.
 * Presses and drags become a fraction of the bar in SetFromPointer, then pass through
 * normalizedValue and value to Set, which limits, rounds and stores the number, redraws, and
 * raises onValueChanged. Start draws the first state. Writing the bounds, the direction or the
 * nodes directly redraws nothing until the next Set.
 */
namespace Guida.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>Drags after a press follow the pointer at once, without the drag threshold.</summary>
public interface IImmediateDrag { }

/// <summary>A value between a minimum and a maximum set by pressing or dragging along the control.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler, IImmediateDrag
{
    float v;
    public float minValue = 0, maxValue = 1;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (the filled part of the bar).</summary>
    public Node? fillRect;
    /// <summary>Placed at the value (the knob).</summary>
    public Node? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    public float value { get => v; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (v - minValue) / (maxValue - minValue);
        // With bounds 10 and 20, 0.25 gives 12.5; going through value means listeners are told.
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    void Set(float input, bool notify)
    {
        // NaN would pass through the clamp and never equal v, so it is dropped here.
        if (float.IsNaN(input)) return;
        // Math.Clamp throws when its lower bound is above the upper one, so reversed bounds are
        // put in order first.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        var nv = Math.Clamp(input, lo, hi);
        if (wholeNumbers) nv = MathF.Round(nv);
        // An unchanged value raises no event but still redraws, since the bounds or nodes may have
        // changed.
        if (nv == v) { UpdateVisuals(); return; }
        v = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void Start() => UpdateVisuals();

    void UpdateVisuals()
    {
        float t = Math.Clamp(normalizedValue, 0, 1);
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        // y grows downwards, so bottom-to-top runs against the axis
        if (fillRect != null)
        {
            var r = fillRect.rect;
            r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One;
            // At t = 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
            if (axis == 0) { r.anchorMin.X = reverse ? 1 - t : 0; r.anchorMax.X = reverse ? 1 : t; }
            else { r.anchorMin.Y = reverse ? 1 - t : 0; r.anchorMax.Y = reverse ? 1 : t; }
            r.sizeDelta = Vector2.Zero;
            r.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            var r = handleRect.rect;
            float at = reverse ? 1 - t : t;
            if (axis == 0) { r.anchorMin.X = r.anchorMax.X = at; r.anchorMin.Y = 0; r.anchorMax.Y = 1; r.anchoredPosition.X = 0; }
            else { r.anchorMin.Y = r.anchorMax.Y = at; r.anchorMin.X = 0; r.anchorMax.X = 1; r.anchoredPosition.Y = 0; }
        }
    }

    void SetFromPointer(Vector2 p)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured against that
        // same area.
        var area = (fillRect?.parent ?? node).rect.GetWorldRect();
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal
            ? (area.width <= 0 ? 0 : (p.X - area.x) / area.width)
            : (area.height <= 0 ? 0 : (p.Y - area.y) / area.height);
        t = Math.Clamp(t, 0, 1);
        // A pointer a quarter of the way across a right-to-left bar gives 0.75.
        if (direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) t = 1 - t;
        normalizedValue = t;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        SetFromPointer(e.position);
    }

    /// <summary>
    /// Cleared without asking IsInteractable, so a control turned off during a press does not stay
    /// pressed.
    /// </summary>
    public void OnPointerUp(PointerEventData e) { isPressed = false; }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetFromPointer(e.position);
    }
}
