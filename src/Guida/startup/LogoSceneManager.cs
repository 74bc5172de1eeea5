/*
 * Runs the start-up screen as a chain of coroutines. checkConnectionStatus probes the server,
 * prepares language and texture settings, then goes on to InizializzaApp, directly or through the
 * permission component. InizializzaAppCor takes the position, waits for the catalog and calls
 * inizializzaApp, a different method whose name differs by one capital. That one hooks the account
 * events and tries the autologin, which reaches vaiSchermataHome at once or after the two account
 * callbacks. InternetConnection, set by the probe, selects the online or offline path in the later
 * stages, and results are passed on through the GlobalVar singleton.
 */
using System.Collections;
using System.Globalization;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida;

/// <summary>
/// The start-up screen's controller: connection check, known-tours list, dictionary refresh, image
/// variant, preinstalled copy, location permission, one position reading, catalog (or its saved copy),
/// autologin, tour registration and the fade into the home page. A start without catalog stops on the
/// error panel with E001, E002 or E003.
/// </summary>
public class LogoSceneManager : Component
{
    public const string ScenaHome = "HOMEPAGE_R2", ScenaHomeVecchia = "HOMEPAGE", ScenaLogin = "LOGIN";
    public const string ChiaveErrore = "GENERIC_ERROR-LOGO-CONNESCTION";

    public GestoreDatabaseAccount? GestDBAccount;
    public GestoreAccountLogin? GestLogin;
    public Image? pannelloDissolvenza;
    public Color colorePannello = Color.white;
    public bool InternetConnection;
    /// <summary>
    /// True from the autologin request until its first result; onAccountVerificato ignores events
    /// that arrive while it is false.
    /// </summary>
    bool attendiVerifica;
    /// <summary>
    /// The same guard for the second step, the developer check; it is raised once the account has
    /// proved valid.
    /// </summary>
    bool attendiDeveloper;
    public Node? pannelloAccountErrato;
    public Node? pannelloErroreGenerico;
    public Text? testoErroreGenerico;
    public Text? debugText;
    bool showBarra = true;
    public bool forcePVR2, forceDDS, forcePVR4;
    public bool NuovaInterfaccia = true;
    /// <summary>
    /// Must be above zero to give the download time: it divides the frame time in the catalog wait,
    /// so zero ends that wait after one frame.
    /// </summary>
    public float secondiTimeoutCaricamentoStore = 15;
    public GestionePermessiNew? gestPermessi;

    /// <summary>The progress bar under the label (0 to 1 through the sequence).</summary>
    public Image? barraProgresso;
    /// <summary>The code on the error panel, once one is shown ("" before).</summary>
    public string codiceErrore = "";

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Start() => StartCoroutine(checkConnectionStatus());

    /// <summary>
    /// The account client can outlive this screen, so its listeners are removed here; otherwise a
    /// later result would call into a destroyed component.
    /// </summary>
    public override void OnDestroy()
    {
        if (GestDBAccount != null)
        {
            GestDBAccount.OnAccountverificato.RemoveListener(onAccountVerificato);
            GestDBAccount.onDeveloperVerificato.RemoveListener(onVerificatoDeveloper);
        }
    }

    /// <summary>
    /// The default progress of -1 changes the label and log but leaves the bar where it is.
    /// </summary>
    void Mostra(string testo, float progresso = -1)
    {
        if (debugText != null) debugText.text = testo;
        // the label changes several times in one frame; the log keeps every step
        Log.Info(testo);
        Avanza(progresso);
    }

    void Avanza(float progresso)
    {
        // The maximum keeps the bar from moving backwards: with the bar at 0.55, a call with 0.45
        // changes nothing.
        if (progresso >= 0 && barraProgresso != null) barraProgresso.fillAmount = Math.Max(barraProgresso.fillAmount, progresso);
    }

    // ---------- connection check ----------

    public IEnumerator checkConnectionStatus()
    {
        var g = G;
        Mostra("CHECK CONNECTION STATUS...", 0.02f);
        // Both flags start as false, so nothing that reads them during the probe sees a connection
        // left over from an earlier visit.
        g.Connected = false;
        InternetConnection = false;
        var probe = ServerApi.Send(ServerApi.WithUserAgent(WebRequest.Get(ServerApi.BaseUrl)));
        int decimi = 0;
        while (!probe.isDone)
        {
            yield return new WaitForSeconds(0.1f);
            decimi++;
            Log.Info("attendo connesione..." + Secondi(decimi));
            // Moves the bar from 0.02 to 0.15 over the 40 steps; after 20 steps (2 seconds) it
            // stands at 0.085.
            Avanza(0.02f + 0.13f * decimi / 40f);
            if (decimi >= 40) break;
        }
        Mostra("CILO WHILE INTERROTTO! attesa = " + Secondi(decimi));
        bool connesso;
        // Tests the request and not the counter, so a reply that comes in during the fortieth wait
        // still counts. A request that is still open is aborted and treated as no connection.
        if (!probe.isDone)
        {
            probe.Abort();
            Mostra("NOT CONNECTED!(TIMEOUT)");
            connesso = false;
        }
        else if (probe.result != WebRequestResult.Success)
        {
            Mostra("NOT CONNECTED!");
            connesso = false;
        }
        else
        {
            Mostra("CONNECTED!");
            connesso = true;
        }
        // The outcome is kept for the whole sequence: InizializzaAppCor and verificaAutologin
        // branch on it without probing again.
        InternetConnection = connesso;
        g.Connected = connesso;

        // The path has to be set before the list is read; a first start has no such file and skips
        // the reading.
        g.contenutiPath = Application.persistentDataPath + "/Contenuti.ini";
        if (File.Exists(g.contenutiPath)) g.LeggiListaContenuti();

        Mostra("TRY TO UPDATE LANGUAGES DICTIONARY...", 0.2f);
        bool lingua = false;
        // An iterator cannot return a value, so the callback carries the result out. It is used
        // for the log line, and a failed update does not stop the start-up.
        yield return g.updateLinguaCor(r => lingua = r);
        Mostra("TRY TO UPDATE LANGUAGES DICTIONARY...DONE... RESULT: " + (lingua ? "True" : "False"), 0.3f);

        Application.targetFrameRate = 30;
        g.currentTexture = GlobalVar.tipoImg.DDS;
        // The later assignment wins: with forcePVR2 and forcePVR4 both set, the variant ends as
        // PVR4. The JPG setting read further down overrides all three flags.
        if (forcePVR2) g.currentTexture = GlobalVar.tipoImg.PVR2;
        if (forceDDS) g.currentTexture = GlobalVar.tipoImg.DDS;
        if (forcePVR4) g.currentTexture = GlobalVar.tipoImg.PVR4;
        Screen.orientation = ScreenOrientation.Portrait;
        // the desktop window has no system status bar: showBarra has nothing to show here
        _ = showBarra;

        var lingue = Lingua.Instance;
        // Init comes before the test of ready and mConfig, which decide whether JPG replaces the
        // variant chosen above.
        lingue.Init();
        if (lingue.ready && lingue.mConfig is { JPGCompression: true }) g.currentTexture = GlobalVar.tipoImg.JPG;

        Avanza(0.4f);
        // With a permission component this coroutine ends here, and the sequence resumes when that
        // component calls InizializzaApp on its logoMngr, perhaps only after the user has answered
        // the panel.
        if (gestPermessi != null) gestPermessi.checkPermessi();
        else InizializzaApp();
    }

    /// <summary>
    /// Turns tenths into seconds with a point in every culture: 25 gives "2.5".
    /// </summary>
    static string Secondi(int decimi) => (decimi / 10.0).ToString("0.0", CultureInfo.InvariantCulture);

    // ---------- position and catalog ----------

    public void InizializzaApp() => StartCoroutine(InizializzaAppCor());

    IEnumerator InizializzaAppCor()
    {
        var g = G;
        Avanza(0.45f);
        var location = DeviceServices.Location;
        // A missing or disabled service does not stop the start-up: HomePos receives the reason in
        // place of coordinates, and the catalog step follows in every case.
        if (location == null || !location.isEnabledByUser)
        {
            Log.Error("LocationService not active!");
            g.HomePos = "LocationService not active";
            g.locationServiceDisabledByUser = true;
        }
        else
        {
            Log.Info("Location service start...");
            location.Start(500, 500);
            int maxWait = 15;
            // Waits up to 15 real seconds, whatever the time scale. The bar goes from 0.45 to
            // 0.55: after 6 waits maxWait is 9 and the bar is at 0.49.
            while (location.status == LocationServiceStatus.Initializing && maxWait > 0)
            {
                yield return new WaitForSecondsRealtime(1);
                maxWait--;
                Avanza(0.45f + 0.1f * (15 - maxWait) / 15f);
            }
            // Still Initializing here means that the wait ran out. locationServiceDisabledByUser
            // is set for a timeout or a failure too, so true means "no position", not necessarily
            // a user's choice.
            if (location.status == LocationServiceStatus.Initializing)
            {
                Log.Info("Timed out for location estimation");
                g.HomePos = "Timed out";
                g.locationServiceDisabledByUser = true;
                location.Stop();
            }
            else if (location.status == LocationServiceStatus.Running)
            {
                var d = location.lastData;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Location service live. status {0}", location.status));
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Location: {0} {1} {2} {3} {4}",
                    d.latitude, d.longitude, d.altitude, d.horizontalAccuracy, d.timestamp));
                g.HomePosLat = d.latitude;
                g.HomePosLon = d.longitude;
                g.HomePos = "Lat: " + d.latitude.ToString(CultureInfo.InvariantCulture) + " - Lon: " + d.longitude.ToString(CultureInfo.InvariantCulture);
                g.locationServiceDisabledByUser = false;
                // One reading is enough: the values are already in GlobalVar, so the service is
                // stopped.
                location.Stop();
            }
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Unable to determine device location. Failed with status {0}", location.status));
                g.HomePos = "Failed status: " + location.status;
                g.locationServiceDisabledByUser = true;
                location.Stop();
            }
        }

        Mostra("CARICAMENTO STORE...", 0.55f);
        bool avviato = g.CaricaStoreList();
        Mostra("CARICAMENTO STORE...RESULT..." + (avviato ? "True" : "False"));
        if (!avviato)
        {
            MostraErrore("E003");
            yield break;
        }
        // Offline there is no download to wait for, so a list that CaricaStoreList accepted leads
        // straight to the autologin stage.
        if (!InternetConnection)
        {
            Mostra("LOADED SAVED PACKAGE LIST!", 0.85f);
            inizializzaApp();
            yield break;
        }
        // A fraction of the timeout, not seconds: with 15 seconds allowed, 7.5 seconds give t =
        // 0.5 and the bar stands at 0.70. The loop ends at 1 or as soon as the update finishes.
        float t = 0;
        while (g.isUpdatingStore && t < 1)
        {
            t += Time.deltaTime * Time.timeScale / secondiTimeoutCaricamentoStore;
            Avanza(0.55f + 0.3f * Math.Min(1, t));
            yield return null;
        }
        if (g.isUpdatingStore)
        {
            MostraErrore("E002");
            yield break;
        }
        // Going on takes both the saved key and a catalog in memory. If the key is missing, or the
        // saved text does not decode and nothing was loaded, the sequence falls through to E001.
        if (PlayerPrefs.HasKey(GlobalVar.StoreContentKey))
        {
            // a load that failed leaves no catalog in memory: the one saved by an earlier run serves
            if (g.contenutiStore == null
                && JsonCodec.TryDecode<contenutoStore>(PlayerPrefs.GetString(GlobalVar.StoreContentKey), out var saved, out _))
            {
                g.contenutiStore = saved;
                Log.Warning("The catalog could not be loaded: using the one saved by an earlier run");
            }
            if (g.contenutiStore != null)
            {
                inizializzaApp();
                yield break;
            }
        }
        MostraErrore("E001");
    }

    /// <summary>
    /// Shows the panel and clears the login flags but does not end the calling coroutine: a caller
    /// with more steps after it must follow it with yield break.
    /// </summary>
    void MostraErrore(string codice)
    {
        var g = G;
        codiceErrore = codice;
        if (testoErroreGenerico != null) testoErroreGenerico.text = TestoErrore(codice);
        if (pannelloErroreGenerico != null)
        {
            pannelloErroreGenerico.SetActive(true);
            Ui.Collapse(pannelloErroreGenerico, true);
        }
        Log.Error("Start-up stopped: " + codice);
        g.isLogging = false;
        g.isLoggedIn = false;
        // the dictionary arrives with the preinstalled copy, which may still be running
        if (!Lingua.Instance.ready) StartCoroutine(TestoErroreQuandoPronto(codice));
    }

    IEnumerator TestoErroreQuandoPronto(string codice)
    {
        float waited = 0;
        // Waits at most 10 seconds of unscaled time, then sets the text again even if the
        // dictionary is still not ready; TestoErrore falls back to the built-in wording.
        while (!Lingua.Instance.ready && waited < 10)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (testoErroreGenerico != null) testoErroreGenerico.text = TestoErrore(codice);
    }

    /// <summary>The error panel's text: the dictionary's, or the app's own when the dictionary lacks it.</summary>
    static string TestoErrore(string codice)
    {
        var lingua = Lingua.Instance;
        if (codice == "E003")
        {
            // E003 has a dictionary entry of its own, whose key contains the line break and the
            // code, and its text is shown as found. The other codes share one entry and get the
            // code appended, as in text + "\nE001".
            var key = ChiaveErrore + "\nE003";
            return lingua.checkIfExistQuiet(key) ? lingua.getText(key)
                : Lingua.Scegli("Nessuna connessione e nessun elenco dei tour salvato: al primo avvio serve Internet.",
                    "No connection and no saved tour list: the first start needs the Internet.") + "\nE003";
        }
        var testo = lingua.checkIfExistQuiet(ChiaveErrore) ? lingua.getText(ChiaveErrore)
            : Lingua.Scegli("Non è stato possibile scaricare l'elenco dei tour. Controlla la connessione e riprova.",
                "The tour list could not be downloaded. Check the connection and try again.");
        return testo + "\n" + codice;
    }

    // ---------- autologin ----------

    public void inizializzaApp()
    {
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        // Makes the fade panel transparent but keeps its tint; caricaScena later starts its fade
        // from this colour.
        if (pannelloDissolvenza != null) pannelloDissolvenza.color = colorePannello.WithAlpha(0);
        // a screen entered again builds new clients that give way to the ones of the first visit
        if (GestDBAccount == null || !GestDBAccount.node.IsAlive) GestDBAccount = GestoreDatabaseAccount.Trova();
        if (GestLogin == null || !GestLogin.node.IsAlive) GestLogin = GestoreAccountLogin.Trova();
        if (GestDBAccount != null)
        {
            // Removing before adding keeps a single registration when this method runs more than
            // once on the same client; otherwise one result would call the handler twice.
            GestDBAccount.OnAccountverificato.RemoveListener(onAccountVerificato);
            GestDBAccount.OnAccountverificato.AddListener(onAccountVerificato);
            GestDBAccount.onDeveloperVerificato.RemoveListener(onVerificatoDeveloper);
            GestDBAccount.onDeveloperVerificato.AddListener(onVerificatoDeveloper);
        }
        Mostra("AUTOLOGIN VERIFICATION...", 0.9f);
        verificaAutologin();
    }

    void verificaAutologin()
    {
        var g = G;
        if (InternetConnection)
        {
            Mostra("AUTOLOGIN VERIFICATION...ONLINE...");
            if (GestLogin != null && GestLogin.leggiConfig())
            {
                g.Email = GestLogin.Username;
                g.Password = GestLogin.Password;
                g.Tipo = GestLogin.accountType.ToString();
                if (GestLogin.autoLogIn && GestDBAccount != null)
                {
                    // Raised before verifica is called, because a result that arrives while it is
                    // false is dropped and the home page would not be reached.
                    attendiVerifica = true;
                    g.isLogging = true;
                    GestDBAccount.verifica(g.Email, g.Password, g.Tipo);
                    GestDBAccount.readProfile(g.Email, g.Password, g.Tipo);
                    // Leaves without loading a scene: the account callbacks decide what happens
                    // next.
                    return;
                }
            }
            // Reached when there is no saved login or autologin is off: the home page opens with
            // the user not logged in, although credentials that were read stay in GlobalVar.
            g.isLoggedIn = false;
            g.isLogging = false;
            vaiSchermataHome();
            return;
        }
        Mostra("AUTOLOGIN VERIFICATION...OFFLINE...");
        string user = "";
        if (GestLogin != null && GestLogin.leggiConfig())
        {
            user = GestLogin.Username;
            g.Email = GestLogin.Username;
            g.Password = GestLogin.Password;
            // A type outside these three cases leaves g.Tipo at its previous value.
            switch (GestLogin.accountType)
            {
                case GestoreAccountLogin.tipoAccount.APP: g.Tipo = "APP"; break;
                case GestoreAccountLogin.tipoAccount.FACEBOOK: g.Tipo = "FACEBOOK"; break;
                case GestoreAccountLogin.tipoAccount.GMAIL: g.Tipo = "GMAIL"; break;
            }
        }
        if (user.Length > 0) g.LeggiAccountFile();
        Log.Warning("Connessione assente. Modalità offline.");
        // Offline the login state follows from the saved user name: an empty one opens the home
        // page as not logged in.
        g.isLoggedIn = user.Length > 0;
        vaiSchermataHome();
    }

    public void onAccountVerificato(bool result)
    {
        // Lowering the flag at once makes a repeated event harmless. A valid account goes on to
        // the developer check; an invalid one shows its panel and loads no scene.
        if (!attendiVerifica) return;
        attendiVerifica = false;
        var g = G;
        if (result)
        {
            Log.Info("************ ACCOUNT VALIDO ************");
            attendiDeveloper = true;
            // Without a client no event would come, so the handler is called directly to let the
            // sequence reach the home page.
            if (GestDBAccount != null) GestDBAccount.VerificaDeveloepr(g.Email, g.Password, g.Tipo);
            else onVerificatoDeveloper(false);
            return;
        }
        Log.Error("INVALID ACCOUNT");
        GestLogin?.cancellaConfig();
        if (pannelloAccountErrato != null)
        {
            pannelloAccountErrato.SetActive(true);
            Ui.Collapse(pannelloAccountErrato, true);
        }
        g.isLoggedIn = false;
        g.isLogging = false;
        if (g.isGmailSignedIn)
        {
            Log.Info("Google signout...");
            // the desktop has no Google session of its own to disconnect
            Log.Info("Google Disconnect succesfully");
            g.isGmailSignedIn = false;
        }
    }

    /// <summary>
    /// Either value of developer completes the login here and opens the home page; the argument
    /// does not change the path.
    /// </summary>
    public void onVerificatoDeveloper(bool developer)
    {
        if (!attendiDeveloper) return;
        attendiDeveloper = false;
        var g = G;
        g.isLoggedIn = true;
        g.isLogging = false;
        vaiSchermataHome();
    }

    // ---------- going home ----------

    public void vaiSchermataHome()
    {
        var g = G;
        // Runs on the GlobalVar singleton, so the registration is not tied to this screen, which
        // is about to be replaced. It is not awaited and proceeds alongside the fade.
        g.StartCoroutine(g.RegistraContenutiStore(ServerApi.CatalogUrl(g.showDebugTours)));
        Avanza(1f);
        // A wait of 2 seconds plus a fade of 1 makes the scene change come about 3 seconds later.
        StartCoroutine(caricaScena(NuovaInterfaccia ? ScenaHome : ScenaHomeVecchia, 1, 2));
    }

    public void vaiSchermataLogin() => StartCoroutine(caricaScena(ScenaLogin, 1, 0));

    public void chiudiApp()
    {
        Log.Error("Applicazione terminata");
        Application.Quit();
    }

    public IEnumerator caricaScena(string nomeScena, float durataDissolvenza, float attesa)
    {
        float t = 0;
        // Zero skips the wait and also keeps the division below from dividing by zero; the fade
        // has the same guard.
        if (attesa > 0)
            while (t < 1)
            {
                t += Time.deltaTime * Time.timeScale / attesa;
                yield return null;
            }
        var c = pannelloDissolvenza != null ? pannelloDissolvenza.color : colorePannello.WithAlpha(0);
        var opaco = c.WithAlpha(1);
        t = 0;
        if (durataDissolvenza > 0)
            while (t < 1)
            {
                t += Time.deltaTime * Time.timeScale / durataDissolvenza;
                // The minimum caps the last frame, where t can pass 1. Without a panel the loop
                // still takes the full duration.
                if (pannelloDissolvenza != null) pannelloDissolvenza.color = Color.Lerp(c, opaco, Math.Min(1, t));
                yield return null;
            }
        if (pannelloDissolvenza != null) pannelloDissolvenza.color = opaco;
        // One more frame lets the fully opaque panel be drawn before the load begins.
        yield return null;
        SceneManager.LoadScene(nomeScena);
    }
}
