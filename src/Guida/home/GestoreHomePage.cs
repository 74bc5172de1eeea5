/*
 * Runs the home page from the catalog in G.contenutiStore. Start computes distances, picks the
 * cover, launches the coroutine that fills the strip, and then either resumes an exploration on
 * the map or finishes preparing the cover tour. MostraCopertina only changes what the card shows;
 * its callers then make the tour current with RendiCorrente and refresh dimensioneDownload, which
 * GestioneContenutoCopertina reads for its space check. A coordinate of 999 stands for an unknown
 * position, which leaves the strip in catalog order.
 */
using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The home page: the cover tour (by default the nearest one) with the buttons of its state and the
/// in-preparation tag, the strip of every catalog tour sorted by distance (built, sorted and squared
/// one step per frame), the resume of an exploration interrupted on the map, and the way to the
/// other screens.
/// </summary>
public class GestoreHomePage : Component
{
    public const string ScenaTour = "ContenutoHome", ScenaMappa = "GOOGLE MAP", ServizioBackground = "ServizioBackgroung";

    public GestioneContenutoCopertina? gestContCop;
    public Text? debugLocation;
    public Image? CopertinaImage;
    public Node? ScaricaButtonCopertina, PlayButtonCopertina;
    public Node? WIP_Copertina;
    public Node? BaseThumb, ScrollContent;
    public string nomeCopertina = "";
    public int indiceIconaCopertina = -1;
    /// <summary>
    /// Stays at -1 until a cover tour has been made current.
    /// </summary>
    public long dimensioneDownload = -1;
    /// <summary>Name, place and distance of the cover tour (labels of the cover card).</summary>
    public Text? nomeCopertinaText, luogoCopertinaText, distanzaCopertinaText;

    /// <summary>
    /// rank is the thumbnail's target position by distance, and catalog its index in the store's
    /// arrays. The list is kept in the same order as the strip.
    /// </summary>
    readonly List<(Node thumb, int rank, int catalog)> thumbs = new();

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    /// <summary>The strip's thumbnails in their current order (for the screen's checks).</summary>
    public IReadOnlyList<(Node thumb, int rank, int catalog)> Thumbs => thumbs;
    /// <summary>
    /// False while the strip is being built; also true when there is nothing to build.
    /// </summary>
    public bool stripPronta { get; private set; }

    public override void Start()
    {
        var g = G;
        if (debugLocation != null) debugLocation.text = g.HomePos;
        var store = g.contenutiStore;
        bool posizione = g.HomePosLat != 999 && g.HomePosLon != 999;
        // Has to come before the cover and the strip, which both use the distances and the nearest
        // index.
        if (store != null && posizione) store.calcolaDistanze(g.HomePosLat, g.HomePosLon);
        if (store != null && store.Count > 0)
        {
            // With no nearest tour known, the first catalog entry becomes the cover.
            int vicino = store.indiceVicino == -1 ? 0 : store.indiceVicino;
            MostraCopertina(vicino);
            StartCoroutine(PopolaScrollThumbEnum());
        }
        else stripPronta = true;

        // The flag lives in the shared GlobalVar, so returning to this page does not read the
        // saved exploration again.
        if (!g.riprendiLetto)
        {
            g.riprendiLetto = true;
            g.leggiRiprendi();
        }
        // Left running when an exploration is to be resumed, destroyed otherwise.
        var servizio = Node.FindByName(ServizioBackground);
        if (g.riprendiEsplora)
        {
            g.riprendiEsplora = false; // resumed once; the map keeps the file while the exploration goes on
            g.LeggiListaContenuti();
            if (g.RendiCorrente(g.riprendiIndiceContenuto))
            {
                // Needs the resumed tour to be current already, and runs before the map is asked
                // for.
                g.searchForGpsposition();
                onVaiAScena(ScenaMappa);
                // the map opens at the end of this frame on the resumed tour: the cover must not replace it
                if (Engine.Engine.CurrentOrNull?.Scenes.IsRegistered(ScenaMappa) == true) return;
            }
        }
        else servizio?.Destroy();

        gestContCop?.Inizializza();
        // Comes after Inizializza, which reads the tours list again. The name is empty when the
        // catalog gave no cover.
        if (nomeCopertina.Length > 0 && G.RendiCorrente(nomeCopertina))
            dimensioneDownload = RisultatoDownload.Dimensione(G.contenuto!.dimensioneFiles);
    }

    /// <summary>Makes catalog entry <paramref name="i"/> the cover tour.</summary>
    void MostraCopertina(int i)
    {
        // Needs a loaded catalog and a valid index; the callers check both. Name, place and icon
        // are read directly, while the arrays that may be shorter are tested against i first.
        var g = G;
        var s = g.contenutiStore!;
        nomeCopertina = s.Nome[i];
        indiceIconaCopertina = s.IconaID[i];
        if (CopertinaImage != null) CopertinaImage.sprite = g.LoadCopertina(indiceIconaCopertina, true);
        g.currentTourWIP = i < s.isWIP.Length && s.isWIP[i];
        WIP_Copertina?.SetActive(g.currentTourWIP && !g.isDeveloper);
        Log.Info(" ------ CONTENUTO IN COPERTINA: " + nomeCopertina + " ------ ");
        if (nomeCopertinaText != null) nomeCopertinaText.text = Lingua.Scegli(s.Nome[i], i < s.NomeEng.Length ? s.NomeEng[i] : "");
        if (luogoCopertinaText != null) luogoCopertinaText.text = Lingua.Scegli(s.Luogo[i], i < s.LuogoEng.Length ? s.LuogoEng[i] : "");
        if (distanzaCopertinaText != null)
            distanzaCopertinaText.text = g.HomePosLon != 999 && i < s.distanza.Length ? TourLook.Distanza(s.distanza[i], TestiInstallazione.Inglese) : "";
        // Exactly one of the two buttons is left active: play for an installed tour, download for
        // the others.
        bool installato = g.checkIfContenutoInstalled(nomeCopertina);
        PlayButtonCopertina?.SetActive(installato);
        ScaricaButtonCopertina?.SetActive(!installato);
    }

    public void PopolaScrollThumb()
    {
        // Stops a build already in progress, since two of them would add to and reorder the same
        // list in turns.
        StopAllCoroutines();
        StartCoroutine(PopolaScrollThumbEnum());
    }

    IEnumerator PopolaScrollThumbEnum()
    {
        stripPronta = false;
        var g = G;
        var s = g.contenutiStore;
        if (s == null || BaseThumb == null || ScrollContent == null) { stripPronta = true; yield break; }
        foreach (var t in thumbs) t.thumb.Destroy();
        thumbs.Clear();
        bool posizione = g.HomePosLat != 999 && g.HomePosLon != 999;
        for (int j = 0; j < s.Count; j++)
        {
            var thumb = BaseThumb.Instantiate(ScrollContent, "Thumb " + j);
            thumb.SetActive(true);
            if (thumb.FindDeep("TestoDistanza")?.GetComponent<Text>() is { } label)
                label.text = posizione && j < s.distanza.Length ? TourLook.Distanza(s.distanza[j], TestiInstallazione.Inglese) : "";
            if (thumb.FindDeep("ImmagineThumb")?.GetComponent<Image>() is { } img) img.sprite = g.LoadIcona(s.IconaID[j], true);
            if (thumb.FindDeep("EtichettaDistanza") is { } chip) chip.SetActive(posizione);
            // The click passes the icon's ID rather than a position, so sorting the strip does not
            // affect it.
            int icona = s.IconaID[j];
            thumb.GetComponent<Button>()?.onClick.AddListener(() => onClickThumb(icona));
            // With no rank for this entry, its catalog index serves as one.
            thumbs.Add((thumb, j < s.indiceDistanza.Length ? s.indiceDistanza[j] : j, j));
            yield return null;
        }
        if (posizione)
        {
            // Selection sort, one placement per frame: step k finds the thumbnail of rank k and
            // moves it to position k, on screen and in the list. Ranks 2, 0, 1 become 0, 2, 1
            // after the first step and 0, 1, 2 after the second. A rank that no thumbnail has is
            // skipped.
            for (int k = 0; k < thumbs.Count; k++)
            {
                int at = thumbs.FindIndex(t => t.rank == k);
                if (at >= 0)
                {
                    var t = thumbs[at];
                    Log.Info("<color=#FFFF00>SetSiblingIndex " + k + " for tour " + s.Nome[t.catalog] + "</color>");
                    t.thumb.SetSiblingIndex(k);
                    thumbs.RemoveAt(at);
                    thumbs.Insert(Math.Min(k, thumbs.Count), t);
                }
                yield return null;
            }
        }
        // -1 means not measured yet. The first child's height is read once, after a layout rebuild
        // and a frame's wait, and then used for every child: a height of 180 makes them all 180 by
        // 180.
        float lato = -1;
        foreach (var child in ScrollContent.children)
        {
            Layout.Rebuild(ScrollContent);
            yield return null;
            if (lato < 0) lato = ScrollContent.childCount > 0 ? ScrollContent.GetChild(0).rect.height : 0;
            child.rect.sizeDelta = new System.Numerics.Vector2(lato, lato);
        }
        stripPronta = true;
    }

    /// <summary>
    /// Goes from icon ID to tour name to catalog index; an ID or name that is not found leaves the
    /// cover as it was.
    /// </summary>
    public void onClickThumb(int numero)
    {
        var g = G;
        Log.Info("Click on thumb " + numero);
        var nome = g.getNomeStoreByIcon(numero);
        if (nome.Length == 0) return;
        int i = g.IndiceCatalogo(nome);
        if (i < 0) return;
        MostraCopertina(i);
        if (g.RendiCorrente(nomeCopertina)) dimensioneDownload = RisultatoDownload.Dimensione(g.contenuto!.dimensioneFiles);
    }

    public void onVaiAScena(string scena) => AvvisoProssimamente.VaiA(scena);

    public void onClickVaiAlTour()
    {
        // The current tour is shared state that other code can change, so the cover tour is made
        // current again before leaving.
        if (G.RendiCorrente(nomeCopertina)) onVaiAScena(ScenaTour);
    }

    public void onClickInfo()
    {
        if (G.RendiCorrente(nomeCopertina)) SceneManager.LoadScene(GestionePannelloDownload.Scena);
    }
}
