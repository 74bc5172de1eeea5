using StbImageSharp;

namespace Guida.Engine.Raylib.Tests;

/// <summary>A screenshot read back for pixel checks, addressed in canvas units (the window is the
/// default 540 × 960, so one canvas pixel is half a window pixel).</summary>
public sealed class Png
{
    public readonly int Width, Height;
    readonly byte[] rgba;

    public Png(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Width = img.Width; Height = img.Height; rgba = img.Data;
    }

    public float Scale => Width / 1080f;

    /// <summary>A window pixel, not scaled.</summary>
    public (int r, int g, int b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public (int r, int g, int b) At(float canvasX, float canvasY)
    {
        int x = Math.Clamp((int)(canvasX * Scale), 0, Width - 1), y = Math.Clamp((int)(canvasY * Scale), 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Window pixels inside a canvas rect that satisfy a test.</summary>
    public int Count(Rect canvas, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = (int)(canvas.y * Scale); y < (int)(canvas.yMax * Scale); y++)
            for (int x = (int)(canvas.x * Scale); x < (int)(canvas.xMax * Scale); x++)
            {
                int i = (y * Width + x) * 4;
                if (test((rgba[i], rgba[i + 1], rgba[i + 2]))) n++;
            }
        return n;
    }

    public static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
