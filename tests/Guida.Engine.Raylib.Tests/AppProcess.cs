using System.Diagnostics;

namespace Guida.Engine.Raylib.Tests;

/// <summary>Runs `guida run` as its own process (the window needs a thread and a GL context of its
/// own), on a display: the one given, or a private Xvfb started for the test run.</summary>
public static class AppProcess
{
    static readonly Lazy<string> Display = new(FindOrStartDisplay, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string DisplayName => Display.Value;

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    public static Result Run(TimeSpan timeout, Action<Process>? whileRunning, params string[] args)
    {
        var cli = Path.Combine(AppContext.BaseDirectory, "Guida.Cli.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(cli);
        psi.ArgumentList.Add("run");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"guida run {string.Join(' ', args)} did not end within {timeout}: {stdout.Result}\n{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static string FindOrStartDisplay()
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(d)) return d;
        // no display: start a private virtual one for this test run
        for (int n = 90; n < 120; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            if (xvfb == null) break;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (xvfb.HasExited) continue;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
            return $":{n}";
        }
        throw new InvalidOperationException("No DISPLAY and Xvfb could not be started (install xvfb or run ./guida test)");
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-raylib-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
