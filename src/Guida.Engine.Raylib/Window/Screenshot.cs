using StbImageWriteSharp;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

/// <summary>PNG pictures of the window, written whole (temporary file, then rename).</summary>
public static unsafe class Screenshot
{
    /// <summary>The pixels drawn so far this frame, RGBA, top row first.</summary>
    public static (byte[] rgba, int width, int height) Capture()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (bytes, img.Width, img.Height);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>Writes RGBA pixels as an opaque PNG; false and a log line when the file cannot be written.</summary>
    public static bool WritePng(string path, byte[] rgba, int width, int height)
    {
        try
        {
            // the canvas is opaque: drop alpha so viewers do not show a see-through window
            var rgb = new byte[width * height * 3];
            for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3) { rgb[j] = rgba[i]; rgb[j + 1] = rgba[i + 1]; rgb[j + 2] = rgba[i + 2]; }
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, ms);
            return SafeFile.WriteAllBytes(path, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Cannot write screenshot {path}: {e.Message}");
            return false;
        }
    }
}
