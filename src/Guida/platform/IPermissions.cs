using Guida.Engine;

namespace Guida;

/// <summary>The answer of the user to one permission.</summary>
public enum PermissionState { NotAsked, Granted, Denied }

/// <summary>
/// Runtime permissions as the phone's system grants them: a question to the user the first time,
/// the answer remembered, and the app's page in the system settings where the user changes it.
/// </summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);
    PermissionState StateOf(string permission);

    /// <summary>Asks the user for all <paramref name="permissions"/> at once (already answered ones are
    /// not asked again). The request finishes when the user has answered.</summary>
    PermissionRequest RequestUserPermissions(params string[] permissions);

    /// <summary>Opens the app's page in the system settings (where the user can grant again).</summary>
    void OpenAppSettings();
}

/// <summary>A pending permission question; a task can yield it until the user answers.</summary>
public sealed class PermissionRequest : IYieldInstruction
{
    readonly Dictionary<string, bool> answers = new();
    public IReadOnlyList<string> Permissions { get; }
    public bool isDone { get; private set; }

    public PermissionRequest(IReadOnlyList<string> permissions) => Permissions = permissions;

    public bool KeepWaiting => !isDone;

    public bool Granted(string permission) => answers.TryGetValue(permission, out var g) && g;
    public bool AnyGranted => answers.Values.Any(g => g);

    /// <summary>Records the answers and ends the request (called by the permission service).</summary>
    public void Complete(IReadOnlyDictionary<string, bool> result)
    {
        foreach (var (k, v) in result) answers[k] = v;
        isDone = true;
    }
}

/// <summary>The permission names the app asks for.</summary>
public static class Permission
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";
    public const string Camera = "android.permission.CAMERA";
}
