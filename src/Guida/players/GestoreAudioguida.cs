/*
 * Drives one narration from loading to exit with two coroutines and the screen's button handlers.
 * Start sets the speed and launches InitTask, which picks the module, waits for any download,
 * loads subtitles and clip into the fields and, only when both exist, starts SeekTask. From then
 * on SeekTask checks the audio source about once a second to move the slider, notice the end and
 * leave. The handlers and SeekTask share isplayed, endReached and leaving, so a change to one of
 * these flags affects both sides.
 */
using System.Collections;
using System.Globalization;
using Guida.Engine;

namespace Guida;

/// <summary>
/// The audio guide player: reads the station's module, fetches the narration first when the tour
/// is streamed, then plays it with its title, subtitles, play/pause, seek bar and time text at the
/// settings' speed. At the end of the narration it goes back to where the visitor came from.
/// </summary>
public sealed class GestoreAudioguida : Component
{
    public bool isDebuggingAll;
    /// <summary>
    /// When false, the end only resets the controls and SeekTask keeps running, so the narration
    /// can be played again.
    /// </summary>
    public bool tornaIndietroAllaFine = true;
    public Node? serv;
    public moduloAudioguida? modulo;
    public TextAsset? srt;
    public string Titolo = "", Sottotitolo = "";
    public AudioClip? clip;
    /// <summary>The play button's two faces: one of them is shown at a time.</summary>
    public Node? PlayImg, PauseImg;
    public Button? PlayButton;
    public Text? TitoloText, SoloTitoloText, SottotitoloText;
    public Text? SeekText;
    public Slider? timeline;
    public SubtitleDisplayer? subDisp;
    public AudioSource? AudioSrc;
    public bool streaming;
    public Text? progressPercent;
    public Slider? progressFill;
    public Node? loadingPanel;
    public TimeSpan durataAudioTot, tempoAttuale;
    /// <summary>
    /// Set by SeekTask when the narration runs out and cleared by the next press of play, so each
    /// end is handled once.
    /// </summary>
    public bool endReached;
    /// <summary>
    /// Turns true at the first press of play and stays true. Before that, a source stopped at 0 is
    /// merely unplayed, not finished.
    /// </summary>
    public bool isplayed;

    string nomeTour = "";
    PlayerDownload? download;

    /// <summary>The streamed download in progress or done, if the tour is streamed.</summary>
    public PlayerDownload? Download => download;
    bool leaving;

    static GlobalVar G => Singleton<GlobalVar>.Instance;

    public override void Start()
    {
        float speed = PlayerSettings.Settings.playSpeed;
        // Written as a negated test so that NaN falls back to 1 along with zero and negative
        // speeds.
        if (!(speed > 0)) speed = 1;
        if (AudioSrc != null) AudioSrc.pitch = speed;
        Time.timeScale = speed;
        init();
    }

    public void init() => StartCoroutine(InitTask());

    IEnumerator InitTask()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        var g = G;
        nomeTour = g.contenuto?.nome ?? "";
        streaming = g.currentStazione != null && g.checkInstallationType(nomeTour) == "STREAMING";
        string audioDir = "/ContenutiFiles/" + nomeTour + "/AUDIO/";

        bool fromScreen = false;
        // Uses the module already in the global slot instead of reading its file; subtitles,
        // download and clip then follow the usual path.
        if (isDebuggingAll) modulo = g.currentAudioGuidaMod;
        else if (g.currentStazione != null)
        {
            if (g.currentStazione.tipologiaEsperienza == stazione.tipoEsperienza.AUDIOGUIDA)
                modulo = g.LeggiModuloAudioguida(nomeTour, g.currentStazione.JsonConfigModulo);
            else
            {
                Log.Error("Wrong type of staction loaded! this is not an audioguide");
                NascondiCaricamento();
                yield break;
            }
        }
        else fromScreen = true; // play what the screen was given

        if (!fromScreen)
        {
            if (modulo == null)
            {
                NascondiCaricamento();
                yield break;
            }
            // From here srt, the titles and clip are replaced from the module; in the fromScreen
            // case they keep the values already set on the component.
            srt = CaricaSottotitoli(g, nomeTour, modulo.FileSrt);
            bool eng = PlayerSettings.English;
            // An empty translation falls back to the plain text, separately for title and
            // subtitle. An empty Sottotitolo later selects the single-title layout.
            Titolo = eng && modulo.TitoloEng.Length > 0 ? modulo.TitoloEng : modulo.Titolo;
            Sottotitolo = eng && modulo.SottotitoloEng.Length > 0 ? modulo.SottotitoloEng : modulo.Sottotitolo;

            if (streaming)
            {
                download = new PlayerDownload(["/AUDIO/" + modulo.FileAudio], g.urlBaseContenuti + nomeTour,
                    TourFolder(g), progressFill, progressPercent, PlayerSettings.Testo);
                // Waits for the download to end, because the clip below is read from disk. On
                // failure the loading panel is deliberately not hidden here: its label holds the
                // error text.
                yield return download.Run();
                if (!download.Succeeded) yield break;
            }
            // The list has one file, so the download's last label is "0%" (file 0 of 1). The full
            // bar and "OK!" replace it, and one frame passes before the clip is loaded.
            if (progressFill != null) progressFill.value = 1;
            if (progressPercent != null) progressPercent.text = "OK!";
            yield return null;

            clip = CaricaNarrazione(g, audioDir, modulo.FileAudio);
        }

        if (srt != null && clip != null)
        {
            if (AudioSrc != null) AudioSrc.clip = clip;
            if (TitoloText != null) TitoloText.text = Titolo;
            if (SoloTitoloText != null) SoloTitoloText.text = Titolo;
            if (SottotitoloText != null) SottotitoloText.text = Sottotitolo;
            bool soloTitolo = string.IsNullOrEmpty(Sottotitolo);
            TitoloText?.node.SetActive(!soloTitolo);
            SottotitoloText?.node.SetActive(!soloTitolo);
            SoloTitoloText?.node.SetActive(soloTitolo);
            if (subDisp != null)
            {
                subDisp.Subtitle = srt;
                subDisp.inizializza();
                subDisp.onInizia(false);
            }
            // Must precede AggiornaTempo, which prints this length beside the position.
            durataAudioTot = TimeSpan.FromSeconds(clip.length);
            StartCoroutine(SeekTask());
            AggiornaTempo();
        }
        NascondiCaricamento();
    }

    /// <summary>The subtitle file of the current language; when a translation has none of its own,
    /// the tour's plain subtitle file rather than no subtitles and no narration at all.</summary>
    static TextAsset? CaricaSottotitoli(GlobalVar g, string nomeTour, string fileSrt)
    {
        string srtDir = "/ContenutiFiles/" + nomeTour + "/SRT/";
        // Names under four characters have no extension to cut, and [..^4] would throw on them.
        if (fileSrt.Length < 4) return g.LoadTextAsset(srtDir + fileSrt);
        string variante = fileSrt[..^4] + PlayerSettings.Testo("GENERIC_ESTENSIONE_FILE");
        if (variante != fileSrt && !File.Exists(ContentRoot(g) + srtDir + variante) && File.Exists(ContentRoot(g) + srtDir + fileSrt))
        {
            Log.Warning("Subtitle file " + variante + " not found, using " + fileSrt);
            return g.LoadTextAsset(srtDir + fileSrt);
        }
        return g.LoadTextAsset(srtDir + variante);
    }

    /// <summary>The narration in the current language ("name_ENG.ogg") when the tour has it, else the plain one.</summary>
    static AudioClip? CaricaNarrazione(GlobalVar g, string audioDir, string fileAudio)
    {
        if (fileAudio.Length >= 4)
        {
            // The last four characters are taken as the extension: "guida.mp3" becomes
            // "guida_ENG.ogg" in English and "guida_ITA.ogg" otherwise.
            string variante = fileAudio[..^4] + "_" + (PlayerSettings.English ? "ENG" : "ITA") + ".ogg";
            if (File.Exists(ContentRoot(g) + audioDir + variante)) return g.LoadAudioClip(audioDir + variante);
        }
        return g.LoadAudioClip(audioDir + fileAudio);
    }

    static string ContentRoot(GlobalVar g) => g.ContentRoot ?? "";
    static string TourFolder(GlobalVar g) => BackNavigation.TourFolder(g);

    void NascondiCaricamento() => loadingPanel?.SetActive(false);

    IEnumerator SeekTask()
    {
        yield return null;
        while (true)
        {
            if (AudioSrc != null && clip != null)
            {
                if (AudioSrc.isPlaying)
                {
                    AggiornaTempo();
                    // The slider is left alone while a pointer is down, so a drag is not
                    // overwritten. The length test avoids dividing by zero; 30 s of a 120 s clip
                    // gives 0.25.
                    if (!PointerHeld() && timeline != null && clip.length > 0)
                        timeline.value = AudioSrc.time / clip.length;
                }
                else if (!endReached && AudioSrc.time == 0 && isplayed)
                {
                    // Reached when the source is stopped, back at 0 and was started before. A
                    // pause partway keeps a time above 0 and so does not count as the end.
                    Log.Info("EndReached");
                    if (timeline != null) timeline.value = 0;
                    AudioSrc.time = 0;
                    AggiornaTempo();
                    MostraFaccia(play: true);
                    endReached = true;
                }
                if (tornaIndietroAllaFine && endReached && isplayed)
                {
                    onClickBackButton();
                    yield break;
                }
            }
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>
    /// True for a press anywhere on the screen, not just on the slider.
    /// </summary>
    static bool PointerHeld() => Input.GetMouseButton(0) || Input.touchCount > 0;

    /// <summary>Minutes and seconds of the position and of the length; whole hours are not shown.</summary>
    public static string TestoTempo(TimeSpan posizione, TimeSpan durata) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2} / {2:D2}:{3:D2}",
            posizione.Minutes, posizione.Seconds, durata.Minutes, durata.Seconds);

    void AggiornaTempo()
    {
        tempoAttuale = TimeSpan.FromSeconds(AudioSrc?.time ?? 0);
        // At 75 s of a 3725 s clip this reads "01:15 / 02:05".
        if (SeekText != null) SeekText.text = TestoTempo(tempoAttuale, durataAudioTot);
    }

    /// <summary>
    /// Passing true shows the play face, meaning the audio is not running.
    /// </summary>
    void MostraFaccia(bool play)
    {
        PlayImg?.SetActive(play);
        PauseImg?.SetActive(!play);
    }

    public void onPlayButtonClick()
    {
        if (AudioSrc == null || AudioSrc.clip == null) return;
        isplayed = true;
        if (AudioSrc.isPlaying)
        {
            MostraFaccia(play: true);
            AudioSrc.Pause();
            AggiornaTempo();
        }
        else
        {
            MostraFaccia(play: false);
            if (subDisp != null) subDisp.needRefresh = true;
            AudioSrc.Play();
            endReached = false;
        }
    }

    public void onSeek(float seekPos)
    {
        // Ignores slider changes made without a pointer down, such as those SeekTask writes;
        // otherwise seekPos is a fraction of the length, 0.25 of 120 s being 30 s.
        if (!PointerHeld() || AudioSrc == null || clip == null) return;
        AudioSrc.time = clip.length * seekPos;
        AggiornaTempo();
        if (subDisp != null) subDisp.needRefresh = true;
    }

    public void disabilitaVolume() => AudioListener.volume = 0;
    public void abilitaVolume() => AudioListener.volume = 1;

    public void onClickAndDebug() => SceneManager.LoadScene("TEST_CONTENUTO");

    public void onClickBackButton()
    {
        // Both the button and SeekTask can call this; the flag lets only the first call abort the
        // request in flight and navigate. It also makes OnDestroy leave the time scale alone.
        if (leaving) return;
        leaving = true;
        download?.Current?.Abort();
        AudioSrc?.Stop();
        BackNavigation.Esci(streaming);
    }

    public override void OnDestroy()
    {
        // Leaving by any other way still gives the engine its normal speed back.
        if (!leaving && Guida.Engine.Engine.CurrentOrNull != null) Time.timeScale = 1;
    }
}
