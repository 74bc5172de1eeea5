/*
 * Builds the two folders that the installation test works on, from one table of tours. WriteServer
 * goes through the table and writes each tour's configuration, download list, package files and
 * pictures, then the catalog that points to them. WriteData registers one of the same tours in the
 * app's data folder with a lower version number. Put does the writing for both, while Files and
 * Paint derive their output from the tour, its Id above all, so repeated runs see the same
 * content.
 */
using System.Text;
using Guida.Engine;
using StbImageWriteSharp;

namespace Guida.Cli.Tests;

/// <summary>
/// A small catalog for the installation walk-through: four tours around Milan with painted cover
/// pictures and icons, each with a package of a few dozen files, written as the content server's
/// folder; and a data folder where one tour is already installed in an older version, so the
/// start-up finds its update.
/// </summary>
static class InstallDemo
{
    public sealed record Tour(int Id, string Nome, string NomeEng, string Luogo, string Pos, string Descrizione, bool Wip,
        (byte r, byte g, byte b) Sky, (byte r, byte g, byte b) Land, bool Vr, bool Ar, bool Audio, bool Gallery);

    /// <summary>
    /// InstallWalkthroughTests looks tours up by these names and builds paths from them, so a
    /// renamed tour must be renamed there too. The Id also seeds the package files and shapes the
    /// painted picture.
    /// </summary>
    public static readonly Tour[] Tours =
    [
        new(31, "Duomo di Milano", "Milan Cathedral", "Milano, Piazza del Duomo", "45.4641,9.1919",
            "Guglie, vetrate e terrazze: sei secoli di cantiere raccontati tappa per tappa, dalla facciata al tetto.",
            false, (236, 196, 150), (120, 86, 70), true, false, true, true),
        new(32, "Castello Sforzesco", "Sforza Castle", "Milano, Piazza Castello", "45.4705,9.1793",
            "Dalle torri ai cortili, i musei del castello e la Pietà Rondanini in un percorso di un'ora.",
            false, (180, 210, 226), (15, 92, 99), false, true, true, false),
        new(33, "Basilica di Sant'Ambrogio", "Basilica of Sant'Ambrogio", "Milano, Piazza Sant'Ambrogio", "45.4623,9.1754",
            "Il quadriportico, l'altare d'oro e il sacello di San Vittore in ciel d'oro.",
            false, (246, 225, 190), (198, 90, 58), false, false, true, true),
        new(34, "Parco della Villa Reale", "Royal Villa Park", "Monza", "45.5845,9.2744",
            "Il grande parco cintato: viali, cascine e giardini all'inglese. Percorso in preparazione.",
            true, (200, 226, 200), (60, 110, 70), true, false, true, false),
    ];

    public const int UpdatedTour = 33; // installed in version 1, the server has version 2

    /// <summary>
    /// Names the configuration file and the download list: "Basilica di Sant'Ambrogio" gives
    /// "Basilica_di_SantAmbrogio". The package files lie under the unchanged Nome instead.
    /// </summary>
    public static string FolderName(Tour t) => t.Nome.Replace(' ', '_').Replace("'", "");

    /// <summary>Writes the server's content folder.</summary>
    public static void WriteServer(string content)
    {
        var catalog = new StringBuilder("[\n");
        foreach (var t in Tours)
        {
            var f = FolderName(t);
            var files = Files(t);
            // The size is given in whole megabytes, rounded down but at least 1: 4,000,000 bytes
            // shifted right by 20 gives 3. The version is 2 for the updated tour alone, one above
            // what WriteData installs.
            var config = new ContenutoConfig
            {
                nome = t.Nome, nomeEng = t.NomeEng, versione = t.Id == UpdatedTour ? 2 : 1,
                contieneVR = t.Vr, contieneAR = t.Ar, contieneAUDIOGUIDA = t.Audio, contieneGALLERIA = t.Gallery,
                breveDescrizione = t.Descrizione, breveDescrizioneEng = "A walk through " + t.NomeEng + ", stop by stop.",
                filesToDownload = f + "_DownloadList.txt",
                dimensioneFiles = Math.Max(1, files.Sum(x => x.body.Length) >> 20) + " MB",
                linkExtraIta = "https://example.org/it/" + f, linkExtraEng = "https://example.org/en/" + f,
            };
            Put(content, "DLC/ContenutiConfig/" + f + ".txt", JsonCodec.EncodeUtf8(config));
            // Each line is an entry such as "/SRT/tappa00.srt". Its leading slash lets the next
            // step append it directly to the tour's name to get the file's path.
            Put(content, "DLC/" + config.filesToDownload, Encoding.UTF8.GetBytes(string.Join("\n", files.Select(x => x.entry)) + "\n"));
            foreach (var (entry, body) in files) Put(content, "DLC/" + t.Nome + entry, body);
            Put(content, "icon2/" + t.Id + ".png", Png(Paint(256, 256, t)));
            Put(content, "icon2/" + t.Id + "_Copertina.jpg", Jpeg(Paint(960, 540, t), 960, 540));
            // In this raw string only double braces are filled in, so {BaseUrl} reaches
            // catalog.json as literal text. The values are inserted without JSON escaping, so the
            // tour texts must hold no double quotes or backslashes.
            catalog.Append($$"""
                  {"id":{{t.Id}},"Nome":"{{t.Nome}}","Luogo":"{{t.Luogo}}","descrizione":"{{t.Descrizione}}",
                   "isVR":{{B(t.Vr)}},"isAR":{{B(t.Ar)}},"isGALLERIA":{{B(t.Gallery)}},"isAUDIOGUIDA":{{B(t.Audio)}},"posGPS":"{{t.Pos}}",
                   "NomeEng":"{{t.NomeEng}}","descrizioneEng":"A walk through {{t.NomeEng}}.","LuogoEng":"{{t.Luogo}}","scena":"ContenutoHome",
                   "percorso":"{BaseUrl}DLC/ContenutiConfig/{{f}}.txt","wip":{{B(t.Wip)}}},
                """ + "\n");
        }
        // Cuts the comma and line break after the last tour, since JSON allows no trailing comma.
        // This counts on at least one tour having been written.
        catalog.Length -= 2;
        catalog.Append("\n]\n");
        Put(content, "catalog.json", Encoding.UTF8.GetBytes(catalog.ToString()));
        Put(content, "DLC/Copertina.txt", Encoding.UTF8.GetBytes("3\nMilano a piedi\nChiese, castelli e giardini a pochi passi da te\n"));
        // The copy changes the colours only; the sun and the hills still follow the first tour's
        // Id.
        Put(content, "DLC/SfondoHome.jpg", Jpeg(Paint(1080, 720, Tours[0] with { Sky = (250, 214, 170), Land = (15, 92, 99) }), 1080, 720));
    }

    /// <summary>Seeds a data folder with the updated tour registered and installed in version 1.</summary>
    public static void WriteData(string data, string serverBaseUrl)
    {
        // The base address must end with a slash, because "DLC/" is appended to it directly below.
        var t = Tours.First(x => x.Id == UpdatedTour);
        var f = FolderName(t);
        // These are parallel arrays: one index describes one tour in all of them, so they must
        // have equal lengths. needUpdate starts false, which leaves the newer version for the app
        // to discover.
        var tours = new MyTours
        {
            ContenutiName = [t.Nome], ContenutiNameEng = [t.NomeEng], ContenutiPosizione = [t.Luogo], ContenutiPosizioneEng = [t.Luogo],
            ContenutiScena = ["ContenutoHome"], ContenutiPercorso = [serverBaseUrl + "DLC/ContenutiConfig/" + f + ".txt"], ContenutiScaricato = [true],
            fullDownload = [true], needUpdate = [false], ContenutiIcone = [null], ContenutiIconeID = [t.Id],
        };
        Put(data, "Contenuti.ini", JsonCodec.EncodeUtf8(tours));
        Put(data, "ContenutiConfig/" + f + ".txt", JsonCodec.EncodeUtf8(new ContenutoConfig
        {
            nome = t.Nome, nomeEng = t.NomeEng, versione = 1, breveDescrizione = t.Descrizione, filesToDownload = f + "_DownloadList.txt",
            dimensioneFiles = "1 MB", contieneAUDIOGUIDA = true,
        }));
        // No server package contains this file, so its absence after the update shows that the old
        // version's files were cleared.
        Put(data, "ContenutiFiles/" + t.Nome + "/SRT/vecchio.srt", Encoding.UTF8.GetBytes("1\n00:00:00,000 --> 00:00:01,000\nv1\n"));
        Put(data, "Icone/" + t.Id + ".png", Png(Paint(256, 256, t)));
        Put(data, "Icone/" + t.Id + "_Copertina.jpg", Jpeg(Paint(960, 540, t), 960, 540));
    }

    static string B(bool v) => v ? "true" : "false";

    /// <summary>Forty files of a tour: subtitles, narrations and pictures, 4 KB to 200 KB.</summary>
    static List<(string entry, byte[] body)> Files(Tour t)
    {
        // Seeding with the Id gives a tour the same sizes and bytes on each call.
        var r = new Random(t.Id);
        var list = new List<(string, byte[])>();
        for (int i = 0; i < 40; i++)
        {
            // The kind rotates with the index: i = 4 leaves remainder 1 and becomes
            // "/AUDIO/tappa04.ogg".
            var (folder, ext) = (i % 3) switch { 0 => ("SRT", ".srt"), 1 => ("AUDIO", ".ogg"), _ => ("IMAGEVR", ".jpg") };
            // The length runs from 4,096 to 204,095 bytes, as Next excludes its upper bound. The
            // content is random, not real media of the kind the extension names.
            var body = new byte[4096 + r.Next(200_000)];
            r.NextBytes(body);
            list.Add(($"/{folder}/tappa{i:00}{ext}", body));
        }
        return list;
    }

    static void Put(string root, string relative, byte[] bytes)
    {
        var p = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        // Only server packages get the second copy; paths in the data folder do not begin with
        // "DLC/". "DLC/Duomo di Milano/IMAGEVR/tappa02.jpg" is also written under "IMAGEVR/JPG/",
        // while the download list keeps the plain entry.
        if (relative.StartsWith("DLC/", StringComparison.Ordinal) && relative.Contains("/IMAGEVR/", StringComparison.Ordinal))
        {
            // the same picture in the JPG variant folder the desktop asks for
            var jpg = Path.Combine(root, relative.Replace("/IMAGEVR/", "/IMAGEVR/JPG/"));
            Directory.CreateDirectory(Path.GetDirectoryName(jpg)!);
            File.WriteAllBytes(jpg, bytes);
        }
    }

    /// <summary>A calm landscape: a sky gradient, a low sun and two rolling hills in the tour's colours.</summary>
    static (byte[] px, int w, int h) Paint(int w, int h, Tour t)
    {
        var px = new byte[w * h * 3];
        var (sr, sg, sb) = t.Sky;
        var (lr, lg, lb) = t.Land;
        // The Id picks one of three sun positions: Id 31 leaves remainder 1, so the sun stands at
        // 0.47 of the width.
        double sunX = w * (0.25 + (t.Id % 3) * 0.22), sunY = h * 0.42, sunR = Math.Min(w, h) * 0.12;
        for (int y = 0; y < h; y++)
        {
            double v = (double)y / h;
            for (int x = 0; x < w; x++)
            {
                double u = (double)x / w;
                // Rows count downwards, so a larger value is lower in the picture. The far ridge
                // stays between 0.52 and 0.64 of the height, the near one between 0.64 and 0.80.
                double far = h * (0.58 + 0.06 * Math.Sin(u * 5.1 + t.Id));
                double near = h * (0.72 + 0.08 * Math.Sin(u * 3.3 + t.Id * 0.7 + 1));
                double cr, cg, cb;
                // The near hill must be tested first: its pixels lie below the far ridge as well
                // and would otherwise take the far hill's colour. That colour mixes in 45% sky to
                // look hazy.
                if (y > near) { double k = 0.85 - 0.25 * v; (cr, cg, cb) = (lr * k, lg * k, lb * k); }
                else if (y > far) { (cr, cg, cb) = (lr * 0.55 + sr * 0.45, lg * 0.55 + sg * 0.45, lb * 0.55 + sb * 0.45); }
                else
                {
                    // The sky brightens towards the horizon, from a factor of 0.73 in the top row.
                    double k = 1.08 - 0.35 * (1 - v);
                    (cr, cg, cb) = (sr * k, sg * k, sb * k);
                    double d = Math.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                    // Outside the disc the glow falls from 1 at the sun's edge to 0 at 2.2 radii,
                    // so it ends without a visible ring.
                    if (d < sunR) (cr, cg, cb) = (250, 244, 226);
                    else if (d < sunR * 2.2) { double g = 1 - (d - sunR) / (sunR * 1.2); cr += 30 * g; cg += 24 * g; cb += 10 * g; }
                }
                int o = 3 * (y * w + x);
                // Clamping comes before the cast because the glow adds to the sky colour and a
                // byte ends at 255.
                px[o] = (byte)Math.Clamp(cr, 0, 255); px[o + 1] = (byte)Math.Clamp(cg, 0, 255); px[o + 2] = (byte)Math.Clamp(cb, 0, 255);
            }
        }
        return (px, w, h);
    }

    static byte[] Png((byte[] px, int w, int h) p)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(p.px, p.w, p.h, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The size is taken from w and h, not from the tuple, so callers must repeat the size they
    /// painted.
    /// </summary>
    static byte[] Jpeg((byte[] px, int w, int h) p, int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(p.px, w, h, ColorComponents.RedGreenBlue, ms, 88);
        return ms.ToArray();
    }
}
