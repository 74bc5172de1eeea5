using System.Collections;
using Guida.Engine;

namespace Guida;

/// <summary>Loads a screen by name; a screen that is not in this build yet shows the page's short
/// "coming soon" notice instead.</summary>
public class AvvisoProssimamente : Component
{
    public Node? avviso;
    TaskHandle? task;

    public static void VaiA(string scena)
    {
        var engine = Engine.Engine.CurrentOrNull;
        if (engine != null && engine.Scenes.IsRegistered(scena))
        {
            SceneManager.LoadScene(scena);
            return;
        }
        Log.Info("Screen not available yet: " + scena);
        FindObjectOfType<AvvisoProssimamente>()?.Mostra();
    }

    public void Mostra()
    {
        if (avviso == null) return;
        task?.Stop();
        task = StartCoroutine(Tieni());
    }

    IEnumerator Tieni()
    {
        avviso!.SetActive(true);
        yield return new WaitForSeconds(2.5f);
        avviso.SetActive(false);
    }

    /// <summary>The notice: a dark pill near the bottom of the page.</summary>
    public static AvvisoProssimamente Crea(Node page, float y = 1600)
    {
        var a = page.AddComponent<AvvisoProssimamente>();
        var pill = Ui.Fill(page, "avvisoProssimamente", 140, y, 800, 112, Palette.Ink, 56);
        pill.raycastTarget = false;
        Ui.Icon(pill.node, "Icona", Icons.Clock, 24, 0, 80, 112, 40, Palette.White);
        TestoLingua.Label(pill.node, "Testo", "Disponibile a breve", "Coming soon", 112, 0, 660, 112, Ui.BodySize, Palette.White, false, TextAnchor.MiddleLeft);
        pill.node.SetActive(false);
        a.avviso = pill.node;
        return a;
    }
}
