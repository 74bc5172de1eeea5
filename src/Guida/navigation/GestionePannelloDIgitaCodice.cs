using System.Globalization;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The typed-number screen: the visitor types a station's number and confirms; a number of the
/// chosen section opens the station, any other shows the error panel.
/// </summary>
public class GestionePannelloDIgitaCodice : Component
{
    public InputField? codice;
    public bool base0 = true;
    public Node? pannelloErrore;
    public Node? pannelloLoading;

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Start()
    {
        G.comeFromDigit = true;
        codice?.SetTextWithoutNotify("");
        if (pannelloErrore != null) Ui.Collapse(pannelloErrore, false);
    }

    public void onConfermaClick()
    {
        var testo = codice?.text ?? "";
        if (!int.TryParse(testo.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return;
        var g = G;
        var s = g.findStazioneByQRcode(n);
        if (Rifiuta(s, n, g.activeButton))
        {
            if (pannelloErrore != null) Ui.Collapse(pannelloErrore, true);
            return;
        }
        if (pannelloErrore != null) Ui.Collapse(pannelloErrore, false);
        pannelloLoading?.SetActive(true);
        g.currentStazione = s;
        StationDispatch.Apri(g);
    }

    /// <summary>A number is refused when no station has it, when it is negative, or when its station
    /// belongs to another section than the chosen one.</summary>
    public static bool Rifiuta(stazione? s, int n, string activeButton) =>
        s == null || n < 0 ||
        (!string.IsNullOrEmpty(s.nomePulsante) && !string.IsNullOrEmpty(activeButton) && s.nomePulsante != activeButton);

    public void ResettaComeFromDigit() => G.comeFromDigit = false;

    /// <summary>The error panel's close button: back to typing.</summary>
    public void ChiudiErrore()
    {
        if (pannelloErrore != null) Ui.Collapse(pannelloErrore, false);
        codice?.SetTextWithoutNotify("");
    }
}
