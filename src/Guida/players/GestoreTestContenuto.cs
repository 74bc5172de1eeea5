using Guida.Engine;

namespace Guida;

/// <summary>
/// The developer's test screen for the players: lists the audio guide stations of the installed
/// tours and opens the player on the one chosen, without going through the tour menu.
/// </summary>
public sealed class GestoreTestContenuto : Component
{
    public Node? lista;
    public Text? messaggio;

    /// <summary>One row per audio guide station: (tour index, tour, station index, station).</summary>
    public readonly List<(int tour, ContenutoConfig config, int indice, stazione stazione)> Stazioni = new();

    public override void Start()
    {
        // Opened without the start-up sequence: the settings and dictionary are read here.
        var lingua = Singleton<Lingua>.Instance;
        if (!lingua.ready) lingua.InitApp();
        var g = Singleton<GlobalVar>.Instance;
        if (string.IsNullOrEmpty(g.contenutiPath)) g.contenutiPath = Application.persistentDataPath + "/Contenuti.ini";
        if (!g.LeggiListaContenuti())
        {
            Mostra("Nessun tour installato in " + g.ContentRoot);
            return;
        }
        var t = g.Tours;
        for (int i = 0; i < t.ContenutiName.Length; i++)
        {
            if (!t.ContenutiScaricato[i]) continue;
            var config = g.LeggiContenutoConfig(i);
            if (config == null) continue;
            for (int k = 0; k < config.stazioni.Length; k++)
                if (config.stazioni[k].tipologiaEsperienza == stazione.tipoEsperienza.AUDIOGUIDA)
                    Stazioni.Add((i, config, k, config.stazioni[k]));
        }
        if (Stazioni.Count == 0) Mostra("Nessuna stazione audioguida nei tour installati");
        if (lista != null) AudioguidaTestScreen.Righe(lista, this);
    }

    void Mostra(string testo)
    {
        Log.Warning(testo);
        if (messaggio != null) messaggio.text = testo;
    }

    /// <summary>Makes the chosen station current as the station dispatch would, and opens the player.</summary>
    public void Apri(int riga)
    {
        if (riga < 0 || riga >= Stazioni.Count) return;
        var (tour, config, indice, s) = Stazioni[riga];
        var g = Singleton<GlobalVar>.Instance;
        g.currentTourIndex = tour;
        g.contenuto = config;
        g.currentStazione = s;
        g.currentStazioneIndex = indice;
        g.currentAudioGuidaMod = g.LeggiModuloAudioguida(config.nome, s.JsonConfigModulo);
        SceneManager.LoadScene(AudioguidaScreen.SceneName);
    }
}
