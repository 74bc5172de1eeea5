/*
 * Opens a webcam or a virtual camera and hands out its picture as a texture of fixed size.
 * FromSettings or FromPath settles the kind and source, and Open builds a StillCamera or a
 * VideoCamera from them. Both scale their pictures with CameraFrames and pass them to Publish,
 * which stores the newest frame under a lock. Update, called on the main thread, lets the source
 * advance while playing and then uploads a fresh frame to the texture. A webcam publishes from its
 * own thread instead, which Play starts and Stop ends.
 */
using Guida.Engine;
using OpenCvSharp;

namespace Guida.Devices;

/// <summary>What the desktop camera shows.</summary>
public enum CameraKind { None, Webcam, Picture, Folder, Video }

/// <summary>
/// The desktop's camera: a webcam through OpenCV when one is there, or a virtual camera showing a
/// picture, a folder of pictures (one after the other) or a video file (looped). The setting
/// "CameraSource" names a picture, folder, video or "webcam[:N]"; "CameraImage" names a picture.
/// Without either, the first webcam is tried.
/// </summary>
public sealed class DesktopCamera : ICameraDevice
{
    /// <summary>
    /// Entries must be lower case and start with a dot, because file extensions are lowered before
    /// they are looked up in these lists.
    /// </summary>
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp"];
    public static readonly string[] VideoExtensions = [".mp4", ".avi", ".mkv", ".webm", ".mov", ".ogv", ".mjpeg"];

    public CameraKind Kind { get; }
    /// <summary>
    /// A path for pictures, folders and videos; for a webcam the device index as text, which Open
    /// parses as an integer.
    /// </summary>
    public string Source { get; }
    /// <summary>Seconds each picture of a folder stays in front of the camera.</summary>
    public double SecondsPerPicture { get; init; } = 2;
    public string Description => Kind switch
    {
        CameraKind.Webcam => "webcam " + Source,
        CameraKind.None => "none",
        _ => Kind.ToString().ToLowerInvariant() + " " + Source,
    };

    public DesktopCamera(CameraKind kind, string source)
    {
        Kind = kind;
        Source = source;
    }

    public static DesktopCamera FromSettings(DeploymentSettings settings)
    {
        var source = settings.Get("CameraSource");
        // CameraImage is read only when CameraSource is blank, and its value then goes through the
        // same parsing.
        if (string.IsNullOrWhiteSpace(source)) source = settings.Get("CameraImage");
        if (string.IsNullOrWhiteSpace(source)) return new DesktopCamera(CameraKind.Webcam, "0");
        source = source.Trim();
        if (source.StartsWith("webcam", StringComparison.OrdinalIgnoreCase))
        {
            // "webcam:2" gives 2. "webcam", "webcam:", "webcam:x" and "webcam:-1" all give camera
            // 0.
            var n = source.Length > 7 && source[6] == ':' ? source[7..] : "0";
            return new DesktopCamera(CameraKind.Webcam, int.TryParse(n, out var i) && i >= 0 ? i.ToString() : "0");
        }
        return FromPath(source);
    }

    /// <summary>A virtual camera for a picture, a folder of pictures or a video file.</summary>
    public static DesktopCamera FromPath(string path)
    {
        if (Directory.Exists(path)) return new DesktopCamera(CameraKind.Folder, path);
        if (!File.Exists(path))
        {
            Log.Warning($"Camera source {path} does not exist: no camera");
            return new DesktopCamera(CameraKind.None, path);
        }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        // Any extension outside the video list counts as a picture; whether it can be read shows
        // only in Open.
        return new DesktopCamera(VideoExtensions.Contains(ext) ? CameraKind.Video : CameraKind.Picture, path);
    }

    public ICameraTexture? Open(int requestedWidth, int requestedHeight)
    {
        if (requestedWidth <= 0 || requestedHeight <= 0) return null;
        try
        {
            switch (Kind)
            {
                case CameraKind.Picture:
                case CameraKind.Folder:
                    // A single picture skips the extension filter. Folder pictures run in ordinal
                    // order, so "10.jpg" comes before "2.jpg".
                    var files = Kind == CameraKind.Picture ? [Source] : Directory.GetFiles(Source)
                        .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal).ToArray();
                    var pictures = new List<Mat>();
                    foreach (var f in files)
                    {
                        var m = Cv2.ImRead(f, ImreadModes.Color);
                        // One unreadable picture is dropped with a warning and the others are
                        // still shown; only an empty result makes Open fail.
                        if (m.Empty()) { m.Dispose(); Log.Warning($"Camera picture {f} cannot be read"); continue; }
                        pictures.Add(m);
                    }
                    if (pictures.Count == 0) { Log.Error($"Camera source {Source} has no readable picture"); return null; }
                    // The camera takes over the pictures and disposes them once they are
                    // converted.
                    return new StillCamera(pictures, requestedWidth, requestedHeight, SecondsPerPicture);
                case CameraKind.Video:
                    var video = new VideoCapture(Source);
                    if (!video.IsOpened()) { video.Dispose(); Log.Error($"Camera video {Source} cannot be opened"); return null; }
                    return new VideoCamera(video, requestedWidth, requestedHeight, live: false);
                case CameraKind.Webcam:
                    int index = int.Parse(Source);
                    if (!File.Exists("/dev/video" + index)) { Log.Warning($"No webcam /dev/video{index}: no camera"); return null; }
                    var cam = new VideoCapture(index);
                    if (!cam.IsOpened()) { cam.Dispose(); Log.Warning($"Webcam {index} cannot be opened"); return null; }
                    // The size is only a wish to the driver; frames of another size are scaled and
                    // cropped by CameraFrames.
                    cam.Set(VideoCaptureProperties.FrameWidth, requestedWidth);
                    cam.Set(VideoCaptureProperties.FrameHeight, requestedHeight);
                    return new VideoCamera(cam, requestedWidth, requestedHeight, live: true);
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is OpenCVException or IOException or UnauthorizedAccessException or TypeInitializationException or DllNotFoundException)
        {
            // Failures become a logged null, so callers see "no camera" rather than an exception.
            // The last two exception types cover a native OpenCV library that cannot be loaded.
            Log.Error($"Camera {Description} cannot be opened: {e.Message}");
            return null;
        }
    }
}

/// <summary>A camera texture of a fixed size: the newest frame, its texture, and play state.</summary>
public abstract class CameraTextureBase : ICameraTexture
{
    /// <summary>
    /// Guards latest and fresh, which a webcam thread writes while the main thread reads them.
    /// </summary>
    readonly object sync = new();
    Color32[]? latest;
    bool fresh;
    Texture2D? tex;
    volatile bool playing;

    protected CameraTextureBase(int width, int height) { this.width = width; this.height = height; }

    public int width { get; }
    public int height { get; }
    public bool isPlaying => playing;
    public Texture2D? texture => tex;

    public virtual void Play() => playing = true;
    public virtual void Stop() => playing = false;

    /// <summary>Publishes a new frame (any thread).</summary>
    protected void Publish(Color32[] frame)
    {
        // Keeps the array itself, not a copy, so a source must not write to it afterwards.
        // VideoCamera passes a new array per frame; StillCamera passes arrays that no longer
        // change.
        lock (sync) { latest = frame; fresh = true; }
    }

    /// <summary>Lets the source make its next frame (main thread, while playing).</summary>
    protected abstract void Advance(double now);

    public void Update()
    {
        // Runs before the fresh test, so a frame made here is uploaded in the same call. A frame
        // still waiting when the camera stops is uploaded too.
        if (playing) Advance(Time.realtimeSinceStartup);
        Color32[]? frame;
        lock (sync)
        {
            if (!fresh) return;
            frame = latest;
            fresh = false;
        }
        if (frame == null) return;
        // Made with the first uploaded frame; until then texture is null.
        tex ??= new Texture2D(width, height, TextureFormat.RGBA32, false) { name = "camera" };
        tex.SetPixels32(frame);
        tex.Apply(false);
    }

    public bool GetPixels32(Color32[] into)
    {
        // Copies under the lock, so the pixels belong to one frame. Returns false before the first
        // frame or if the array does not hold exactly width × height pixels, and leaves the fresh
        // flag alone for Update.
        lock (sync)
        {
            if (latest == null || into.Length != latest.Length) return false;
            Array.Copy(latest, into, latest.Length);
            return true;
        }
    }

    public virtual void Dispose()
    {
        playing = false;
        tex?.Destroy();
        tex = null;
    }
}

/// <summary>Pictures in front of the camera, each for a few seconds, in turn.</summary>
sealed class StillCamera : CameraTextureBase
{
    readonly Color32[][] frames;
    readonly double seconds;
    double started = double.NaN;
    int shown = -1;

    public StillCamera(List<Mat> pictures, int width, int height, double secondsPerPicture) : base(width, height)
    {
        // Converts all pictures up front, so changing pictures later only swaps an array, at the
        // cost of 4 bytes per pixel for each picture held.
        frames = pictures.Select(p => CameraFrames.ToFrame(p, width, height)).ToArray();
        foreach (var p in pictures) p.Dispose();
        seconds = secondsPerPicture > 0 ? secondsPerPicture : 2;
        // Published before Play, so pixels can be read at once. Needs at least one picture, which
        // Open ensures.
        Publish(frames[0]);
        shown = 0;
    }

    protected override void Advance(double now)
    {
        if (double.IsNaN(started)) started = now;
        // With three pictures of 2 seconds each, 7 seconds give 3 % 3 = 0, the first picture
        // again. Time runs from the first Advance and is not reset by Stop.
        int i = frames.Length == 1 ? 0 : (int)((now - started) / seconds) % frames.Length;
        if (i == shown) return;
        shown = i;
        Publish(frames[i]);
    }
}

/// <summary>A video file (looped, at its own pace) or a webcam (read on a thread of its own).</summary>
sealed class VideoCamera : CameraTextureBase
{
    readonly VideoCapture capture;
    readonly bool live;
    readonly double frameSeconds;
    readonly Mat mat = new();
    double next = double.NaN;
    Thread? grabber;
    volatile bool quit;

    public VideoCamera(VideoCapture capture, int width, int height, bool live) : base(width, height)
    {
        this.capture = capture;
        this.live = live;
        double fps = capture.Fps;
        // A rate outside 1 to 240, such as the 0 of an unknown rate, falls back to 30 frames per
        // second.
        frameSeconds = fps > 1 && fps < 240 ? 1 / fps : 1 / 30.0;
        if (!live) ReadOne();
    }

    bool ReadOne()
    {
        if (!capture.Read(mat) || mat.Empty())
        {
            if (live) return false;
            // At the end of a file, rewinds and tries once more; a second failure returns false,
            // so an unreadable file cannot loop here.
            capture.Set(VideoCaptureProperties.PosFrames, 0);
            if (!capture.Read(mat) || mat.Empty()) return false;
        }
        Publish(CameraFrames.ToFrame(mat, width, height));
        return true;
    }

    public override void Play()
    {
        base.Play();
        // A second Play must not start a second thread on the same capture and mat.
        if (!live || grabber != null) return;
        quit = false;
        grabber = new Thread(() =>
        {
            // The pause after a failed read keeps the thread from spinning while the webcam
            // delivers nothing.
            while (!quit)
                if (!ReadOne()) Thread.Sleep(50);
        }) { IsBackground = true, Name = "webcam" };
        grabber.Start();
    }

    public override void Stop()
    {
        base.Stop();
        // Set before Join, as the thread leaves its loop only on this flag; Join then waits at
        // most 500 ms for a read under way.
        quit = true;
        grabber?.Join(500);
        grabber = null;
    }

    protected override void Advance(double now)
    {
        if (live) return;
        if (double.IsNaN(next)) next = now;
        int guard = 0;
        // Catches up with at most four reads per call. At 25 frames per second, a call 0.1 s after
        // the due time reads three frames, and only the last is uploaded.
        while (now >= next && guard++ < 4)
        {
            ReadOne();
            next += frameSeconds;
        }
        // More than a second behind, as after a pause, the missed time is dropped and the video
        // goes on from where it was instead of racing ahead.
        if (now > next + 1) next = now;
    }

    public override void Dispose()
    {
        // Comes first, so the webcam thread is told to quit before the capture and mat it uses are
        // released.
        Stop();
        base.Dispose();
        capture.Dispose();
        mat.Dispose();
    }
}
