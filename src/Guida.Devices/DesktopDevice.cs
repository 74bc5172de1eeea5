/*
 * Supplies the Android SDK level the desktop reports and registers the desktop's services on an
 * engine. DesktopDevices.Register builds permissions, location and device from the settings and
 * adds each under its interface.
 */
using System.Globalization;
using Guida.Engine;

namespace Guida.Devices;

/// <summary>The device facts of the desktop: the Android SDK level the app behaves as, from the
/// setting "AndroidSdkLevel" (default 33).</summary>
public sealed class DesktopDevice : IDeviceInfo
{
    public const int DefaultSdkLevel = 33;
    public int SdkLevel { get; }

    public DesktopDevice(int sdkLevel = DefaultSdkLevel) => SdkLevel = sdkLevel;

    public static DesktopDevice FromSettings(DeploymentSettings settings)
    {
        var v = settings.Get("AndroidSdkLevel");
        if (v == null) return new DesktopDevice();
        // Accepts whole numbers from 1 to 100: "34" is used, while "0" or "abc" is logged and
        // gives the default. A missing setting gives the default silently.
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level is >= 1 and <= 100)
            return new DesktopDevice(level);
        Log.Warning($"Setting AndroidSdkLevel '{v}' is not an SDK level: using {DefaultSdkLevel}");
        return new DesktopDevice();
    }
}

/// <summary>Registers the desktop devices on an engine.</summary>
public static class DesktopDevices
{
    public static (DesktopPermissions Permissions, DesktopLocation Location, DesktopDevice Device) Register(
        Engine.Engine engine, DeploymentSettings settings, PermissionMode permissions)
    {
        var p = new DesktopPermissions(engine.Options.DataFolder, permissions);
        var l = DesktopLocation.FromSettings(settings);
        var d = DesktopDevice.FromSettings(settings);
        engine.AddService<IPermissions>(p);
        engine.AddService<ILocationService>(l);
        engine.AddService<IDeviceInfo>(d);
        // Returns the concrete objects, so a caller can reach members the interfaces do not offer.
        return (p, l, d);
    }
}
