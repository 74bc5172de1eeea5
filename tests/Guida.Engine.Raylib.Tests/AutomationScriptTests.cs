/*
 * Checks the parsing behind the run command without starting a process or a window.
 * AutomationScript.Parse turns script text into steps and RunOptions.Parse turns arguments into
 * options; on bad input both return null and put the message in their out parameter. KeyMap.Parse
 * has no error text and answers KeyCode.None instead.
 */
using Guida.Cli.App;

namespace Guida.Engine.Raylib.Tests;

public sealed class AutomationScriptTests
{
    [Fact]
    public void ParsesEveryStep()
    {
        var steps = AutomationScript.Parse("""
            # comment
            wait 1.5
            click PulsanteSaluta
            type CampoNome Maria Grazia
            type "Campo Nome" "a \"b\""
            key Enter
            expect-scene WidgetShowcase
            expect-text Saluto Ciao, Maria!
            screenshot out.png
            wait-file /tmp/sent

            quit
            """, out var error);
        Assert.Null(error);
        // Twelve lines give ten steps: the comment and the blank line produce none.
        Assert.Equal(new[] { StepKind.Wait, StepKind.Click, StepKind.Type, StepKind.Type, StepKind.Key, StepKind.ExpectScene, StepKind.ExpectText, StepKind.Screenshot, StepKind.WaitFile, StepKind.Quit },
            steps?.Select(s => s.Kind));
        Assert.Equal(1.5, steps![0].Seconds);
        // Without quotes the name ends at the first space and the rest of the line is the text.
        // Quotes allow a space in the name, and \" inside them is a plain quote.
        Assert.Equal(("CampoNome", "Maria Grazia"), (steps[2].Name, steps[2].Text));
        Assert.Equal(("Campo Nome", "a \"b\""), (steps[3].Name, steps[3].Text));
        Assert.Equal("Ciao, Maria!", steps[6].Text);
        Assert.Equal("/tmp/sent", steps[8].Name);
        Assert.Equal(3, steps[1].Line);
    }

    [Theory]
    [InlineData("wait", "line 1: wait SECONDS")]
    [InlineData("wait -1", "line 1: wait needs a number of seconds")]
    [InlineData("\nclick", "line 2: click NAME")]
    [InlineData("jump Duomo", "line 1: unknown step 'jump'")]
    [InlineData("type \"Campo", "line 1: a quote is not closed")]
    [InlineData("quit now", "line 1: quit")]
    [InlineData("wait-file", "line 1: wait-file FILE")]
    public void RefusesBadLines(string script, string message)
    {
        // One bad line refuses the whole script. Only the start of the message is compared, so the
        // parser may add detail after it.
        Assert.Null(AutomationScript.Parse(script, out var error));
        Assert.StartsWith(message, error);
    }

    /// <summary>
    /// Names need not match the enum: Enter gives Return, back gives Escape and 7 gives Alpha7.
    /// </summary>
    [Theory]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("back", KeyCode.Escape)]
    [InlineData("a", KeyCode.A)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("F5", KeyCode.F5)]
    [InlineData("Backspace", KeyCode.Backspace)]
    [InlineData("nonsense", KeyCode.None)]
    public void KeyNames(string name, KeyCode key) => Assert.Equal(key, KeyMap.Parse(name));

    [Theory]
    [InlineData(new[] { "--scene", "X", "--screenshot", "s.png", "--after", "3" }, null)]
    [InlineData(new[] { "--after", "soon" }, "--after needs a number")]
    [InlineData(new[] { "--headless", "--screenshot", "s.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--size", "12" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    public void RunOptions_(string[] args, string? error)
    {
        var o = RunOptions.Parse(args, out var e);
        // A null error marks the one good row, and the values 3.0 and X are that row's. Another
        // good row would need the same values or its own expectations.
        if (error == null) { Assert.NotNull(o); Assert.Equal(3.0, o!.ScreenshotAfter); Assert.Equal("X", o.Scene); }
        else { Assert.Null(o); Assert.StartsWith(error, e); }
    }
}
