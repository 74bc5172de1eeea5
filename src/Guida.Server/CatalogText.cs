using System.Text;

namespace Guida.Server;

/// <summary>The catalog answer: one record per tour, fields joined by "|", each record followed by ";".</summary>
public static class CatalogText
{
    /// <summary>Written in a tour's path, stands for the server's base URL (so the catalog works on any port).</summary>
    public const string BaseUrlToken = "{BaseUrl}";

    public static string Format(IEnumerable<TourRecord> tours, string baseUrl)
    {
        var sb = new StringBuilder();
        foreach (var t in tours)
        {
            string[] fields =
            [
                t.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                t.Nome, t.Luogo, "", t.descrizione,
                Flag(t.isVR), Flag(t.isAR), Flag(t.isGALLERIA), Flag(t.isAUDIOGUIDA),
                t.posGPS, t.NomeEng, t.descrizioneEng, t.LuogoEng,
                t.wip ? "WIP" : t.scena,
                t.percorso.Replace(BaseUrlToken, baseUrl, StringComparison.Ordinal),
            ];
            for (int i = 0; i < fields.Length; i++)
            {
                if (i > 0) sb.Append('|');
                sb.Append(Clean(fields[i]));
            }
            sb.Append(';');
        }
        return sb.ToString();
    }

    static string Flag(bool b) => b ? "1" : "0";

    /// <summary>The separators cannot appear inside a field: imports refuse them, and a value
    /// that reached the database some other way is cleaned here rather than breaking the answer.</summary>
    static string Clean(string s) =>
        s.AsSpan().IndexOfAny("|;\r\n") < 0 ? s : new string(s.Where(c => c is not ('|' or ';' or '\r' or '\n')).ToArray());

    /// <summary>Why a text cannot be a catalog field, or null when it can.</summary>
    public static string? FieldProblem(string value) =>
        value.AsSpan().IndexOfAny("|;\r\n") >= 0 ? "contains one of | ; or a line break" : null;
}
