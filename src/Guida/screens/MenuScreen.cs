/*
 * Builds the tour menu as one node tree and hands the parts that depend on the tour to components
 * on the root. Build lays out the header, then a scroll area holding the section rows and the teal
 * panel, then the experience panels and the bottom bar. SetContentMenuSize receives the row
 * template, its parent and the blank texts, while MostraCrediti receives the two alternative
 * contents of the teal panel. The experience panels have to exist before the menu component and
 * the bottom bar, since both are given their handler.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The compact tour menu "Contenuto_Menu": a teal header with the tour's name, the sections as a
/// column of rows, and right below them a panel with the curator and bibliography texts; the bar of
/// the other ways in along the bottom.
/// </summary>
public static class MenuScreen
{
    public const string Scena = "Contenuto_Menu";

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        bool eng = Lingua.Inglese;
        Ui.Page(root, "Sfondo").GetComponent<Image>()!.raycastTarget = false;

        Ui.Fill(root, "Intestazione", 0, 0, 1080, 320, Palette.Teal).raycastTarget = false;
        var banner = Ui.Fill(root, "Banner", 888, 152, 144, 144, Color.clear, 24);
        banner.raycastTarget = false;
        root.AddComponent<GestoreMenuContenuto>().Banner = banner;
        Ui.Label(root, "EtichettaMenu", eng ? "TOUR MENU" : "MENU DEL PERCORSO", 48, 176, 984, 40, 28, Color.white.WithAlpha(0.7f), bold: true);
        // The name ends at x 864 (48 + 816), which leaves 24 px before the banner at 888. A long
        // name shrinks from 64 down to 36 instead of running into it.
        var nome = Ui.Label(root, "NomeContenutoText", "", 48, 216, 816, 88, Ui.TitleSize, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        nome.resizeTextForBestFit = true; nome.resizeTextMinSize = 36; nome.resizeTextMaxSize = Ui.TitleSize;

        Ui.Label(root, "TitoloSezioni", eng ? "CHOOSE A SECTION" : "SCEGLI UNA SEZIONE", 56, 352, 968, 48, 30, Palette.Terracotta, bold: true);

        // buttons and the panel below them scroll together
        var viewport = Ui.Box(root, "Sezioni", 48, 408, 984, 1256);
        viewport.AddComponent<RectMask>();
        // The clear image draws nothing but gives the viewport a surface to be touched, so a drag
        // that starts between two rows still scrolls.
        viewport.AddComponent<Image>().color = Color.clear;
        var content = Ui.Box(viewport, "Contenuto", 0, 0, 984, 2000);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = content; scroll.viewport = viewport; scroll.horizontal = false; scroll.movementType = MovementType.Clamped;

        // The rows' parent and the teal panel both start at y 0 of the content, so they overlap as
        // built. The panel comes below the rows only once it is moved, which is why the menu
        // component gets both nodes.
        var genitore = Ui.Box(content, "genitorePulsanti", 0, 0, 984, 1200);
        var list = genitore.AddComponent<VerticalLayoutGroup>();
        list.childControlHeight = false; list.childForceExpandHeight = false;
        var template = MenuLook.PulsanteSezione(genitore, 136);

        var blu = Ui.Card(content, "pannelloBlu", 0, 0, 984, 720, Palette.Teal);
        var crediti = Ui.Box(blu, "Crediti", 0, 0, 984, 720);
        Ui.Label(crediti, "TitoloCuratore", eng ? "CURATED BY" : "A CURA DI", 48, 40, 888, 40, 28, Color.white.WithAlpha(0.7f), bold: true);
        var cur = Ui.Label(crediti, "testoCuratore", "", 48, 88, 888, 240, Ui.BodySize, Color.white);
        cur.resizeTextForBestFit = true; cur.resizeTextMinSize = 24; cur.resizeTextMaxSize = Ui.BodySize;
        Ui.Label(crediti, "TitoloBibliografia", eng ? "BIBLIOGRAPHY" : "BIBLIOGRAFIA", 48, 360, 888, 40, 28, Color.white.WithAlpha(0.7f), bold: true);
        var bib = Ui.Label(crediti, "testoBibliografia", "", 48, 408, 888, 280, Ui.SmallSize, Color.white.WithAlpha(0.9f));
        bib.resizeTextForBestFit = true; bib.resizeTextMinSize = 22; bib.resizeTextMaxSize = Ui.SmallSize;
        // a tour without credits shows its description instead
        var c = Singleton<GlobalVar>.Instance.contenuto;
        // Fills the same 984 × 720 area as the credits, so only one of the two may be visible. It
        // starts inactive, which makes the credits the default. With no current tour its text is
        // empty.
        var descrizione = Ui.Box(blu, "Descrizione", 0, 0, 984, 720);
        Ui.Label(descrizione, "TitoloDescrizione", eng ? "THE TOUR" : "IL PERCORSO", 48, 40, 888, 40, 28, Color.white.WithAlpha(0.7f), bold: true);
        var d = Ui.Label(descrizione, "testoDescrizione", Lingua.Scegli(c?.breveDescrizione ?? "", c?.breveDescrizioneEng ?? ""), 48, 88, 888, 584, Ui.BodySize, Color.white);
        d.resizeTextForBestFit = true; d.resizeTextMinSize = 24; d.resizeTextMaxSize = Ui.BodySize;
        d.lineSpacing = 1.15f;
        descrizione.SetActive(false);
        var mostra = root.AddComponent<MostraCrediti>();
        mostra.curatore = cur; mostra.bibliografia = bib; mostra.conCrediti = [crediti]; mostra.senzaCrediti = descrizione;

        var gestEsp = MenuLook.PannelliEsperienza(root);
        var menu = root.AddComponent<SetContentMenuSize>();
        menu.RectCrediti = Ui.Box(root, "RectCrediti", 0, 0, 10, 136);
        menu.genitorePulsanti = genitore;
        menu.BasePulsante = template;
        menu.NomeContenutoText = nome;
        menu.testoCuratore = cur;
        menu.testoBibliografia = bib;
        menu.pannelloBlu = blu;
        menu.gestEsp = gestEsp;
        MenuLook.BarraAccessi(root, gestEsp);

        // Moves the panels above everything built so far and skips a name that is not found. The
        // last in the array ends up on top. This has to come before the back button is made, or
        // the panels would be placed over it.
        foreach (var panel in new[] { "PannelloLoading", "pannelloIstruzioni", "pannelloCodice" })
            root.Find(panel)?.SetAsLastSibling();
        MenuLook.TastoBanner(root, "BackButton", Icons.Back, 40, () => SceneManager.LoadScene(MenuHomeScreen.Scena));
    }
}
