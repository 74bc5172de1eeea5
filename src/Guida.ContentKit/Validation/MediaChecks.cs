using System.IO.Compression;
using SharpGLTF.Schema2;
using StbImageSharp;

namespace Guida.ContentKit.Validation;

/// <summary>The kinds of picture a tour folder may hold.</summary>
public enum PictureKind { Any, Dds, Pvr2, Pvr4, Jpeg }

/// <summary>Decodes (or, for GPU textures, reads the header of) each kind of media file. Every check
/// returns null when the file is sound, or what is wrong with it.</summary>
public static class MediaChecks
{
    public static string? Picture(byte[] b, PictureKind kind)
    {
        bool dds = b.Length >= 4 && b[0] == 'D' && b[1] == 'D' && b[2] == 'S' && b[3] == ' ';
        bool pvr = b.Length >= 4 && BitConverter.ToUInt32(b, 0) == 0x03525650;
        switch (kind)
        {
            case PictureKind.Dds: return dds ? Dds(b) : "not a DDS file";
            case PictureKind.Pvr2: return pvr ? Pvr(b, 0) : "not a PVR (version 3) file";
            case PictureKind.Pvr4: return pvr ? Pvr(b, 2) : "not a PVR (version 3) file";
            case PictureKind.Jpeg: return Encoded(b);
            default:
                if (dds) return Dds(b);
                if (pvr) return Pvr(b, BitConverter.ToUInt64(b, 8) == 0 ? 0UL : 2UL);
                return Encoded(b);
        }
    }

    /// <summary>A DDS file holding one DXT1 image: the header the texture loader reads and enough data.</summary>
    static string? Dds(byte[] b)
    {
        if (b.Length < 128) return "DDS file shorter than its header";
        if (b[4] != 124) return "DDS header size is not 124";
        int h = BitConverter.ToInt32(b, 12), w = BitConverter.ToInt32(b, 16);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return $"DDS size {w} x {h} is not usable";
        string fourCC = System.Text.Encoding.ASCII.GetString(b, 84, 4);
        if (fourCC != "DXT1") return $"DDS holds {fourCC.TrimEnd('\0')}, not DXT1";
        long need = (long)((w + 3) / 4) * ((h + 3) / 4) * 8;
        if (b.Length - 128 < need) return $"DDS data is {b.Length - 128} bytes, a {w} x {h} DXT1 image needs {need}";
        return null;
    }

    /// <summary>A PVR version 3 file with PVRTC RGB data (format 0: 2 bits per pixel, 2: 4 bits per pixel).</summary>
    static string? Pvr(byte[] b, ulong format)
    {
        if (b.Length < 52) return "PVR file shorter than its header";
        ulong pf = BitConverter.ToUInt64(b, 8);
        if (pf != format) return $"PVR pixel format {pf}, expected {(format == 0 ? "PVRTC 2 bpp RGB (0)" : "PVRTC 4 bpp RGB (2)")}";
        int h = BitConverter.ToInt32(b, 24), w = BitConverter.ToInt32(b, 28), meta = BitConverter.ToInt32(b, 48);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return $"PVR size {w} x {h} is not usable";
        if (meta < 0 || 52L + meta > b.Length) return "PVR metadata runs past the end of the file";
        int bpp = format == 0 ? 2 : 4;
        long need = (long)Math.Max(w, bpp == 2 ? 16 : 8) * Math.Max(h, 8) * bpp / 8;
        if (b.Length - 52 - meta < need) return $"PVR data is {b.Length - 52 - meta} bytes, a {w} x {h} image needs {need}";
        return null;
    }

    static string? Encoded(byte[] b)
    {
        try
        {
            var img = ImageResult.FromMemory(b, ColorComponents.RedGreenBlueAlpha);
            return img.Width > 0 && img.Height > 0 ? null : "picture has no pixels";
        }
        catch (Exception e)
        {
            return "not a JPEG or PNG picture (" + e.Message + ")";
        }
    }

    /// <summary>Decodes the whole Ogg Vorbis stream in one pass; gives its length in seconds. (One pass on
    /// purpose: the app's clip loader decodes in parallel parts, and a seek into some streams does not
    /// return, which must not stop a validation.)</summary>
    public static string? Ogg(byte[] b, string name, out double seconds)
    {
        seconds = 0;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(b), true);
            var buf = new float[1 << 16];
            long values = 0;
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) values += n;
            if (values == 0) return "Ogg Vorbis stream without samples";
            seconds = values / (double)reader.Channels / reader.SampleRate;
            return null;
        }
        catch (Exception e)
        {
            return "does not decode as Ogg Vorbis (" + e.Message + ")";
        }
    }

    /// <summary>An MP4 file: an "ftyp" box first and a movie box somewhere.</summary>
    public static string? Mp4(byte[] b)
    {
        if (b.Length < 16 || b[4] != 'f' || b[5] != 't' || b[6] != 'y' || b[7] != 'p') return "not an MP4 file (no ftyp box)";
        var text = System.Text.Encoding.ASCII.GetString(b, 0, Math.Min(b.Length, 1 << 20));
        if (!text.Contains("moov") && !System.Text.Encoding.ASCII.GetString(b).Contains("moov")) return "MP4 file without a movie box";
        return null;
    }

    /// <summary>A bundle: a zip holding NAME.glb for the object, which parses as glTF and has an animation.</summary>
    public static string? Bundle(byte[] b, string assetName)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(b), ZipArchiveMode.Read);
            var entry = zip.GetEntry(assetName + ".glb");
            if (entry == null)
                return $"bundle has no object '{assetName}' (holds {string.Join(", ", zip.Entries.Select(e => e.FullName))})";
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            var model = ModelRoot.ParseGLB(new ArraySegment<byte>(ms.ToArray()));
            if (model.LogicalNodes.All(n => n.Name != assetName)) return $"object '{assetName}' has no node of that name";
            if (model.LogicalAnimations.Count == 0) return $"object '{assetName}' has no animation";
            return null;
        }
        catch (InvalidDataException e) { return "not a bundle (" + e.Message + ")"; }
        catch (Exception e) { return "object '" + assetName + "' does not parse as glTF (" + e.Message + ")"; }
    }
}
