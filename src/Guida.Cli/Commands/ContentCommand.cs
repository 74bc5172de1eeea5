/*
 * Generates the sample tours into an output folder, or checks an existing folder and prints its
 * problems. Run picks the subcommand and hands on the remaining arguments; the work itself is done
 * by ContentBuilder and TourValidator. A build compares a stamp computed from the data folder with
 * the one kept for the output folder, and writes the new stamp only after it succeeds. Exit codes
 * are 0 for success, 1 for failed work and 2 for wrong usage.
 */
using Guida.ContentKit.Build;
using Guida.ContentKit.Validation;

namespace Guida.Cli.Commands;

/// <summary>./guida content build [--if-stale] [--out DIR] | content validate DIR</summary>
public sealed class ContentCommand : ICommand
{
    public string Name => "content";
    public string Summary => "build the sample tours and the package (build [--if-stale] [--out DIR]); check a folder (validate DIR)";

    public int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: ./guida content build [--if-stale] [--out DIR]");
            Console.WriteLine("       ./guida content validate DIR   (a server folder, a package or data folder, or a tour project)");
            // Help that was asked for is a success; a call without a subcommand prints the same
            // text but counts as wrong usage.
            return args.Length == 0 ? 2 : 0;
        }
        return args[0] switch
        {
            "build" => Build(args[1..]),
            "validate" => Validate(args[1..]),
            _ => Usage($"unknown subcommand '{args[0]}'"),
        };
    }

    static int Usage(string message)
    {
        Console.Error.WriteLine("guida content: " + message);
        Console.Error.WriteLine("usage: ./guida content build [--if-stale] [--out DIR] | ./guida content validate DIR");
        return 2;
    }

    static int Build(string[] args)
    {
        bool ifStale = false;
        string? outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An --out without a folder after it fails the second test and is reported as an
            // unknown option.
            if (args[i] == "--if-stale") ifStale = true;
            else if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else return Usage($"unknown option '{args[i]}'");
        }
        var repo = ContentLocations.RepositoryRoot();
        if (repo == null) { Console.Error.WriteLine("guida content: cannot find the repository (set GUIDA_REPO)"); return 1; }
        var data = ContentLocations.DataFolder(repo);
        outDir = Path.GetFullPath(outDir ?? ContentLocations.OutputFolder(repo));
        var stamp = Stamp.Compute(data);
        // A quick answer without taking the lock; without --if-stale the stamp is not consulted
        // and the build runs.
        if (ifStale && Stamp.IsCurrent(outDir, stamp))
        {
            Console.Error.WriteLine("guida content: up to date");
            return 0;
        }
        using var gate = BuildLock.Acquire(outDir, m => Console.Error.WriteLine("guida content: " + m));
        // Asked again under the lock, because another process may have finished the same build
        // while this one waited for it.
        if (ifStale && Stamp.IsCurrent(outDir, stamp))
        {
            Console.Error.WriteLine("guida content: up to date");
            return 0;
        }
        Console.Error.WriteLine($"guida content: generating the sample tours into {outDir} ...");
        try
        {
            int last = -1;
            var report = ContentBuilder.Build(data, outDir, line =>
            {
                // One line per finished job is enough to show progress without flooding the terminal.
                int n = line.StartsWith('[') ? int.Parse(line[1..line.IndexOf('/')]) : -1;
                // For lines "[3/12] a", "[3/12] b", "[4/12] c" n is 3, 3, 4, so the second is
                // dropped. A line without a leading bracket gives -1 and is printed each time.
                if (n < 0 || n != last) Console.Error.WriteLine("  " + line);
                last = n;
            });
            // Must stay after the build: a stamp written earlier would make a failed build look up
            // to date to the next --if-stale run.
            Stamp.Write(outDir, stamp);
            Console.Error.WriteLine($"guida content: done in {report.Seconds:0.0} s: package {report.PackageFiles} files, {report.PackageBytes / 1048576.0:0.0} MB; " +
                $"server {report.ServerFiles} files, {report.ServerBytes / 1048576.0:0.0} MB");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("guida content: build failed: " + e.Message);
            return 1;
        }
    }

    static int Validate(string[] args)
    {
        if (args.Length != 1) return Usage("validate takes one folder");
        var problems = TourValidator.Validate(args[0]);
        foreach (var p in problems) Console.WriteLine(p);
        // Only errors decide the exit code: one error and two warnings give 1, two warnings alone
        // give 0.
        int errors = problems.Count(p => p.IsError), warnings = problems.Count - errors;
        Console.WriteLine(errors == 0
            ? $"{args[0]}: valid ({warnings} warning{(warnings == 1 ? "" : "s")})"
            : $"{args[0]}: {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")}");
        return errors == 0 ? 0 : 1;
    }
}
