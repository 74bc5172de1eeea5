using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Guida.Engine.Raylib;

/// <summary>The window's copy of a texture. It is the texture's <see cref="Texture.GpuResource"/>,
/// so destroying the texture frees it.</summary>
public sealed class GpuTexture : IDisposable
{
    public RTexture Texture;
    public int Version;
    /// <summary>True when the data went up compressed as stored (DXT1 on a GPU with S3TC).</summary>
    public bool Raw;
    public bool IsRenderTarget;
    public RenderTexture2D Target;

    /// <summary>False once the window (and its GL context) is gone: later frees have nothing to free.</summary>
    internal static volatile bool ContextAlive;

    public void Dispose()
    {
        if (!ContextAlive) { Texture = default; Target = default; return; }
        if (IsRenderTarget) { if (Target.Id != 0) RL.UnloadRenderTexture(Target); Target = default; }
        else if (Texture.Id != 0) RL.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>
/// Puts textures on the GPU and keeps them current: a texture is (re)uploaded when its version
/// differs from the uploaded one. DXT1 goes up as stored when the GPU offers S3TC and is decoded
/// in software when it does not; PVRTC is always decoded (desktop GPUs have none). Mip chains go
/// up with the texture.
/// </summary>
public sealed unsafe class GpuTextures
{
    bool? s3tc;

    /// <summary>Whether DXT1 data can go to the GPU as it is (known after the first DXT1 upload).</summary>
    public bool? S3tcSupported => s3tc;
    public int Uploads { get; private set; }
    /// <summary>Off: DXT1 is decoded in software even where the GPU takes it (what a GPU without S3TC gets).</summary>
    public bool RawDxt1 { get; set; } = true;

    /// <summary>The GPU texture for an engine texture, uploading it first when needed; null when it
    /// cannot be shown (destroyed, or a render texture not created).</summary>
    public GpuTexture? Get(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2: return Get2D(t2);
            case RenderTexture rt: return GetTarget(rt);
            default: return null;
        }
    }

    GpuTexture? Get2D(Texture2D t)
    {
        if (t.IsDestroyed) return null;
        var gpu = t.GpuResource as GpuTexture;
        if (gpu != null && gpu.Version == t.Version && gpu.Texture.Id != 0) return gpu;
        if (gpu == null) { gpu = new GpuTexture(); t.GpuResource = gpu; }
        else if (gpu.Texture.Id != 0 && Refresh(t, gpu)) { gpu.Version = t.Version; return gpu; }
        else if (gpu.Texture.Id != 0) { RL.UnloadTexture(gpu.Texture); gpu.Texture = default; }
        Upload(t, gpu);
        gpu.Version = t.Version;
        return gpu.Texture.Id != 0 ? gpu : null;
    }

    /// <summary>New pixels of the same size and format (a camera frame, a drawn texture) are copied
    /// into the texture already on the GPU rather than making a new one; false when it cannot be.</summary>
    bool Refresh(Texture2D t, GpuTexture gpu)
    {
        var format = t.format switch
        {
            TextureFormat.RGBA32 => PixelFormat.UncompressedR8G8B8A8,
            TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
            _ => (PixelFormat?)null,
        };
        if (format == null || gpu.Texture.Format != format || gpu.Texture.Width != t.width || gpu.Texture.Height != t.height
            || gpu.Texture.Mipmaps != Math.Max(1, t.mipmapCount))
            return false;
        Updates++;
        fixed (byte* p = t.GetMipData(0).Span) RL.UpdateTexture(gpu.Texture, p);
        if (gpu.Texture.Mipmaps > 1)
        {
            // the library rebuilds the chain on the GPU from level 0
            var tex = gpu.Texture;
            RL.GenTextureMipmaps(ref tex);
        }
        return true;
    }

    /// <summary>Pixel copies into textures already on the GPU.</summary>
    public int Updates { get; private set; }

    void Upload(Texture2D t, GpuTexture gpu)
    {
        Uploads++;
        int levels = Math.Max(1, t.mipmapCount);
        uint id = 0;
        PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        gpu.Raw = false;
        if (t.format == TextureFormat.DXT1 && s3tc != false && RawDxt1)
        {
            format = PixelFormat.CompressedDxt1Rgba;
            // the library sizes compressed levels narrower than a block wrongly, so the chain stops
            // at the last level that is at least one block wide and high (the GPU is told so)
            int rawLevels = 1;
            while (rawLevels < levels && t.MipWidth(rawLevels) >= 4 && t.MipHeight(rawLevels) >= 4) rawLevels++;
            levels = rawLevels;
            id = Load(t.RawData.Span, t.width, t.height, format, levels);
            s3tc = id != 0;
            if (id == 0) Log.Warning("The GPU has no S3TC: DXT1 textures are decoded in software");
            gpu.Raw = id != 0;
        }
        else if (t.format is TextureFormat.RGBA32 or TextureFormat.RGB24)
        {
            format = t.format == TextureFormat.RGBA32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
            id = Load(t.RawData.Span, t.width, t.height, format, levels);
        }
        if (id == 0 && !gpu.Raw)
        {
            // compressed data the GPU cannot take: decode every level to RGBA
            levels = Math.Max(1, t.mipmapCount);
            format = PixelFormat.UncompressedR8G8B8A8;
            var chain = new byte[TextureLayout.ChainSize(TextureFormat.RGBA32, t.width, t.height, levels)];
            int offset = 0;
            for (int l = 0; l < levels; l++)
            {
                var level = t.DecodeToRgba(l);
                level.CopyTo(chain, offset);
                offset += level.Length;
            }
            id = Load(chain, t.width, t.height, format, levels);
        }
        gpu.Texture = new RTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = levels, Format = format };
        if (id == 0) { Log.Warning($"Cannot upload texture '{t.name}' ({t.width}×{t.height} {t.format})"); return; }
        ApplySampling(gpu.Texture, t, levels);
    }

    static uint Load(ReadOnlySpan<byte> data, int w, int h, PixelFormat format, int levels)
    {
        fixed (byte* p = data) return Rlgl.LoadTexture(p, w, h, format, levels);
    }

    static void ApplySampling(RTexture tex, Texture t, int levels)
    {
        var filter = t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when levels > 1 => TextureFilter.Trilinear,
            _ when levels > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        RL.SetTextureFilter(tex, filter);
        RL.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    GpuTexture? GetTarget(RenderTexture rt)
    {
        if (rt.IsDestroyed || !rt.IsCreated()) return null;
        var gpu = rt.GpuResource as GpuTexture;
        if (gpu != null && gpu.Target.Id != 0) return gpu;
        gpu ??= new GpuTexture { IsRenderTarget = true };
        gpu.IsRenderTarget = true;
        gpu.Target = RL.LoadRenderTexture(rt.width, rt.height);
        gpu.Texture = gpu.Target.Texture;
        gpu.Version = rt.Version;
        rt.GpuResource = gpu;
        if (gpu.Target.Id == 0) { Log.Warning($"Cannot create render texture {rt.width}×{rt.height}"); return null; }
        RL.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        return gpu;
    }
}
