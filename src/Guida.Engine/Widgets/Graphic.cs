namespace Guida.Engine;

/// <summary>Something the window draws in its node's rect: it has a tint and catches the pointer.</summary>
public abstract class Graphic : Component, IRaycastTarget
{
    public Color color = Color.white;
    public bool raycastTarget { get; set; } = true;
}

/// <summary>Fades a subtree and can make it ignore the pointer or turn its controls off.</summary>
public sealed class CanvasGroup : Component
{
    float a = 1f;
    public float alpha { get => a; set => a = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The product of the alphas of every enabled group from this node up.</summary>
    public static float AlphaOf(Node n)
    {
        float alpha = 1f;
        for (var x = n; x != null; x = x.parent)
        {
            var g = x.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled) alpha *= g.alpha;
        }
        return alpha;
    }

    public static bool InteractableAt(Node n)
    {
        for (var x = n; x != null; x = x.parent)
        {
            var g = x.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of the subtree to this node's rect.</summary>
public sealed class RectMask : Component { }
