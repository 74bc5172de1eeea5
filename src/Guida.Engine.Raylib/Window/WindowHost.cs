using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Guida.Engine.Raylib;

public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Guida";
    public int TargetFps { get; init; } = 30;
    /// <summary>Open the sound device and play the engine's mix.</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop window around an engine: each frame it feeds the window's input, steps the engine,
/// plays the audio mix and draws the node tree, with the reference canvas scaled to fit the window
/// (bars fill the rest). A window wider than tall reports landscape. Closing it ends the app.
/// </summary>
public sealed class WindowHost : IDisposable
{
    static readonly Color Bars = Color.Hex("#15181B");

    readonly Engine engine;
    readonly WindowOptions options;
    FontLibrary? fonts;
    Painter? painter;
    GpuTextures? textures;
    NodeRenderer? renderer;
    WindowInput? input;
    AudioOutput? audio;
    bool open, focused = true, polled;
    int drawFailures;
    long frame;
    readonly System.Diagnostics.Stopwatch pace = System.Diagnostics.Stopwatch.StartNew();
    const double InputPollSeconds = 0.004;

    public CanvasFit Fit { get; private set; }
    /// <summary>Milliseconds of the last frame spent building the draw calls, and presenting it
    /// (flushing to the GPU, swapping, waiting for the frame rate, polling events).</summary>
    public double LastDrawMs { get; private set; }
    public double LastPresentMs { get; private set; }
    readonly System.Diagnostics.Stopwatch timer = new();
    public NodeRenderer? Renderer => renderer;
    public GpuTextures? Textures => textures;
    public bool IsOpen => open;

    public WindowHost(Engine engine, WindowOptions? options = null)
    {
        this.engine = engine;
        this.options = options ?? new WindowOptions();
    }

    /// <summary>Opens the window; false with a log line when there is no display or no font.</summary>
    public bool Open(AudioMixer? mixer = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display to open the window on: set DISPLAY (./guida starts Xvfb when there is none) or use --headless");
            return false;
        }
        fonts = FontLibrary.Default;
        if (fonts == null) return false;
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        SoftwareRenderer.LimitThreads();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("Cannot open the window: the display refused it");
            return false;
        }
        open = true;
        GpuTexture.ContextAlive = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        RL.SetWindowMinSize(180, 180);
        // the frame rate is kept here, not by the library, so input can be read while waiting
        RL.SetTargetFPS(0);
        painter = new Painter(fonts);
        textures = new GpuTextures();
        renderer = new NodeRenderer(painter, textures);
        input = new WindowInput(engine.Feed);
        engine.Clipboard = new WindowClipboard();
        engine.UrlOpener ??= new SystemBrowser();
        engine.TextMeasurer = new FontTextMeasurer(fonts);
        if (options.Audio && mixer != null)
        {
            audio = new AudioOutput(mixer);
            audio.Open();
        }
        UpdateSize();
        return true;
    }

    void UpdateSize()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        engine.SetScreenSize(w, h);
        engine.Orientation = w > h ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        var canvas = engine.CanvasSize;
        Fit = CanvasFit.Compute(w, h, canvas.X, canvas.Y);
        if (painter != null) painter.Fit = Fit;
    }

    /// <summary>One frame: engine step (with the input gathered since the last frame), audio, drawing,
    /// then the wait for the frame rate, during which the window's events are read every 4 ms so a
    /// click shorter than a frame still arrives as a press and a release. <paramref name="afterDraw"/>
    /// runs with the frame drawn but not yet shown (screenshots). False once the window is closing or
    /// the app quit.</summary>
    public bool Frame(Action<WindowHost>? afterDraw = null)
    {
        if (!open) return false;
        if (RL.WindowShouldClose()) return false;
        pace.Restart();
        UpdateSize();
        if (!polled) { input!.Poll(Fit); polled = true; }
        bool nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; engine.SetFocus(nowFocused); }
        engine.Step();
        audio?.Pump();
        Draw(afterDraw);
        input!.Poll(Fit); // the library read the window's events as it showed the frame
        if (options.TargetFps > 0)
        {
            double budget = 1.0 / options.TargetFps;
            while (!RL.WindowShouldClose())
            {
                double left = budget - pace.Elapsed.TotalSeconds;
                if (left <= 0.0005) break;
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(InputPollSeconds, left)));
                RL.PollInputEvents();
                input.Poll(Fit);
                audio?.Pump();
            }
        }
        return !engine.QuitRequested;
    }

    /// <summary>Draws the current state without stepping the engine.</summary>
    public void Draw(Action<WindowHost>? afterDraw = null)
    {
        UpdateSize();
        painter!.Frame = ++frame;
        timer.Restart();
        RL.BeginDrawing();
        // a clear is cheaper than a window-sized quad: clear to cream unless there are bars to show
        bool bars = Fit.OffsetX >= 0.5f || Fit.OffsetY >= 0.5f;
        RL.ClearBackground(Painter.ToRl(bars ? Bars : Palette.Cream));
        if (bars) painter.FillRect(new Rect(0, 0, Fit.CanvasWidth, Fit.CanvasHeight), Palette.Cream);
        var viewport = Fit.Viewport;
        RL.BeginScissorMode((int)viewport.x, (int)viewport.y, (int)MathF.Ceiling(viewport.width), (int)MathF.Ceiling(viewport.height));
        try { renderer!.Draw(engine); }
        catch (Exception e) { if (drawFailures++ == 0) Log.Error($"Drawing failed: {e}"); }
        RL.EndScissorMode();
        if (afterDraw != null)
        {
            try { afterDraw(this); }
            catch (Exception e) { Log.Error($"After-draw step failed: {e.Message}"); }
        }
        LastDrawMs = timer.Elapsed.TotalMilliseconds;
        timer.Restart();
        RL.EndDrawing();
        LastPresentMs = timer.Elapsed.TotalMilliseconds;
        if (frame % 300 == 0) fonts!.TrimAtlases(6);
    }

    /// <summary>Writes the frame being drawn as a PNG (call from an after-draw step).</summary>
    public bool SaveScreenshot(string path)
    {
        var (rgba, w, h) = Screenshot.Capture();
        bool ok = Screenshot.WritePng(path, rgba, w, h);
        if (ok) Log.Info($"Screenshot written: {path}");
        return ok;
    }

    public void Dispose()
    {
        if (!open) return;
        audio?.Dispose();
        painter?.Dispose();
        // textures the engine still holds lose their GPU copy with the context
        foreach (var t in engine.FindAll<RawImage>(true)) if (t.texture is Texture tex) tex.GpuResource = null;
        fonts?.Dispose();
        GpuTexture.ContextAlive = false;
        RL.CloseWindow();
        open = false;
    }
}
