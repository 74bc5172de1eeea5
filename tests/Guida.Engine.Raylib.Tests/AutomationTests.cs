/*
 * Runs the command line program as a separate process, with a script file and the WidgetShowcase
 * scene, and judges it by exit code and printed text. Exit code 0 means the script passed, 1 that
 * a step failed while running, and 2 that the script could not be parsed. AppProcess.Run throws
 * when the time limit passes, so a result always comes from a process that ended by itself. Each
 * run gets its own data folder.
 */
using System.Diagnostics;

namespace Guida.Engine.Raylib.Tests;

/// <summary>`guida run --automate` against the showcase, in the window and headless.</summary>
public sealed class AutomationTests
{
    /// <summary>
    /// Six steps, since the comment line is not one. The test below looks for that number in the
    /// output, so adding a step here means changing it there.
    /// </summary>
    const string Greeting = """
        # type a name, press the button, read the greeting it wrote
        expect-scene WidgetShowcase
        type CampoNome Maria Grazia
        click PulsanteSaluta
        expect-text Saluto "Ciao, Maria Grazia!"
        key Escape
        quit
        """;

    /// <summary>
    /// Each call writes into a new folder, so scripts share one file name without overwriting each
    /// other.
    /// </summary>
    static string Script(string text)
    {
        var path = Path.Combine(AppProcess.TempDir(), "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TypingAndClickingChangesTheLabel(bool headless)
    {
        var dir = AppProcess.TempDir();
        var args = new List<string> { "--data", dir, "--scene", "WidgetShowcase", "--automate", Script(Greeting), "--mute" };
        // The same script must pass in both modes; without this flag the run opens a window on the
        // display AppProcess provides.
        if (headless) args.Add("--headless");
        var r = AppProcess.Run(TimeSpan.FromSeconds(90), args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout}\n{r.Stderr}");
        Assert.Contains("automation: 6 steps passed", r.Stdout);
    }

    [Fact]
    public void FailedExpectationPrintsWhatItFoundAndExitsOne()
    {
        var watch = Stopwatch.StartNew();
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--data", AppProcess.TempDir(), "--scene", "WidgetShowcase", "--headless", "--automate",
            Script("type CampoNome Ada\nclick PulsanteSaluta\nexpect-text Saluto Arrivederci\n"));
        Assert.Equal(1, r.ExitCode);
        // The message repeats the step with its text in quotes, though the script had none, and
        // then gives the label's real text. Ada was typed and greeted, so only the expectation
        // failed.
        Assert.Contains("expect-text Saluto \"Arrivederci\": found \"Ciao, Ada!\"", r.Stderr);
        // five seconds of retries on the manual clock take far less real time
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void RealtimeHeadlessRunFollowsTheWallClock()
    {
        // with --realtime the script's waits take real time (without it they pass at once: see the
        // five seconds of retries above)
        var watch = Stopwatch.StartNew();
        var real = AppProcess.Run(TimeSpan.FromSeconds(60), "--data", AppProcess.TempDir(), "--scene", "WidgetShowcase", "--headless", "--realtime", "--automate", Script("wait 1.5\nquit\n"));
        Assert.Equal(0, real.ExitCode);
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(1.5), $"--realtime took only {watch.Elapsed}");
    }

    /// <summary>
    /// Both steps are well formed and fail only against the running scene, hence exit code 1 and a
    /// message that begins with the step itself.
    /// </summary>
    [Theory]
    [InlineData("click NessunNodo\n", "click NessunNodo: no node of that name is shown")]
    [InlineData("expect-scene HOMEPAGE_R2\n", "expect-scene HOMEPAGE_R2: the scene is \"WidgetShowcase\"")]
    public void MissingNodesAndScenesFail(string script, string message)
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--data", AppProcess.TempDir(), "--scene", "WidgetShowcase", "--headless", "--automate", Script(script));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void BadScriptIsRefusedBeforeStarting()
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--data", AppProcess.TempDir(), "--scene", "WidgetShowcase", "--headless", "--automate", Script("wait soon\n"));
        // Exit code 2 sets a script that does not parse apart from one whose step failed. The
        // message carries the line number from the parser.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 1: wait needs a number of seconds", r.Stderr);
    }
}
