using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates the window framework itself needs, each built beside its window:
/// "UI/UIMask" (an invisible full-screen touch catcher) and "UI/UIBg" (the full-screen backdrop).
/// Registered only where the content has not registered its own.
/// </summary>
public static class FrameworkTemplates
{
    public static void RegisterDefaults(TemplateRegistry templates)
    {
        if (!templates.Exists("UI/" + UIMask.Template)) templates.Register("UI/" + UIMask.Template, UIMask.BuildTemplate);
        if (!templates.Exists("UI/" + UIBg.Template)) templates.Register("UI/" + UIBg.Template, UIBg.BuildTemplate);
    }
}
