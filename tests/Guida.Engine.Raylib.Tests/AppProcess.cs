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

    public static Result Run(TimeSpan timeout, Action<Process>? whileRunning, params string[] args) => Run(timeout, DisplayName, whileRunning, args);

    public static Result Run(TimeSpan timeout, string display, Action<Process>? whileRunning, params string[] args)
    {
        var cli = Path.Combine(AppContext.BaseDirectory, "Guida.Cli.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(cli);
        psi.ArgumentList.Add("run");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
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
        var (name, xvfb) = StartXvfb();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
        return name;
    }

    /// <summary>A virtual display of one's own (for tests that move the real pointer, which other
    /// windows on a shared display would catch). Kill the process when done.</summary>
    public static (string name, Process xvfb) StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started (install xvfb or run ./guida test)");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        return (":" + line.Result.Trim(), xvfb);
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-raylib-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
