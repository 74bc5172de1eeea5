/*
 * Checks for a help request, parses the arguments and hands the options to AppRunner, whose result
 * becomes the exit code; arguments that do not parse end with code 2.
 */
using Guida.Cli.App;

namespace Guida.Cli.Commands;

/// <summary>`./guida run`: the visitor app in its window, or headless for automation.</summary>
public sealed class RunCommand : ICommand
{
    public string Name => "run";
    public string Summary => "the visitor app (--scene, --screenshot FILE --after S, --automate FILE, --headless)";

    public int Run(string[] args)
    {
        // Must come before Parse, which would skip --help as an option of the app and refuse -h as
        // an unexpected argument.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(RunOptions.Usage);
            return 0;
        }
        var options = RunOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"guida run: {error}");
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }
        return AppRunner.Run(options);
    }
}
