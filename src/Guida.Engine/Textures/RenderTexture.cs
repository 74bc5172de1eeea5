namespace Guida.Engine;

/// <summary>
/// A texture the window renders a camera into. The engine keeps only its description and, when the
/// window hands it back, the last frame's pixels (RGBA, top row first) so code can read them.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly int w, h;
    byte[]? frame;

    public int depth { get; }
    public TextureFormat format => TextureFormat.RGBA32;
    public override int width => w;
    public override int height => h;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width < 1 || height < 1 || width > TextureLayout.MaxSize || height > TextureLayout.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}×{height} is not 1..{TextureLayout.MaxSize}");
        w = width; h = height; this.depth = depth;
    }

    bool created;
    /// <summary>Marks the texture as wanted on the GPU; the window allocates it at its next frame.</summary>
    public bool Create() { if (IsDestroyed) return false; created = true; Changed(); return true; }
    public bool IsCreated() => created && !IsDestroyed;

    /// <summary>Frees the GPU copy but keeps the description, so Create can bring it back.</summary>
    public void Release()
    {
        created = false;
        var gpu = GpuResource; GpuResource = null; gpu?.Dispose();
        Changed();
    }

    /// <summary>Called by the window after rendering into the texture when a read-back was asked.</summary>
    public void StoreFrame(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != 4 * w * h) throw new ArgumentException($"frame of {rgba.Length} bytes for a {w}×{h} render texture");
        frame ??= new byte[4 * w * h];
        rgba.CopyTo(frame);
    }

    /// <summary>The last frame handed back by the window, or null when there is none yet.</summary>
    public ReadOnlySpan<byte> LastFrame => frame;
    public bool HasFrame => frame != null;

    /// <summary>Copies the last frame into an RGBA32 texture of the same size; false when there is none.</summary>
    public bool CopyTo(Texture2D target)
    {
        if (frame == null || target.IsDestroyed) return false;
        if (target.width != w || target.height != h || target.format != TextureFormat.RGBA32)
            target.Reinitialize(w, h, TextureFormat.RGBA32, target.mipmapCount > 1);
        return target.LoadRawTextureData(frame);
    }

    protected override void ReleasePixels() { frame = null; created = false; }
}
