/*
 * Starts a content server on a generated catalog, seeds a data folder with an outdated tour, and
 * runs the app as a separate process driven by an automation script. The app's exit code and
 * output are checked first, then the screenshots, and finally the files it left in the data
 * folder. RunApp starts and times the process, and Display supplies the X display it draws on.
 * Everything lives in one temporary folder, which is removed at the end.
 */
using System.Diagnostics;
using Guida.Engine;
using Guida.Server;

namespace Guida.Cli.Tests;

/// <summary>Runs tests/automation/install.txt against the real app in a window, with the reference
/// content server on 127.0.0.1 serving a small catalog (its tour files slowed a little, so the bar
/// is seen moving).</summary>
public class InstallWalkthroughTests
{
    [Fact]
    public async Task Install_remove_reinstall_and_update_from_the_home_page()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-install-walk-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content");
        var data = Path.Combine(dir, "data");
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        InstallDemo.WriteServer(content);
        // The server starts before the data folder is seeded because the registered tour stores
        // the server's address. Only the files of "Duomo di Milano" are delayed.
        await using var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            ContentRoot = content,
            DatabasePath = Path.Combine(dir, "db", "server.db"),
            OutboxFolder = Path.Combine(dir, "outbox"),
            UploadsFolder = Path.Combine(dir, "uploads"),
            PasswordIterations = 1000,
            Faults = [new FaultRule("DLC/Duomo di Milano/**", FaultKind.Slow, DelayMs: 250)],
        });
        InstallDemo.WriteData(data, server.BaseUrl);
        try
        {
            var script = Path.Combine(Repository(), "tests", "automation", "install.txt");
            // The screenshot folder is the app's working directory, and the pictures are looked
            // for there afterwards.
            var (code, stdout, stderr) = RunApp(shots, TimeSpan.FromMinutes(3), "--automate", script, "--data", data,
                "--ServerBaseUrl", server.BaseUrl, "--ReaderUser", server.Options.ReaderUser, "--ReaderPassword", server.Options.ReaderPassword,
                "--permissions", "granted", "--mute", "--LocationLat", "45.4642", "--LocationLon", "9.19");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("steps passed", stdout);
            // The size limit rejects an empty or nearly empty picture; a missing one throws when
            // its length is read.
            foreach (var n in new[] { "01-home", "03-downloading", "07-update", "08-updated" })
                Assert.True(new FileInfo(Path.Combine(shots, $"install-{n}.png")).Length > 10_000, n);

            var tours = JsonCodec.Decode<MyTours>(File.ReadAllBytes(Path.Combine(data, "Contenuti.ini")))!;
            // A tour missing from the list gives index -1, which throws and so fails the test too.
            foreach (var nome in new[] { "Duomo di Milano", "Basilica di Sant'Ambrogio" })
                Assert.True(tours.ContenutiScaricato[Array.IndexOf(tours.ContenutiName, nome)], nome);
            Assert.False(tours.needUpdate[Array.IndexOf(tours.ContenutiName, "Basilica di Sant'Ambrogio")]);
            var updated = JsonCodec.Decode<ContenutoConfig>(File.ReadAllBytes(Path.Combine(data, "ContenutiConfig", "Basilica_di_SantAmbrogio.txt")))!;
            Assert.Equal(2, updated.versione);
            // Forty is the number of files InstallDemo generates for each tour; the server's extra
            // JPG copies must not add to it.
            Assert.Equal(40, Directory.GetFiles(Path.Combine(data, "ContenutiFiles", "Duomo di Milano"), "*", SearchOption.AllDirectories).Length);
            Assert.False(File.Exists(Path.Combine(data, "ContenutiFiles", "Basilica di Sant'Ambrogio", "SRT", "vecchio.srt")));
        }
        finally
        {
            // Copying happens in the finally block, before the folder is deleted, so the
            // screenshots of a failed run can be kept as well.
            if (Environment.GetEnvironmentVariable("GUIDA_KEEP_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
            // The server is disposed only after this block, so a file still in use must not turn a
            // passed test into a failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds Guida.slnx.
    /// </summary>
    static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Guida.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }

    static (int, string, string) RunApp(string workingDir, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Guida.Cli.dll"));
        psi.ArgumentList.Add("run");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Value;
        using var p = Process.Start(psi)!;
        // Both streams are read while the app runs. If they were read only after the wait, a full
        // pipe would block the app until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            // Killing the whole tree also ends child processes that could hold the pipes open,
            // which the reads below wait on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("guida run did not end: " + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Evaluated once and then shared. An existing DISPLAY is used as it is; otherwise a virtual
    /// screen is started on a number from 130 to 159.
    /// </summary>
    static readonly Lazy<string> Display = new(() =>
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(d)) return d;
        for (int n = 130; n < 160; n++)
        {
            // A lock file marks the number as taken by another X server.
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true });
            if (xvfb == null) break;
            // Waits up to 5 seconds, 50 times 100 ms, for the server's socket, since the app
            // cannot connect before it exists.
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            // An exit this early means the screen did not start on this number, so the next one is
            // tried.
            if (xvfb.HasExited) continue;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
            return $":{n}";
        }
        throw new InvalidOperationException("No DISPLAY and Xvfb could not be started (run ./guida test)");
    });
}
