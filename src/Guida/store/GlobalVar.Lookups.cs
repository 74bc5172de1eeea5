/*
 * Finds stations and AR targets of the current tour by QR code or module file name. Station
 * searches share one scan that returns an index into contenuto.stazioni, or -1, and the object
 * finders turn that index into the station.
 */
using Guida.Engine;

namespace Guida;

// Lookups in the current tour; the first match in tour order wins.
public partial class GlobalVar
{
    stazione[]? CurrentStations()
    {
        if (contenuto == null) { Log.Error("contenuto==null"); return null; }
        if (contenuto.stazioni == null) { Log.Error("contenuto.stazioni==null"); return null; }
        return contenuto.stazioni;
    }

    /// <summary>
    /// Null stations are skipped, so match never receives one. Both a missing tour and no match
    /// give -1; only the log tells them apart.
    /// </summary>
    int IndexWhere(Func<stazione, bool> match)
    {
        var stations = CurrentStations();
        if (stations == null) return -1;
        for (int i = 0; i < stations.Length; i++)
            if (stations[i] != null && match(stations[i])) return i;
        Log.Error("Stazione not found!");
        return -1;
    }

    public stazione? findStazioneByQRcode(int qrCodeNumber)
    {
        int i = findIndexByQRcode(qrCodeNumber);
        // An index of 0 or more proves that contenuto and its stations were not null.
        return i < 0 ? null : contenuto!.stazioni[i];
    }

    public int findIndexByQRcode(int qrCodeNumber) => IndexWhere(s => s.QRcode == qrCodeNumber);

    public stazione? findStazioneByNomeJson(string fileJason)
    {
        int i = findIndexByNomeJson(fileJason);
        return i < 0 ? null : contenuto!.stazioni[i];
    }

    /// <summary>
    /// The comparison is ordinal, so "A.json" does not match "a.json".
    /// </summary>
    public int findIndexByNomeJson(string fileJason) => IndexWhere(s => string.Equals(s.JsonConfigModulo, fileJason, StringComparison.Ordinal));

    public targetAR? findFirstTargetByJSon(string fileJason)
    {
        if (contenuto == null) { Log.Error("contenuto==null"); return null; }
        if (contenuto.stazioni == null) { Log.Error("contenuto.stazioni==null"); return null; }
        // A null Targets list is searched as an empty one.
        foreach (var t in contenuto.Targets ?? [])
            if (t != null && string.Equals(t.FileJsonModulo, fileJason, StringComparison.Ordinal)) return t;
        Log.Error("Targets not found!");
        return null;
    }
}
