/*
 * Creates each IBench class in this assembly through its parameterless constructor, then lists
 * them or runs the one named by the first argument, whose exit code it returns.
 */
namespace Guida.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        if (args.Length == 0 || args[0] is "--list" or "--help")
        {
            Console.WriteLine("benchmarks:");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-14} {b.Summary}");
            // Asking for the list succeeds; giving no name counts as a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        var bench = benches.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}' (./guida bench --list)");
            return 2;
        }
        return bench.Run(args[1..]);
    }
}
