using System.Diagnostics;
using System.Globalization;

namespace Guida.Bench;

/// <summary>Timing helpers the benchmarks share.</summary>
static class BenchTiming
{
    /// <summary>The value of "--runs N" (at least 1), else <paramref name="fallback"/>.</summary>
    public static int Runs(string[] args, int fallback)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--runs") return Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>Median milliseconds of <paramref name="work"/> after one warm-up run (first-call costs are not the work's).</summary>
    public static double MedianMs(int runs, Action work)
    {
        work();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            work();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return runs % 2 == 1 ? times[runs / 2] : (times[runs / 2 - 1] + times[runs / 2]) / 2;
    }
}
