using System.Collections.Immutable;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the settings screens, built in code for the 540 × 960 portrait screen:
/// "UI/UISetting" here, the dialogs' ("UI/UILanguage", "UI/UISetDragSpeed", "UI/UIAboutUs",
/// "UI/UIRateUs", "UI/UIInAppReview", "UI/UISleep", "UI/UIMusicDelayTime") beside their windows
/// (<c>*.Template.cs</c>), with the helpers they share; and their hook-up: the bottom menu's settings
/// entry opens the settings, the idle watch opens the sleep screen.
/// </summary>
public static class SettingTemplates
{
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1);
    internal static readonly Vector2 Bottom = new(0.5f, 0);
    internal static readonly Vector2 Left = new(0, 0.5f);
    internal static readonly Vector2 Right = new(1, 0.5f);

    public const string IdleWatchName = "IdleWatch";

    public const float RowWidth = 492, RowHeight = 66, RowStep = 74, FirstRowTop = 150;

    /// <summary>Registers the templates the content has not registered itself and plugs the screens in. Call once per world.</summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        void Add(string name, Action<SceneObject> build)
        {
            if (!t.Exists("UI/" + name)) t.Register("UI/" + name, build);
        }
        Add(UISetting.Template, BuildSetting);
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

    // ---- settings ----

    /// <summary>The rows of the settings screen, top to bottom: child name, text key, what sits at the right.</summary>
    public static readonly ImmutableArray<(string Child, string Key, RowKind Kind)> Rows = ImmutableArray.Create(new (string, string, RowKind)[]
    {
        ("音乐延迟", "music_delay", RowKind.Value),
        ("背景音乐", "menu_music", RowKind.Switch),   // menus and previews only: a run's song always plays
        (UISetting.SoundRow, "sound", RowKind.Switch),
        ("震动", "vibration", RowKind.Switch),
        ("语言", "language", RowKind.Value),
        ("滑动灵敏", "drag_speed", RowKind.Value),
        ("联系我们", "contact_us", RowKind.Arrow),
        ("关于我们", "about", RowKind.Arrow),
    });

    public enum RowKind { Value, Switch, Arrow }

    static void BuildSetting(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var title = Label(root, "Title", "", 40, Palette.Text, Top, new Vector2(480, 56), new Vector2(0, -88), bold: true);
        LocalizationTextEx.Attach(title, "settings");
        var bar = UIFactory.Image("TitleBar", root, Color.White);
        bar.Texture = ScreenArt.HorizontalGradient("settingstitle", Palette.Magenta, Palette.Cyan);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(Top, new Vector2(96, 4), new Vector2(0, -142), Top);

        var list = root.AddComponent<ParamList>();
        for (int i = 0; i < Rows.Length; i++)
        {
            var (child, key, kind) = Rows[i];
            var row = Row(root, child, key, new Vector2(0, -FirstRowTop - i * RowStep));
            if (kind == RowKind.Switch) SwitchPill(row.SceneObject);
            else if (kind == RowKind.Value)
            {
                var value = Label(row.SceneObject, "数值", "", 22, Palette.Cyan, Right, new Vector2(200, 40), new Vector2(-44, 0), pivot: Right, align: TextAlign.Right);
                value.Font = null;
                Arrow(row.SceneObject);
            }
            else Arrow(row.SceneObject);
            list.AddNode(child, row.SceneObject);
        }

        float linksTop = FirstRowTop + Rows.Length * RowStep + 6;
        var terms = LinkButton(root, "服务条款", "terms", new Vector2(-124, -linksTop));
        var privacy = LinkButton(root, "隐私", "privacy", new Vector2(124, -linksTop));
        var version = Label(root, "当前版本", "", 20, Palette.Muted, Top, new Vector2(480, 30), new Vector2(0, -linksTop - 46));
        list.AddNode("服务条款", terms.SceneObject).AddNode("隐私", privacy.SceneObject).AddNode("当前版本", version.SceneObject);
    }

    /// <summary>A settings row: a rounded button with its label at the left.</summary>
    static UIButton Row(SceneObject parent, string name, string key, Vector2 pos)
    {
        var b = UIFactory.Button(name, parent, "", Color.White, Palette.Text, 24);
        var img = b.TargetGraphic!.GetComponent<UIImage>()!;
        img.Texture = ScreenArt.Rounded("settingrow", (int)RowWidth, (int)RowHeight, 18, Palette.Dusk.WithAlpha(0.92f), Palette.Panel.WithAlpha(0.95f), Palette.PanelEdge);
        b.RectTransform.Place(Top, new Vector2(RowWidth, RowHeight), pos, Top);
        b.PressedScale = 0.98f;
        var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        label.Alignment = TextAlign.Left;
        label.RectTransform.Place(Left, new Vector2(250, 40), new Vector2(24, 0), Left);
        LocalizationTextEx.Attach(label, key);
        return b;
    }

    /// <summary>An on/off pill with a <see cref="Switcher"/>: cyan with the knob right when on, dark with the knob left when off.</summary>
    static Switcher SwitchPill(SceneObject row)
    {
        var holder = UIFactory.Element("Switcher", row);
        holder.Place(Right, new Vector2(84, 40), new Vector2(-22, 0), Right);
        var on = UIFactory.Image("On", holder.SceneObject, Color.White);
        on.Texture = ScreenArt.Rounded("switchon", 84, 40, 20, Palette.CyanLight, Palette.Cyan, Palette.CyanGlow, 1);
        on.RaycastTarget = false;
        on.RectTransform.Stretch();
        var onKnob = UIFactory.Image("Knob", on.SceneObject, Palette.Text);
        onKnob.Texture = ScreenArt.Disc;
        onKnob.RaycastTarget = false;
        onKnob.RectTransform.Place(Right, new Vector2(32, 32), new Vector2(-4, 0), Right);
        var off = UIFactory.Image("Off", holder.SceneObject, Color.White);
        off.Texture = ScreenArt.Rounded("switchoff", 84, 40, 20, Palette.Track, Palette.Ink, Palette.PanelEdge, 2);
        off.RaycastTarget = false;
        off.RectTransform.Stretch();
        var offKnob = UIFactory.Image("Knob", off.SceneObject, Palette.Muted);
        offKnob.Texture = ScreenArt.Disc;
        offKnob.RaycastTarget = false;
        offKnob.RectTransform.Place(Left, new Vector2(30, 30), new Vector2(5, 0), Left);
        var sw = holder.SceneObject.AddComponent<Switcher>();
        sw.turnOn = on.SceneObject;
        sw.turnOff = off.SceneObject;
        return sw;
    }

    static void Arrow(SceneObject row)
    {
        var a = Label(row, "Arrow", "›", 34, Palette.Muted, Right, new Vector2(24, 44), new Vector2(-18, 2), pivot: Right);
        a.Font = GameFonts.For("English");
    }

    static UIButton LinkButton(SceneObject parent, string name, string key, Vector2 pos)
    {
        var b = UIFactory.Button(name, parent, "", Color.Clear, Palette.Cyan, 20);
        b.RectTransform.Place(Top, new Vector2(230, 38), pos, Top);
        var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LocalizationTextEx.Attach(label, key);
        var rule = UIFactory.Image("Underline", b.SceneObject, Palette.Cyan.WithAlpha(0.5f));
        rule.RaycastTarget = false;
        rule.RectTransform.Place(Bottom, new Vector2(150, 1), new Vector2(0, 4), Bottom);
        return b;
    }

    // ---- shared by the dialogs' templates (each beside its window) ----

    /// <summary>The labels of the drag-speed entries 0 … 3.</summary>
    internal static readonly ImmutableArray<string> DragKeys = ImmutableArray.Create("drag_slow", "drag_normal", "drag_fast", "drag_custom");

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

    // ---- the latency window's (its template is beside UIMusicDelayTime) ----

    public const float TrackWidth = 300, TrackHeight = 340;

    internal static UIButton StepButton(SceneObject parent, string name, string glyph, Vector2 pos)
    {
        var b = UIFactory.Button(name, parent, glyph, Color.White, Palette.Text, 30);
        b.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("step", 52, 52, 26, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        b.RectTransform.Place(Top, new Vector2(52, 52), pos + new Vector2(0, 4), Top);
        b.SceneObject.Find("Text")!.GetComponent<UIText>()!.Font = GameFonts.BoldFor("English");
        return b;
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
