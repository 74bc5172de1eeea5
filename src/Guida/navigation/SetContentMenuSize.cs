using System.Numerics;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The compact tour menu: the tour's name, the curator and bibliography texts and a column of section
/// buttons with a panel placed right below them. A section button shows the section and builds its
/// targets at once.
/// </summary>
public class SetContentMenuSize : Component
{
    public Node? RectCrediti;
    public Node? genitorePulsanti;
    public Text? testoCuratore, testoBibliografia;
    public string[] pulsantiInteresse = [];
    public string nomeContenuto = "";
    public Text? NomeContenutoText;
    public Node? BasePulsante;
    public Node? pannelloBlu;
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
        if (NomeContenutoText != null) NomeContenutoText.text = Lingua.Scegli(c.nome, c.nomeEng);
        TestiContenuto.Carica(g, nomeContenuto, testoCuratore, testoBibliografia);
        pulsantiInteresse = c.pulsantiQRCODE ?? [];
        if (BasePulsante == null || genitorePulsanti == null) return;

        // each new button goes to position 1, right after the template: made from the last section
        // back to the first, they read in the tour's order
        for (int i = pulsantiInteresse.Length - 1; i >= 0; i--)
        {
            string nome = pulsantiInteresse[i];
            var b = TestiContenuto.ClonaPulsante(BasePulsante, genitorePulsanti, "PulsanteCompatto_" + i, nome);
            b?.node.SetSiblingIndex(1);
            b?.onClick.AddListener(() =>
            {
                gestEsp?.ApriPannello(nome);
                gestEsp?.costruisciDatabaseAR(nome);
            });
        }
        float h = RectCrediti?.rect.height ?? 0;
        foreach (var child in genitorePulsanti.children)
            child.rect.sizeDelta = new Vector2(child.rect.sizeDelta.X, h);
        if (pannelloBlu != null) pannelloBlu.rect.anchoredPosition = new Vector2(0, h * (genitorePulsanti.childCount - 1) + 5);
    }
}
