/*
 * Builds a copy in passes that depend on each other. CopyTree first creates the whole object tree
 * and records each original with its copy in one identity-keyed map; only then does Remap go
 * through the copied components, using field lists that FieldsOf caches per type. Clone next
 * places the tree while its root is inactive, runs OnCloned, registers the components, and finally
 * restores the root's active flag and wakes what is active.
 */
using System.Collections;
using System.Reflection;

namespace PulseEngine;

/// <summary>
/// Deep copy of an object tree. Components are copied field by field; fields that point at objects
/// or components inside the copied tree are pointed at their copies, materials owned by a renderer
/// are duplicated, lists of objects and components are rebuilt. Anything else is shared, so
/// components with other mutable state copy it in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    static readonly MethodInfo Memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject original, SceneObject? parent, bool worldPositionStays)
    {
        var world = World.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, world, map);
        var pairs = new List<(Component Orig, Component Copy)>();
        foreach (var (k, v) in map) if (k is Component kc) pairs.Add((kc, (Component)v));
        // Needs the complete map: a component may refer to a sibling or child that CopyTree
        // reaches after it.
        foreach (var (orig, copy) in pairs) Remap(copy, map);

        // Place it, then bring it to life (creation callbacks run once it is in the scene and active).
        bool rootActive = root.ActiveSelf;
        // With the root inactive no copy counts as active in the hierarchy, so Created cannot wake
        // one before placement, OnCloned and registration are done.
        root.SetActiveSilently(false);
        if (parent != null) root.SetParent(parent, worldPositionStays);
        else world.Scenes.ActiveScene.AddRoot(root);
        root.SetSceneRecursive(root.Scene);
        foreach (var (orig, copy) in pairs) copy.OnCloned(orig);
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.components) world.Register(c);
        root.SetActiveSilently(rootActive);
        // Under an inactive parent nothing wakes here; Component.OnHierarchyActiveChanged wakes
        // the copies on later activation.
        if (root.ActiveInHierarchy) Awaken(root);
        return root;
    }

    static void Awaken(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        // Iterates over a snapshot, since Awake and OnEnable may add or remove components.
        foreach (var c in o.components.ToArray()) c.Created();
        foreach (var ch in o.Children.ToArray()) Awaken(ch);
    }

    static SceneObject CopyTree(SceneObject src, World world, Dictionary<object, object> map)
    {
        var dst = src.CreateBareCopy(world);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c.IsRemoved) continue;
            var copy = (Component)Memberwise.Invoke(c, null)!;
            // The memberwise copy carries over the original's lifecycle flags; left set, awoken
            // would make Wake return before calling Awake.
            copy.awoken = false; copy.started = false; copy.removed = false;
            dst.AttachComponentRaw(copy);
            map[c] = copy;
        }
        foreach (var ch in src.Children)
        {
            var cc = CopyTree(ch, world, map);
            dst.AttachChildRaw(cc);
        }
        return dst;
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up level by level because reflection omits a base class's private fields.
            // Stopping at Component keeps its own fields, such as SceneObject, out of remapping.
            for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.FieldType.IsValueType && fi.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(fi.FieldType)));
            return fieldCache[t] = list.ToArray();
        }
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            object? v = f.GetValue(copy);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(copy, mapped); continue; }
            if (v is Material m && m.OwnedByRenderer) { f.SetValue(copy, m.Duplicate()); continue; }
            if (v is IList list && !f.FieldType.IsArray && v.GetType().IsGenericType && IsSceneRefType(v.GetType().GetGenericArguments()[0]))
            {
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                // Items outside the tree, and nulls, keep their positions: [A, X, null] with only
                // A copied becomes [A's copy, X, null].
                foreach (var item in list) nl.Add(item != null && map.TryGetValue(item, out var mi) ? mi : item);
                f.SetValue(copy, nl);
            }
            else if (v is Array arr && IsSceneRefType(f.FieldType.GetElementType()!))
            {
                // The memberwise copy still shares the original's array, so writing copies into it
                // directly would change the original component.
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    var item = na.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var mi)) na.SetValue(mi, i);
                }
                f.SetValue(copy, na);
            }
        }
    }

    static bool IsSceneRefType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object);
}
