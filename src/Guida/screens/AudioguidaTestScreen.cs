/*
 * Lays out a header, an empty list box and a message label, and hands the last two to a
 * GestoreTestContenuto component; Righe turns that component's Stazioni into cards whose tap
 * passes the row number to Apri.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The players' test screen "TEST_CONTENUTO": one row per audio guide station.</summary>
public static class AudioguidaTestScreen
{
    public const string SceneName = "TEST_CONTENUTO";

    [ScreenBuilder(SceneName)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        Ui.Page(root, "Sfondo");
        var header = Ui.Fill(root, "Intestazione", 0, 0, 1080, 200, Palette.Teal).node;
        Ui.Label(header, "Titolo", "Prova contenuti", 48, 56, 984, 96, Ui.TitleSize, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        var c = root.AddComponent<GestoreTestContenuto>();
        c.lista = Ui.Box(root, "lista", 48, 248, 984, 1620);
        c.messaggio = Ui.Label(root, "messaggio", "", 48, 1800, 984, 80, Ui.SmallSize, Palette.Grey, align: TextAnchor.MiddleCenter);
    }

    /// <summary>Fills the list with one card per station, each opening the player.</summary>
    public static void Righe(Node lista, GestoreTestContenuto c)
    {
        // The cap of 12 keeps the cards inside the list box: the last one ends at 11 * 136 + 120 =
        // 1616, within its height of 1620.
        for (int i = 0; i < c.Stazioni.Count && i < 12; i++)
        {
            var (_, config, indice, s) = c.Stazioni[i];
            // The listener needs its own copy: a for variable is shared by the closures, which
            // would otherwise all pass its final value.
            int riga = i;
            var card = Ui.Card(lista, "Stazione" + i, 0, i * 136, 984, 120);
            card.AddComponent<Button>().onClick.AddListener(() => c.Apri(riga));
            Ui.Icon(card, "Icona" + i, Icons.Headphones, 24, 0, 96, 120, 48, Palette.Teal);
            Ui.Label(card, "Nome" + i, config.nome + " · " + (s.nomePulsante.Length > 0 ? s.nomePulsante : "stazione " + indice),
                136, 0, 820, 120, Ui.BodySize, Palette.Ink, align: TextAnchor.MiddleLeft);
        }
    }
}
