using System.Numerics;

namespace Guida.Engine;

/// <summary>A picture for the screen: a rectangle of a texture with a pivot (0..1 of the rectangle).</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture { get; }
    /// <summary>The part of the texture shown, in texture pixels (y down from the top row).</summary>
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>A sprite of <paramref name="rect"/>; a rectangle that leaves the texture is clipped to it
    /// (with a warning) rather than refused, so a screen never loses its picture over it.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float x0 = Math.Clamp(rect.x, 0, texture.width), y0 = Math.Clamp(rect.y, 0, texture.height);
        float x1 = Math.Clamp(rect.xMax, x0, texture.width), y1 = Math.Clamp(rect.yMax, y0, texture.height);
        var clipped = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (clipped != rect)
            Log.Warning($"Sprite rectangle {rect.x},{rect.y} {rect.width}×{rect.height} leaves texture '{texture.name}' ({texture.width}×{texture.height}): clipped");
        if (!(pixelsPerUnit > 0)) pixelsPerUnit = 100f;
        return new Sprite(texture, clipped, pivot, pixelsPerUnit);
    }

    /// <summary>The whole texture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
