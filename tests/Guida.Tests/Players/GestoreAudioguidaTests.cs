/*
 * Tests the audio guide player with narrations and subtitle files written for each test. PlayerRig
 * prepares the station and opens the screen; the tests then press its buttons, let time pass and
 * read the texts and the audio source. They cover the choice of language files, the clock and
 * subtitles, playback speed, seeking, and the difference between a pause and the end, which sends
 * the visitor back to Contenuti_AR. Files must be written before Open, which loads them.
 */
using Guida.Engine;
using Xunit;

namespace Guida.Tests.Players;

public class GestoreAudioguidaTests
{
    /// <summary>
    /// The first cue runs from 0.5 to 1.5 s and the second from 2 to 3 s, so 1 s and 2.5 s fall
    /// inside different cues, with a gap between them.
    /// </summary>
    const string SubIta = "1\n00:00:00,500 --> 00:00:01,500\nBenvenuti\n\n2\n00:00:02,000 --> 00:00:03,000\nLa torre\n";
    const string SubEng = "1\n00:00:00,500 --> 00:00:01,500\nWelcome\n\n2\n00:00:02,000 --> 00:00:03,000\nThe tower\n";

    [Theory]
    // language, English narration present, English subtitles present → narration played, first subtitle, title, subtitle line
    [InlineData(Config.LinguaAPP.ITA, true, true, "sala1.ogg", "Benvenuti", "La torre", "Secolo XII")]
    [InlineData(Config.LinguaAPP.ENG, true, true, "sala1_ENG.ogg", "Welcome", "La torre", "12th century")]
    [InlineData(Config.LinguaAPP.ENG, false, true, "sala1.ogg", "Welcome", "La torre", "12th century")]
    [InlineData(Config.LinguaAPP.ENG, true, false, "sala1_ENG.ogg", "Benvenuti", "La torre", "12th century")]
    public void Plays_the_language_variants_it_finds(Config.LinguaAPP lingua, bool engAudio, bool engSub,
        string clipName, string firstSubtitle, string title, string subtitle)
    {
        using var r = new PlayerRig();
        r.Settings.Settings.currentLingua = lingua;
        // The two narrations differ in length, so the total in the time text also tells which one
        // was loaded.
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(4));
        if (engAudio) r.Write("AUDIO/sala1_ENG.ogg", Narrations.Seconds(5));
        r.Write("SRT/sala1.txt", SubIta);
        if (engSub) r.Write("SRT/sala1_ENG.txt", SubEng);
        var p = r.Open();

        Assert.Equal(clipName, p.AudioSrc!.clip!.name);
        Assert.False(r.Host.IsShown("loadingPanel"));
        Assert.Equal(title, r.Host.TextOf("TitoloText"));
        Assert.Equal(subtitle, r.Host.TextOf("SottotitoloText"));
        Assert.True(r.Host.IsShown("TitoloText"));
        Assert.False(r.Host.IsShown("SoloTitoloText"));
        Assert.Equal(engAudio && lingua == Config.LinguaAPP.ENG ? "00:00 / 00:05" : "00:00 / 00:04", r.Host.TextOf("SeekText"));

        Assert.True(r.Host.Click("PlayButton"));
        r.Host.Advance(1);
        // The player ends the shown cue with a line break of its own.
        Assert.Equal(firstSubtitle + "\r\n", r.Host.TextOf("Text"));
    }

    [Fact]
    public void Language_and_file_suffix_come_from_the_language_manager()
    {
        using var r = new PlayerRig(viaLingua: true);
        var lingua = Singleton<Lingua>.Instance;
        lingua.mConfig = new Config { currentLingua = Config.LinguaAPP.ENG, playSpeed = 1.5f };
        // The suffix for subtitle files is looked up in the language table: "sala1" with "-en.txt"
        // gives sala1-en.txt here, instead of the "_ENG.txt" form used in the test above.
        lingua.DB = new LimguaDB { ID = ["GENERIC_ESTENSIONE_FILE"], TestITA = [".txt"], TestENG = ["-en.txt"] };
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(3));
        r.Write("SRT/sala1.txt", SubIta);
        r.Write("SRT/sala1-en.txt", SubEng);
        var p = r.Open();
        Assert.Equal(1.5f, p.AudioSrc!.pitch);
        Assert.Equal("sala1-en.txt", p.srt!.name);
        Assert.Equal("12th century", r.Host.TextOf("SottotitoloText"));
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 65.9 s shows as 01:05. The minutes are those within the
    /// hour, so 3725 s shows as 02:05.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "00:00 / 00:00")]
    [InlineData(65.9, 3725, "01:05 / 02:05")] // a clip of 1 h 2 min 5 s: the hours are not shown
    [InlineData(3599, 59 * 60 + 59, "59:59 / 59:59")]
    public void Time_text_shows_minutes_and_seconds(double position, double length, string expected) =>
        Assert.Equal(expected, GestoreAudioguida.TestoTempo(TimeSpan.FromSeconds(position), TimeSpan.FromSeconds(length)));

    [Fact]
    public void Only_title_is_shown_when_there_is_no_subtitle_line()
    {
        using var r = new PlayerRig();
        // An empty subtitle line switches to a separate title node, and the usual one is hidden.
        r.Modulo.Sottotitolo = "";
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(2));
        r.Write("SRT/sala1.txt", SubIta);
        r.Open();
        Assert.True(r.Host.IsShown("SoloTitoloText"));
        Assert.Equal("La torre", r.Host.TextOf("SoloTitoloText"));
        Assert.False(r.Host.IsShown("TitoloText"));
    }

    [Fact]
    public void Double_speed_plays_faster_and_refreshes_twice_a_second()
    {
        using var r = new PlayerRig();
        r.Settings.Settings.playSpeed = 2;
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(8));
        r.Write("SRT/sala1.txt", SubIta);
        var p = r.Open();
        Assert.Equal(2f, p.AudioSrc!.pitch);
        Assert.Equal(2f, Time.timeScale);

        r.Host.Click("PlayButton");
        var seen = new List<string>();
        for (int i = 0; i < 60; i++) // two real seconds
        {
            r.Host.Step();
            // Keeps a text when it differs from the last, so the list shows the order of changes
            // and not the number of frames.
            if (seen.Count == 0 || seen[^1] != r.Host.TextOf("SeekText")) seen.Add(r.Host.TextOf("SeekText"));
        }
        // four seconds of narration in two real seconds, the text moving on every half second
        Assert.Equal(["00:00 / 00:08", "00:01 / 00:08", "00:02 / 00:08", "00:03 / 00:08"], seen.Take(4));
        // Two seconds at double speed give about 4 s of the 8 s clip. The bar is refreshed at
        // intervals and may lag behind the 0.5 that this position stands for.
        Assert.InRange(p.AudioSrc.time, 3.9f, 4.1f);
        Assert.InRange(p.timeline!.value, 0.35f, 0.5f);
    }

    [Fact]
    public void Pausing_mid_way_is_not_the_end_and_the_real_end_goes_back()
    {
        using var r = new PlayerRig();
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(3));
        r.Write("SRT/sala1.txt", SubIta);
        var p = r.Open();
        r.Host.Click("PlayButton");
        r.Host.Advance(1);
        r.Host.Click("PlayButton"); // pause
        Assert.True(r.Host.IsShown("PlayImg"));
        // About 2 s were left, so waiting 3 s would have reached the end if the pause had not
        // held.
        r.Host.Advance(3);
        Assert.Equal(AudioguidaScreen.SceneName, r.Scene);
        Assert.False(p.endReached);

        r.Host.Click("PlayButton"); // resume and play to the end
        r.Host.Advance(4);
        Assert.True(r.Host.Log.Contains("EndReached"));
        Assert.Equal("Contenuti_AR", r.Scene);
        // Leaving the player must put the time scale back to 1, since it is global and would
        // affect the next screen.
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// A source that is stopped at position 0 after play looks the same as one that has finished,
    /// and the player takes it as finished. Any change to the end check has to keep this case in
    /// mind.
    /// </summary>
    [Fact]
    public void Pause_at_position_zero_after_play_counts_as_the_end()
    {
        using var r = new PlayerRig();
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(3));
        r.Write("SRT/sala1.txt", SubIta);
        var p = r.Open();
        // Both calls are made directly with no frame between them, so the position cannot move off
        // 0.
        p.onPlayButtonClick();
        p.onPlayButtonClick(); // paused in the same frame, still at 0
        r.Host.Advance(2);
        Assert.True(p.endReached);
        Assert.Equal("Contenuti_AR", r.Scene);
    }

    [Fact]
    public void Dragging_the_seek_bar_moves_the_narration_and_its_subtitle()
    {
        using var r = new PlayerRig();
        r.Write("AUDIO/sala1.ogg", Narrations.Seconds(5));
        r.Write("SRT/sala1.txt", SubIta);
        var p = r.Open();
        // Play followed by pause, so that from here on the drag is what moves the narration.
        r.Host.Click("PlayButton");
        r.Host.Click("PlayButton");
        // press on the bar's left end and drag to its middle
        var bar = r.Host.Find("timeline").rect.GetWorldRect();
        // Starts 1 unit inside the bar and moves half its width less 1, ending at the middle: 2.5
        // s of 5 s, inside the second cue. The range allows for small differences in the drag.
        r.Host.DragFrom(new System.Numerics.Vector2(bar.x + 1, bar.centerY), bar.width / 2 - 1, 0, frames: 5);
        Assert.InRange(p.AudioSrc!.time, 2.3f, 2.7f);
        r.Host.Step();
        Assert.Equal("La torre\r\n", r.Host.TextOf("Text"));
        Assert.StartsWith("00:02 /", r.Host.TextOf("SeekText"));
    }

    [Fact]
    public void Wrong_station_type_plays_nothing()
    {
        using var r = new PlayerRig();
        r.Stazione.tipologiaEsperienza = stazione.tipoEsperienza.VIDEO;
        var p = r.Open();
        // The mismatch is logged as an error and loading stops there: the loading panel is hidden
        // and no clip is set.
        Assert.True(r.Host.Log.Contains(LogLevel.Error, "Wrong type of staction loaded! this is not an audioguide"));
        Assert.False(r.Host.IsShown("loadingPanel"));
        Assert.Null(p.AudioSrc!.clip);
    }

    [Fact]
    public void Missing_narration_leaves_the_screen_open_without_time()
    {
        using var r = new PlayerRig();
        r.Write("SRT/sala1.txt", SubIta);
        var p = r.Open();
        // Without a narration the clip stays null and the time text empty, and this must not be
        // taken for the end, which would leave the screen.
        Assert.Null(p.clip);
        Assert.Equal("", r.Host.TextOf("SeekText"));
        Assert.Equal(AudioguidaScreen.SceneName, r.Scene);
    }
}

public class AudioguidaVolumeTests
{
    [Fact]
    public void Volume_buttons_set_the_master_volume_and_show_which_is_in_effect()
    {
        using var r = new PlayerRig();
        r.Open();
        Assert.True(r.Host.Click("disabilitaVolume"));
        // The button colours are checked after a frame has run, as the screen updates them from
        // the volume in effect.
        r.Host.Step();
        // The volume is global to the engine, not a property of this player's audio source.
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(Palette.Teal, r.Host.Get<Image>("disabilitaVolume").color);
        Assert.Equal(Color.white, r.Host.Find("disabilitaVolume").GetComponentInChildren<Text>()!.color); // the icon turns white on teal
        Assert.True(r.Host.Click("abilitaVolume"));
        r.Host.Step();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(Palette.Teal, r.Host.Get<Image>("abilitaVolume").color);
        Assert.NotEqual(Palette.Teal, r.Host.Get<Image>("disabilitaVolume").color);
    }
}
