using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the settings screens, built in code for the 540 × 960 portrait screen,
/// each beside its window (<c>*.Template.cs</c>: "UI/UISetting", "UI/UILanguage", "UI/UISetDragSpeed",
/// "UI/UIAboutUs", "UI/UIRateUs", "UI/UIInAppReview", "UI/UISleep", "UI/UIMusicDelayTime"), with the
/// helpers they share; and their hook-up: the bottom menu's settings
/// entry opens the settings, the idle watch opens the sleep screen.
/// </summary>
public static class SettingTemplates
{
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1);
    internal static readonly Vector2 Bottom = new(0.5f, 0);
    internal static readonly Vector2 Left = new(0, 0.5f);
    internal static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>
    /// The same name is used to look for the watch and to create it; that is what makes the check
    /// in Register work.
    /// </summary>
    public const string IdleWatchName = "IdleWatch";

    /// <summary>Registers the templates the content has not registered itself and plugs the screens in. Call once per world.</summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        void Add(string name, Action<SceneObject> build)
        {
            if (!t.Exists("UI/" + name)) t.Register("UI/" + name, build);
        }
        Add(UISetting.Template, UISetting.BuildTemplate);
        Add(UILanguage.Template, UILanguage.BuildTemplate);
        Add(UISetDragSpeed.Template, UISetDragSpeed.BuildTemplate);
        Add(UIAboutUs.Template, UIAboutUs.BuildTemplate);
        Add(UIRateUs.Template, UIRateUs.BuildTemplate);
        Add(UIInAppReview.Template, UIInAppReview.BuildTemplate);
        Add(UISleep.Template, UISleep.BuildTemplate);
        Add(UIMusicDelayTime.Template, UIMusicDelayTime.BuildTemplate);

        // The idle watch lives on a persistent object of its own, so it watches the menus and the runs alike.
        if (world.Scenes.FindRoot(IdleWatchName) == null)
        {
            var watch = new SceneObject(IdleWatchName);
            watch.AddComponent<CanvasInput>();
            SceneObject.DontDestroyOnLoad(watch);
        }
        CanvasInput.OpenSleep = () =>
        {
            if (AutoPlay.IsAutoRun || UISleep.I().isShow) return;
            UISleep.I().Show();
        };
        UIMenuSwitch.SettingsWindow = UISetting.I();
        // The result screen asks for a rating at its moment (a good result, once): this is the dialog it opens.
        UIGameSettlement.ShowRateUs = () => UIRateUs.I().Show();
    }

    // ---- shared by the dialogs' templates (each beside its window) ----

    /// <summary>Five stars "star_0" … "star_4", each with its lit picture "star" over a dim one.</summary>
    internal static SceneObject StarRow(SceneObject parent, Vector2 pos, Color dim)
    {
        var row = UIFactory.Element("星星", parent);
        row.Place(Top, new Vector2(400, 72), pos, Top);
        for (int i = 0; i < 5; i++)
        {
            var star = UIFactory.Image("star_" + i, row.SceneObject, dim);
            star.Texture = ScreenArt.Star;
            star.RectTransform.Place(Centre, new Vector2(64, 64), new Vector2((i - 2) * 76, 0));
            var lit = UIFactory.Image("star", star.SceneObject, Color.White);
            lit.Texture = ScreenArt.Star;
            lit.RaycastTarget = false;
            lit.RectTransform.Stretch();
        }
        return row.SceneObject;
    }

    // ---- helpers ----

    internal static void Shade(SceneObject root)
    {
        var mask = UIFactory.Image("蒙版", root, Color.Black.WithAlpha(0.6f));
        mask.RectTransform.Stretch();
    }

    internal static SceneObject Dialog(SceneObject parent, string name, Vector2 size, Vector2 pos)
    {
        var panel = UIFactory.Image(name, parent, Color.White);
        panel.Texture = ScreenArt.Rounded("dialog" + size.X + "x" + size.Y, (int)size.X, (int)size.Y, 28, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        panel.RectTransform.Place(Centre, size, pos, Centre);
        return panel.SceneObject;
    }

    internal static UIButton CloseButton(SceneObject panel)
    {
        var b = UIFactory.Button("关闭按钮", panel, "×", Color.White, Palette.Text, 30);
        b.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("close", 48, 48, 24, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        b.RectTransform.Place(new Vector2(1, 1), new Vector2(48, 48), new Vector2(-18, -18), new Vector2(1, 1));
        b.SceneObject.Find("Text")!.GetComponent<UIText>()!.Font = GameFonts.BoldFor("English");
        return b;
    }

    internal static UIText Label(SceneObject parent, string name, string text, float size, Color c, Vector2 anchor, Vector2 box, Vector2 pos,
        bool bold = false, Vector2? pivot = null, TextAlign align = TextAlign.Center)
    {
        var t = UIFactory.Text(name, parent, text, size, c, align);
        t.Wrap = false;
        if (bold) LanguageFont.Attach(t);
        t.RectTransform.Place(anchor, box, pos, pivot ?? anchor);
        return t;
    }

    internal static UIButton PillButton(SceneObject parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 pos, Color accent)
    {
        var b = UIFactory.Button(name, parent, "", Color.White, Palette.Text, size.Y > 50 ? 24 : 20);
        var img = b.TargetGraphic!.GetComponent<UIImage>()!;
        img.Texture = ScreenArt.Rounded("pill" + size.X + "x" + size.Y + accent, (int)size.X, (int)size.Y, size.Y / 2,
            Color.Lerp(accent, Palette.Dusk, 0.55f), Color.Lerp(accent, Palette.Night, 0.7f), accent);
        b.RectTransform.Place(anchor, size, pos, anchor);
        var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        if (key.Length > 0) LocalizationTextEx.Attach(label, key);
        LanguageFont.Attach(label);
        return b;
    }
}
