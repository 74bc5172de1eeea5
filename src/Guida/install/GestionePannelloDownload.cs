/*
 * Drives install, cancel, removal and update of one tour from the panel's buttons and records the
 * outcome through GlobalVar. The caller makes the tour current, sets FilesToDownload, then calls
 * Inizializza and ApriPannello in that order; later steps find the tour through G.contenuto and
 * G.currentTourIndex. Installa checks the free space and starts DownloadMngr, which answers
 * through onDownloadComplete or onDownloadError, both attached in Awake. A cancelled download
 * raises neither, so onClickAnnulla does its own cleanup. The pannelloDisattivaTutto node is
 * switched on when a download starts and off when it completes, fails or is cancelled.
 */
using Guida.Engine;

namespace Guida;

/// <summary>
/// The installation panel: one tour's banner, icon, title, place, kinds of experience, description,
/// package size and the free space, with install, cancel, remove, update and open. Runs the download
/// through its package download engine and records the result in the known-tours list.
/// </summary>
public class GestionePannelloDownload : Component
{
    public const string Scena = "GESTIONE_CONTENUTI";

    public int sogliaWarningSpazioLiberoMB = 200;
    /// <summary>Package size in bytes from the tour's size text, -1 when it gives no number (64-bit:
    /// packages of 2 GB and more are checked too).</summary>
    public long byteDimensione = -1;
    /// <summary>
    /// Decides whether the main button removes or installs. It has to change together with
    /// MostraStato, or the visible buttons and the action of onClickButton would disagree.
    /// </summary>
    public bool isScaricato;
    public bool isFullInstallation;
    public string[]? FilesToDownload;
    public DownloadFileMultipli? DownloadMngr;
    public Node? ProgressBarrContainer;

    public Image? bannerImg, icona;
    public Text? titolo, posizione, testoContenuto, testoDimensione, freeSpaceLabel;
    public Node? WIP;
    public Node? contenutoVR_icon, contenutoAR_icon, contenutoAudioguida_icon, contenutoGalleria_icon;
    public Button? bottone, bottoneDisinstalla, bottoneTour;
    public Node? bottoneBackUp, ExtraItaButton, ExtraEngButton;
    public Image? progressFill;
    public Text? progressPercent;
    public Node? pannelloDisattivaTutto, pannelloErrore, pannelloUpload, UninstCompPanel, pannelloSceltaDownload, pannelloDownloadResult;
    public Text? errorTest, dimensioneUpdateText, testoResultDownload;
    /// <summary>The panel itself, collapsed on reset and expanded when a tour fills it.</summary>
    public Node? pannello;

    /// <summary>
    /// Handle of the coroutine showing the result message, kept so that a new message, another
    /// tour, a removal or a new download can stop it.
    /// </summary>
    TaskHandle? risultato;
    /// <summary>
    /// Stops a second Awake from adding the listeners again, which would handle one download's end
    /// twice. It stays false while DownloadMngr is null, so a later call can still attach them.
    /// </summary>
    bool wired;

    static GlobalVar G => Singleton<GlobalVar>.Instance;
    static bool Ita => !TestiInstallazione.Inglese;

    public override void Awake()
    {
        if (DownloadMngr != null && !wired)
        {
            DownloadMngr.onDownloadComplete.AddListener(onDownloadComplete);
            DownloadMngr.onError.AddListener(onDownloadError);
            wired = true;
        }
    }

    // ---------------------------------------------------------------- reset and fill

    public void Inizializza()
    {
        // Reads G.contenuto, so the tour must already be current when the reset runs.
        MostraLinkExtra();
        AggiornaSpazioLibero();
        WIP?.SetActive(G.currentTourWIP);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        bottoneBackUp?.SetActive(G.comeFromMyList);
        // The flag counts for one reset: it has just decided the back button, and clearing it
        // hides that button next time unless the flag is set again.
        G.comeFromMyList = false;
        if (icona != null) icona.sprite = null;
        if (titolo != null) titolo.text = "";
        if (posizione != null) posizione.text = "";
        if (testoContenuto != null) testoContenuto.text = "";
        foreach (var m in new[] { contenutoVR_icon, contenutoAR_icon, contenutoAudioguida_icon, contenutoGalleria_icon }) m?.SetActive(false);
        if (pannello != null) Ui.Collapse(pannello, false);
        UninstCompPanel?.SetActive(false);
        // The bar's container is the parent of its fill image; without one, the node already
        // assigned is kept.
        ProgressBarrContainer = progressFill?.node.parent ?? ProgressBarrContainer;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
    }

    /// <summary>The extra-page button of the current language, when the current tour has both links.</summary>
    void MostraLinkExtra()
    {
        var c = G.contenuto;
        bool extra = c != null && c.linkExtraEng.Length > 0 && c.linkExtraIta.Length > 0;
        ExtraEngButton?.SetActive(extra && !Ita);
        ExtraItaButton?.SetActive(extra && Ita);
    }

    public void ApriPannello(Sprite? iconaTour, string titoloTour, string posizioneTour, bool vr, bool ar, bool audioguida, bool galleria,
        bool installato, string descrizione, Sprite? banner, string dimensione, bool aggiornamento)
    {
        if (aggiornamento)
        {
            // The prompt shows the size of the waiting version, read from its "_NEW" configuration
            // beside the current one. If that cannot be read, the prompt still opens and its size
            // text is left as it was.
            var nuovo = NomeConfigNuova();
            var config = nuovo == null ? null : LeggiConfig(nuovo);
            if (config != null) { if (dimensioneUpdateText != null) dimensioneUpdateText.text = config.dimensioneFiles; }
            else Log.Warning("Cannot find " + nuovo);
            pannelloUpload?.SetActive(true);
        }
        if (bannerImg != null) bannerImg.sprite = banner;
        // Stops a message about the previously shown tour from lingering over this one.
        NascondiRisultato();
        UninstCompPanel?.SetActive(false);
        if (icona != null) icona.sprite = iconaTour;
        if (titolo != null) titolo.text = titoloTour;
        if (posizione != null) posizione.text = posizioneTour;
        contenutoVR_icon?.SetActive(vr);
        contenutoAR_icon?.SetActive(ar);
        contenutoAudioguida_icon?.SetActive(audioguida);
        contenutoGalleria_icon?.SetActive(galleria);
        MostraStato(installato);
        if (testoContenuto != null) testoContenuto.text = descrizione;
        if (testoDimensione != null) testoDimensione.text = dimensione;
        isScaricato = installato;
        // Installa compares this number with the free space. A size text without a number gives
        // -1, which turns its checks off.
        byteDimensione = RisultatoDownload.Dimensione(dimensione);
        if (pannello != null) Ui.Collapse(pannello, true);
    }

    void MostraStato(bool installato)
    {
        bottone?.node.SetActive(!installato);
        bottoneDisinstalla?.node.SetActive(installato);
        bottoneTour?.node.SetActive(installato);
    }

    /// <summary>The file name of the current tour's configuration followed by "_NEW", or null.</summary>
    string? NomeConfigNuova()
    {
        var i = G.currentTourIndex;
        var paths = G.Tours?.ContenutiPercorso;
        if (paths == null || i < 0 || i >= paths.Length) return null;
        var p = paths[i] ?? "";
        // "x/y/roma.json" gives "roma.json_NEW". Without a slash LastIndexOf returns -1, so the
        // slice starts at 0 and keeps the whole text.
        return p[(p.LastIndexOf('/') + 1)..] + "_NEW";
    }

    static ContenutoConfig? LeggiConfig(string nomeFile)
    {
        var root = G.ContentRoot;
        // The name comes from the tour list, so it is checked before being joined to a path. Null
        // also stands for a missing file or an IOException while reading, so callers handle one
        // kind of failure.
        if (root == null || !SafePath.IsSafeName(nomeFile)) return null;
        var path = root + "/ContenutiConfig/" + nomeFile;
        if (!File.Exists(path)) return null;
        try { return JsonCodec.Decode<ContenutoConfig>(File.ReadAllBytes(path)); }
        catch (IOException) { return null; }
    }

    public void AggiornaSpazioLibero()
    {
        if (freeSpaceLabel != null) freeSpaceLabel.text = VelmorixUtility.FreeSpaceText(VelmorixUtility.getFreeSpaceAndroid());
    }

    // ---------------------------------------------------------------- buttons

    public void onClickButton()
    {
        if (isScaricato) Rimuovi();
        else Installa();
    }

    void Installa()
    {
        UninstCompPanel?.SetActive(false);
        // With an unknown size (-1) there is nothing to compare, and the download starts without a
        // space check.
        if (byteDimensione != -1)
        {
            double libero = VelmorixUtility.getFreeSpaceAndroid();
            if (libero < byteDimensione)
            {
                Log.Error("<color=red> SPAZIO INSUFFICIENTE!</color>");
                MostraErrore(Ita ? "SPAZIO LIBERO SUL DISPOSITIVO NON SUFFICIENTE!" : "NOT ENOUGH FREE SPACE AVAIBLE ON DEVICE!");
                return;
            }
            // Having room for the package but less than the margin left over gives a message, and
            // the install goes on. With a 500 MB package and the default 200, less than 500 MB
            // free is refused above, 500 to just under 700 warns, and 700 or more passes silently.
            if (libero < byteDimensione + sogliaWarningSpazioLiberoMB * DimensioneFiles.Megabyte)
            {
                Log.Warning("<color=orange> DOPO L'INSTALLAZIONE LO SPAZIO LIBERO SARA' INFERIORE A 200MB NON GARANTENDO UN CORRETTO FUNZIONAMENTO DEL DISPOSITIVO! CONTINUARE?</color>");
                var soglia = sogliaWarningSpazioLiberoMB.ToString(System.Globalization.CultureInfo.InvariantCulture);
                MostraErrore(Ita
                    ? "DOPO L'INSTALLAZIONE LO SPAZIO LIBERO SARA' INFERIORE A " + soglia + "MB NON GARANTENDO UN CORRETTO FUNZIONAMENTO DEL DISPOSITIVO!"
                    : "AFTER INSTALLATION THE AVAIBLE FREE SPACE WILL BE LESS THAN " + soglia + "MB AND THE DEVICE MAY BE SLOW!");
            }
        }
        AvviaDownload();
        pannelloSceltaDownload?.SetActive(false);
    }

    /// <summary>A result message still fading goes away when the panel moves on (another tour, removal, a new download).</summary>
    void NascondiRisultato()
    {
        // The coroutine is stopped before the node is hidden, so it cannot go on changing a
        // message that has been dismissed.
        risultato?.Stop();
        risultato = null;
        pannelloDownloadResult?.SetActive(false);
    }

    void AvviaDownload()
    {
        NascondiRisultato();
        // The screen is prepared before the engine starts, because StartDownloadMultipli can raise
        // onError during the call itself, for example on an invalid file name. Done afterwards,
        // these steps would undo what onDownloadError had just reset.
        pannelloDisattivaTutto?.SetActive(true);
        isFullInstallation = true;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, true);
        if (progressFill != null) progressFill.fillAmount = 0;
        if (progressPercent != null) progressPercent.text = "0%";
        // The 8 is a default number of workers: a stored ThreadsPreference replaces it inside the
        // engine. A null file list comes back as an error through onDownloadError.
        DownloadMngr?.StartDownloadMultipli(FilesToDownload, 8, true);
    }

    public void onClickPulsanteScelta(bool full)
    {
        isFullInstallation = true;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, true);
        pannelloSceltaDownload?.SetActive(false);
        AvviaDownload();
    }

    void Rimuovi()
    {
        NascondiRisultato();
        UninstCompPanel?.SetActive(false);
        if (bottoneDisinstalla != null) bottoneDisinstalla.interactable = false;
        // The panel changes to "not installed" when Disinstalla returns true; otherwise the
        // buttons and isScaricato keep their state. The list is written and the free space read
        // again in both cases.
        if (RisultatoDownload.Disinstalla(G, G.contenuto?.nome ?? ""))
        {
            MostraStato(false);
            if (bottone != null) bottone.interactable = true;
            isScaricato = false;
        }
        if (bottoneDisinstalla != null) bottoneDisinstalla.interactable = true;
        G.ScriviListaContenuti();
        UninstCompPanel?.SetActive(true);
        AggiornaSpazioLibero();
    }

    public void onClickAnnulla()
    {
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        // The engine is stopped before the removal, so its workers are no longer writing files for
        // the tour being removed. Ferma raises no event and leaves written files in place, which
        // is why the removal, the list and the cover are handled here.
        DownloadMngr?.Ferma();
        RisultatoDownload.Disinstalla(G, G.contenuto?.nome ?? "");
        G.ScriviListaContenuti();
        pannelloDisattivaTutto?.SetActive(false);
    }

    /// <summary>
    /// Replaces the tour's configuration with the "_NEW" one, reloads it, removes the old package,
    /// clears the update marks and installs again. The order matters: the reload needs the copied
    /// file, and the removal must come before Installa, or it would act on the package being
    /// downloaded.
    /// </summary>
    public void onClickAggiornaSi()
    {
        var g = G;
        // Taken before the reload below replaces g.contenuto, so the removal still addresses the
        // package by the name it was installed under.
        var nome = g.contenuto?.nome ?? "";
        // An unknown name gives -1, which leaves the path empty and skips the reload and the
        // needUpdate flag.
        int index = g.findContenuto(nome);
        var root = g.ContentRoot ?? "";
        var paths = g.Tours?.ContenutiPercorso;
        var p = paths != null && index >= 0 && index < paths.Length ? paths[index] ?? "" : "";
        var fileName = p[(p.LastIndexOf('/') + 1)..];
        var config = root + "/ContenutiConfig/" + fileName;
        var nuova = config + "_NEW";
        bool nomeValido = SafePath.IsSafeName(fileName);
        if (nomeValido && File.Exists(config)) StoreNames.Delete(config);
        else Log.Error(config + "NOT EXIST!");
        // The new configuration is copied, not moved, so the "_NEW" file stays beside it.
        if (nomeValido && File.Exists(nuova))
        {
            try { File.Copy(nuova, config, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Cannot copy " + nuova + ": " + e.Message); }
        }
        else
        {
            MostraErrore(nuova + "NOT EXIST!");
            Log.Error(nuova + "NOT EXIST!");
        }
        // Reads the file just copied and makes it g.contenuto, which MostraLinkExtra and the end
        // of the download rely on.
        if (index >= 0 && g.LeggiContenutoConfig(index) is { } nuovaConfig)
        {
            // install the new version's package: its size and its list, not those of the version replaced
            byteDimensione = RisultatoDownload.Dimensione(nuovaConfig.dimensioneFiles);
            if (testoDimensione != null) testoDimensione.text = nuovaConfig.dimensioneFiles;
            // When no list can be obtained, the one set earlier stays in use.
            if (g.getFileList(nuovaConfig.filesToDownload) is { } lista) FilesToDownload = lista;
            // and show what the new version holds
            contenutoVR_icon?.SetActive(nuovaConfig.contieneVR);
            contenutoAR_icon?.SetActive(nuovaConfig.contieneAR);
            contenutoAudioguida_icon?.SetActive(nuovaConfig.contieneAUDIOGUIDA);
            contenutoGalleria_icon?.SetActive(nuovaConfig.contieneGALLERIA);
            if (testoContenuto != null) testoContenuto.text = Lingua.Scegli(nuovaConfig.breveDescrizione, nuovaConfig.breveDescrizioneEng);
            MostraLinkExtra();
        }
        if (RisultatoDownload.Disinstalla(g, nome, cancellatiComeErrore: true) && bottoneDisinstalla != null)
            bottoneDisinstalla.interactable = false;
        MostraStato(false);
        isScaricato = false;
        if (bottoneDisinstalla != null) bottoneDisinstalla.interactable = true;
        // The update mark is held twice, as a flag per tour here and as an index in
        // needUpdateList, and both are cleared. The flag goes down before ScriviListaContenuti, so
        // the list is written in its new state.
        if (index >= 0 && g.Tours?.needUpdate is { } nu && index < nu.Length) nu[index] = false;
        g.ScriviListaContenuti();
        UninstCompPanel?.SetActive(true);
        g.needUpdateList?.Remove(index);
        pannelloUpload?.SetActive(false);
        AggiornaSpazioLibero();
        // Coming after the removal, the space check measures what is free once the old package is
        // gone, against the size of the new one.
        Installa();
    }

    public void onClickAggiornaNo() => pannelloUpload?.SetActive(false);

    public void onClickVaiAlTour() => AvvisoProssimamente.VaiA(GestoreHomePage.ScenaTour);

    public void onClickExtra(string lingua)
    {
        var c = G.contenuto;
        if (c == null) return;
        // "ITA" picks the Italian link; other values pick the English one.
        var url = lingua == "ITA" ? c.linkExtraIta : c.linkExtraEng;
        // only web pages: a link from the server must not start programs or open local files
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            Application.OpenURL(u.AbsoluteUri);
        else Log.Warning("Extra link refused (not a web address): " + StoreNames.Show(url));
    }

    public void chiudiErrore()
    {
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        pannelloErrore?.SetActive(false);
    }

    /// <summary>
    /// Also used for the low-space notice, so an open error panel does not mean that the download
    /// was stopped.
    /// </summary>
    void MostraErrore(string testo)
    {
        if (errorTest != null) errorTest.text = testo;
        pannelloErrore?.SetActive(true);
    }

    // ---------------------------------------------------------------- engine events

    public void onDownloadComplete(string testo)
    {
        var g = G;
        pannelloDisattivaTutto?.SetActive(false);
        // The tour recorded is the one current when the download ends, not one remembered from its
        // start, so G.contenuto must not change meanwhile. Buttons, isScaricato and the written
        // list follow when setScaricato returns true.
        if (g.setScaricato(g.contenuto?.nome ?? "", true, isFullInstallation))
        {
            MostraStato(true);
            isScaricato = true;
            g.ScriviListaContenuti();
        }
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        if (testoResultDownload != null) testoResultDownload.text = testo;
        if (pannelloDownloadResult != null)
        {
            // An earlier message is stopped first, so two coroutines do not drive the same node.
            risultato?.Stop();
            risultato = StartCoroutine(RisultatoDownload.Mostra(pannelloDownloadResult,
                pannelloDownloadResult.GetComponent<Image>(), testoResultDownload, AggiornaSpazioLibero));
        }
    }

    public void onDownloadError(string testo)
    {
        pannelloDisattivaTutto?.SetActive(false);
        Log.Error(testo);
        if (bottone != null) bottone.interactable = true;
        if (ProgressBarrContainer != null) Ui.Collapse(ProgressBarrContainer, false);
        MostraErrore(testo);
        // The engine has stopped its workers before raising the error but keeps the files already
        // written. Deleting the folder here keeps a partial package from staying on the device.
        RisultatoDownload.CancellaCartellaTour(G.contenuto?.nome ?? "");
    }
}
