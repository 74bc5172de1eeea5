/*
 * Start reads the tour list into parallel arrays that share one index per tour, then Costruisci
 * clones a row for each installed tour. A row's button passes its tour index to
 * onClickBottoneEsperienza, which stores the index and configuration in GlobalVar before a
 * coroutine fades and loads the tour home. The configuration must be set first, since the next
 * screen takes the chosen tour from there.
 */
using System.Collections;
using System.Numerics;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The list of installed tours: one row per installed tour; a row opens its tour with a short fade
/// into the tour home.
/// </summary>
public class GestionePannelloTour : Component
{
    public Node? TourBase;
    public Node? Content;
    public Image? pannelloDissolvenza;
    public string[] TitoliTour = [], SottotitoliTour = [], sceneMainEsperienze = [];
    public Sprite?[] IconeTour = [];
    public bool[] scaricati = [];
    public List<Button> bottoni = new();
    public List<Text> Titoli = new(), Sottotitoli = new();
    public List<Image> Icone = new();
    /// <summary>Whether the panel starts hidden (a screen made of this panel alone shows it at once).</summary>
    public bool nascostoAllAvvio = true;

    public const string ScenaTour = "ContenutoHome";
    bool caricando;

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Start()
    {
        var g = G;
        if (string.IsNullOrEmpty(g.contenutiPath)) g.contenutiPath = Application.persistentDataPath + "/Contenuti.ini";
        if (g.LeggiListaContenuti())
        {
            // When the list cannot be read this block is skipped: the arrays keep what they held,
            // and empty ones give no rows.
            var t = g.Tours;
            TitoliTour = t.ContenutiName.ToArray();
            SottotitoliTour = t.ContenutiPosizione.ToArray();
            sceneMainEsperienze = t.ContenutiScena.ToArray();
            scaricati = t.ContenutiScaricato.ToArray();
            IconeTour = t.ContenutiIcone.ToArray();
        }
        if (nascostoAllAvvio) Ui.Collapse(node, false);
        Costruisci();
    }

    void Costruisci()
    {
        if (TourBase == null || Content == null) return;
        // The divisor counts all listed tours, installed or not. With anchors from 0.1 to 0.9, a
        // canvas 1800 high and eight tours, a row is 0.8 * 1800 / 9 = 160 high.
        float d = AltezzaDivisore(TitoliTour.Length);
        var area = Content.parent?.parent;
        float altezza = area == null ? 0 : (area.rect.anchorMax.Y - area.rect.anchorMin.Y) * Engine.Engine.Current.CanvasSize.Y / d;
        for (int i = 0; i < TitoliTour.Length; i++)
        {
            // Skipped tours leave gaps, so positions in bottoni and Titoli are not tour indices:
            // with only tours 0 and 2 installed, bottoni[1] opens tour 2.
            if (i >= scaricati.Length || !scaricati[i]) continue;
            var row = TourBase.Instantiate(Content, "Tour_" + i);
            row.SetActive(true);
            // The lambda needs its own copy: the loop shares one i, which would equal
            // TitoliTour.Length by the time of a click.
            int indice = i;
            var button = row.FindDeep("BottoneGo")?.GetComponent<Button>();
            var titolo = row.FindDeep("Titolo")?.GetComponent<Text>();
            var sotto = row.FindDeep("SottoTitolo")?.GetComponent<Text>();
            var icona = row.FindDeep("Icona")?.GetComponent<Image>();
            if (button != null) { button.onClick.AddListener(() => onClickBottoneEsperienza(indice)); bottoni.Add(button); }
            if (titolo != null) { titolo.text = TitoliTour[i]; Titoli.Add(titolo); }
            if (sotto != null) { sotto.text = i < SottotitoliTour.Length ? SottotitoliTour[i] : ""; Sottotitoli.Add(sotto); }
            if (icona != null)
            {
                if (i < IconeTour.Length && IconeTour[i] != null) { icona.sprite = IconeTour[i]; icona.color = Color.white; }
                Icone.Add(icona);
            }
            row.rect.sizeDelta = new Vector2(row.rect.sizeDelta.X, altezza);
        }
    }

    /// <summary>Rows are a ninth of the list's area up to eight tours, a 9.5th beyond.</summary>
    public static float AltezzaDivisore(int numeroTour) => numeroTour <= 8 ? 9f : 9.5f;

    public void onClickBottoneEsperienza(int indice)
    {
        if (indice < 0 || indice >= TitoliTour.Length) return;
        Log.Info("Click bottone " + TitoliTour[indice]);
        // The tour's scene name only decides whether the row may open; the scene loaded is
        // ScenaTour. Once caricando is set, further clicks during the fade are ignored.
        if (caricando || indice >= sceneMainEsperienze.Length || string.IsNullOrEmpty(sceneMainEsperienze[indice])) return;
        var g = G;
        g.currentTourIndex = indice;
        g.contenuto = g.LeggiContenutoConfig(indice);
        caricando = true;
        StartCoroutine(CaricaEsperienzaCorutine(ScenaTour, 0.25f));
    }

    public IEnumerator CaricaEsperienzaCorutine(string scena, float durataDissolvenza)
    {
        if (durataDissolvenza <= 0 || pannelloDissolvenza == null)
        {
            SceneManager.LoadScene(scena);
            yield break;
        }
        pannelloDissolvenza.node.SetActive(true);
        var c = pannelloDissolvenza.color;
        Color da = c.WithAlpha(0), a = c.WithAlpha(1);
        float t = 0;
        pannelloDissolvenza.color = da;
        while (t < 1)
        {
            // Progress runs from 0 to 1 over durataDissolvenza: at normal speed with 0.25 s,
            // frames of 0.1 s give 0.4, 0.8 and 1.2, so the loop ends after three.
            t += Time.deltaTime * (Time.timeScale / durataDissolvenza);
            pannelloDissolvenza.color = Color.Lerp(da, a, t);
            yield return null;
        }
        SceneManager.LoadScene(scena);
    }

    public void onClickVaiTour() => Ui.Collapse(node, true);
    public void onLickBackButton() => Ui.Collapse(node, false);
}
