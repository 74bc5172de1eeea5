using System.Numerics;

namespace Guida.Engine;

/// <summary>
/// A sphere seen from inside: the panorama surface. Its material's "_Tex" is an equirectangular
/// picture (left edge behind the viewer, centre straight ahead along +Z, top row straight up);
/// "_Rotation" turns it about the vertical axis, "_Tint" colours it and its alpha fades it.
/// </summary>
public sealed class SphereInside : Component
{
    public Material material = new("Sphere");
    public Vector3 position = Vector3.Zero;
    public float radius = 50f;
    public int rings = 32, slices = 64;

    /// <summary>Texture coordinate (u right, v down) seen in a direction, with the material's rotation.</summary>
    public Vector2 TexCoordFor(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float rot = material.GetFloat(Material.Rotation) * MathF.PI / 180f;
        // turning the sphere by +rot brings what was at longitude (lon - rot) in front of the viewer
        float lon = MathF.Atan2(d.X, d.Z) - rot;
        float lat = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        float u = 0.5f + lon / (2f * MathF.PI);
        u -= MathF.Floor(u);
        return new Vector2(u, 0.5f - lat / MathF.PI);
    }
}
