/*
 * Builds the catalog page around a GestorePannello, which is told to load from the catalog and is
 * given the search field, the scrolling list and an inactive card to use as a template. No tour is
 * read here: Build leaves the card's texts blank and the list empty. The component is added first
 * because the search button needs its handler. SearchField is public and knows nothing of the
 * catalog, so the caller decides what clearing does.
 */
using Guida.Engine;

namespace Guida;

/// <summary>The catalog "STORE": every tour of the server's catalog as a card with its picture, name,
/// place, distance and kinds of experience, and a search by the beginning of the name or place.</summary>
public static class StoreScreen
{
    public const string Scena = "STORE";

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        var page = Ui.Page(root, "PaginaStore");
        var store = page.AddComponent<GestorePannello>();
        store.caricaDaCatalogo = true;
        Ui.IconButton(page, "ButtonBack", Icons.Back, 48, 72, 112, Palette.White, Palette.Teal, () => SceneManager.LoadScene(HomeScreen.Scena));
        TestoLingua.Label(page, "TitoloStore", "Catalogo", "Catalog", 184, 72, 600, 112, Ui.TitleSize, Palette.Ink, true, TextAnchor.MiddleLeft);
        Ui.IconButton(page, "ButtonLocation", Icons.Map, 800, 72, 112, Palette.White, Palette.Teal,
            () => AvvisoProssimamente.VaiA(GestoreHomePage.ScenaMappa));
        Ui.IconButton(page, "ButtonCerca", Icons.Search, 920, 72, 112, Palette.Teal, Palette.White, store.OnClickApriChiudiInputField);
        // The field spans x 176 to 912, over the title and the map button, and stops 8 px short of
        // the search button at 920, which stays reachable. The lambda reads store.cerca at the
        // press, after this assignment is complete.
        store.cerca = SearchField(page, "inputSearch", 176, 72, 736, "Cerca per nome o luogo", "Search by name or place",
            () => { store.cerca!.text = ""; });
        store.cerca.node.SetActive(false);
        // Reaches the bottom edge of the canvas: 232 + 1688 = 1920.
        store.content = Ui.ScrollList(page, "ScrollStore", 48, 232, 984, 1688, 24);

        // Hangs from the page rather than the list, so it takes no space there. Its height comes
        // from the component's altezzaElemento, which keeps both on one number.
        var e = Ui.Card(page, "baseStoreElem", 0, 0, 984, store.altezzaElemento);
        TourLook.Picture(e, "ImgIcona", 24, 24, 267, 267, 18);
        Ui.Label(e, "TxtNome", "", 320, 28, 640, 64, Ui.BodySize + 4, Palette.Ink, true, TextAnchor.MiddleLeft).resizeTextForBestFit = true;
        Ui.Icon(e, "IconaLuogo", Icons.MapMarker, 320, 96, 36, 52, 30, Palette.Terracotta);
        var luogo = Ui.Label(e, "TxtLuogo", "", 364, 96, 400, 52, Ui.SmallSize, Palette.Grey, false, TextAnchor.MiddleLeft);
        luogo.resizeTextForBestFit = true; luogo.resizeTextMinSize = 22; luogo.resizeTextMaxSize = Ui.SmallSize;
        Ui.Label(e, "TxtDistanza", "", 772, 96, 188, 52, Ui.SmallSize, Palette.Teal, true, TextAnchor.MiddleRight);
        var kinds = Ui.Box(e, "Tipi", 320, 164, 640, 56);
        var layout = kinds.AddComponent<HorizontalLayoutGroup>();
        // Badges keep their own 56-px size and are packed from the left: four of them take 4 × 56
        // + 3 × 12 = 260 of the 640 px.
        layout.spacing = 12; layout.childControlWidth = layout.childControlHeight = false; layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        foreach (var (name, glyph) in new[] { ("VR", Icons.Panorama), ("AR", Icons.Cube), ("AUDIOGUIDA", Icons.Headphones), ("GALLERIA", Icons.Image) })
        {
            var k = Ui.Fill(kinds, name, 0, 0, 56, 56, Palette.TealPale, 28);
            Ui.Icon(k.node, "Icona", glyph, 0, 0, 56, 56, 28, Palette.Teal);
        }
        TourLook.Wip(e, "WIP", 640, 240, 320, 52);
        // Given neither an icon nor a click handler, so the button does nothing until a listener
        // is added to it.
        Ui.PillButton(e, "BottoneScopri", "Scopri il tour", 320, 236, 300, 60, ButtonStyle.Secondary, null);
        e.SetActive(false);
        store.baseStoreElem = e;
        AvvisoProssimamente.Crea(page);
    }

    /// <summary>A rounded search field with its icon and a clear button.</summary>
    public static InputField SearchField(Node parent, string name, float x, float y, float w, string ita, string eng, Action onClear)
    {
        var box = Ui.Card(parent, name, x, y, w, 112);
        Ui.Icon(box, "IconaCerca", Icons.Search, 16, 0, 88, 112, 40, Palette.Grey);
        var field = box.AddComponent<InputField>();
        // The width leaves room for the icon and the clear button. With w at 736 the text runs
        // from 104 to 616 and the button from 632 to 712. The hint uses the same rectangle, so
        // typed text appears exactly where the hint was.
        var text = Ui.Label(box, "Testo", "", 104, 0, w - 224, 112, Ui.BodySize, Palette.Ink, false, TextAnchor.MiddleLeft);
        var hint = TestoLingua.Label(box, "Suggerimento", ita, eng, 104, 0, w - 224, 112, Ui.BodySize, Palette.Grey, false, TextAnchor.MiddleLeft);
        field.textComponent = text;
        field.placeholder = hint;
        // Calls only the given action; the field does not empty itself, so onClear has to reset
        // the text.
        Ui.IconButton(box, "pulsanteAnnullaCerca", Icons.Close, w - 104, 16, 80, Palette.Cream, Palette.Grey, onClear);
        return field;
    }
}
