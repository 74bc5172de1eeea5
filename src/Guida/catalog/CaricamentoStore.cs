using System.Collections;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>
/// Loads the catalog for a store panel: the same request and grammar as the start-up load, into the
/// panel's own lists (names, icons, positions), then shows the panel, which lays itself out when it
/// starts. Its loading text tells what went wrong.
/// </summary>
public class CaricamentoStore : Component
{
    public const string MessaggioQuery = "MySWL query error";
    public const string MessaggioConnessione = "Unable to download store list. Check your connection";

    /// <summary>The catalog script; the one the session uses when left empty.</summary>
    public string url = "";
    public Text? testoCaricamento;
    /// <summary>The panel to fill; kept inactive until the catalog is in.</summary>
    public GestoreStorePanel? pannello;
    public int tentativi = GlobalVar.TentativiCatalogo;

    public readonly List<string> nomi = new();
    public readonly List<int> idIcone = new();
    public readonly Dictionary<string, string> posizioni = new();
    public bool caricato;

    // the panel lays itself out when it starts: it waits, inactive, for the catalog
    public override void Awake() => pannello?.node.SetActive(false);

    public override void Start()
    {
        if (url.Length == 0) url = ServerApi.CatalogUrl(Singleton<GlobalVar>.Instance.showDebugTours);
        StartCoroutine(Carica());
    }

    void Mostra(string testo)
    {
        if (testoCaricamento != null) testoCaricamento.text = testo;
    }

    IEnumerator Carica()
    {
        var g = Singleton<GlobalVar>.Instance;
        string? answer = null;
        yield return ServerApi.PostReaderWithRetries(url, tentativi, LogLevel.Error, a => answer = a);
        if (answer == null)
        {
            Log.Error(MessaggioConnessione);
            Mostra(MessaggioConnessione);
            yield break;
        }
        if (answer == CatalogRecords.ReaderError) { Log.Error(answer); Mostra(answer); yield break; }
        if (answer == CatalogRecords.QueryError) { Log.Error(answer); Mostra(MessaggioQuery); yield break; }

        var inglese = Lingua.Inglese;
        foreach (var r in CatalogRecords.Parse(answer))
        {
            var nome = r.Field(1);
            nomi.Add(inglese && r.Field(10).Length > 0 ? r.Field(10) : nome);
            idIcone.Add(r.Id);
            posizioni[nome] = r.Field(9);
        }
        if (pannello != null)
        {
            pannello.titoli.Clear();
            pannello.Icone.Clear();
            pannello.titoli.AddRange(nomi);
            foreach (var id in idIcone)
            {
                // one icon a frame, so a long catalog does not hold the screen still
                pannello.Icone.Add(g.ScaricaIcona(id) ? g.LoadIcona(id, false) : null);
                yield return null;
            }
        }
        caricato = true;
        Mostra("");
        pannello?.node.SetActive(true);
    }
}
