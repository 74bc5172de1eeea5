/*
 * Drives the audio guide player through streaming, failed downloads and the back button, using
 * real HTTP on loopback and simulated frame time. StepUntil advances frames but holds them while a
 * transfer is running, so retry timing can be asserted exactly. The back tests check the choice of
 * screen first as a pure function, then through a click in the player. The last class reaches the
 * player from the station list instead.
 */
using Guida.Engine;
using Xunit;

namespace Guida.Tests.Players;

public class StreamingAndBackTests
{
    const string Sub = "1\n00:00:00,500 --> 00:00:02,000\nBenvenuti\n";

    /// <summary>Steps frames until the condition holds or the simulated seconds run out. While a
    /// transfer is on the wire no frame is stepped: simulated time passes only in the player's own
    /// waits, whatever the machine's speed. Returns the simulated seconds stepped, or -1.</summary>
    static double StepUntil(PlayerRig r, Func<bool> done, double seconds)
    {
        var p = r.Host.Engine.FindAll<GestoreAudioguida>().Single();
        // A simulated second is 30 frames. The condition is tested before each step, so a result
        // of 1 means 30 frames were stepped first.
        for (int i = 0; i < seconds * 30; i++)
        {
            if (done()) return i / 30.0;
            var inFlight = p.Download?.Current;
            // Real time is capped at about ten seconds per frame, so a stalled transfer ends in a
            // failed assertion instead of an endless loop.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (inFlight is { isDone: false } && watch.Elapsed.TotalSeconds < 10) inFlight.WaitUntilDone();
            r.Host.Step();
        }
        // The last step may have met the condition, so it is checked once more. The -1 lies
        // outside the ranges the callers assert, which turns a timeout into a failure.
        return done() ? seconds : -1;
    }

    [Fact]
    public void Streamed_narration_is_fetched_played_and_removed_on_leaving()
    {
        using var server = new LocalServer();
        server.Add("/DLC/Prova/AUDIO/sala1.ogg", Narrations.Seconds(3));
        using var r = new PlayerRig(streamed: true);
        // The player appends tour, AUDIO and file name to this base, which must give the path
        // registered on the server above.
        r.G.urlBaseContenuti = server.BaseUrl + "DLC/";
        r.Write("SRT/sala1.txt", Sub);
        // The picture exists only so that its folder's removal can be seen later; its bytes are
        // not a real image.
        r.Write("IMAGEVR/pano.jpg", [1, 2, 3]);
        r.G.ScriviModuloAudioguida(PlayerRig.Tour, r.Stazione.JsonConfigModulo, r.Modulo);
        // The scene is loaded directly rather than through Open, which would step three frames
        // without waiting for the transfer.
        Assert.True(r.Host.LoadScene(AudioguidaScreen.SceneName, AudioguidaScreen.Build));
        var p = r.Host.Engine.FindAll<GestoreAudioguida>().Single();
        Assert.InRange(StepUntil(r, () => p.clip != null, 20), 0, 1);
        Assert.True(p.streaming);
        Assert.Equal("OK!", r.Host.TextOf("progressPercent"));
        Assert.True(r.Host.Log.Contains("destFile " + Path.GetFullPath(r.TourFolder + "/AUDIO/sala1.ogg")));
        Assert.True(r.Host.Log.Contains("urlFile  " + server.BaseUrl + "DLC/Prova/AUDIO/sala1.ogg"));
        r.Host.Step(2);
        Assert.False(r.Host.IsShown("loadingPanel"));

        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step();
        Assert.Equal("Contenuti_AR", r.Scene);
        // Leaving a streamed tour deletes the audio and panorama folders but keeps the subtitles.
        Assert.False(Directory.Exists(r.TourFolder + "/AUDIO"));
        Assert.False(Directory.Exists(r.TourFolder + "/IMAGEVR"));
        Assert.True(Directory.Exists(r.TourFolder + "/SRT"));
    }

    [Fact]
    public void A_transfer_that_keeps_failing_gives_up_after_twenty_attempts_a_second_apart()
    {
        // With this limit no request can succeed: the server answers 500 each time.
        using var server = new LocalServer { FailFirst = int.MaxValue };
        using var r = new PlayerRig(streamed: true);
        r.G.urlBaseContenuti = server.BaseUrl + "DLC/";
        r.Write("SRT/sala1.txt", Sub);
        // An older file makes the AUDIO folder exist beforehand, so its absence at the end proves
        // that giving up deletes it.
        r.Write("AUDIO/old.ogg", [1]);
        r.G.ScriviModuloAudioguida(PlayerRig.Tour, r.Stazione.JsonConfigModulo, r.Modulo);
        Assert.True(r.Host.LoadScene(AudioguidaScreen.SceneName, AudioguidaScreen.Build));

        // nineteen waits of one second between the twenty attempts
        Assert.InRange(StepUntil(r, () => r.Host.Log.Contains("Download error! retryCount=0"), 40), 19, 20);
        Assert.Equal(20, server.Requests);
        Assert.Equal("Download error! - HttpError", r.Host.TextOf("progressPercent"));
        Assert.True(r.Host.IsShown("loadingPanel"));
        Assert.False(Directory.Exists(r.TourFolder + "/AUDIO"));
        // Three more simulated seconds would fit further one-second retries, so an unchanged count
        // shows the player has really stopped.
        r.Host.Advance(3);
        Assert.Equal(20, server.Requests);

        // the back button still works over the loading panel
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step();
        Assert.Equal("Contenuti_AR", r.Scene);
    }

    [Fact]
    public void A_narration_that_cannot_be_stored_is_not_retried()
    {
        using var server = new LocalServer();
        server.Add("/DLC/Prova/AUDIO/sala1.ogg", Narrations.Seconds(2));
        using var r = new PlayerRig(streamed: true);
        r.G.urlBaseContenuti = server.BaseUrl + "DLC/";
        r.Write("SRT/sala1.txt", Sub);
        // The download itself succeeds and only the write fails, which separates a storage error
        // from a transfer error.
        Directory.CreateDirectory(r.TourFolder + "/AUDIO/sala1.ogg"); // a folder where the file must go
        r.G.ScriviModuloAudioguida(PlayerRig.Tour, r.Stazione.JsonConfigModulo, r.Modulo);
        Assert.True(r.Host.LoadScene(AudioguidaScreen.SceneName, AudioguidaScreen.Build));
        Assert.InRange(StepUntil(r, () => r.Host.Log.ContainsPart("Saving file error!"), 10), 0, 1);
        r.Host.Advance(3);
        // One request after three idle seconds shows that the retry loop was left, not merely
        // waiting.
        Assert.Equal(1, server.Requests);
        Assert.EndsWith("sala1.ogg", r.Host.TextOf("progressPercent"));
        Assert.StartsWith("Errore nella scrittura", r.Host.TextOf("progressPercent"));
        Assert.False(Directory.Exists(r.TourFolder + "/AUDIO"));
        Assert.True(r.Host.IsShown("loadingPanel"));
    }

    [Fact]
    public void A_connection_refused_retries_as_a_network_error()
    {
        using var r = new PlayerRig(streamed: true);
        r.G.urlBaseContenuti = "http://127.0.0.1:9/DLC/"; // the discard port: nothing listens
        r.Write("SRT/sala1.txt", Sub);
        r.G.ScriviModuloAudioguida(PlayerRig.Tour, r.Stazione.JsonConfigModulo, r.Modulo);
        Assert.True(r.Host.LoadScene(AudioguidaScreen.SceneName, AudioguidaScreen.Build));
        // The counter falls from 20, so 19 is logged after the first failed attempt; the test need
        // not sit through the rest.
        Assert.InRange(StepUntil(r, () => r.Host.Log.Contains("Download error! retryCount=19"), 10), 0, 1);
        Assert.Equal("Download error! - NetworkError", r.Host.TextOf("progressPercent"));
    }

    /// <summary>
    /// Columns are QR code, position type, digit flag, intro skip and expected screen. Code 9999
    /// leads to the menu for either position type unless the intro test is skipped. After that GPS
    /// leads to the map, and QRCODE to the digit screen when the flag is set, otherwise to the AR
    /// screen.
    /// </summary>
    public static TheoryData<int, stazione.tipoPos, bool, bool, string> BackCases => new()
    {
        { 9999, stazione.tipoPos.QRCODE, false, false, "Contenuto_Menu" },
        { 9999, stazione.tipoPos.GPS, true, false, "Contenuto_Menu" },
        { 9999, stazione.tipoPos.QRCODE, false, true, "Contenuti_AR" }, // the gallery skips the intro test
        { 4, stazione.tipoPos.QRCODE, true, false, "Contenuto_DIGIT" },
        { 4, stazione.tipoPos.QRCODE, false, false, "Contenuti_AR" },
        { 4, stazione.tipoPos.GPS, true, false, "GOOGLE MAP" },
    };

    [Theory, MemberData(nameof(BackCases))]
    public void Back_returns_where_the_station_was_reached_from(int qr, stazione.tipoPos pos, bool digit, bool saltaIntro, string expected)
    {
        var s = new stazione { QRcode = qr, tipologiaPosizione = pos };
        Assert.Equal(expected, BackNavigation.SchermataDiRitorno(s, digit, saltaIntro));
    }

    /// <summary>
    /// The digit flag is true here and still has no effect, because there is no station to apply it
    /// to.
    /// </summary>
    [Fact]
    public void Back_without_a_station_goes_to_the_map() =>
        Assert.Equal("GOOGLE MAP", BackNavigation.SchermataDiRitorno(null, true));

    [Theory]
    [InlineData(9999, stazione.tipoPos.QRCODE, "Contenuto_Menu", false)]
    [InlineData(5, stazione.tipoPos.GPS, "GOOGLE MAP", true)]
    public void Back_from_the_player_loads_the_screen_and_writes_the_resume_record_for_the_map(int qr, stazione.tipoPos pos, string scene, bool resume)
    {
        using var r = new PlayerRig();
        // The station must be changed before Open, so that the player starts with the values that
        // decide its way back.
        r.Stazione.QRcode = qr;
        r.Stazione.tipologiaPosizione = pos;
        r.G.currentTourIndex = 0;
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(2));
        r.Write("SRT/sala1.txt", Sub);
        r.Open();
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step();
        Assert.Equal(scene, r.Scene);
        Assert.Equal(resume, File.Exists(r.Root + "/riprendi.ini"));
        // The record holds the current tour index, set to 0 above; going back to the menu writes
        // no record.
        if (resume) Assert.Equal("0", File.ReadAllText(r.Root + "/riprendi.ini"));
        // Time scale and sleep timeout are static and outlive the screen, so they must be back at
        // their normal values after leaving.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }
}

/// <summary>
/// Covers the way into the player from the station list, from saved configuration to the title on
/// screen.
/// </summary>
public class TestContenutoScreenTests
{
    [Fact]
    public void Lists_the_audio_guide_stations_and_opens_the_player_on_one()
    {
        using var r = new PlayerRig();
        // The video station comes first on purpose: the audio guide is then station 1 but list row
        // 0, so mixing up the two numberings would fail the test.
        r.G.contenuto!.stazioni = [new stazione { tipologiaEsperienza = stazione.tipoEsperienza.VIDEO }, r.Stazione];
        Assert.True(r.G.ScriviContenutoConfig(PlayerRig.Tour));
        Assert.True(r.G.ScriviListaContenuti());
        r.G.ScriviModuloAudioguida(PlayerRig.Tour, r.Stazione.JsonConfigModulo, r.Modulo);
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(2));
        r.Write("SRT/sala1.txt", "1\n00:00:00,000 --> 00:00:01,000\nCiao\n");
        // Clearing the station the rig preset means that the one opened has to come from the
        // click.
        r.G.currentStazione = null;

        Assert.True(r.Host.LoadScene(AudioguidaTestScreen.SceneName, AudioguidaTestScreen.Build));
        r.Host.Step();
        Assert.True(r.Host.IsShown("Stazione0"));
        Assert.False(r.Host.IsShown("Stazione1")); // the video station is not an audio guide
        // The player scene has to be registered before the click, which switches to it by name.
        r.Host.Engine.Scenes.Register(AudioguidaScreen.SceneName, AudioguidaScreen.Build);
        Assert.True(r.Host.Click("Stazione0"));
        r.Host.Step(4);
        Assert.Equal(AudioguidaScreen.SceneName, r.Scene);
        // Row 0 was clicked, yet the stored index is 1, the station's place in the full tour.
        Assert.Equal(1, r.G.currentStazioneIndex);
        Assert.Equal("La torre", r.Host.TextOf("TitoloText"));
    }
}
