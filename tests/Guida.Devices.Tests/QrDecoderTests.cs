/*
 * Draws station codes into synthetic camera frames and checks that ZXingQrDecoder reads the same
 * text back. QrFrames.Render makes an OpenCV Mat from the text and a QrShot, Pixels turns it into
 * a Color32 array, and Decode takes that array with its width and height. Null means that nothing
 * was read. The Mat holds native memory, so each test disposes the one it renders.
 */
using Guida.Devices;
using Guida.Engine;
using Guida.Testing;
using OpenCvSharp;

namespace Guida.Devices.Tests;

public class QrDecoderTests
{
    static Color32[] Pixels(Mat bgr, int w, int h) => CameraFrames.ToFrame(bgr, w, h);

    // A version-1 code (short text) has no alignment pattern: seen at an angle it reads only through
    // the decoder's search of the fourth corner.
    public static TheoryData<string, QrShot> Readable => new()
    {
        { "PIEVE_12", new QrShot(640, 480, 0.5) },
        { "PIEVE_12", new QrShot(960, 540, 0.3, RotationDeg: 10, Seed: 4) },
        { "PIEVE_12", new QrShot(1280, 720, 0.35, RotationDeg: -7, BlurSigma: 1.5, Seed: 5) },
        { "PIEVE_12", new QrShot(1920, 1080, 0.3, RotationDeg: 4, NoiseSigma: 15, CenterX: 0.35, CenterY: 0.6, Seed: 6) },
        { "PIEVE_12", new QrShot(1280, 720, 0.4, RotationDeg: 3, Perspective: 0.04, BlurSigma: 0.8, NoiseSigma: 6, Seed: 7) },
        { "PieveDiSanMichele-Calvessa_12", new QrShot(1280, 720, 0.4, RotationDeg: -5, Perspective: 0.12, BlurSigma: 0.8, NoiseSigma: 6, Seed: 8) },
        { "PIEVE_12", new QrShot(1280, 720, 0.4, RotationDeg: 6, Perspective: 0.1, BlurSigma: 0.8, NoiseSigma: 6, Seed: 9) },
        { "CALVESSA_3", new QrShot(960, 540, 0.3, RotationDeg: -9, Perspective: 0.12, BlurSigma: 1.2, NoiseSigma: 10, CenterX: 0.4, Seed: 10) },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Camera_like_frames_of_a_station_code_are_read(string text, QrShot shot)
    {
        using var frame = QrFrames.Render(text, shot);
        Assert.Equal(text, new ZXingQrDecoder().Decode(Pixels(frame, shot.Width, shot.Height), shot.Width, shot.Height));
    }

    /// <summary>
    /// Both decoders get the same pixels, so CercaAngolo is the only difference between them. The
    /// second assertion shows that the frame is readable and that the null came from switching the
    /// search off.
    /// </summary>
    [Fact]
    public void A_small_code_at_an_angle_needs_the_corner_search()
    {
        var shot = new QrShot(1280, 720, 0.4, RotationDeg: 6, Perspective: 0.1, Seed: 9);
        using var frame = QrFrames.Render("PIEVE_12", shot);
        var px = Pixels(frame, shot.Width, shot.Height);
        Assert.Null(new ZXingQrDecoder { CercaAngolo = false }.Decode(px, shot.Width, shot.Height));
        Assert.Equal("PIEVE_12", new ZXingQrDecoder().Decode(px, shot.Width, shot.Height));
    }

    [Fact]
    public void Frames_without_a_code_or_of_a_wrong_size_read_nothing()
    {
        var d = new ZXingQrDecoder();
        // With 0.01 where the readable shots have 0.3 to 0.5, the frame holds nothing the decoder
        // can read.
        using var wall = QrFrames.Render("X_1", new QrShot(320, 240, 0.01));
        Assert.Null(d.Decode(Pixels(wall, 320, 240), 320, 240));
        // A 4 by 4 frame needs 16 pixels and gets 10: a length that does not match the size gives
        // null, not an exception.
        Assert.Null(d.Decode(new Color32[10], 4, 4));
        Assert.Null(d.Decode([], 0, 0));
    }
}
