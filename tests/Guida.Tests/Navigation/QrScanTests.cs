/*
 * Tests the path from a camera frame to an opened station: the camera supplies pixels, a decoding
 * thread of BarcodeCam turns them into text, QrPayload takes the number out of it and the screen
 * opens the player or shows an error. Most tests replace camera and decoder with scripted ones,
 * which must be added as services before the QR screen opens. Since decoding runs on its own
 * thread, tests step frames until a condition holds instead of counting them. The last test uses
 * the real decoder on a rendered picture.
 */
using Guida.Devices;
using Guida.Engine;
using Guida.Testing;

namespace Guida.Tests.Navigation;

/// <summary>A camera that shows a blank frame and a decoder that reads a scripted text from it.</summary>
sealed class ScriptedCamera : ICameraDevice, ICameraTexture
{
    public int width => 64;
    public int height => 48;
    public bool isPlaying { get; private set; }
    /// <summary>
    /// There is no texture to show; the reader gets its frames through GetPixels32.
    /// </summary>
    public Texture2D? texture => null;
    public int Plays, Stops;
    public string Description => "scripted";
    /// <summary>
    /// Hands out the same object, so the test can watch the camera that the screen is using.
    /// </summary>
    public ICameraTexture? Open(int w, int h) => this;
    public void Play() { isPlaying = true; Plays++; }
    /// <summary>
    /// Counts a stop only if the camera was playing, which is why the test of isPlaying comes
    /// before it is cleared. Repeated stops leave Stops at 1.
    /// </summary>
    public void Stop() { if (isPlaying) Stops++; isPlaying = false; }
    public void Update() { }
    /// <summary>
    /// Leaves the pixels as they are and reports a frame if the buffer holds exactly 64 x 48 = 3072
    /// of them.
    /// </summary>
    public bool GetPixels32(Color32[] into) => into.Length == width * height;
    public void Dispose() { }
}

sealed class ScriptedDecoder : IQrDecoder
{
    /// <summary>
    /// Written by the test and read by the decoding thread, so it is volatile and the call counter
    /// uses interlocked access. Null means that no code is in view.
    /// </summary>
    volatile string? text;
    int calls;
    public int Calls => Volatile.Read(ref calls);
    public string? Text { get => text; set => text = value; }
    public string? Decode(Color32[] pixels, int width, int height)
    {
        Interlocked.Increment(ref calls);
        return text;
    }
}

public class QrScanTests
{
    /// <summary>
    /// The part before the underscore may be empty, and the number may have a sign and surrounding
    /// spaces: " -12 " gives -12. The largest int is still accepted.
    /// </summary>
    [Theory]
    [InlineData("ABC_7", 7)]
    [InlineData("_7", 7)]
    [InlineData("STAZ_ -12 ", -12)]
    [InlineData("X_2147483647", int.MaxValue)]
    public void Payloads_of_two_parts_with_a_whole_number_name_a_station(string text, int number)
    {
        Assert.True(QrPayload.TryParse(text, out var n));
        Assert.Equal(number, n);
    }

    /// <summary>
    /// Refused are a third part, a missing underscore, an absent or non-numeric number, a decimal,
    /// and 2147483648, one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("ABC_7_1")]
    [InlineData("ABC7")]
    [InlineData("ABC_x")]
    [InlineData("ABC_")]
    [InlineData("ABC_2147483648")]
    [InlineData("ABC_7.0")]
    public void Other_texts_are_not_station_payloads(string text) => Assert.False(QrPayload.TryParse(text, out _));

    sealed class Scan : IDisposable
    {
        public readonly NavigationRig R = new();
        public readonly ScriptedCamera Camera = new();
        public readonly ScriptedDecoder Decoder = new();
        /// <summary>
        /// Services and permission go in before Open, because the screen looks for them and starts
        /// the camera as it opens.
        /// </summary>
        public Scan()
        {
            R.Host.Engine.AddService<ICameraDevice>(Camera);
            R.Host.Engine.AddService<IQrDecoder>(Decoder);
            R.Host.Engine.AddService<IPermissions>(new DesktopPermissions(R.Root, PermissionMode.Granted));
            R.Open(QrScreen.Scena);
        }
        /// <summary>
        /// Searches the scene on each use and throws unless there is exactly one reader, so tests
        /// keep the result in a variable before the scene changes.
        /// </summary>
        public BarcodeCam Reader => R.Host.Engine.FindAll<BarcodeCam>(false).Single();
        public bool Until(Func<bool> done) => R.Host.StepUntil(done, 300, 10);
        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void A_code_seen_twice_is_delivered_once_and_the_camera_stops()
    {
        using var s = new Scan();
        Assert.True(s.R.Host.IsShown("ImmagineCam"));
        Assert.Equal("Scanning...", s.R.Host.TextOf("testoStatusQRCode"));
        Assert.True(s.Camera.isPlaying);
        var reader = s.Reader;
        // Removes the screen's own handler too; otherwise the first code would open station 2 and
        // leave the screen under test.
        reader.onQrcodeScanned.RemoveAllListeners();
        var found = new List<string>();
        reader.onQrcodeScanned.AddListener(found.Add);
        s.Decoder.Text = "ABC_2";   // every frame shows the code
        Assert.True(s.Until(() => found.Count > 0));
        int calls = s.Decoder.Calls;
        int cycles = reader.Cicli;
        // The loop keeps counting cycles after a delivery. Three more of them with an unchanged
        // number of Decode calls show that it no longer reads frames.
        Assert.True(s.Until(() => reader.Cicli >= cycles + 3));
        Assert.Equal(["ABC_2"], found);
        Assert.Equal(calls, s.Decoder.Calls);
        Assert.False(s.Camera.isPlaying);
        Assert.Equal(1, s.Camera.Stops);
        Assert.Equal("ABC_2", s.R.Host.TextOf("testoQR"));

        // scanning again delivers the next sighting, once
        reader.AccendiScansione();
        Assert.True(s.Until(() => found.Count > 1));
        // Extra frames give an unwanted second delivery the chance to appear before the list is
        // compared.
        s.R.Host.Step(10);
        Assert.Equal(["ABC_2", "ABC_2"], found);
    }

    /// <summary>A decoder that reads a new text from every frame.</summary>
    sealed class CountingDecoder : IQrDecoder
    {
        int n;
        public int Last => Volatile.Read(ref n);
        /// <summary>
        /// Numbers its texts in reading order, so a delivered text tells when it was read.
        /// </summary>
        public string? Decode(Color32[] pixels, int width, int height) => "X_" + Interlocked.Increment(ref n);
    }

    [Fact]
    public void Each_scan_delivers_one_text_read_during_that_scan()
    {
        using var r = new NavigationRig();
        var camera = new ScriptedCamera();
        var decoder = new CountingDecoder();
        r.Host.Engine.AddService<ICameraDevice>(camera);
        r.Host.Engine.AddService<IQrDecoder>(decoder);
        r.Host.Engine.AddService<IPermissions>(new DesktopPermissions(r.Root, PermissionMode.Granted));
        r.Open(QrScreen.Scena);
        var reader = r.Host.Engine.FindAll<BarcodeCam>(false).Single();
        reader.onQrcodeScanned.RemoveAllListeners();
        var found = new List<string>();
        reader.onQrcodeScanned.AddListener(found.Add);
        for (int scan = 1; scan <= 8; scan++)
        {
            // Taken before the scan is started again. If 16 is the last number so far, a delivery
            // of 16 or less was left over from an earlier scan, and 17 or more was read in this
            // one.
            int before = decoder.Last;
            if (scan > 1) reader.AccendiScansione();
            Assert.True(r.Host.StepUntil(() => found.Count == scan, 600, 10), $"scan {scan} delivered nothing");
            r.Host.Step(3);
            Assert.Equal(scan, found.Count);
            // Drops the "X_" prefix, so "X_17" becomes 17.
            int read = int.Parse(found[^1][2..]);
            Assert.True(read > before && read <= decoder.Last, $"scan {scan} delivered {read}, read before it started ({before})");
            Assert.False(camera.isPlaying);
        }
    }

    [Fact]
    public void A_station_code_stops_the_camera_shows_loading_and_opens_the_player()
    {
        using var s = new Scan();
        string? status = null;
        // Start values are the opposite of what is expected, so the checks cannot pass unless the
        // listener has run.
        bool loading = false, playing = true;
        float alpha = 1;
        // Added beside the screen's own handler, which stays in place here. It copies the state at
        // the moment of delivery, because the scene then changes and these nodes are gone.
        s.Reader.onQrcodeScanned.AddListener(_ =>
        {
            status = s.R.Host.TextOf("testoStatusQRCode");
            loading = s.R.Host.IsShown("PannelloLoading");
            playing = s.Camera.isPlaying;
            alpha = s.R.Host.Get<RawImage>("ImmagineCam").color.a;
        });
        var reader = s.Reader;
        s.Decoder.Text = "ABC_2";
        Assert.True(s.Until(() => status != null));
        Assert.Equal("QRCODE: ABC_2", status);
        Assert.True(loading);
        Assert.False(playing);
        Assert.Equal(0f, alpha);
        Assert.True(s.R.Host.Log.Contains("Trovato QRCODE: ABC_2"));
        Assert.True(reader.isQuit);
        s.R.Host.Step(2);
        Assert.Equal("Contenuti_VR", s.R.Scene);
        // This is the position in the station list, not the number. Two stations have number 2, at
        // positions 2 and 9, and the first one, a VR station, is opened.
        Assert.Equal(2, s.R.G.currentStazioneIndex);
        Assert.True(reader.qrThread!.Join(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Leaving_the_screen_ends_the_decoding_thread()
    {
        using var s = new Scan();
        var reader = s.Reader;
        Assert.True(reader.threadAlive);
        // Waits for two cycles so that the thread is known to be inside its loop when the screen
        // is left.
        Assert.True(s.Until(() => reader.Cicli >= 2));
        Assert.True(s.R.Host.Click("BackButton"));
        s.R.Host.Step(2);
        Assert.Equal(MenuHomeScreen.Scena, s.R.Scene);
        Assert.True(reader.isQuit);
        // The time limit turns a thread that does not end into a failed test instead of a hanging
        // one.
        Assert.True(reader.qrThread!.Join(TimeSpan.FromSeconds(5)), "the decoding thread still runs");
        Assert.False(s.Camera.isPlaying);
    }

    [Theory]
    [InlineData("ABC_7_1", "Questo codice QR non appartiene")]
    [InlineData("ABC7", "Questo codice QR non appartiene")]
    [InlineData("ABC_x", "Questo codice QR non appartiene")]
    [InlineData("ABC_77", "Nessuna stazione di questo percorso ha il numero 77.")]   // well formed, no such station
    public void A_code_of_no_station_shows_the_error_panel_and_scanning_again_reads_the_next(string text, string message)
    {
        using var s = new Scan();
        s.Decoder.Text = text;
        Assert.True(s.Until(() => s.R.Host.IsShown("pannelloErroreQR")));
        Assert.StartsWith(message, s.R.Host.TextOf("testoErroreQR"));
        // "ABC_77" is well formed and fails later, at the search for the station, so the log entry
        // for an invalid code is expected for the other texts alone.
        Assert.Equal(!text.EndsWith("77"), s.R.Host.Log.Contains("INVALID QR CODE!"));
        Assert.False(s.Camera.isPlaying);
        Assert.False(s.R.Host.IsShown("PannelloLoading"));

        // Set before the click, or the new scan would read the same wrong code again. The prefix
        // differs from the earlier ones and does not matter: the number 3 leads to the gallery.
        s.Decoder.Text = "PIEVE_3";
        Assert.True(s.R.Host.Click("ScansionaDiNuovo"));
        Assert.False(s.R.Host.IsShown("pannelloErroreQR"));
        Assert.True(s.Camera.isPlaying);
        Assert.True(s.Until(() => s.R.Scene == "Contenuti_Galleria"));
    }

    [Fact]
    public void Back_with_an_empty_name_does_nothing()
    {
        using var s = new Scan();
        var g = s.R.Host.Engine.FindAll<Gestore_Scansione_QR>(false).Single();
        // An empty scene name must leave the camera and the reader thread running, not just keep
        // the scene.
        g.onClickIndietro("");
        s.R.Host.Step(2);
        Assert.Equal(QrScreen.Scena, s.R.Scene);
        Assert.True(s.Camera.isPlaying);
        Assert.False(s.Reader.isQuit);
    }

    [Fact]
    public void Without_permission_the_camera_waits_for_the_visitor_to_allow_it()
    {
        using var r = new NavigationRig();
        var camera = new ScriptedCamera();
        r.Host.Engine.AddService<ICameraDevice>(camera);
        r.Host.Engine.AddService<IQrDecoder>(new ScriptedDecoder());
        r.Host.Engine.AddService<IPermissions>(new DesktopPermissions(r.Root, PermissionMode.Denied));
        r.Open(QrScreen.Scena);
        Assert.True(r.Host.IsShown("SchedaPermesso"));
        Assert.False(r.Host.IsShown("Scanner"));
        Assert.False(camera.isPlaying);
    }

    /// <summary>
    /// The pictures vary in size, tilt, blur and noise, with a fixed Seed for the noisy ones. Each
    /// text ends in 4, the FOTO360 station.
    /// </summary>
    public static TheoryData<string, QrShot> Shots => new()
    {
        { "CALVESSA_4", new QrShot(960, 540, 0.5) },
        { "CALVESSA_4", new QrShot(960, 540, 0.35, RotationDeg: 8, BlurSigma: 1.2, NoiseSigma: 8, CenterX: 0.45, Seed: 2) },
        { "Calvessa-FotoDellaRocca_4", new QrShot(1280, 720, 0.4, RotationDeg: -6, Perspective: 0.1, BlurSigma: 0.8, NoiseSigma: 12, Seed: 3) },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_printed_code_in_front_of_the_virtual_camera_opens_its_station(string text, QrShot shot)
    {
        using var r = new NavigationRig();
        var picture = QrFrames.Save(text, shot, Path.Combine(r.Root, "cartello.png"));
        r.Host.Engine.AddService<ICameraDevice>(DesktopCamera.FromPath(picture));
        r.Host.Engine.AddService<IQrDecoder>(new ZXingQrDecoder());
        r.Host.Engine.AddService<IPermissions>(new DesktopPermissions(r.Root, PermissionMode.Granted));
        // Set beforehand so that the next check shows the QR screen clearing it. The flag decides
        // where the player's back button leads: here to Contenuti_AR, not to the number screen.
        r.G.comeFromDigit = true;
        r.Open(QrScreen.Scena);
        Assert.False(r.G.comeFromDigit);
        Assert.True(r.Host.StepUntil(() => r.Scene == "Contenuti_FOTO360", 3000, 20), "the code was not read: " + r.Scene);
        Assert.Equal(4, r.G.currentStazione!.QRcode);
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step(2);
        Assert.Equal("Contenuti_AR", r.Scene);
    }
}
