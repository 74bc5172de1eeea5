using Guida.Engine;

namespace Guida.Cli.App;

/// <summary>
/// The app's start-up hook: `./guida run` looks for one implementation in the loaded assemblies and,
/// when it finds it, lets it configure the engine before the first frame (services, settings,
/// surviving managers) and open the scene it names. Without one the widget showcase opens.
/// </summary>
public interface IAppStartup
{
    /// <summary>Sets the engine up and returns the name of the first scene.</summary>
    string Configure(Engine.Engine engine, IReadOnlyList<string> args);

    /// <summary>Adjusts the engine's options before it is made (for instance its package folder).</summary>
    EngineOptions ConfigureOptions(EngineOptions options, IReadOnlyList<string> args) => options;
}
