using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The templates of the song catalogue ("UI/UISongList", "UI/UISongSearch", "UI/UIRewardSong"), the
/// menu bar ("UI/UIMenuSwitch") and the shop ("UI/UIShop"), built in code for the 540 × 960 portrait
/// screen, each with the name list its window reads.
/// </summary>
public static class CatalogueTemplates
{
    /// <summary>Registers every template the content has not registered itself. Safe to call again.</summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        FrameworkTemplates.RegisterDefaults(t);
        void Add(string name, Action<SceneObject> build)
        {
            if (!t.Exists("UI/" + name)) t.Register("UI/" + name, build);
        }
        Add(UISongList.Template, UISongList.BuildTemplate);
        Add(UIMenuSwitch.Template, UIMenuSwitch.BuildTemplate);
        Add(UISongSearch.Template, UISongSearch.BuildTemplate);
        Add(UIRewardSong.Template, UIRewardSong.BuildTemplate);
        Add(UIShop.Template, UIShop.BuildTemplate);
        CatalogueHooks.Install();
    }
}
