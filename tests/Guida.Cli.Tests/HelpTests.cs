/*
 * Checks that the help text names two commands, and that an unknown command exits with 2 while the
 * error output is muted and then put back.
 */
using System.Diagnostics;

namespace Guida.Cli.Tests;

public class HelpTests
{
    [Fact]
    public void HelpListsCommandsAndUnknownCommandExitsTwo()
    {
        var output = new StringWriter();
        Program.PrintHelp(Program.Commands(), output);
        Assert.Contains("test", output.ToString());
        Assert.Contains("bench NAME", output.ToString());

        var err = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, Program.Main(new[] { "no-such-command" }));
        }
        finally { Console.SetError(err); }
    }
}
