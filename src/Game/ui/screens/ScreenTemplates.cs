using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the shared screens ("UI/UILoading", "UI/UITop", "UI/UITips",
/// "UI/UIRewardEffect"; each built beside its window in <c>*.Template.cs</c> for a 540 × 960 portrait
/// screen, with the glow they share here) and every other screen's, and hooks those screens up: the level's
/// loading screen, the content loader's tips and the fonts of the interface language.
/// </summary>
public static class ScreenTemplates
{
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers the templates, plugs the loading screen into the level and the tip into the
    /// content loader, and makes the default font follow the interface language. Call once per world.</summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        t.Register("UI/" + UILoading.Template, UILoading.BuildTemplate);
        t.Register("UI/" + UITop.Template, UITop.BuildTemplate);
        t.Register("UI/" + UITips.Template, UITips.BuildTemplate);
        t.Register("UI/" + UIRewardEffect.Template, UIRewardEffect.BuildTemplate);
        RunTemplates.Register(world);
        CatalogueTemplates.Register(world);
        SettingTemplates.Register(world);
        if (LevelScreens.Current is not RunScreens) LevelScreens.Current = new RunScreens();
        ResourcesManager.ShowTip = key => UITips.I().ShowTip(key, true);
        GameFonts.Install(world);
    }

    /// <summary>A soft round glow centred on its place (the loading screen's and the tip's).</summary>
    internal static UIImage Glow(SceneObject parent, string name, Color c, Vector2 anchor, float size, Vector2? pos = null)
    {
        var img = UIFactory.Image(name, parent, Color.White);
        img.Texture = ScreenArt.Glow(name + c, c);
        img.RaycastTarget = false;
        img.RectTransform.Place(anchor, new Vector2(size, size), pos ?? Vector2.Zero, Centre);
        return img;
    }
}
