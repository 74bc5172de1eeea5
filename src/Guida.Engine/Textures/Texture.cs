namespace Guida.Engine;

/// <summary>
/// What every texture has: a size, a name, sampling settings, a version the window compares with
/// the copy it uploaded, and a destroy path that frees the GPU copy.
/// </summary>
public abstract class Texture : IDisposable
{
    public string name = "";
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public int anisoLevel = 1;

    public abstract int width { get; }
    public abstract int height { get; }

    /// <summary>Goes up by one on every change of the pixels, the size or the format: the window
    /// re-uploads a texture whose version differs from the one it uploaded.</summary>
    public int Version { get; protected set; }

    protected void Changed() => Version++;

    /// <summary>The window's GPU copy; disposed when the texture is destroyed.</summary>
    public IDisposable? GpuResource { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the texture is destroyed, after its GPU copy was released.</summary>
    public event Action<Texture>? Destroyed;

    /// <summary>Frees the pixels and the GPU copy. Safe to call twice.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var gpu = GpuResource;
        GpuResource = null;
        gpu?.Dispose();
        ReleasePixels();
        Changed();
        Destroyed?.Invoke(this);
    }

    public void Dispose() => Destroy();

    protected abstract void ReleasePixels();

    public override string ToString() => $"{GetType().Name} '{name}' {width}×{height}";
}
