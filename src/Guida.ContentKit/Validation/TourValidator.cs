/*
 * Checks a folder of tours and returns a list of problems instead of stopping at the first.
 * Validate picks the layout from marker files and starts Server, DataFolder or Project on a new
 * Run, which holds the root path and the growing list. These read files through Read and Decode,
 * which report a failure themselves and return null, so a caller drops that branch and goes on
 * with the rest. Each tour configuration that decodes is passed, with the Run, to a TourCheck.
 */
using System.Globalization;
using Guida.ContentKit.Build;

namespace Guida.ContentKit.Validation;

/// <summary>One finding: an error makes the folder unusable somewhere, a warning is legal but likely a mistake.</summary>
public sealed record Problem(bool IsError, string File, string Message)
{
    public override string ToString() => $"{(IsError ? "error" : "warning")}: {File}: {Message}";
}

/// <summary>Checks a folder of tours: the content server's folder ("catalog.json", "DLC/"), an
/// app data folder or package ("Contenuti.ini"), or an authoring project ("ContenutiConfig/" and
/// "ContenutiFiles/"). Every station's module must exist and parse, every file a module names must
/// exist in its folder (on the server in every variant) and decode, download lists must name existing
/// files.</summary>
public static partial class TourValidator
{
    /// <summary>
    /// The order of the tests decides mixed folders: one with both catalog.json and Contenuti.ini
    /// is checked as a server folder only. A folder without any marker gives a single error.
    /// </summary>
    public static List<Problem> Validate(string dir)
    {
        var v = new Run(Path.GetFullPath(dir));
        // Added directly, so the message shows the folder as the caller wrote it; Error would
        // shorten an absolute path equal to the root to ".".
        if (!Directory.Exists(dir)) v.Problems.Add(new Problem(true, dir, "folder not found"));
        else if (File.Exists(Path.Combine(dir, "catalog.json")) || Directory.Exists(Path.Combine(dir, "DLC"))) v.Server();
        else if (File.Exists(Path.Combine(dir, "Contenuti.ini"))) v.DataFolder();
        else if (Directory.Exists(Path.Combine(dir, "ContenutiConfig"))) v.Project();
        else v.Error(dir, "neither a server folder (catalog.json, DLC/), a data folder (Contenuti.ini) nor a project (ContenutiConfig/)");
        return v.Problems;
    }

    sealed class Run(string root)
    {
        public readonly List<Problem> Problems = new();
        public void Error(string file, string msg) => Problems.Add(new Problem(true, Rel(file), msg));
        public void Warn(string file, string msg) => Problems.Add(new Problem(false, Rel(file), msg));
        /// <summary>
        /// Shortens paths under the root for the messages: with the root /srv/tours,
        /// /srv/tours/DLC/DBLingua.txt becomes DLC/DBLingua.txt. Relative paths stay as they are.
        /// </summary>
        string Rel(string f) => Path.IsPathRooted(f) && f.StartsWith(root, StringComparison.Ordinal) ? Path.GetRelativePath(root, f) : f;

        /// <summary>
        /// Null means the missing file has already been reported, so callers return without adding
        /// a second error.
        /// </summary>
        byte[]? Read(string path, string what)
        {
            if (!File.Exists(path)) { Error(path, what + " not found"); return null; }
            return File.ReadAllBytes(path);
        }

        /// <summary>
        /// Null covers both a missing file and one that does not parse; either way the error is
        /// already in the list.
        /// </summary>
        T? Decode<T>(string path, string what) where T : class, new()
        {
            var b = Read(path, what);
            if (b == null) return null;
            if (!JsonCodec.TryDecode<T>(b, out var r, out var err)) { Error(path, $"{what} does not parse: {err}"); return null; }
            return r;
        }

        // ------------------------------------------------------------ folder kinds

        public void Server()
        {
            var catalogPath = Path.Combine(root, "catalog.json");
            var catalog = Decode<List<ServerCatalogRecord>>(catalogPath, "catalog");
            // A catalog that cannot be decoded skips only the checks per catalog entry; the DLC
            // checks further down still run.
            if (catalog != null)
            {
                // Gives one error per repeated id, not per record: three records with id 7 give "3
                // tours share the id 7". Icons and covers are found by id, so such tours would
                // share their pictures.
                foreach (var g in catalog.GroupBy(c => c.id).Where(g => g.Count() > 1))
                    Error(catalogPath, $"{g.Count()} tours share the id {g.Key}");
                foreach (var c in catalog)
                {
                    // The kind asked for is Jpeg although the name ends in .png, as for the icons
                    // in DataFolder; the extension does not choose the kind.
                    Picture(Path.Combine(root, "icon2", c.id + ".png"), PictureKind.Jpeg, $"icon of tour {c.id}");
                    Picture(Path.Combine(root, "icon2", c.id + "_Copertina.jpg"), PictureKind.Jpeg, $"cover of tour {c.id}");
                    if (!Position(c.posGPS)) Error(catalogPath, $"tour {c.id} has the position '{c.posGPS}', not \"latitude,longitude\"");
                    // An empty path must not reach the file test below: combined with the root it
                    // names the root folder itself, and the tour would be reported as missing its
                    // configuration.
                    if (c.percorso == "")
                    {
                        if (!c.wip) Warn(catalogPath, $"tour {c.id} ({c.Nome}) has no configuration and is not in preparation: it cannot be installed");
                        continue;
                    }
                    // "{BaseUrl}DLC/A/A.txt" becomes "DLC/A/A.txt", a path below the root. Only
                    // its existence is tested here; contents are decoded in the loop over the DLC
                    // folders, which also reaches tours the catalog does not name.
                    var rel = c.percorso.Replace("{BaseUrl}", "", StringComparison.Ordinal);
                    var config = Path.Combine(root, rel);
                    if (!File.Exists(config)) Error(catalogPath, $"tour {c.id} names the configuration {rel}, which is missing");
                }
            }
            var dlc = Path.Combine(root, "DLC");
            Lines(Path.Combine(dlc, "Copertina.txt"), 3, "home cover text");
            // Lines has already reported a missing file; this test keeps ReadAllLines from
            // throwing on it.
            if (File.Exists(Path.Combine(dlc, "Copertina.txt")))
            {
                // Takes the very first line even if it is blank, whereas Lines skips blank ones.
                // An empty file therefore gives two errors: too few lines and no version number.
                var first = File.ReadAllLines(Path.Combine(dlc, "Copertina.txt")).FirstOrDefault() ?? "";
                if (!int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    Error(Path.Combine(dlc, "Copertina.txt"), $"the first line '{first}' is not a version number");
            }
            Picture(Path.Combine(dlc, "SfondoHome.jpg"), PictureKind.Jpeg, "home cover picture");
            Dictionary(Path.Combine(dlc, "DBLingua.txt"));
            // A folder can count as a server by its catalog.json alone, so DLC may be absent, and
            // GetDirectories would throw.
            if (!Directory.Exists(dlc)) return;
            // Ordinal order keeps the findings in the same sequence from run to run.
            foreach (var tourDir in Directory.GetDirectories(dlc).OrderBy(d => d, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(tourDir);
                var config = Path.Combine(tourDir, name + ".txt");
                if (!File.Exists(config)) { Warn(tourDir, $"tour folder without its configuration {name}.txt"); continue; }
                var cfg = Decode<ContenutoConfig>(config, "tour configuration");
                if (cfg == null) continue;
                // Folder, file and configuration must agree, including case: DLC/Roma/Roma.txt has
                // to hold the name "Roma". A mismatch is reported and the tour is still checked.
                if (cfg.nome != name) Error(config, $"the tour is called '{cfg.nome}' but lives in the folder DLC/{name}");
                new TourCheck(this, cfg, config, tourDir, server: true, dlcRoot: dlc).Check();
            }
        }

        public void DataFolder()
        {
            var list = Decode<MyTours>(Path.Combine(root, "Contenuti.ini"), "known-tours list");
            // Config.ini and DBLingua.ini are optional here, so their existence is tested first;
            // Decode would report an absent one as an error. Both are checked before the null test
            // on the list, so a broken list does not hide their problems.
            if (File.Exists(Path.Combine(root, "Config.ini")))
            {
                var cfg = Decode<Config>(Path.Combine(root, "Config.ini"), "settings");
                if (cfg != null && cfg.configVersion != "8")
                    Warn(Path.Combine(root, "Config.ini"), $"settings version \"{cfg.configVersion}\" is outdated: the app resets it and removes the installed tours");
            }
            if (File.Exists(Path.Combine(root, "DBLingua.ini"))) Dictionary(Path.Combine(root, "DBLingua.ini"));
            if (list == null) return;
            // The arrays are parallel: index i is the same tour in each, and ContenutiName sets
            // the count the others are measured against.
            int n = list.ContenutiName.Length;
            foreach (var (arr, label) in new (Array, string)[] { (list.ContenutiNameEng, "ContenutiNameEng"), (list.ContenutiPercorso, "ContenutiPercorso"),
                (list.ContenutiScaricato, "ContenutiScaricato"), (list.fullDownload, "fullDownload"), (list.ContenutiIconeID, "ContenutiIconeID"), (list.ContenutiIcone, "ContenutiIcone") })
                if (arr.Length != n) Error(Path.Combine(root, "Contenuti.ini"), $"{label} has {arr.Length} entries for {n} tours");
            for (int i = 0; i < n; i++)
            {
                if (i < list.ContenutiIconeID.Length)
                {
                    Picture(Path.Combine(root, "Icone", list.ContenutiIconeID[i] + ".png"), PictureKind.Jpeg, $"icon of {list.ContenutiName[i]}");
                }
                // Icons are checked for all listed tours, configurations only for downloaded ones.
                // The length tests are needed because a mismatch was reported above but did not
                // stop the loop; a missing entry counts as not installed.
                if (i >= list.ContenutiScaricato.Length || !list.ContenutiScaricato[i] || i >= list.ContenutiPercorso.Length) continue;
                // Installed configurations lie side by side in one folder, so only the last
                // segment counts: "DLC/Roma/Roma.txt" gives "Roma.txt".
                var file = list.ContenutiPercorso[i].Split('/').Last();
                var config = Path.Combine(root, "ContenutiConfig", file);
                var cfg = Decode<ContenutoConfig>(config, $"configuration of the installed tour {list.ContenutiName[i]}");
                if (cfg == null) continue;
                if (cfg.nome != list.ContenutiName[i]) Error(config, $"the tour is called '{cfg.nome}', the list registers it as '{list.ContenutiName[i]}'");
                if (File.Exists(config + "_NEW"))
                {
                    var newer = Decode<ContenutoConfig>(config + "_NEW", "update copy");
                    if (newer != null && newer.nome != cfg.nome) Error(config + "_NEW", $"the update copy is of the tour '{newer.nome}'");
                }
                // Streamed only if the entry exists and is false; a tour beyond the end of a short
                // fullDownload is checked as fully downloaded.
                bool streamed = i < list.fullDownload.Length && !list.fullDownload[i];
                // The media folder follows the name inside the configuration, not the one in the
                // list, when the two differ.
                new TourCheck(this, cfg, config, Path.Combine(root, "ContenutiFiles", cfg.nome), server: false, dlcRoot: null, streamed).Check();
            }
        }

        public void Project()
        {
            // There is no filter on extensions: a stray file in this folder is decoded as a
            // configuration and reported if it does not parse.
            foreach (var config in Directory.GetFiles(Path.Combine(root, "ContenutiConfig")).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (config.EndsWith("_NEW", StringComparison.Ordinal)) continue;
                var cfg = Decode<ContenutoConfig>(config, "tour configuration");
                if (cfg == null) continue;
                new TourCheck(this, cfg, config, Path.Combine(root, "ContenutiFiles", cfg.nome), server: false, dlcRoot: null).Check();
            }
        }

        // ------------------------------------------------------------ shared checks

        public void Picture(string path, PictureKind kind, string what)
        {
            var b = Read(path, what);
            if (b == null) return;
            // A null result means the picture passed; otherwise the text becomes the error message
            // as it stands.
            var err = MediaChecks.Picture(b, kind);
            if (err != null) Error(path, err);
        }

        void Lines(string path, int min, string what)
        {
            var b = Read(path, what);
            if (b == null) return;
            // Blank lines are not counted: "12", an empty line and "Ciao" make two lines, which
            // fails a minimum of three.
            var lines = System.Text.Encoding.UTF8.GetString(b).Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length < min) Error(path, $"{what} has {lines.Length} lines, {min} expected");
        }

        void Dictionary(string path)
        {
            var db = Decode<LimguaDB>(path, "language dictionary");
            if (db == null) return;
            // The three lists belong together by index, so a difference in length leaves keys
            // without a text or texts without a key.
            if (db.ID.Count != db.TestITA.Count || db.ID.Count != db.TestENG.Count)
                Error(path, $"the dictionary lists differ in length: {db.ID.Count} keys, {db.TestITA.Count} Italian, {db.TestENG.Count} English texts");
            foreach (var g in db.ID.GroupBy(k => k).Where(g => g.Count() > 1))
                Warn(path, $"the key '{g.Key}' appears {g.Count()} times: only the first is used");
            var ext = db.ID.IndexOf("GENERIC_ESTENSIONE_FILE");
            if (ext < 0) Error(path, "the key GENERIC_ESTENSIONE_FILE is missing: the players cannot find subtitle files");
        }

        /// <summary>
        /// "43.15,12.74" passes. Decimal commas, as in "43,15,12,74", give four parts and fail, as
        /// does a latitude of 91. NaN fails too, because its comparison with the limit is false.
        /// </summary>
        public static bool Position(string text)
        {
            var parts = text.Split(',');
            return parts.Length == 2
                && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat) && Math.Abs(lat) <= 90
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) && Math.Abs(lon) <= 180;
        }
    }
}
