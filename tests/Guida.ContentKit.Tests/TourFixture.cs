/*
 * Builds a complete, valid tour project on disk for the validator tests. The first call to Copy
 * makes the master project through Lazy, and each call then copies it to a new folder that the
 * calling test may spoil and has to delete. TourDir, ReadConfig and WriteConfig work on such a
 * copy, so the shared master stays as it was made.
 */
using Guida.ContentKit.Build;
using Guida.ContentKit.Media;

namespace Guida.ContentKit.Tests;

/// <summary>A small authoring project ("ContenutiConfig/Prova.txt" and "ContenutiFiles/Prova/") with one
/// station of every type and real media, made once and copied for each test that spoils it.</summary>
public static class TourFixture
{
    public const string Tour = "Prova";
    /// <summary>
    /// Lazy runs Make once even when tests run in parallel. It also keeps an exception: if Make
    /// fails, each later Copy throws the same one.
    /// </summary>
    static readonly Lazy<string> Master = new(Make);

    /// <summary>A fresh copy of the valid project in a temporary folder.</summary>
    public static string Copy()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-ck-" + Guid.NewGuid().ToString("N"));
        // Only files are listed, and their folders are created as needed, so an empty folder in
        // the master would not reach the copy.
        foreach (var f in Directory.GetFiles(Master.Value, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(Master.Value, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dir;
    }

    public static string TourDir(string project) => Path.Combine(project, "ContenutiFiles", Tour);

    /// <summary>
    /// Writes the media first, then the modules that name them, then the configuration that names
    /// the modules. The file names are repeated as plain strings in all three, so a rename has to
    /// be made in each.
    /// </summary>
    static string Make()
    {
        var root = Path.Combine(Path.GetTempPath(), "guida-ck-master-" + Guid.NewGuid().ToString("N"));
        var t = Path.Combine(root, "ContenutiFiles", Tour);
        // Paths are relative to the tour's folder, and missing parent folders are created.
        void Write(string rel, byte[] b) { var p = Path.Combine(t, rel); Directory.CreateDirectory(Path.GetDirectoryName(p)!); File.WriteAllBytes(p, b); }
        void Text(string rel, string s) => Write(rel, System.Text.Encoding.UTF8.GetBytes(s));

        var work = Path.Combine(root, "work");
        foreach (var (lang, voice, text) in new[] { ("ITA", "it", "Benvenuti."), ("ENG", "en", "Welcome.") })
        {
            var spoken = Speech.Narrate(new[] { text }, voice, Path.Combine(work, lang));
            Write($"AUDIO/Voce_{lang}.ogg", spoken.Ogg);
            var s = spoken.Sentences[0];
            // Italian subtitles have no suffix and English ones get _ENG, while the audio carries
            // the language in both cases. The empty first block lasts until the speech begins: a
            // sentence from 0.5 to 2 seconds gives blocks of 0.5 and 1.5 seconds.
            Text($"SRT/Voce_SUB{(lang == "ITA" ? "" : "_ENG")}.txt", SRTWriters.generaSRTstring(new[]
                { new BloccoTimeline(s.From, ""), new BloccoTimeline(s.To - s.From, s.Text) }));
        }
        var pano = PanoramaPainter.Paint(new PanoramaScene(), 256, 128);
        Write("IMAGEVR/P.dds", TextureVariants.Dds(pano));
        // The VR and gallery modules share this timeline, so spoiling it affects both.
        Text("SRT/Voce_IMG.txt", SRTWriters.generaSRTstring(new[] { new BloccoTimeline(2, "P.dds|360") }));
        Write("TARGETAR/T.jpg", ImageFiles.Jpeg(TargetPainter.Paint(1, "Prova", "#C65A3A", 128)));
        Write("TARGETAR/T_ICON.jpg", ImageFiles.Jpeg(TargetPainter.Paint(1, "Prova", "#C65A3A", 64)));
        // The object's name has to match AssetName in Prova_02.txt and the name listed in the
        // manifest below.
        var bundle = BundleWriter.Bundle(new[] { new ModelObject { Name = "Torre", Parts = { new ModelPart() } } });
        Write("Bundles/b1", bundle);
        Text("Bundles/b1.manifest", BundleWriter.Manifest(bundle, new[] { "Torre" }));
        Text("Bundles/AssetBundles", BundleWriter.Index(new[] { "b1" }));
        Text("Bundles/AssetBundles.manifest", BundleWriter.IndexManifest(new[] { "b1" }));
        Write("VIDEO/V.mp4", VideoMaker.Make(pano, "Prova", "Prova.", "it", 1, Path.Combine(work, "video")));
        // The work folder lies inside the project, so it must go before Copy can pick it up, but
        // only after the video has been made in it.
        Directory.Delete(work, true);

        // Modules name Voce.ogg without a language, though the files on disk are Voce_ITA.ogg and
        // Voce_ENG.ogg.
        var modules = new (string File, object Module)[]
        {
            ("Prova_00.txt", new moduloAudioguida { FileAudio = "Voce.ogg", FileSrt = "Voce_SUB.txt", Titolo = "Intro" }),
            ("Prova_01.txt", new moduloVR { FileAudio = "Voce.ogg", FileSrt = "Voce_SUB.txt", FileSequenzaImmagini = "Voce_IMG.txt" }),
            ("Prova_02.txt", new moduloAR { FileAudio = "Voce.ogg", FileSrt = "Voce_SUB.txt", ImageTarget = "T.jpg", BundleFileName = "b1", AssetName = "Torre" }),
            ("Prova_03.txt", new moduloVideo { FileAudio = "Voce.ogg", FileSrt = "Voce_SUB.txt", FileVideo = "V.mp4", videoW = 640, videoH = 360 }),
            ("Prova_04.txt", new moduloFoto360 { nomeFoto = "P.dds|2d" }),
            ("Prova_05.txt", new moduloGalleria { FileAudio = "Voce.ogg", FileSrt = "Voce_SUB.txt", FileSequenzaImmagini = "Voce_IMG.txt" }),
            ("Prova_06.txt", new moduloVuoto()),
        };
        foreach (var (file, module) in modules) Write(file, Encode(module));
        // Paired with the modules by position: a module added or moved above needs its type at the
        // same index here.
        var types = new[] { stazione.tipoEsperienza.AUDIOGUIDA, stazione.tipoEsperienza.VR, stazione.tipoEsperienza.AR, stazione.tipoEsperienza.VIDEO,
            stazione.tipoEsperienza.FOTO360, stazione.tipoEsperienza.GALLERIA, stazione.tipoEsperienza.NONE };
        // Station 6 is the only one placed by GPS. The QR numbers are 9999 for station 0 and the
        // index for the others, so no two are equal. The validator tests rely on these indexes
        // when they change stations 3 and 6.
        var config = new ContenutoConfig
        {
            nome = Tour,
            stazioni = modules.Select((m, i) => new stazione
            {
                tipologiaEsperienza = types[i],
                tipologiaPosizione = i == 6 ? stazione.tipoPos.GPS : stazione.tipoPos.QRCODE,
                posizioneGPS = i == 6 ? "43.1,12.7" : "",
                QRcode = i == 0 ? 9999 : i,
                JsonConfigModulo = m.File,
                nomePulsante = "NONE",
            }).ToArray(),
            imageOffset = new float[modules.Length],
            Targets = new[] { new targetAR { FileJsonModulo = "Prova_02.txt", FileTarget = "T.jpg", ImageWidth = 0.3f } },
        };
        Directory.CreateDirectory(Path.Combine(root, "ContenutiConfig"));
        File.WriteAllBytes(Path.Combine(root, "ContenutiConfig", Tour + ".txt"), JsonCodec.EncodeUtf8(config));
        return root;
    }

    /// <summary>
    /// Passes each module on under its own type instead of as object. A new module type needs an
    /// arm here or Make throws.
    /// </summary>
    static byte[] Encode(object module) => module switch
    {
        moduloAudioguida m => JsonCodec.EncodeUtf8(m),
        moduloVR m => JsonCodec.EncodeUtf8(m),
        moduloAR m => JsonCodec.EncodeUtf8(m),
        moduloVideo m => JsonCodec.EncodeUtf8(m),
        moduloFoto360 m => JsonCodec.EncodeUtf8(m),
        moduloGalleria m => JsonCodec.EncodeUtf8(m),
        moduloVuoto m => JsonCodec.EncodeUtf8(m),
        _ => throw new ArgumentException("not a module"),
    };

    public static ContenutoConfig ReadConfig(string project) =>
        JsonCodec.Decode<ContenutoConfig>(File.ReadAllBytes(Path.Combine(project, "ContenutiConfig", Tour + ".txt")))!;

    /// <summary>
    /// Replaces the whole file, so a test reads the configuration, changes it and writes it back.
    /// </summary>
    public static void WriteConfig(string project, ContenutoConfig c) =>
        File.WriteAllBytes(Path.Combine(project, "ContenutiConfig", Tour + ".txt"), JsonCodec.EncodeUtf8(c));
}
