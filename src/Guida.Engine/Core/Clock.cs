using System.Diagnostics;

namespace Guida.Engine;

/// <summary>The one source of real time the engine reads. Nothing else in the core reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to: tests and headless automation.</summary>
public sealed class ManualClock : IClock
{
    double now;
    public double Now { get { lock (this) return now; } }
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (this) now += seconds;
    }
}
