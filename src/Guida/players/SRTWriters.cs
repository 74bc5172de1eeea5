using System.Globalization;
using System.Text;
using Guida.Engine;

namespace Guida;

/// <summary>A block of the subtitle editor's timeline: its length in seconds and its text
/// (empty for a pause).</summary>
public readonly record struct BloccoTimeline(double Lunghezza, string Testo);

/// <summary>A row of the audio subtitle editor: start and end as the editor shows them, and the text.</summary>
public readonly record struct RigaSottotitolo(string Inizio, string Fine, string Testo);

/// <summary>An entry of the image timeline editor: picture file name, start as shown, start in
/// seconds (the sort key) and its type ("2D", "3D" or "360").</summary>
public readonly record struct VoceSequenza(string Nome, string Inizio, double InizioSecondi, string Tipo);

/// <summary>
/// The three writers of timed text files the authoring tools use. Each writes the layout the
/// players' parser reads: an empty line before every index line, the time line right after it.
/// </summary>
public static class SRTWriters
{
    /// <summary>Subtitle editor output: CR LF line ends, HH:MM:SS,mmm times derived from the
    /// blocks' lengths; each block starts 1 ms after the previous one ends.</summary>
    public static string generaSRTstring(IReadOnlyList<BloccoTimeline> blocchi)
    {
        var sb = new StringBuilder("\r\n");
        double sum = 0;
        for (int i = 0; i < blocchi.Count; i++)
        {
            var b = blocchi[i];
            sb.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append("\r\n")
              .Append(FormatMillis(sum + 0.001)).Append(" --> ").Append(FormatMillis(sum + b.Lunghezza)).Append("\r\n")
              .Append(BlockText(b.Testo, "\r\n")).Append("\r\n\r\n");
            sum += b.Lunghezza;
        }
        return sb.ToString();
    }

    /// <summary>HH:MM:SS,mmm, rounded to the millisecond with the carry going up into minutes
    /// and hours, so seconds and minutes always stay below 60.</summary>
    public static string FormatMillis(double seconds)
    {
        long ms = (long)Math.Round(Math.Max(0, seconds) * 1000.0, MidpointRounding.AwayFromZero);
        long h = ms / 3_600_000, m = ms / 60_000 % 60, s = ms / 1000 % 60, f = ms % 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00},{f:000}");
    }

    /// <summary>Audio subtitle editor output: LF line ends, the rows' time texts as shown.</summary>
    public static string TestoSottotitoliAudio(IReadOnlyList<RigaSottotitolo> righe)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < righe.Count; i++)
        {
            var r = righe[i];
            sb.Append('\n').Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append('\n')
              .Append(r.Inizio).Append(" --> ").Append(r.Fine).Append('\n')
              .Append(BlockText(r.Testo, "\n")).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Image timeline editor output: entries sorted by start (among equal starts the one
    /// added later first); each ends where the next starts. The last entry ends at
    /// <paramref name="fineUltima"/> — the narration's end — or, when none is known, with the
    /// open-end word the parser reads as "until the clock stops". A "3D" type is written "360",
    /// the type the players read as a panorama.</summary>
    public static string TestoSequenzaImmagini(IReadOnlyList<VoceSequenza> voci, string? fineUltima)
    {
        var ordered = voci.Select((v, i) => (v, i)).OrderBy(p => p.v.InizioSecondi).ThenByDescending(p => p.i)
            .Select(p => p.v).ToList();
        var sb = new StringBuilder();
        for (int k = 0; k < ordered.Count; k++)
        {
            var v = ordered[k];
            string end = k + 1 < ordered.Count ? ordered[k + 1].Inizio : (string.IsNullOrWhiteSpace(fineUltima) ? SRTParser.OpenEndWord : fineUltima);
            string tipo = v.Tipo == "3D" ? "360" : v.Tipo;
            sb.Append('\n').Append((k + 1).ToString(CultureInfo.InvariantCulture)).Append('\n')
              .Append(v.Inizio).Append(" --> ").Append(end).Append('\n')
              .Append(v.Nome).Append('|').Append(tipo).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes the audio subtitle editor's file "SRT/" + name + ".txt" under the project's
    /// tour-files folder, whole. False (and a log line) for a name that would leave the folder.</summary>
    public static bool ScriviFileSottotitoliAudio(string contenutiFilesPath, string nome, IReadOnlyList<RigaSottotitolo> righe)
        => WriteInSrtFolder(contenutiFilesPath, nome + ".txt", TestoSottotitoliAudio(righe));

    /// <summary>Writes the image timeline "SRT/" + name + "_image.txt", whole.</summary>
    public static bool ScriviFileSequenzaImmagini(string contenutiFilesPath, string nome, IReadOnlyList<VoceSequenza> voci, string? fineUltima)
        => WriteInSrtFolder(contenutiFilesPath, nome + "_image.txt", TestoSequenzaImmagini(voci, fineUltima));

    static bool WriteInSrtFolder(string contenutiFilesPath, string fileName, string content)
    {
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.StartsWith("..", StringComparison.Ordinal))
        {
            Log.Error("Invalid subtitle file name: " + fileName);
            return false;
        }
        var folder = Path.Combine(contenutiFilesPath, "SRT");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot create folder " + folder + ": " + e.Message);
            return false;
        }
        return SafeFile.WriteAllText(Path.Combine(folder, fileName), content);
    }

    /// <summary>A block's text with its lines joined by the file's line end. Blank lines inside a
    /// text would end the block early when read back, so they are left out.</summary>
    static string BlockText(string? text, string lineEnd)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None).Where(l => !string.IsNullOrWhiteSpace(l));
        return string.Join(lineEnd, lines);
    }
}
