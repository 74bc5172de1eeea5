namespace Guida;

/// <summary>An event with one text argument, wired on a screen to a player's operation
/// (for instance an image timeline's changes to the panorama player's picture change).</summary>
public sealed class MyEvent4
{
    readonly List<Action<string>> listeners = new();

    public void AddListener(Action<string> listener) => listeners.Add(listener);
    public void RemoveListener(Action<string> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(string value)
    {
        // A copy, so a listener may add or remove listeners while it runs.
        foreach (var l in listeners.ToArray()) l(value);
    }
}
