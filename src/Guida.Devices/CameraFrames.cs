using System.Runtime.InteropServices;
using Guida.Engine;
using OpenCvSharp;

namespace Guida.Devices;

/// <summary>Turns OpenCV pictures into camera frames: scaled to cover the requested size (cropped at
/// the centre, as a phone's viewfinder fills its screen) and converted to 32-bit RGBA pixels.</summary>
public static class CameraFrames
{
    public static Color32[] ToFrame(Mat source, int width, int height, Color32[]? into = null)
    {
        var frame = into != null && into.Length == width * height ? into : new Color32[width * height];
        using var fitted = Cover(source, width, height);
        using var rgba = new Mat();
        var code = fitted.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        Cv2.CvtColor(fitted, rgba, code);
        var bytes = MemoryMarshal.AsBytes(frame.AsSpan());
        unsafe
        {
            int row = width * 4;
            for (int y = 0; y < height; y++)
                new ReadOnlySpan<byte>((byte*)rgba.Ptr(y), row).CopyTo(bytes.Slice(y * row, row));
        }
        return frame;
    }

    /// <summary>The picture scaled so it covers width × height, cropped at the centre.</summary>
    public static Mat Cover(Mat source, int width, int height)
    {
        double scale = Math.Max(width / (double)source.Width, height / (double)source.Height);
        int w = Math.Max(width, (int)Math.Round(source.Width * scale)), h = Math.Max(height, (int)Math.Round(source.Height * scale));
        var scaled = new Mat();
        Cv2.Resize(source, scaled, new Size(w, h), 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        var crop = new OpenCvSharp.Rect((w - width) / 2, (h - height) / 2, width, height);
        var result = new Mat(scaled, crop).Clone();
        scaled.Dispose();
        return result;
    }
}
