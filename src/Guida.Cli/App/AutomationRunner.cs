using System.Numerics;
using Guida.Engine;
using Guida.Engine.Raylib;

namespace Guida.Cli.App;

/// <summary>
/// Plays an automation script against the running app, one step at a time between frames, on the
/// app's clock. Clicks go through the input feed at the node's centre, so they take the same hit
/// testing as a user's. Expectations retry for <see cref="RetrySeconds"/> of app time, then print
/// what was found and end the run with exit code 1.
/// </summary>
public sealed class AutomationRunner
{
    public const double RetrySeconds = 5.0;
    /// <summary>How long wait-file waits for the other program before the run fails.</summary>
    public const double WaitFileSeconds = 120.0;

    readonly IReadOnlyList<AutomationStep> steps;
    readonly TextWriter output, errors;
    int index, phase;
    double stepStart = double.NaN;

    /// <summary>Set by the runner when a screenshot step wants the next drawn frame; the host writes it
    /// and calls <see cref="ScreenshotDone"/>.</summary>
    public string? PendingScreenshot { get; private set; }
    public bool CanScreenshot { get; init; }

    public AutomationRunner(IReadOnlyList<AutomationStep> steps, TextWriter? output = null, TextWriter? errors = null)
    {
        this.steps = steps;
        this.output = output ?? Console.Out;
        this.errors = errors ?? Console.Error;
    }

    public void ScreenshotDone(bool ok)
    {
        if (PendingScreenshot == null) return;
        var file = PendingScreenshot;
        PendingScreenshot = null;
        if (!ok) { failure = $"line {steps[index].Line}: cannot write screenshot {file}"; return; }
        Next();
    }

    string? failure;

    /// <summary>Advances the script before a frame; returns the exit code once the script is over.</summary>
    public int? Tick(Engine.Engine engine)
    {
        if (failure != null) return Fail(failure);
        if (index >= steps.Count) return Done();
        if (PendingScreenshot != null) return null;
        double now = engine.Clock.Now;
        var step = steps[index];
        if (double.IsNaN(stepStart)) stepStart = now;
        double elapsed = now - stepStart;
        var feed = engine.Feed;
        switch (step.Kind)
        {
            case StepKind.Wait:
                if (elapsed + 1e-9 >= step.Seconds) Next();
                break;
            case StepKind.WaitFile:
                if (File.Exists(step.Name)) { Next(); break; }
                if (elapsed > WaitFileSeconds) return Fail($"line {step.Line}: wait-file {step.Name}: the file did not appear");
                break;
            case StepKind.Click:
            case StepKind.Type:
                if (phase == 0)
                {
                    var node = Shown(engine, step.Name);
                    if (node == null)
                    {
                        if (elapsed > RetrySeconds) return Fail($"line {step.Line}: {step.Kind.ToString().ToLowerInvariant()} {step.Name}: no node of that name is shown");
                        break;
                    }
                    var r = node.rect.GetWorldRect();
                    feed.PointerMove(new Vector2(r.centerX, r.centerY));
                    feed.PointerDown();
                    phase = 1;
                }
                else if (phase == 1)
                {
                    feed.PointerUp();
                    if (step.Kind == StepKind.Click) Next(); else phase = 2;
                }
                else
                {
                    feed.TypeText(step.Text);
                    Next();
                }
                break;
            case StepKind.Key:
                var key = KeyMap.Parse(step.Name);
                if (key == KeyCode.None) return Fail($"line {step.Line}: key {step.Name}: unknown key");
                if (phase == 0) { feed.KeyDown(key); phase = 1; }
                else { feed.KeyUp(key); Next(); }
                break;
            case StepKind.ExpectScene:
                var scene = engine.Scenes.activeSceneName;
                if (scene == step.Name) { Next(); break; }
                if (elapsed > RetrySeconds) return Fail($"line {step.Line}: expect-scene {step.Name}: the scene is \"{scene}\"");
                break;
            case StepKind.ExpectText:
                var found = TextOf(engine, step.Name);
                if (found == step.Text) { Next(); break; }
                if (elapsed > RetrySeconds)
                    return Fail($"line {step.Line}: expect-text {step.Name} \"{step.Text}\": " +
                        (found == null ? "no node of that name shows a text" : $"found \"{found}\""));
                break;
            case StepKind.Screenshot:
                if (!CanScreenshot) { errors.WriteLine($"automation: line {step.Line}: screenshot {step.Name} skipped (no window)"); Next(); break; }
                PendingScreenshot = step.Name;
                break;
            case StepKind.Quit:
                return Done();
        }
        return null;
    }

    void Next() { index++; phase = 0; stepStart = double.NaN; }

    int Done()
    {
        output.WriteLine($"automation: {steps.Count} steps passed");
        return 0;
    }

    int Fail(string message)
    {
        errors.WriteLine($"automation failed: {message}");
        return 1;
    }

    static Node? Shown(Engine.Engine engine, string name)
    {
        foreach (var n in engine.AllNodes())
            if (n.name == name && n.isShown) return n;
        return null;
    }

    /// <summary>The text a node shows: an input field's text, its own label, or the first label inside.</summary>
    public static string? TextOf(Engine.Engine engine, string name)
    {
        var n = engine.AllNodes().FirstOrDefault(x => x.name == name && x.isShown) ?? engine.FindNode(name);
        if (n == null) return null;
        if (n.GetComponent<InputField>() is { } f) return f.text;
        if (n.GetComponent<Text>() is { } t) return RichText.Strip(t.text);
        var inner = n.GetComponentInChildren<Text>();
        return inner == null ? null : RichText.Strip(inner.text);
    }
}
