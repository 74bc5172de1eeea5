using Guida.Engine;

namespace Guida;

/// <summary>
/// The one way back out of a player: every player calls it when the visitor leaves, after its
/// own clean-up. It returns to the screen the station was reached from — the tour menu for the
/// introduction, the typed-number screen or the camera for QR stations, the map (with the resume
/// record written) for GPS stations.
/// </summary>
public static class BackNavigation
{
    public const int IntroQRcode = 9999;

    /// <summary>The screen to return to. <paramref name="saltaIntro"/> skips the introduction test
    /// (the gallery player goes straight to the position-type rule).</summary>
    public static string SchermataDiRitorno(stazione? corrente, bool comeFromDigit, bool saltaIntro = false)
    {
        if (corrente != null && !saltaIntro && corrente.QRcode == IntroQRcode) return "Contenuto_Menu";
        if (corrente != null && corrente.tipologiaPosizione != stazione.tipoPos.GPS)
            return comeFromDigit ? "Contenuto_DIGIT" : "Contenuti_AR";
        return "GOOGLE MAP";
    }
}
