/*
 * Lets window code reach a template's children, texts and assets by name instead of by their place
 * in the tree. The Add methods append to one list per kind of value and return the component for
 * chaining; the Find methods scan those lists through TryFind. When a template is copied, OnCloned
 * rebuilds the lists from the original, and references into the original tree are redirected to
 * the matching objects of the copy. That matching goes by sibling and component position, so both
 * trees must still have the same shape when it runs.
 */
using PulseEngine;

namespace PulseRoad;

/// <summary>One named value of a <see cref="ParamList"/>.</summary>
public sealed class ParamEntry<T>
{
    public string name;
    public T value;

    public ParamEntry(string name, T value) { this.name = name; this.value = value; }
}

/// <summary>
/// The name list on the root of every window template: named children, texts and assets, filled when
/// the template is made. A lookup returns the first entry whose name matches exactly.
/// Copies of a template point at their own children.
/// </summary>
public sealed class ParamList : Component
{
    /// <summary>
    /// Adding does not check for duplicates: a second entry with the same name is stored, but the
    /// lookups keep returning the first.
    /// </summary>
    public List<ParamEntry<SceneObject?>> nameNode = new();
    public List<ParamEntry<SceneObject?[]?>> nameNodeArray = new();
    public List<ParamEntry<string?>> nameString = new();
    public List<ParamEntry<string[]?>> nameStringArray = new();
    public List<ParamEntry<object?>> nameObject = new();
    public List<ParamEntry<object?[]?>> nameObjectArray = new();

    // ---- filling ----

    public ParamList AddNode(string name, SceneObject? node) { nameNode.Add(new(name, node)); return this; }
    /// <summary>
    /// An array passed in directly is stored as it is, not copied, so later changes to it show up
    /// in the lookups.
    /// </summary>
    public ParamList AddNodeArray(string name, params SceneObject?[] nodes) { nameNodeArray.Add(new(name, nodes)); return this; }
    public ParamList AddString(string name, string? value) { nameString.Add(new(name, value)); return this; }
    public ParamList AddStringArray(string name, params string[] values) { nameStringArray.Add(new(name, values)); return this; }
    public ParamList AddObject(string name, object? value) { nameObject.Add(new(name, value)); return this; }
    public ParamList AddObjectArray(string name, params object?[] values) { nameObjectArray.Add(new(name, values)); return this; }

    // ---- lookups ----

    static bool TryFind<T>(List<ParamEntry<T>> list, string name, out T value)
    {
        // A name that is present with a null value still counts as found. FindNode then returns
        // null without logging, which separates an entry left empty from a name that was not
        // registered.
        foreach (var e in list)
            if (string.Equals(e.name, name, StringComparison.Ordinal)) { value = e.value; return true; }
        value = default!;
        return false;
    }

    public SceneObject? FindNode(string name)
    {
        if (TryFind(nameNode, name, out var v)) return v;
        GameDebug.LogError("ParamList[{0}]上无控件[{1}]", Name, name);
        return null;
    }

    /// <summary>A component on a named child (null, logged as a missing child, when the child is missing).</summary>
    public T? FindNode<T>(string name) where T : class => FindNode(name)?.GetComponent<T>();

    public SceneObject?[]? FindNodeArray(string name)
    {
        if (TryFind(nameNodeArray, name, out var v)) return v;
        GameDebug.LogError("ParamList[{0}]上无控件[{1}]", Name, name);
        return null;
    }

    public string FindString(string name) => FindString(name, "");

    /// <summary>
    /// The default covers both a missing name and an entry whose text is null; neither is logged.
    /// </summary>
    public string FindString(string name, string defaultValue) =>
        TryFind(nameString, name, out var v) ? v ?? defaultValue : defaultValue;

    /// <summary>
    /// A missing name gives null without a log entry, unlike the node and object lookups.
    /// </summary>
    public string[]? FindStringArray(string name) => TryFind(nameStringArray, name, out var v) ? v : null;

    public object? FindObject(string name)
    {
        if (TryFind(nameObject, name, out var v)) return v;
        GameDebug.LogError("ParamList[{0}]上无对象[{1}]", Name, name);
        return null;
    }

    public object?[]? FindObjectArray(string name)
    {
        if (TryFind(nameObjectArray, name, out var v)) return v;
        GameDebug.LogError("ParamList[{0}]上无对象[{1}]", Name, name);
        return null;
    }

    // ---- copies ----

    protected override void OnCloned(Component original)
    {
        var o = (ParamList)original;
        var from = o.SceneObject;
        var to = SceneObject;
        // New lists and new entries are built, so renaming or replacing an entry in the copy
        // leaves the template's own list unchanged.
        nameNode = o.nameNode.Select(e => new ParamEntry<SceneObject?>(e.name, Remap(e.value, from, to))).ToList();
        nameNodeArray = o.nameNodeArray.Select(e => new ParamEntry<SceneObject?[]?>(e.name, e.value?.Select(n => Remap(n, from, to)).ToArray())).ToList();
        nameString = o.nameString.Select(e => new ParamEntry<string?>(e.name, e.value)).ToList();
        nameStringArray = o.nameStringArray.Select(e => new ParamEntry<string[]?>(e.name, (string[]?)e.value?.Clone())).ToList();
        nameObject = o.nameObject.Select(e => new ParamEntry<object?>(e.name, RemapObject(e.value, from, to))).ToList();
        nameObjectArray = o.nameObjectArray.Select(e => new ParamEntry<object?[]?>(e.name, e.value?.Select(v => RemapObject(v, from, to)).ToArray())).ToList();
    }

    /// <summary>
    /// Scene objects and components are redirected to the copy; other values, such as assets or
    /// plain data, stay shared with the original, and null stays null.
    /// </summary>
    static object? RemapObject(object? v, SceneObject from, SceneObject to) => v switch
    {
        SceneObject s => Remap(s, from, to),
        Component c => RemapComponent(c, from, to),
        _ => v,
    };

    static Component? RemapComponent(Component c, SceneObject from, SceneObject to)
    {
        var o = Remap(c.SceneObject, from, to);
        if (o == null || o == c.SceneObject) return c;
        // The position in the component list identifies the counterpart, which keeps two
        // components of the same type apart: the original's component 3 maps to component 3 of the
        // copied object.
        int idx = IndexOf(c.SceneObject.Components, c);
        return idx >= 0 && idx < o.Components.Count ? o.Components[idx] : c;
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    /// <summary>The copy's object at the same place as <paramref name="node"/> in the original tree (by sibling indices).</summary>
    static SceneObject? Remap(SceneObject? node, SceneObject from, SceneObject to)
    {
        if (node == null) return null;
        var path = new List<int>();
        var cur = node;
        // Climbs from the node to the copied root, noting the sibling index at each step. The root
        // itself gives an empty path and so maps straight to the copy's root.
        while (cur != null && cur != from)
        {
            if (cur.Parent == null) return node;   // outside the copied tree: keep the reference
            path.Add(cur.SiblingIndex);
            cur = cur.Parent;
        }
        if (cur == null) return node;
        var r = to;
        // The path was gathered from the bottom up, so it is walked backwards. For child 2 of the
        // root's child 0 the path is [2, 0], and the walk takes Children[0], then Children[2].
        for (int i = path.Count - 1; i >= 0; i--)
        {
            // The copy has no child at this place, so the entry becomes null instead of pointing
            // back into the original tree.
            if (path[i] < 0 || path[i] >= r.Children.Count) return null;
            r = r.Children[path[i]];
        }
        return r;
    }
}
