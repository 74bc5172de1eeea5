/*
 * Property tests with CsCheck for the texture readers and decoders: each feeds generated bytes in
 * and accepts either a refusal or a well-formed result, so an escaping exception is a failure. One
 * test damages small valid DDS and PVR files and sends them through Load, one gives random data
 * straight to the block decoders, and one damages PNG and JPEG data for LoadImage.
 */
using CsCheck;

namespace Guida.Engine.Tests.Imaging;

/// <summary>Mutated, cut and random files and blocks: the readers and decoders answer, they never throw.</summary>
public class RobustnessTests
{
    static readonly byte[][] Seeds =
    [
        HeaderFiles.Dds(16, 8, 64),
        HeaderFiles.Pvr(16, 8, 15, 64),
        HeaderFiles.Pvr(32, 8, 0, 64, 0),
        HeaderFiles.Pvr(8, 8, 0, 32, 3),
    ];

    /// <summary>
    /// Edits go in before the cut, and one that lands past the end of the seed is skipped. The
    /// clone matters because every sample shares the arrays in Seeds.
    /// </summary>
    static readonly Gen<byte[]> Mutated =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Int[0, 300], Gen.Select(Gen.Int[0, 200], Gen.Byte).Array[0, 8])
           .Select((seed, cut, edits) =>
           {
               var f = (byte[])Seeds[seed].Clone();
               foreach (var (at, value) in edits) if (at < f.Length) f[at] = value;
               return f[..Math.Min(cut, f.Length)];
           });

    /// <summary>What a loader does with a file: read the header, load the data, decode it.</summary>
    static void Load(byte[] file)
    {
        // Each file is tried as all four formats, so a PVR seed also reaches the DDS reader and
        // the reverse; a reader that says no just moves the loop on.
        foreach (var format in new[] { TextureFormat.DXT1, TextureFormat.PVRTC_RGB2, TextureFormat.PVRTC_RGB4, TextureFormat.PVRTC_RGBA4 })
        {
            int w, h, offset;
            if (format == TextureFormat.DXT1)
            {
                if (!DdsFile.TryRead(file, out var d, out _)) continue;
                (w, h, offset) = (d.Width, d.Height, d.DataOffset);
            }
            else
            {
                if (!PvrFile.TryRead(file, format, out var p, out _)) continue;
                (w, h, offset) = (p.Width, p.Height, p.DataOffset);
            }
            // The cast to long keeps a damaged header's huge sizes from overflowing before the
            // comparison with 1,048,576 pixels.
            if ((long)w * h > 1 << 20) continue; // legal but large: not what this test is about
            var tex = new Texture2D(w, h, format, false);
            if (tex.LoadRawTextureData(file.AsSpan(offset))) Assert.Equal(4 * w * h, tex.DecodeToRgba().Length);
        }
    }

    [Fact]
    public void Mutated_and_cut_header_files_never_throw()
    {
        using var _ = Log.Capture();
        Mutated.Sample(Load, iter: 3000);
    }

    [Fact]
    public void Random_block_data_decode_in_every_format_without_throwing()
    {
        Gen.Select(Gen.Int[1, 70], Gen.Int[1, 70], Gen.Byte.Array[0, 2000], Gen.Enum<TextureFormat>())
           .Sample((w, h, data, format) =>
           {
               var rgba = new byte[4 * w * h];
               bool ok = format == TextureFormat.DXT1 ? Dxt1.Decode(data, w, h, rgba)
                   : TextureLayout.IsPvrtc(format) && Pvrtc.Decode(data, w, h, format, rgba);
               // The result is checked both ways: a compressed format must decode exactly when the
               // data covers level 0, and an uncompressed format must give false.
               Assert.Equal(ok, TextureLayout.IsCompressed(format) && data.Length >= TextureLayout.LevelSize(format, w, h));
           }, iter: 2000);
    }

    [Fact]
    public void Random_and_mutated_pictures_never_throw_from_LoadImage()
    {
        using var _ = Log.Capture();
        var png = Pictures.Png(Pictures.Smooth(20, 12), 20, 12, alpha: true);
        var jpg = Pictures.Jpg(Pictures.Smooth(20, 12), 20, 12);
        Gen.Select(Gen.Bool, Gen.Int[0, 2000], Gen.Select(Gen.Int[0, 1500], Gen.Byte).Array[0, 6])
           .Sample((isPng, cut, edits) =>
           {
               var f = (byte[])(isPng ? png : jpg).Clone();
               foreach (var (at, value) in edits) if (at < f.Length) f[at] = value;
               var tex = new Texture2D(2, 2);
               if (tex.LoadImage(f[..Math.Min(cut, f.Length)])) Assert.True(tex.width > 0 && tex.height > 0);
               else Assert.Equal((2, 2), (tex.width, tex.height));
           }, iter: 1500);
    }
}
