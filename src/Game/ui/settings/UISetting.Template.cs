using System.Collections.Immutable;
using System.Numerics;
using PulseEngine;
using static PulseRoad.SettingTemplates;

namespace PulseRoad;

/// <summary>The settings screen's template ("UI/UISetting"): its rows, the terms and privacy links and the version, and the children the screen uses.</summary>
public sealed partial class UISetting
{
    public static class Nodes
    {
        /// <summary>"音乐延迟", the music delay row (opens the latency window; its value at the right).</summary>
        public static readonly UINode<UIButton> MusicDelay = new("音乐延迟");
        /// <summary>"背景音乐", the menus' music switch.</summary>
        public static readonly UINode<UIButton> Music = new("背景音乐");
        /// <summary>"音效", the sound effects switch.</summary>
        public static readonly UINode<UIButton> Sound = new(SoundRow);
        /// <summary>"震动", the vibration switch (hidden where there is no vibrator).</summary>
        public static readonly UINode<UIButton> Vibration = new("震动");
        /// <summary>"语言", the language row (opens the language list).</summary>
        public static readonly UINode<UIButton> Language = new("语言");
        /// <summary>"滑动灵敏", the drag sensitivity row.</summary>
        public static readonly UINode<UIButton> DragSpeed = new("滑动灵敏");
        /// <summary>"联系我们", contact us (the rate-us dialog).</summary>
        public static readonly UINode<UIButton> ContactUs = new("联系我们");
        /// <summary>"关于我们", the about dialog.</summary>
        public static readonly UINode<UIButton> AboutUs = new("关于我们");
        /// <summary>"服务条款", the terms link.</summary>
        public static readonly UINode<UIButton> Terms = new("服务条款");
        /// <summary>"隐私", the privacy link.</summary>
        public static readonly UINode<UIButton> Privacy = new("隐私");
        /// <summary>"当前版本", the version line.</summary>
        public static readonly UINode<UIText> Version = new("当前版本");
    }

    /// <summary>"数值", the value label at the right of a value row.</summary>
    public const string ValueChild = "数值";

    public const float RowWidth = 492, RowHeight = 66, RowStep = 74, FirstRowTop = 150;

    /// <summary>The rows of the settings screen, top to bottom: child, text key, what sits at the right.</summary>
    public static readonly ImmutableArray<(UINode<UIButton> Child, string Key, RowKind Kind)> Rows = ImmutableArray.Create(new (UINode<UIButton>, string, RowKind)[]
    {
        (Nodes.MusicDelay, "music_delay", RowKind.Value),
        (Nodes.Music, "menu_music", RowKind.Switch),   // menus and previews only: a run's song always plays
        (Nodes.Sound, "sound", RowKind.Switch),
        (Nodes.Vibration, "vibration", RowKind.Switch),
        (Nodes.Language, "language", RowKind.Value),
        (Nodes.DragSpeed, "drag_speed", RowKind.Value),
        (Nodes.ContactUs, "contact_us", RowKind.Arrow),
        (Nodes.AboutUs, "about", RowKind.Arrow),
    });

    public enum RowKind { Value, Switch, Arrow }

    internal static void BuildTemplate(SceneObject root)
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
            var row = Row(root, child.Name, key, new Vector2(0, -FirstRowTop - i * RowStep));
            if (kind == RowKind.Switch) SwitchPill(row.SceneObject);
            else if (kind == RowKind.Value)
            {
                var value = Label(row.SceneObject, ValueChild, "", 22, Palette.Cyan, Right, new Vector2(200, 40), new Vector2(-44, 0), pivot: Right, align: TextAlign.Right);
                value.Font = null;
                Arrow(row.SceneObject);
            }
            else Arrow(row.SceneObject);
            list.Add(child, row.SceneObject);
        }

        float linksTop = FirstRowTop + Rows.Length * RowStep + 6;
        var terms = LinkButton(root, Nodes.Terms.Name, "terms", new Vector2(-124, -linksTop));
        var privacy = LinkButton(root, Nodes.Privacy.Name, "privacy", new Vector2(124, -linksTop));
        var version = Label(root, Nodes.Version.Name, "", 20, Palette.Muted, Top, new Vector2(480, 30), new Vector2(0, -linksTop - 46));
        list.Add(Nodes.Terms, terms.SceneObject).Add(Nodes.Privacy, privacy.SceneObject).Add(Nodes.Version, version.SceneObject);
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
        a.FlipsWithDirection = true;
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
}
