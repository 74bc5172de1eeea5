using System.Diagnostics;
using System.Globalization;
using Guida.ContentKit.Build;
using Guida.Engine;

namespace Guida.Bench;

/// <summary>
/// Generates the whole sample content (package and server folder) into a temporary folder and reports
/// the wall time against the 60-second goal, the processor time (how well the cores are used), the
/// peak memory and the output size. Pass a number to repeat the build and keep the fastest run.
/// </summary>
public sealed class ContentBench : IBench
{
    public string Name => "content";
    public string Summary => "whole sample-content build: wall time vs the 60 s goal, cores used, memory, output size";

    const double GoalSeconds = 60;

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
        Log.ToConsole = false;
        var repo = ContentLocations.RepositoryRoot();
        if (repo == null) { Console.WriteLine("content: repository not found (set GUIDA_REPO)"); return 1; }
        var data = ContentLocations.DataFolder(repo);
        double best = double.MaxValue, bestCpu = 0;
        BuildReport? report = null;
        for (int i = 0; i < runs; i++)
        {
            var dir = Directory.CreateTempSubdirectory("guida-bench-content").FullName;
            try
            {
                var me = Process.GetCurrentProcess();
                var cpu0 = me.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                report = ContentBuilder.Build(data, dir);
                double wall = clock.Elapsed.TotalSeconds;
                me.Refresh();
                double cpu = (me.TotalProcessorTime - cpu0).TotalSeconds;
                Console.WriteLine(FormattableString.Invariant($"content: run {i + 1}: {wall:0.0} s wall, {cpu:0.0} s processor in this process"));
                if (wall < best) { best = wall; bestCpu = cpu; }
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine(FormattableString.Invariant(
            $"content: package {report!.PackageFiles} files {report.PackageBytes / 1048576.0:0.0} MiB, server {report.ServerFiles} files {report.ServerBytes / 1048576.0:0.0} MiB"));
        Console.WriteLine(FormattableString.Invariant(
            $"content: {Environment.ProcessorCount} cores, {bestCpu / best:0.0} busy on average (espeak-ng and ffmpeg run in their own processes, not counted), peak memory {peak:0} MiB"));
        Console.WriteLine(FormattableString.Invariant($"content: build/goal {best / GoalSeconds:0.000} ({best:0.0} s of {GoalSeconds:0} s)"));
        return 0;
    }
}
