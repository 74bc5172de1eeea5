using OpenCvSharp;
using QRCoder;

namespace Guida.Testing;

/// <summary>How a printed code is seen by the camera in one frame.</summary>
public sealed record QrShot(int Width = 960, int Height = 540, double CodeFraction = 0.45, double RotationDeg = 0,
    double Perspective = 0, double BlurSigma = 0, double NoiseSigma = 0, double CenterX = 0.5, double CenterY = 0.5, int Seed = 1);

/// <summary>
/// Camera-like pictures of station QR codes for tests and benchmarks: the code is made with QRCoder,
/// printed on a white sign with its quiet zone, laid on a textured background, turned, seen in
/// perspective, blurred and grainy.
/// </summary>
public static class QrFrames
{
    /// <summary>The code's modules as a black-on-white picture, one pixel a module, with a quiet zone of 4.</summary>
    public static Mat Code(string text)
    {
        using var gen = new QRCodeGenerator();
        using var data = gen.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        int n = rows.Count; // QRCoder already includes a quiet zone of 4 modules
        var m = new Mat(n, n, MatType.CV_8UC1, Scalar.All(255));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (rows[y][x]) m.Set(y, x, (byte)0);
        return m;
    }

    /// <summary>A BGR frame showing the code as <paramref name="shot"/> says.</summary>
    public static Mat Render(string text, QrShot shot)
    {
        var rng = new Random(shot.Seed);
        using var code = Code(text);
        var frame = Background(shot.Width, shot.Height, rng);

        // the sign: the code scaled with sharp module edges, on a slightly larger white card
        int side = (int)(Math.Min(shot.Width, shot.Height) * shot.CodeFraction);
        using var codeBig = new Mat();
        Cv2.Resize(code, codeBig, new Size(side, side), 0, 0, InterpolationFlags.Nearest);
        int margin = side / 12;
        using var sign = new Mat(side + 2 * margin, side + 2 * margin, MatType.CV_8UC3, new Scalar(238, 242, 244));
        using (var roi = new Mat(sign, new Rect(margin, margin, side, side)))
            Cv2.CvtColor(codeBig, roi, ColorConversionCodes.GRAY2BGR);

        // where the sign's corners land: centred, turned, one side pushed back for perspective
        double cx = shot.Width * shot.CenterX, cy = shot.Height * shot.CenterY, half = sign.Width / 2.0;
        double a = shot.RotationDeg * Math.PI / 180, p = shot.Perspective;
        var corners = new[] { (-half, -half * (1 - p)), (half, -half * (1 + p)), (half, half * (1 + p)), (-half, half * (1 - p)) };
        var dst = corners.Select(c => new Point2f((float)(cx + c.Item1 * Math.Cos(a) - c.Item2 * Math.Sin(a)),
            (float)(cy + c.Item1 * Math.Sin(a) + c.Item2 * Math.Cos(a)))).ToArray();
        var src = new[] { new Point2f(0, 0), new Point2f(sign.Width, 0), new Point2f(sign.Width, sign.Height), new Point2f(0, sign.Height) };
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        using var mask = new Mat(sign.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var warped = new Mat();
        using var warpedMask = new Mat();
        Cv2.WarpPerspective(sign, warped, h, frame.Size(), InterpolationFlags.Linear);
        Cv2.WarpPerspective(mask, warpedMask, h, frame.Size(), InterpolationFlags.Linear);
        warped.CopyTo(frame, warpedMask);

        if (shot.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), shot.BlurSigma);
        if (shot.NoiseSigma > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(shot.NoiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
        return frame;
    }

    /// <summary>A wall-like background: a colour gradient with soft blotches.</summary>
    static Mat Background(int w, int h, Random rng)
    {
        var small = new Mat(9, 16, MatType.CV_8UC3);
        var baseColor = new[] { rng.Next(60, 200), rng.Next(60, 200), rng.Next(60, 200) };
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 16; x++)
                small.Set(y, x, new Vec3b((byte)Math.Clamp(baseColor[0] + rng.Next(-50, 50), 0, 255),
                    (byte)Math.Clamp(baseColor[1] + rng.Next(-50, 50), 0, 255), (byte)Math.Clamp(baseColor[2] + rng.Next(-50, 50), 0, 255)));
        var big = new Mat();
        Cv2.Resize(small, big, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
        small.Dispose();
        return big;
    }

    /// <summary>A frame of the background alone: the camera pointed at a wall.</summary>
    public static string SaveWall(QrShot shot, string path)
    {
        using var m = Background(shot.Width, shot.Height, new Random(shot.Seed));
        if (shot.NoiseSigma > 0 || shot.BlurSigma > 0) Cv2.GaussianBlur(m, m, new Size(0, 0), Math.Max(0.5, shot.BlurSigma));
        Cv2.ImWrite(path, m);
        return path;
    }

    /// <summary>Writes the frame as a PNG file (the virtual camera's picture).</summary>
    public static string Save(string text, QrShot shot, string path)
    {
        using var m = Render(text, shot);
        Cv2.ImWrite(path, m);
        return path;
    }
}
