/*
 * Assembles the home page of the current tour from the GlobalVar singleton and the shared parts in
 * MenuLook. The builder creates the banner, cover and scroll area, then hands
 * GestioneContenutoMenuNuovo the empty content node, a button template and the credit texts to
 * work with. The section-choice controller has to exist before the menu and the access bar, as
 * both refer to it. Sibling order decides what covers what, so the closing steps must keep their
 * sequence.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The tour home "ContenutoHome": the tour's banner with back and credits buttons, its cover, the
/// sections of the tour as large buttons, and the bar of the other ways in (introduction, typed
/// number, QR code, map).
/// </summary>
public static class MenuHomeScreen
{
    public const string Scena = "ContenutoHome";
    public const string ScenaHome = "HOMEPAGE_R2";

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        bool eng = Lingua.Inglese;
        // The background must not catch taps. The null-forgiving operator relies on Ui.Page
        // putting an Image on the node it returns.
        Ui.Page(root, "Sfondo").GetComponent<Image>()!.raycastTarget = false;
        var g = Singleton<GlobalVar>.Instance;

        // banner: a teal band with the tour's name and place, and the tour's logo when it has one
        Ui.Fill(root, "Intestazione", 0, 0, 1080, 360, Palette.Teal).raycastTarget = false;
        var banner = Ui.Fill(root, "Banner", 872, 176, 160, 160, Color.clear, 28);
        banner.raycastTarget = false;
        root.AddComponent<GestoreMenuContenuto>().Banner = banner;
        // With no tour loaded both names become empty strings, and the page is still built.
        var nome = Ui.Label(root, "nomeContenuto", Lingua.Scegli(g.contenuto?.nome ?? "", g.contenuto?.nomeEng ?? ""),
            48, 168, 800, 96, Ui.TitleSize + 8, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        nome.resizeTextForBestFit = true; nome.resizeTextMinSize = 36; nome.resizeTextMaxSize = Ui.TitleSize + 8;
        var tours = g.Tours;
        int i = g.currentTourIndex;
        // An index outside the Italian array gives an empty place. The English array may be
        // shorter: with 3 Italian and 2 English entries, index 2 passes an empty English text to
        // Scegli.
        string luogo = i >= 0 && i < tours.ContenutiPosizione.Length
            ? Lingua.Scegli(tours.ContenutiPosizione[i], i < tours.ContenutiPosizioneEng.Length ? tours.ContenutiPosizioneEng[i] : "") : "";
        Ui.Icon(root, "IconaLuogo", Icons.MapMarker, 48, 272, 40, 56, 32, Color.white.WithAlpha(0.75f));
        Ui.Label(root, "luogoContenuto", luogo, 96, 272, 752, 56, Ui.SmallSize + 2, Color.white.WithAlpha(0.85f), align: TextAnchor.MiddleLeft);

        // cover
        var cover = Ui.Fill(root, "copertina", 48, 392, 984, 520, Palette.TealPale, Ui.Radius);
        cover.preserveAspect = true;
        cover.raycastTarget = false;

        Ui.Label(root, "TitoloSezioni", eng ? "SECTIONS OF THE TOUR" : "SEZIONI DEL PERCORSO", 56, 944, 968, 48, 30, Palette.Terracotta, bold: true);

        // sections: a scrolling column of large buttons
        var viewport = Ui.Box(root, "Sezioni", 48, 1000, 984, 664);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().color = Color.clear;
        var content = new Node("ContentScroll", viewport);
        // The x anchors run from 0 to 1, so the width follows the viewport. Anchors and pivot
        // share one horizontal edge, from which the height set by the fitter grows.
        content.rect.anchorMin = new(0, 0); content.rect.anchorMax = new(1, 0); content.rect.pivot = new(0.5f, 0);
        content.rect.sizeDelta = new(0, 0);
        var list = content.AddComponent<VerticalLayoutGroup>();
        // Rows keep their own height. No spacing is needed because each 152 row already leaves 8
        // free above and below its card, 16 between cards.
        list.childControlHeight = false; list.childForceExpandHeight = false; list.spacing = 0;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = content; scroll.viewport = viewport; scroll.horizontal = false; scroll.movementType = MovementType.Clamped;

        var gestEsp = MenuLook.PannelliEsperienza(root);
        var menu = root.AddComponent<GestioneContenutoMenuNuovo>();
        menu.ContentScroll = content;
        // Same height as the section button template on the next line; keep the two 152s equal.
        menu.BaseAltezzaPostazioni = Ui.Box(root, "BaseAltezzaPostazioni", 0, 0, 10, 152);
        menu.BasePulsante = MenuLook.PulsanteSezione(root, 152);
        menu.gestEsp = gestEsp;
        menu.EsploraButton = MenuLook.BarraAccessi(root, gestEsp);
        // The map button shows by default when no tour is loaded.
        menu.EsploraButton.node.SetActive(g.contenuto?.EsploraEnabled ?? true);

        var (crediti, cur, bib) = MenuLook.FoglioCrediti(root);
        menu.testoCuratore = cur;
        menu.testoBibliografia = bib;
        menu.copertina = cover;

        // the panels draw over everything but the top buttons
        foreach (var panel in new[] { "PannelloLoading", "pannelloIstruzioni", "pannelloCodice" })
            root.Find(panel)?.SetAsLastSibling();
        // Goes above the three panels just raised; the two banner buttons created next land above
        // it in turn.
        crediti.SetAsLastSibling();
        MenuLook.TastoBanner(root, "BackButton", Icons.Back, 40, () => SceneManager.LoadScene(ScenaHome));
        // Raises the sheet again on opening, since otherwise the banner buttons, being later
        // siblings, would stay on top of it.
        var info = MenuLook.TastoBanner(root, "CreditiButton", Icons.Info, 928, () => { crediti.SetActive(true); crediti.SetAsLastSibling(); });
        var mostra = root.AddComponent<MostraCrediti>();
        mostra.curatore = cur; mostra.bibliografia = bib; mostra.conCrediti = [info.node];
    }
}
