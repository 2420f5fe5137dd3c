/*
 * Clones an object tree in passes that share one map from each original object, transform and
 * component to its copy. CopyTree builds the new tree and fills the map, then Remap rewrites the
 * copies' reference fields through it. Remapping waits for the whole tree because a field may
 * refer to something copied later. InvokeCopied comes last, so those hooks see copies whose fields
 * are already remapped.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees (template instantiation). Names, layers, tags, active flags,
/// local poses and components are copied; component fields that refer to objects, transforms or
/// components inside the copied tree are pointed at the copies; arrays and lists are copied, not
/// shared. Other reference fields are shared (treat them as immutable data, or copy them in
/// <see cref="Component.OnCopied"/>).
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies the tree unattached: no scene, no hooks yet; the caller attaches it.</summary>
    public static GameObject Copy(World world, GameObject original, bool dormant)
    {
        // Keys match by identity, so a component type that overrides Equals can't make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(world, original, map, dormant);
        var pending = new List<(Component Copy, Component Original)>();
        CollectComponents(original, map, pending);
        foreach (var (copy, orig) in pending) Remap(copy, map);
        foreach (var (copy, orig) in pending) copy.InvokeCopied(orig);
        return root;
    }

    private static GameObject CopyTree(World world, GameObject src, Dictionary<object, object> map, bool dormant)
    {
        var dst = new GameObject(world, src.Name, dormant) { Layer = src.Layer, Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        var t = dst.Transform;
        t.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        t.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            var copy = c.CloneRaw();
            copy.ResetForCopy();
            dst.AttachCopy(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CopyTree(world, child.GameObject, map, dormant);
            // Children are appended in source order, which keeps sibling order, and this link runs
            // no hooks.
            cc.Transform.AttachDormantTo(t);
        }
        return dst;
    }

    private static void CollectComponents(GameObject src, Dictionary<object, object> map, List<(Component, Component)> list)
    {
        // The lookup throws if CopyTree hasn't mapped this component yet. Parents are listed
        // before children, so InvokeCopied runs in that order too.
        foreach (var c in src.Components) list.Add(((Component)map[c], c));
        foreach (var child in src.Transform.ChildList) CollectComponents(child.GameObject, map, list);
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value, f.FieldType, map);
            // MapValue returns the same instance when nothing needs replacing, so shared
            // references and boxed structs cause no write.
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.KeepsComponentTypes)]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    private static object? MapValue(object value, Type declared, Dictionary<object, object> map)
    {
        // A reference to something outside the copied tree isn't in the map and stays as it is.
        if (value is GameObject or Transform or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is string) return value;
        if (value is Array arr)
        {
            // The shallow clone is enough for value elements; reference elements are mapped one by
            // one. With a inside the tree and b outside, [a, b, null] becomes [copy of a, b,
            // null].
            var copy = (Array)arr.Clone();
            var elem = arr.GetType().GetElementType()!;
            if (!elem.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var v = copy.GetValue(i);
                    if (v != null) copy.SetValue(MapValue(v, elem, map), i);
                }
            return copy;
        }
        var type = value.GetType();
        // Matches List<T> itself only; a class derived from it, or a dictionary, falls through and
        // stays shared.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            // The parameterless constructor: a native build has it for every list type a component
            // initialises (the sized one only where the code calls it).
            var copy = (IList)Activator.CreateInstance(type)!;
            var elem = type.GetGenericArguments()[0];
            // Nulls are added too, so every element keeps its index.
            foreach (var v in src) copy.Add(v == null || elem.IsValueType ? v : MapValue(v, elem, map));
            return copy;
        }
        return value;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeepsComponentTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.KeepsComponentTypes)]
    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection doesn't return a base class's private fields through a derived type, so each
        // level is asked for its own. Stopping at Component keeps the engine's own bookkeeping out
        // of the remap.
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                // A readonly field is listed only if its declared type passes NeedsCopy: a
                // readonly List<T> gets its own copy, a readonly Dictionary stays shared.
                if (f.IsInitOnly && !NeedsCopy(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Judges the declared type, while MapValue judges the actual value, so a readonly
    /// IList&lt;T&gt; field holding a List&lt;T&gt; is not copied.
    /// </summary>
    private static bool NeedsCopy(Type t) =>
        t.IsArray || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(Transform) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
}
