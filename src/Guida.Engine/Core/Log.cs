namespace Guida.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>
/// The application log: three levels, to the console, to an optional file, and to any
/// captures open at the time (tests assert on the lines a behaviour writes).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogCapture> Captures = new();
    static StreamWriter? file;

    /// <summary>Console output can be turned off (tests, benchmarks).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            var line = new LogLine(level, text);
            var engine = Engine.CurrentOrNull;
            int thread = Environment.CurrentManagedThreadId;
            foreach (var c in Captures)
            {
                if (c.ThreadId is int only && only != thread) continue;
                if (c.Engine == null || engine == null || engine == c.Engine) c.Add(line);
            }
            if (ToConsole)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(line.ToString());
            }
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); file.Flush(); }
                catch (IOException) { file = null; } // a full disk must not stop the app
            }
        }
    }

    /// <summary>Appends the log to a file (e.g. guida.log in the data folder); null closes it.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[Warning] Cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Collects every line written until disposed. Captures are global: tests that
    /// capture should filter on the texts they expect.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    /// <summary>A capture that ignores lines written while another engine is current on the writing
    /// thread, so tests running side by side do not see each other's engine logs.</summary>
    public static LogCapture CaptureFor(Engine engine)
    {
        var c = new LogCapture { Engine = engine };
        lock (Gate) Captures.Add(c);
        return c;
    }

    /// <summary>A capture of the lines written on the calling thread only (an engine being made there,
    /// while other threads log for engines of their own).</summary>
    public static LogCapture CaptureThisThread()
    {
        var c = new LogCapture { ThreadId = Environment.CurrentManagedThreadId };
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c) { lock (Gate) Captures.Remove(c); }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();
    internal Engine? Engine { get; init; }
    internal int? ThreadId { get; init; }
    internal void Add(LogLine l) { lock (lines) lines.Add(l); }

    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public bool Contains(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);
    public bool ContainsPart(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));
    public int Count(string text) => Lines.Count(l => l.Text == text);
    public void Clear() { lock (lines) lines.Clear(); }
    public void Dispose() => Log.Release(this);
}
