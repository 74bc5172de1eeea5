namespace Guida;

/// <summary>A tour's configuration: its stations, menu buttons, panorama offsets and AR targets.
/// Stored as "ContenutiConfig/" + the last component of the tour's catalog path.</summary>
public class ContenutoConfig
{
    public bool EsploraEnabled = true;
    public string linkExtraIta = "";
    public string linkExtraEng = "";
    public string nome = "";
    public string nomeEng = "";
    public int versione = 0;
    public bool contieneVR = false;
    public bool contieneAR = false;
    public bool contieneAUDIOGUIDA = false;
    public bool contieneGALLERIA = false;
    public string breveDescrizione = "";
    public string breveDescrizioneEng = "";
    public stazione[] stazioni = [];
    public string filesToDownload = "";
    public string dimensioneFiles = "";
    public string[] pulsantiQRCODE = [];
    public string[] pulsantiQRCODEEng = [];
    public float[] imageOffset = [];
    public targetAR[] Targets = [];
}

/// <summary>One station of a tour; its position in <see cref="ContenutoConfig.stazioni"/> is its index.</summary>
public class stazione
{
    public enum tipoPos { GPS = 0, QRCODE = 1 }
    public enum tipoEsperienza { AR = 0, VR = 1, AUDIOGUIDA = 2, NONE = 3, GALLERIA = 4, FOTO360 = 5, VIDEO = 6 }

    public tipoPos tipologiaPosizione = tipoPos.GPS;
    public tipoEsperienza tipologiaEsperienza = tipoEsperienza.AR;
    public string posizioneGPS = "";
    public int QRcode = 0;
    public string JsonConfigModulo = "";
    public string nomePulsante = "";
}

/// <summary>One AR image target of a tour.</summary>
public class targetAR
{
    public string FileJsonModulo = "";
    public string FileTarget = "";
    public float ImageWidth = 0;
    public float ImageHeight = 0;
    public int indiceStazione = -1;
}
