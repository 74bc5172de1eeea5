/*
 * Run prepares everything in a fixed order: automation script, options, engine, scenes, first
 * scene; then it hands over to RunHeadless or RunWindow. Both loops give the automation runner a
 * turn before each frame, and a code from its Tick ends the run with that code. Otherwise 0 is a
 * normal end, 1 a window or screenshot failure, and 2 an unusable script or an unknown scene.
 * Assemblies are searched by reflection, both for scenes and for the start-up hook.
 */
using System.Reflection;
using Guida.Engine;
using Guida.Engine.Raylib;

namespace Guida.Cli.App;

/// <summary>
/// Runs the visitor app: builds the engine, registers every screen of the loaded assemblies, lets
/// the start-up hook configure it (or opens the widget showcase), then drives frames in the window
/// or, headless, on a manual clock as fast as the machine goes (real time with --realtime).
/// </summary>
public static class AppRunner
{
    public const string ShowcaseScene = "WidgetShowcase";
    const double FrameSeconds = 1.0 / 30.0;

    public static int Run(RunOptions o, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        List<AutomationStep>? steps = null;
        if (o.AutomateFile != null)
        {
            string script;
            try { script = File.ReadAllText(o.AutomateFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            { stderr.WriteLine($"guida run: cannot read {o.AutomateFile}: {e.Message}"); return 2; }
            steps = AutomationScript.Parse(script, out var err);
            if (steps == null) { stderr.WriteLine($"guida run: {o.AutomateFile}: {err}"); return 2; }
        }

        // Null here means real time: the same variable later tells RunHeadless whether to advance
        // the clock itself or to sleep between frames.
        var manual = o.Headless && !o.Realtime ? new ManualClock() : null;
        var dataFolder = o.DataFolder != null ? Path.GetFullPath(o.DataFolder) : DataFolder.Resolve(o.Args);
        var options = new EngineOptions
        {
            Clock = manual ?? (IClock)new RealClock(),
            DataFolder = dataFolder,
            WriteLogFile = true,
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
        };
        var startup = FindStartup();
        if (startup != null)
        {
            // If the hook throws, the assignment does not happen and the start continues with the
            // options object built above.
            try { options = startup.ConfigureOptions(options, o.Args); }
            catch (Exception e) { Log.Error($"Start-up hook {startup.GetType().Name} failed to set the options: {e}"); }
        }
        var engine = Engine.Engine.Create(options);
        if (FontLibrary.Default is { } fonts) engine.TextMeasurer = new FontTextMeasurer(fonts);

        // Scenes must be registered before the name check and LoadScene below; the hook's
        // Configure also runs with them already in place.
        RegisterScenes(engine);
        string first = ShowcaseScene;
        if (startup != null)
        {
            try { first = startup.Configure(engine, o.Args); }
            catch (Exception e) { Log.Error($"Start-up hook {startup.GetType().Name} failed: {e}"); }
        }
        // The scene named in the run options wins over the hook's choice, which wins over the
        // showcase. A hook that throws leaves the showcase as first.
        if (o.Scene != null) first = o.Scene;
        if (!engine.Scenes.IsRegistered(first))
        {
            stderr.WriteLine($"guida run: no scene named '{first}' (scenes: {string.Join(", ", engine.Scenes.registeredNames.Order())})");
            return 2;
        }
        engine.Scenes.LoadScene(first);

        var runner = steps == null ? null : new AutomationRunner(steps, stdout, stderr) { CanScreenshot = !o.Headless };
        try
        {
            return o.Headless ? RunHeadless(engine, manual, runner, o) : RunWindow(engine, runner, o, stderr);
        }
        finally
        {
            // This covers the headless loop and failures. After a normal windowed run Shutdown has
            // already been called in RunWindow, so it must tolerate a second call.
            engine.Shutdown();
        }
    }

    static int RunHeadless(Engine.Engine engine, ManualClock? manual, AutomationRunner? runner, RunOptions o)
    {
        var pace = new System.Diagnostics.Stopwatch();
        while (true)
        {
            // A null from Tick does not match the int pattern, so the loop goes on; a script code
            // ends it before another frame is stepped.
            if (runner?.Tick(engine) is int code) return code;
            pace.Restart();
            // Thirty steps make one simulated second, however quickly they run.
            manual?.Advance(FrameSeconds);
            engine.Step();
            if (engine.QuitRequested) return 0;
            if (manual == null)
            {
                // A step that took 10 ms is followed by a sleep of about 23.3 ms. One longer than
                // 33.3 ms gets no sleep, and the lost time is not made up.
                var left = FrameSeconds - pace.Elapsed.TotalSeconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
    }

    static int RunWindow(Engine.Engine engine, AutomationRunner? runner, RunOptions o, TextWriter stderr)
    {
        using var window = new WindowHost(engine, new WindowOptions { Width = o.Width, Height = o.Height, Audio = !o.Mute, Title = o.Title });
        if (!window.Open(AudioMix.Find(engine))) { stderr.WriteLine("guida run: cannot open the window (see the log above)"); return 1; }
        // Taken once the window is open, so ScreenshotAfter counts engine time from there and not
        // from program start.
        double start = engine.Clock.Now;
        int? exit = null;
        while (exit == null)
        {
            if (runner?.Tick(engine) is int code) { exit = code; break; }
            bool alive = window.Frame(w =>
            {
                if (runner?.PendingScreenshot is string file) runner.ScreenshotDone(w.SaveScreenshot(file));
                // The first frame at or past the delay saves the picture and sets the exit code,
                // so this screenshot also ends the run.
                if (o.ScreenshotFile != null && engine.Clock.Now - start >= o.ScreenshotAfter)
                    exit = w.SaveScreenshot(o.ScreenshotFile) ? 0 : 1;
            });
            // A code already set by the screenshot is kept when the window closes in the same
            // frame; otherwise closing counts as success.
            if (!alive) exit ??= 0;
        }
        // screens free their textures as they are destroyed: do it while the window still has its GPU
        engine.Shutdown();
        return exit.Value;
    }

    /// <summary>Registers the screens of every assembly of the app that has them.</summary>
    public static void RegisterScenes(Engine.Engine engine)
    {
        foreach (var asm in AppAssemblies()) engine.Scenes.RegisterFromAssembly(asm);
    }

    static IEnumerable<Assembly> AppAssemblies()
    {
        var dir = AppContext.BaseDirectory;
        // load the app's own assemblies that sit beside the executable, so their screens are found
        foreach (var name in new[] { "Guida", "Guida.Devices", "Guida.Engine", "Guida.Engine.Raylib" })
        {
            // .NET loads referenced assemblies only when needed, so one not yet used would be
            // missing from the domain list below. An absent or unloadable file is skipped.
            try { if (File.Exists(Path.Combine(dir, name + ".dll"))) Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or FileLoadException) { }
        }
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && (a.GetName().Name ?? "").StartsWith("Guida", StringComparison.Ordinal))
            .Distinct();
    }

    /// <summary>
    /// Returns the first concrete IAppStartup with a public parameterless constructor, or null, in
    /// which case Run falls back to the showcase.
    /// </summary>
    static IAppStartup? FindStartup()
    {
        foreach (var asm in AppAssemblies())
        {
            Type[] types;
            // When some types cannot be loaded, the exception still carries the others, with null
            // in place of the failures; those are filtered out and the search continues.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (typeof(IAppStartup).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
                    return (IAppStartup)Activator.CreateInstance(t)!;
        }
        return null;
    }
}
