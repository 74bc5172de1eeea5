namespace Guida;

/// <summary>The scanning screens' devices, found among the services of the current engine.</summary>
public static class NavigationDevices
{
    public static ICameraDevice? Camera => Guida.Engine.Engine.CurrentOrNull?.GetService<ICameraDevice>();
    public static IQrDecoder? QrDecoder => Guida.Engine.Engine.CurrentOrNull?.GetService<IQrDecoder>();
}
