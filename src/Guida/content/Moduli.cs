/*
 * Plain data holders whose public fields are what JsonTypeModel collects for a record. A field's
 * name is its JSON key, so renaming or reordering one changes the file format, and a property in
 * its place would not be picked up. The initial values are what a freshly created module holds
 * before any key is read.
 */
namespace Guida;

// The module records: one per station file, chosen by the station's experience type.
// Field order is the order in which the files carry their keys.

public class moduloVR
{
    public string FileAudio = "";
    public string FileSrt = "";
    public string Titolo = "";
    public string Sottotitolo = "";
    public string TitoloEng = "";
    public string SottotitoloEng = "";
    public string FileSequenzaImmagini = "";
    public int indice = 0;
    public string PlanarText = "";
}

/// <summary>
/// Carries the same fields in the same order as moduloVR, but stays a type of its own.
/// </summary>
public class moduloGalleria
{
    public string FileAudio = "";
    public string FileSrt = "";
    public string Titolo = "";
    public string Sottotitolo = "";
    public string TitoloEng = "";
    public string SottotitoloEng = "";
    public string FileSequenzaImmagini = "";
    public int indice = 0;
    public string PlanarText = "";
}

/// <summary>
/// Unlike moduloVR, it has no image sequence and no indice.
/// </summary>
public class moduloAudioguida
{
    public string FileAudio = "";
    public string FileSrt = "";
    public string Titolo = "";
    public string Sottotitolo = "";
    public string TitoloEng = "";
    public string SottotitoloEng = "";
    public string PlanarText = "";
}

public class moduloAR
{
    public string FileAudio = "";
    public string FileSrt = "";
    public string Titolo = "";
    public string Sottotitolo = "";
    public string TitoloEng = "";
    public string SottotitoloEng = "";
    public string PlanarText = "";
    public string ImageTarget = "";
    /// <summary>
    /// Starts at 1, not 0, so a module that sets no width still has a nonzero one.
    /// </summary>
    public float targetWidth = 1;
    public string BundleFileName = "";
    public string AssetName = "";
    public bool showTarget = true;
}

public class moduloFoto360
{
    public string Titolo = "";
    public string Sottotitolo = "";
    public string TitoloEng = "";
    public string SottotitoloEng = "";
    public string nomeFoto = "";
}

public class moduloVideo
{
    /// <summary>
    /// The titles come before the audio and subtitle files here, unlike in moduloVR.
    /// </summary>
    public string Titolo = "";
    public string Sottotitolo = "";
    public string TitoloEng = "";
    public string SottotitoloEng = "";
    public string FileAudio = "";
    public string FileSrt = "";
    public string FileVideo = "";
    public string FileVideoEng = "";
    public int videoW = 0;
    public int videoH = 0;
    public string PlanarText = "";
    /// <summary>
    /// An int rather than a bool, so the codec treats it as an Integer; it starts at 1.
    /// </summary>
    public int autoBackOnFinish = 1;
}

/// <summary>The module of a station without an experience of its own.</summary>
public class moduloVuoto
{
    public int indice = 0;
}
