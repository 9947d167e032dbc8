using System.Buffers;
using System.Numerics;

namespace PulseEngine;

/// <summary>
/// A node of the scene graph: a name, tag and layer, an active flag, a transform, ordered
/// children and components. Objects are created in the world's active scene unless given a parent.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    bool isPrototype;
    // ActiveInHierarchy as of the world's hierarchy version (any change of an active flag, parent,
    // prototype mark or destruction in the world moves the version on).
    long activeVersion;
    bool activeCached;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>A template prototype: never updated or drawn, only copied.</summary>
    public bool IsPrototype
    {
        get => isPrototype;
        internal set
        {
            if (isPrototype == value) return;
            isPrototype = value;
            HierarchyChanged();
        }
    }
    internal World? world;

    public World World => world ?? throw new InvalidOperationException($"Object '{Name}' belongs to no world.");

    /// <summary>Creates an object in the current world's active scene.</summary>
    public SceneObject(string name = "Object") : this(name, World.Current, World.Current.Scenes.ActiveScene) { }

    /// <summary>Creates an object under <paramref name="parent"/> (in its scene).</summary>
    public SceneObject(string name, SceneObject parent) : this(name, parent.world ?? World.Current, null)
    {
        SetParent(parent, false);
    }

    internal SceneObject(string name, World? w, Scene? scene)
    {
        Name = name;
        world = w;
        Transform = new Transform(this);
        if (scene != null) scene.AddRoot(this);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active by itself and every parent, not destroyed, not a template prototype.</summary>
    public bool ActiveInHierarchy => IsActiveInHierarchy(out _);

    // Read from the cache while nothing in the world changed; a chain that leaves the world (or has no
    // world) is worked out each time, as a change there would not move this world's version.
    bool IsActiveInHierarchy(out bool cacheable)
    {
        var w = world;
        if (w != null && activeVersion == w.hierarchyVersion) { cacheable = true; return activeCached; }
        bool active;
        if (!activeSelf || IsDestroyed || isPrototype) { active = false; cacheable = w != null; }
        else if (Parent is { } p) { active = p.IsActiveInHierarchy(out bool parentCacheable); cacheable = w != null && parentCacheable && p.world == w; }
        else { active = true; cacheable = w != null; }
        if (cacheable) { activeCached = active; activeVersion = w!.hierarchyVersion; }
        return active;
    }

    // mayStart: the change can bring a component into an active hierarchy (so it may be due its
    // Start). Deactivating or destroying never can, and leaves the look for Starts alone.
    void HierarchyChanged(bool mayStart = true) => world?.HierarchyChanged(mayStart);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged(mayStart: value);
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    void PropagateActive(bool nowActive)
    {
        // Components first, then children, in order; a child inactive by itself stays out. Each list is
        // walked from a copy (the callbacks may add or remove some), borrowed so a switch allocates nothing.
        int nc = components.Count;
        if (nc > 0)
        {
            var copy = ArrayPool<Component>.Shared.Rent(nc);
            components.CopyTo(copy);
            try { for (int i = 0; i < nc; i++) copy[i].OnHierarchyActiveChanged(nowActive); }
            finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        }
        if (!nowActive) world?.Routines.StopAllOf(this);
        int nch = children.Count;
        if (nch > 0)
        {
            var copy = ArrayPool<SceneObject>.Shared.Rent(nch);
            children.CopyTo(copy);
            try
            {
                for (int i = 0; i < nch; i++)
                    if (copy[i].activeSelf) copy[i].PropagateActive(nowActive);
            }
            finally { ArrayPool<SceneObject>.Shared.Return(copy, clearArray: true); }
        }
    }

    // ---- hierarchy ----

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        bool wasActive = ActiveInHierarchy;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Transform.Position; rot = Transform.Rotation; scale = Transform.LossyScale; }

        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);

        Parent = parent;
        Transform.MarkDirty();
        HierarchyChanged();
        if (parent != null && parent.world != world) parent.HierarchyChanged();
        if (parent != null)
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
            IsPrototype = parent.IsPrototype;
        }
        else
        {
            var scene = Scene ?? world?.Scenes.ActiveScene;
            scene?.AddRoot(this);
        }
        if (worldPositionStays) Transform.SetWorld(pos, rot, scale);
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    /// <summary>Moves the child to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "EndRoad/model".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in cur!.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree (this object included) by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        c.Attach(this);
        components.Add(c);
        world?.Register(c);
        c.Created();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        int n = 0;
        foreach (var c in components) if (c is T && !c.IsRemoved) n++;
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        int k = 0;
        foreach (var c in components) if (c is T t && !c.IsRemoved) found[k++] = t;
        return found;
    }

    // The searches below go through this object and its descendants depth first, parents before
    // their children (as SelfAndDescendants lists them), without an enumerator per object.

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(this, includeInactive, IsPrototype);

    static T? FindInChildren<T>(SceneObject o, bool includeInactive, bool inPrototype) where T : class
    {
        if (includeInactive || o.ActiveInHierarchy || inPrototype)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        foreach (var ch in o.children)
        {
            var c = FindInChildren<T>(ch, includeInactive, inPrototype);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive, IsPrototype);
        return list;
    }

    static void CollectInChildren<T>(SceneObject o, List<T> into, bool includeInactive, bool inPrototype) where T : class
    {
        if (includeInactive || o.ActiveInHierarchy || inPrototype)
            foreach (var c in o.components)
                if (c is T t && !c.IsRemoved) into.Add(t);
        foreach (var ch in o.children) CollectInChildren(ch, into, includeInactive, inPrototype);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Removes the first component of type T (its removal callback runs at once).</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        if (c == null) return false;
        RemoveComponent(c);
        return true;
    }

    public void RemoveComponent(Component c)
    {
        if (c.SceneObject != this || c.IsRemoved) return;
        c.Removed();
        components.Remove(c);
        // The world's update lists skip removed components and sweep them out later.
    }

    // ---- lifetime ----

    /// <summary>Destroys the object, its children and components now. Removal callbacks run children first.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Removes a component (same as <see cref="RemoveComponent(Component)"/>).</summary>
    public static void Destroy(Component? c) => c?.SceneObject?.RemoveComponent(c);

    void DestroyNow()
    {
        // Each component's removal calls its OnDisable (when it was running) and then OnDestroy.
        world?.Routines.StopAllOf(this);
        foreach (var ch in children.ToArray()) ch.DestroyNow();
        foreach (var c in components.ToArray()) RemoveComponent(c);
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        IsDestroyed = true;
        HierarchyChanged(mayStart: false);
        world?.Tweens.KillTarget(this);
        world?.Tweens.KillTarget(Transform);
    }

    /// <summary>Makes an independent deep copy of <paramref name="original"/> (and its subtree).</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = Cloner.Clone(original, parent, false);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>Keeps the object (a root) alive across replacing scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.World.Scenes.MoveToPersistent(root);
    }

    public override string ToString() => $"SceneObject({Name})";

    internal SceneObject CreateBareCopy(World? w)
    {
        var o = new SceneObject(Name, w, null) { Tag = Tag, Layer = Layer, activeSelf = activeSelf };
        o.Transform.LocalPosition = Transform.LocalPosition;
        o.Transform.LocalRotation = Transform.LocalRotation;
        o.Transform.LocalScale = Transform.LocalScale;
        return o;
    }

    internal void SetActiveSilently(bool v)
    {
        activeSelf = v;
        HierarchyChanged(mayStart: v);
    }

    internal void AttachChildRaw(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
        child.Transform.MarkDirty();
        HierarchyChanged();
        if (child.world != world) child.HierarchyChanged();
    }

    internal void AttachComponentRaw(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }
}
