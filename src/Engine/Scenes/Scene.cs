/*
 * Holds a scene's root objects in insertion order; adding a root also points its whole subtree at
 * this scene.
 */
namespace PulseEngine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name) { Name = name; }

    internal void AddRoot(SceneObject o)
    {
        // A root of another scene must leave that list first, or both scenes would hold it.
        if (o.Scene != null && o.Scene != this && o.Parent == null) o.Scene.roots.Remove(o);
        if (!roots.Contains(o)) roots.Add(o);
        o.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public SceneObject? FindRoot(string name) => roots.FirstOrDefault(r => r.Name == name);

    public override string ToString() => $"Scene({Name})";
}
