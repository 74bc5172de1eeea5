/*
 * Dispatches the command line: Main gets the commands from Commands, matches the first argument
 * against their names and hands the rest to the match, returning 0 for help, 2 for an unknown
 * command and otherwise the command's own exit code.
 */
using System.Reflection;

namespace Guida.Cli;

public static class Program
{
    /// <summary>
    /// A type without a public parameterless constructor is skipped silently. Ordinal sorting keeps
    /// the help order the same under every culture.
    /// </summary>
    public static IReadOnlyList<ICommand> Commands() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ICommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (ICommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();

    public static int Main(string[] args)
    {
        var commands = Commands();
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            PrintHelp(commands, Console.Out);
            return 0;
        }
        var cmd = commands.FirstOrDefault(c => c.Name == args[0]);
        if (cmd == null)
        {
            Console.Error.WriteLine($"guida: unknown command '{args[0]}'");
            PrintHelp(commands, Console.Error);
            return 2;
        }
        // The command does not see its own name; with nothing after it, args[1..] is an empty
        // array, not null.
        return cmd.Run(args[1..]);
    }

    public static void PrintHelp(IReadOnlyList<ICommand> commands, TextWriter w)
    {
        w.WriteLine("Guida — tour guide for cultural and natural sites");
        w.WriteLine();
        w.WriteLine("usage: ./guida COMMAND [options]");
        w.WriteLine();
        w.WriteLine("commands:");
        w.WriteLine("  test             run every test (installs what is missing, starts Xvfb)");
        w.WriteLine("  bench NAME       run a benchmark (./guida bench --list shows them)");
        foreach (var c in commands) w.WriteLine($"  {c.Name,-16} {c.Summary}");
    }
}
