using Guida.Engine;

namespace Guida;

/// <summary>Device facts the installation screens need.</summary>
public static class VelmorixUtility
{
    /// <summary>Bytes available on the file system that holds the app's data folder (a service
    /// registered on the engine replaces the system's figure, e.g. in tests).</summary>
    public static float getFreeSpaceAndroid()
    {
        var source = Engine.Engine.CurrentOrNull?.GetService<IFreeSpace>() ?? new DriveFreeSpace();
        return (float)source.BytesAvailable(Application.persistentDataPath);
    }

    /// <summary>The free-space label text: megabytes with one decimal and " MB".</summary>
    public static string FreeSpaceText(double bytes) =>
        (bytes / 1024 / 1024).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
