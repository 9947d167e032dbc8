using PulseEngine;

namespace PulseRoad;

/// <summary>One layer of the UI root: its rectangle and its canvas, taken when the root is built.</summary>
public sealed class CanvasRoot
{
    readonly Canvas? canvas;

    public RectTransform FormTrans { get; }

    public CanvasRoot(SceneObject layerRoot)
    {
        FormTrans = layerRoot.GetOrAddComponent<RectTransform>();
        canvas = layerRoot.GetComponent<Canvas>();
    }

    public Canvas? GetCanvas() => canvas;
}
