using System.Collections;

namespace Guida.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake (first time the node is active) → OnEnable →
/// Start (before its first Update) → Update / LateUpdate each frame → OnDisable → OnDestroy.
/// Its tasks stop when it is disabled, its node deactivated or destroyed, or its scene unloaded.
/// </summary>
public abstract class Component
{
    Node? owner;
    internal bool attached, removed, enabledSelf = true, isEnabledNow, awoken, started;

    public Node node => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    public RectTransform rect => node.rect;
    public string name => node.name;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (!attached || removed || !awoken || !node.activeInHierarchy) return;
            if (value && !isEnabledNow) DoEnable();
            else if (!value && isEnabledNow) DoDisable();
        }
    }

    public bool isActiveAndEnabled => isEnabledNow && !removed;

    internal void Attach(Node n) { owner = n; attached = true; }

    // Which per-frame methods a type overrides, found once per type: most widgets have none.
    internal readonly record struct FrameMethods(bool update, bool lateUpdate);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameMethods> overrides = new();
    FrameMethods? frameMethods;
    internal FrameMethods Overrides => frameMethods ??= overrides.GetOrAdd(GetType(), static t => new FrameMethods(
        t.GetMethod(nameof(Update), Type.EmptyTypes)!.DeclaringType != typeof(Component),
        t.GetMethod(nameof(LateUpdate), Type.EmptyTypes)!.DeclaringType != typeof(Component)));

    internal void ResetForCopy()
    {
        owner = null;
        attached = removed = isEnabledNow = awoken = started = false;
    }

    internal void AwakeIfNeeded()
    {
        if (awoken) return;
        awoken = true;
        Engine.Guard(this, "Awake", Awake);
    }

    internal void DoEnable()
    {
        isEnabledNow = true;
        Engine.Guard(this, "OnEnable", OnEnable);
    }

    internal void DoDisable()
    {
        isEnabledNow = false;
        node.engine.tasks.StopOwnedBy(this);
        Engine.Guard(this, "OnDisable", OnDisable);
    }

    internal void DoDestroy()
    {
        node.engine.tasks.StopOwnedBy(this);
        if (awoken) Engine.Guard(this, "OnDestroy", OnDestroy);
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    // ---------- tasks ----------

    /// <summary>Starts a task owned by this component; it runs at once up to its first yield.</summary>
    public TaskHandle StartCoroutine(IEnumerator routine) => node.engine.tasks.Start(this, routine);
    public void StopCoroutine(TaskHandle? handle) { handle?.Stop(); }
    public void StopAllCoroutines() => node.engine.tasks.StopOwnedBy(this, includeInvokes: false);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(Action action, float delay) => node.engine.tasks.Invoke(this, action, delay, -1);
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float repeatRate) =>
        node.engine.tasks.Invoke(this, action, delay, repeatRate > 0 ? repeatRate : 0);
    public void CancelInvoke() => node.engine.tasks.CancelInvokes(this, null);
    public void CancelInvoke(Action action) => node.engine.tasks.CancelInvokes(this, action);
    public bool IsInvoking() => node.engine.tasks.IsInvoking(this, null);
    public bool IsInvoking(Action action) => node.engine.tasks.IsInvoking(this, action);

    // ---------- shortcuts ----------

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => node.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => node.AddComponent<T>();

    /// <summary>Destroys a node (at the end of the frame) or removes a component (at once).</summary>
    public static void Destroy(Node? target) => target?.Destroy();
    public static void Destroy(Component? target) { if (target is { attached: true }) target.node.RemoveComponent(target); }
    public static void DontDestroyOnLoad(Node target) => target.DontDestroyOnLoad();
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.FindAll<T>(includeInactive).FirstOrDefault();
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.FindAll<T>(includeInactive).ToArray();
}
