using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The section choice of the tour menu: builds the AR targets of the chosen section, then opens the
/// camera screen at once (setting AutoChoseAR) or the instructions panel, from which the visitor picks
/// the camera, the typed number or the map. Also the buttons of the instructions and code panels.
/// </summary>
public class GestionePannelloEsperienza : Component
{
    public Node? pannelloIstruzioni;
    public Node? pannelloCodice;
    public Text? label;
    public Image? sfondo;
    public Node? PannelloLoading;

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    /// <summary>Whether the settings ask to open the camera screen as soon as a section is chosen.</summary>
    public static bool AutoChoseAR => Singleton<Lingua>.Existing?.mConfig?.AutoChoseAR ?? new Config().AutoChoseAR;

    /// <summary>A section chosen from a menu button; the steps run over several frames.</summary>
    public void onClickEsperienzaTot(string parametro) => StartCoroutine(SceltaSezione(parametro));

    IEnumerator SceltaSezione(string parametro)
    {
        PannelloLoading?.SetActive(true);
        yield return null;
        var g = G;
        g.targetsCorrenti.Clear();
        foreach (var target in g.contenuto?.Targets ?? [])
        {
            AggiungiTarget(g, target, parametro);
            yield return null;
        }
        ApriPannello(parametro);
    }

    /// <summary>The target list of a section built in one step.</summary>
    public void costruisciDatabaseAR(string nomePulsante)
    {
        var g = G;
        g.targetsCorrenti.Clear();
        foreach (var target in g.contenuto?.Targets ?? []) AggiungiTarget(g, target, nomePulsante);
    }

    /// <summary>Takes a target into the section's list when a station of that section uses its module
    /// (any station with that module when no section is chosen).</summary>
    static void AggiungiTarget(GlobalVar g, targetAR? target, string sezione)
    {
        if (target == null) return;
        var stazioni = g.contenuto?.stazioni ?? [];
        bool tutte = string.IsNullOrEmpty(sezione) || sezione == "NONE";
        for (int i = 0; i < stazioni.Length; i++)
        {
            var s = stazioni[i];
            if (s == null || s.JsonConfigModulo != target.FileJsonModulo) continue;
            if (!tutte && s.nomePulsante != sezione) continue;
            target.indiceStazione = i;
            g.targetsCorrenti.Add(target);
            return;
        }
    }

    /// <summary>Shows the chosen section and opens the camera screen or the instructions panel.</summary>
    public void ApriPannello(string sezione)
    {
        if (label != null) label.text = sezione;
        G.activeButton = sezione;
        if (AutoChoseAR) SceneManager.LoadScene("Contenuti_AR");
        else pannelloIstruzioni?.SetActive(true);
    }

    public void ApriPannelloCodice() => pannelloCodice?.SetActive(true);

    public void ChiudiPannelloCodice()
    {
        G.activeButton = "";
        pannelloCodice?.SetActive(false);
    }

    public void ChiudiPannello()
    {
        G.activeButton = "";
        pannelloIstruzioni?.SetActive(false);
        // the section's wait is over once the visitor is back at the menu
        PannelloLoading?.SetActive(false);
    }

    public void vaiScenaAR(string nomeScena)
    {
        if (!string.IsNullOrEmpty(nomeScena)) SceneManager.LoadScene(nomeScena);
    }
}
