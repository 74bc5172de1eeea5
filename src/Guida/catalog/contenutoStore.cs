using System.Globalization;
using Guida.Engine;

namespace Guida;

/// <summary>The catalog in memory: parallel arrays, entry i describes catalog record i.</summary>
public class contenutoStore
{
    /// <summary>Radius of the sphere the distances are measured on, in metres.</summary>
    public const double RaggioTerra = 6_371_009;

    public bool[] isWIP = [];
    public string[] Nome = [];
    public string[] NomeEng = [];
    public string[] Luogo = [];
    public string[] LuogoEng = [];
    /// <summary>Loaded icons; the saved copy holds only placeholders.</summary>
    [ImageHandles] public Sprite?[] Icona = [];
    public int[] IconaID = [];
    public string[] id = [];
    public string[] descrizione = [];
    public string[] descrizioneEng = [];
    public bool[] isAR = [];
    public bool[] isVR = [];
    public bool[] isAUDIOGUIDA = [];
    public bool[] isGALLERIA = [];
    public bool[] isFOTO360 = [];
    public string[] percorso = [];
    public string[] posGPS = [];
    public double[] distanza = [];
    public int[] indiceDistanza = [];
    public int[] dimensioniDownload = [];
    public int indiceVicino = -1;
    /// <summary>Field 3 of each record: kept with the rest, not used.</summary>
    public string[] campo3 = [];
    /// <summary>Field 15 of each record: kept with the rest, not used.</summary>
    public string[] campo15 = [];

    public contenutoStore() { }

    public contenutoStore(int n)
    {
        isWIP = new bool[n];
        Nome = Filled(n); NomeEng = Filled(n); Luogo = Filled(n); LuogoEng = Filled(n);
        Icona = new Sprite?[n];
        IconaID = new int[n];
        id = Filled(n); descrizione = Filled(n); descrizioneEng = Filled(n);
        isAR = new bool[n]; isVR = new bool[n]; isAUDIOGUIDA = new bool[n]; isGALLERIA = new bool[n]; isFOTO360 = new bool[n];
        percorso = Filled(n); posGPS = Filled(n);
        distanza = new double[n];
        indiceDistanza = new int[n];
        dimensioniDownload = new int[n];
        campo3 = Filled(n); campo15 = Filled(n);
    }

    static string[] Filled(int n)
    {
        var a = new string[n];
        Array.Fill(a, "");
        return a;
    }

    public int Count => Nome.Length;

    /// <summary>Reads a position text "lat,lon" ("." decimals); false when it is not one.</summary>
    public static bool TryParsePosizione(string? text, out double lat, out double lon)
    {
        lat = lon = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(',');
        if (parts.Length != 2) return false;
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        return double.TryParse(parts[0], style, CultureInfo.InvariantCulture, out lat)
            && double.TryParse(parts[1], style, CultureInfo.InvariantCulture, out lon)
            && Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180;
    }

    /// <summary>Great-circle distance in metres between two points in decimal degrees.</summary>
    public static double DistanzaMetri(double lat1, double lon1, double lat2, double lon2)
    {
        const double rad = Math.PI / 180;
        double dLat = (lat2 - lat1) * rad, dLon = (lon2 - lon1) * rad;
        double a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
                 + Math.Cos(lat1 * rad) * Math.Cos(lat2 * rad) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        double angle = 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(Math.Max(0, 1 - a)));
        return angle * RaggioTerra;
    }

    /// <summary>Fills <see cref="distanza"/>, <see cref="indiceVicino"/> and <see cref="indiceDistanza"/>
    /// from the device position. An entry whose position cannot be read gets an infinite distance and
    /// sorts last; equal distances keep catalog order.</summary>
    public void calcolaDistanze(double lat, double lon)
    {
        int n = Count;
        if (distanza.Length != n) distanza = new double[n];
        if (indiceDistanza.Length != n) indiceDistanza = new int[n];
        indiceVicino = -1;
        for (int i = 0; i < n; i++)
        {
            var pos = i < posGPS.Length ? posGPS[i] : "";
            distanza[i] = TryParsePosizione(pos, out var la, out var lo) ? DistanzaMetri(lat, lon, la, lo) : double.PositiveInfinity;
            if (!double.IsFinite(distanza[i])) Log.Warning($"Tour {StoreNames.Show(Nome[i])}: position '{pos}' unreadable, listed last");
            if (double.IsFinite(distanza[i]) && (indiceVicino < 0 || distanza[i] < distanza[indiceVicino])) indiceVicino = i;
        }
        if (indiceVicino < 0 && n > 0) indiceVicino = 0;
        var order = Enumerable.Range(0, n).OrderBy(i => distanza[i]).ToArray(); // OrderBy is stable
        for (int rank = 0; rank < n; rank++) indiceDistanza[order[rank]] = rank;
    }
}
