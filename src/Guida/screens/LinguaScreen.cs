/*
 * Builds the language page once for scene LINGUA: header texts, an empty list box, and a
 * confirmation pop-up over a backdrop. The page's GestorePannelloLingua component does the rest,
 * since it receives the list, the pop-up, the backdrop and a factory that makes one row per index.
 * The builder adds that component before the pop-up's buttons because their click handlers are its
 * methods.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The language page: one card per interface language, the current one in teal with a
/// check mark; another choice asks for confirmation on a pop-up above a dark backdrop.</summary>
public static class LinguaScreen
{
    public const string Scena = "LINGUA";

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        var page = Ui.Page(root, "PannelloLingua");
        Ui.IconButton(page, "Indietro", Icons.Back, 48, 64, 112, onClick: () => SceneManager.LoadScene(BackTarget()));
        Ui.Icon(page, "Globo", Icons.Globe, 440, 200, 200, 200, 150, Palette.Teal);
        Ui.LinguaLabel(page, "Titolo", "LINGUA_TITOLO", "Lingua dell'app", 80, 430, 920, 90, Ui.TitleSize, Palette.Ink, true, TextAnchor.MiddleCenter);
        Ui.LinguaLabel(page, "Spiegazione", "LINGUA_SPIEGAZIONE", "Scegli la lingua dei testi e delle narrazioni.",
            120, 530, 840, 110, Ui.BodySize, Palette.Grey, false, TextAnchor.UpperCenter);
        var list = Ui.Box(page, "Lista", 80, 700, 920, 700);

        var backdrop = Ui.Backdrop(page);
        var popup = Ui.Card(page, "PopUpCambiaLingua", 90, 700, 900, 520);
        Ui.Icon(popup, "Icona", Icons.Language, 0, 48, 900, 110, 90, Palette.Teal);
        Ui.LinguaLabel(popup, "Domanda", "LINGUA_CONFERMA", "Cambiare la lingua dell'app?", 60, 180, 780, 140,
            Ui.HeadingSize, Palette.Ink, true, TextAnchor.MiddleCenter);
        var panel = page.AddComponent<GestorePannelloLingua>();
        Ui.PillButton(popup, "Annulla", "Annulla", 60, 360, 370, 120, ButtonStyle.Secondary, onClick: panel.OnClickAnnulla);
        Ui.PillButton(popup, "Conferma", "Conferma", 470, 360, 370, 120, ButtonStyle.Primary, Icons.Check, panel.OnClickConferma);

        panel.content = list;
        panel.SfondoScuro = backdrop;
        panel.popUpCambiaLingua = popup;
        // Makes the card for language index i. Rows are placed by hand, card i starting at i *
        // (altezzaElemento + 32), which leaves a gap of 32 between neighbours.
        panel.linguaButton = (content, i) =>
        {
            var row = Ui.Card(content, "Riga" + i, 0, i * (panel.altezzaElemento + 32), 920, panel.altezzaElemento);
            // The whole card is the row's button.
            var hit = new Node("Lingua_Button", row);
            hit.rect.Stretch();
            // Fully transparent, so the button covers the card without hiding it.
            hit.AddComponent<Image>().color = Color.clear;
            hit.AddComponent<Button>();
            Ui.Label(row, "Nome", "", 64, 0, 640, panel.altezzaElemento, Ui.HeadingSize, Palette.Ink, true, TextAnchor.MiddleLeft);
            var check = Ui.Icon(row, "Attivo", Icons.Check, 760, 0, 120, panel.altezzaElemento, 64, Palette.Teal);
            // The row index is compared with the numeric value of the enum, so rows must come in
            // the order of Config.LinguaAPP. With no configuration loaded, the Italian row gets
            // the mark. The test runs once per row built.
            check.node.SetActive(i == (int)(Lingua.Instance.mConfig?.currentLingua ?? Config.LinguaAPP.ITA));
            return row;
        };
    }

    /// <summary>Where the back button goes: the home page when it exists, else the start.</summary>
    static string BackTarget() => "HOMEPAGE_R2";
}
