namespace Guida.Engine;

/// <summary>A control the user can press: it can be turned off and catches the pointer.</summary>
public abstract class Selectable : Component, IRaycastTarget
{
    public bool interactable = true;
    public bool raycastTarget { get; set; } = true;
    /// <summary>True while the pointer is held on the control (for the pressed look).</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Interactable here and not turned off by an enclosing <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(node);

    public override void OnDisable() { isPressed = false; }
}

/// <summary>A push button: <see cref="onClick"/> is raised by a press and release on it.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    public void OnPointerUp(PointerEventData e) { isPressed = false; }
    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
