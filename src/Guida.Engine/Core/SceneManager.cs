using System.Reflection;

namespace Guida.Engine;

/// <summary>Marks <c>public static void Build(Node root)</c> as the builder of a screen.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ScreenBuilderAttribute : Attribute
{
    public string Name { get; }
    public ScreenBuilderAttribute(string name) { Name = name; }
}

/// <summary>The screens an engine can load and the one shown now.</summary>
public sealed class SceneRegistry
{
    readonly Engine engine;
    readonly Dictionary<string, Action<Node>> builders = new(StringComparer.Ordinal);
    string? pending;

    internal SceneRegistry(Engine engine) { this.engine = engine; }

    public string activeSceneName { get; private set; } = "";
    /// <summary>The node the active scene was built under (null before the first load).</summary>
    public Node? activeSceneRoot { get; private set; }
    public event Action<string>? sceneLoaded;
    public string? pendingSceneName => pending;
    public IReadOnlyCollection<string> registeredNames => builders.Keys;

    public void Register(string name, Action<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Registers every [ScreenBuilder] method of the assembly; returns how many.</summary>
    public int RegisterFromAssembly(Assembly assembly)
    {
        int count = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        foreach (var attr in m.GetCustomAttributes<ScreenBuilderAttribute>())
        {
            var ps = m.GetParameters();
            if (m.ReturnType != typeof(void) || ps.Length != 1 || ps[0].ParameterType != typeof(Node))
            {
                Log.Error($"Screen builder {type.Name}.{m.Name} for '{attr.Name}' must be 'static void (Node root)'");
                continue;
            }
            Register(attr.Name, (Action<Node>)m.CreateDelegate(typeof(Action<Node>)));
            count++;
        }
        return count;
    }

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.
    /// An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (name == null || !builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not registered");
            return;
        }
        pending = name;
    }

    internal void ApplyPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        foreach (var r in engine.roots.ToArray())
            if (!r.survivesLoad) r.DestroyNow();
        engine.singletons.Clear();

        // Build under an inactive root so every component is wired before its Awake runs.
        var root = new Node(name);
        root.rect.Stretch();
        root.SetActive(false);
        activeSceneName = name;
        activeSceneRoot = root;
        try { builders[name](root); }
        catch (Exception e) { Log.Error($"Exception building scene '{name}': {e}"); }
        root.SetActive(true);
        Log.Info($"Scene loaded: {name}");
        try { sceneLoaded?.Invoke(name); }
        catch (Exception e) { Log.Error($"Exception in sceneLoaded handler: {e}"); }
    }
}

/// <summary>Scene loading for the current engine.</summary>
public static class SceneManager
{
    static SceneRegistry R => Engine.Current.Scenes;
    public static void Register(string name, Action<Node> build) => R.Register(name, build);
    public static int RegisterFromAssembly(Assembly assembly) => R.RegisterFromAssembly(assembly);
    public static void LoadScene(string name) => R.LoadScene(name);
    public static string activeSceneName => R.activeSceneName;
    public static event Action<string>? sceneLoaded { add => R.sceneLoaded += value; remove => R.sceneLoaded -= value; }
}
