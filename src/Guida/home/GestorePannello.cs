/*
 * Fills scrolling lists by cloning a template node for each entry. GestorePannello takes its
 * parallel arrays from the catalog or from its owner, builds the rows in Inizializza and
 * afterwards only shows or hides them in SearchbyName. Row i must stay paired with entry i of the
 * arrays, because the search tests the arrays and not the labels. GestoreStorePanel is the simpler
 * form, built once in Start with no search.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The catalog list: every tour of the server's catalog with its name, place and icon, a search by
/// the beginning of the (Italian) name or place, and the tour picked on the tours map preselected.
/// </summary>
public class GestorePannello : Component
{
    /// <summary>
    /// Parallel arrays: entry i of each describes tour i. Inizializza requires equal lengths for
    /// names, places, icons and English descriptions; the flags, distances and English places may
    /// be shorter.
    /// </summary>
    public string[] id = [], nomi = [], nomiEng = [], luoghi = [], luoghiEng = [], descrizioni = [], descrizioniEng = [];
    public Sprite?[] icone = [];
    public int[] iconeID = [];
    public bool[] isVR = [], isAR = [], isAUDIOGUIDA = [], isGALLERIA = [];
    public string[] scene = [], percorso = [], idStore = [];
    public double[] distanze = [];

    public Node? baseStoreElem;
    public Node? content;
    public float altezzaElemento = 315;
    public InputField? cerca;
    public bool aperto;
    public bool doppioControllo = true;
    public readonly List<Node> elementiBase = new();
    /// <summary>Fill from the catalog already in memory when the screen opens.</summary>
    public bool caricaDaCatalogo;

    public override void Start()
    {
        // With the flag off, the owner has to fill the arrays and call Inizializza itself.
        if (!caricaDaCatalogo) return;
        // With no catalog in memory the arrays keep their contents; if they are empty, the length
        // check still passes and the list has no rows.
        if (Singleton<GlobalVar>.Instance.contenutiStore is { } s) DaCatalogo(s);
        Inizializza();
    }

    /// <summary>Fills the arrays from the catalog in memory (what the catalog client hands over).</summary>
    public void DaCatalogo(contenutoStore s)
    {
        id = s.id; nomi = s.Nome; nomiEng = s.NomeEng; luoghi = s.Luogo; luoghiEng = s.LuogoEng;
        descrizioni = s.descrizione; descrizioniEng = s.descrizioneEng; icone = s.Icona; iconeID = s.IconaID;
        isVR = s.isVR; isAR = s.isAR; isAUDIOGUIDA = s.isAUDIOGUIDA; isGALLERIA = s.isGALLERIA; percorso = s.percorso;
        distanze = s.distanza;
    }

    public void Inizializza()
    {
        // Checked before anything is destroyed, so a mismatch leaves the rows already on screen in
        // place.
        if (nomi.Length != luoghi.Length || nomi.Length != icone.Length || nomi.Length != nomiEng.Length || nomi.Length != descrizioniEng.Length)
        {
            Log.Error("Tutte le liste di parametri devono avere la stessa lunghezza.");
            return;
        }
        // Removes the rows of an earlier call, so that filling the list again does not duplicate
        // them.
        foreach (var e in elementiBase) e.Destroy();
        elementiBase.Clear();
        if (baseStoreElem == null || content == null) return;
        var g = Singleton<GlobalVar>.Instance;
        for (int i = 0; i < nomi.Length; i++)
        {
            var e = baseStoreElem.Instantiate(content, "Tour " + i);
            Imposta(e, "TxtNome", Lingua.Scegli(nomi[i], nomiEng[i]));
            Imposta(e, "TxtLuogo", Lingua.Scegli(luoghi[i], i < luoghiEng.Length ? luoghiEng[i] : ""));
            if (e.FindDeep("ImgIcona")?.GetComponent<Image>() is { } img) img.sprite = icone[i];
            if (e.GetComponentInChildren<Button>(true) is { } b && b.node.GetComponentInChildren<Text>(true) is { } label)
                label.text = TestiInstallazione.Testo("GENERIC_SCOPRI_TOUR");
            // The label stays empty when the longitude is unknown (999) or the tour has no
            // distance.
            Imposta(e, "TxtDistanza", g.HomePosLon != 999 && i < distanze.Length ? TourLook.Distanza(distanze[i], TestiInstallazione.Inglese) : "");
            e.FindDeep("VR")?.SetActive(i < isVR.Length && isVR[i]);
            e.FindDeep("AR")?.SetActive(i < isAR.Length && isAR[i]);
            e.FindDeep("AUDIOGUIDA")?.SetActive(i < isAUDIOGUIDA.Length && isAUDIOGUIDA[i]);
            e.FindDeep("GALLERIA")?.SetActive(i < isGALLERIA.Length && isGALLERIA[i]);
            // This flag comes from the catalog itself, not from this class's arrays, so the rows
            // must be in catalog order. Developers do not see the tag.
            e.FindDeep("WIP")?.SetActive(g.contenutiStore is { } s && i < s.isWIP.Length && s.isWIP[i] && !g.isDeveloper);
            // Keeps the template's width and sets only the height.
            e.rect.sizeDelta = new System.Numerics.Vector2(e.rect.sizeDelta.X, altezzaElemento);
            e.SetActive(true);
            elementiBase.Add(e);
        }
        if (Node.FindByName("ButtonBack")?.GetComponent<Button>() is { } back) back.onClick.AddListener(() => Log.Info("Back Button"));
        if (Node.FindByName("ButtonLocation")?.GetComponent<Button>() is { } loc) loc.onClick.AddListener(() => Log.Info("Location Button"));
        if (cerca != null) cerca.onValueChanged.AddListener(_ => SearchbyName());
        // A tour picked on the map arrives here as search text. It is cleared once used, so the
        // next opening is not filtered by it, and the search is called by hand because the text is
        // set without notifying.
        if (g.MarkerSelezionato.Length > 0)
        {
            MostraCerca(true);
            cerca?.SetTextWithoutNotify(g.MarkerSelezionato);
            g.MarkerSelezionato = "";
            SearchbyName();
        }
    }

    static void Imposta(Node e, string nome, string testo)
    {
        if (e.FindDeep(nome)?.GetComponent<Text>() is { } t) t.text = testo;
    }

    public void SearchbyName()
    {
        var testo = cerca?.text ?? "";
        if (testo.Length == 0)
        {
            // An empty search shows every row.
            foreach (var e in elementiBase) e.SetActive(true);
            return;
        }
        foreach (var e in elementiBase) e.SetActive(false);
        // Tests the Italian name and place even when the rows show the English ones. The second
        // bound stops at the end of the names.
        for (int i = 0; i < elementiBase.Count && i < nomi.Length; i++)
            if (Corrisponde(testo, nomi[i], luoghi[i], doppioControllo)) elementiBase[i].SetActive(true);
    }

    /// <summary>The search rule: a case-insensitive prefix of the name or the place, or (with the
    /// double check off) an exact prefix of the name.</summary>
    public static bool Corrisponde(string testo, string nome, string luogo, bool doppioControllo)
    {
        if (!doppioControllo) return nome.StartsWith(testo, StringComparison.Ordinal);
        // The length test keeps the slice within the string. "ro" matches "Roma", "oma" does not,
        // and a text longer than the name fails at once.
        static bool Prefisso(string t, string s) => s.Length >= t.Length && s[..t.Length].ToLowerInvariant() == t.ToLowerInvariant();
        return Prefisso(testo, nome) || Prefisso(testo, luogo);
    }

    public void OnClickApriChiudiInputField() => MostraCerca(!aperto);

    void MostraCerca(bool mostra)
    {
        aperto = mostra;
        cerca?.node.SetActive(mostra);
        // Closing a field that still holds text also drops the filter; otherwise rows would stay
        // hidden with no visible reason.
        if (!mostra && cerca != null && cerca.text.Length > 0)
        {
            cerca.SetTextWithoutNotify("");
            SearchbyName();
        }
    }
}

/// <summary>A fixed list of titles and icons given by its screen.</summary>
public class GestoreStorePanel : Component
{
    public List<string> titoli = new();
    public List<Sprite?> Icone = new();
    public Node? baseStoreElement;
    public Node? content;
    public float altezzaElementi = 200;
    public readonly List<Node> elementi = new();

    /// <summary>
    /// The rows are built only here, so the screen must have filled both lists before Start runs.
    /// </summary>
    public override void Start()
    {
        // Titles and icons are paired by position; with different counts no row is built.
        if (titoli.Count != Icone.Count)
        {
            Log.Error("Lunghezza parametri non corretta! Devono avere la stessa lunghezza!");
            return;
        }
        if (baseStoreElement == null || content == null) return;
        for (int i = 0; i < titoli.Count; i++)
        {
            var e = baseStoreElement.Instantiate(content, "Elemento " + i);
            if (e.FindDeep("Icona")?.GetComponent<Image>() is { } img) img.sprite = Icone[i];
            if (e.FindDeep("Titolo")?.GetComponent<Text>() is { } t) t.text = titoli[i];
            e.rect.sizeDelta = new System.Numerics.Vector2(e.rect.sizeDelta.X, altezzaElementi);
            e.SetActive(true);
            elementi.Add(e);
        }
    }
}
