namespace Guida.Engine;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or a flat colour when there is none) drawn in the rect.</summary>
public sealed class Image : Graphic
{
    public object? sprite;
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
}

/// <summary>A texture drawn in the rect, optionally through a sub-rectangle of it.</summary>
public sealed class RawImage : Graphic
{
    public object? texture;
    /// <summary>Normalised part of the texture shown.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
