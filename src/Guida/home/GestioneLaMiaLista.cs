/*
 * Builds one row for each known tour from the parallel arrays of G.Tours, then only shows or hides
 * those rows as the search text changes. A click on a row makes its tour current and opens the
 * download screen. Rows are made once, in Start, so the tours list has to be loaded by then.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The user's list of tours: every known tour, with a filter on name and place.</summary>
public class GestioneLaMiaLista : Component
{
    public Node? baseLista;
    public Node? contentScroll;
    public InputField? cercaIF;
    public readonly List<Node> righe = new();
    /// <summary>Shown when no tour is known yet.</summary>
    public Node? vuota;

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Start()
    {
        var t = G.Tours;
        if (t?.ContenutiName == null)
        {
            Log.Error("GlobalVar.Instance.Tours non inizializzato!!");
            return;
        }
        if (baseLista == null || contentScroll == null) return;
        // The arrays read below are indexed without a length check, so each must have an entry for
        // every name.
        for (int i = 0; i < t.ContenutiName.Length; i++)
        {
            var riga = baseLista.Instantiate(contentScroll, "Riga " + i);
            if (riga.FindDeep("Icona")?.GetComponent<Image>() is { } img) img.sprite = t.ContenutiIcone[i];
            Imposta(riga, "Nome", Lingua.Scegli(t.ContenutiName[i], t.ContenutiNameEng[i]));
            Imposta(riga, "Luogo", Lingua.Scegli(t.ContenutiPosizione[i], t.ContenutiPosizioneEng[i]));
            riga.FindDeep("Installato")?.SetActive(t.ContenutiScaricato[i]);
            // A copy for the click handler. Capturing i itself would give all rows the same
            // variable, which ends one past the last tour.
            int indice = i;
            riga.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => onClickLista(indice));
            riga.SetActive(true);
            righe.Add(riga);
        }
        if (cercaIF != null) cercaIF.onValueChanged.AddListener(onCercaEdit);
        vuota?.SetActive(righe.Count == 0);
    }

    static void Imposta(Node riga, string nome, string testo)
    {
        if (riga.FindDeep(nome)?.GetComponent<Text>() is { } t) t.text = testo;
    }

    static string Testo(Node riga, string nome) => riga.FindDeep(nome)?.GetComponent<Text>()?.text ?? "";

    public void onCercaEdit(string filtro)
    {
        var f = (filtro ?? "").ToLowerInvariant();
        // Compares with the text on the row, so the search follows the language shown. The match
        // may be anywhere: "om" finds "Roma". An empty filter shows every row.
        foreach (var riga in righe)
            riga.SetActive(f.Length == 0 || Testo(riga, "Nome").ToLowerInvariant().Contains(f, StringComparison.Ordinal)
                || Testo(riga, "Luogo").ToLowerInvariant().Contains(f, StringComparison.Ordinal));
    }

    public void onClickAnnullaCerca()
    {
        // Clears the field without firing onCercaEdit; the rows are shown again directly below.
        cercaIF?.SetTextWithoutNotify("");
        foreach (var riga in righe) riga.SetActive(true);
    }

    public void onClickLista(int i)
    {
        var g = G;
        Log.Info("Apri info " + i);
        // The row number is valid only in the tours list, so the name is used to find the tour's
        // index for RendiCorrente and, separately, its place in the catalog.
        int indice = g.findContenuto(g.Tours.ContenutiName[i]);
        int c = g.IndiceCatalogo(g.Tours.ContenutiName[i]);
        // A tour missing from the catalog, or beyond the end of isWIP, counts as not in
        // preparation.
        g.currentTourWIP = c >= 0 && g.contenutiStore is { } s && c < s.isWIP.Length && s.isWIP[c];
        if (!g.RendiCorrente(indice)) return;
        g.comeFromMyList = true;
        SceneManager.LoadScene(GestionePannelloDownload.Scena);
    }
}
