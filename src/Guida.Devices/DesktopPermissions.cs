/*
 * Settles permission requests from a preset mode or from the user's stored answers, keyed by
 * permission name. A request with nothing left to ask completes before it is returned; any other
 * joins a queue whose head is the current question. Answering takes the head off, stores and saves
 * the answer, completes that request and then shows the next. The constructor loads the stored
 * answers, and each later change rewrites the whole file.
 */
using System.Text;
using Guida.Engine;

namespace Guida.Devices;

/// <summary>How the permission store answers: by asking the user, or preset for automation.</summary>
public enum PermissionMode { Ask, Granted, Denied }

/// <summary>
/// The desktop's permission store. In <see cref="PermissionMode.Ask"/> a question the user has not
/// answered opens a system-style Allow / Don't allow dialog above every scene; the answer is kept in
/// "permissions.txt" in the data folder, so a refused permission stays refused (as a phone does after
/// "don't ask again") until the app's settings page is opened, which resets the answers.
/// </summary>
public sealed class DesktopPermissions : IPermissions
{
    public const string FileName = "permissions.txt";
    readonly string file;
    readonly Dictionary<string, PermissionState> states = new(StringComparer.Ordinal);
    /// <summary>
    /// The head stays queued until it is answered, so a count above zero means a question is
    /// pending. Asked holds just the names that had no answer when the request was made.
    /// </summary>
    readonly Queue<(PermissionRequest Request, string[] Asked)> waiting = new();
    PermissionDialog? dialog;

    public PermissionMode Mode { get; }

    public DesktopPermissions(string dataFolder, PermissionMode mode = PermissionMode.Ask)
    {
        Mode = mode;
        file = Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>Reads "--permissions ask|granted|denied" from the program's arguments (default ask).</summary>
    public static PermissionMode ParseMode(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string? v = null;
            // A flag at the end of the arguments gives "", which reaches the default case and sets
            // the error; null means this argument is something else. The first flag found decides,
            // as every case returns.
            if (args[i] == "--permissions") v = i + 1 < args.Count ? args[i + 1] : "";
            else if (args[i].StartsWith("--permissions=", StringComparison.Ordinal)) v = args[i]["--permissions=".Length..];
            if (v == null) continue;
            switch (v.ToLowerInvariant())
            {
                case "ask": return PermissionMode.Ask;
                case "granted": return PermissionMode.Granted;
                case "denied": return PermissionMode.Denied;
                default: error = $"--permissions needs ask, granted or denied (got '{v}')"; return PermissionMode.Ask;
            }
        }
        return PermissionMode.Ask;
    }

    public PermissionState StateOf(string permission) => Mode switch
    {
        PermissionMode.Granted => PermissionState.Granted,
        PermissionMode.Denied => PermissionState.Denied,
        _ => states.TryGetValue(permission, out var s) ? s : PermissionState.NotAsked,
    };

    public bool HasUserAuthorizedPermission(string permission) => StateOf(permission) == PermissionState.Granted;

    public PermissionRequest RequestUserPermissions(params string[] permissions)
    {
        var request = new PermissionRequest(permissions);
        // Only Ask mode can yield NotAsked, so the preset modes never queue a question.
        var toAsk = permissions.Where(p => StateOf(p) == PermissionState.NotAsked).Distinct().ToArray();
        if (toAsk.Length == 0)
        {
            // Distinct is needed because ToDictionary throws on a repeated key.
            request.Complete(permissions.Distinct().ToDictionary(p => p, HasUserAuthorizedPermission));
            return request;
        }
        waiting.Enqueue((request, toAsk));
        // A count of one means no other question was pending; otherwise Answer shows this one when
        // its turn comes.
        if (waiting.Count == 1) ShowNext();
        return request;
    }

    public void OpenAppSettings()
    {
        Log.Info("App settings opened: the permission answers are reset");
        // A preset mode leaves the stored answers and their file as they are.
        if (Mode != PermissionMode.Ask) return;
        states.Clear();
        Save();
    }

    /// <summary>The question on screen, if any (for tests and automation).</summary>
    public IReadOnlyList<string>? Asking => waiting.Count > 0 ? waiting.Peek().Asked : null;

    /// <summary>Answers the question on screen, as the dialog's buttons do.</summary>
    public void Answer(bool allow)
    {
        if (waiting.Count == 0) return;
        var (request, asked) = waiting.Dequeue();
        // The answers must be stored before Complete below, which reads them back through
        // HasUserAuthorizedPermission. The result covers all the names requested, including those
        // settled earlier.
        foreach (var p in asked) states[p] = allow ? PermissionState.Granted : PermissionState.Denied;
        Save();
        Log.Info($"Permission {(allow ? "granted" : "denied")} by the user: {string.Join(", ", asked)}");
        request.Complete(request.Permissions.Distinct().ToDictionary(p => p, HasUserAuthorizedPermission));
        // Hiding must come before ShowNext: both act on the same dialog, so the reverse order
        // would hide the next question.
        dialog?.Hide();
        if (waiting.Count > 0) ShowNext();
    }

    void ShowNext()
    {
        // Without a running engine the question stays queued, and Answer can still settle it.
        if (Engine.Engine.CurrentOrNull == null) return;
        // The dialog is reused between questions and built again only if its node has died.
        if (dialog == null || !dialog.node.IsAlive) dialog = PermissionDialog.Create(this);
        dialog.Show(Describe(waiting.Peek().Asked));
    }

    static string Describe(IReadOnlyList<string> asked)
    {
        if (asked.Any(p => p.Contains("LOCATION", StringComparison.Ordinal)))
            return "Allow Guida to access this device's location?";
        if (asked.Contains(Permission.Camera)) return "Allow Guida to take pictures and record video?";
        // Keeps what follows the last dot: "a.b.CONTACTS" becomes "CONTACTS". Without a dot
        // LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
        return "Allow Guida to use: " + string.Join(", ", asked.Select(p => p[(p.LastIndexOf('.') + 1)..]));
    }

    void Load()
    {
        try
        {
            if (!File.Exists(file)) return;
            foreach (var line in File.ReadAllLines(file))
            {
                int eq = line.IndexOf('=');
                // Skips lines with no '=' or with nothing before it. A value other than the two
                // words below is ignored too, so that permission counts as not asked.
                if (eq <= 0) continue;
                var value = line[(eq + 1)..].Trim();
                if (value == "granted") states[line[..eq]] = PermissionState.Granted;
                else if (value == "denied") states[line[..eq]] = PermissionState.Denied;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read {file}: {e.Message}; every permission will be asked again");
        }
    }

    void Save()
    {
        var sb = new StringBuilder();
        // Sorting makes the same answers give the same file. The store only ever holds Granted or
        // Denied, so two words are enough.
        foreach (var (k, v) in states.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v == PermissionState.Granted ? "granted" : "denied").Append('\n');
        SafeFile.WriteAllText(file, sb.ToString());
    }
}
