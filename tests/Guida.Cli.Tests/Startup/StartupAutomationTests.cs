/*
 * Runs the app inside the test process: Run parses the arguments, calls AppRunner.Run and returns
 * the exit code with both captured output streams. The single test calls it twice on one temporary
 * data folder. The second run needs the files left by the first, so the two cannot be swapped or
 * given separate folders. Besides the exit codes, the test reads the preferences, permissions and
 * log files in that folder.
 */
using Guida.Cli.App;
using Guida.Engine;

namespace Guida.Cli.Tests.Startup;

/// <summary>The repository's automation scripts for the start-up path, played headless against the
/// real app: online with the embedded content server on a fresh data folder, then offline on what
/// that run saved.</summary>
public class StartupAutomationTests
{
    static string Script(string name)
    {
        var root = RepositoryPaths.FindRoot() ?? throw new InvalidOperationException("run from the repository");
        return Path.Combine(root, "tests", "automation", name);
    }

    /// <summary>
    /// Arguments the parser refuses throw with its message, so a mistyped option is not mistaken
    /// for an app that ended with an error code.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = RunOptions.Parse(args, out var error) ?? throw new ArgumentException(error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(o, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener stops, nothing answers at that
    /// address, so the offline run finds no server.
    /// </summary>
    static string UnusedLoopbackUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    [Fact]
    public void A_fresh_start_reaches_the_home_page_online_and_then_offline()
    {
        var data = Path.Combine(Path.GetTempPath(), "guida-cli-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var online = Run("--data", data, "--headless", "--mute", "--automate", Script("startup.txt"));
            Assert.True(online.Code == 0, $"exit {online.Code}: {online.Out}\n{online.Err}");
            Assert.Contains("steps passed", online.Out);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
            Assert.Contains("StoreContent", File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.Contains("android.permission.ACCESS_FINE_LOCATION=granted", File.ReadAllText(Path.Combine(data, "permissions.txt")));

            var offline = Run("--data", data, "--headless", "--mute", "--ServerBaseUrl", UnusedLoopbackUrl(),
                "--automate", Script("startup-offline.txt"));
            Assert.True(offline.Code == 0, $"exit {offline.Code}: {offline.Out}\n{offline.Err}");
            var log = File.ReadAllText(Path.Combine(data, "guida.log"));
            // Exit code 0 alone would not show where the list came from; this log line ties it to
            // the saved copy.
            Assert.Contains("LOADED SAVED PACKAGE LIST!", log);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
