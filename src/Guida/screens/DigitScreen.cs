/*
 * Lays out the number entry page and wires it to two components. TastierinoNumerico receives the
 * taps on the keys, while GestionePannelloDIgitaCodice holds the field, the error card and the
 * loading cover. Both are given the same InputField, so keypad and keyboard edit one text. The
 * error and loading layers are created after the keypad, which they cover, and both start hidden.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The typed-number screen "Contenuto_DIGIT": the chosen section, a large display of the number and a
/// numeric keypad of big round keys; the error card appears over the keypad when the number is not a
/// station of the section.
/// </summary>
public static class DigitScreen
{
    public const string Scena = "Contenuto_DIGIT";

    /// <summary>The chosen section's label in the interface language; the whole tour when none is chosen.</summary>
    static string EtichettaSezione(GlobalVar g, bool eng)
    {
        string sezione = g.activeButton;
        // An empty string and "NONE" both mean that no section was chosen.
        if (sezione.Length == 0 || sezione == "NONE") return eng ? "Whole tour" : "Tutto il percorso";
        var c = g.contenuto;
        if (c == null) return sezione;
        // The section's position in pulsantiQRCODE selects its label, so the two arrays must keep
        // the same order. A section that is not found (-1), or whose position lies past the end of
        // the labels, is shown by its raw name.
        int i = Array.IndexOf(c.pulsantiQRCODE, sezione);
        var labels = GestioneContenutoMenuNuovo.EtichetteSezioni(c, eng);
        return i >= 0 && i < labels.Length ? labels[i] : sezione;
    }

    [ScreenBuilder(Scena)]
    public static void Build(Node root)
    {
        root.rect.Stretch();
        bool eng = Lingua.Inglese;
        var g = Singleton<GlobalVar>.Instance;
        Ui.Page(root, "Sfondo").GetComponent<Image>()!.raycastTarget = false;
        var digita = root.AddComponent<GestionePannelloDIgitaCodice>();

        var header = Ui.Fill(root, "Intestazione", 0, 0, 1080, 320, Palette.Teal);
        header.raycastTarget = false;
        // With no tour loaded both names fall back to "", which leaves the title blank instead of
        // failing on null.
        Ui.Label(root, "NomeTour", Lingua.Scegli(g.contenuto?.nome ?? "", g.contenuto?.nomeEng ?? ""), 176, 56, 860, 80,
            Ui.BodySize + 4, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(root, "Sezione", EtichettaSezione(g, eng),
            48, 176, 984, 64, Ui.HeadingSize, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        Ui.Label(root, "Istruzione", eng ? "Type the number on the station's sign" : "Digita il numero scritto sul cartello",
            48, 240, 984, 56, Ui.SmallSize + 2, Color.white.WithAlpha(0.8f), align: TextAnchor.MiddleLeft);

        // the number's display: an input field, so the keyboard types straight into it
        var display = Ui.Card(root, "Display", 140, 392, 800, 224);
        var field = display.AddComponent<InputField>();
        field.contentType = ContentType.IntegerNumber;
        field.textComponent = Ui.Label(display, "Testo", "", 32, 0, 736, 224, 120, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        // The card is created as "Display" but carries the name "codice" from here on, so a search
        // by name has to use the latter.
        display.name = "codice";
        digita.codice = field;

        var keypad = root.AddComponent<TastierinoNumerico>();
        keypad.campo = field;
        keypad.digita = digita;
        // Centres three columns: 3 * 232 + 2 * 40 = 776, which leaves (1080 - 776) / 2 = 152 on
        // each side. The fourth row starts at 688 + 3 * 272 = 1504 and ends at 1736.
        const float key = 232, gap = 40, left = (1080 - 3 * key - 2 * gap) / 2, top = 688;
        for (int i = 0; i < 12; i++)
        {
            // The remainder gives the column and the integer quotient the row: i = 7 falls in
            // column 1 of row 2, at x = 152 + 272 = 424 and y = 688 + 544 = 1232.
            float x = left + (i % 3) * (key + gap), y = top + (i / 3) * (key + gap);
            if (i == 9)
            {
                Ui.IconButton(root, "TastoCancella", Icons.Back, x, y, key, Palette.TealPale, Palette.Teal, keypad.Cancella);
                continue;
            }
            if (i == 11)
            {
                Ui.IconButton(root, "TastoConferma", Icons.Check, x, y, key, Palette.Teal, Color.white, keypad.Conferma);
                continue;
            }
            // Slots 0 to 8 become '1' to '9'. Slots 9 and 11 have already left through continue,
            // so slot 10, the middle of the bottom row, is '0'. Being declared inside the loop,
            // cifra is a separate variable for each key's listener.
            char cifra = i == 10 ? '0' : (char)('1' + i);
            var b = Ui.Fill(root, "Tasto" + cifra, x, y, key, key, Palette.White, key / 2);
            b.node.AddComponent<Button>().onClick.AddListener(() => keypad.Premi(cifra));
            Ui.Label(b.node, "Cifra", cifra.ToString(), 0, 0, key, key, 96, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        }

        // error card over the keypad
        var errore = new Node("pannelloErrore", root);
        errore.rect.Stretch();
        Ui.Backdrop(errore);
        var card = Ui.Card(errore, "SchedaErrore", 90, 680, 900, 640);
        Ui.Icon(card, "IconaErrore", Icons.Warning, 0, 48, 900, 120, 90, Palette.Terracotta);
        Ui.Label(card, "TitoloErrore", eng ? "Number not found" : "Numero non trovato", 48, 184, 804, 72,
            Ui.HeadingSize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        Ui.Label(card, "TestoErrore", eng ? "No station of this section has this number. Check the sign and try again."
                : "Nessuna stazione di questa sezione ha questo numero. Controlla il cartello e riprova.",
            72, 272, 756, 200, Ui.BodySize, Palette.Grey, align: TextAnchor.UpperCenter);
        Ui.PillButton(card, "RiprovaButton", eng ? "Try again" : "Riprova", 210, 488, 480, 112, ButtonStyle.Primary, Icons.Refresh, digita.ChiudiErrore);
        Ui.Collapse(errore, false);
        digita.pannelloErrore = errore;

        var loading = Ui.Fill(root, "pannelloLoading", 0, 0, 1080, 1920, Palette.Cream.WithAlpha(0.94f)).node;
        var wait = Ui.Card(loading, "SchedaAttesa", 240, 780, 600, 320);
        Ui.Icon(wait, "Clessidra", Icons.Hourglass, 0, 48, 600, 120, 84, Palette.Teal);
        Ui.Label(wait, "TestoAttesa", eng ? "Opening the station…" : "Apertura della stazione…", 32, 188, 536, 80,
            Ui.BodySize, Palette.Ink, bold: true, align: TextAnchor.MiddleCenter);
        loading.SetActive(false);
        digita.pannelloLoading = loading;

        Ui.IconButton(root, "BackButton", Icons.Back, 40, 40, 112, Color.white.WithAlpha(0.92f), Palette.Ink, () =>
        {
            digita.ResettaComeFromDigit();
            SceneManager.LoadScene(MenuHomeScreen.Scena);
        });
    }
}
