/*
 * Drives the download of the tour on the home page's cover. onClickScarica checks the space, makes
 * the cover tour current and starts the download manager, which answers through the two listeners
 * wired in Awake; onClickAnnulla stops it instead. The tour's name and size come from GestHome,
 * but once the download runs the handlers work on G.contenuto, the current tour. Completion, error
 * and cancel each give back the interface, the download button and the normal sleep timeout that
 * the start took away.
 */
using System.Globalization;
using Guida.Engine;

namespace Guida;

/// <summary>The home page's cover tour actions: download with a free-space check, cancel, and the
/// result or error of the download.</summary>
public class GestioneContenutoCopertina : Component
{
    public Node? DisattivaInterfaccia;
    public GestoreHomePage? GestHome;
    public Button? bottoneDownload, bottonePlay;
    public Text? testoResultDownload;
    public Node? pannelloDownloadResult;
    public string[]? FilesToDownload;
    /// <summary>
    /// Handed both to the download manager and to setScaricato, so the recorded state matches the
    /// kind of download requested.
    /// </summary>
    public bool isFullInstallation = true;
    public Node? ProgressBarrContainer;
    public DownloadFileMultipli? DownloadMngr;
    public Node? pannelloErrore;
    public Text? errorTest;
    public Image? progressFill;
    public Text? progressPercent;

    TaskHandle? risultato;
    /// <summary>
    /// Keeps a second Awake from adding the listeners again, which would run each handler twice.
    /// </summary>
    bool wired;

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Awake()
    {
        if (DownloadMngr != null && !wired)
        {
            DownloadMngr.onDownloadComplete.AddListener(onDownloadComplete);
            DownloadMngr.onError.AddListener(onDownloadError);
            wired = true;
        }
    }

    /// <summary>
    /// Called by GestoreHomePage.Start before it makes the cover tour current, because the tours
    /// list is read again here.
    /// </summary>
    public void Inizializza()
    {
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        G.LeggiListaContenuti();
    }

    public void onClickScarica()
    {
        double libero = VelmorixUtility.getFreeSpaceAndroid();
        // Without a home page, or before a size is known, this is -1, and a free space of zero or
        // more passes the check.
        long dimensione = GestHome?.dimensioneDownload ?? -1;
        if (libero < dimensione)
        {
            // Fixes the decimal point whatever the device's culture: 52428800 free bytes read as
            // 50.0MB.
            var inv = CultureInfo.InvariantCulture;
            var testo = (TestiInstallazione.Inglese
                    ? "NOT ENOUGH FREE SPACE AVAIBLE ON DEVICE!\nFREE SPACE AVAIBLE:"
                    : "SPAZIO LIBERO SUL DISPOSITIVO NON SUFFICIENTE!\nSPAZIO LIBERO DISPONIBILE: ")
                + (libero / 1024 / 1024).ToString("0.0", inv) + "MB/" + ((double)(dimensione / DimensioneFiles.Megabyte)).ToString("0.0", inv) + "MB";
            onDownloadError(testo);
            return;
        }
        // Must succeed before the file list is read: it makes the cover tour current, and the code
        // below takes G.contenuto as not null.
        if (GestHome == null || !G.RendiCorrente(GestHome.nomeCopertina))
        {
            onDownloadError(TestiInstallazione.Scegli("Tour non disponibile sul dispositivo", "Tour not available on the device"));
            return;
        }
        if (bottoneDownload != null) bottoneDownload.interactable = false;
        FilesToDownload = G.getFileList(G.contenuto!.filesToDownload);
        // Keeps the screen on for the whole download; each handler that ends it restores the
        // system setting.
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, true);
        if (progressFill != null) progressFill.fillAmount = 0;
        if (progressPercent != null) progressPercent.text = "0%";
        DownloadMngr?.StartDownloadMultipli(FilesToDownload, 8, isFullInstallation);
        DisattivaInterfaccia?.SetActive(true);
    }

    public void onDownloadComplete(string testo)
    {
        var g = G;
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        DisattivaInterfaccia?.SetActive(false);
        // The buttons swap and the list is saved only when setScaricato reports success.
        if (g.setScaricato(g.contenuto?.nome ?? "", true, isFullInstallation))
        {
            bottoneDownload?.node.SetActive(false);
            bottonePlay?.node.SetActive(true);
            g.ScriviListaContenuti();
        }
        if (testoResultDownload != null && pannelloDownloadResult != null)
        {
            testoResultDownload.text = testo;
            // Ends a result display still in progress, whose closing callback could otherwise hide
            // the panel while the new text is showing.
            risultato?.Stop();
            var panel = pannelloDownloadResult;
            risultato = StartCoroutine(RisultatoDownload.Mostra(panel, panel.GetComponent<Image>(), testoResultDownload, () => panel.SetActive(false)));
        }
        if (bottoneDownload != null) bottoneDownload.interactable = true;
    }

    /// <summary>
    /// Reached from the download manager's onError and also directly from onClickScarica when it
    /// refuses to start.
    /// </summary>
    public void onDownloadError(string testo)
    {
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        DisattivaInterfaccia?.SetActive(false);
        Log.Error(testo);
        if (errorTest != null) errorTest.text = testo;
        if (bottoneDownload != null) bottoneDownload.interactable = true;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        pannelloErrore?.SetActive(true);
        RisultatoDownload.CancellaCartellaTour(G.contenuto?.nome ?? "");
    }

    public void onClickAnnulla()
    {
        DisattivaInterfaccia?.SetActive(false);
        if (bottoneDownload != null) bottoneDownload.interactable = true;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        // Stops the download before uninstalling, so that it does not go on writing files while
        // they are removed; the list is saved last, with the tour's new state.
        DownloadMngr?.Ferma();
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        RisultatoDownload.Disinstalla(G, G.contenuto?.nome ?? "");
        G.ScriviListaContenuti();
    }

    public void chiudiErrore()
    {
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        pannelloErrore?.SetActive(false);
    }
}
