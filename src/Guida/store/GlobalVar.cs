using Guida.Engine;

namespace Guida;

/// <summary>
/// The app's central object, one for the whole run (reach it with <c>Singleton&lt;GlobalVar&gt;.Instance</c>):
/// the content root and its files, the known-tours list, the current tour, station and module, the GPS
/// lists and the session flags. Its operations report failure by return value and a log line.
/// </summary>
public partial class GlobalVar : Component
{
    /// <summary>The device's image variant: decides the texture loader and the download folder of pictures.</summary>
    public enum tipoImg { DDS = 0, PVR2 = 1, PVR4 = 2, JPG = 3 }

    /// <summary>Full path of the known-tours list; its folder is the content root.</summary>
    public string contenutiPath = "";
    public string urlBaseContenuti = "";

    public bool Connected = false;
    public MyTours Tours = new();
    public bool isUpdatingStore = false;
    public bool showDebugTours = true;
    public Dictionary<string, string> markersContenuti = new();
    public string MarkerSelezionato = "";
    public List<int>? needUpdateList;

    public ContenutoConfig? contenuto;
    public int currentTourIndex = -1;
    public int currentStazioneIndex = -1;
    public stazione? currentStazione;
    public moduloVR? currentVRmod;
    public moduloGalleria? currentGalleriaMod;
    public moduloAudioguida? currentAudioGuidaMod;
    public moduloAR? currentARMod;
    public moduloFoto360? currentFoto360Mod;
    public moduloVideo? currentVideoMod;
    public List<targetAR> targetsCorrenti = new();
    public string activeButton = "";
    public bool comeFromDigit = false;
    public bool comeFromMyList = false;
    public bool currentTourWIP = false;

    public string[]? posGPS, nomiGPS, indiciGPS, jsonGPS;
    public int[]? statIndexGPS;
    public stazione.tipoEsperienza[]? tipiGPS;
    public int[]? markerOpened;
    public bool sent = false;

    public string HomePos = "";
    public float HomePosLat = 0;
    public float HomePosLon = 999;
    public bool locationServiceDisabledByUser = false;
    public bool isLoggedIn = false;
    public bool isLogging = false;
    public bool isGmailSignedIn = false;
    public bool isDeveloper = false;
    public string Email = "";
    public string Password = "";
    public string Tipo = "";
    public account? currentAccount;
    public Sprite? profiloImg;
    public tipoImg currentTexture = tipoImg.DDS;
    public int homepageVersion = -1;
    public string titoloHomePage = "";
    public string sottotitoloHomepage = "";
    public Sprite? homePageSprite;
    public EditorSetting? mEditSetting;
    public bool riprendiEsplora = false;
    public int riprendiIndiceContenuto = -1;

    public override void Awake() => urlBaseContenuti = ContentBaseUrl(Deployment);

    /// <summary>Whether the content server answered at start-up.</summary>
    public bool checkInternetConnection() => Connected;

    /// <summary>Removes every direct child of <paramref name="padre"/> that has children of its own
    /// (generated list items), and <paramref name="padre"/> itself when asked.</summary>
    public static void distruggiFigli(Node padre, bool distruggiPadre)
    {
        foreach (var figlio in padre.children)
            if (figlio.childCount > 0) figlio.Destroy();
        if (distruggiPadre) padre.Destroy();
    }

    // ---- content root ----

    const string PathNotSet = "contenutiPath non inizializzata!";

    /// <summary>The folder part of <see cref="contenutiPath"/>, or null while it is empty.</summary>
    public string? ContentRoot
    {
        get
        {
            if (string.IsNullOrEmpty(contenutiPath)) return null;
            int cut = contenutiPath.LastIndexOf('/');
            return cut < 0 ? "." : cut == 0 ? "/" : contenutiPath[..cut];
        }
    }

    /// <summary>True (with the error line) when the operation must refuse for want of a content root.</summary>
    bool Refuses(out string root)
    {
        root = ContentRoot ?? "";
        if (root.Length > 0) return false;
        Log.Error(PathNotSet);
        return true;
    }
}
