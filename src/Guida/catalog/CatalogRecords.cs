using System.Globalization;
using Guida.Engine;

namespace Guida;

/// <summary>One catalog record as the server sends it, fields numbered from 0.</summary>
public sealed record CatalogRecord(int Id, string[] Fields)
{
    public string Field(int i) => i < Fields.Length ? Fields[i] : "";
}

/// <summary>
/// The grammar of the catalog answer: records each followed by ";" (what follows the last ";" is
/// ignored), fields separated by "|". A record that cannot describe a tour — fewer than 15 fields, an
/// id that is not a whole number, a position that is not "lat,lon" — is left out with an error line
/// naming it, and the rest of the catalog loads.
/// </summary>
public static class CatalogRecords
{
    public const string ReaderError = "Reader authantication error";
    public const string QueryError = "Error_QuaryError";
    public const int FieldCount = 15;

    /// <summary>True for the two answers that are errors rather than a catalog.</summary>
    public static bool IsErrorAnswer(string answer) => answer is ReaderError or QueryError;

    public static List<CatalogRecord> Parse(string answer)
    {
        var result = new List<CatalogRecord>();
        var pieces = (answer ?? "").Split(';');
        for (int r = 0; r < pieces.Length - 1; r++)
        {
            var text = pieces[r].TrimStart('\r', '\n', ' ', '\t');
            var fields = text.Split('|');
            if (fields.Length < FieldCount)
            {
                Log.Error($"Catalog record {r + 1} skipped: {fields.Length} fields instead of {FieldCount} ({StoreNames.Show(Shorten(text))})");
                continue;
            }
            if (!int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0)
            {
                Log.Error($"Catalog record {r + 1} skipped: the id {StoreNames.Show(fields[0])} is not a whole number (tour {StoreNames.Show(fields[1])})");
                continue;
            }
            if (!contenutoStore.TryParsePosizione(fields[9], out _, out _))
            {
                Log.Error($"Catalog record {r + 1} skipped: the position {StoreNames.Show(fields[9])} of tour {StoreNames.Show(fields[1])} is not \"lat,lon\"");
                continue;
            }
            result.Add(new CatalogRecord(id, fields));
        }
        return result;
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>The catalog in memory for the given records.</summary>
    public static contenutoStore ToStore(IReadOnlyList<CatalogRecord> records)
    {
        var s = new contenutoStore(records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            s.id[i] = r.Id.ToString(CultureInfo.InvariantCulture);
            s.IconaID[i] = r.Id;
            s.Nome[i] = r.Field(1);
            s.Luogo[i] = r.Field(2);
            s.campo3[i] = r.Field(3);
            s.descrizione[i] = r.Field(4);
            s.isVR[i] = r.Field(5) == "1";
            s.isAR[i] = r.Field(6) == "1";
            s.isGALLERIA[i] = r.Field(7) == "1";
            s.isAUDIOGUIDA[i] = r.Field(8) == "1";
            s.posGPS[i] = r.Field(9);
            s.NomeEng[i] = r.Field(10);
            s.descrizioneEng[i] = r.Field(11);
            s.LuogoEng[i] = r.Field(12);
            s.isWIP[i] = r.Field(13) == "WIP";
            s.percorso[i] = r.Field(14);
            s.campo15[i] = r.Field(15);
        }
        return s;
    }
}
