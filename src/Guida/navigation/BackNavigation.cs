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

    /// <summary>Leaves a player: normal speed and screen sleep again, the streamed media removed
    /// when the tour is streamed, the resume record written for the map, and the screen loaded.
    /// Returns the name of the screen loaded.</summary>
    public static string Esci(bool streaming, bool saltaIntro = false)
    {
        Time.timeScale = 1;
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        var g = Singleton<GlobalVar>.Instance;
        if (streaming && g.contenuto != null && IsPlainName(g.contenuto.nome))
            PlayerDownload.RemoveStreamedFolders(TourFolder(g));
        var scena = SchermataDiRitorno(g.currentStazione, g.comeFromDigit, saltaIntro);
        if (scena == "GOOGLE MAP") g.scriviRiprendi(g.currentTourIndex);
        SceneManager.LoadScene(scena);
        return scena;
    }

    /// <summary>The folder of the current tour's files under the content root.</summary>
    public static string TourFolder(GlobalVar g) =>
        (g.ContentRoot ?? "") + "/ContenutiFiles/" + (g.contenuto?.nome ?? "");

    /// <summary>A tour name that names one folder: nothing is deleted outside the tour's own files.</summary>
    static bool IsPlainName(string nome) =>
        nome.Length > 0 && nome != "." && nome != ".." && nome.IndexOfAny(['/', '\\']) < 0;
}
