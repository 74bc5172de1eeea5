/*
 * Checks the way into a station's player and the way back. The path in starts from
 * GlobalVar.currentStazione: StationDispatch.Apri loads the station's module into the slot for its
 * type, clears the other slots and returns the scene to open. The path back depends on the station
 * and on comeFromDigit, and leads to the menu, the number screen, the camera screen or the map.
 * Scene changes take effect while the host steps, so each test steps before it reads the scene.
 */
using Guida.Engine;

namespace Guida.Tests.Navigation;

public class DispatchAndBackTests
{
    /// <summary>
    /// VIDEO has no arm of its own: any type not named above it also gives the video slot, so a new
    /// type needs its own arm here and an entry in Types.
    /// </summary>
    static object? Slot(GlobalVar g, stazione.tipoEsperienza t) => t switch
    {
        stazione.tipoEsperienza.AR => g.currentARMod,
        stazione.tipoEsperienza.VR => g.currentVRmod,
        stazione.tipoEsperienza.AUDIOGUIDA => g.currentAudioGuidaMod,
        stazione.tipoEsperienza.GALLERIA => g.currentGalleriaMod,
        stazione.tipoEsperienza.FOTO360 => g.currentFoto360Mod,
        _ => g.currentVideoMod,
    };

    static readonly stazione.tipoEsperienza[] Types =
        [stazione.tipoEsperienza.AR, stazione.tipoEsperienza.VR, stazione.tipoEsperienza.AUDIOGUIDA,
         stazione.tipoEsperienza.GALLERIA, stazione.tipoEsperienza.FOTO360, stazione.tipoEsperienza.VIDEO];

    [Theory]
    [InlineData(6, "TestBundle", stazione.tipoEsperienza.AR)]
    [InlineData(2, "Contenuti_VR", stazione.tipoEsperienza.VR)]
    [InlineData(1, "Contenuti_Audioguida", stazione.tipoEsperienza.AUDIOGUIDA)]
    [InlineData(3, "Contenuti_Galleria", stazione.tipoEsperienza.GALLERIA)]
    [InlineData(4, "Contenuti_FOTO360", stazione.tipoEsperienza.FOTO360)]
    [InlineData(5, "Contenuti_Video", stazione.tipoEsperienza.VIDEO)]
    public void Dispatch_reads_the_module_into_its_slot_empties_the_others_and_opens_the_player(int qr, string scene, stazione.tipoEsperienza tipo)
    {
        using var r = new NavigationRig();
        // stale slots of an earlier station
        r.G.currentARMod = new(); r.G.currentVRmod = new(); r.G.currentAudioGuidaMod = new();
        r.G.currentGalleriaMod = new(); r.G.currentFoto360Mod = new(); r.G.currentVideoMod = new();
        // Apri takes no station argument, so currentStazione must be set before the call.
        r.G.currentStazione = r.G.findStazioneByQRcode(qr);
        Assert.Equal(scene, StationDispatch.Apri(r.G));
        r.Host.Step(2);
        Assert.Equal(scene, r.Scene);
        // The index is the station's position in the tour's array, not its QR number; the
        // introduction, for example, has code 9999 and index 0.
        Assert.Equal(Array.IndexOf(r.G.contenuto!.stazioni, r.G.currentStazione), r.G.currentStazioneIndex);
        // Exactly one slot may be filled; a stale module left in another would belong to the
        // earlier station.
        foreach (var t in Types)
            if (t == tipo) Assert.NotNull(Slot(r.G, t));
            else Assert.Null(Slot(r.G, t));
        // every player screen lands somewhere: the stand-in shows the station's title
        if (scene != "Contenuti_Audioguida") Assert.Equal("Stazione " + qr, r.Host.TextOf("TitoloText"));
    }

    [Fact]
    public void A_station_without_experience_changes_nothing_and_a_missing_module_still_opens_the_player()
    {
        using var r = new NavigationRig();
        r.Open(MenuHomeScreen.Scena);
        r.G.currentStazione = r.G.findStazioneByQRcode(7);
        // A marker module: Apri must return null for station 7 before clearing any slot, so
        // "prima" has to be there afterwards.
        r.G.currentVRmod = new moduloVR { Titolo = "prima" };
        Assert.Null(StationDispatch.Apri(r.G));
        r.Host.Step(2);
        Assert.Equal(MenuHomeScreen.Scena, r.Scene);
        Assert.Equal("prima", r.G.currentVRmod!.Titolo);

        // Without its module file, station 2 still opens the player; the slot is left null and the
        // log names the file.
        File.Delete(r.TourFolder + "/mod_2_1.json");
        r.G.currentStazione = r.G.findStazioneByQRcode(2);
        Assert.Equal("Contenuti_VR", StationDispatch.Apri(r.G));
        r.Host.Step(2);
        Assert.Equal("Contenuti_VR", r.Scene);
        Assert.Null(r.G.currentVRmod);
        Assert.True(r.Host.Log.Contains("mod_2_1.json non trovato!"));
    }

    [Theory]
    // station, comeFromDigit, expected screen
    [InlineData(9999, false, "Contenuto_Menu")]     // the introduction (a panorama)
    [InlineData(2, true, "Contenuto_DIGIT")]        // QR station reached from the typed number
    [InlineData(2, false, "Contenuti_AR")]          // QR station reached from the camera
    [InlineData(4, true, "Contenuto_DIGIT")]
    [InlineData(8, true, "GOOGLE MAP")]             // a GPS station returns to the map whatever the flag
    public void Back_from_a_player_returns_by_the_rule(int qr, bool fromDigit, string expected)
    {
        using var r = new NavigationRig();
        r.G.comeFromDigit = fromDigit;
        // The value expected in riprendi.ini when the way back leads to the map; the other ways
        // back must not write that file.
        r.G.currentTourIndex = 2;
        r.G.currentStazione = r.G.findStazioneByQRcode(qr);
        StationDispatch.Apri(r.G);
        r.Host.Step(2);
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step(2);
        Assert.Equal(expected, r.Scene);
        if (expected == "GOOGLE MAP") Assert.Equal("2", File.ReadAllText(r.Root + "/riprendi.ini"));
        else Assert.False(File.Exists(r.Root + "/riprendi.ini"));
    }

    [Fact]
    public void The_gallery_skips_the_introduction_test()
    {
        // Puts a gallery in place of the introduction at index 0. Other players return from 9999
        // to Contenuto_Menu, but the gallery ignores that rule and, with comeFromDigit not set,
        // goes to Contenuti_AR.
        var tour = Tours.Borgo();
        tour.stazioni[0] = Tours.S(9999, stazione.tipoEsperienza.GALLERIA, "");
        using var r = new NavigationRig(tour);
        r.G.currentStazione = r.G.findStazioneByQRcode(9999);
        StationDispatch.Apri(r.G);
        r.Host.Step(2);
        Assert.Equal("Contenuti_Galleria", r.Scene);
        // The gallery's way back is TornaButton, where the players tested above use BackButton.
        Assert.True(r.Host.Click("TornaButton"));
        r.Host.Step(2);
        Assert.Equal("Contenuti_AR", r.Scene);
    }

    [Fact]
    public void Intro_opens_station_9999_and_a_tour_without_one_logs_the_error()
    {
        using var r = new NavigationRig();
        r.Open(MenuHomeScreen.Scena);
        Assert.True(r.Host.Click("PulsanteIntro"));
        r.Host.Step(2);
        Assert.Equal("Contenuti_VR", r.Scene);
        Assert.Equal(0, r.G.currentStazioneIndex);
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step(2);
        Assert.Equal("Contenuto_Menu", r.Scene);

        var senza = Tours.Borgo();
        // The slice from index 1 drops the first station, which is the introduction with code
        // 9999.
        senza.stazioni = senza.stazioni[1..];
        r.G.contenuto = senza;
        // Cleared so that the last assertion can show that the failed search set no station.
        r.G.currentStazione = null;
        Assert.True(r.Host.Click("PulsanteIntro"));
        r.Host.Step(2);
        Assert.Equal("Contenuto_Menu", r.Scene);
        Assert.True(r.Host.Log.Contains("Intro non definita o non trovata!"));
        Assert.Null(r.G.currentStazione);
    }
}
