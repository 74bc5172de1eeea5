using System.Globalization;
using System.Text;
using Guida.Engine;

namespace Guida;

// The GPS lists of the current tour, its marker file and the resume file.
public partial class GlobalVar
{
    /// <summary>Rebuilds the six GPS lists from the current tour's GPS stations, in station order.</summary>
    public void searchForGpsposition()
    {
        var stations = contenuto?.stazioni;
        if (contenuto == null || stations == null) return;
        var pos = new List<string>(); var titles = new List<string>(); var subtitles = new List<string>();
        var jsons = new List<string>(); var indices = new List<int>(); var types = new List<stazione.tipoEsperienza>();
        for (int i = 0; i < stations.Length; i++)
        {
            var s = stations[i];
            if (s == null || s.tipologiaPosizione != stazione.tipoPos.GPS) continue;
            var (titolo, sottotitolo) = TitleOf(contenuto.nome, s);
            pos.Add(s.posizioneGPS ?? ""); titles.Add(titolo); subtitles.Add(sottotitolo);
            jsons.Add(s.JsonConfigModulo ?? ""); indices.Add(i); types.Add(s.tipologiaEsperienza);
        }
        posGPS = pos.ToArray(); nomiGPS = titles.ToArray(); indiciGPS = subtitles.ToArray();
        jsonGPS = jsons.ToArray(); statIndexGPS = indices.ToArray(); tipiGPS = types.ToArray();
    }

    (string, string) TitleOf(string nome, stazione s)
    {
        var json = s.JsonConfigModulo ?? "";
        (string?, string?) t = s.tipologiaEsperienza switch
        {
            stazione.tipoEsperienza.GALLERIA => LeggiModuloGalleria(nome, json) is { } m ? (m.Titolo, m.Sottotitolo) : default,
            stazione.tipoEsperienza.FOTO360 => LeggiModuloFoto360(nome, json) is { } m ? (m.Titolo, m.Sottotitolo) : default,
            stazione.tipoEsperienza.AUDIOGUIDA => LeggiModuloAudioguida(nome, json) is { } m ? (m.Titolo, m.Sottotitolo) : default,
            stazione.tipoEsperienza.AR => LeggiModuloAR(nome, json) is { } m ? (m.Titolo, m.Sottotitolo) : default,
            stazione.tipoEsperienza.VR => LeggiModuloVR(nome, json) is { } m ? (m.Titolo, m.Sottotitolo) : default,
            stazione.tipoEsperienza.VIDEO => LeggiModuloVideo(nome, json) is { } m ? (m.Titolo, m.Sottotitolo) : default,
            stazione.tipoEsperienza.NONE => LeggiModuloVuoto(nome, json) is { } ? ("", "") : default,
            _ => default,
        };
        return (t.Item1 ?? "", t.Item2 ?? "");
    }

    /// <summary>All GPS entries not yet visited.</summary>
    public void CreateMarkerOpened() => markerOpened = new int[posGPS?.Length ?? 0];

    /// <summary>Sets entry <paramref name="index"/> to <paramref name="booleano"/> (unless it is -1) and
    /// rewrites the current tour's marker file.</summary>
    public bool WriteMarkers(int booleano, int index)
    {
        if (Refuses(out var root)) return false;
        if (markerOpened == null)
        {
            Log.Error("markerOpened non inizializzata!");
            return false;
        }
        var path = MarkerPath(root);
        if (path == null) return false;
        if (booleano != -1)
        {
            if (index < 0 || index >= markerOpened.Length)
            {
                Log.Error($"Marker index {index} outside 0..{markerOpened.Length - 1}");
                return false;
            }
            markerOpened[index] = booleano;
        }
        var text = string.Join("\n", markerOpened.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        Log.Info("JSON SCRITTURA \n" + text);
        return SafeFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Reads the current tour's marker file into a new <see cref="markerOpened"/>: each "0" or "1"
    /// fills the next entry, anything else is skipped.</summary>
    public bool readMarkers()
    {
        if (Refuses(out var root)) return false;
        var path = MarkerPath(root);
        if (path == null) return false;
        if (!File.Exists(path))
        {
            Log.Error("Marker file non trovato!");
            return false;
        }
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return false;
        markerOpened = new int[posGPS?.Length ?? 0];
        int next = 0;
        foreach (var b in bytes)
        {
            if (b != '0' && b != '1') continue;
            if (next >= markerOpened.Length)
            {
                Log.Error("Marker dimensione errata!");
                return false;
            }
            markerOpened[next++] = b - '0';
        }
        return true;
    }

    /// <summary>Marks every GPS entry visited and rewrites the marker file.</summary>
    public void OnClickDeleteMarkerColor()
    {
        if (markerOpened != null) Array.Fill(markerOpened, 1);
        WriteMarkers(-1, -1);
    }

    string? MarkerPath(string root)
    {
        if (contenuto == null)
        {
            Log.Error("contenuto==null");
            return null;
        }
        if (!StoreNames.IsPlain("Marker_" + contenuto.nome + ".ini", "tour name")) return null;
        return root + "/Marker_" + contenuto.nome + ".ini";
    }

    const string ResumeFile = "riprendi.ini";

    /// <summary>Replaces "riprendi.ini" with the index of the tour to resume.</summary>
    public bool scriviRiprendi(int contenuto)
    {
        if (Refuses(out var root)) return false;
        return SafeFile.WriteAllBytes(root + "/" + ResumeFile, Encoding.ASCII.GetBytes(contenuto.ToString(CultureInfo.InvariantCulture)));
    }

    public bool cancellaRiprendi()
    {
        if (Refuses(out var root)) return false;
        return StoreNames.Delete(root + "/" + ResumeFile);
    }

    /// <summary><see cref="riprendiEsplora"/> becomes true when "riprendi.ini" holds exactly a tour index.</summary>
    public void leggiRiprendi()
    {
        riprendiEsplora = false;
        if (Refuses(out var root)) return;
        var path = root + "/" + ResumeFile;
        if (!File.Exists(path)) return;
        var bytes = StoreNames.ReadBytes(path);
        if (bytes == null) return;
        var text = Encoding.UTF8.GetString(bytes);
        // A negative number is no tour index: it would only send the home page out of bounds.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index) && index >= 0)
        {
            riprendiIndiceContenuto = index;
            riprendiEsplora = true;
        }
        else Log.Warning($"{ResumeFile} does not hold a tour index: {StoreNames.Show(text.Length > 40 ? text[..40] : text)}");
    }
}
