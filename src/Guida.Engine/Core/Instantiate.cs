using System.Collections;
using System.Reflection;

namespace Guida.Engine;

public static class NodeCloning
{
    /// <summary>
    /// Copies a node with its subtree and components (a template made once, stamped per list item).
    /// Component fields that point into the copied subtree point to the copies; lists are copied;
    /// events start without listeners. The copy goes under <paramref name="parent"/> (a root when null)
    /// and wakes up like a new node.
    /// </summary>
    public static Node Instantiate(Node original, Node? parent = null, string? name = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, map, isTop: true);
        if (name != null) copy.name = name;
        // The subtree is built inactive so the remapped fields are in place before Awake.
        bool wantActive = original.activeSelf;
        foreach (var (from, to) in map.ToArray())
            if (from is Component c && to is Component d) Remap(c, d, map);
        copy.SetActive(wantActive);
        return copy;
    }

    static Node CopyTree(Node src, Node? parent, Dictionary<object, object> map, bool isTop)
    {
        var n = new Node(src.name, parent);
        if (isTop) n.SetActive(false); else if (!src.activeSelf) n.SetActive(false);
        map[src] = n;
        n.localScale = src.localScale;
        n.sortingOrder = src.sortingOrder;
        n.tag = src.tag;
        var r = n.rect; var s = src.rect;
        r.anchorMin = s.anchorMin; r.anchorMax = s.anchorMax; r.pivot = s.pivot;
        r.anchoredPosition = s.anchoredPosition; r.sizeDelta = s.sizeDelta;
        foreach (var c in src.components)
        {
            if (c.removed) continue;
            var d = (Component)MemberwiseCopy(c);
            d.ResetForCopy();
            map[c] = d;
        }
        foreach (var ch in src.childList)
            if (!ch.destroyed) CopyTree(ch, n, map, isTop: false);
        // components are attached after the children exist, still inactive
        foreach (var c in src.components)
            if (map.TryGetValue(c, out var d)) n.AddComponent((Component)d);
        return n;
    }

    static readonly MethodInfo Clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static object MemberwiseCopy(object o) => Clone.Invoke(o, null)!;

    static void Remap(Component src, Component dst, Dictionary<object, object> map)
    {
        for (var t = dst.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(src);
                if (v == null) continue;
                object? nv = v;
                if (v is Node or Component)
                    nv = map.TryGetValue(v, out var m) ? m
                        : f.IsPublic || f.IsDefined(typeof(KeepOnCopyAttribute)) ? v : null; // private state about outside nodes is not shared
                else if (IsEvent(f.FieldType)) nv = Activator.CreateInstance(f.FieldType);
                else if (v is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var item in list) copy.Add(item is Node or Component && map.TryGetValue(item, out var mi) ? mi : item);
                    nv = copy;
                }
                else if (f.FieldType.IsGenericType && (f.FieldType.GetGenericTypeDefinition() == typeof(HashSet<>) || f.FieldType.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
                    nv = Activator.CreateInstance(f.FieldType, v);
                else if (v is Delegate) nv = null; // callbacks bound to the original are not carried over
                if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
            }
        }
    }

    static bool IsEvent(Type t) => t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>));
}

/// <summary>A private reference to a node or component outside the copied subtree that a copy keeps.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeepOnCopyAttribute : Attribute { }
