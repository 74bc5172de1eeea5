/*
 * Run serves one random body from a loopback server and downloads it through Fetch and then
 * through Curl, each without a file and to a file. Best reduces three runs of each case to the
 * fastest, and the printed ratios compare those. The two sides report trouble differently: Fetch
 * throws, while Curl returns −1 seconds so that the benchmark can finish without a peer figure.
 * The server works on background threads, one accepting and one per connection, which share the
 * head and body arrays and only read them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Guida.Engine;
using WebRequest = Guida.Engine.WebRequest;

namespace Guida.Bench;

/// <summary>Downloads one large body from a 127.0.0.1 server into memory and to a file, with our
/// WebRequest and with curl on the same server in the same run.</summary>
public sealed class WebRequestBench : IBench
{
    public string Name => "webrequest";
    public string Summary => "large download from 127.0.0.1 into memory and to a file: MB/s, allocations, against curl";

    public int Run(string[] args)
    {
        int megabytes = args.Length > 0 && int.TryParse(args[0], out var mb) && mb > 0 ? mb : 256;
        Log.ToConsole = false;
        // Shifting by 20 multiplies by 1,048,576, so the default 256 gives a body of 268,435,456
        // bytes.
        var body = new byte[megabytes << 20];
        // The fixed seed repeats the same bytes on each run, and random content makes misplaced or
        // missing data show up in the file comparison.
        new Random(7).NextBytes(body);
        using var server = new FixedBodyServer(body);
        var folder = Directory.CreateTempSubdirectory("guida-bench-web-").FullName;
        try
        {
            var url = server.Url;
            var file = Path.Combine(folder, "tour package.bin");
            // Warm-up: connection pool, JIT.
            Fetch(url, null);
            Fetch(url, file);

            var memory = Best(3, () => Fetch(url, null));
            var toFile = Best(3, () => Fetch(url, file));
            // This has to come before the curl runs, which write to the same path and would hide
            // what our download left there.
            if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(body)) { Console.Error.WriteLine("webrequest: the file differs from the body"); return 1; }
            var curlMemory = Best(3, () => Curl(url, "/dev/null"));
            var curlFile = Best(3, () => Curl(url, file));

            double size = body.Length / 1048576.0;
            Console.WriteLine(Inv($"webrequest: body {size:0} MB from 127.0.0.1 (best of 3)"));
            // The last figure is allocation relative to the payload: 1.000 means as many bytes
            // were allocated as the body holds.
            Console.WriteLine(Inv($"webrequest: guida memory {size / memory.seconds:0} MB/s, allocated {memory.allocated / 1048576.0:0.0} MB ({memory.allocated / (double)body.Length:0.000} × body)"));
            Console.WriteLine(Inv($"webrequest: guida file   {size / toFile.seconds:0} MB/s, allocated {toFile.allocated / 1048576.0:0.0} MB"));
            if (curlMemory.seconds > 0)
            {
                Console.WriteLine(Inv($"webrequest: curl  memory(/dev/null) {size / curlMemory.seconds:0} MB/s, file {size / curlFile.seconds:0} MB/s"));
                // For example, 0.10 s against curl's 0.20 s prints 0.50, half the time.
                Console.WriteLine(Inv($"webrequest: guida/curl {memory.seconds / curlMemory.seconds:0.00} (memory, time ratio: below 1 is faster than curl)"));
                Console.WriteLine(Inv($"webrequest: guida/curl {toFile.seconds / curlFile.seconds:0.00} (file, time ratio)"));
            }
            else Console.WriteLine("webrequest: curl not available; no peer figure");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static (double seconds, long allocated) Fetch(string url, string? file)
    {
        GC.Collect();
        // This counter covers the whole process and only grows, so collections do not lower it,
        // but the server's own allocations are included in the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var r = WebRequest.Get(url);
        // The target file is set before Send starts the transfer; without it the request keeps its
        // default handling of the body.
        if (file != null) r.DownloadToFile(file);
        r.Send().WaitUntilDone();
        var seconds = watch.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (r.result != WebRequestResult.Success) throw new InvalidOperationException("download failed: " + r.error);
        return (seconds, allocated);
    }

    static (double seconds, long allocated) Curl(string url, string output)
    {
        try
        {
            // curl reports its own total transfer time through -w, so the cost of starting the
            // process is not counted.
            var p = Process.Start(new ProcessStartInfo("curl", new[] { "-s", "-o", output, "-w", "%{time_total}", url })
            { RedirectStandardOutput = true })!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? (double.Parse(text, CultureInfo.InvariantCulture), 0) : (-1, 0);
        }
        catch (System.ComponentModel.Win32Exception) { return (-1, 0); }
    }

    static (double seconds, long allocated) Best(int runs, Func<(double seconds, long allocated)> run)
    {
        var best = run();
        for (int i = 1; i < runs; i++)
        {
            var r = run();
            // Time and allocation are kept as a pair from the same run. A failed curl run, at −1,
            // is below any real time, so one failure makes the whole result −1.
            if (r.seconds < best.seconds) best = r;
        }
        return best;
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A minimal HTTP/1.1 server on raw sockets that answers every request with one body. It
    /// allocates next to nothing, so the allocation figure is the client's.</summary>
    sealed class FixedBodyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; the real number is known only after Start, so
        /// Url is built after it.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly byte[] body;
        readonly byte[] head;
        public string Url { get; }

        public FixedBodyServer(byte[] body)
        {
            this.body = body;
            // Content-Length tells the client where the body ends, which lets the connection stay
            // open for the next request.
            head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n");
            listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/package.bin";
            new Thread(Accept) { IsBackground = true }.Start();
        }

        void Accept()
        {
            while (true)
            {
                Socket s;
                // Stop, called from Dispose, makes the blocked accept throw, and that is how this
                // thread ends.
                try { s = listener.AcceptSocket(); } catch { return; }
                new Thread(() => Serve(s)) { IsBackground = true }.Start();
            }
        }

        void Serve(Socket s)
        {
            var buffer = new byte[8192];
            try
            {
                using (s)
                {
                    int filled = 0;
                    while (true)
                    {
                        int n = s.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                        if (n == 0) return;
                        filled += n;
                        // One request at a time on a connection; a request ends with an empty line.
                        int end;
                        while ((end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) >= 0)
                        {
                            // A match of the four-byte terminator means at least four bytes are
                            // filled. A HEAD request gets the same headers but no body.
                            bool isHead = buffer.AsSpan(0, 4).SequenceEqual("HEAD"u8);
                            s.Send(head);
                            if (!isHead) s.Send(body);
                            int rest = filled - (end + 4);
                            // Bytes after the request move to the front as the start of the next
                            // one: with 300 filled and end at 196, the last 100 are kept.
                            Buffer.BlockCopy(buffer, end + 4, buffer, 0, rest);
                            filled = rest;
                        }
                        // A full buffer with no empty line in it leaves no room to receive, so the
                        // connection is closed.
                        if (filled == buffer.Length) return;
                    }
                }
            }
            catch (SocketException) { }
        }

        public void Dispose() => listener.Stop();
    }
}
