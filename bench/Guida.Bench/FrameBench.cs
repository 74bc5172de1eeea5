/*
 * Opens a real window on a generated 500-row list and times each call to the window's Frame while
 * the list is scrolled. BuildList makes the node tree and steps the engine once, then Run moves
 * the scroll position before each frame and collects the total, drawing and presenting times. The
 * first 60 frames are left out. The samples are sorted before Percentile reads them, and the
 * results are printed as milliseconds and as a share of the frame budget.
 */
using System.Diagnostics;
using System.Numerics;
using Guida.Engine;
using Guida.Engine.Raylib;

namespace Guida.Bench;

using Palette = Guida.Engine.Raylib.Palette;
using Icons = Guida.Engine.Raylib.Icons;

/// <summary>
/// Cost of one window frame (input, engine step with layout, drawing) on a screen with a 500-row
/// scroll list that moves every frame, against the 33 ms budget of 30 frames a second. The frame
/// rate cap is off, so what is timed is the work, not the wait.
/// </summary>
public sealed class FrameBench : IBench
{
    public string Name => "frame";
    public string Summary => "window frame cost with a 500-row scroll list scrolled every frame (p50, p99 / 33 ms)";

    const int Rows = 500, Warmup = 60, Frames = 600;
    const double Budget = 1000.0 / 30.0;

    public int Run(string[] args)
    {
        Log.ToConsole = false;
        // The process id keeps two benchmarks running at the same time out of each other's data
        // folder.
        var data = Path.Combine(Path.GetTempPath(), "guida-bench-frame-" + Environment.ProcessId);
        var engine = Engine.Engine.Create(new EngineOptions { DataFolder = data, ScreenWidth = 540, ScreenHeight = 960 });
        using var window = new WindowHost(engine, new WindowOptions { TargetFps = 0, Audio = false, Title = "Guida bench" });
        if (!window.Open()) { Console.Error.WriteLine("frame: cannot open the window (is there a DISPLAY?)"); return 1; }
        var scroll = BuildList(engine);
        var times = new List<double>(Frames);
        var draw = new List<double>(Frames);
        var present = new List<double>(Frames);
        var watch = new Stopwatch();
        for (int i = 0; i < Warmup + Frames; i++)
        {
            // sweep the list from top to bottom and back, a different offset every frame
            float phase = (i % 400) / 400f;
            // One sweep takes 400 frames and goes from 1 to 0 and back: i = 0 gives 1, i = 100
            // gives 0.5, i = 200 gives 0 and i = 300 gives 0.5 again. It is set before the watch
            // starts, so only its effect on the frame is timed.
            scroll.verticalNormalizedPosition = 1f - (phase < 0.5f ? phase * 2 : 2 - phase * 2);
            watch.Restart();
            // False ends the loop early. The figures then come from the frames timed so far, and
            // the count check below handles the case of none.
            if (!window.Frame()) break;
            watch.Stop();
            if (i >= Warmup) { times.Add(watch.Elapsed.TotalMilliseconds); draw.Add(window.LastDrawMs); present.Add(window.LastPresentMs); }
        }
        if (times.Count == 0) { Console.Error.WriteLine("frame: the window closed before any frame was timed"); return 1; }
        times.Sort();
        double p50 = Percentile(times, 0.50), p99 = Percentile(times, 0.99);
        Console.WriteLine($"frame: {times.Count} frames, {Rows} rows, drawn {window.Renderer!.NodesDrawn} nodes, skipped {window.Renderer.NodesCulled} outside the clip");
        // Percentile expects ascending order, so these two lists are sorted here just as times was
        // above.
        draw.Sort(); present.Sort();
        Console.WriteLine($"frame: drawing p50 {Percentile(draw, 0.5):0.00} ms p99 {Percentile(draw, 0.99):0.00} ms; presenting p50 {Percentile(present, 0.5):0.00} ms p99 {Percentile(present, 0.99):0.00} ms");
        Console.WriteLine($"frame: p50 {p50:0.00} ms, p99 {p99:0.00} ms, budget {Budget:0.0} ms");
        Console.WriteLine($"frame: p50/budget {p50 / Budget:0.000}");
        Console.WriteLine($"frame: p99/budget {p99 / Budget:0.000}");
        // The engine is shut down while the window still exists; the using declaration disposes of
        // the window on return.
        engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending list that must not be empty. With 600 samples, 0.50
    /// reads index 299 and 0.99 reads index 593, so the result is a measured value and not an
    /// interpolated one.
    /// </summary>
    static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    static ScrollRect BuildList(Engine.Engine engine)
    {
        var root = new Node("Canvas");
        root.rect.SetRect(0, 0, 1080, 1920);
        var bg = new Node("Sfondo", root);
        bg.rect.Stretch();
        bg.AddComponent<Image>().color = Palette.Cream;
        var view = new Node("Lista", root);
        view.rect.SetRect(48, 160, 984, 1712);
        var viewImage = view.AddComponent<Image>();
        viewImage.color = Color.white;
        viewImage.cornerRadius = 24;
        // Clips the rows to the list's rectangle, which is 1712 units high, while the 500 rows of
        // 112 units add up to 56,000.
        view.AddComponent<RectMask>();
        var content = new Node("Contenuto", view);
        // Spans the full width of the view and is fixed at 0 vertically, with the pivot on the
        // same edge, so the height set by the fitter grows from there.
        content.rect.anchorMin = new Vector2(0, 0);
        content.rect.anchorMax = new Vector2(1, 0);
        content.rect.pivot = new Vector2(0.5f, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.childForceExpandHeight = false;
        layout.childControlHeight = true;
        // Takes the height from the rows' preferred heights, so changing Rows or the row height
        // needs no other edit here.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < Rows; i++)
        {
            var row = new Node($"Riga{i}", content);
            row.AddComponent<LayoutElement>().preferredHeight = 112;
            var band = row.AddComponent<Image>();
            band.color = i % 2 == 0 ? Color.white : Color.Hex("#FBF8F2");
            var badge = new Node($"Numero{i}", row);
            badge.rect.SetRect(32, 24, 64, 64);
            // A radius of half the 64-unit side turns the square badge into a circle.
            var b = badge.AddComponent<Image>(); b.color = Palette.Teal; b.cornerRadius = 32;
            var num = new Node($"NumeroTesto{i}", badge);
            num.rect.Stretch();
            var nt = num.AddComponent<Text>(); nt.text = (i + 1).ToString(); nt.fontSize = 26; nt.color = Color.white; nt.alignment = TextAnchor.MiddleCenter;
            var label = new Node($"Nome{i}", row);
            label.rect.SetRect(120, 16, 720, 80);
            var t = label.AddComponent<Text>();
            t.text = $"Tappa {i + 1} · Chiesa di Santa Maria Novella, navata {(i % 7) + 1}";
            t.fontSize = 32; t.color = Palette.Ink; t.alignment = TextAnchor.MiddleLeft;
            var icon = new Node($"Icona{i}", row);
            icon.rect.SetRect(880, 24, 64, 64);
            var it = icon.AddComponent<Text>(); it.text = Icons.Text("headphones"); it.fontSize = 34; it.color = Palette.Grey; it.alignment = TextAnchor.MiddleCenter;
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        // Without inertia, the position changes only when Run sets it and does not glide on
        // between frames.
        scroll.inertia = false;
        // Steps once so that the new tree has been through an engine step before Run starts to
        // scroll it.
        engine.Step();
        return scroll;
    }
}
