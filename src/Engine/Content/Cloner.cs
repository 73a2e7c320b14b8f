/*
 * Copies a scene object tree in two passes that share one map from each source object to its copy.
 * CopyTree builds the live objects and components and fills the map; FixFields then walks the
 * source again and sets component fields through CopyValue, which looks references up there. The
 * order matters because a field may refer to a component that comes later in the tree. Fields
 * picks what to copy by reflection and caches the answer per type.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TorqueTrails.Engine;

/// <summary>
/// Deep copies of object trees. References to objects and components inside the tree point to the
/// copies; references outside it and shared assets stay as they are; lists, arrays and plain data
/// rows are copied; events and fields marked [NonSerialized] start fresh.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original)
    {
        // Keys compare by identity, so two distinct rows that count as equal still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        FixFields(original, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name) { tag = src.tag };
        dst.SetActiveSilently(src.activeSelf);
        dst.transform.SetLocalSilently(src.transform.localPosition, src.transform.localRotation);
        var s = src.transform.localScale;
        if (s != System.Numerics.Vector3.One) dst.transform.SetScaleSilently(s);
        map[src] = dst;
        map[src.transform] = dst.transform;
        if (parent != null) { dst.ParentObject = parent; parent.ChildList.Add(dst); }
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            // Needs a public parameterless constructor; running it gives the fields that are not
            // copied their starting values.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Attach(dst);
            dst.ComponentList.Add(nc);
            map[c] = nc;
        }
        foreach (var ch in src.ChildList)
            if (ch.Alive) CopyTree(ch, dst, map);
        return dst;
    }

    private static void FixFields(SceneObject src, Dictionary<object, object> map)
    {
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            // Both passes must skip the same destroyed components, or this lookup throws.
            var nc = (Component)map[c];
            if (c is Behaviour b) ((Behaviour)nc).enabledSilently(b.enabled);
            foreach (var f in Fields(c.GetType()))
                f.SetValue(nc, CopyValue(f.GetValue(c), map));
            // This component's fields are set by now, but those of components later in the walk
            // are not.
            nc.OnCloned();
        }
        foreach (var ch in src.ChildList)
            if (ch.Alive) FixFields(ch, map);
    }

    /// <summary>Copyable instance fields declared below the engine's component bases.</summary>
    internal static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs the base types one by one because reflection does not return a base class's
            // private fields. It stops at Behaviour, which is why FixFields carries the enabled
            // state over separately.
            for (var tt = t; tt != null && tt != typeof(Behaviour) && tt != typeof(Component) && tt != typeof(object); tt = tt.BaseType)
            {
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (f.IsInitOnly) continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var t = v.GetType();
        // A struct is taken whole, so references inside it are not remapped.
        if (t.IsPrimitive || t.IsEnum || v is string || t.IsValueType) return v;
        // Must come before the next test, which would hand back the source's own object or
        // component.
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is SceneObject or Component or Transform or IAsset or Type or Delegate) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
            return na;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var nl = (IList)Activator.CreateInstance(t)!;
            foreach (var e in list) nl.Add(CopyValue(e, map));
            return nl;
        }
        if (t.GetConstructor(Type.EmptyTypes) != null && !typeof(IEnumerable).IsAssignableFrom(t))
        {
            // a plain data row (a table entry, a bound call): copy its fields
            var n = Activator.CreateInstance(t)!;
            // Recorded before its fields are copied, so rows that refer to each other end the
            // recursion and a row held twice is copied once.
            map[v] = n;
            foreach (var f in Fields(t))
                f.SetValue(n, CopyValue(f.GetValue(v), map));
            return n;
        }
        // Whatever is left, such as a dictionary or a class without a public parameterless
        // constructor, is shared with the source.
        return v;
    }
}
