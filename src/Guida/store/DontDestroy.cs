using Guida.Engine;

namespace Guida;

/// <summary>Keeps one screen object (its own node unless another is set) across scene loads.</summary>
public class DontDestroy : Component
{
    public Node? target;

    public override void Awake() => (target ?? node).DontDestroyOnLoad();
}
