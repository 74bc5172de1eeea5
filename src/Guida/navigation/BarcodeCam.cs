using Guida.Engine;

namespace Guida;

/// <summary>
/// A camera QR reader: shows the camera in a raw image, hands one frame at a time to a decoding
/// thread, and raises <see cref="onQrcodeScanned"/> on the main thread with the text found. A found
/// code is delivered once; scanning resumes with <see cref="AccendiScansione"/>.
/// </summary>
/// <remarks>
/// The frame slot <see cref="c"/>, <see cref="needRerad"/> and <see cref="testoScansione"/> are shared
/// with the decoding thread and only touched under one lock: the main thread fills the slot only when it
/// is empty, the thread empties it; the thread publishes the text and clears the request in the same
/// locked step, so the main thread never sees the request served without its text.
/// </remarks>
public class BarcodeCam : Component
{
    public readonly UiEvent<string> onQrcodeScanned = new();
    public ICameraTexture? camTexture;
    public Thread? qrThread;
    public RawImage? immagineCam;
    public Text? testoQR;
    public int W, H;

    /// <summary>Milliseconds the decoding thread rests after each cycle.</summary>
    public const int PausaCicloMs = 200;

    readonly object sync = new();
    Color32[]? slot;           // c: the frame handed over, null when the thread may take a new one
    Color32[]? buffer;         // the one frame buffer, reused
    bool richiesta;            // needRerad
    string letto = "";         // testoScansione
    volatile bool quit;        // isQuit
    QuitSignal? segnale;
    int cicli;

    /// <summary>The frame waiting for the decoder, or null (read for diagnostics).</summary>
    public Color32[]? c { get { lock (sync) return slot; } }
    public bool needRerad { get { lock (sync) return richiesta; } }
    public string testoScansione { get { lock (sync) return letto; } }
    public bool isQuit => quit;
    /// <summary>Decoding cycles run by the current thread (diagnostics and tests).</summary>
    public int Cicli => Volatile.Read(ref cicli);
    public bool threadAlive => qrThread?.IsAlive == true;

    public override void Awake() => Inizializza();

    /// <summary>Set-up: image sized to the camera, camera texture created, decoding thread started.</summary>
    public void Inizializza()
    {
        if (immagineCam != null)
            immagineCam.rect.sizeDelta = new System.Numerics.Vector2(Screen.height, Screen.width);
        lock (sync) richiesta = false;
        CreaCamera();
        AvviaThread();
        if (testoQR != null) testoQR.text = "Click READ to scan";
        lock (sync) letto = "";
    }

    void CreaCamera()
    {
        camTexture?.Dispose();
        camTexture = NavigationDevices.Camera?.Open(Screen.height, Screen.width);
    }

    void AvviaThread()
    {
        var decoder = NavigationDevices.QrDecoder;
        quit = false;
        segnale = new QuitSignal();
        var s = segnale;
        Volatile.Write(ref cicli, 0);
        qrThread = new Thread(() => DecodeQR(decoder, s)) { IsBackground = true, Name = "QR decoder" };
        qrThread.Start();
    }

    public void AccendiScansione()
    {
        if (testoQR != null) testoQR.text = "Scanning...";
        lock (sync) slot = null;
        if (camTexture != null)
        {
            Log.Warning("CAM PLAY");
            camTexture.Play();
            W = camTexture.width;
            H = camTexture.height;
        }
        else
        {
            Log.Warning("REINIZIALIZZAZIONE QRcodeReader");
            CreaCamera();
            quit = true;
            segnale?.Set();
            AvviaThread();
            if (testoQR != null) testoQR.text = "Click READ to scan";
            lock (sync) letto = "";
        }
        lock (sync) richiesta = true;
    }

    /// <summary>Stops the camera and ends the decoding thread for good.</summary>
    public void onForceDisable()
    {
        camTexture?.Stop();
        quit = true;
        segnale?.Set();
    }

    public override void Update()
    {
        var cam = camTexture;
        if (cam == null) return;
        cam.Update();
        bool playing = cam.isPlaying;
        string? consegna = null;
        lock (sync)
        {
            if (slot == null && playing)
            {
                W = cam.width;
                H = cam.height;
                if (buffer == null || buffer.Length != W * H) buffer = new Color32[W * H];
                if (cam.GetPixels32(buffer)) slot = buffer;
            }
            if (!richiesta && playing) consegna = letto;
        }
        if (consegna != null)
        {
            cam.Stop();
            onQrcodeScanned.Invoke(consegna);
        }
        lock (sync)
        {
            if (letto.Length == 0) return;
            consegna = letto;
            letto = "";
        }
        if (testoQR != null) testoQR.text = consegna;
    }

    public override void LateUpdate()
    {
        if (immagineCam == null) return;
        var tex = camTexture?.texture;
        immagineCam.texture = tex;
        // the feed fills the screen with its own proportions
        var fitter = immagineCam.node.GetComponent<AspectRatioFitter>();
        if (fitter != null && tex != null && tex.height > 0) fitter.aspectRatio = tex.width / (float)tex.height;
    }

    void DecodeQR(IQrDecoder? decoder, QuitSignal s)
    {
        while (!quit && !s.IsSet)
        {
            try
            {
                Color32[]? frame;
                int w, h;
                lock (sync)
                {
                    frame = richiesta ? slot : null;
                    w = W;
                    h = H;
                }
                string? testo = null;
                try
                {
                    if (frame != null && decoder != null && w > 0 && h > 0 && frame.Length == w * h)
                        testo = decoder.Decode(frame, w, h);
                }
                finally
                {
                    lock (sync)
                    {
                        if (!string.IsNullOrEmpty(testo) && richiesta)
                        {
                            letto = testo;
                            richiesta = false;
                        }
                        slot = null;
                    }
                }
            }
            catch (Exception)
            {
                // a failed cycle is forgotten: the next one tries a new frame
            }
            Interlocked.Increment(ref cicli);
            s.Wait(PausaCicloMs);
        }
    }

    public override void OnDisable() => camTexture?.Stop();

    public override void OnDestroy()
    {
        quit = true;
        segnale?.Set();
        camTexture?.Stop();
        camTexture?.Dispose();
        camTexture = null;
    }

    public override void OnApplicationQuit()
    {
        quit = true;
        segnale?.Set();
    }

    /// <summary>Ends one thread's rest early when it is told to quit.</summary>
    sealed class QuitSignal
    {
        readonly ManualResetEventSlim e = new(false);
        public bool IsSet => e.IsSet;
        public void Set() => e.Set();
        public void Wait(int ms) => e.Wait(ms);
    }
}
