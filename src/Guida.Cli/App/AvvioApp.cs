using Guida.Devices;
using Guida.Engine;
using Guida.Server;

namespace Guida.Cli.App;

/// <summary>
/// The visitor app's start-up composition: the package folder of the repository's generated content,
/// the deployment settings, the embedded content server when no server is configured, the desktop
/// devices, and the start-up screen "Logo" as the first scene.
/// </summary>
public sealed class AvvioApp : IAppStartup
{
    public const string FirstScene = LogoScreen.Scena;

    public EngineOptions ConfigureOptions(EngineOptions options, IReadOnlyList<string> args)
    {
        var package = PackageFolder();
        return package == null ? options : options with { PackageFolder = package };
    }

    /// <summary>content/package of the repository (env GUIDA_REPO, or the folder of Guida.slnx above);
    /// null outside a repository, when the engine's default (beside the program) stays.</summary>
    public static string? PackageFolder() => RepositoryPaths.Content("package");

    public string Configure(Engine.Engine engine, IReadOnlyList<string> args)
    {
        var data = engine.Options.DataFolder;
        Log.Info($"Guida {engine.Options.Version}: data folder {data}, package folder {engine.Options.PackageFolder}");
        if (!Directory.Exists(engine.Options.PackageFolder))
            Log.Warning($"The package folder {engine.Options.PackageFolder} is missing: run ./guida content build for the preinstalled tour");

        var settings = DeploymentSettings.Load(args, data);
        foreach (var p in settings.Problems) Log.Warning("Settings: " + p);
        if (string.IsNullOrEmpty(settings.ServerBaseUrl))
        {
            try
            {
                var (server, shared) = Task.Run(() => EmbeddedServer.StartAsync(data, settings)).GetAwaiter().GetResult();
                settings = shared;
                Log.Info($"Content server: embedded at {server.BaseUrl}");
                engine.Quitting += () => server.StopAsync().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // the app still starts: offline, on what it saved in earlier runs
                Log.Error($"The embedded content server could not start: {e.Message}");
            }
        }
        else Log.Info($"Content server: {settings.ServerBaseUrl}");
        GlobalVar.UseDeployment(settings);

        var mode = DesktopPermissions.ParseMode(args, out var error);
        if (error != null) Log.Error(error + ": asking the user");
        var devices = DesktopDevices.Register(engine, settings, mode);
        Log.Info($"Devices: permissions {mode.ToString().ToLowerInvariant()}, location {devices.Location.Source.ToString().ToLowerInvariant()}, Android SDK level {devices.Device.SdkLevel}");
        var camera = DesktopScanning.Register(engine, settings);
        Log.Info($"Camera: {camera.Description}");
        PlaceholderScreens.RegisterMissing(engine.Scenes);
        NetworkPacing.Install(engine);
        return FirstScene;
    }
}
