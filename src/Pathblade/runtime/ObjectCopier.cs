/*
 * Clones a scene object with its children in two passes that share one map from originals to
 * copies. CopyTree walks the hierarchy parent first, building objects and bare components and
 * recording them in the map. Copy then goes through the recorded component pairs and writes the
 * settings fields, passing the values through Remap. The fields have to wait for the second pass
 * because a component may refer to an object that is created later in the walk.
 */
using System.Collections;
using System.Reflection;

namespace Pathblade.Runtime;

/// <summary>
/// Copies a live object's hierarchy the way a template is loaded: same names, tags, layers, poses and public
/// settings; references to things inside the copied hierarchy point at their copies; private state starts fresh.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(GameRuntime runtime, SceneObject original)
    {
        // Keys are compared by identity, so two originals that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyTree(runtime, original, null, map, pairs);
        foreach (var (from, to) in pairs)
            foreach (var f in FieldBinder.SettingsFields(from.GetType()))
                f.SetValue(to, Remap(f.GetValue(from), f.FieldType, map));
        return copy;
    }

    static SceneObject CopyTree(GameRuntime runtime, SceneObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var o = runtime.NewObject(src.Name);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        if (!src.ActiveSelf) o.SetActive(false);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // the original reference.
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Enabled = c.Enabled;
            o.AddComponent(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(runtime, src.Transform.GetChild(i).Object, o.Transform, map, pairs);
        return o;
    }

    static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A miss in the map means the target lies outside the copied hierarchy, so
                // original and copy share it.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
                {
                    var et = array.GetType().GetElementType()!;
                    var na = Array.CreateInstance(et, array.Length);
                    for (int i = 0; i < array.Length; i++) na.SetValue(Remap(array.GetValue(i), et, map), i);
                    return na;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var et = value.GetType().GetGenericArguments()[0];
                    var nl = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) nl.Add(Remap(item, et, map));
                    return nl;
                }
        }
        var type = value.GetType();
        // A struct without references needs no walk, since its boxed value already is a copy.
        if (type.IsValueType && !type.IsPrimitive && !type.IsEnum && FieldBinder.HoldsReferences(type))
        {
            // Records are copied whole; only the references inside them are redirected.
            var boxed = value;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                f.SetValue(boxed, Remap(f.GetValue(boxed), f.FieldType, map));
            return boxed;
        }
        // Numbers and enums end here, and so do other class instances, which the copy then shares
        // with the original.
        return value;
    }
}
