/*
 * Builds a throwaway folder with a generated tour and a 1 GB tour, serves it from an in-process
 * content server, and times installs of the first tour against curl on the same URLs. Run drives
 * it all: one small warm-up for each client, up to three alternating runs that keep the best time,
 * one install paced at 30 frames a second, then the memory test. For the last, ChildPeak starts
 * this assembly again with "--install", and that process goes straight to InstallChild and prints
 * its own peak for the parent to parse. A negative number from Install, Curl or ChildPeak means
 * failure.
 */
using System.Diagnostics;
using System.Globalization;
using Guida.Engine;
using Guida.Server;

namespace Guida.Bench;

/// <summary>
/// Installs a generated package of a few hundred files (4 KB to 8 MB) from the reference content
/// server on 127.0.0.1 through the package download engine, and fetches the same URLs with curl
/// (8 parallel transfers) in the same run; then measures the peak resident memory of a separate
/// process installing a package that holds one 1 GB (sparse) file.
/// </summary>
public sealed class DownloadBench : IBench
{
    public string Name => "download";
    public string Summary => "tour package install from 127.0.0.1 against curl --parallel-max 8; peak memory of a 1 GB file";

    /// <summary>
    /// Folder name under DLC for the timed package. WritePackage, Verify, Install and Curl all
    /// build their paths from it, so they have to agree on it.
    /// </summary>
    const string Tour = "Banco";

    public int Run(string[] args)
    {
        // The child process started by ChildPeak lands here. Program.Main has already removed the
        // benchmark name, which leaves exactly three arguments, and the child returns before it
        // would create a server or a package.
        if (args.Length == 3 && args[0] == "--install") return InstallChild(args[1], args[2]);
        int files = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        Log.ToConsole = false;
        var dir = Directory.CreateTempSubdirectory("guida-bench-download-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            var list = WritePackage(content, files);
            // Counts only the timed package. The 1 GB file belongs to a different tour, so it adds
            // nothing to the MB/s figures.
            long total = list.Sum(e => e.size);
            WriteSparse(content);
            var server = ContentServer.StartAsync(new ContentServerOptions
            {
                ContentRoot = content, DatabasePath = Path.Combine(dir, "db", "s.db"), OutboxFolder = Path.Combine(dir, "o"),
                UploadsFolder = Path.Combine(dir, "u"), PasswordIterations = 1000,
            }).GetAwaiter().GetResult();
            try
            {
                var baseUrl = server.BaseUrl;
                Console.WriteLine(Inv($"download: package of {list.Count} files, {total / 1048576.0:0} MB, sizes {list.Min(e => e.size) / 1024} KB to {list.Max(e => e.size) / 1048576.0:0.0} MB"));
                // warm-up of both clients on a small part, then the best of three each
                Install(baseUrl, list.Take(16).Select(e => e.entry).ToArray(), Path.Combine(dir, "warm"));
                Curl(baseUrl, list.Take(16).Select(e => e.entry), Path.Combine(dir, "warmc"));
                double guida = double.MaxValue, curl = double.MaxValue;
                for (int run = 0; run < 3; run++)
                {
                    var target = Path.Combine(dir, "guida" + run);
                    // Both clients get the same entries in the same shuffled order within each
                    // run, so the ratio compares like with like.
                    var g = Install(baseUrl, list.Select(e => e.entry).ToArray(), target);
                    if (g < 0) { Console.Error.WriteLine("download: the install failed"); return 1; }
                    // The content check runs outside the timed part and only on the first run,
                    // since the later ones repeat the same install.
                    if (run == 0 && !Verify(content, target, list)) { Console.Error.WriteLine("download: installed files differ from the package"); return 1; }
                    // Removing the files keeps the temporary folder from growing by a whole
                    // package with each run.
                    Directory.Delete(target, true);
                    guida = Math.Min(guida, g);
                    var ct = Path.Combine(dir, "curl" + run);
                    var c = Curl(baseUrl, list.Select(e => e.entry), ct);
                    if (Directory.Exists(ct)) Directory.Delete(ct, true);
                    // A failed curl ends the comparison at once. The -1 leads to the "no peer
                    // figure" line below, and guida's best then comes from the runs done so far.
                    if (c < 0) { curl = -1; break; }
                    curl = Math.Min(curl, c);
                }
                Console.WriteLine(Inv($"download: guida {guida:0.000} s ({total / 1048576.0 / guida:0} MB/s), 8 workers, frames unpaced"));
                var pacedTarget = Path.Combine(dir, "paced");
                // A single install that waits between frames. It is reported on its own and takes
                // no part in the guida/curl ratio.
                var paced = Install(baseUrl, list.Select(e => e.entry).ToArray(), pacedTarget, paced: true);
                if (Directory.Exists(pacedTarget)) Directory.Delete(pacedTarget, true);
                Console.WriteLine(Inv($"download: guida {paced:0.000} s at 30 frames a second (as in the window)"));
                if (curl > 0)
                {
                    Console.WriteLine(Inv($"download: curl  {curl:0.000} s ({total / 1048576.0 / curl:0} MB/s), --parallel --parallel-max 8"));
                    Console.WriteLine(Inv($"download: guida/curl {guida / curl:0.00} (time ratio, target 1.25 or less)"));
                }
                else Console.WriteLine("download: curl not available; no peer figure");

                // Measured in a new process because a peak never goes down: in this one it would
                // include the server and all the installs above.
                var peak = ChildPeak(baseUrl, Path.Combine(dir, "big"));
                if (peak < 0) { Console.Error.WriteLine("download: the 1 GB install failed"); return 1; }
                Console.WriteLine(Inv($"download: peak resident memory installing a 1 GB file: {peak / 1024.0:0} MB (target 300 MB or less)"));
                return 0;
            }
            finally
            {
                // The server has to stop before the outer finally runs, because its content,
                // database and upload folders lie inside the directory deleted there.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // A file still in use leaves the temporary folder behind instead of replacing the
            // benchmark's result with an exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Sizes spread evenly on a log scale from 4 KB to 8 MB; random bytes.</summary>
    static List<(string entry, long size)> WritePackage(string content, int count)
    {
        // With a fixed seed, the same count gives the same bytes, sizes and shuffled order on each
        // run, so results can be compared between runs.
        var r = new Random(42);
        var list = new List<(string, long)>();
        var buffer = new byte[8 << 20];
        r.NextBytes(buffer);
        for (int i = 0; i < count; i++)
        {
            // The exponent goes from 0 to 1, so sizes go from 4096 to 4096 × 2048 = 8,388,608
            // bytes. With three files the middle one is 4096 × √2048, about 185,364 bytes.
            long size = (long)Math.Round(4096 * Math.Pow(2048, (double)i / (count - 1)));
            var folder = (i % 4) switch { 0 => "AUDIO", 1 => "IMAGEVR", 2 => "SRT", _ => "GALLERIA" };
            var entry = $"/{folder}/file{i:000}.bin";
            // The entry starts with "/", so it is joined to the tour name by concatenation. As a
            // separate argument, Path.Combine would take it as a rooted path and drop everything
            // before it.
            var path = Path.Combine(content, "DLC", Tour + entry[..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Each file is a random slice of the one buffer. The + 1 makes the last valid offset
            // reachable; for the 8 MB file the only offset is 0.
            using (var f = File.Create(path)) f.Write(buffer, r.Next(0, (int)(buffer.Length - size) + 1), (int)size);
            list.Add((entry, size));
        }
        // shuffled, so the workers do not take the sizes in order
        return list.OrderBy(_ => r.Next()).ToList();
    }

    /// <summary>
    /// Sets the length to 1,073,741,824 bytes without writing any, so a file system with sparse
    /// files needs almost no disk space for it.
    /// </summary>
    static void WriteSparse(string content)
    {
        var path = Path.Combine(content, "DLC", "Grande", "AUDIO", "uno.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = new FileStream(path, FileMode.Create);
        f.SetLength(1L << 30);
    }

    /// <summary>
    /// Compares bytes for each 17th file only (18 files out of 300) to limit the reading, then
    /// checks the length of all of them.
    /// </summary>
    static bool Verify(string content, string target, List<(string entry, long size)> list)
    {
        foreach (var (entry, size) in list.Where((_, i) => i % 17 == 0))
        {
            var a = File.ReadAllBytes(Path.Combine(content, "DLC", Tour + entry));
            var b = File.ReadAllBytes(Path.Combine(target, "ContenutiFiles", Tour + entry));
            if (!a.AsSpan().SequenceEqual(b)) return false;
        }
        return list.All(e => new FileInfo(Path.Combine(target, "ContenutiFiles", Tour + e.entry)).Length == e.size);
    }

    /// <summary>Runs the engine's frames unpaced until the job ends; seconds, or -1 on an error.</summary>
    static double Install(string baseUrl, string[] entries, string dataFolder, string tour = Tour, bool paced = false)
    {
        var engine = Engine.Engine.Create(new EngineOptions { Clock = new RealClock(), DataFolder = dataFolder });
        engine.MakeCurrent();
        try
        {
            var g = Singleton<GlobalVar>.Instance;
            // The address is joined without a separator, so baseUrl must end in "/". "DLC/"
            // matches the folder that WritePackage and WriteSparse fill.
            g.urlBaseContenuti = baseUrl + "DLC/";
            g.contenuto = new ContenutoConfig { nome = tour };
            var d = new Node("DownloadMngr").AddComponent<DownloadFileMultipli>();
            // The two listeners set these, and the loop below runs until one of them is no longer
            // null.
            string? done = null, failed = null;
            d.onDownloadComplete.AddListener(t => done = t);
            d.onError.AddListener(t => failed = t);
            // One frame runs before the clock starts, so the cost of the first step is not counted
            // as download time.
            engine.Step();
            var watch = Stopwatch.StartNew();
            // The 8 matches curl's --parallel-max 8; change both together or the ratio loses its
            // meaning.
            d.StartDownloadMultipli(entries, 8, true);
            var frame = Stopwatch.StartNew();
            while (done == null && failed == null)
            {
                frame.Restart();
                engine.Step();
                // Unpaced, the loop only gives up its time slice. Paced, it sleeps for what is
                // left of 33.3 ms: a step that took 10 ms is followed by a sleep of about 23.3 ms.
                if (!paced) Thread.Yield();
                else if (frame.Elapsed.TotalSeconds < 1 / 30.0) Thread.Sleep(TimeSpan.FromSeconds(1 / 30.0 - frame.Elapsed.TotalSeconds));
            }
            var seconds = watch.Elapsed.TotalSeconds;
            if (failed != null) Console.Error.WriteLine("download: " + failed);
            return failed != null ? -1 : seconds;
        }
        finally
        {
            engine.Shutdown();
        }
    }

    static double Curl(string baseUrl, IEnumerable<string> entries, string target)
    {
        Directory.CreateDirectory(target);
        // The transfers go through a config file, where each url line is followed by its output
        // line, so hundreds of files do not have to fit on a command line.
        var config = Path.Combine(target, "curl.cfg");
        using (var w = new StreamWriter(config))
            foreach (var e in entries)
            {
                w.WriteLine($"url = \"{baseUrl}DLC/{Uri.EscapeDataString(Tour)}{e}\"");
                w.WriteLine($"output = \"{target}/files{e}\"");
            }
        try
        {
            var watch = Stopwatch.StartNew();
            // With -f an HTTP error makes curl exit with a non-zero code, which becomes -1 below.
            // The time includes curl's process start.
            var p = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "8", "--create-dirs", "-s", "-f", "-K", config])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? watch.Elapsed.TotalSeconds : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Installs the 1 GB package in a process of its own and returns its peak resident set in KB.</summary>
    static long ChildPeak(string baseUrl, string dataFolder)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Runs this same assembly through dotnet. The "download" argument below must equal Name,
        // as Program.Main picks the benchmark by it.
        psi.ArgumentList.Add(typeof(DownloadBench).Assembly.Location);
        foreach (var a in new[] { "download", "--install", baseUrl, dataFolder }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("peak-kb ", StringComparison.Ordinal));
        // The prefix is 8 characters long, so "peak-kb 123456" gives 123456. A non-zero exit code
        // or a missing line gives -1.
        return p.ExitCode == 0 && line != null ? long.Parse(line[8..].Trim(), CultureInfo.InvariantCulture) : -1;
    }

    static int InstallChild(string baseUrl, string dataFolder)
    {
        Log.ToConsole = false;
        var s = Install(baseUrl, ["/AUDIO/uno.bin"], dataFolder, "Grande");
        if (s < 0) return 1;
        var file = new FileInfo(Path.Combine(dataFolder, "ContenutiFiles", "Grande", "AUDIO", "uno.bin"));
        // A short or missing file counts as a failure, so a peak is reported only for a complete 1
        // GB install.
        if (!file.Exists || file.Length != 1L << 30) return 1;
        // VmHWM is the kernel's record of the highest resident set of this process, in kB, and
        // exists only on Linux. "VmHWM:   123456 kB" is cut down to "123456".
        var hwm = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        Console.WriteLine("peak-kb " + hwm[6..].Trim().Split(' ')[0]);
        Console.Error.WriteLine(Inv($"1 GB in {s:0.00} s"));
        return 0;
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
