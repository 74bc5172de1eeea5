using System.Text.Json;
using Guida.ContentKit.Media;

namespace Guida.ContentKit.Description;

/// <summary>A tour as the repository describes it: the texts, the stations and the recipe of each
/// medium. The builder turns it into the tour configuration, the modules and the media files.</summary>
public sealed class TourDescription
{
    public string Nome { get; set; } = "";
    public string NomeEng { get; set; } = "";
    public int Versione { get; set; } = 1;
    public bool EsploraEnabled { get; set; } = true;
    public string LinkExtraIta { get; set; } = "";
    public string LinkExtraEng { get; set; } = "";
    public string BreveDescrizione { get; set; } = "";
    public string BreveDescrizioneEng { get; set; } = "";
    public List<Pair> Pulsanti { get; set; } = new();
    /// <summary>Curator and bibliography texts of the tour menu ("Curatore.txt", "Bibliografia.txt" and
    /// their "_ENG" partners); none when absent.</summary>
    public Pair? Curatore { get; set; }
    public Pair? Bibliografia { get; set; }
    /// <summary>The tour menu's pictures "COPERTINA/BANNER.png" and "COPERTINA/LOGO.png", painted in this colour.</summary>
    public string Copertina { get; set; } = "";
    public List<StationDescription> Stazioni { get; set; } = new();
    public List<NarrationDescription> Narrazioni { get; set; } = new();
    public List<TimelineDescription> Sequenze { get; set; } = new();
    public List<PanoramaDescription> Panorami { get; set; } = new();
    public List<PictureDescription> Immagini { get; set; } = new();
    public List<TargetDescription> Target { get; set; } = new();
    public List<BundleDescription> Bundle { get; set; } = new();
    public List<VideoDescription> Video { get; set; } = new();
}

public sealed class Pair
{
    public string Ita { get; set; } = "";
    public string Eng { get; set; } = "";
}

public sealed class StationDescription
{
    public string Modulo { get; set; } = "";
    public string Tipo { get; set; } = "AUDIOGUIDA";
    public string Posizione { get; set; } = "QRCODE";
    public int QRcode { get; set; }
    public string Gps { get; set; } = "";
    public string Pulsante { get; set; } = "NONE";
    public float ImageOffset { get; set; }
    public int Indice { get; set; }
    public string Titolo { get; set; } = "";
    public string Sottotitolo { get; set; } = "";
    public string TitoloEng { get; set; } = "";
    public string SottotitoloEng { get; set; } = "";
    /// <summary>Id of the narration: audio "ID.ogg" (spoken as ID_ITA.ogg and ID_ENG.ogg), subtitles "ID_SUB.txt".</summary>
    public string Narrazione { get; set; } = "";
    public string Sequenza { get; set; } = "";
    public string Foto { get; set; } = "";
    public string Video { get; set; } = "";
    public string Target { get; set; } = "";
    public float TargetWidth { get; set; } = 0.3f;
    public string Bundle { get; set; } = "";
    public string Asset { get; set; } = "";
}

public sealed class NarrationDescription
{
    public string Id { get; set; } = "";
    public List<string> Ita { get; set; } = new();
    public List<string> Eng { get; set; } = new();
}

/// <summary>An image timeline: which picture shows from which sentence of a narration on.</summary>
public sealed class TimelineDescription
{
    public string File { get; set; } = "";
    public string Narrazione { get; set; } = "";
    /// <summary>Also write the "_ENG" variant timed on the English narration.</summary>
    public bool English { get; set; }
    public List<TimelineEntry> Voci { get; set; } = new();
}

public sealed class TimelineEntry
{
    public string Immagine { get; set; } = "";
    public string Tipo { get; set; } = "360";
    /// <summary>Index of the sentence at whose start the picture appears.</summary>
    public int Frase { get; set; }
}

public sealed class PanoramaDescription
{
    public string File { get; set; } = "";
    public PanoramaScene Scena { get; set; } = new();
}

/// <summary>A flat picture for a gallery: an exhibit on a plain background.</summary>
public sealed class PictureDescription
{
    public string File { get; set; } = "";
    public int Seed { get; set; }
    public string Oggetto { get; set; } = "vaso"; // vaso, piatto, tela
    public string Colore { get; set; } = "#0F5C63";
    public string Etichetta { get; set; } = "";
    /// <summary>For a painting: the view at sunset rather than in the morning.</summary>
    public bool Tramonto { get; set; }
}

public sealed class TargetDescription
{
    public string File { get; set; } = "";
    public int Seed { get; set; }
    public string Etichetta { get; set; } = "";
    public string Colore { get; set; } = "#C65A3A";
    public float Larghezza { get; set; } = 0.3f;
    public float Altezza { get; set; } = 0.3f;
}

public sealed class BundleDescription
{
    public string File { get; set; } = "";
    public List<ModelObject> Oggetti { get; set; } = new();
}

public sealed class VideoDescription
{
    public string File { get; set; } = "";
    public string Titolo { get; set; } = "";
    public string Battuta { get; set; } = "";
    public string Voce { get; set; } = "it";
    public double Secondi { get; set; } = 8;
    public string Panorama { get; set; } = "";
    public int Larghezza { get; set; } = 640;
    public int Altezza { get; set; } = 360;
}

/// <summary>The catalog and the home cover, as described in the repository.</summary>
public sealed class CatalogDescription
{
    public List<CatalogEntry> Tours { get; set; } = new();
    public CoverDescription Copertina { get; set; } = new();
}

public sealed class CatalogEntry
{
    public int Id { get; set; }
    public string Nome { get; set; } = "";
    public string NomeEng { get; set; } = "";
    public string Luogo { get; set; } = "";
    public string LuogoEng { get; set; } = "";
    public string Descrizione { get; set; } = "";
    public string DescrizioneEng { get; set; } = "";
    public bool IsVR { get; set; }
    public bool IsAR { get; set; }
    public bool IsGALLERIA { get; set; }
    public bool IsAUDIOGUIDA { get; set; }
    public string PosGPS { get; set; } = "";
    public string Scena { get; set; } = "ContenutoHome";
    /// <summary>The described tour whose content the server holds; empty for tours without content.</summary>
    public string Tour { get; set; } = "";
    public bool Wip { get; set; }
    public string Colore { get; set; } = "#0F5C63";
    public int Seed { get; set; }
}

public sealed class CoverDescription
{
    public int Versione { get; set; } = 1;
    public string Titolo { get; set; } = "";
    public string Sottotitolo { get; set; } = "";
    public string Tour { get; set; } = "";
    public string Panorama { get; set; } = "";
}

public sealed class DictionaryDescription
{
    public List<DictionaryEntry> Voci { get; set; } = new();
}

public sealed class DictionaryEntry
{
    public string Id { get; set; } = "";
    public string Ita { get; set; } = "";
    public string Eng { get; set; } = "";
}

/// <summary>Reads the description files (our own format, kept readable for authors).</summary>
public static class DescriptionFiles
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Read<T>(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
                ?? throw new InvalidDataException($"{path}: empty description");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}");
        }
    }
}
