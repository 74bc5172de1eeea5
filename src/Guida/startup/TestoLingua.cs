using Guida.Engine;

namespace Guida;

/// <summary>A fixed two-language text of the start-up screen: its label takes the text of the
/// interface language each time it is shown (the settings are read only during start-up).</summary>
public class TestoLingua : Component
{
    public Text? mText;
    public string ita = "", eng = "";

    public override void OnEnable()
    {
        if (mText != null) mText.text = Lingua.Scegli(ita, eng);
    }

    public static Text Label(Node parent, string name, string ita, string eng, float x, float y, float w, float h,
        int size = Ui.BodySize, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = Ui.Label(parent, name, ita, x, y, w, h, size, color, bold, align);
        var b = t.node.AddComponent<TestoLingua>();
        b.mText = t;
        b.ita = ita;
        b.eng = eng;
        return t;
    }
}

public static class TestoLinguaExtensions
{
    /// <summary>Binds an existing label of a builder (a button's text) to a two-language pair.</summary>
    public static TestoLingua Init(this TestoLingua b, string ita, string eng)
    {
        b.mText = b.node.GetComponent<Text>();
        b.ita = ita;
        b.eng = eng;
        b.OnEnable();
        return b;
    }
}
