/*
 * Turns one tour description into a server folder in two phases. A caller enumerates MediaJobs and
 * runs the returned actions, possibly in parallel; they write media through Put or PutVariant and
 * leave the narration timings in "spoken". Finish then uses those timings for the picture
 * timelines, adds the modules, sorts the recorded entries into the download list and writes the
 * configuration last, because it holds the total size of the listed files. Finish called too early
 * would throw on a missing narration or leave unfinished files off the list.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Guida.ContentKit.Description;
using Guida.ContentKit.Media;

namespace Guida.ContentKit.Build;

/// <summary>Builds one described tour into the server's "DLC/" + name folder: the media in every
/// variant the server offers, the modules, the download list and the configuration. The media jobs
/// run side by side (<see cref="MediaJobs"/>); <see cref="Finish"/> writes what depends on them.</summary>
public sealed class TourBuilder
{
    public const int PanoramaWidth = 4096, PanoramaHeight = 2048;
    /// <summary>
    /// TargetSize is the side of the listed target picture, TargetLargeSize that of the variant in
    /// the "1024" folder; IconSize is the side of the thumbnail that goes beside both.
    /// </summary>
    public const int PictureSize = 1024, TargetSize = 512, TargetLargeSize = 1024, IconSize = 256;

    readonly TourDescription d;
    readonly OutputTree server;
    readonly string workDir;
    /// <summary>
    /// Keyed by narration id, "|" and language, such as "intro|ITA". Narrate fills it from parallel
    /// jobs and WriteTimeline reads it, so both must build the key alike.
    /// </summary>
    readonly ConcurrentDictionary<string, Speech.Result> spoken = new();
    /// <summary>
    /// Server paths below TourDir, with a leading "/". The bag keeps no order and does not drop
    /// duplicates, so Finish sorts and deduplicates it.
    /// </summary>
    readonly ConcurrentBag<string> entries = new();

    public TourBuilder(TourDescription description, OutputTree server, string workDir)
    {
        // The scratch folder gets the tour's name as a subfolder, so two tours with the same
        // narration ids or video names do not share working files.
        d = description; this.server = server; this.workDir = Path.Combine(workDir, description.Nome);
    }

    public string Nome => d.Nome;
    string TourDir => "DLC/" + d.Nome;
    public string ConfigFile => d.Nome + ".txt";
    public string ServerConfigPath => TourDir + "/" + ConfigFile;
    /// <summary>
    /// Relative to "DLC/", not to TourDir, so it already contains the tour's name; the same string
    /// goes into the configuration as filesToDownload.
    /// </summary>
    public string DownloadListName => d.Nome + "/" + d.Nome + "_DownloadList.txt";

    /// <summary>The configuration the server offers (its version) once <see cref="Finish"/> ran.</summary>
    public ContenutoConfig Config { get; private set; } = new();

    /// <summary>The download list entries in list order once <see cref="Finish"/> ran.</summary>
    public IReadOnlyList<string> DownloadList { get; private set; } = [];

    /// <summary>
    /// The entry must begin with "/" because it is appended directly to TourDir. It is recorded
    /// after the write, so a write that throws leaves nothing on the download list.
    /// </summary>
    void Put(string entry, byte[] bytes) { server.Write(TourDir + entry, bytes); entries.Add(entry); }
    /// <summary>
    /// Writes without recording: a variant replaces a plain file that Put has already listed, and
    /// listing it too would add a second entry for the same picture and inflate the download size.
    /// </summary>
    void PutVariant(string serverRelative, byte[] bytes) => server.Write(TourDir + serverRelative, bytes);

    /// <summary>
    /// A lazy iterator: enumerating it only creates names and actions. Painting, speech and writing
    /// happen when Run is called, and so do their exceptions.
    /// </summary>
    public IEnumerable<(string Name, Action Run)> MediaJobs()
    {
        foreach (var n in d.Narrazioni)
            foreach (var (lang, voice, sentences) in new[] { ("ITA", "it", n.Ita), ("ENG", "en", n.Eng) })
            {
                // Locals declared inside the loop body give each action its own values, so it
                // still narrates the right text and language when it runs after the loop has moved
                // on.
                var narration = n; var l = lang; var v = voice; var s = sentences;
                yield return ($"{d.Nome}: narration {n.Id} {lang}", () => Narrate(narration, l, v, s));
            }
        foreach (var p in d.Panorami)
        {
            var pano = p;
            yield return ($"{d.Nome}: panorama {p.File}", () =>
                Texture(pano.File, PanoramaPainter.Paint(pano.Scena, PanoramaWidth, PanoramaHeight)));
        }
        foreach (var p in d.Immagini)
        {
            var pic = p;
            yield return ($"{d.Nome}: picture {p.File}", () =>
                Texture(pic.File, ExhibitPainter.Paint(pic.Oggetto, pic.Seed, pic.Colore, pic.Etichetta, PictureSize, pic.Tramonto)));
        }
        foreach (var t in d.Target)
        {
            var target = t;
            yield return ($"{d.Nome}: target {t.File}", () => Target(target));
        }
        foreach (var b in d.Bundle)
        {
            var bundle = b;
            yield return ($"{d.Nome}: bundle {b.File}", () =>
            {
                // The manifest is computed from the same bytes that are written as the bundle, so
                // both files come from one job and must stay together.
                var bytes = BundleWriter.Bundle(bundle.Oggetti);
                Put("/Bundles/Android/" + bundle.File, bytes);
                Put("/Bundles/Android/" + bundle.File + ".manifest",
                    Utf8(BundleWriter.Manifest(bytes, bundle.Oggetti.Select(o => o.Name))));
            });
        }
        if (d.Copertina != "")
            yield return ($"{d.Nome}: menu pictures", () =>
            {
                // The menu pictures reuse the tour's first panorama; a tour without one gets a
                // scene derived from its cover text and the length of its name.
                var scene = d.Panorami.FirstOrDefault()?.Scena ?? CatalogArt.CoverScene(d.Nome.Length, d.Copertina);
                var banner = PanoramaPainter.Paint(scene.WithoutCompass(), 3240, 1620);
                // Cuts a 1080 by 540 window out of the 3240 by 1620 painting: the middle third
                // across, and from row 810 - 360 = 450 down to row 990. The middle row 810 thus
                // lies 360 rows below the top edge and 180 above the bottom one.
                Put("/COPERTINA/BANNER.png", ImageFiles.Png(banner.Crop(1080, 810 - 360, 1080, 540)));
                Put("/COPERTINA/LOGO.png", ImageFiles.Png(CatalogArt.Icon(d.Nome, d.Copertina, d.Nome.Length, 512)));
            });
        foreach (var v in d.Video)
        {
            var video = v;
            yield return ($"{d.Nome}: video {v.File}", () =>
            {
                // The video names its panorama by file. When no panorama matches, a default scene
                // is painted instead of stopping the build.
                var scene = d.Panorami.FirstOrDefault(p => p.File == video.Panorama)?.Scena ?? new PanoramaScene();
                var pano = PanoramaPainter.Paint(scene, 2048, 1024);
                Put("/VIDEO/" + video.File, VideoMaker.Make(pano, video.Titolo, video.Battuta, video.Voce, video.Secondi,
                    Path.Combine(workDir, "video-" + video.File)));
            });
        }
    }

    void Narrate(NarrationDescription n, string lang, string voice, List<string> sentences)
    {
        // Both languages are required: an empty sentence list fails the job before any speech is
        // made.
        if (sentences.Count == 0) throw new InvalidDataException($"{d.Nome}: narration {n.Id} has no {lang} sentences");
        var result = Speech.Narrate(sentences, voice, Path.Combine(workDir, $"speech-{n.Id}-{lang}"));
        // Kept for WriteTimeline, which needs the sentence start times and the total length after
        // this job has ended.
        spoken[n.Id + "|" + lang] = result;
        Put($"/AUDIO/{n.Id}_{lang}.ogg", result.Ogg);
        // Subtitles take their times from the generated speech, not from the description, so they
        // follow the audio when a sentence changes.
        var srt = SRTWriters.generaSRTstring(Blocks(result.Sentences.Select(s => (s.From, s.To, SubtitleText.Wrap(s.Text)))));
        // Narration "intro" gives "intro_SUB.txt" for Italian and "intro_SUB_ENG.txt" for English;
        // ModuleJson builds the Italian name itself, so the two must agree.
        Put($"/SRT/{n.Id}_SUB{(lang == "ITA" ? "" : "_ENG")}.txt", Utf8(srt));
    }

    /// <summary>Timed blocks as the editor's consecutive blocks: gaps become empty pause blocks.</summary>
    static List<BloccoTimeline> Blocks(IEnumerable<(double From, double To, string Text)> timed)
    {
        // A block holds only a duration, so its start is the sum of those before it. Input must be
        // in time order. For example (0.5 to 2, "A") and (2 to 3, "B") become a pause of 0.5, then
        // "A" for 1.5 and "B" for 1.
        var blocks = new List<BloccoTimeline>();
        double at = 0;
        foreach (var (from, to, text) in timed)
        {
            // Gaps of up to a millisecond are treated as rounding and get no pause block.
            if (from > at + 1e-3) blocks.Add(new BloccoTimeline(from - at, ""));
            // An item that starts before the previous one ended is shortened: with at = 2, an item
            // from 1.8 to 3 lasts 1 second, so later blocks do not drift.
            blocks.Add(new BloccoTimeline(to - Math.Max(from, at), text));
            at = to;
        }
        return blocks;
    }

    /// <summary>A picture of the "IMAGEVR" folder in the four variants: DDS (DXT1) in the folder
    /// itself, JPEG, and PVRTC at 2 and 4 bits per pixel in their own folders; one name for all.</summary>
    void Texture(string file, Raster picture)
    {
        // Only the DDS file goes through Put, so a picture has one list entry whatever its
        // variants. The four actions share one Raster at the same time, so the encoders must only
        // read it.
        var jobs = new Action[]
        {
            () => Put("/IMAGEVR/" + file, TextureVariants.Dds(picture)),
            () => PutVariant("/IMAGEVR/JPG/" + file, ImageFiles.Jpeg(picture, 86)),
            () => PutVariant("/IMAGEVR/PVR_2/" + file, TextureVariants.Pvr(picture, 2)),
            () => PutVariant("/IMAGEVR/PVR_4/" + file, TextureVariants.Pvr(picture, 4)),
        };
        // Returns when all four files are written; failures come out wrapped in an
        // AggregateException.
        Parallel.Invoke(jobs);
    }

    void Target(TargetDescription t)
    {
        // IconName cuts the last four characters, so the target's file name needs a dot and a
        // three-letter extension: "door.jpg" gives "door_ICON.jpg".
        var icon = IconName(t.File);
        var small = TargetPainter.Paint(t.Seed, t.Etichetta, t.Colore, TargetSize);
        // Painted again from the same seed, label and colour rather than enlarged from the small
        // picture; the thumbnail is scaled down from this one.
        var large = TargetPainter.Paint(t.Seed, t.Etichetta, t.Colore, TargetLargeSize);
        var thumb = ImageFiles.Jpeg(large.Resize(IconSize, IconSize), 85);
        Put("/TARGETAR/" + t.File, ImageFiles.Jpeg(small, 92));
        Put("/TARGETAR/" + icon, thumb);
        PutVariant("/TARGETAR/1024/" + t.File, ImageFiles.Jpeg(large, 92));
        PutVariant("/TARGETAR/1024/" + icon, thumb);
    }

    /// <summary>The thumbnail beside a target picture: its name without the extension + "_ICON.jpg".</summary>
    public static string IconName(string targetFile) => targetFile[..^4] + "_ICON.jpg";

    /// <summary>Writes the timelines, the modules, the bundle index, the download list and the
    /// configuration; runs after every media job has finished.</summary>
    public void Finish(int versione)
    {
        foreach (var tl in d.Sequenze)
        {
            WriteTimeline(tl, "ITA", "/SRT/" + tl.File);
            // The English timeline takes its times from the English narration, so its pictures
            // change at different moments. "seq.txt" becomes "seq_ENG.txt".
            if (tl.English) WriteTimeline(tl, "ENG", "/SRT/" + tl.File[..^4] + "_ENG.txt");
        }
        if (d.Bundle.Count > 0)
        {
            var names = d.Bundle.Select(b => b.File).ToList();
            Put("/Bundles/Android/AssetBundles", Utf8(BundleWriter.Index(names)));
            Put("/Bundles/Android/AssetBundles.manifest", Utf8(BundleWriter.IndexManifest(names)));
        }
        foreach (var s in d.Stazioni) Put("/" + s.Modulo, ModuleJson(s));
        foreach (var (file, text) in new[] { ("Curatore", d.Curatore), ("Bibliografia", d.Bibliografia) })
        {
            if (text == null) continue;
            Put($"/{file}.txt", Utf8(text.Ita));
            Put($"/{file}_ENG.txt", Utf8(text.Eng));
        }

        // Device paths: the variant folders are the server's business, the list names the plain file.
        DownloadList = entries.Select(DevicePath).Distinct().OrderBy(ListOrder).ThenBy(e => e, StringComparer.Ordinal).ToList();
        // DownloadList holds device paths, so each is mapped back to its server path to find its
        // size. Only the plain variants count, and neither the list nor the configuration is
        // included.
        long bytes = DownloadList.Sum(e => server.SizeOf(TourDir + ServerPath(e, dds: true)));
        server.WriteText("DLC/" + DownloadListName, string.Concat(DownloadList.Select(e => e + "\n")));
        Config = MakeConfig(versione, bytes);
        // Written directly rather than through Put: the list is already complete, and the
        // configuration is what names it.
        server.Write(ServerConfigPath, JsonCodec.EncodeUtf8(Config));
    }

    void WriteTimeline(TimelineDescription tl, string lang, string entry)
    {
        if (!spoken.TryGetValue(tl.Narrazione + "|" + lang, out var result))
            throw new InvalidDataException($"{d.Nome}: timeline {tl.File} names the narration '{tl.Narrazione}', which is not described");
        var timed = new List<(double, double, string)>();
        for (int i = 0; i < tl.Voci.Count; i++)
        {
            var v = tl.Voci[i];
            // Frase is a zero-based index into the narration's sentences.
            if (v.Frase < 0 || v.Frase >= result.Sentences.Count)
                throw new InvalidDataException($"{d.Nome}: timeline {tl.File} entry {i} names sentence {v.Frase}, the narration has {result.Sentences.Count}");
            // The first picture shows from 0 even if its sentence starts later, so the timeline
            // does not open with a pause.
            double from = i == 0 ? 0 : result.Sentences[v.Frase].From;
            // A picture stays until the next entry's sentence begins, the last one until the audio
            // ends. With sentences starting at 0.3, 4 and 9 in 12 seconds of audio, entries for
            // sentences 0 and 2 give 0 to 9 and 9 to 12. Entries must name sentences in rising
            // order, or a duration turns negative.
            double to = i + 1 < tl.Voci.Count ? result.Sentences[tl.Voci[i + 1].Frase].From : result.Seconds;
            timed.Add((from, to, v.Immagine + (string.IsNullOrEmpty(v.Tipo) ? "" : "|" + v.Tipo)));
        }
        Put(entry, Utf8(SRTWriters.generaSRTstring(Blocks(timed))));
    }

    /// <summary>The entry of the download list for a file written at a server path.</summary>
    public static string DevicePath(string serverEntry) =>
        serverEntry.StartsWith("/Bundles/Android/", StringComparison.Ordinal) ? "/Bundles/" + serverEntry["/Bundles/Android/".Length..] : serverEntry;

    /// <summary>Where the server keeps the file of a list entry: the plain (DDS, 512-pixel) variant,
    /// or the JPEG one; bundles always in their platform folder.</summary>
    public static string ServerPath(string entry, bool dds)
    {
        // Undoes DevicePath: "/Bundles/x" becomes "/Bundles/Android/x" whatever dds says.
        if (entry.StartsWith("/Bundles/", StringComparison.Ordinal)) return "/Bundles/Android/" + entry["/Bundles/".Length..];
        if (!dds && entry.StartsWith("/IMAGEVR/", StringComparison.Ordinal)) return "/IMAGEVR/JPG/" + entry["/IMAGEVR/".Length..];
        return entry;
    }

    static int ListOrder(string e)
    {
        // The rank is the position in this array plus one, so "/AUDIO/" gives 1 and "/SRT/" gives
        // 5. Files in the tour's root match no prefix and get 0; Finish orders equal ranks by
        // ordinal name.
        string[] order = { "/AUDIO/", "/Bundles/", "/COPERTINA/", "/IMAGEVR/", "/SRT/", "/TARGETAR/", "/VIDEO/" };
        for (int i = 0; i < order.Length; i++) if (e.StartsWith(order[i], StringComparison.Ordinal)) return i + 1;
        return 0; // the modules first
    }

    byte[] ModuleJson(StationDescription s)
    {
        // A station without narration gets empty audio and subtitle names instead of a bare ".ogg"
        // or "_SUB.txt".
        string audio = s.Narrazione == "" ? "" : s.Narrazione + ".ogg";
        string srt = s.Narrazione == "" ? "" : s.Narrazione + "_SUB.txt";
        switch (s.Tipo)
        {
            case "VR":
                return JsonCodec.EncodeUtf8(new moduloVR { FileAudio = audio, FileSrt = srt, Titolo = s.Titolo, Sottotitolo = s.Sottotitolo, TitoloEng = s.TitoloEng, SottotitoloEng = s.SottotitoloEng, FileSequenzaImmagini = s.Sequenza, indice = s.Indice });
            case "GALLERIA":
                return JsonCodec.EncodeUtf8(new moduloGalleria { FileAudio = audio, FileSrt = srt, Titolo = s.Titolo, Sottotitolo = s.Sottotitolo, TitoloEng = s.TitoloEng, SottotitoloEng = s.SottotitoloEng, FileSequenzaImmagini = s.Sequenza, indice = s.Indice });
            case "AUDIOGUIDA":
                return JsonCodec.EncodeUtf8(new moduloAudioguida { FileAudio = audio, FileSrt = srt, Titolo = s.Titolo, Sottotitolo = s.Sottotitolo, TitoloEng = s.TitoloEng, SottotitoloEng = s.SottotitoloEng });
            case "AR":
                return JsonCodec.EncodeUtf8(new moduloAR { FileAudio = audio, FileSrt = srt, Titolo = s.Titolo, Sottotitolo = s.Sottotitolo, TitoloEng = s.TitoloEng, SottotitoloEng = s.SottotitoloEng, ImageTarget = s.Target, targetWidth = s.TargetWidth, BundleFileName = s.Bundle, AssetName = s.Asset, showTarget = true });
            case "FOTO360":
                return JsonCodec.EncodeUtf8(new moduloFoto360 { Titolo = s.Titolo, Sottotitolo = s.Sottotitolo, TitoloEng = s.TitoloEng, SottotitoloEng = s.SottotitoloEng, nomeFoto = s.Foto });
            case "VIDEO":
                // The module stores the picture size, which only the video's description knows, so
                // a station naming an undescribed video stops the build.
                var video = d.Video.FirstOrDefault(v => v.File == s.Video)
                    ?? throw new InvalidDataException($"{d.Nome}: station {s.Modulo} names the video '{s.Video}', which is not described");
                return JsonCodec.EncodeUtf8(new moduloVideo { Titolo = s.Titolo, Sottotitolo = s.Sottotitolo, TitoloEng = s.TitoloEng, SottotitoloEng = s.SottotitoloEng, FileAudio = audio, FileSrt = srt, FileVideo = s.Video, FileVideoEng = "", videoW = video.Larghezza, videoH = video.Altezza, autoBackOnFinish = 1 });
            case "NONE":
                return JsonCodec.EncodeUtf8(new moduloVuoto { indice = s.Indice });
            default:
                // A new station type needs a case here and a member of the same name in
                // stazione.tipoEsperienza, which MakeConfig parses from the same string.
                throw new InvalidDataException($"{d.Nome}: station {s.Modulo} has the unknown type '{s.Tipo}'");
        }
    }

    ContenutoConfig MakeConfig(int versione, long bytes)
    {
        // The four "contiene" flags are derived from the stations' types, so they cannot disagree
        // with the station list.
        var types = d.Stazioni.Select(s => s.Tipo).ToHashSet();
        return new ContenutoConfig
        {
            EsploraEnabled = d.EsploraEnabled,
            linkExtraIta = d.LinkExtraIta,
            linkExtraEng = d.LinkExtraEng,
            nome = d.Nome,
            nomeEng = d.NomeEng,
            versione = versione,
            contieneVR = types.Contains("VR"),
            contieneAR = types.Contains("AR"),
            contieneAUDIOGUIDA = types.Contains("AUDIOGUIDA"),
            contieneGALLERIA = types.Contains("GALLERIA"),
            breveDescrizione = d.BreveDescrizione,
            breveDescrizioneEng = d.BreveDescrizioneEng,
            stazioni = d.Stazioni.Select(s => new stazione
            {
                tipologiaPosizione = s.Posizione == "GPS" ? stazione.tipoPos.GPS : stazione.tipoPos.QRCODE,
                tipologiaEsperienza = Enum.Parse<stazione.tipoEsperienza>(s.Tipo),
                posizioneGPS = s.Gps,
                QRcode = s.QRcode,
                JsonConfigModulo = s.Modulo,
                nomePulsante = s.Pulsante,
            }).ToArray(),
            filesToDownload = DownloadListName,
            dimensioneFiles = DimensioneFiles.FromBytes(bytes),
            pulsantiQRCODE = d.Pulsanti.Select(p => p.Ita).ToArray(),
            pulsantiQRCODEEng = d.Pulsanti.Select(p => p.Eng).ToArray(),
            imageOffset = d.Stazioni.Select(s => s.ImageOffset).ToArray(),
            Targets = d.Stazioni.Where(s => s.Tipo == "AR" && s.Target != "").Select(s =>
            {
                // A target without a description falls back to the station's TargetWidth for both
                // sides, which makes it square.
                var t = d.Target.FirstOrDefault(t => t.File == s.Target);
                return new targetAR { FileJsonModulo = s.Modulo, FileTarget = s.Target, ImageWidth = t?.Larghezza ?? s.TargetWidth, ImageHeight = t?.Altezza ?? s.TargetWidth, indiceStazione = -1 };
            }).ToArray(),
        };
    }

    static byte[] Utf8(string s) => new System.Text.UTF8Encoding(false).GetBytes(s);
}
