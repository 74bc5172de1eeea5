using System.Runtime.CompilerServices;
using Guida.Engine;

namespace Guida;

public partial class GlobalVar
{
    static readonly ConditionalWeakTable<Guida.Engine.Engine, DeploymentSettings> SettingsByEngine = new();

    /// <summary>The deployment settings of the running app: those handed over with
    /// <see cref="UseDeployment"/>, else read once per engine from the settings files and environment.</summary>
    public static DeploymentSettings Deployment
    {
        get
        {
            var engine = Guida.Engine.Engine.CurrentOrNull;
            if (engine == null) return DeploymentSettings.Load([]);
            lock (SettingsByEngine)
                return SettingsByEngine.GetValue(engine, _ => DeploymentSettings.Load([], Application.persistentDataPath));
        }
    }

    /// <summary>Makes <paramref name="settings"/> the deployment of the current engine (the program does
    /// this at start with the settings it read from its command line).</summary>
    public static void UseDeployment(DeploymentSettings settings)
    {
        lock (SettingsByEngine) SettingsByEngine.AddOrUpdate(Guida.Engine.Engine.Current, settings);
        if (Singleton<GlobalVar>.Existing is { } store) store.urlBaseContenuti = ContentBaseUrl(settings);
    }

    /// <summary>The base of every content download: the server's base URL + "DLC/".</summary>
    static string ContentBaseUrl(DeploymentSettings settings)
    {
        var server = settings.ServerBaseUrl;
        if (server.Length == 0) return "";
        return (server.EndsWith('/') ? server : server + "/") + "DLC/";
    }

    /// <summary>The user name the catalog scripts require; a setting, never shown.</summary>
    public static string ReaderUser => Deployment.ReaderUser;
    /// <summary>The password the catalog scripts require; a setting, never shown.</summary>
    public static string ReaderPassword => Deployment.ReaderPassword;
}
