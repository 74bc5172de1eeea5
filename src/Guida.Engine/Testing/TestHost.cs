namespace Guida.Engine;

/// <summary>
/// Drives a headless engine for tests: a manual clock, a fresh data folder (deleted on Dispose), a log
/// capture, frames of 1/30 s, and user gestures that go through the real hit-testing.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameSeconds = 1f / 30f;
    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public LogCapture Log { get; private set; }
    public string DataFolder { get; }
    public InputFeed Feed => Engine.Feed;
    readonly bool ownsFolder;

    /// <param name="dataFolder">An existing folder to reuse (a "restart"); a new temporary one when null.</param>
    public TestHost(string? dataFolder = null, string? packageFolder = null, Action<EngineOptionsBuilder>? configure = null)
    {
        global::Guida.Engine.Log.ToConsole = false;
        // lines written while the engine is being made belong to this host too; only this thread's,
        // since no engine is current yet to tell them from other tests' lines
        var early = global::Guida.Engine.Log.CaptureThisThread();
        Log = early;
        ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "guida-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = new ManualClock();
        var b = new EngineOptionsBuilder { Options = new EngineOptions { Clock = Clock, DataFolder = DataFolder, PackageFolder = packageFolder ?? Path.Combine(DataFolder, "_package") } };
        configure?.Invoke(b);
        Engine = Engine.Create(b.Options with { Clock = Clock });
        Log = global::Guida.Engine.Log.CaptureFor(Engine);
        foreach (var line in early.Lines) Log.Add(line);
        early.Dispose();
    }

    /// <summary>The engine's root for screens built straight in a test.</summary>
    public Node NewRoot(string name = "Canvas")
    {
        Engine.MakeCurrent();
        var n = new Node(name);
        n.rect.Stretch();
        return n;
    }

    /// <summary>Runs frames of 1/30 s each.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Engine.Step();
        }
    }

    /// <summary>
    /// Steps frames of 1/30 s until the condition holds, at most <paramref name="maxFrames"/> of them, giving
    /// background work (a real HTTP transfer, a decoder thread) a moment of real time between frames. When
    /// the simulated frames run out first, frames that do not move the clock keep polling for up to
    /// <paramref name="graceSeconds"/> of real time, so a busy machine does not turn a slow transfer into a
    /// failure while no simulated timeout can fire. False when the condition never held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double realSecondsLimit = 20, double graceSeconds = 5)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && watch.Elapsed.TotalSeconds < realSecondsLimit; i++)
        {
            if (condition()) return true;
            Step();
            if (!condition()) GiveBackgroundWorkTime();
        }
        double patience = Math.Min(realSecondsLimit, graceSeconds);
        while (!condition() && watch.Elapsed.TotalSeconds < patience)
        {
            Engine.MakeCurrent();
            Engine.Step(); // time stands still: polled work advances, timed waits do not
            if (!condition()) Thread.Sleep(5);
        }
        return condition();
    }

    readonly List<IYieldInstruction> externalWaits = new();
    readonly HashSet<IYieldInstruction> slowWaits = new(ReferenceEqualityComparer.Instance);

    /// <summary>Longest real time StepUntil waits, before the next frame, for a task's web request or
    /// other outside work that has just started; work slower than that is left to run alongside the
    /// frames (so a hanging server still lets simulated timeouts fire).</summary>
    public double BackgroundWaitMilliseconds { get; set; } = 50;

    // Lets outside work a task is waiting for finish before simulated time moves on, so its real
    // latency on a busy machine does not leak into timings measured on the manual clock.
    void GiveBackgroundWorkTime()
    {
        externalWaits.Clear();
        Engine.tasks.CollectExternalWaits(externalWaits);
        externalWaits.RemoveAll(slowWaits.Contains);
        if (externalWaits.Count == 0) { Thread.Sleep(1); return; }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalMilliseconds < BackgroundWaitMilliseconds)
        {
            if (externalWaits.TrueForAll(w => !StillWaiting(w))) return;
            Thread.Sleep(1);
        }
        foreach (var w in externalWaits) if (StillWaiting(w)) slowWaits.Add(w);
    }

    static bool StillWaiting(IYieldInstruction w)
    {
        try { return w.KeepWaiting; }
        catch (Exception) { return false; } // the task itself reports the failure when it resumes
    }

    /// <summary>Registers every [ScreenBuilder] of the assembly with this engine.</summary>
    public int RegisterScreens(System.Reflection.Assembly assembly)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.RegisterFromAssembly(assembly);
    }

    /// <summary>Runs as many 1/30 s frames as make up the given real seconds.</summary>
    public void Advance(double seconds) => Step((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Registers a screen and loads it, stepping until it is shown. False when it never loads.</summary>
    public bool LoadScene(string name, Action<Node>? build = null)
    {
        Engine.MakeCurrent();
        if (build != null) Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadScene(name);
        if (Engine.Scenes.pendingSceneName != name) return false;
        for (int i = 0; i < 10 && (Engine.Scenes.pendingSceneName != null || Engine.Scenes.activeSceneName != name); i++) Step();
        return Engine.Scenes.activeSceneName == name;
    }

    public Node? TryFind(string name)
    {
        Engine.MakeCurrent();
        return Engine.FindNode(name);
    }

    /// <summary>The node with this name; fails the test with a clear message when there is none.</summary>
    public Node Find(string name) => TryFind(name) ?? throw new InvalidOperationException($"No node named '{name}' in the scene");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public Vector2 CenterOf(string name)
    {
        var r = Find(name).rect.GetWorldRect();
        return new Vector2(r.centerX, r.centerY);
    }

    /// <summary>Presses and releases the pointer at the node's centre (two frames). Returns whether the
    /// press hit that node or something inside it; a covering panel gets the click instead.</summary>
    public bool Click(string name) => ClickAt(CenterOf(name), Find(name));

    public bool ClickAt(Vector2 p, Node? expected = null)
    {
        Engine.MakeCurrent();
        Feed.PointerMove(p);
        var hit = Engine.EventSystem.Raycast(p);
        Feed.PointerDown();
        Step();
        Feed.PointerUp();
        Step();
        if (expected == null) return hit != null;
        for (var n = hit; n != null; n = n.parent) if (n == expected) return true;
        return false;
    }

    /// <summary>Presses at the node's centre, moves by (dx, dy) over the given frames, releases.</summary>
    public void Drag(string name, float dx, float dy, int frames = 10) => DragFrom(CenterOf(name), dx, dy, frames);

    public void DragFrom(Vector2 start, float dx, float dy, int frames = 10)
    {
        Engine.MakeCurrent();
        frames = Math.Max(1, frames);
        Feed.PointerMove(start);
        Feed.PointerDown();
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Feed.PointerMove(start + new Vector2(dx, dy) * i / frames);
            Step();
        }
        Feed.PointerUp();
        Step();
    }

    /// <summary>Turns the wheel over the node's centre (notches; positive scrolls up).</summary>
    public void Scroll(string name, float notches)
    {
        Engine.MakeCurrent();
        Feed.PointerMove(CenterOf(name));
        Feed.Wheel(notches);
        Step();
    }

    /// <summary>Clicks the field to focus it and types the text.</summary>
    public void Type(string name, string text)
    {
        Click(name);
        Feed.TypeText(text);
        Step();
    }

    /// <summary>Presses and releases a key (two frames), with optional held modifiers.</summary>
    public void Key(KeyCode key, params KeyCode[] modifiers)
    {
        Engine.MakeCurrent();
        foreach (var m in modifiers) Feed.KeyDown(m);
        Feed.KeyDown(key);
        Step();
        Feed.KeyUp(key);
        foreach (var m in modifiers) Feed.KeyUp(m);
        Step();
    }

    /// <summary>The text shown by the node: an input field's text, its own label, or its first label inside.</summary>
    public string TextOf(string name)
    {
        var n = Find(name);
        if (n.GetComponent<InputField>() is { } f) return f.text;
        if (n.GetComponent<Text>() is { } t) return t.text;
        return n.GetComponentInChildren<Text>(includeInactive: true)?.text ?? throw new InvalidOperationException($"'{name}' shows no text");
    }

    /// <summary>Active in the hierarchy and not collapsed; false when there is no such node.</summary>
    public bool IsShown(string name) => TryFind(name)?.isShown ?? false;

    public void Dispose()
    {
        try { Engine.MakeCurrent(); Engine.Shutdown(); }
        finally
        {
            Log.Dispose();
            if (ownsFolder)
            {
                try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}

/// <summary>Lets a test adjust the engine options (version, screen size, package folder).</summary>
public sealed class EngineOptionsBuilder
{
    public EngineOptions Options { get; set; } = new();
}
