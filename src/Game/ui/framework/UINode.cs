using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A child of a window's template, by its fixed name: the template enters it into its name list with
/// <see cref="UINodeExtensions.Add"/> and the window finds it with <see cref="In"/>, so both use one
/// name and a misspelt one does not compile.
/// </summary>
public readonly struct UINode
{
    public readonly string Name;

    public UINode(string name) { Name = name; }

    /// <summary>The child in <paramref name="list"/>; null (logged by the list) when it has none.</summary>
    public SceneObject? In(ParamList? list) => list?.FindNode(Name);

    public override string ToString() => Name;
}

/// <summary>A child of a window's template that the window uses through its component <typeparamref name="T"/>.</summary>
public readonly struct UINode<T> where T : class
{
    public readonly string Name;

    public UINode(string name) { Name = name; }

    /// <summary>The child's <typeparamref name="T"/> in <paramref name="list"/>; null when there is no such child or component.</summary>
    public T? In(ParamList? list) => list?.FindNode<T>(Name);

    public static implicit operator UINode(UINode<T> node) => new(node.Name);

    public override string ToString() => Name;
}

public static class UINodeExtensions
{
    /// <summary>Enters <paramref name="child"/> into the name list under the node's name.</summary>
    public static ParamList Add(this ParamList list, UINode node, SceneObject? child) => list.AddNode(node.Name, child);
}
