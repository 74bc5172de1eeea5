/*
 * Checks the media loaders of the engine on files placed below a StoreHost root: DDS and PVR
 * textures, pictures, sprites, previews, subtitles and audio. Dds and Pvr build binary files field
 * by field, so a test can declare a size that the data does not match. Loader paths start with a
 * slash and are resolved under contenutiPath; a missing or broken file must give null and a log
 * line, not an exception. The audio test also needs an ffmpeg program with libvorbis that can be
 * started by name.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using CsCheck;
using Guida.Engine;

namespace Guida.Tests.Store;

public class MediaTests
{
    /// <summary>
    /// Lays out a 128-byte header followed by dataBytes of pixels. The dimensions and the data
    /// length are independent, so callers can make files that contradict themselves.
    /// </summary>
    static byte[] Dds(int width, int height, int dataBytes, byte sizeByte = 124)
    {
        var f = new byte[128 + dataBytes];
        "DDS "u8.CopyTo(f);
        // Sets only the lowest byte of a little-endian field whose other bytes stay zero, so the
        // field reads as 124 unless a test passes another value.
        f[4] = sizeByte;
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(12), height);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(16), width);
        // The seed depends only on the size, so each run gets the same bytes, and noise makes a
        // wrong start offset show up in a comparison.
        new Random(width ^ height).NextBytes(f.AsSpan(128));
        return f;
    }

    /// <summary>
    /// Lays out a 52-byte header, then metadata, then pixels. Height comes before width, at offsets
    /// 24 and 28, and the metadata length sits at 48, where WithMetadataSize can overwrite it.
    /// </summary>
    static byte[] Pvr(int width, int height, int metadata, int dataBytes, ulong pixelFormat = 2)
    {
        var f = new byte[52 + metadata + dataBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(f, 0x03525650);
        BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(8), pixelFormat);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(24), height);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(28), width);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(44), 1);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(48), metadata);
        // Fills metadata and pixels alike with noise, so a loader that forgets to skip the
        // metadata returns visibly different bytes.
        new Random(metadata).NextBytes(f.AsSpan(52));
        return f;
    }

    [Fact]
    public void DdsSizeComesFromItsHeaderAndThePixelsAreTheRestOfTheFile()
    {
        using var s = new StoreHost();
        // DXT1 takes half a byte per pixel, so this file carries exactly one level: 2048 * 1024 /
        // 2 = 1,048,576 bytes. The unequal sides would reveal a swap of width and height.
        var file = Dds(2048, 1024, 2048 * 1024 / 2);
        s.Write("ContenutiFiles/T/IMAGEVR/pano.dds", file);
        var t = s.G.LoadTextureDDS("/ContenutiFiles/T/IMAGEVR/pano.dds")!;
        Assert.Equal((2048, 1024, TextureFormat.DXT1, 1, "pano.dds"), (t.width, t.height, t.format, t.mipmapCount, t.name));
        Assert.True(t.RawData.Span.SequenceEqual(file.AsSpan(128)));
    }

    /// <summary>
    /// Pairs each broken file with part of the message it must cause. A 64 x 64 picture needs 64 *
    /// 64 / 2 = 2048 bytes, so 100 are too few. A side of 16384 is still allowed, so that file
    /// fails on its missing data, while 70000 and 0 fail on the size itself.
    /// </summary>
    public static TheoryData<string, byte[], string> BadDds => new()
    {
        { "empty", [], "Invalid DDS DXTn texture. Unable to read" },
        { "four bytes", [1, 2, 3, 4], "Invalid DDS DXTn texture. Unable to read" },
        { "wrong size byte", Dds(64, 64, 2048, sizeByte: 100), "Invalid DDS DXTn texture. Unable to read" },
        { "shorter than its header", Dds(64, 64, 0)[..100], "shorter than its 128-byte header" },
        { "data too short", Dds(64, 64, 100), "shorter than the 2048" },
        { "huge declared size", Dds(16384, 16384, 64), "shorter than the" },
        { "size beyond the limit", Dds(70000, 8, 64), "is not 1..16384" },
        { "zero width", Dds(0, 8, 64), "is not 1..16384" },
    };

    [Theory]
    [MemberData(nameof(BadDds))]
    public void BadDdsFilesAreRefusedWithAReason(string why, byte[] file, string logged)
    {
        using var s = new StoreHost();
        s.Write("x.dds", file);
        Assert.Null(s.G.LoadTextureDDS("/x.dds"));
        // On failure, prints the name of the case and the whole log, since the byte array alone
        // would not tell which file was wrong.
        Assert.True(s.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(logged)), why + ": " + string.Join("\n", s.Log.Texts));
    }

    [Theory]
    [InlineData(true, TextureFormat.PVRTC_RGB2)]
    [InlineData(false, TextureFormat.PVRTC_RGB4)]
    public void PvrPixelsStartAfterHeaderAndMetadata(bool twoBits, TextureFormat format)
    {
        using var s = new StoreHost();
        // The header is the same in both runs while the expected format differs, so the format
        // must follow from the method called, not from the header field.
        int size = (int)TextureLayout.LevelSize(format, 256, 128);
        var file = Pvr(256, 128, 15, size);
        s.Write("p.pvr", file);
        var t = (twoBits ? s.G.LoadTexturePVR2("/p.pvr") : s.G.LoadTexturePVR4("/p.pvr"))!;
        Assert.Equal((256, 128, format, "p.pvr"), (t.width, t.height, t.format, t.name));
        // The pixels start at 52 + 15 = 67.
        Assert.True(t.RawData.Span.SequenceEqual(file.AsSpan(67, size)));
    }

    /// <summary>
    /// In the metadata case only 8 bytes follow the header, but 1000 are declared. The other cases
    /// cut the header short, leave too few pixels or give a side of zero.
    /// </summary>
    public static TheoryData<string, byte[]> BadPvr => new()
    {
        { "empty", [] },
        { "shorter than its header", Pvr(8, 8, 0, 0)[..51] },
        { "metadata past the end", WithMetadataSize(Pvr(8, 8, 0, 40)[..60], 1000) },
        { "huge declared size", Pvr(16384, 16384, 0, 64) },
        { "data too short", Pvr(64, 64, 3, 100) },
        { "zero height", Pvr(64, 0, 0, 64) },
    };

    /// <summary>
    /// Changes the given array in place and returns it, so that it can be used inside an
    /// initializer.
    /// </summary>
    static byte[] WithMetadataSize(byte[] file, int size)
    {
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(48), size);
        return file;
    }

    [Theory]
    [MemberData(nameof(BadPvr))]
    public void BadPvrFilesAreRefusedWithAReason(string why, byte[] file)
    {
        using var s = new StoreHost();
        s.Write("x.pvr", file);
        Assert.Null(s.G.LoadTexturePVR2("/x.pvr"));
        Assert.Null(s.G.LoadTexturePVR4("/x.pvr"));
        // The same file went through both loaders, so at least two PVR errors are expected, one
        // from each.
        Assert.True(s.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("PVR ")) >= 2, why);
    }

    [Fact]
    public void MutatedTextureFilesNeverThrow()
    {
        using var s = new StoreHost(); // the refusals are logged to this engine, on this thread
        var dds = Dds(64, 32, 1024);
        var pvr = Pvr(64, 32, 7, 1024, 0);
        // Runs 1500 rounds of 1 to 12 random edits. Positions stop at 200, which keeps the damage
        // in the headers and the first pixels, where the parsing decisions are made.
        Gen.Select(Gen.Int[0, 200], Gen.Byte, Gen.Int[0, 3]).Array[1, 12].Sample(edits =>
        {
            foreach (var original in new[] { dds, pvr })
            {
                // Works on a copy, so the edits of one round do not pile up in the next.
                var bytes = original.ToList();
                foreach (var (pos, value, op) in edits)
                {
                    // Keeps the position inside the list, or at 0 once earlier edits have emptied
                    // it, so that the edits themselves cannot throw.
                    int p = Math.Min(pos, Math.Max(0, bytes.Count - 1));
                    // The operations are overwrite, insert, remove a run of bytes, and cut off the
                    // rest. On an empty list, overwriting and removing fall through to the last
                    // branch, which leaves it empty.
                    if (op == 0 && bytes.Count > 0) bytes[p] = value;
                    else if (op == 1) bytes.Insert(p, value);
                    else if (op == 2 && bytes.Count > 0) bytes.RemoveRange(p, Math.Min(bytes.Count - p, value));
                    else bytes = bytes.Take(p).ToList();
                }
                var file = bytes.ToArray();
                // Some edited files are still valid and give a texture, which is destroyed at
                // once; null is an equally good result. Only an exception fails the test.
                GlobalVar.TextureFromDds(file, "f")?.Destroy();
                GlobalVar.TextureFromPvr(file, TextureFormat.PVRTC_RGB2, "f")?.Destroy();
                GlobalVar.TextureFromPvr(file, TextureFormat.PVRTC_RGB4, "f")?.Destroy();
            }
        }, iter: 1500, threads: 1);
    }

    [Fact]
    public void PicturesDecodeAtTheirSizeWithOrWithoutAMipChain()
    {
        using var s = new StoreHost();
        s.Write("a.jpg", TestImages.Jpeg(33, 17));
        s.Write("b.png", TestImages.Png(20, 10));
        var flat = s.G.LoadTexture("/a.jpg", false)!;
        Assert.Equal((33, 17, TextureFormat.RGB24, 1, "a.jpg"), (flat.width, flat.height, flat.format, flat.mipmapCount, flat.name));
        var mipped = s.G.LoadTexture("/b.png", true)!;
        // A full chain for 20 x 10 halves the longer side through 20, 10, 5, 2, 1, which makes
        // five levels.
        Assert.Equal((20, 10, TextureLayout.FullMipCount(20, 10)), (mipped.width, mipped.height, mipped.mipmapCount));
    }

    [Fact]
    public void MissingAndFakePicturesAreReported()
    {
        using var s = new StoreHost();
        Assert.Null(s.G.LoadTexture("/IMAGEVR/assente.jpg", false));
        Assert.True(s.Logged(LogLevel.Error, $"File {s.Root}/IMAGEVR/assente.jpg not found"));
        Assert.Null(s.G.LoadTextureDDS("/IMAGEVR/assente.dds"));
        Assert.True(s.Logged(LogLevel.Error, $"File '{s.Root}/IMAGEVR/assente.dds' not found"));
        Assert.Null(s.G.LoadTexturePVR4("/IMAGEVR/assente.pvr"));
        Assert.True(s.Logged(LogLevel.Error, $"File '{s.Root}/IMAGEVR/assente.pvr' not found"));
        // Has the right extension but holds plain text, so the refusal must come from the content.
        s.Write("finto.jpg", "Questo file è testo, non una fotografia.");
        Assert.Null(s.G.LoadTexture("/finto.jpg", true));
        Assert.True(s.Log.ContainsPart($"File {s.Root}/finto.jpg is not a picture"));
        Assert.Null(s.G.LoadIcona(5, false));
        // A path that steps above the root is refused with its own message, not reported as a
        // missing file.
        Assert.Null(s.G.LoadTexture("/../fuori.jpg", false));
        Assert.True(s.Log.ContainsPart("Unsafe media path refused"));
    }

    [Fact]
    public void TextsAreReadThroughFileRequests()
    {
        using var s = new StoreHost();
        // The name has a space and a #, which would cut the path short if it went unescaped into a
        // URL. The content starts with a byte order mark, which the expected text below lacks.
        s.Write("ContenutiFiles/T/SRT/nota #1.srt", "\uFEFF1\n00:00:01,000 --> 00:00:02,000\nCittà\n");
        var text = s.G.LoadTextString("/ContenutiFiles/T/SRT/nota #1.srt");
        Assert.Equal("1\n00:00:01,000 --> 00:00:02,000\nCittà\n", text);
        Assert.True(s.Logged(LogLevel.Info, "Loading text string /ContenutiFiles/T/SRT/nota #1.srt"));
        Assert.True(s.Logged(LogLevel.Info, $"dirPath {s.Root}/ContenutiFiles/T/SRT/nota #1.srt"));
        var asset = s.G.LoadTextAsset("/ContenutiFiles/T/SRT/nota #1.srt")!;
        Assert.Equal(("nota #1.srt", text), (asset.name, asset.text));
        Assert.True(s.Logged(LogLevel.Info, "Loading text asset /ContenutiFiles/T/SRT/nota #1.srt"));
        Assert.Null(s.G.LoadTextString("/SRT/assente.srt"));
        Assert.True(s.Logged(LogLevel.Error, $"File {s.Root}/SRT/assente.srt not found"));
        Assert.Null(s.G.LoadTextAsset("/SRT/assente.srt"));
    }

    [Fact]
    public void AudioClipsAreDecodedAndBrokenOnesReported()
    {
        using var s = new StoreHost();
        var ogg = s.PathOf("ContenutiFiles/T/AUDIO/voce.ogg");
        // The folder must exist first, because ffmpeg does not create the folders of its output
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(ogg)!);
        // Makes half a second of a mono tone at 22050 Hz, the numbers that the clip is checked
        // against.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-loglevel", "error", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5",
            "-ac", "1", "-ar", "22050", "-c:a", "libvorbis", ogg]) { RedirectStandardError = true })!;
        ffmpeg.WaitForExit();
        // Stops here if ffmpeg failed, so that a missing encoder is not mistaken for a fault in
        // the audio loader.
        Assert.Equal(0, ffmpeg.ExitCode);
        var clip = s.G.LoadAudioClip("/ContenutiFiles/T/AUDIO/voce.ogg")!;
        Assert.Equal(("voce.ogg", 1, 22050), (clip.name, clip.channels, clip.frequency));
        // Allows 0.05 seconds either way, since an encoded file need not last exactly half a
        // second.
        Assert.InRange(clip.length, 0.45f, 0.55f);
        Assert.True(s.Logged(LogLevel.Info, "Loading audioclip /ContenutiFiles/T/AUDIO/voce.ogg"));
        Assert.True(s.Logged(LogLevel.Info, $"dirPath {ogg}"));

        // Begins with the OggS mark of a real Ogg page, so looking at the first four bytes is not
        // enough to reject it.
        s.Write("ContenutiFiles/T/AUDIO/rotto.ogg", "OggS ma non davvero");
        Assert.Null(s.G.LoadAudioClip("/ContenutiFiles/T/AUDIO/rotto.ogg"));
        Assert.Null(s.G.LoadAudioClip("/ContenutiFiles/T/AUDIO/assente.ogg"));
        Assert.True(s.Logged(LogLevel.Error, $"File {s.Root}/ContenutiFiles/T/AUDIO/assente.ogg not found"));
    }

    [Fact]
    public void WithoutAContentRootEveryLoaderIsSilent()
    {
        using var s = new StoreHost();
        // A name that occurs nowhere else, so a log line containing it can only come from the
        // calls below.
        var unique = "/silenzio-" + Guid.NewGuid().ToString("N");
        s.G.contenutiPath = "";
        Assert.Null(s.G.LoadTexture(unique, true));
        Assert.Null(s.G.LoadTextureDDS(unique));
        Assert.Null(s.G.LoadTexturePVR2(unique));
        Assert.Null(s.G.LoadTexturePVR4(unique));
        Assert.Null(s.G.LoadAudioClip(unique));
        Assert.Null(s.G.LoadTextAsset(unique));
        Assert.Null(s.G.LoadTextString(unique));
        Assert.Null(s.G.LoadIcona(1, true));
        Assert.Null(s.G.LoadCopertina(1, false));
        Assert.Null(s.G.LoadBanner(1));
        Assert.Null(s.G.LoadCopertina());
        Assert.Null(s.G.CreaAnteprimaImmagine(unique, 64));
        // The icon, cover and home picture loaders build their own paths and never see the unique
        // name, so their file names are searched for as well.
        Assert.DoesNotContain(s.Log.Texts, t => t.Contains(unique) || t.Contains("Icone/1") || t.Contains("SfondoHome"));
    }

    [Fact]
    public void IconsCoversAndBannerAreWholePictureSprites()
    {
        using var s = new StoreHost();
        s.Write("Icone/4.png", TestImages.Png(12, 8));
        // A width of 30 is not a multiple of the 4-pixel blocks of DXT1, yet the compressed cover
        // below must still report 30 x 20.
        s.Write("Icone/4_Copertina.jpg", TestImages.Jpeg(30, 20));
        s.Write("SfondoHome.jpg", TestImages.Jpeg(9, 16));
        // LoadBanner(4) must return the same file as the cover, and LoadCopertina without an index
        // the home picture.
        foreach (var (sprite, w, h, name) in new[]
        {
            (s.G.LoadIcona(4, false), 12, 8, "4.png"), (s.G.LoadIcona(4, true), 12, 8, "4.png"),
            (s.G.LoadCopertina(4, true), 30, 20, "4_Copertina.jpg"), (s.G.LoadBanner(4), 30, 20, "4_Copertina.jpg"),
            (s.G.LoadCopertina(), 9, 16, "SfondoHome.jpg"),
        })
        {
            Assert.NotNull(sprite);
            // The rectangle equals the texture size, so nothing is cropped; the pivot is central
            // across the width, at 100 pixels per unit.
            Assert.Equal((w, h, (float)w, (float)h, 0.5f, 100f, name), (sprite.texture.width, sprite.texture.height, sprite.rect.width, sprite.rect.height, sprite.pivot.X, sprite.pixelsPerUnit, sprite.texture.name));
        }
        // Asked to compress, an opaque picture is kept as DXT1; otherwise as decoded.
        Assert.Equal(TextureFormat.DXT1, ((Texture2D)s.G.LoadCopertina(4, true)!.texture).format);
        Assert.NotEqual(TextureFormat.DXT1, ((Texture2D)s.G.LoadCopertina(4, false)!.texture).format);
    }

    /// <summary>
    /// The longer side becomes maxDim and the other shrinks in proportion: 400 x 300 at 128 gives
    /// 300 * 128 / 400 = 96. For 1000 x 3 at 100 the result would be 0.3, so the short side is held
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 128, 128, 96)]
    [InlineData(300, 400, 128, 96, 128)]
    [InlineData(100, 100, 64, 64, 64)]
    [InlineData(1000, 3, 100, 100, 1)]
    public void PreviewsKeepTheLongerSideAtMaxDim(int w, int h, int maxDim, int pw, int ph)
    {
        using var s = new StoreHost();
        s.Write("TARGETAR/t.jpg", TestImages.Jpeg(w, h));
        var preview = s.G.CreaAnteprimaImmagine("/TARGETAR/t.jpg", maxDim)!;
        Assert.Equal((pw, ph, "t.jpg"), (preview.texture.width, preview.texture.height, preview.texture.name));
        // A limit of zero leaves no size to scale to, so the result is null.
        Assert.Null(s.G.CreaAnteprimaImmagine("/TARGETAR/t.jpg", 0));
    }

    [Fact]
    public void ScalingSamplesEachPixelAtItsCornerNotItsCentre()
    {
        using var s = new StoreHost();
        // Clamp matters: the corner of pixel 0 lies on the left edge, and with a repeating texture
        // the white pixel would blend in there.
        var source = new Texture2D(2, 1, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };
        source.SetPixels32([new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)]);
        var scaled = GlobalVar.ScaleTexture(source, 2, 1)!;
        var px = scaled.GetPixels32();
        Assert.Equal(0, px[0].r);              // corner of pixel 0: all black
        // The corner of pixel 1 is at 1/2 of the width, midway between the pixel centres at 0.25
        // and 0.75, so the value is 255 / 2 = 127.5, rounded either way. Sampling at centres would
        // give 255.
        Assert.InRange(px[1].r, 127, 128);     // corner of pixel 1: halfway between black and white
        Assert.Equal((TextureFormat.RGBA32, TextureLayout.FullMipCount(2, 1)), (scaled.format, scaled.mipmapCount));
        Assert.Null(GlobalVar.ScaleTexture(source, 0, 5));
    }

    /// <summary>
    /// Without settings, PVR4 wins over DDS and DDS over PVR2, with DDS also the answer when no
    /// flag is set. In the last two cases settings are present and JPGCompression decides: true
    /// gives JPG and false gives DDS, whatever the flags say.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, null, GlobalVar.tipoImg.DDS)]
    [InlineData(true, false, false, null, GlobalVar.tipoImg.PVR2)]
    [InlineData(true, true, false, null, GlobalVar.tipoImg.DDS)]
    [InlineData(true, true, true, null, GlobalVar.tipoImg.PVR4)]
    [InlineData(false, false, true, true, GlobalVar.tipoImg.JPG)]
    [InlineData(true, false, true, false, GlobalVar.tipoImg.DDS)]
    public void ImageVariantChoice(bool pvr2, bool dds, bool pvr4, bool? jpgCompression, GlobalVar.tipoImg expected)
    {
        var settings = jpgCompression is { } j ? new Config { JPGCompression = j } : null;
        Assert.Equal(expected, GlobalVar.ScegliTipoImmagine(pvr2, dds, pvr4, settings));
    }

    [Fact]
    public void PicturesLoadThroughTheLoaderOfTheVariant()
    {
        using var s = new StoreHost();
        // The file has no extension, so only currentTexture can tell which loader to use. An 8 x 8
        // DXT1 picture needs 32 bytes.
        s.Write("IMAGEVR/p", Dds(8, 8, 32));
        s.G.currentTexture = GlobalVar.tipoImg.DDS;
        Assert.Equal(TextureFormat.DXT1, s.G.LoadTextureVariante("/IMAGEVR/p")!.format);
        s.G.currentTexture = GlobalVar.tipoImg.JPG;
        // The same DDS bytes go to the picture loader now and are refused: the content is not used
        // to switch to another loader.
        Assert.Null(s.G.LoadTextureVariante("/IMAGEVR/p"));
        s.Write("IMAGEVR/p", TestImages.Jpeg(8, 8));
        Assert.Equal(TextureFormat.RGB24, s.G.LoadTextureVariante("/IMAGEVR/p")!.format);
        Assert.Equal("/IMAGEVR/PVR_4/", GlobalVar.CartellaImmaginiServer(GlobalVar.tipoImg.PVR4));
    }
}
