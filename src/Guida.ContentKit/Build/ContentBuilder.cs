/*
 * Turns the JSON descriptions of the tours, catalog and dictionary into two file trees, one for
 * the content server and one for the app's preinstalled package. Build checks the descriptions,
 * paints media in parallel, then writes the server files and finally the package, which is mostly
 * linked from the server tree and so must come after it. The package's file list is built
 * alongside and has to match, entry by entry, the list the app carries. Both trees are validated
 * in staging before they replace the old output.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Guida.ContentKit.Description;
using Guida.ContentKit.Media;
using Guida.ContentKit.Validation;

namespace Guida.ContentKit.Build;

/// <summary>What the package description says beyond the tours: which tour ships with the app and
/// the settings file it ships with.</summary>
public sealed class PackageDescription
{
    /// <summary>
    /// Must equal the Nome of a described tour, and a catalog entry must point to that tour,
    /// because the package takes its title, place and icon id from there.
    /// </summary>
    public string Tour { get; set; } = "Calvessa";
    /// <summary>The shipped tour's panoramas are DDS files, so the shipped settings pick that variant.</summary>
    public bool JPGCompression { get; set; } = false;
    /// <summary>
    /// Counts list entries, not distinct files, so the manifest named twice adds two.
    /// </summary>
    public int NumeroFile { get; set; } = 118;
    /// <summary>The bundle manifest the list names twice (copied once, counted twice).</summary>
    public string ManifestDoppio { get; set; } = "Bundles/AssetBundles.manifest";
}

/// <summary>
/// PackageList is in copy order and can name a file twice, so its length need not equal
/// PackageFiles.
/// </summary>
public sealed record BuildReport(double Seconds, long PackageBytes, long ServerBytes, int PackageFiles, int ServerFiles,
    IReadOnlyList<string> PackageList);

/// <summary>Generates, from the description in the data folder, the preinstalled package
/// ("package/") and the content server's folder ("server/") under the output folder. Everything is
/// built in a staging folder first and moved into place only when it validated, so a failed build
/// leaves the previous output as it was.</summary>
public static class ContentBuilder
{
    /// <summary>
    /// Expects to be the only builder working on outDir, which BuildLock can ensure, because it
    /// wipes and reuses one staging folder there.
    /// </summary>
    public static BuildReport Build(string dataDir, string outDir, Action<string>? progress = null)
    {
        progress ??= _ => { };
        var clock = Stopwatch.StartNew();
        var pkgDesc = DescriptionFiles.Read<PackageDescription>(Path.Combine(dataDir, "Pacchetto.json"));
        var catalog = DescriptionFiles.Read<CatalogDescription>(Path.Combine(dataDir, "Catalogo.json"));
        var dictionary = DescriptionFiles.Read<DictionaryDescription>(Path.Combine(dataDir, "Dizionario.json"));
        // Ordinal sorting makes the tour order independent of how the file system lists the
        // folder.
        var tours = Directory.GetFiles(Path.Combine(dataDir, "Tours"), "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(DescriptionFiles.Read<TourDescription>).ToList();
        CheckDescription(pkgDesc, catalog, dictionary, tours);

        // Staging lies inside the output folder so that the final moves stay on one volume, which
        // Directory.Move requires. Remains of a failed build are removed first.
        var staging = Path.Combine(outDir, ".staging");
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        var server = new OutputTree(Path.Combine(staging, "server"));
        var package = new OutputTree(Path.Combine(staging, "package"));
        var work = Path.Combine(staging, "work");

        // The list must be materialised: the builders that produce the media jobs are the same
        // instances that are finished and read later, and a lazy query would create new ones on
        // each pass.
        var builders = tours.Select(t => new TourBuilder(t, server, work)).ToList();
        var jobs = builders.SelectMany(b => b.MediaJobs()).ToList();
        foreach (var entry in catalog.Tours)
        {
            var e = entry;
            jobs.Add(($"catalog icon {e.Id}", () =>
            {
                server.Write($"icon2/{e.Id}.png", ImageFiles.Png(CatalogArt.Icon(e.Nome, e.Colore, e.Seed)));
                server.Write($"icon2/{e.Id}_Copertina.jpg", ImageFiles.Jpeg(CatalogArt.Cover(CatalogArt.CoverScene(e.Seed, e.Colore)), 85));
            }));
        }
        jobs.Add(("home cover", () =>
        {
            var tour = tours.First(t => t.Nome == catalog.Copertina.Tour);
            var scene = tour.Panorami.First(p => p.File == catalog.Copertina.Panorama).Scena;
            // The crop taken from this picture starts 960 px above the middle and is 1536 high, so
            // the horizon falls 62.5% of the way down. Both 1152 × 1536 and the final 810 × 1080
            // are 3:4, so resizing does not distort it.
            var pano = PanoramaPainter.Paint(scene.WithoutCompass(), TourBuilder.PanoramaWidth, TourBuilder.PanoramaHeight);
            // Portrait, 3:4, centred on north with the horizon in the lower half.
            var crop = pano.Crop(pano.Width / 2 - 576, pano.Height / 2 - 960, 1152, 1536);
            server.Write("DLC/SfondoHome.jpg", ImageFiles.Jpeg(crop.Resize(810, 1080), 86));
        }));

        // Returns only when all the media jobs have ended, and throws if any failed, so the steps
        // below can rely on their files.
        RunJobs(jobs, progress);

        progress("writing tour files");
        foreach (var b in builders)
        {
            var d = tours.First(t => t.Nome == b.Nome);
            // The server offers the preinstalled tour one version higher, so an update can be tried.
            b.Finish(d.Nome == pkgDesc.Tour ? d.Versione + 1 : d.Versione);
        }
        WriteServerFiles(server, catalog, dictionary, builders);
        var list = WritePackage(package, server, pkgDesc, catalog, dictionary, tours.First(t => t.Nome == pkgDesc.Tour),
            builders.First(b => b.Nome == pkgDesc.Tour));

        progress("validating");
        var problems = new List<Problem>();
        // Only errors stop the build; lesser findings are dropped without being reported.
        problems.AddRange(TourValidator.Validate(package.Root).Where(p => p.IsError));
        problems.AddRange(TourValidator.Validate(server.Root).Where(p => p.IsError));
        if (problems.Count > 0)
            throw new InvalidDataException("the generated content does not validate:\n" + string.Join("\n", problems.Select(p => "  " + p)));

        Directory.Delete(work, true);
        // Each entry ends with a plain \n on every platform, the last one included.
        var listText = string.Concat(list.Select(l => l + "\n"));
        File.WriteAllText(Path.Combine(staging, "package-files.txt"), listText);
        foreach (var name in new[] { "package", "server" })
        {
            var target = Path.Combine(outDir, name);
            // Directory.Move refuses an existing destination, so the old folder goes first. Until
            // this loop the previous output has not been touched.
            if (Directory.Exists(target)) Directory.Delete(target, true);
            Directory.Move(Path.Combine(staging, name), target);
        }
        File.Move(Path.Combine(staging, "package-files.txt"), Path.Combine(outDir, "package-files.txt"), overwrite: true);
        Directory.Delete(staging, true);
        return new BuildReport(clock.Elapsed.TotalSeconds, package.TotalBytes, server.TotalBytes, package.Files.Count, server.Files.Count, list);
    }

    /// <summary>Runs the media jobs on every core; the first failure stops the build with its job's name.</summary>
    static void RunJobs(List<(string Name, Action Run)> jobs, Action<string> progress)
    {
        int done = 0;
        // A failure caught here does not cancel the other jobs: they still run, and one exception
        // at the end names every failed job. Exceptions of other types are not collected and leave
        // Parallel.ForEach wrapped in an AggregateException.
        var failures = new ConcurrentBag<string>();
        // Big pictures first: they are the longest jobs and should not be the last to start.
        var ordered = jobs.OrderBy(j => j.Name.Contains("panorama") || j.Name.Contains("cover") ? 0 : 1).ToList();
        // Jobs run at the same time and in no fixed order, so no job may depend on another's
        // output or write the same path.
        Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            var watch = Stopwatch.StartNew();
            try { job.Run(); }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
            {
                failures.Add($"{job.Name}: {e.Message}");
            }
            // Failed jobs count too, so the number still reaches the total. Each number is unique,
            // but lines can arrive out of order, and progress is called from several threads at
            // once.
            int n = Interlocked.Increment(ref done);
            progress($"[{n}/{jobs.Count}] {job.Name} ({watch.Elapsed.TotalSeconds:0.0} s)");
        });
        // Sorted so that the message does not depend on thread timing.
        if (!failures.IsEmpty) throw new InvalidOperationException(string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    /// <summary>
    /// Checks the references between descriptions before any painting starts, so a wrong name fails
    /// in moments instead of after the long jobs. The first broken rule throws.
    /// </summary>
    static void CheckDescription(PackageDescription pkg, CatalogDescription catalog, DictionaryDescription dictionary, List<TourDescription> tours)
    {
        if (!tours.Any(t => t.Nome == pkg.Tour)) throw new InvalidDataException($"the package names the tour '{pkg.Tour}', which is not described");
        // An empty Tour is allowed: the entry is listed in the catalog with nothing to download.
        foreach (var e in catalog.Tours.Where(e => e.Tour != ""))
            if (!tours.Any(t => t.Nome == e.Tour)) throw new InvalidDataException($"catalog entry {e.Id} names the tour '{e.Tour}', which is not described");
        // Ids name the icon files, so two equal ones would make two parallel jobs write the same
        // icon2 path.
        if (catalog.Tours.Select(e => e.Id).Distinct().Count() != catalog.Tours.Count) throw new InvalidDataException("two catalog entries share an id");
        var dup = dictionary.Voci.GroupBy(v => v.Id).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidDataException($"the dictionary holds the key '{dup.Key}' twice");
        if (!tours.Any(t => t.Nome == catalog.Copertina.Tour)) throw new InvalidDataException("the home cover names a tour that is not described");
    }

    static void WriteServerFiles(OutputTree server, CatalogDescription catalog, DictionaryDescription dictionary, List<TourBuilder> builders)
    {
        var records = catalog.Tours.Select(e =>
        {
            // No builder is found for an entry without a tour, and its percorso becomes empty.
            // Otherwise percorso begins with the literal text {BaseUrl}, since that string is not
            // interpolated.
            var b = builders.FirstOrDefault(x => x.Nome == e.Tour);
            return new ServerCatalogRecord
            {
                id = e.Id, Nome = e.Nome, Luogo = e.Luogo, descrizione = e.Descrizione,
                isVR = e.IsVR, isAR = e.IsAR, isGALLERIA = e.IsGALLERIA, isAUDIOGUIDA = e.IsAUDIOGUIDA,
                posGPS = e.PosGPS, NomeEng = e.NomeEng, descrizioneEng = e.DescrizioneEng, LuogoEng = e.LuogoEng,
                scena = e.Scena,
                percorso = b == null ? "" : "{BaseUrl}" + b.ServerConfigPath,
                wip = e.Wip,
            };
        }).ToList();
        server.Write("catalog.json", JsonCodec.EncodeUtf8(records));
        var c = catalog.Copertina;
        // The three values are told apart by line alone, so a line break inside the title would
        // push the subtitle down.
        server.WriteText("DLC/Copertina.txt", $"{c.Versione}\n{c.Titolo}\n{c.Sottotitolo}\n");
        server.Write("DLC/DBLingua.txt", DictionaryJson(dictionary));
    }

    public static byte[] DictionaryJson(DictionaryDescription dictionary)
    {
        // Three parallel lists: position i in each belongs to the same key, so every entry must be
        // added to all three. The server's DBLingua.txt and the package's DBLingua.ini both come
        // from here.
        var db = new LimguaDB();
        foreach (var v in dictionary.Voci)
        {
            // "\n" in a key is a real line break (the start-up error key E003 holds one).
            db.ID.Add(v.Id.Replace("\\n", "\n"));
            db.TestITA.Add(v.Ita);
            db.TestENG.Add(v.Eng);
        }
        return JsonCodec.EncodeUtf8(db);
    }

    /// <summary>Writes the package and returns its file list, in copy order, as the app copies it.</summary>
    static List<string> WritePackage(OutputTree package, OutputTree server, PackageDescription pkg, CatalogDescription catalog,
        DictionaryDescription dictionary, TourDescription tour, TourBuilder builder)
    {
        // The order of the Add calls is part of the result, because the list is compared by
        // position with the app's own. A file added to the package needs its entry at the matching
        // place.
        var list = new List<string>();
        var settings = new Config { currentLingua = Config.LinguaAPP.ITA, configVersion = "8", JPGCompression = pkg.JPGCompression };
        package.Write("Config.ini", JsonCodec.EncodeUtf8(settings));

        var entry = catalog.Tours.First(e => e.Tour == tour.Nome);
        // The arrays run in parallel, one slot per known tour; here each holds just the shipped
        // one, marked as fully downloaded.
        var known = new MyTours
        {
            ContenutiName = [tour.Nome],
            ContenutiNameEng = [tour.NomeEng],
            ContenutiPosizione = [entry.Luogo],
            ContenutiPosizioneEng = [entry.LuogoEng],
            ContenutiScena = [entry.Scena],
            ContenutiPercorso = [builder.ServerConfigPath],
            ContenutiScaricato = [true],
            fullDownload = [true],
            needUpdate = [false],
            ContenutiIcone = [null],
            ContenutiIconeID = [entry.Id],
        };
        package.Write("Contenuti.ini", JsonCodec.EncodeUtf8(known));
        package.Write("DBLingua.ini", DictionaryJson(dictionary));
        list.AddRange(new[] { "Config.ini", "Contenuti.ini", "DBLingua.ini" });

        // Starts from the finished server configuration, so the two differ only in version. For a
        // tour at version 3 the server file says 4, the installed copy is set back to 3, and the
        // _NEW link keeps 4.
        var installed = JsonCodec.Decode<ContenutoConfig>(File.ReadAllBytes(server.Full(builder.ServerConfigPath)))
            ?? throw new InvalidDataException("the server configuration does not read back");
        installed.versione = tour.Versione;
        package.Write("ContenutiConfig/" + builder.ConfigFile, JsonCodec.EncodeUtf8(installed));
        package.Link("ContenutiConfig/" + builder.ConfigFile + "_NEW", server, builder.ServerConfigPath);
        list.Add("ContenutiConfig/" + builder.ConfigFile);
        list.Add("ContenutiConfig/" + builder.ConfigFile + "_NEW");

        // Icons of all catalog entries ship, not just the installed tour's. All the icons are
        // listed before the first cover, which is why there are two loops.
        var ids = catalog.Tours.Select(e => e.Id).OrderBy(i => i).ToList();
        foreach (var id in ids) { package.Link($"Icone/{id}.png", server, $"icon2/{id}.png"); list.Add($"Icone/{id}.png"); }
        foreach (var id in ids) { package.Link($"Icone/{id}_Copertina.jpg", server, $"icon2/{id}_Copertina.jpg"); list.Add($"Icone/{id}_Copertina.jpg"); }

        string folder = "ContenutiFiles/" + tour.Nome;
        bool manifestListed = false;
        for (int i = 0; i < builder.DownloadList.Count; i++)
        {
            var e = builder.DownloadList[i];
            package.Link(folder + e, server, "DLC/" + tour.Nome + TourBuilder.ServerPath(e, dds: true));
            // Entries begin with a slash, so they join the folder without a separator. The list
            // keeps the app's path, while the file linked above comes from the path ServerPath
            // gives for the DDS variant.
            list.Add(folder + e);
            // True for an entry under /Bundles/ whose successor is outside it or missing. In
            // /Bundles/a, /Bundles/b, /Foto/c it holds for /Bundles/b.
            bool lastBundle = e.StartsWith("/Bundles/", StringComparison.Ordinal) &&
                (i + 1 == builder.DownloadList.Count || !builder.DownloadList[i + 1].StartsWith("/Bundles/", StringComparison.Ordinal));
            if (lastBundle && !manifestListed && builder.DownloadList.Contains("/" + pkg.ManifestDoppio))
            {
                // Only the list gets the second mention; no file is linked for it. The flag keeps
                // a later group of bundles from adding a third.
                list.Add(folder + "/" + pkg.ManifestDoppio);
                manifestListed = true;
            }
        }
        if (list.Count != pkg.NumeroFile)
            throw new InvalidDataException($"the package list has {list.Count} entries, the app copies {pkg.NumeroFile}: " +
                $"the tour {tour.Nome} must have exactly the described file counts");
        // The app carries its own copy of the list: the package must be exactly what it copies.
        var app = FilePreinstallati.Lista;
        // Zero-based position of the first difference, or -1 when the lists agree. Running to the
        // longer length catches missing or extra entries at the end, and the bounds tests come
        // first so neither list is read past its end. A difference at index 4 is reported as entry
        // 5.
        int diff = Enumerable.Range(0, Math.Max(app.Count, list.Count)).FirstOrDefault(i => i >= app.Count || i >= list.Count || app[i] != list[i], -1);
        if (diff >= 0)
            throw new InvalidDataException($"the package differs from the list the app copies at entry {diff + 1}: " +
                $"the app expects '{(diff < app.Count ? app[diff] : "(nothing)")}', the package has '{(diff < list.Count ? list[diff] : "(nothing)")}'");
        return list;
    }
}
