using System.Numerics;

namespace Guida.Engine;

/// <summary>A flat rectangle in the 3D scene facing −Z (towards a camera at the origin looking
/// along +Z) before its rotation; textured by its material's "_Tex", coloured by "_Tint".</summary>
public sealed class Quad : Component
{
    public Material material = new("Quad");
    public Vector3 position = new(0, 0, 2);
    public Quaternion rotation = Quaternion.Identity;
    public Vector2 size = Vector2.One;

    /// <summary>The four corners in scene space: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector3[] Corners()
    {
        float hw = size.X / 2, hh = size.Y / 2;
        var local = new[] { new Vector3(-hw, hh, 0), new Vector3(hw, hh, 0), new Vector3(hw, -hh, 0), new Vector3(-hw, -hh, 0) };
        for (int i = 0; i < 4; i++) local[i] = position + Vector3.Transform(local[i], rotation);
        return local;
    }
}
