/*
 * Classifies a .NET type for the JSON codec and builds instances of it. For looks a type up in a
 * static cache and calls Build on a miss; Build tests the type against the supported shapes in
 * turn and throws if none fits. A record gets its field list here, while Create, MakeArray and
 * MakeList make the value once the codec has its parts.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Guida;

enum ValueKind { String, Bool, Integer, Enum, Single, Double, Array, List, Record }

/// <summary>How the JSON codec sees one type: a scalar, a sequence of elements, or a record whose
/// public instance fields are its keys in declaration order (base class fields first).</summary>
sealed class JsonTypeModel
{
    public sealed record Field(string Name, FieldInfo Info, bool IsImageArray);

    public ValueKind Kind { get; private init; }
    public Type Type { get; private init; } = typeof(object);
    public Type? ElementType { get; private init; }
    public IReadOnlyList<Field> Fields { get; private set; } = [];
    public IReadOnlyDictionary<string, Field> ByName { get; private set; } = new Dictionary<string, Field>();

    static readonly ConcurrentDictionary<Type, JsonTypeModel> Cache = new();

    /// <summary>
    /// Two threads may both run Build for a new type, but one result is kept. Build has no side
    /// effects, so that does no harm, and a throw leaves nothing cached.
    /// </summary>
    public static JsonTypeModel For(Type t) => Cache.GetOrAdd(t, Build);

    static JsonTypeModel Build(Type t)
    {
        if (t == typeof(string)) return new() { Kind = ValueKind.String, Type = t };
        if (t == typeof(bool)) return new() { Kind = ValueKind.Bool, Type = t };
        if (t.IsEnum) return new() { Kind = ValueKind.Enum, Type = t };
        if (t == typeof(float)) return new() { Kind = ValueKind.Single, Type = t };
        if (t == typeof(double)) return new() { Kind = ValueKind.Double, Type = t };
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte))
            return new() { Kind = ValueKind.Integer, Type = t };
        if (t.IsArray && t.GetArrayRank() == 1) return new() { Kind = ValueKind.Array, Type = t, ElementType = t.GetElementType() };
        // Tested before the record case: a List has a parameterless constructor too and would pass
        // as a record.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return new() { Kind = ValueKind.List, Type = t, ElementType = t.GetGenericArguments()[0] };
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null && t != typeof(object))
        {
            var chain = new List<Type>();
            // Walks from the type up to its root, inserting at the front, so the base class ends
            // up first.
            for (var b = t; b != null && b != typeof(object); b = b.BaseType) chain.Insert(0, b);
            var fields = chain
                .SelectMany(b => b.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                                  .Where(f => !f.IsInitOnly && !f.IsLiteral)
                                  .OrderBy(f => f.MetadataToken))
                .Select(f => new Field(f.Name, f, f.GetCustomAttribute<ImageHandlesAttribute>() != null))
                .ToList();
            var model = new JsonTypeModel { Kind = ValueKind.Record, Type = t };
            model.Fields = fields;
            var byName = new Dictionary<string, Field>(StringComparer.Ordinal);
            // Assigning by key lets a derived field replace a base field of the same name, where
            // Add would throw.
            foreach (var f in fields) byName[f.Name] = f;
            model.ByName = byName;
            return model;
        }
        // A programming error (a record with a field the file format cannot carry), not bad input.
        throw new NotSupportedException($"JsonCodec cannot carry values of type {t.FullName}");
    }

    /// <summary>
    /// Runs the parameterless constructor, so field initialisers apply before any key is set.
    /// </summary>
    public object Create() => Activator.CreateInstance(Type)!;

    public Array MakeArray(object?[] items)
    {
        var a = Array.CreateInstance(ElementType!, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i], i);
        return a;
    }

    public System.Collections.IList MakeList(object?[] items)
    {
        // The length is only the capacity; the list starts empty and is filled by Add.
        var list = (System.Collections.IList)Activator.CreateInstance(Type, items.Length)!;
        foreach (var item in items) list.Add(item);
        return list;
    }
}
