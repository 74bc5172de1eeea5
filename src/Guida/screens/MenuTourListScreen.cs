/*
 * Builds the installed-tours panel and returns the GestionePannelloTour that drives it. Build
 * shows the panel as a whole screen, while another page can call Pannello directly and keep the
 * returned component. The nascosto argument decides two things together: the component's starting
 * state and what the back button does. The rows are not created here; the component gets an
 * inactive template and the empty list node.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The list of installed tours (<see cref="GestionePannelloTour"/>): a panel the home page can carry,
/// and a screen "TOUR_INSTALLATI" made of it alone, shown at once.
/// </summary>
public static class MenuTourListScreen
{
    public const string Scena = "TOUR_INSTALLATI";

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        Pannello(root, nascosto: false);
    }

    /// <summary>The panel: a header, a scrolling list of tour rows and the fade image.</summary>
    public static GestionePannelloTour Pannello(Node parent, bool nascosto)
    {
        bool eng = Lingua.Inglese;
        var panel = Ui.Page(parent, "PannelloTour");
        var header = Ui.Fill(panel, "Intestazione", 0, 0, 1080, 280, Palette.Teal);
        header.raycastTarget = false;
        Ui.Label(panel, "Titolo", eng ? "My tours" : "I miei percorsi", 176, 56, 860, 112, Ui.TitleSize, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(panel, "Sottotitolo", eng ? "Installed on this device" : "Installati su questo dispositivo", 176, 160, 860, 64,
            Ui.SmallSize + 2, Color.white.WithAlpha(0.8f), align: TextAnchor.MiddleLeft);

        // the list's area fills the page below the header; rows are a fraction of its height
        var area = new Node("AreaLista", panel);
        // Anchors count from the top here: 312 / 1920 starts the list 32 px below the 280-px
        // header, and 1 ends it at the bottom edge. On a 1920-px page the area is 1608 px high,
        // and it follows the page if that is taller.
        area.rect.anchorMin = new(0, 312f / 1920); area.rect.anchorMax = new(1, 1);
        area.rect.sizeDelta = new(0, 0);
        var viewport = new Node("Viewport", area);
        // Insets of 48 on both sides leave 984 of the 1080 px, the width of a row.
        viewport.rect.Stretch(48, 0, 48, 0);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().color = Color.clear;
        var content = new Node("Content", viewport);
        // Anchored along the top edge with the pivot there too, so the content grows downwards as
        // the size fitter adds up the rows.
        content.rect.anchorMin = new(0, 0); content.rect.anchorMax = new(1, 0); content.rect.pivot = new(0.5f, 0);
        content.rect.sizeDelta = new(0, 0);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.childControlHeight = false; list.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = content; scroll.viewport = viewport; scroll.horizontal = false; scroll.movementType = MovementType.Clamped;

        // The template hangs from the panel, not from the list content, so the layout group never
        // counts it. Its card is inset 12 px above and below (12 + 156 + 12 = 180), which leaves
        // 24 px between the cards of adjacent rows.
        var row = new Node("TourBase", panel);
        row.rect.SetRect(0, 0, 984, 180);
        var card = Ui.Fill(row, "Scheda", 0, 12, 984, 156, Palette.White, Ui.Radius);
        card.raycastTarget = false;
        // A clear image over the whole row takes the taps. The card, icon and labels all have
        // raycasts off, so a touch on any of them reaches this button.
        var go = new Node("BottoneGo", row);
        go.rect.Stretch();
        go.AddComponent<Image>().color = Color.clear;
        go.AddComponent<Button>();
        var icon = Ui.Fill(row, "Icona", 24, 36, 108, 108, Palette.TealPale, 20);
        icon.raycastTarget = false; icon.preserveAspect = true;
        Ui.Label(row, "Titolo", "", 160, 36, 720, 64, Ui.BodySize + 4, Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(row, "SottoTitolo", "", 160, 100, 720, 48, Ui.SmallSize, Palette.Grey, align: TextAnchor.MiddleLeft);
        Ui.Icon(row, "Freccia", Icons.Forward, 900, 12, 60, 156, 36, Palette.Grey);
        row.SetActive(false);

        var fade = Ui.Fill(panel, "pannelloDissolvenza", 0, 0, 1080, 1920, Palette.Cream.WithAlpha(0));
        fade.node.SetActive(false);

        var c = panel.AddComponent<GestionePannelloTour>();
        c.TourBase = row;
        c.Content = content;
        c.pannelloDissolvenza = fade;
        c.nascostoAllAvvio = nascosto;
        // Built after the component because the hidden variant uses the component's own handler;
        // the standalone screen loads the home scene instead.
        Ui.IconButton(panel, "BackButton", Icons.Back, 40, 40, 112, Color.white.WithAlpha(0.92f), Palette.Ink,
            nascosto ? c.onLickBackButton : () => SceneManager.LoadScene(MenuHomeScreen.ScenaHome));
        // The back button was added after the fade, so the fade is moved to the end again;
        // otherwise the button would stay visible above it.
        fade.node.SetAsLastSibling();
        return c;
    }
}
