/*
 * Gathers what the installation panel shows from two places in GlobalVar: the lists in Tours, read
 * at currentTourIndex, and the detail record contenuto. Start resets the panel before Riempi fills
 * it, and Riempi blocks on getFileList until the server has answered.
 */
using Guida.Engine;

namespace Guida;

/// <summary>Fills the installation panel with the current tour when the screen opens, after the
/// panel's reset (both run from here, in that order).</summary>
public class InizializzaPannelloDownload : Component
{
    public GestionePannelloDownload? GPD;

    public override void Start()
    {
        if (GPD == null) return;
        GPD.Inizializza();
        Riempi(GPD);
    }

    public static void Riempi(GestionePannelloDownload gpd)
    {
        var g = Singleton<GlobalVar>.Instance;
        var t = g.Tours;
        int i = g.currentTourIndex;
        var c = g.contenuto;
        // Only ContenutiName is checked, so the other lists read at i below rely on being as long
        // as it.
        if (t == null || c == null || i < 0 || i >= t.ContenutiName.Length)
        {
            Log.Warning("No current tour for the installation panel");
            return;
        }
        bool installato = t.ContenutiScaricato[i];
        bool aggiornamento = t.needUpdate[i];
        var banner = g.LoadBanner(t.ContenutiIconeID[i]);
        // Null when the list cannot be fetched; the panel still opens, with its text and banner.
        gpd.FilesToDownload = g.getFileList(c.filesToDownload);
        gpd.ApriPannello(t.ContenutiIcone[i], Lingua.Scegli(c.nome, c.nomeEng), Lingua.Scegli(t.ContenutiPosizione[i], t.ContenutiPosizioneEng[i]),
            c.contieneVR, c.contieneAR, c.contieneAUDIOGUIDA, c.contieneGALLERIA, installato,
            Lingua.Scegli(c.breveDescrizione, c.breveDescrizioneEng), banner, c.dimensioneFiles, aggiornamento);
    }
}
