using System.Numerics;
using Guida.Engine;

namespace Guida.Cli.Showcase;

/// <summary>Shows the zoom of a two-finger pinch (Ctrl+drag in the window): the distance between the
/// fingers against the distance when the second finger came down.</summary>
public sealed class PinchReadout : Component
{
    public Text? label;
    float startDistance, zoom = 1f;

    public override void Update()
    {
        if (Input.touchCount == 2)
        {
            float d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (startDistance <= 0) startDistance = Math.Max(d, 1f);
            else zoom = d / startDistance;
        }
        else startDistance = 0;
        if (label != null) label.text = FormattableString.Invariant($"Zoom {zoom:0.0}×");
    }
}
