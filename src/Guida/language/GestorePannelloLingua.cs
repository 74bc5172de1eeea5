/*
 * Builds the language rows in Start and then handles a change in two steps. OnClickBottone stores
 * the chosen row in buttonClicked and opens the popup; OnClickConferma recolours the rows and
 * hands the choice to Lingua.cambiaLingua, which relabels the screen and saves. The colour of a
 * row's name is also the state: the one in coloreAttivo counts as the current language. A row's
 * index is cast straight to Config.LinguaAPP, so the order of nomi must follow that enum.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The language panel: one row per language, the current one highlighted; choosing another
/// asks for confirmation, then switches the interface language and saves the settings.</summary>
public class GestorePannelloLingua : Component
{
    /// <summary>Language names in <see cref="Config.LinguaAPP"/> order.</summary>
    public string[] nomi = { "Italiano", "English" };
    /// <summary>Builds one row under the container: a node holding a text "Nome" and a button "Lingua_Button".</summary>
    public Func<Node, int, Node>? linguaButton;
    public Node? content;
    public float altezzaElemento = 260;
    public Color coloreAttivo = Color.Hex("#0F5C63");
    public Color coloreInattivo = Color.Hex("#1F2428");
    public Node? SfondoScuro;
    public Node? popUpCambiaLingua;

    int buttonClicked = -1;
    readonly List<Text> nomiBase = new();
    readonly List<Button> bottoniBase = new();
    readonly List<Node> elementiBase = new();

    public IReadOnlyList<Node> Righe => elementiBase;

    public override void Start()
    {
        if (content == null || linguaButton == null) return;
        for (int i = 0; i < nomi.Length; i++)
        {
            var row = linguaButton(content, i);
            var nome = row.FindDeep("Nome")?.GetComponent<Text>();
            var bottone = row.FindDeep("Lingua_Button")?.GetComponent<Button>();
            if (nome != null) { nome.text = nomi[i]; nome.color = coloreInattivo; nomiBase.Add(nome); }
            // Each listener needs its own copy: capturing i would give them all its final value,
            // nomi.Length, which OnClickBottone rejects as out of range.
            int index = i;
            bottone?.onClick.AddListener(() => OnClickBottone(index));
            if (bottone != null) bottoniBase.Add(bottone);
            row.rect.sizeDelta = new System.Numerics.Vector2(row.rect.sizeDelta.X, altezzaElemento);
            row.SetActive(true);
            elementiBase.Add(row);
        }
        // Italian is highlighted while no settings are loaded; a stored value with no matching row
        // highlights nothing.
        int current = (int)(Lingua.Instance.mConfig?.currentLingua ?? Config.LinguaAPP.ITA);
        if (current >= 0 && current < nomiBase.Count) nomiBase[current].color = coloreAttivo;
        Mostra(false);
    }

    public void OnClickBottone(int index)
    {
        if (index < 0 || index >= nomiBase.Count) return;
        if (nomiBase[index].color == coloreAttivo)
        {
            Log.Info("Lingua già attiva!");
            return;
        }
        buttonClicked = index;
        Mostra(true);
    }

    /// <summary>
    /// buttonClicked keeps its value, but the next accepted row click overwrites it before the
    /// popup opens again.
    /// </summary>
    public void OnClickAnnulla() => Mostra(false);

    public void OnClickConferma()
    {
        // Still -1 when no row has been chosen, so confirming only closes the popup.
        if (buttonClicked < 0) { Mostra(false); return; }
        foreach (var t in nomiBase) t.color = coloreInattivo;
        nomiBase[buttonClicked].color = coloreAttivo;
        Mostra(false);
        Lingua.Instance.cambiaLingua((Config.LinguaAPP)buttonClicked);
        // The rows' check marks follow the colours.
        foreach (var (row, i) in elementiBase.Select((r, i) => (r, i)))
            row.FindDeep("Attivo")?.SetActive(i == buttonClicked);
    }

    void Mostra(bool visibile)
    {
        SfondoScuro?.SetActive(visibile);
        popUpCambiaLingua?.SetActive(visibile);
    }
}
