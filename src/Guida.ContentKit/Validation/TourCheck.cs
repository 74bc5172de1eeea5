/*
 * Validates one tour folder against its configuration and reports problems through the shared run.
 * Check goes through the stations first; each station's module is parsed and leads on to the
 * narration, subtitles, pictures, video or bundle it names. Along the way the names in use gather
 * in one set, which the download list and the search for leftover files are compared with at the
 * end. Names are kept as the device sees them, and Variants turns each into the one or more places
 * where a server folder holds it. Media checks pass through a common step that remembers what was
 * already examined.
 */
using System.Globalization;

namespace Guida.ContentKit.Validation;

public static partial class TourValidator
{
    /// <summary>The checks of one tour: its stations, modules, media and (on the server) download list.</summary>
    sealed class TourCheck(Run run, ContenutoConfig cfg, string configPath, string tourDir, bool server, string? dlcRoot, bool streamed = false)
    {
        /// <summary>
        /// Paths relative to the tour folder, with forward slashes and without the server's variant
        /// folders. DownloadList and Unnamed read this set, so a check that accepts a new kind of
        /// file must add its name here, or the file is reported as left over and its absence from
        /// the download list goes unnoticed.
        /// </summary>
        readonly HashSet<string> named = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by path, or by bundle and object together. The presence of a key, whatever its
        /// value, is what prevents a second check.
        /// </summary>
        readonly Dictionary<string, bool> checkedFiles = new(StringComparer.Ordinal);
        /// <summary>
        /// Seconds by narration path, filled only when the Ogg stream decodes; a missing entry
        /// makes Narration skip its comparison with the subtitles.
        /// </summary>
        readonly Dictionary<string, double> audioLength = new(StringComparer.Ordinal);

        /// <summary>
        /// The order matters: Stations, Targets and MenuFiles fill the set of names, so
        /// DownloadList and Unnamed must come after them. A missing folder ends the check at once,
        /// since Unnamed would throw when listing it.
        /// </summary>
        public void Check()
        {
            if (!Directory.Exists(tourDir)) { run.Error(tourDir, $"the folder of the tour {cfg.nome} is missing"); return; }
            Stations();
            if (streamed) return; // the players fetch a streamed tour's media when a station opens
            Targets();
            MenuFiles();
            if (server) DownloadList();
            Unnamed();
            if (cfg.dimensioneFiles != "" && DimensioneFiles.ToBytes(cfg.dimensioneFiles) < 0)
                run.Warn(configPath, $"dimensioneFiles '{cfg.dimensioneFiles}' does not read as a size");
        }

        void Stations()
        {
            if (cfg.stazioni.Length == 0) run.Warn(configPath, "the tour has no stations");
            if (cfg.imageOffset.Length != cfg.stazioni.Length)
                run.Warn(configPath, $"imageOffset has {cfg.imageOffset.Length} values for {cfg.stazioni.Length} stations: the app resets them all to 0");
            if (cfg.pulsantiQRCODEEng.Length != cfg.pulsantiQRCODE.Length)
                run.Warn(configPath, $"pulsantiQRCODEEng has {cfg.pulsantiQRCODEEng.Length} labels for {cfg.pulsantiQRCODE.Length} buttons: English shows the Italian ones");
            // Keeps the first station for each number and is not overwritten by later ones. If
            // stations 0, 2 and 5 share a number, both 2 and 5 are reported against station 0.
            var firstByNumber = new Dictionary<int, int>();
            for (int i = 0; i < cfg.stazioni.Length; i++)
            {
                var s = cfg.stazioni[i];
                string who = $"station {i} (number {s.QRcode})";
                if (firstByNumber.TryGetValue(s.QRcode, out var first))
                    run.Warn(configPath, $"{who} has the number of station {first}: only station {first} can be reached by it");
                else firstByNumber[s.QRcode] = i;
                if (s.tipologiaPosizione == stazione.tipoPos.GPS && !Run.Position(s.posizioneGPS))
                    run.Error(configPath, $"{who} is a GPS station with the position '{s.posizioneGPS}', not \"latitude,longitude\"");
                if (s.nomePulsante is not ("" or "NONE") && !cfg.pulsantiQRCODE.Contains(s.nomePulsante))
                    run.Warn(configPath, $"{who} is grouped under the button '{s.nomePulsante}', which the tour menu does not have");
                // Without a module name there is nothing further to check for this station, but
                // the loop goes on so that one run reports the problems of the others too.
                if (s.JsonConfigModulo == "") { run.Error(configPath, $"{who} names no module file"); continue; }
                var module = Path.Combine(tourDir, s.JsonConfigModulo);
                // Modules lie in the tour folder itself, where Unnamed does not look; the name is
                // recorded so that DownloadList demands an entry for it.
                named.Add(s.JsonConfigModulo);
                var bytes = File.Exists(module) ? File.ReadAllBytes(module) : null;
                if (bytes == null) { run.Error(module, $"{who} names this module, which is missing"); continue; }
                Module(s, who, module, bytes);
            }
        }

        void Module(stazione s, string who, string path, byte[] b)
        {

            // Reports a parse failure itself and returns false, so callers need no message of
            // their own. The out value is then an empty instance, only there to satisfy the
            // compiler.
            bool Parse<T>(out T m) where T : class, new()
            {
                if (JsonCodec.TryDecode<T>(b, out var r, out var err)) { m = r; return true; }
                run.Error(path, $"the {typeof(T).Name} of {who} does not parse: {err}");
                m = new T();
                return false;
            }
            // The switch serves only to choose the type to parse; its result is discarded because
            // Parse has already reported any error. NONE and unlisted values are parsed as
            // moduloVuoto.
            if (streamed)
            {
                // Media of a streamed tour arrive when a station opens: only the module is checked.
                _ = s.tipologiaEsperienza switch
                {
                    stazione.tipoEsperienza.VR => Parse<moduloVR>(out _),
                    stazione.tipoEsperienza.GALLERIA => Parse<moduloGalleria>(out _),
                    stazione.tipoEsperienza.AUDIOGUIDA => Parse<moduloAudioguida>(out _),
                    stazione.tipoEsperienza.FOTO360 => Parse<moduloFoto360>(out _),
                    stazione.tipoEsperienza.VIDEO => Parse<moduloVideo>(out _),
                    stazione.tipoEsperienza.AR => Parse<moduloAR>(out _),
                    _ => Parse<moduloVuoto>(out _),
                };
                return;
            }
            // Parsing happens in the when guards. If it fails, no other case fits the station's
            // type, so the switch ends and the media of a broken module are left alone.
            switch (s.tipologiaEsperienza)
            {
                case stazione.tipoEsperienza.VR when Parse<moduloVR>(out var vr):
                    // The final argument tells Timeline whether to look for an English version
                    // too: yes for VR, no for the gallery.
                    Narration(path, vr.FileAudio, vr.FileSrt); Timeline(path, vr.FileSequenzaImmagini, true); break;
                case stazione.tipoEsperienza.GALLERIA when Parse<moduloGalleria>(out var g):
                    Narration(path, g.FileAudio, g.FileSrt); Timeline(path, g.FileSequenzaImmagini, false); break;
                case stazione.tipoEsperienza.AUDIOGUIDA when Parse<moduloAudioguida>(out var a):
                    Narration(path, a.FileAudio, a.FileSrt); break;
                case stazione.tipoEsperienza.FOTO360 when Parse<moduloFoto360>(out var f):
                    // Only the first name of a list separated by '|' is checked, after line breaks
                    // are removed: "a.jpg\n|b.jpg" gives "a.jpg". Split returns at least one
                    // element, so an empty list gives an empty name, caught below.
                    var foto = f.nomeFoto.Replace("\r", "").Replace("\n", "").Split('|')[0];
                    if (foto == "") run.Error(path, "the 360 photo names no picture");
                    else Picture("IMAGEVR/" + foto, path);
                    break;
                case stazione.tipoEsperienza.VIDEO when Parse<moduloVideo>(out var v):
                    Narration(path, v.FileAudio, v.FileSrt);
                    if (v.FileVideo == "") run.Error(path, "the video station names no video");
                    else File_("VIDEO/" + v.FileVideo, path, MediaChecks.Mp4);
                    if (v.FileVideoEng != "") File_("VIDEO/" + v.FileVideoEng, path, MediaChecks.Mp4);
                    if (v.videoW <= 0 || v.videoH <= 0) run.Warn(path, $"video size {v.videoW} x {v.videoH}: the player cannot shape its surface");
                    break;
                case stazione.tipoEsperienza.AR when Parse<moduloAR>(out var ar):
                    Narration(path, ar.FileAudio, ar.FileSrt);
                    if (ar.ImageTarget == "") run.Error(path, "the AR scene names no target picture");
                    else Picture("TARGETAR/" + ar.ImageTarget, path, PictureKind.Jpeg);
                    // Both names are needed: one finds the bundle file, the other the .glb and the
                    // node inside it.
                    if (ar.BundleFileName == "" || ar.AssetName == "") run.Error(path, "the AR scene names no bundle or no object");
                    else Bundle(ar.BundleFileName, ar.AssetName, path);
                    break;
                case stazione.tipoEsperienza.NONE:
                    Parse<moduloVuoto>(out _); break;
            }
        }

        /// <summary>The narration (language variants "_ITA"/"_ENG" or the plain file) and both subtitle files.</summary>
        void Narration(string module, string audio, string srt)
        {
            // When both names are empty, one error replaces the two that would follow. If only one
            // is empty, the other is still checked.
            if (audio == "" && srt == "") { run.Error(module, "no narration: the player has nothing to play"); return; }
            // Five characters is the least that leaves a stem once the last four, the extension,
            // are cut off: "a.ogg" gives "a".
            if (audio == "" || audio.Length < 5) run.Error(module, $"FileAudio '{audio}' names no narration");
            else
            {
                var stem = audio[..^4];
                // A language file wins over the plain one. For "guide.ogg" the Italian narration
                // is AUDIO/guide_ITA.ogg if present, otherwise AUDIO/guide.ogg. Both languages may
                // fall back to the plain file, which is still decoded only once.
                foreach (var lang in new[] { "ITA", "ENG" })
                {
                    var variant = $"AUDIO/{stem}_{lang}.ogg";
                    if (Exists(variant)) Audio(variant, module);
                    else if (Exists("AUDIO/" + audio)) Audio("AUDIO/" + audio, module);
                    else run.Error(module, $"no narration for {(lang == "ITA" ? "Italian" : "English")}: neither AUDIO/{stem}_{lang}.ogg nor AUDIO/{audio} exists");
                }
            }
            if (srt == "" || srt.Length < 5) { run.Error(module, $"FileSrt '{srt}' names no subtitles"); return; }
            var baseName = srt[..^4];
            // Italian subtitles carry no suffix and the extension becomes .txt: "guide.srt" leads
            // to SRT/guide.txt and SRT/guide_ENG.txt. Unlike the narration, neither language can
            // stand in for the other.
            foreach (var (suffix, lang) in new[] { (".txt", "ITA"), ("_ENG.txt", "ENG") })
            {
                var file = "SRT/" + baseName + suffix;
                if (!Exists(file)) { run.Error(module, $"the {(lang == "ITA" ? "Italian" : "English")} subtitles {file} are missing"); continue; }
                named.Add(file);
                var blocks = Subtitles(file);
                if (blocks == null || audio.Length < 5) continue;
                // Repeats the choice made for the narration above; the two must agree, because
                // this path is the key under which Audio stored the length.
                var voice = Exists($"AUDIO/{audio[..^4]}_{lang}.ogg") ? $"AUDIO/{audio[..^4]}_{lang}.ogg" : "AUDIO/" + audio;
                // One second of overrun is tolerated: with a narration of 60 s, a last block
                // ending at 61.0 passes and one ending at 61.5 is reported. Only the last block is
                // looked at.
                if (audioLength.TryGetValue(voice, out var len) && blocks.Count > 0 && blocks[^1].To > len + 1.0)
                    run.Warn(Full(file), $"the subtitles run to {blocks[^1].To:0.0} s, the narration {voice} lasts {len:0.0} s");
            }
        }

        /// <summary>
        /// Null means the error has been reported and the caller should skip the file. Callers test
        /// Exists first, since reading a missing file would throw.
        /// </summary>
        List<SubtitleBlock>? Subtitles(string file)
        {
            var text = File.ReadAllText(Full(file));
            var blocks = SRTParser.Load(text);
            if (blocks == null || blocks.Count == 0) { run.Error(Full(file), "holds no subtitle block"); return null; }
            return blocks;
        }

        void Timeline(string module, string file, bool languageVariant)
        {
            if (file == "") { run.Error(module, "the station names no image timeline"); return; }
            var entries = new List<string> { "SRT/" + file };
            // The English timeline is optional, so it is added only when it exists; the first
            // entry is required and its absence is an error.
            if (languageVariant && Exists("SRT/" + file[..^4] + "_ENG.txt")) entries.Add("SRT/" + file[..^4] + "_ENG.txt");
            foreach (var e in entries)
            {
                if (!Exists(e)) { run.Error(module, $"the image timeline {e} is missing"); continue; }
                named.Add(e);
                var blocks = Subtitles(e);
                if (blocks == null) continue;
                foreach (var b in blocks)
                {
                    // Blocks from which no picture can be read are passed over without a message.
                    // Pictures found are reported against the timeline file, not the module.
                    var img = ImmagineSequenza.Leggi(b.Text);
                    if (img != null) Picture("IMAGEVR/" + img.Value.NomeFile, Full(e));
                }
            }
        }

        void Bundle(string bundle, string asset, string module)
        {
            // The key joins bundle and object, so a bundle shared by two stations is opened once
            // for each different object but not again for the same one.
            File_("Bundles/" + bundle, module, b => MediaChecks.Bundle(b, asset), key: "Bundles/" + bundle + "|" + asset);
            if (!Exists("Bundles/" + bundle + ".manifest")) run.Error(module, $"the manifest Bundles/{bundle}.manifest is missing");
            else named.Add("Bundles/" + bundle + ".manifest");
            if (!Exists("Bundles/AssetBundles")) run.Error(module, "the bundle index Bundles/AssetBundles is missing");
            else
            {
                named.Add("Bundles/AssetBundles");
                if (Exists("Bundles/AssetBundles.manifest")) named.Add("Bundles/AssetBundles.manifest");
                // The index is compared line by line, so the bundle's name must fill a whole line
                // exactly, including case.
                var index = File.ReadAllLines(Full("Bundles/AssetBundles"));
                if (!index.Contains(bundle)) run.Warn(Full("Bundles/AssetBundles"), $"the index does not list the bundle {bundle}");
            }
        }

        void Targets()
        {
            var modules = cfg.stazioni.Select(s => s.JsonConfigModulo).ToHashSet();
            foreach (var t in cfg.Targets)
            {
                if (!modules.Contains(t.FileJsonModulo)) run.Warn(configPath, $"the target {t.FileTarget} opens {t.FileJsonModulo}, which no station names");
                // The length guard protects the cut of the last four characters below. The icon is
                // optional: "statue.jpg" leads to TARGETAR/statue_ICON.jpg, checked only if it
                // exists.
                if (t.FileTarget.Length < 5) { run.Error(configPath, $"a target names the picture '{t.FileTarget}'"); continue; }
                Picture("TARGETAR/" + t.FileTarget, configPath, PictureKind.Jpeg);
                var icon = "TARGETAR/" + t.FileTarget[..^4] + "_ICON.jpg";
                if (Exists(icon)) Picture(icon, configPath, PictureKind.Jpeg);
                if (t.ImageWidth <= 0) run.Warn(configPath, $"the target {t.FileTarget} has the printed width {t.ImageWidth}");
            }
        }

        /// <summary>The tour menu's optional pictures and texts: checked when present.</summary>
        void MenuFiles()
        {
            // The Jpeg kind runs the general picture decoder, which reads PNG as well, so it suits
            // these files.
            foreach (var picture in new[] { "COPERTINA/BANNER.png", "COPERTINA/LOGO.png" })
                if (Exists(picture)) Picture(picture, configPath, PictureKind.Jpeg);
            // The contents are not read; recording the names makes DownloadList require an entry
            // for each text that exists.
            foreach (var text in new[] { "Curatore.txt", "Curatore_ENG.txt", "Bibliografia.txt", "Bibliografia_ENG.txt" })
                if (Exists(text)) named.Add(text);
        }

        void DownloadList()
        {
            if (cfg.filesToDownload == "") { run.Error(configPath, "the tour names no download list"); return; }
            // Relies on dlcRoot being given whenever server is true. The list is looked up under
            // that root, not in the tour folder.
            var listPath = Path.Combine(dlcRoot!, cfg.filesToDownload);
            if (!File.Exists(listPath)) { run.Error(configPath, $"the download list {cfg.filesToDownload} is missing"); return; }
            var entries = File.ReadAllText(listPath).Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.RemoveEmptyEntries);
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in entries)
            {
                // An entry needs a leading slash and may hold neither ".." nor a backslash. A
                // rejected entry does not count as listed, so the file it meant can also be
                // reported as absent from the list.
                if (!e.StartsWith('/') || e.Contains("..") || e.Contains('\\')) { run.Error(listPath, $"the entry '{e}' is not a path inside the tour folder"); continue; }
                var rel = e[1..];
                // Recorded before the file is looked for, so a listed but missing file is not
                // reported again below as unlisted.
                listed.Add(rel);
                if (!Exists(rel)) run.Error(listPath, $"the entry {e} names a file the server does not have{MissingVariants(rel)}");
            }
            foreach (var n in named.Where(n => !listed.Contains(n)).OrderBy(n => n, StringComparer.Ordinal))
                run.Error(listPath, $"/{n} is used by the tour but not in the download list: an installed tour would miss it");
        }

        /// <summary>Media files of the tour folder that nothing names (left over or misspelt).</summary>
        void Unnamed()
        {
            foreach (var file in Directory.GetFiles(tourDir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(tourDir, file).Replace('\\', '/');
                if (!rel.Contains('/')) continue; // configuration, modules and lists in the tour folder itself
                // Variant copies are judged by their device name: IMAGEVR/PVR_2/a.jpg counts as
                // named when IMAGEVR/a.jpg is.
                var device = DeviceName(rel);
                if (!named.Contains(device)) run.Warn(file, "no module names this file");
            }
        }

        // ------------------------------------------------------------ files and their variants

        string Full(string rel) => Path.Combine(tourDir, Variants(rel)[0].Path);

        /// <summary>Where a tour file lives: on the device one place; on the server one per variant.</summary>
        List<(string Path, PictureKind Kind)> Variants(string rel)
        {
            // Full and Exists use only the first entry, so the list must never be empty and its
            // order matters. On the server, IMAGEVR/a.jpg stands for four files in different
            // encodings, a target for two sizes, and a bundle for its copy under Bundles/Android.
            if (!server) return new() { (rel, PictureKind.Any) };
            if (rel.StartsWith("IMAGEVR/", StringComparison.Ordinal))
            {
                var name = rel["IMAGEVR/".Length..];
                return new() { (rel, PictureKind.Dds), ("IMAGEVR/JPG/" + name, PictureKind.Jpeg), ("IMAGEVR/PVR_2/" + name, PictureKind.Pvr2), ("IMAGEVR/PVR_4/" + name, PictureKind.Pvr4) };
            }
            if (rel.StartsWith("TARGETAR/", StringComparison.Ordinal))
                return new() { (rel, PictureKind.Jpeg), ("TARGETAR/1024/" + rel["TARGETAR/".Length..], PictureKind.Jpeg) };
            if (rel.StartsWith("Bundles/", StringComparison.Ordinal)) return new() { ("Bundles/Android/" + rel["Bundles/".Length..], PictureKind.Any) };
            return new() { (rel, PictureKind.Any) };
        }

        /// <summary>
        /// The reverse of Variants. A variant folder added there must be added here too, or its
        /// files are reported as named by no module.
        /// </summary>
        static string DeviceName(string rel)
        {
            foreach (var v in new[] { "IMAGEVR/JPG/", "IMAGEVR/PVR_2/", "IMAGEVR/PVR_4/", "TARGETAR/1024/" })
                if (rel.StartsWith(v, StringComparison.Ordinal)) return v.Split('/')[0] + "/" + rel[v.Length..];
            if (rel.StartsWith("Bundles/Android/", StringComparison.Ordinal)) return "Bundles/" + rel["Bundles/Android/".Length..];
            return rel;
        }

        /// <summary>
        /// Looks at the first variant only; the remaining ones are tested when Picture or File_
        /// runs Check over the whole list.
        /// </summary>
        bool Exists(string rel) => File.Exists(Full(rel));

        string MissingVariants(string rel)
        {
            var missing = Variants(rel).Where(v => !File.Exists(Path.Combine(tourDir, v.Path))).Select(v => v.Path).ToList();
            // Returns nothing when every variant is missing, as the message then needs no detail;
            // otherwise it lists the missing places.
            return missing.Count == Variants(rel).Count ? "" : " in " + string.Join(", ", missing);
        }

        /// <summary>
        /// A kind given by the caller overrides that of each variant. Without one, a server picture
        /// must match the encoding of the folder it lies in.
        /// </summary>
        void Picture(string rel, string namedBy, PictureKind? kind = null)
        {
            named.Add(rel);
            foreach (var (path, k) in Variants(rel))
                Check(path, namedBy, b => MediaChecks.Picture(b, kind ?? k));
        }

        void Audio(string rel, string namedBy)
        {
            named.Add(rel);
            Check(rel, namedBy, b =>
            {
                var err = MediaChecks.Ogg(b, rel, out var seconds);
                // Stored inside the check, so it is set once, when the file is first decoded, and
                // is ready before Narration reaches the subtitles.
                if (err == null) audioLength[rel] = seconds;
                return err;
            });
        }

        /// <summary>
        /// A given key is shared by all variants, and Check would stop after the first; it
        /// therefore suits names with a single place, as bundles have.
        /// </summary>
        void File_(string rel, string namedBy, Func<byte[], string?> check, string? key = null)
        {
            named.Add(rel);
            foreach (var (path, _) in Variants(rel)) Check(path, namedBy, check, key);
        }

        /// <summary>Reads and checks one file once, however many modules name it.</summary>
        void Check(string path, string namedBy, Func<byte[], string?> check, string? key = null)
        {
            key ??= path;
            if (checkedFiles.ContainsKey(key)) return;
            var full = Path.Combine(tourDir, path);
            // A missing file is blamed on whatever names it, a faulty one on the file itself.
            // Either way the result is remembered, so only the first module to name a missing file
            // is reported.
            if (!File.Exists(full)) { checkedFiles[key] = false; run.Error(namedBy, $"names {path}, which is missing"); return; }
            var err = check(File.ReadAllBytes(full));
            checkedFiles[key] = err == null;
            if (err != null) run.Error(full, err);
        }
    }
}
