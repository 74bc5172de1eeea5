using StbImageSharp;

namespace Guida.Engine;

/// <summary>
/// A picture in memory, in one of the <see cref="TextureFormat"/>s, with an optional mip chain.
/// Rows are stored top row first, as in image files and as the GPU takes them; pixel (0, 0) is the
/// top-left corner and GetPixelBilinear's v grows downwards. Compressed formats keep the data
/// exactly as loaded (the window uploads it as it is, or decodes it with <see cref="DecodeToRgba"/>);
/// their pixels can be read but not written.
/// </summary>
public sealed class Texture2D : Texture
{
    int w, h, levels;
    TextureFormat fmt;
    byte[] data;
    byte[]? decoded;      // level 0 of a compressed texture as RGBA, for pixel reads
    int decodedVersion = -1;

    public override int width => w;
    public override int height => h;
    public TextureFormat format => fmt;
    public int mipmapCount => levels;

    /// <summary>Why the last LoadImage or LoadRawTextureData failed, or null.</summary>
    public string? lastError { get; private set; }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        w = width; h = height; fmt = format;
        levels = mipChain ? TextureLayout.FullMipCount(width, height) : 1;
        data = new byte[TextureLayout.ChainSize(fmt, w, h, levels)];
        if (TextureLayout.BytesPerPixel(fmt) == 4) FillOpaqueAlpha(data);
    }

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > TextureLayout.MaxSize || height > TextureLayout.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} is not 1..{TextureLayout.MaxSize}");
    }

    static void FillOpaqueAlpha(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }

    /// <summary>Changes size, format and chain; the pixels start blank (opaque black).</summary>
    public void Reinitialize(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        w = width; h = height; fmt = format;
        levels = mipChain ? TextureLayout.FullMipCount(width, height) : 1;
        data = new byte[TextureLayout.ChainSize(fmt, w, h, levels)];
        if (TextureLayout.BytesPerPixel(fmt) == 4) FillOpaqueAlpha(data);
        Changed();
    }

    // ---- raw data, for the window and the file loaders ----

    /// <summary>All levels, level 0 first, exactly as uploaded to the GPU. Do not write into it.</summary>
    public ReadOnlyMemory<byte> RawData => data;

    public int MipWidth(int level) => TextureLayout.MipWidth(w, level);
    public int MipHeight(int level) => TextureLayout.MipHeight(h, level);

    /// <summary>The bytes of one level.</summary>
    public ReadOnlyMemory<byte> GetMipData(int level)
    {
        if (level < 0 || level >= levels) throw new ArgumentOutOfRangeException(nameof(level));
        if (IsDestroyed) return ReadOnlyMemory<byte>.Empty;
        long off = TextureLayout.LevelOffset(fmt, w, h, level);
        long len = TextureLayout.LevelSize(fmt, MipWidth(level), MipHeight(level));
        return new ReadOnlyMemory<byte>(data, (int)off, (int)len);
    }

    /// <summary>A copy of all levels.</summary>
    public byte[] GetRawTextureData() => (byte[])data.Clone();

    /// <summary>
    /// Replaces the pixels with data in the texture's own format: every level of its chain, level 0
    /// first. Longer data is accepted and the surplus ignored (files often carry more levels than
    /// asked for); shorter data is refused with false and a log line, and the texture is unchanged.
    /// </summary>
    public bool LoadRawTextureData(ReadOnlySpan<byte> raw)
    {
        lastError = null;
        if (IsDestroyed) return Fail("texture was destroyed");
        long need = TextureLayout.ChainSize(fmt, w, h, levels);
        if (raw.Length < need)
            return Fail($"LoadRawTextureData: {raw.Length} bytes for a {w}×{h} {fmt} texture with {levels} level(s), which needs {need}");
        raw[..(int)need].CopyTo(data);
        Changed();
        return true;
    }

    public bool LoadRawTextureData(byte[] raw) => LoadRawTextureData((ReadOnlySpan<byte>)raw);

    bool Fail(string reason)
    {
        lastError = reason;
        Log.Warning(reason);
        return false;
    }

    // ---- compressed pictures ----

    /// <summary>
    /// Decodes a JPEG or PNG picture into the texture, which takes the picture's size. A picture with
    /// alpha becomes RGBA32; one without keeps RGB24 if the texture was RGB24, else RGBA32. The mip
    /// chain is kept if the texture had one (and regenerated). A non-image, a broken picture or one
    /// larger than 16384 on a side gives false, a log line and an unchanged texture; the size is
    /// read from the header before anything is allocated.
    /// </summary>
    const long MaxPixelsPerFileByte = 10_000;

    public bool LoadImage(byte[] bytes)
    {
        lastError = null;
        if (IsDestroyed) return Fail("texture was destroyed");
        if (bytes == null || bytes.Length == 0) return Fail("LoadImage: no data");
        if (!PictureHeader.TryRead(bytes, out var inf, out var headerError)) return Fail($"LoadImage: {headerError}");
        if (inf.Width < 1 || inf.Height < 1 || inf.Width > TextureLayout.MaxSize || inf.Height > TextureLayout.MaxSize)
            return Fail($"LoadImage: picture size {inf.Width}×{inf.Height} is not 1..{TextureLayout.MaxSize}");
        // No real JPEG or PNG packs more than a few hundred pixels into a byte (deflate's limit is
        // about 1000:1): a header that claims far more is broken or hostile, and decoding it would
        // allocate and churn through a huge picture for nothing.
        if ((long)inf.Width * inf.Height > MaxPixelsPerFileByte * (long)bytes.Length)
            return Fail($"LoadImage: a {inf.Width}×{inf.Height} picture cannot fit in {bytes.Length} bytes");

        bool alpha = inf.HasAlpha;
        var newFormat = !alpha && fmt == TextureFormat.RGB24 ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, newFormat == TextureFormat.RGB24 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) { return Fail($"LoadImage: broken picture ({e.Message})"); }
        if (img?.Data == null || img.Width != inf.Width || img.Height != inf.Height)
            return Fail("LoadImage: broken picture");

        bool chain = levels > 1;
        w = img.Width; h = img.Height; fmt = newFormat;
        levels = chain ? TextureLayout.FullMipCount(w, h) : 1;
        if (chain)
        {
            data = new byte[TextureLayout.ChainSize(fmt, w, h, levels)];
            Buffer.BlockCopy(img.Data, 0, data, 0, img.Data.Length);
            MipChain.Build(data, fmt, w, h, levels);
        }
        else data = img.Data;
        Changed();
        return true;
    }

    /// <summary>Also accepts the read-only flag of the usual signature; pixels stay readable here.</summary>
    public bool LoadImage(byte[] bytes, bool markNonReadable) => LoadImage(bytes);

    /// <summary>Regenerates the mip chain from level 0 (uncompressed formats) and marks the texture changed.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (IsDestroyed) return;
        if (updateMipmaps && levels > 1 && !TextureLayout.IsCompressed(fmt)) MipChain.Build(data, fmt, w, h, levels);
        Changed();
    }

    /// <summary>
    /// Compresses an uncompressed texture to DXT1 in place, every level of its chain, as a GPU
    /// stores it (a sixth or an eighth of the memory). A texture with any pixel that is not fully
    /// opaque is left as it is, since DXT1's one-bit alpha would cut its soft edges; so is one that
    /// is already compressed. True when the texture was compressed. One quality level here:
    /// <paramref name="highQuality"/> is accepted for the usual signature.
    /// </summary>
    public bool Compress(bool highQuality = false)
    {
        if (IsDestroyed || TextureLayout.IsCompressed(fmt)) return false;
        int bpp = TextureLayout.BytesPerPixel(fmt);
        long pixels = TextureLayout.ChainSize(TextureFormat.RGBA32, w, h, levels) / 4;
        var rgba = new byte[pixels * 4];
        for (long i = 0; i < pixels; i++)
        {
            long s = i * bpp, d = i * 4;
            rgba[d] = data[s]; rgba[d + 1] = data[s + 1]; rgba[d + 2] = data[s + 2];
            byte a = bpp == 4 ? data[s + 3] : (byte)255;
            if (a != 255) return false;
            rgba[d + 3] = 255;
        }
        data = Dxt1.EncodeChain(rgba, w, h, levels);
        fmt = TextureFormat.DXT1;
        decoded = null;
        Changed();
        return true;
    }

    // ---- pixels ----

    int Wrap(int v, int size) => wrapMode == TextureWrapMode.Clamp
        ? Math.Clamp(v, 0, size - 1)
        : ((v % size) + size) % size;

    /// <summary>Level 0 as RGBA bytes without copying when the format is RGBA32.</summary>
    ReadOnlySpan<byte> ReadableRgba(out int stride)
    {
        switch (fmt)
        {
            case TextureFormat.RGBA32: stride = 4; return data.AsSpan(0, 4 * w * h);
            case TextureFormat.RGB24: stride = 3; return data.AsSpan(0, 3 * w * h);
            default:
                stride = 4;
                if (decoded == null || decodedVersion != Version) { decoded = DecodeToRgba(0); decodedVersion = Version; }
                return decoded;
        }
    }

    static Color32 Read(ReadOnlySpan<byte> px, int stride, int index)
    {
        int o = index * stride;
        return stride == 4 ? new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]) : new Color32(px[o], px[o + 1], px[o + 2], 255);
    }

    public Color32 GetPixel32(int x, int y)
    {
        if (IsDestroyed) return default;
        var px = ReadableRgba(out int stride);
        return Read(px, stride, Wrap(y, h) * w + Wrap(x, w));
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>
    /// Bilinear sample at normalised coordinates: texel centres sit at ((i + 0.5) / width, (j + 0.5) / height),
    /// as a GPU samples, and coordinates outside 0..1 follow <see cref="Texture.wrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (IsDestroyed) return default;
        var px = ReadableRgba(out int stride);
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa = Wrap(x0, w), xb = Wrap(x0 + 1, w), ya = Wrap(y0, h), yb = Wrap(y0 + 1, h);
        var c00 = Read(px, stride, ya * w + xa); var c10 = Read(px, stride, ya * w + xb);
        var c01 = Read(px, stride, yb * w + xa); var c11 = Read(px, stride, yb * w + xb);
        float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
        const float k = 1f / 255f;
        return new Color(
            (c00.r * w00 + c10.r * w10 + c01.r * w01 + c11.r * w11) * k,
            (c00.g * w00 + c10.g * w10 + c01.g * w01 + c11.g * w11) * k,
            (c00.b * w00 + c10.b * w10 + c01.b * w01 + c11.b * w11) * k,
            (c00.a * w00 + c10.a * w10 + c01.a * w01 + c11.a * w11) * k);
    }

    /// <summary>Level 0, row by row from the top.</summary>
    public Color32[] GetPixels32()
    {
        if (IsDestroyed) return [];
        var px = ReadableRgba(out int stride);
        var result = new Color32[w * h];
        for (int i = 0; i < result.Length; i++) result[i] = Read(px, stride, i);
        return result;
    }

    public Color[] GetPixels()
    {
        var c32 = GetPixels32();
        var result = new Color[c32.Length];
        for (int i = 0; i < c32.Length; i++) result[i] = c32[i];
        return result;
    }

    bool Writable(string what)
    {
        if (IsDestroyed) return false;
        if (!TextureLayout.IsCompressed(fmt)) return true;
        Log.Error($"{what}: texture '{name}' is {fmt}, whose pixels cannot be written");
        return false;
    }

    void Write(int index, Color32 c)
    {
        if (fmt == TextureFormat.RGBA32)
        {
            int o = index * 4;
            data[o] = c.r; data[o + 1] = c.g; data[o + 2] = c.b; data[o + 3] = c.a;
        }
        else
        {
            int o = index * 3;
            data[o] = c.r; data[o + 1] = c.g; data[o + 2] = c.b;
        }
    }

    /// <summary>Writes one pixel of level 0 (coordinates wrap or clamp like reads). Call Apply to refresh the chain.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (!Writable("SetPixel")) return;
        Write(Wrap(y, h) * w + Wrap(x, w), color);
        Changed();
    }

    public void SetPixels32(Color32[] colors)
    {
        if (!Writable("SetPixels32")) return;
        if (colors == null || colors.Length != w * h)
        {
            Log.Error($"SetPixels32: {colors?.Length ?? 0} colours for a {w}×{h} texture");
            return;
        }
        for (int i = 0; i < colors.Length; i++) Write(i, colors[i]);
        Changed();
    }

    public void SetPixels(Color[] colors)
    {
        if (!Writable("SetPixels")) return;
        if (colors == null || colors.Length != w * h)
        {
            Log.Error($"SetPixels: {colors?.Length ?? 0} colours for a {w}×{h} texture");
            return;
        }
        for (int i = 0; i < colors.Length; i++) Write(i, colors[i]);
        Changed();
    }

    /// <summary>
    /// One level decoded to RGBA (4 bytes a pixel, top row first), whatever the format: for a window
    /// whose GPU lacks the format, and for pixel reads.
    /// </summary>
    public byte[] DecodeToRgba(int level = 0)
    {
        if (IsDestroyed) return [];
        int lw = MipWidth(level), lh = MipHeight(level);
        var src = GetMipData(level).Span;
        var rgba = new byte[4 * lw * lh];
        switch (fmt)
        {
            case TextureFormat.RGBA32: src.CopyTo(rgba); break;
            case TextureFormat.RGB24:
                for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
                { rgba[j] = src[i]; rgba[j + 1] = src[i + 1]; rgba[j + 2] = src[i + 2]; rgba[j + 3] = 255; }
                break;
            case TextureFormat.DXT1: Dxt1.Decode(src, lw, lh, rgba); break;
            default: Pvrtc.Decode(src, lw, lh, fmt, rgba); break;
        }
        return rgba;
    }

    protected override void ReleasePixels() { data = []; decoded = null; }
}
