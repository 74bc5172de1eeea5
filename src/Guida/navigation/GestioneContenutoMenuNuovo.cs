using System.Numerics;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The tour menu: the tour's name and cover, the curator and bibliography texts, and one button per
/// section. A tour with a single section and no free exploring chooses it at once.
/// </summary>
public class GestioneContenutoMenuNuovo : Component
{
    public Node? BaseAltezzaPostazioni;
    public Image? copertina;
    public Text? testoCuratore, testoBibliografia;
    public string nomeContenuto = "";
    public string[] pulsantiInteresse = [];
    public string[] pulsantiInteresseLabel = [];
    public Node? BasePulsante;
    public Node? ContentScroll;
    public Button? EsploraButton;
    public GestionePannelloEsperienza? gestEsp;

    public override void Start() => Init();

    public void Init()
    {
        var g = Singleton<GlobalVar>.Instance;
        var c = g.contenuto;
        if (c == null)
        {
            Log.Error("contenuto==null");
            return;
        }
        nomeContenuto = c.nome;
        TestiContenuto.Carica(g, nomeContenuto, testoCuratore, testoBibliografia);
        pulsantiInteresse = c.pulsantiQRCODE ?? [];
        pulsantiInteresseLabel = EtichetteSezioni(c, Lingua.Inglese);

        var ids = g.Tours?.ContenutiIconeID ?? [];
        if (copertina != null && g.currentTourIndex >= 0 && g.currentTourIndex < ids.Length)
        {
            var cover = g.LoadCopertina(ids[g.currentTourIndex], false);
            if (cover != null)
            {
                copertina.sprite = cover;
                copertina.color = Color.white;
            }
        }

        if (BasePulsante != null && ContentScroll != null)
            for (int i = 0; i < pulsantiInteresse.Length; i++)
            {
                string nome = pulsantiInteresse[i];
                var b = TestiContenuto.ClonaPulsante(BasePulsante, ContentScroll, "Pulsante_" + i, pulsantiInteresseLabel[i]);
                b?.onClick.AddListener(() => gestEsp?.onClickEsperienzaTot(nome));
            }
        if (ContentScroll != null)
        {
            float h = BaseAltezzaPostazioni?.rect.height ?? 0;
            foreach (var child in ContentScroll.children) child.rect.sizeDelta = new Vector2(0, h);
        }

        if (pulsantiInteresse.Length == 1 && !c.EsploraEnabled) gestEsp?.onClickEsperienzaTot(pulsantiInteresse[0]);
    }

    /// <summary>The section labels: the English ones when English is chosen and the tour has one for
    /// every section, else the Italian names themselves.</summary>
    public static string[] EtichetteSezioni(ContenutoConfig c, bool inglese)
    {
        var ita = c.pulsantiQRCODE ?? [];
        var eng = c.pulsantiQRCODEEng;
        return inglese && eng != null && eng.Length == ita.Length ? eng : ita;
    }
}

/// <summary>What both tour menus share: the curator and bibliography texts and the section buttons.</summary>
public static class TestiContenuto
{
    /// <summary>Reads "Curatore" and "Bibliografia" of the tour in the interface language; a missing
    /// file leaves its text empty.</summary>
    public static void Carica(GlobalVar g, string nomeContenuto, Text? curatore, Text? bibliografia)
    {
        bool eng = Lingua.Inglese;
        string dir = "/ContenutiFiles/" + nomeContenuto;
        if (curatore != null) curatore.text = Leggi(g, dir + (eng ? "/Curatore_ENG.txt" : "/Curatore.txt"));
        if (bibliografia != null) bibliografia.text = Leggi(g, dir + (eng ? "/Bibliografia_ENG.txt" : "/Bibliografia.txt"));
    }

    static string Leggi(GlobalVar g, string percorso)
    {
        var root = g.ContentRoot;
        if (root == null || !File.Exists(root + percorso)) return "";
        return (g.LoadTextString(percorso) ?? "").Trim();
    }

    /// <summary>A shown copy of the button template under <paramref name="parent"/>, labelled.</summary>
    public static Button? ClonaPulsante(Node template, Node parent, string name, string label)
    {
        var copy = template.Instantiate(parent, name);
        copy.SetActive(true);
        var text = copy.FindDeep("Testo")?.GetComponent<Text>() ?? copy.GetComponentInChildren<Text>(true);
        if (text != null) text.text = label;
        return copy.GetComponent<Button>();
    }
}
