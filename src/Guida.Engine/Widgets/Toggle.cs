/*
 * Holds an on/off value changed by clicks or by code, and a group that turns its other toggles off
 * when one goes on. Clicks and the isOn setter both pass through Set, which updates the state,
 * then the group, then the listeners. The group in turn uses isOn of the other toggles, so one
 * click can raise onValueChanged on several of them.
 */
namespace Guida.Engine;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool on;
    [KeepOnCopy] ToggleGroup? grp;
    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn { get => on; set => Set(value, notify: true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? group
    {
        get => grp;
        set
        {
            if (grp == value) return;
            grp?.Unregister(this);
            grp = value;
            // Registration comes before NotifyOn because IsOnlyOn looks only at registered
            // toggles: otherwise, with allowSwitchOff false, the toggle already on would refuse to
            // go off.
            grp?.Register(this);
            if (on) grp?.NotifyOn(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // the last toggle on in a group that must keep one stays on
        if (!value && grp != null && !grp.allowSwitchOff && grp.IsOnlyOn(this) && notify) return;
        // Must precede NotifyOn, so that the group already counts this toggle as on and lets the
        // previous one go. With A on, switching B on sends false to A's listeners, then true to
        // B's.
        on = value;
        if (graphic != null) graphic.enabled = on;
        if (on) grp?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(on);
    }

    public override void OnEnable() => grp?.Register(this);
    public override void Start() { if (graphic != null) graphic.enabled = on; }
    public override void OnDestroy() => grp?.Unregister(this);

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    public void OnPointerUp(PointerEventData e) { isPressed = false; }
    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => toggles.All(x => x == t || !x.isOn);

    internal void NotifyOn(Toggle t)
    {
        // Loops over a copy, since listeners run by the setter may change the group's list.
        foreach (var other in toggles.ToArray())
            if (other != t && other.isOn) other.isOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    /// <summary>
    /// Without notify the keep-one rule in Set does not apply, so this empties even a group with
    /// allowSwitchOff false.
    /// </summary>
    public void SetAllTogglesOff() { foreach (var t in toggles.ToArray()) t.SetIsOnWithoutNotify(false); }
}
