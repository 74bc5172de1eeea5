namespace Guida.Engine;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or a flat colour when there is none) drawn in the rect.</summary>
public sealed class Image : Graphic
{
    /// <summary>A <see cref="Sprite"/> (a <see cref="Texture"/> is drawn whole).</summary>
    public object? sprite;

    /// <summary>Pixel size of what <see cref="sprite"/> shows, or zero without one.</summary>
    public Vector2 spriteSize => sprite switch
    {
        Sprite s => new Vector2(s.rect.width, s.rect.height),
        Texture t => new Vector2(t.width, t.height),
        _ => Vector2.Zero,
    };
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 starts at the left / bottom / top edge depending on the method.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float fill = 1f;
    /// <summary>Part shown when <see cref="type"/> is Filled, from 0 to 1.</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Corner radius in canvas pixels for flat-colour images (rounded cards).</summary>
    public float cornerRadius;

    /// <summary>Where the sprite lands inside <paramref name="area"/>: all of it, or the largest centred
    /// part with the sprite's proportions when <see cref="preserveAspect"/> is set.</summary>
    public Rect GetDrawRect(Rect area)
    {
        var size = spriteSize;
        if (!preserveAspect || size.X <= 0 || size.Y <= 0 || area.width <= 0 || area.height <= 0)
            return area;
        float aspect = size.X / size.Y;
        if (area.width / area.height > aspect)
        {
            float w = area.height * aspect;
            return new Rect(area.x + (area.width - w) / 2, area.y, w, area.height);
        }
        float h = area.width / aspect;
        return new Rect(area.x, area.y + (area.height - h) / 2, area.width, h);
    }

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        var size = spriteSize;
        if (size == Vector2.Zero) return;
        node.rect.SetSizeWithCurrentAnchors(0, size.X);
        node.rect.SetSizeWithCurrentAnchors(1, size.Y);
    }
}

/// <summary>A texture drawn in the rect, optionally through a sub-rectangle of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>Sizes the rect to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (texture == null) return;
        node.rect.SetSizeWithCurrentAnchors(0, texture.width * uvRect.width);
        node.rect.SetSizeWithCurrentAnchors(1, texture.height * uvRect.height);
    }
    /// <summary>Normalised part of the texture shown.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
