namespace Guida.Engine;

/// <summary>Where the app keeps its files: --data DIR, else $XDG_DATA_HOME/guida, else ~/.local/share/guida.</summary>
public static class DataFolder
{
    public const string AppFolderName = "guida";

    /// <summary>The data folder for these command-line arguments. <paramref name="getEnv"/> reads an
    /// environment variable (the process environment when null). The folder is not created here.</summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var fromArgs = CommandLineValue(args, "data");
        if (!string.IsNullOrWhiteSpace(fromArgs)) return Path.GetFullPath(ExpandHome(fromArgs, getEnv));

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);

        return Path.Combine(Home(getEnv), ".local", "share", AppFolderName);
    }

    /// <summary>The value of "--name VALUE" or "--name=VALUE" (last one wins), or null.</summary>
    public static string? CommandLineValue(IReadOnlyList<string> args, string name)
    {
        string? value = null;
        var flag = "--" + name;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == flag && i + 1 < args.Count) value = args[++i];
            else if (a.StartsWith(flag + "=", StringComparison.Ordinal)) value = a[(flag.Length + 1)..];
        }
        return value;
    }

    static string Home(Func<string, string?> getEnv)
    {
        var home = getEnv("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    static string ExpandHome(string path, Func<string, string?> getEnv) =>
        path == "~" ? Home(getEnv) : path.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(Home(getEnv), path[2..]) : path;
}
