using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Templates the window framework itself needs: "UI/UIMask" (an invisible full-screen touch catcher) and
/// "UI/UIBg" (the full-screen backdrop). Registered only where the content has not registered its own.
/// </summary>
public static class FrameworkTemplates
{
    public static void RegisterDefaults(TemplateRegistry templates)
    {
        if (!templates.Exists("UI/UIMask"))
            templates.Register("UI/UIMask", root =>
            {
                root.AddComponent<RectTransform>().Stretch();
                var img = root.AddComponent<UIImage>();
                img.Color = Color.Clear;
                root.AddComponent<ParamList>().AddNode("蒙版", root);
            });
        if (!templates.Exists("UI/UIBg"))
            templates.Register("UI/UIBg", root =>
            {
                root.AddComponent<RectTransform>().Stretch();
                var img = root.AddComponent<UIImage>();
                img.Color = Palette.BackgroundTop;
                img.RaycastTarget = false;
                root.AddComponent<ParamList>();
            });
    }
}
