using PulseEngine;

namespace PulseRoad;

/// <summary>The backdrop's template ("UI/UIBg"): one full-screen picture in the background colour, with an empty name list.</summary>
public sealed partial class UIBg
{
    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var img = root.AddComponent<UIImage>();
        img.Color = Palette.BackgroundTop;
        img.RaycastTarget = false;
        root.AddComponent<ParamList>();
    }
}
