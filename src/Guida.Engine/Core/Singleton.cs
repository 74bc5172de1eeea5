namespace Guida.Engine;

/// <summary>The one instance of a manager component, created on first use on a surviving node
/// "(singleton) " + type name. Lookup and creation run under one process-wide lock.</summary>
public static class Singleton<T> where T : Component, new()
{
    public static T Instance
    {
        get
        {
            lock (SingletonLock.Gate)
            {
                var engine = Engine.Current;
                if (engine.singletons.TryGetValue(typeof(T), out var cached) && cached is T c && !c.removed && c.node.IsAlive)
                    return c;

                var found = engine.FindAll<T>(includeInactive: true);
                if (found.Count > 1)
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                if (found.Count > 0)
                {
                    engine.singletons[typeof(T)] = found[0];
                    return found[0];
                }

                var node = new Node("(singleton) " + typeof(T).Name);
                node.DontDestroyOnLoad();
                var instance = node.AddComponent<T>();
                engine.singletons[typeof(T)] = instance;
                Log.Info($"[Singleton] An instance of {typeof(T).Name} was needed, so '{node.name}' was created to survive scene loads.");
                return instance;
            }
        }
    }

    /// <summary>The instance when one exists, without creating it.</summary>
    public static T? Existing
    {
        get
        {
            lock (SingletonLock.Gate)
                return Engine.CurrentOrNull?.FindAll<T>(includeInactive: true).FirstOrDefault();
        }
    }
}

static class SingletonLock { internal static readonly object Gate = new(); }
