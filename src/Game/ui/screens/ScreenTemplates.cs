using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the shared screens ("UI/UILoading", "UI/UITop", "UI/UITips",
/// "UI/UIRewardEffect"; each built beside its window in <c>*.Template.cs</c> for a 540 × 960 portrait
/// screen, with the helpers here) and every other screen's, and hooks those screens up: the level's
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

    // ---- the loading screen's two layouts ----

    /// <summary>Layout 0: the game's name inside a pulsing ring.</summary>
    internal static SceneObject StartupLayout(SceneObject root)
    {
        var o = UIFactory.Stretched("StartupLayout", root).SceneObject;
        var c = new Vector2(0, 150);
        Glow(o, "RingGlow", Palette.Cyan.WithAlpha(0.45f), Centre, 420, c);
        Disc(o, "RingOuter", Palette.Cyan, 210, c);
        Disc(o, "RingGap", Palette.Dusk, 192, c);
        Disc(o, "RingInner", Palette.Magenta, 132, c);
        Disc(o, "RingCore", Palette.Night, 118, c);
        Disc(o, "Beat", Palette.Cyan, 40, c + new Vector2(0, -8));
        Disc(o, "BeatShine", Color.White.WithAlpha(0.85f), 14, c + new Vector2(-6, -2));
        var pulse = o.AddComponent<UIAnimator>();
        pulse.AddState("Pulse", 0.9f, loop: true)
            .Track("RingGlow", UIAnimProperty.Scale).Key(0, 0.92f, 0.92f, ease: Ease.InOutSine).Key(0.45f, 1.06f, 1.06f, ease: Ease.InOutSine).Key(0.9f, 0.92f, 0.92f);
        pulse.DefaultState = "Pulse";

        var title = UIFactory.Text("Title", o, "PulseRoad", 54, Palette.Text, TextAlign.Center);
        title.Font = GameFonts.BoldFor("English");
        title.Wrap = false;
        title.RectTransform.Place(Centre, new Vector2(480, 70), new Vector2(0, -30));
        var bar = UIFactory.Image("TitleBar", o, Color.White, 0);
        bar.Texture = ScreenArt.HorizontalGradient("title", Palette.Magenta, Palette.Cyan);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(Centre, new Vector2(120, 4), new Vector2(0, -78));
        return o;
    }

    /// <summary>Layout 1: the song being loaded, its cover framed and glowing, title and artist below.</summary>
    internal static SceneObject SongLayout(SceneObject root, out UIImage icon, out UIText name, out UIText author)
    {
        var o = UIFactory.Stretched("SongLayout", root).SceneObject;
        var c = new Vector2(0, 20);
        Glow(o, "CoverGlow", Palette.Magenta.WithAlpha(0.5f), Centre, 470, c);
        var frame = UIFactory.Image("CoverFrame", o, Color.White, 0);
        frame.Texture = ScreenArt.Gradient("frame", Palette.Cyan, Palette.Magenta);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(Centre, new Vector2(288, 288), c);
        icon = UIFactory.Image("歌曲图标", o, Palette.Violet);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Centre, new Vector2(276, 276), c);

        name = UIFactory.Text("歌曲名字", o, "", 34, Palette.Text, TextAlign.Center);
        name.RectTransform.Place(Centre, new Vector2(480, 48), new Vector2(0, -170));
        name.Wrap = false;
        author = UIFactory.Text("歌曲作者", o, "", 22, Palette.Muted, TextAlign.Center);
        author.RectTransform.Place(Centre, new Vector2(480, 32), new Vector2(0, -214));
        author.Wrap = false;
        EllipsisText.Attach(name, 480);
        EllipsisText.Attach(author, 480);
        return o;
    }

    // ---- the top bar's counters ----

    /// <summary>A rounded counter: a thin bright edge, a dark body, an icon on the left and the count.</summary>
    internal static UIText Pill(SceneObject root, string name, Vector2 corner, Vector2 pos, Texture icon, string labelName)
    {
        var size = new Vector2(158, 46);
        var edge = UIFactory.Image(name, root, Color.White);
        edge.Texture = ScreenArt.Rounded("pill", (int)size.X, (int)size.Y, size.Y / 2, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        edge.RectTransform.Place(corner, size, pos, corner);
        var img = UIFactory.Image("Icon", edge.SceneObject, Color.White);
        img.Texture = icon;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(38, 38), new Vector2(5, 0));
        var label = UIFactory.Text(labelName, edge.SceneObject, "0", 25, Palette.Text, TextAlign.Center);
        label.Font = GameFonts.BoldFor("English");
        label.Wrap = false;
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(104, 40), new Vector2(46, 0), new Vector2(0, 0.5f));
        return label;
    }

    // ---- helpers ----

    internal static UIImage Glow(SceneObject parent, string name, Color c, Vector2 anchor, float size, Vector2? pos = null)
    {
        var img = UIFactory.Image(name, parent, Color.White);
        img.Texture = ScreenArt.Glow(name + c, c);
        img.RaycastTarget = false;
        img.RectTransform.Place(anchor, new Vector2(size, size), pos ?? Vector2.Zero, Centre);
        return img;
    }

    internal static UIImage Disc(SceneObject parent, string name, Color c, float size, Vector2 pos)
    {
        var img = UIFactory.Image(name, parent, c);
        img.Texture = ScreenArt.Disc;
        img.RaycastTarget = false;
        img.RectTransform.Place(Centre, new Vector2(size, size), pos);
        return img;
    }
}
