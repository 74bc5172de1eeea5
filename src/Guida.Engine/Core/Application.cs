namespace Guida.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Facts about the running application.</summary>
public static class Application
{
    static Engine E => Engine.Current;
    public static string persistentDataPath => E.Options.DataFolder;
    public static string streamingAssetsPath => E.Options.PackageFolder;
    public static string version => E.Options.Version;
    public static int targetFrameRate { get => E.TargetFrameRate; set => E.TargetFrameRate = value; }
    public static bool isFocused => E.IsFocused;

    /// <summary>Opens the URL with the engine's opener (the desktop's browser); logged when there is none.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning("OpenURL: empty address"); return; }
        var opener = E.UrlOpener;
        if (opener == null) { Log.Info($"OpenURL: {url} (no browser available)"); return; }
        try { opener.Open(url); }
        catch (Exception e) { Log.Error($"Cannot open {url}: {e.Message}"); }
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => E.RequestQuit();
}

/// <summary>The screen (the window on the desktop).</summary>
public static class Screen
{
    static Engine E => Engine.Current;
    public static int width => E.ScreenWidth;
    public static int height => E.ScreenHeight;
    public static ScreenOrientation orientation { get => E.Orientation; set => E.Orientation = value; }
    /// <summary>Seconds before the screen dims, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout { get => E.SleepTimeout; set => E.SleepTimeout = value; }
}

/// <summary>The clipboard of the current engine.</summary>
public static class Clipboard
{
    public static string text
    {
        get { try { return Engine.Current.Clipboard.GetText() ?? ""; } catch (Exception e) { Log.Warning($"Clipboard unavailable: {e.Message}"); return ""; } }
        set { try { Engine.Current.Clipboard.SetText(value ?? ""); } catch (Exception e) { Log.Warning($"Clipboard unavailable: {e.Message}"); } }
    }
}
