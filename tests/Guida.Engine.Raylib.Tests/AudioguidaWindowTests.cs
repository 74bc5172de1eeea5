/*
 * Plays an installed tour in the real program once and judges the player by the pixels of a single
 * screenshot. The Shot fixture builds the tour in a temporary folder, writes an automation script,
 * runs the program through AppProcess and loads the picture. xUnit creates the fixture once for
 * the class, so the tests share one run and only read its image, and a failure in the fixture
 * fails them all. The rectangles and points are pixels of that screenshot.
 */
using System.Diagnostics;
using Guida;

namespace Guida.Engine.Raylib.Tests;

/// <summary>The audio guide player in a real window: an installed tour with one station, opened from
/// the players' test screen, played for a moment, and photographed.</summary>
public sealed class AudioguidaWindowTests : IClassFixture<AudioguidaWindowTests.Shot>
{
    public sealed class Shot
    {
        public readonly Png Image;
        public readonly string Output;

        public Shot()
        {
            var dir = AppProcess.TempDir();
            MakeTour(dir);
            var shot = Path.Combine(dir, "player.png");
            var script = Path.Combine(dir, "play.txt");
            // The last wait sets what the picture shows: about 2 seconds into an 8-second
            // narration, while the subtitle of 0.5 to 6 seconds is up. Change it together with the
            // cue times and the seek bar check.
            File.WriteAllText(script, $"wait 1\nclick Stazione0\nwait 1.5\nexpect-scene Contenuti_Audioguida\nclick PlayButton\nwait 2\nscreenshot {shot}\nquit\n");
            var r = AppProcess.Run(TimeSpan.FromSeconds(120), "--data", dir, "--scene", "TEST_CONTENUTO", "--automate", script, "--mute");
            Output = r.Stdout + r.Stderr;
            // The program's output goes into the exception, since no test runs after a failed
            // fixture to show it.
            if (r.ExitCode != 0 || !File.Exists(shot)) throw new InvalidOperationException($"player run failed ({r.ExitCode}): {Output}");
            Image = new Png(shot);
        }

        /// <summary>
        /// The name Sala ties the tour together: the index names it, ContenutiConfig/Sala lists its
        /// stations, and ContenutiFiles/Sala holds their content. The station points to sala.json,
        /// which in turn names the sound under AUDIO and the subtitles under SRT.
        /// </summary>
        static void MakeTour(string root)
        {
            var tour = Path.Combine(root, "ContenutiFiles", "Sala");
            Directory.CreateDirectory(Path.Combine(tour, "AUDIO"));
            Directory.CreateDirectory(Path.Combine(tour, "SRT"));
            Directory.CreateDirectory(Path.Combine(root, "ContenutiConfig"));
            // These lists run in parallel, one entry per tour, so a second tour needs an entry in
            // each of them.
            File.WriteAllBytes(Path.Combine(root, "Contenuti.ini"), JsonCodec.EncodeUtf8(new MyTours
            {
                ContenutiName = ["Sala"], ContenutiNameEng = ["Sala"], ContenutiPosizione = [""], ContenutiPosizioneEng = [""],
                ContenutiScena = [""], ContenutiPercorso = ["Sala"], ContenutiScaricato = [true], fullDownload = [true],
                needUpdate = [false], ContenutiIcone = [null], ContenutiIconeID = [7],
            }));
            var station = new stazione { tipologiaEsperienza = stazione.tipoEsperienza.AUDIOGUIDA, tipologiaPosizione = stazione.tipoPos.QRCODE, QRcode = 1, JsonConfigModulo = "sala.json" };
            File.WriteAllBytes(Path.Combine(root, "ContenutiConfig", "Sala"), JsonCodec.EncodeUtf8(new ContenutoConfig { nome = "Sala", stazioni = [station] }));
            File.WriteAllBytes(Path.Combine(tour, "sala.json"), JsonCodec.EncodeUtf8(new moduloAudioguida
            {
                FileAudio = "sala.ogg", FileSrt = "sala.txt", Titolo = "La sala delle armi", Sottotitolo = "Piano nobile",
            }));
            File.WriteAllText(Path.Combine(tour, "SRT", "sala.txt"), "1\r\n00:00:00,500 --> 00:00:06,000\r\nQui si conservano le armature\r\ndei signori del castello.\r\n\r\n");
            var ogg = Path.Combine(tour, "AUDIO", "sala.ogg");
            // The narration is generated: an 8-second mono tone, longer than the script plays, so
            // the player is still running when photographed.
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=8000:duration=8", "-ac", "1", "-c:a", "libvorbis", ogg])
                { RedirectStandardError = true })!;
            // Read the errors to their end before waiting: ffmpeg would block on a full pipe and
            // never exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the narration: " + err);
        }
    }

    readonly Png png;
    public AudioguidaWindowTests(Shot shot) { png = shot.Image; }

    static readonly (int, int, int) Teal = (0x0F, 0x5C, 0x63), Ink = (0x1F, 0x24, 0x28);

    [Fact]
    public void Play_button_is_a_large_teal_disc_showing_pause_while_playing()
    {
        // The disc's middle is at (540, 1024), the centre of the square counted below. These
        // points lie 100 pixels left of it and 94 above, so a smaller disc fails.
        Assert.True(Png.Near(png.At(440, 1024), Teal, 12), $"left of the play button: {png.At(440, 1024)}");
        Assert.True(Png.Near(png.At(540, 930), Teal, 12));
        // the pause face: white bars in the middle of the disc
        int white = png.Count(new Rect(480, 964, 120, 120), p => Png.Near(p, (255, 255, 255), 30));
        Assert.True(white > 300, $"only {white} white pixels of the pause face");
    }

    [Fact]
    public void Subtitle_shows_in_white_on_the_dark_band()
    {
        var band = new Rect(48, 1392, 984, 456);
        // The band has 984 × 456 = 448,704 pixels. The limit is about a ninth to a twelfth of
        // that, so the dark backing need not fill the whole rectangle.
        int dark = png.Count(band, p => p.r < 80 && p.g < 80 && p.b < 80);
        int white = png.Count(band, p => Png.Near(p, (255, 255, 255), 40));
        Assert.True(dark > 40000, $"only {dark} dark pixels in the subtitle band");
        Assert.True(white > 600, $"only {white} white pixels: no subtitle drawn on the band");
    }

    [Fact]
    public void Title_card_and_moving_seek_bar_are_drawn()
    {
        int ink = png.Count(new Rect(96, 636, 888, 120), p => Png.Near(p, Ink, 40));
        Assert.True(ink > 800, $"only {ink} ink pixels in the title");
        // two seconds into eight: the bar's filled part reaches past its first tenth
        int fill = png.Count(new Rect(100, 1198, 150, 12), p => Png.Near(p, Teal, 30));
        // The strip has 150 × 12 = 1800 pixels. 200 teal ones make about 17 full columns, which
        // leaves room for small differences in play time.
        Assert.True(fill > 200, $"only {fill} teal pixels on the seek bar");
    }
}
