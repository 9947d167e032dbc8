using PulseEngine;

namespace PulseRoad;

/// <summary>The touch catcher's template ("UI/UIMask"): an invisible full-screen picture that takes the pointer.</summary>
public sealed partial class UIMask
{
    public static class Nodes
    {
        /// <summary>"蒙版", the cover itself (the template's root).</summary>
        public static readonly UINode<UIImage> Mask = new("蒙版");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var img = root.AddComponent<UIImage>();
        img.Color = Color.Clear;
        root.AddComponent<ParamList>().Add(Nodes.Mask, root);
    }
}
