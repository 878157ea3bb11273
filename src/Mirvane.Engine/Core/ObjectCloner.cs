/*
 * Clones a GameObject tree in passes that share one map from originals to copies. CopyTree first
 * builds the objects and shallow component copies, filling the map. Remap then redirects the
 * fields, the new root is parented and placed, and OnCloned runs last. The order matters, because
 * a field may refer to an object that is copied later in the walk. It all happens inside
 * DeferLifecycle, so copies do not start up half-wired.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Mirvane.Engine.Core;

/// <summary>
/// Copies an object tree. Components are copied field by field; fields that point into the
/// original tree are pointed at the copies, lists and arrays are copied so the two trees never
/// share a collection. Awake/OnEnable of the copy run after all fields are in place.
/// </summary>
static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var world = World.Current;
        // Keys are compared by identity, so an Equals override on a component cannot merge two
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        using (world.DeferLifecycle())
        {
            var copy = CopyTree(original, map, world.BuildingScene ?? world.ActiveScene);
            foreach (var pair in map)
                if (pair.Key is Component src && pair.Value is Component dst && dst is not Transform)
                    Remap(src, dst, map);
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
            // Applied after SetParent, so attaching cannot overwrite the requested position or
            // rotation.
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            // A separate loop, so an OnCloned override sees every copy already remapped.
            foreach (var pair in map)
                if (pair.Key is Component src && pair.Value is Component dst && dst is not Transform)
                    dst.OnCloned(src);
            return copy;
        }
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map, Scene scene)
    {
        var dst = new GameObject(src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        // Written straight to the field, because SetActive could notify the world of a change.
        dst.activeSelf = src.activeSelf;
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // The constructor already made the new Transform, and destroyed components are not
            // copied.
            if (c is Transform || c.destroyed) continue;
            var clone = (Component)MemberwiseCloneOf(c);
            clone.gameObject = null!;
            clone.destroyed = false;
            if (clone is Behaviour b)
            {
                // The shallow copy carries over the original's lifecycle progress, so it is reset
                // for the clone to go through its own.
                b.stage = LifecycleStage.Created;
                b.enabledInvoked = false;
                b.startQueued = false;
            }
            map[c] = clone;
            dst.AddComponent(clone);
        }
        foreach (var child in src.Transform.children)
        {
            if (child.GameObject.destroyed) continue;
            var childCopy = CopyTree(child.GameObject, map, scene);
            // A child must not stay listed as a scene root once it hangs under its parent.
            dst.scene?.roots.Remove(childCopy);
            childCopy.Transform.AttachRaw(dst.Transform);
        }
        return dst;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence reflection. It runs no constructor, so the clone starts
    /// with the original's field values and references.
    /// </summary>
    static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static object MemberwiseCloneOf(object o) => memberwise.Invoke(o, null)!;

    static void Remap(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var value = f.GetValue(dst);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(dst, mapped);
        }
    }

    static object? MapValue(object value, Dictionary<object, object> map)
    {
        // References to objects outside the cloned tree are not in the map and stay as they are.
        if (value is GameObject or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Value-type elements cannot be object references, so the cloned array is already
            // complete. Otherwise only direct GameObject or Component elements are redirected.
            if (!array.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is GameObject or Component) copy.SetValue(MapValue(e, map), i);
                }
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            foreach (var e in list) copy.Add(e is GameObject or Component ? MapValue(e, map) : e);
            return copy;
        }
        // Anything else, such as a dictionary or a plain class instance, stays shared with the
        // original.
        return value;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        // The cache is static, and Dictionary does not support reads during a concurrent write.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up level by level because GetFields omits private fields of base types.
            // Stopping at Behaviour and Component leaves their bookkeeping, such as gameObject,
            // untouched.
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
            cached = list.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }
}
