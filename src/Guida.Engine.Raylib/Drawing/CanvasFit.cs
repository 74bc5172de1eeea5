namespace Guida.Engine.Raylib;

/// <summary>How the reference canvas sits in the window: uniformly scaled to fit, centred, with
/// bars on the two sides that are left over (letterbox or pillarbox).</summary>
public readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static CanvasFit Compute(int windowWidth, int windowHeight, float canvasWidth, float canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new CanvasFit(1, 0, 0, canvasWidth, canvasHeight);
        float scale = Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new CanvasFit(scale, (windowWidth - canvasWidth * scale) / 2f, (windowHeight - canvasHeight * scale) / 2f,
            canvasWidth, canvasHeight);
    }

    public float ToScreenX(float x) => OffsetX + x * Scale;
    public float ToScreenY(float y) => OffsetY + y * Scale;
    public Rect ToScreen(Rect r) => new(OffsetX + r.x * Scale, OffsetY + r.y * Scale, r.width * Scale, r.height * Scale);

    /// <summary>A window point on the canvas; points in the bars fall outside 0..size.</summary>
    public (float x, float y) ToCanvas(float screenX, float screenY) => ((screenX - OffsetX) / Scale, (screenY - OffsetY) / Scale);

    /// <summary>The canvas area in window pixels.</summary>
    public Rect Viewport => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);
}
