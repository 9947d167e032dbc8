using System.Collections.Immutable;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Registers the templates of the settings screens, built in code for the 540 × 960 portrait screen:
/// "UI/UISetting" and "UI/UIMusicDelayTime" here, the dialogs' ("UI/UILanguage", "UI/UISetDragSpeed",
/// "UI/UIAboutUs", "UI/UIRateUs", "UI/UIInAppReview", "UI/UISleep") beside their windows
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
        Add(UIMusicDelayTime.Template, BuildDelay);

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

    // ---- music delay ----

    public const float TrackWidth = 300, TrackHeight = 340;

    static void BuildDelay(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        Shade(root);
        var panel = Dialog(root, "Panel", new Vector2(500, 900), Vector2.Zero);
        var title = Label(panel, "Title", "", 32, Palette.Text, Top, new Vector2(420, 46), new Vector2(0, -22), bold: true);
        LocalizationTextEx.Attach(title, "music_delay");
        var hint = UIFactory.Text("Hint", panel, "", 19, Palette.Muted, TextAlign.Center);
        hint.RectTransform.Place(Top, new Vector2(440, 50), new Vector2(0, -72), Top);
        LocalizationTextEx.Attach(hint, "calibration_hint");

        // The track: the line sweeps down it, the mark sits where the click should be heard.
        var frame = UIFactory.Image("TrackFrame", panel, Color.White);
        frame.Texture = ScreenArt.Rounded("delaytrack", (int)TrackWidth + 16, (int)TrackHeight + 16, 16, Palette.Ink, Palette.Night, Palette.PanelEdge);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(Top, new Vector2(TrackWidth + 16, TrackHeight + 16), new Vector2(0, -130), Top);
        var viewport = UIFactory.Element("Viewport", frame.SceneObject);
        viewport.Place(Top, new Vector2(TrackWidth, TrackHeight), new Vector2(0, -8), Top);
        for (int k = 1; k < 8; k++)
        {
            var tick = UIFactory.Image("Grid" + k, viewport.SceneObject, Palette.Rule.WithAlpha(0.08f));
            tick.RaycastTarget = false;
            tick.RectTransform.Place(Top, new Vector2(TrackWidth - 40, 1), new Vector2(0, -TrackHeight * k / 8f), Top);
        }
        var content = UIFactory.Element("Content", viewport.SceneObject);
        content.Place(Top, new Vector2(TrackWidth, 0), Vector2.Zero, Top);
        var markHolder = UIFactory.Element("Mark", content.SceneObject);
        markHolder.Place(Top, new Vector2(TrackWidth, 0), Vector2.Zero, Centre);
        var target = UIFactory.Image("Target", markHolder.SceneObject, Palette.Magenta.WithAlpha(0.35f), 3);
        target.RaycastTarget = false;
        target.RectTransform.Place(Centre, new Vector2(TrackWidth - 20, 6), Vector2.Zero);
        var markImg = UIFactory.Image("MarkImage", markHolder.SceneObject, Palette.Magenta);
        markImg.Texture = ScreenArt.Disc;
        markImg.RaycastTarget = false;
        markImg.RectTransform.Place(Centre, new Vector2(34, 34), Vector2.Zero);
        var burst = UIFactory.Image("Burst", markHolder.SceneObject, Palette.Gold);
        burst.Texture = ScreenArt.Ring("burst", 0.16f);
        burst.RaycastTarget = false;
        burst.RectTransform.Place(Centre, new Vector2(44, 44), Vector2.Zero);
        var mark = markHolder.SceneObject.AddComponent<MusicAdjustmentLine>();
        mark.m_img = markImg;
        mark.m_effect = burst;
        var line = UIFactory.Image("Line", viewport.SceneObject, Palette.Cyan, 2);
        line.RaycastTarget = false;
        line.RectTransform.Place(Top, new Vector2(TrackWidth, 4), Vector2.Zero, Centre);
        var lineGlow = UIFactory.Image("Glow", line.SceneObject, Palette.Cyan.WithAlpha(0.25f), 6);
        lineGlow.RaycastTarget = false;
        lineGlow.RectTransform.Place(Centre, new Vector2(TrackWidth, 14), Vector2.Zero);

        float y = -130 - TrackHeight - 16 - 14;
        var value = Label(panel, "DelayText", "+0.00s", 40, Palette.Text, Top, new Vector2(300, 52), new Vector2(0, y), bold: true);
        value.Font = GameFonts.BoldFor("English");
        var direction = Label(panel, "Direction", "", 19, Palette.Cyan, Top, new Vector2(460, 28), new Vector2(0, y - 52));
        direction.Font = null;

        var slider = UIFactory.Slider("Slider", panel, Palette.Track, Palette.Magenta, Palette.Text, 10, 34);
        slider.RectTransform.Place(Top, new Vector2(300, 44), new Vector2(0, y - 90), Top);
        var minus = StepButton(panel, "StepDown", "–", new Vector2(-196, y - 90));
        var plus = StepButton(panel, "StepUp", "+", new Vector2(196, y - 90));

        var tapPad = UIFactory.Button("TapPad", panel, "", Color.White, Palette.Text, 22);
        tapPad.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("tappad", 440, 70, 20, Palette.Violet.WithAlpha(0.55f), Palette.Dusk, Palette.Violet);
        tapPad.RectTransform.Place(Top, new Vector2(440, 70), new Vector2(0, y - 150), Top);
        var padLabel = tapPad.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LocalizationTextEx.Attach(padLabel, "tap_hint");
        var tapText = UIFactory.Text("TapText", panel, "", 19, Palette.SoftText, TextAlign.Center);
        tapText.RectTransform.Place(Top, new Vector2(300, 48), new Vector2(-70, y - 226), Top);
        var use = PillButton(panel, "UseTap", "use_result", Top, new Vector2(130, 44), new Vector2(160, y - 228), Palette.Gold);

        var reset = PillButton(panel, "默认按钮", "reset", Bottom, new Vector2(140, 56), new Vector2(-156, 28), Palette.Muted);
        var cancel = PillButton(panel, "取消按钮", "cancel", Bottom, new Vector2(140, 56), new Vector2(0, 28), Palette.Violet);
        var save = PillButton(panel, "保存按钮", "save", Bottom, new Vector2(140, 56), new Vector2(156, 28), Palette.Cyan);

        var toolObj = new SceneObject("处理工具", panel);
        toolObj.AddComponent<RectTransform>().Stretch();
        var tool = toolObj.AddComponent<MusicDelayTool>();
        tool.delayText = value;
        tool.delaySlider = slider;
        tool.line = line.RectTransform;
        tool.viewport = viewport;
        tool.content = content;
        tool.m_MusicAdjustmentBlock = mark;
        tool.directionText = direction;
        tool.tapText = tapText;
        tool.useTapButton = use.SceneObject;
        toolObj.SetActive(false);
        // The buttons and the slider are bound to the tool by the window, on each instance.
        root.AddComponent<ParamList>()
            .AddNode("处理工具", toolObj)
            .AddNode("滑动条", slider.SceneObject)
            .AddNode("减少按钮", minus.SceneObject)
            .AddNode("增加按钮", plus.SceneObject)
            .AddNode("敲击按钮", tapPad.SceneObject)
            .AddNode("使用结果按钮", use.SceneObject)
            .AddNode("保存按钮", save.SceneObject)
            .AddNode("取消按钮", cancel.SceneObject)
            .AddNode("默认按钮", reset.SceneObject);
    }

    static UIButton StepButton(SceneObject parent, string name, string glyph, Vector2 pos)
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
