namespace Guida.Engine;

/// <summary>
/// An object of the scene tree: name, parent, ordered children, active flag, scale, rect and
/// components. A node made without a parent is a root of the current scene.
/// </summary>
public sealed class Node
{
    public string name;
    public readonly Engine engine;
    internal Node? parentNode;
    internal readonly List<Node> childList = new();
    internal readonly List<Component> components = new();
    bool active = true;
    internal bool destroyed, survivesLoad, disabledForDestroy;
    internal readonly long creationIndex;

    /// <summary>Local scale; a y of 0 anywhere up the tree collapses a node: not drawn, not clickable.</summary>
    public Vector3 localScale = Vector3.One;
    /// <summary>Among root nodes, higher orders draw on top and are hit first.</summary>
    public int sortingOrder;
    public string tag = "";
    public readonly RectTransform rect;

    public Node(string name, Node? parent = null)
    {
        engine = Engine.Current;
        this.name = name ?? "";
        creationIndex = engine.NextCreationIndex();
        rect = new RectTransform(this);
        if (parent != null)
        {
            if (parent.engine != engine) throw new InvalidOperationException("parent belongs to another engine");
            parentNode = parent;
            parent.childList.Add(this);
        }
        else engine.roots.Add(this);
    }

    public Node? parent => parentNode;
    public Node root { get { var n = this; while (n.parentNode != null) n = n.parentNode; return n; } }
    /// <summary>A copy of the children in order (safe to change the tree while walking it).</summary>
    public Node[] children => childList.ToArray();
    public int childCount => childList.Count;
    public Node GetChild(int index) => childList[index];
    public bool activeSelf => active;
    public bool activeInHierarchy => !destroyed && active && (parentNode == null || parentNode.activeInHierarchy);
    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !destroyed;
    /// <summary>True when this node or an ancestor has a zero y (or x) scale.</summary>
    public bool isCollapsed
    {
        get
        {
            for (var n = this; n != null; n = n.parentNode)
                if (n.localScale.Y == 0 || n.localScale.X == 0) return true;
            return false;
        }
    }
    /// <summary>Active in the hierarchy and not collapsed: what a user can see.</summary>
    public bool isShown => activeInHierarchy && !isCollapsed;
    public bool survivesSceneLoad => root.survivesLoad;

    public override string ToString() => $"Node '{name}'";

    // ---------- hierarchy ----------

    public void SetParent(Node? newParent)
    {
        if (destroyed || newParent == parentNode) return;
        for (var p = newParent; p != null; p = p.parentNode)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        bool wasActive = activeInHierarchy;
        if (parentNode != null) parentNode.childList.Remove(this); else engine.roots.Remove(this);
        parentNode = newParent;
        if (newParent != null) newParent.childList.Add(this); else engine.roots.Add(this);
        if (newParent != null) survivesLoad = false;
        PropagateActivation(wasActive);
    }

    List<Node> Siblings => parentNode?.childList ?? engine.roots;
    public int GetSiblingIndex() => Siblings.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        var s = Siblings;
        s.Remove(this);
        s.Insert(Math.Clamp(index, 0, s.Count), this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a "/"-separated path of child names, or null.</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.childList.FirstOrDefault(c => c.name == part && !c.destroyed);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>The first node named so in this subtree (this node included, inactive ones too), or null.</summary>
    public Node? FindDeep(string name) => SelfAndDescendants().FirstOrDefault(n => n.name == name && !n.destroyed);

    /// <summary>This node and every descendant, depth first in draw order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.childList.Count - 1; i >= 0; i--) stack.Push(n.childList[i]);
        }
    }

    /// <summary>The first node with this name in any scene or among survivors.</summary>
    public static Node? FindByName(string name) => Engine.Current.FindNode(name);

    // ---------- activation ----------

    public void SetActive(bool value)
    {
        if (destroyed || active == value) return;
        bool wasActive = activeInHierarchy;
        active = value;
        PropagateActivation(wasActive);
    }

    void PropagateActivation(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (wasActive == now) return;
        if (now) Activate(this); else Deactivate(this);
    }

    static void Activate(Node n)
    {
        if (!n.active || n.destroyed) return;
        foreach (var c in n.components.ToArray())
        {
            if (c.node != n || !n.activeInHierarchy) break;
            c.AwakeIfNeeded();
            if (c.enabledSelf && !c.isEnabledNow && !c.removed && n.activeInHierarchy) c.DoEnable();
        }
        foreach (var ch in n.childList.ToArray()) if (ch.parentNode == n) Activate(ch);
    }

    // The node where the change starts may already have its flag cleared; below it, nodes that were
    // inactive themselves had nothing enabled.
    static void Deactivate(Node n, bool top = true)
    {
        if (!top && !n.active) return;
        foreach (var c in n.components.ToArray()) if (c.isEnabledNow) c.DoDisable();
        foreach (var ch in n.childList.ToArray()) Deactivate(ch, false);
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        if (c.attached) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        components.Add(c);
        if (activeInHierarchy)
        {
            c.AwakeIfNeeded();
            if (c.enabledSelf && activeInHierarchy && !c.isEnabledNow) c.DoEnable();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.removed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (n.destroyed || (!includeInactive && !n.activeInHierarchy)) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in SelfAndDescendants())
        {
            if (n.destroyed || (!includeInactive && !n.activeInHierarchy)) continue;
            foreach (var c in n.components) if (c is T t && !c.removed) list.Add(t);
        }
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parentNode)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (c.removed) return;
        if (c.isEnabledNow) c.DoDisable();
        c.removed = true;
        c.DoDestroy();
        components.Remove(c);
    }

    // ---------- lifetime ----------

    /// <summary>Destroys this node and its subtree: they stop at once (OnDisable, tasks stopped) and
    /// are removed with OnDestroy at the end of the frame.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        bool wasActive = activeInHierarchy;
        if (wasActive) Deactivate(this);
        MarkDestroyed(this);
        engine.pendingDestroy.Add(this);
        if (!engine.InFrame) engine.FlushDestroyed();

        static void MarkDestroyed(Node n)
        {
            n.destroyed = true;
            foreach (var ch in n.childList) MarkDestroyed(ch);
        }
    }

    internal void DestroyNow()
    {
        if (!disabledForDestroy)
        {
            if (!destroyed && activeInHierarchy) Deactivate(this);
        }
        foreach (var n in SelfAndDescendants().ToArray())
        {
            n.destroyed = true;
            n.disabledForDestroy = true;
            foreach (var c in n.components.ToArray())
            {
                if (c.isEnabledNow) c.DoDisable();
                c.removed = true;
                c.DoDestroy();
            }
            n.engine.tasks.StopOwnedBy(n);
        }
        if (parentNode != null) parentNode.childList.Remove(this); else engine.roots.Remove(this);
    }

    /// <summary>A copy of this node and its subtree under <paramref name="parent"/> (see <see cref="NodeCloning.Instantiate"/>).</summary>
    public Node Instantiate(Node? parent = null, string? name = null) => NodeCloning.Instantiate(this, parent, name);

    /// <summary>Keeps this node (moved to the root level if it had a parent) across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (destroyed) return;
        if (parentNode != null) SetParent(null);
        survivesLoad = true;
    }
}
