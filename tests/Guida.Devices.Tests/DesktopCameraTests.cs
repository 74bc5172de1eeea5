/*
 * Runs the desktop camera on pictures, a folder and a video made in a temporary folder, with no
 * camera device opened. Settings or a path give a DesktopCamera, Open gives the running camera at
 * a requested size, and GetPixels32 reads its current frame. For moving sources the test calls
 * Play and then alternates a step of the TestHost clock with Update. QR codes in the frames tell
 * which picture is being shown. The video test needs ffmpeg on the path.
 */
using System.Diagnostics;
using Guida.Engine;
using Guida.Testing;
using OpenCvSharp;

namespace Guida.Devices.Tests;

public sealed class DesktopCameraTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("guida-camera").FullName;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder. A file still in use
    /// must not turn a passed test into a failed one, hence the ignored IOException.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static DeploymentSettings Settings(params string[] args) => DeploymentSettings.Load(args, Path.GetTempPath(), Path.GetTempPath(), new Dictionary<string, string?>());

    [Fact]
    public void Settings_choose_the_camera()
    {
        var pic = QrFrames.Save("A_1", new QrShot(320, 240), Path.Combine(dir, "a.png"));
        Assert.Equal(CameraKind.Picture, DesktopCamera.FromSettings(Settings("--CameraImage", pic)).Kind);
        Assert.Equal(CameraKind.Folder, DesktopCamera.FromSettings(Settings("--CameraSource", dir)).Kind);
        Assert.Equal(CameraKind.Webcam, DesktopCamera.FromSettings(Settings()).Kind);
        // The part after the colon becomes Source, kept as text.
        var webcam = DesktopCamera.FromSettings(Settings("--CameraSource", "webcam:2"));
        Assert.Equal((CameraKind.Webcam, "2"), (webcam.Kind, webcam.Source));
        // A missing file is no exception: the kind becomes None, and Open on such a path returns
        // null.
        Assert.Equal(CameraKind.None, DesktopCamera.FromSettings(Settings("--CameraSource", Path.Combine(dir, "missing.png"))).Kind);
        Assert.Null(DesktopCamera.FromPath(Path.Combine(dir, "missing.png")).Open(100, 100));
    }

    [Fact]
    public void A_picture_fills_frames_of_the_requested_size_cropped_at_the_centre()
    {
        // left half red, right half blue, a green stripe in the middle
        using var m = new Mat(100, 400, MatType.CV_8UC3, new Scalar(0, 0, 255));
        // OpenCV orders channels blue, green, red, so this is blue.
        m[new OpenCvSharp.Rect(200, 0, 200, 100)].SetTo(new Scalar(255, 0, 0));
        m[new OpenCvSharp.Rect(195, 0, 10, 100)].SetTo(new Scalar(0, 255, 0));
        var path = Path.Combine(dir, "p.png");
        Cv2.ImWrite(path, m);
        using var cam = DesktopCamera.FromPath(path).Open(200, 200)!;
        Assert.Equal((200, 200), (cam.width, cam.height));
        var px = new Color32[200 * 200];
        Assert.True(cam.GetPixels32(px));
        // scaled ×2 to cover 200 high, 800 wide, cropped to the middle 200: the stripe in the centre
        Assert.Equal(new Color32(0, 255, 0, 255), px[100 * 200 + 100]);
        // The crop starts at (800 - 200) / 2 = 300, so x = 5 comes from source column 152, in the
        // red half, and x = 195 from column 247, in the blue half.
        Assert.True(px[100 * 200 + 5].r > 200 && px[100 * 200 + 195].b > 200);
        // An array too short for 40000 pixels is refused with false, not with an exception.
        Assert.False(cam.GetPixels32(new Color32[10]));
        cam.Update();
        Assert.Equal((200, 200), (cam.texture!.width, cam.texture.height));
        Assert.Equal(px[0], cam.texture.GetPixel32(0, 0));
    }

    [Fact]
    public void A_folder_shows_its_pictures_in_turn_while_playing()
    {
        using var clock = new TestHost();
        QrFrames.Save("A_1", new QrShot(320, 240, Seed: 1), Path.Combine(dir, "1.png"));
        QrFrames.Save("A_2", new QrShot(320, 240, Seed: 2), Path.Combine(dir, "2.jpg"));
        File.WriteAllText(Path.Combine(dir, "note.txt"), "not a picture");
        var camera = new DesktopCamera(CameraKind.Folder, dir) { SecondsPerPicture = 1 };
        using var cam = camera.Open(320, 240)!;
        var decoder = new ZXingQrDecoder();
        // Gives the text of the QR code in the current frame, or null if none can be read.
        string? Seen() { var px = new Color32[320 * 240]; cam.GetPixels32(px); return decoder.Decode(px, 320, 240); }
        // The first picture is there before Play is called.
        Assert.Equal("A_1", Seen());
        cam.Play();
        var seen = new HashSet<string?>();
        // At the 30 steps a second that the video test below counts on, this is three seconds,
        // enough for both pictures and a return to the first.
        for (int i = 0; i < 90; i++) { clock.Step(); cam.Update(); seen.Add(Seen()); }
        // A frame without a readable code would add null to the set and fail here, so the text
        // file must have been passed over too.
        Assert.Equal(["A_1", "A_2"], seen.Order());
    }

    [Fact]
    public void A_video_file_plays_its_frames_in_a_loop()
    {
        QrFrames.Save("V_5", new QrShot(640, 360), Path.Combine(dir, "f.png"));
        var video = Path.Combine(dir, "v.mp4");
        // Turns the still picture into one second of video at 10 frames a second. The yuv420p
        // format needs even sides, which 640×360 has.
        var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-loop", "1", "-i", Path.Combine(dir, "f.png"), "-t", "1", "-r", "10", "-pix_fmt", "yuv420p", video])
            { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        using var clock = new TestHost();
        var camera = DesktopCamera.FromPath(video);
        Assert.Equal(CameraKind.Video, camera.Kind);
        // The same 16:9 shape as the video, so nothing of the code is cropped away.
        using var cam = camera.Open(480, 270)!;
        cam.Play();
        var px = new Color32[480 * 270];
        for (int i = 0; i < 60; i++) { clock.Step(); cam.Update(); }   // two seconds: past the end, looped
        Assert.True(cam.GetPixels32(px));
        Assert.Equal("V_5", new ZXingQrDecoder().Decode(px, 480, 270));
    }
}
