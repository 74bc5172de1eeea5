using Guida.Engine;

namespace Guida;

// Media loaders: every path is relative to the content root and begins with "/". While the content
// root is unset they return nothing, silently.
public partial class GlobalVar
{
    /// <summary>A JPEG or PNG picture at its own size: with a mip chain in the decoder's format, or
    /// without one starting as 24-bit RGB.</summary>
    public Texture2D? LoadTexture(string percorso, bool mipMaps)
    {
        var bytes = ReadMedia(percorso, quoted: false, out var shown);
        if (bytes == null) return null;
        var texture = new Texture2D(2, 2, mipMaps ? TextureFormat.RGBA32 : TextureFormat.RGB24, mipMaps);
        if (!texture.LoadImage(bytes))
        {
            Log.Error($"File {shown} is not a picture: {texture.lastError}");
            texture.Destroy();
            return null;
        }
        texture.name = NameOf(percorso);
        return texture;
    }

    /// <summary>A DDS file holding one DXT1 picture, handed to the GPU as stored.</summary>
    public Texture2D? LoadTextureDDS(string percorso)
    {
        var bytes = ReadMedia(percorso, quoted: true, out _);
        return bytes == null ? null : TextureFromDds(bytes, NameOf(percorso));
    }

    public Texture2D? LoadTexturePVR2(string percorso)
    {
        var bytes = ReadMedia(percorso, quoted: true, out _);
        return bytes == null ? null : TextureFromPvr(bytes, TextureFormat.PVRTC_RGB2, NameOf(percorso));
    }

    public Texture2D? LoadTexturePVR4(string percorso)
    {
        var bytes = ReadMedia(percorso, quoted: true, out _);
        return bytes == null ? null : TextureFromPvr(bytes, TextureFormat.PVRTC_RGB4, NameOf(percorso));
    }

    public static Texture2D? TextureFromDds(byte[] file, string name)
    {
        if (!DdsFile.TryRead(file, out var info, out var error))
        {
            Log.Error(error);
            return null;
        }
        return RawTexture(file.AsSpan(info.DataOffset), info.Width, info.Height, TextureFormat.DXT1, name);
    }

    public static Texture2D? TextureFromPvr(byte[] file, TextureFormat format, string name)
    {
        // The size is checked against the format we load, whatever the header claims.
        if (!PvrFile.TryRead(file, format, out var info, out var error))
        {
            Log.Error(error);
            return null;
        }
        return RawTexture(file.AsSpan(info.DataOffset), info.Width, info.Height, format, name);
    }

    static Texture2D? RawTexture(ReadOnlySpan<byte> data, int width, int height, TextureFormat format, string name)
    {
        var texture = new Texture2D(width, height, format, false) { name = name };
        if (!texture.LoadRawTextureData(data))
        {
            Log.Error($"Cannot load {name}: {texture.lastError}");
            texture.Destroy();
            return null;
        }
        texture.Apply(false);
        return texture;
    }

    /// <summary>An Ogg Vorbis clip, read through a "file://" request.</summary>
    public AudioClip? LoadAudioClip(string percorso)
    {
        var bytes = RequestMedia(percorso, "Loading audioclip ", "Unable to download audio clip!.\n");
        return bytes == null ? null : AudioClip.LoadOgg(bytes, NameOf(percorso));
    }

    /// <summary>A text file wrapped in a named text object for the subtitle machinery.</summary>
    public TextAsset? LoadTextAsset(string percorso)
    {
        var bytes = RequestMedia(percorso, "Loading text asset ", "Unable to open text asset!.\n");
        return bytes == null ? null : new TextAsset(NameOf(percorso), WebRequest.DecodeUtf8(bytes));
    }

    public string? LoadTextString(string percorso)
    {
        var bytes = RequestMedia(percorso, "Loading text string ", "Unable to read text!.\n");
        return bytes == null ? null : WebRequest.DecodeUtf8(bytes);
    }

    /// <summary>A tour's icon, "Icone/" + number + ".png".</summary>
    public Sprite? LoadIcona(int numeroIcona, bool compress) => LoadSprite("/Icone/" + numeroIcona + ".png", compress);

    /// <summary>A tour's cover, "Icone/" + number + "_Copertina.jpg".</summary>
    public Sprite? LoadCopertina(int numeroIcona, bool compress) => LoadSprite("/Icone/" + numeroIcona + "_Copertina.jpg", compress);

    /// <summary>The installation panel's banner: the tour's cover, uncompressed.</summary>
    public Sprite? LoadBanner(int num) => LoadSprite("/Icone/" + num + "_Copertina.jpg", false);

    /// <summary>The home page's background picture.</summary>
    public Sprite? LoadCopertina() => LoadSprite("/SfondoHome.jpg", false);

    // Pictures already downloaded by the catalog client: no existence check beyond the read itself.
    // "compress" stores opaque pictures as DXT1 (a sixth of the memory); pictures with alpha stay as read.
    Sprite? LoadSprite(string percorso, bool compress)
    {
        var root = ContentRoot;
        if (root == null) return null;
        var full = StoreNames.Under(root, percorso, "picture path");
        if (full == null) return null;
        var bytes = StoreNames.ReadBytes(full);
        if (bytes == null) return null;
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (!texture.LoadImage(bytes))
        {
            Log.Error($"File {root + percorso} is not a picture: {texture.lastError}");
            texture.Destroy();
            return null;
        }
        texture.name = NameOf(percorso);
        if (compress) texture.Compress(false);
        return MakeSprite(texture);
    }

    /// <summary>A preview of a picture whose longer side is <paramref name="maxDim"/> pixels.</summary>
    public Sprite? CreaAnteprimaImmagine(string percorsoRelativo, int maxDim)
    {
        var source = LoadTexture(percorsoRelativo, true);
        if (source == null) return null;
        if (maxDim < 1 || maxDim > TextureLayout.MaxSize)
        {
            Log.Error($"Preview size {maxDim} is not 1..{TextureLayout.MaxSize}");
            source.Destroy();
            return null;
        }
        long w = source.width, h = source.height;
        int tw = (int)(w < h ? maxDim * w / h : maxDim), th = (int)(w < h ? maxDim : maxDim * h / w);
        var preview = ScaleTexture(source, Math.Max(1, tw), Math.Max(1, th));
        source.Destroy();
        if (preview == null) return null;
        preview.name = NameOf(percorsoRelativo);
        preview.Apply();
        return MakeSprite(preview);
    }

    /// <summary>Bilinear resampling: target pixel (x, y) takes the source's sample at (x / width, y / height),
    /// the pixel's corner rather than its centre. The result has a mip chain.</summary>
    public static Texture2D? ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        if (targetWidth < 1 || targetHeight < 1 || targetWidth > TextureLayout.MaxSize || targetHeight > TextureLayout.MaxSize)
        {
            Log.Error($"ScaleTexture: size {targetWidth}×{targetHeight} is not 1..{TextureLayout.MaxSize}");
            return null;
        }
        // Compressed pixels cannot be written: such a source scales into RGBA.
        var format = TextureLayout.IsCompressed(source.format) ? TextureFormat.RGBA32 : source.format;
        var result = new Texture2D(targetWidth, targetHeight, format, true);
        var pixels = new Color[targetWidth * targetHeight];
        for (int k = 0; k < pixels.Length; k++)
        {
            int x = k % targetWidth, y = k / targetWidth;
            pixels[k] = source.GetPixelBilinear((float)x / targetWidth, (float)y / targetHeight);
        }
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    // ---- paths ----

    static string NameOf(string percorso)
    {
        var p = percorso ?? "";
        return p[(p.LastIndexOf('/') + 1)..];
    }

    /// <summary>The bytes of a media file, or null: silently while the root is unset, with the error
    /// "File … not found" (the path quoted when asked) when it is missing.</summary>
    byte[]? ReadMedia(string percorso, bool quoted, out string shown)
    {
        shown = "";
        var full = MediaPath(percorso, out shown);
        if (full == null) return null;
        if (!File.Exists(full))
        {
            Log.Error(quoted ? "File '" + shown + "' not found" : "File " + shown + " not found");
            return null;
        }
        return StoreNames.ReadBytes(full);
    }

    /// <summary>Reads a text or audio file through a "file://" request, logging as the loaders do.</summary>
    byte[]? RequestMedia(string percorso, string loading, string failure)
    {
        if (ContentRoot == null) return null;
        Log.Info(loading + percorso);
        var full = MediaPath(percorso, out var shown);
        if (full == null) return null;
        Log.Info("dirPath " + shown);
        if (!File.Exists(full))
        {
            Log.Error("File " + shown + " not found");
            return null;
        }
        using var request = WebRequest.Get("file://" + full).WaitUntilDone();
        if (request.result != WebRequestResult.Success)
        {
            Log.Error(failure + request.error);
            return null;
        }
        return request.data;
    }

    string? MediaPath(string percorso, out string shown)
    {
        shown = "";
        var root = ContentRoot;
        if (root == null) return null;
        percorso ??= "";
        shown = root + (percorso.StartsWith('/') ? "" : "/") + percorso;
        return StoreNames.Under(root, percorso, "media path");
    }
}
