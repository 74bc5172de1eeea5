/*
 * Checks what a log capture records: Log.Capture keeps lines with their levels until it is
 * disposed, and Log.CaptureThisThread leaves out lines written by an unrelated thread.
 */
namespace Guida.Engine.Tests;

public class LogTests
{
    [Fact]
    public void CaptureSeesLinesWithTheirLevelsUntilDisposed()
    {
        Log.ToConsole = false;
        var c = Log.Capture();
        Log.Info("uno");
        Log.Warning("due");
        Log.Error("tre");
        c.Dispose();
        Log.Info("dopo");
        Assert.True(c.Contains(LogLevel.Info, "uno"));
        Assert.True(c.Contains(LogLevel.Warning, "due"));
        Assert.True(c.Contains(LogLevel.Error, "tre"));
        Assert.False(c.Contains("dopo"));
    }

    [Fact]
    public void AThreadCaptureMissesLinesOfOtherThreadsWithoutAnEngine()
    {
        Log.ToConsole = false;
        var tag = Guid.NewGuid().ToString("N");
        using var c = Log.CaptureThisThread();
        var other = new Thread(() => Log.Info("altro " + tag));
        other.Start();
        // Joining first makes sure the other thread's line has been written, so its absence means
        // it was filtered and not merely late.
        other.Join();
        Log.Info("mio " + tag);
        Assert.False(c.Contains("altro " + tag));
        Assert.True(c.Contains("mio " + tag));
    }
}
