using System.Runtime.InteropServices;

namespace Guida.Engine.Raylib;

/// <summary>
/// Under Xvfb the window draws with Mesa's software rasteriser, which by default starts one thread
/// per core; on a busy machine those threads queue behind everything else and frames stall. Capping
/// them at four (only when the user has not chosen; on a crowded machine two to four threads gave the
/// steadiest frames, and a quiet one loses little) keeps frame times steady; a real GPU ignores it.
/// </summary>
static partial class SoftwareRenderer
{
    const string Variable = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void LimitThreads(int max = 4)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null) return;
        try { SetEnv(Variable, Math.Min(max, Environment.ProcessorCount).ToString(), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
