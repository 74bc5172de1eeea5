/*
 * Copies the known tours' parallel arrays from GlobalVar and builds one row per index by
 * instantiating TourBase under Content. The index is the shared key: the same number addresses the
 * copied arrays, righe, needUpdateList and GlobalVar's own arrays. A touch on a row first makes
 * that tour current in GlobalVar, then resets the installation panel and fills it, because the
 * panel reads the current tour while doing so.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The tour state list of the installation screen: one row per known tour with its state (to
/// download, installed, update available); touching a row fills the installation panel with it.
/// Built when the screen opens and not refreshed afterwards.
/// </summary>
public class GestorePannelloGestioneContenuti : Component
{
    public Node? TourBase;
    public Node? Content;
    public GestionePannelloDownload? GPD;
    public float altezzaRiga = 600;

    public string[] TitoliTour = [], TitoliTourEng = [], SottotitoliTour = [], SottotitoliTourEng = [];
    public Sprite?[] IconeTour = [];
    public bool[] scaricati = [];
    public Node[] righe = [];

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Start() => Inizializza();

    public void Inizializza()
    {
        var g = G;
        if (!string.IsNullOrEmpty(Application.persistentDataPath))
        {
            // The path is set before the list is read. With an empty persistentDataPath both steps
            // are skipped, and the rows come from what Tours already holds.
            g.contenutiPath = Application.persistentDataPath + "/Contenuti.ini";
            g.LeggiListaContenuti();
        }
        // Clears earlier rows so that a second call does not double them. The template is spared
        // because it may itself be a child of Content and is instantiated below.
        if (Content != null) foreach (var c in Content.children) if (c != TourBase) c.Destroy();
        var t = g.Tours;
        if (t == null || TourBase == null || Content == null) return;
        int n = t.ContenutiName.Length;
        TitoliTour = (string[])t.ContenutiName.Clone();
        TitoliTourEng = (string[])t.ContenutiNameEng.Clone();
        SottotitoliTour = (string[])t.ContenutiPosizione.Clone();
        SottotitoliTourEng = (string[])t.ContenutiPosizioneEng.Clone();
        IconeTour = (Sprite?[])t.ContenutiIcone.Clone();
        scaricati = (bool[])t.ContenutiScaricato.Clone();
        righe = new Node[n];
        for (int i = 0; i < n; i++)
        {
            var riga = TourBase.Instantiate(Content, "Tour " + i);
            righe[i] = riga;
            Imposta(riga, "Titolo", Lingua.Scegli(TitoliTour[i], TitoliTourEng[i]));
            Imposta(riga, "SottoTitolo", Lingua.Scegli(SottotitoliTour[i], SottotitoliTourEng[i]));
            if (riga.FindDeep("Icona")?.GetComponent<Image>() is { } img) img.sprite = IconeTour[i];
            riga.rect.sizeDelta = new System.Numerics.Vector2(riga.rect.sizeDelta.X, altezzaRiga);
            bool installato = scaricati[i];
            riga.FindDeep("DownloadImage")?.SetActive(!installato);
            riga.FindDeep("InattivoImage")?.SetActive(!installato);
            riga.FindDeep("DisinstallaImage")?.SetActive(installato);
            riga.FindDeep("AggiornaImage")?.SetActive(g.needUpdateList?.Contains(i) == true);
            // A for loop has one shared i, so a handler capturing it would pass n after the loop.
            // This copy, like installato, belongs to one row and keeps its value from when the row
            // was built.
            int indice = i;
            riga.FindDeep("BottoneGo")?.GetComponent<Button>()?.onClick.AddListener(() => onClickBottoneEsperienza(indice, installato));
            riga.SetActive(true);
        }
    }

    static void Imposta(Node riga, string nome, string testo)
    {
        if (riga.FindDeep(nome)?.GetComponent<Text>() is { } t) t.text = testo;
    }

    public void onClickBottoneEsperienza(int i, bool installato)
    {
        var g = G;
        Log.Info("Click bottone " + (i < TitoliTour.Length ? TitoliTour[i] : i.ToString()));
        // RendiCorrente loads the configuration into g.contenuto, fetching it from the server if
        // it is missing. False leaves the panel untouched; the code below relies on contenuto
        // being set.
        if (GPD == null || !g.RendiCorrente(i)) return;
        var c = g.contenuto!;
        var banner = g.LoadBanner(g.Tours.ContenutiIconeID[i]);
        GPD.FilesToDownload = g.getFileList(c.filesToDownload);
        // The update state is taken from the row's image, so it is the one found when the list was
        // built.
        bool aggiorna = righe.Length > i && righe[i].FindDeep("AggiornaImage")?.activeSelf == true;
        // The reset must precede ApriPannello: it blanks the texts and collapses the panel, which
        // ApriPannello then fills and expands. FilesToDownload survives the reset.
        GPD.Inizializza();
        GPD.ApriPannello(IconeTour[i], Lingua.Scegli(c.nome, c.nomeEng), Lingua.Scegli(SottotitoliTour[i], SottotitoliTourEng[i]),
            c.contieneVR, c.contieneAR, c.contieneAUDIOGUIDA, c.contieneGALLERIA, installato,
            Lingua.Scegli(c.breveDescrizione, c.breveDescrizioneEng), banner, c.dimensioneFiles, aggiorna);
    }
}
