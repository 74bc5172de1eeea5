namespace Guida.ContentKit.Build;

/// <summary>One build of an output folder at a time: a second builder (another ./guida command, a test
/// process) waits for the first, then finds the stamp current and does nothing.</summary>
public static class BuildLock
{
    public static IDisposable Acquire(string outDir, Action<string>? waiting = null)
    {
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, ".build.lock");
        for (int i = 0; ; i++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (i < 1200)
            {
                if (i == 0) waiting?.Invoke("another build of " + outDir + " is running; waiting for it");
                Thread.Sleep(500);
            }
        }
    }
}
