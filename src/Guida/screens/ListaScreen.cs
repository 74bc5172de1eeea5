/*
 * Lays out the tour list page and wires it to GestioneLaMiaLista, the component that runs it. The
 * builder creates that component first, because the search field needs its clear handler, then
 * hands it the search field, the scroll content, a hidden row template and a hidden empty-list
 * notice.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The user's list of tours: a search field and one card per known tour.</summary>
public static class ListaScreen
{
    public const string Scena = "LA_MIA_LISTA";

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        var page = Ui.Page(root, "PaginaLista");
        var lista = page.AddComponent<GestioneLaMiaLista>();
        Ui.IconButton(page, "pulsanteHome", Icons.Home, 48, 72, 112, Palette.White, Palette.Teal, () => SceneManager.LoadScene(HomeScreen.Scena));
        TestoLingua.Label(page, "TitoloLista", "I miei tour", "My tours", 184, 72, 848, 112, Ui.TitleSize, Palette.Ink, true, TextAnchor.MiddleLeft);
        lista.cercaIF = StoreScreen.SearchField(page, "cercaIF", 48, 224, 984, "Cerca per nome o luogo", "Search by name or place", lista.onClickAnnullaCerca);
        // The scroll area runs to the page's bottom edge: 368 + 1552 = 1920.
        lista.contentScroll = Ui.ScrollList(page, "ScrollLista", 48, 368, 984, 1552, 24);

        var row = Ui.Card(page, "baseLista", 0, 0, 984, 208);
        var pic = TourLook.Picture(row, "Icona", 24, 24, 160, 160, 18);
        Ui.Label(row, "Nome", "", 216, 32, 640, 64, Ui.BodySize + 4, Palette.Ink, true, TextAnchor.MiddleLeft).resizeTextForBestFit = true;
        Ui.Icon(row, "IconaLuogo", Icons.MapMarker, 216, 104, 36, 56, 30, Palette.Terracotta);
        Ui.Label(row, "Luogo", "", 260, 104, 596, 56, Ui.SmallSize, Palette.Grey, false, TextAnchor.MiddleLeft);
        // A radius of half the side turns the 80 by 80 square into a disc.
        var done = Ui.Fill(row, "Installato", 872, 64, 80, 80, Palette.Teal, 40);
        Ui.Icon(done.node, "Icona", Icons.Check, 0, 0, 80, 80, 36, Palette.White);
        // A clear button over the full 984 by 208 row, added last so that it lies above the
        // picture and texts.
        Ui.Fill(row, "Pulsante", 0, 0, 984, 208, Color.clear).node.AddComponent<Button>();
        // The row serves as a template, so it stays hidden itself.
        row.SetActive(false);
        lista.baseLista = row;
        _ = pic;

        var vuota = Ui.Box(page, "ListaVuota", 48, 800, 984, 400);
        Ui.Icon(vuota, "Icona", Icons.Map, 0, 0, 984, 200, 120, Palette.Grey.WithAlpha(0.6f));
        TestoLingua.Label(vuota, "Testo", "Nessun tour ancora: scoprili nel catalogo", "No tours yet: discover them in the catalog",
            0, 220, 984, 80, Ui.BodySize, Palette.Grey, false, TextAnchor.MiddleCenter);
        vuota.SetActive(false);
        lista.vuota = vuota;
    }
}
