using Guida.Engine;

namespace Guida;

/// <summary>
/// Where the app's code finds the devices of the running app: services of the current engine that
/// the program (or a test) registers. A missing device is logged once per engine and reads as absent.
/// </summary>
public static class DeviceServices
{
    public static IPermissions? Permissions => Find<IPermissions>();
    public static ILocationService? Location => Find<ILocationService>();
    public static IDeviceInfo? Device => Find<IDeviceInfo>();

    static T? Find<T>() where T : class
    {
        var engine = Engine.Engine.CurrentOrNull;
        if (engine == null) return null;
        var s = engine.GetService<T>();
        if (s != null) return s;
        var missing = engine.GetService<MissingDevices>();
        if (missing == null) engine.AddService(missing = new MissingDevices());
        if (missing.Names.Add(typeof(T).Name)) Log.Warning($"No {typeof(T).Name} device is registered");
        return null;
    }

    sealed class MissingDevices { public readonly HashSet<string> Names = new(); }
}
