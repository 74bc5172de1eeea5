using Guida.Engine;

namespace Guida;

/// <summary>The home page's background cover: refreshed from the server once per run, then shown
/// with its title and subtitle.</summary>
public class CaricaCopertina : Component
{
    public Image? Immagine;
    public Text? Titolo, Sottotitolo;

    public override void Start()
    {
        var g = Singleton<GlobalVar>.Instance;
        if (g.homepageVersion == -1)
        {
            g.contenutiPath = Application.persistentDataPath + "/Contenuti.ini";
            g.UpdateCopertina();
        }
        if (Immagine != null) Immagine.sprite = g.homePageSprite;
        if (Titolo != null) Titolo.text = g.titoloHomePage;
        if (Sottotitolo != null) Sottotitolo.text = g.sottotitoloHomepage;
    }
}

/// <summary>The tour screens' background: the cover picture of the current tour.</summary>
public class GestisciImmagineSfondoContenuto : Component
{
    public Image? immagine;

    public override void Start()
    {
        var g = Singleton<GlobalVar>.Instance;
        g.contenutiPath = Application.persistentDataPath + "/Contenuti.ini";
        var ids = g.Tours?.ContenutiIconeID;
        int i = g.currentTourIndex;
        if (ids == null || i < 0 || i >= ids.Length) return;
        Log.Info("indexCopertina: " + ids[i]);
        if (immagine != null) immagine.sprite = g.LoadBanner(ids[i]);
    }
}

/// <summary>Prepares the current tour's GPS stations when its screen opens.</summary>
public class GestoreBanner : Component
{
    public override void Awake() => Singleton<GlobalVar>.Instance.searchForGpsposition();
}

/// <summary>
/// The home overlay: opaque white when the page opens, turned transparent once the intro video has
/// played 4 seconds (checked every 2 seconds), and faded in or out by the layout's events.
/// </summary>
public class AnimaHomePage : Component
{
    public Image? HomeImage;
    /// <summary>The overlay's own colour (its material).</summary>
    public Image? mat;
    /// <summary>The intro video's playback time in seconds, when the page has one.</summary>
    public Func<double>? playerVideo;

    public override void Start()
    {
        if (mat != null) mat.color = Color.white;
        InvokeRepeating(Controlla, 2, 2);
    }

    void Controlla()
    {
        if (playerVideo == null || playerVideo() <= 4) return;
        var clear = Color.white.WithAlpha(0);
        if ((mat != null && mat.color != clear) || (HomeImage != null && HomeImage.color != clear))
        {
            Log.Info("Spegni home");
            if (mat != null) mat.color = clear;
            if (HomeImage != null) HomeImage.color = clear;
        }
    }

    public void Entra(float durata) => Dissolvi(Color.white, durata);
    public void Esci(float durata) => Dissolvi(Color.white.WithAlpha(0), durata);

    void Dissolvi(Color verso, float durata)
    {
        StopAllCoroutines();
        CancelInvoke();
        StartCoroutine(Fade(verso, durata));
    }

    System.Collections.IEnumerator Fade(Color verso, float durata)
    {
        var da = mat?.color ?? Color.white;
        float t = 0;
        while (t < 1)
        {
            t = durata <= 0 ? 1 : Math.Min(1, t + Time.deltaTime * Time.timeScale / durata);
            var c = Color.Lerp(da, verso, t);
            if (mat != null) mat.color = c;
            if (HomeImage != null) HomeImage.color = c;
            if (t < 1) yield return null;
        }
        InvokeRepeating(Controlla, 2, 2);
    }
}
