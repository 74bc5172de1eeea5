using System.Reflection;

namespace Guida.Engine;

/// <summary>How an engine is set up: where its clock, data and package files come from.</summary>
public sealed record EngineOptions
{
    public IClock Clock { get; init; } = new RealClock();
    /// <summary>Folder for everything the app writes (preferences, log, tours). Created when missing.</summary>
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "guida-data");
    /// <summary>Read-only assets shipped with the build.</summary>
    public string PackageFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");
    public int TargetFrameRate { get; init; } = 30;
    public string Version { get; init; } = "1.0";
    /// <summary>Append the log to "guida.log" in the data folder.</summary>
    public bool WriteLogFile { get; init; }
    /// <summary>Screen size in pixels at start; wider than tall means landscape.</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}

/// <summary>Something ticked once per frame after LateUpdate (the audio system is one).</summary>
public interface IFrameTicker
{
    void Tick(float unscaledDeltaTime, float scaledDeltaTime);
}

/// <summary>Opens a URL in the system browser; the desktop supplies one.</summary>
public interface IUrlOpener { void Open(string url); }

/// <summary>The system clipboard; the desktop supplies one, the default keeps the text in memory.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// One running app: frame loop, time, scene tree, tasks, input and services. All of it runs on the
/// thread that steps it; <see cref="Current"/> is per thread so tests can run engines side by side.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] static Engine? current;

    /// <summary>The engine of this thread; throws when none was created.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine on this thread: call Engine.Create first.");
    public static Engine? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public Preferences Preferences { get; }
    public InputState Input { get; } = new();
    public InputFeed Feed { get; }
    public EventSystem EventSystem { get; }
    public SceneRegistry Scenes { get; }
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    public IUrlOpener? UrlOpener { get; set; }
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    // time
    internal double time, unscaledTime, deltaTime, unscaledDeltaTime, startClock, lastClock;
    internal float timeScale = 1f;
    internal int frameCount;
    internal float maximumDeltaTime = 1f / 3f;
    public int TargetFrameRate { get; set; }

    // screen
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public int SleepTimeout { get; set; } = global::Guida.Engine.SleepTimeout.SystemSetting;

    /// <summary>The reference canvas all rects are laid out on: 1080 × 1920, or 1920 × 1080 when landscape.</summary>
    public Vector2 CanvasSize => ScreenWidth > ScreenHeight ? new Vector2(1920, 1080) : new Vector2(1080, 1920);

    public bool IsFocused { get; private set; } = true;
    /// <summary>Set by a backend on a touch device; the desktop has none.</summary>
    public bool TouchSupported { get; set; }
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool IsShutDown { get; private set; }
    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised after each frame (layout done): the window draws then.</summary>
    public event Action? FrameEnded;
    /// <summary>Raised once when <see cref="Application.Quit"/> is called.</summary>
    public event Action? Quitting;

    readonly Dictionary<Type, object> services = new();
    readonly List<IFrameTicker> tickers = new();
    internal readonly List<Node> roots = new();
    internal readonly TaskScheduler tasks;
    internal readonly List<Node> pendingDestroy = new();
    internal readonly Dictionary<Type, Component> singletons = new();
    long creationCounter;

    Engine(EngineOptions options)
    {
        Options = options;
        Clock = options.Clock;
        TargetFrameRate = options.TargetFrameRate;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Orientation = ScreenWidth > ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        startClock = lastClock = Clock.Now;
        tasks = new TaskScheduler(this);
        Feed = new InputFeed(this);
        EventSystem = new EventSystem(this);
        Scenes = new SceneRegistry(this);
        try { Directory.CreateDirectory(options.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { Log.Error($"Cannot create data folder {options.DataFolder}: {e.Message}"); }
        if (options.WriteLogFile) Log.SetFile(Path.Combine(options.DataFolder, "guida.log"));
        Preferences = new Preferences(Path.Combine(options.DataFolder, "prefs.json"));
    }

    /// <summary>Creates an engine and makes it the current one of this thread.</summary>
    public static Engine Create(EngineOptions? options = null)
    {
        var e = new Engine(options ?? new EngineOptions());
        current = e;
        return e;
    }

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    internal long NextCreationIndex() => ++creationCounter;

    // ---------- services ----------

    public void AddService<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        if (service is IFrameTicker t && !tickers.Contains(t)) tickers.Add(t);
    }

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddTicker(IFrameTicker ticker) { if (!tickers.Contains(ticker)) tickers.Add(ticker); }
    public void RemoveTicker(IFrameTicker ticker) => tickers.Remove(ticker);

    // ---------- frame ----------

    /// <summary>Runs one frame: clock, time, input, Start, Update, tasks, LateUpdate, tickers,
    /// end of frame (end-of-frame waits, destroys, scene load), layout.</summary>
    public void Step()
    {
        if (IsShutDown) return;
        var prev = current;
        current = this;
        InFrame = true;
        try
        {
            var now = Clock.Now;
            unscaledDeltaTime = frameCount == 0 && now == lastClock ? 0 : Math.Max(0, now - lastClock);
            lastClock = now;
            deltaTime = Math.Min(unscaledDeltaTime, maximumDeltaTime) * timeScale;
            time += deltaTime;
            unscaledTime += unscaledDeltaTime;
            frameCount++;

            Input.BeginFrame();
            EventSystem.Process(Feed.TakeEvents());

            var live = CollectLiveComponents();
            foreach (var c in live)
                if (!c.started && c.isActiveAndEnabled) { c.started = true; Call(c, Phase.Start); }
            foreach (var c in live)
                if (c.started && c.isActiveAndEnabled && c.Overrides.update) Call(c, Phase.Update);
            tasks.RunFrame();
            foreach (var c in CollectLiveComponents())
                if (c.started && c.isActiveAndEnabled && c.Overrides.lateUpdate) Call(c, Phase.LateUpdate);
            foreach (var t in tickers.ToArray())
            {
                try { t.Tick((float)unscaledDeltaTime, (float)deltaTime); }
                catch (Exception e) { Log.Error($"Exception in {t.GetType().Name}.Tick: {e}"); }
            }
            tasks.RunEndOfFrame();
            FlushDestroyed();
            Scenes.ApplyPendingLoad();
            FlushDestroyed();
            Layout.Run(this);
            // changed preferences reach the disk at the end of the frame, so a crash loses nothing
            if (Preferences.IsDirty && !Preferences.LastSaveFailed) Preferences.Save();
        }
        finally
        {
            InFrame = false;
            if (prev != null) current = prev;
        }
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception in FrameEnded: {e}"); }
    }

    /// <summary>Seconds to wait before the next frame is due at the target frame rate (0 when late).</summary>
    public double SecondsUntilNextFrame()
    {
        if (TargetFrameRate <= 0) return 0;
        return Math.Max(0, lastClock + 1.0 / TargetFrameRate - Clock.Now);
    }

    /// <summary>Runs frames at the target rate without a window until quit is requested or
    /// <paramref name="keepRunning"/> says stop; then shuts down.</summary>
    public void RunHeadless(Func<bool>? keepRunning = null)
    {
        while (!QuitRequested && !IsShutDown && (keepRunning?.Invoke() ?? true))
        {
            var wait = SecondsUntilNextFrame();
            if (wait > 0 && Clock is RealClock) Thread.Sleep(TimeSpan.FromSeconds(wait));
            Step();
        }
        Shutdown();
    }

    enum Phase { Start, Update, LateUpdate }

    // No delegate per call: this runs for every component every frame.
    static void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Start: c.Start(); break;
                case Phase.Update: c.Update(); break;
                default: c.LateUpdate(); break;
            }
        }
        catch (Exception e) { Log.Error($"Exception in {c.GetType().Name}.{phase} on '{c.node.name}': {e}"); }
    }

    internal static void Guard(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Exception in {c.GetType().Name}.{what} on '{c.node.name}': {e}"); }
    }

    readonly List<Component> liveA = new(), liveB = new();
    bool useB;

    // The enabled components in tree order; the two buffers alternate so a caller's list stays
    // intact while the next collection is made.
    internal List<Component> CollectLiveComponents()
    {
        var list = (useB = !useB) ? liveB : liveA;
        list.Clear();
        foreach (var r in SortedRoots()) Collect(r, list);
        return list;

        static void Collect(Node n, List<Component> list)
        {
            if (!n.activeSelf || n.destroyed) return;
            foreach (var c in n.components) list.Add(c);
            foreach (var ch in n.childList) Collect(ch, list);
        }
    }

    readonly List<Node> drawRoots = new();

    /// <summary>Root nodes in the order they are drawn: by sorting order, then creation.</summary>
    public IReadOnlyList<Node> RootsInDrawOrder() => SortedRoots().ToArray();

    // A reused list for the engine's own walks, which never call back into user code while reading it.
    internal List<Node> SortedRoots()
    {
        drawRoots.Clear();
        bool sorted = true;
        foreach (var r in roots)
        {
            if (r.destroyed) continue;
            if (drawRoots.Count > 0 && r.sortingOrder < drawRoots[^1].sortingOrder) sorted = false;
            drawRoots.Add(r);
        }
        if (!sorted)
        {
            var ordered = drawRoots.Select((n, i) => (n, i)).OrderBy(p => p.n.sortingOrder).ThenBy(p => p.i).Select(p => p.n).ToList();
            drawRoots.Clear();
            drawRoots.AddRange(ordered);
        }
        return drawRoots;
    }

    /// <summary>Every node in draw order (parents before children), including inactive ones.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in RootsInDrawOrder())
            foreach (var n in r.SelfAndDescendants()) yield return n;
    }

    /// <summary>The first node with this name anywhere (active or not), or null.</summary>
    public Node? FindNode(string name) => AllNodes().FirstOrDefault(n => n.name == name && !n.destroyed);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in AllNodes())
        {
            if (n.destroyed || (!includeInactive && !n.activeInHierarchy)) continue;
            foreach (var c in n.components) if (c is T t) list.Add(t);
        }
        return list;
    }

    internal void FlushDestroyed()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var n in batch) n.DestroyNow();
        }
    }

    // ---------- host hooks ----------

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Broadcast("OnApplicationFocus", c => c.OnApplicationFocus(focused));
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast("OnApplicationPause", c => c.OnApplicationPause(paused));
        if (paused) Preferences.Save();
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        ScreenWidth = width;
        ScreenHeight = height;
        bool landscape = width > height;
        bool wasLandscape = Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (Orientation != ScreenOrientation.AutoRotation && landscape != wasLandscape)
            Orientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    internal void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Error($"Exception in Quitting: {e}"); }
    }

    /// <summary>Ends the run: OnApplicationQuit everywhere, every node destroyed, preferences saved.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        var prev = current;
        current = this;
        try
        {
            Broadcast("OnApplicationQuit", c => c.OnApplicationQuit());
            foreach (var r in roots.ToArray()) r.DestroyNow();
            roots.Clear();
            tasks.StopAll();
            Preferences.Save();
            foreach (var s in services.Values.OfType<IDisposable>().Distinct().ToArray())
            {
                try { s.Dispose(); } catch (Exception e) { Log.Error($"Exception disposing {s.GetType().Name}: {e}"); }
            }
            if (Options.WriteLogFile) Log.SetFile(null);
        }
        finally
        {
            IsShutDown = true;
            current = prev == this ? null : prev;
        }
    }

    void Broadcast(string what, Action<Component> call)
    {
        // a fresh list: host events may arrive while a frame walks the reused ones
        var all = new List<Component>();
        foreach (var r in RootsInDrawOrder())
            foreach (var n in r.SelfAndDescendants())
                if (n.activeInHierarchy) all.AddRange(n.components);
        foreach (var c in all)
            if (c.isActiveAndEnabled) Guard(c, what, () => call(c));
    }
}
