/*
 * Builds the object tree of the loading screen in code and publishes the parts that change at run
 * time. BuildTemplate, registered under "UI/UILoading", creates the background, two alternative
 * layouts, a progress bar, a tip panel and a hidden back button. It then records them in a
 * ParamList on the root, from which Init fetches its references. Texts, cover and fill start out
 * empty or neutral, because Show, FillSong and SetProgress write them later.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.ScreenTemplates;

namespace PulseRoad;

/// <summary>The loading screen's template ("UI/UILoading") and the children the screen uses.</summary>
public sealed partial class UILoading
{
    /// <summary>
    /// Most names here serve twice, as the name of the built object and as its key in the
    /// ParamList. Layouts is the exception: it is only the key of an array of two objects. Init
    /// looks up the same nodes, so an entry added here also needs an Add in BuildTemplate.
    /// </summary>
    public static class Nodes
    {
        /// <summary>"进度", the bar (its fill is the progress).</summary>
        public static readonly UINode<UIImage> Progress = new("进度");
        /// <summary>"进度显示", "Loading..." and the percentage.</summary>
        public static readonly UINode<UIText> ProgressText = new("进度显示");
        /// <summary>"提示", a random tip.</summary>
        public static readonly UINode<UIText> Tip = new("提示");
        /// <summary>"选项", layout 0 for start-up, layout 1 for scene loads.</summary>
        public static readonly UINode Layouts = new("选项");
        /// <summary>"进度坐标点", moved to (0, 273) in layout 1.</summary>
        public static readonly UINode<RectTransform> ProgressAnchor = new("进度坐标点");
        /// <summary>"返回按钮", back to the menu.</summary>
        public static readonly UINode Back = new("返回按钮");
        /// <summary>"歌曲作者", the song's artist (layout 1).</summary>
        public static readonly UINode<UIText> SongAuthor = new("歌曲作者");
        /// <summary>"歌曲名字", the song's name (layout 1).</summary>
        public static readonly UINode<UIText> SongName = new("歌曲名字");
        /// <summary>"歌曲图标", the song's cover (layout 1).</summary>
        public static readonly UINode<UIImage> SongIcon = new("歌曲图标");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var back = root.AddComponent<UIImage>();
        back.Texture = ScreenArt.Gradient("loading", Palette.Dusk, Palette.Night);
        Glow(root, "GlowTop", Palette.Violet.WithAlpha(0.55f), new Vector2(0.15f, 0.92f), 620);
        Glow(root, "GlowBottom", Palette.Magenta.WithAlpha(0.28f), new Vector2(0.9f, 0.12f), 560);

        // Both layouts are built and left active; Show later keeps only the one whose index equals
        // isFirst.
        var startup = StartupLayout(root);
        var song = SongLayout(root, out var icon, out var name, out var author);

        // The progress bar with its percentage above it.
        var anchor = UIFactory.Element(Nodes.ProgressAnchor.Name, root);
        // This is the place for the start-up layout. In the song layout the artist line sits at y
        // -214, where the bar would cover it, so Show moves this anchor, and label, track and fill
        // move along as its children.
        anchor.Place(Centre, new Vector2(420, 64), new Vector2(0, -210));
        var label = UIFactory.Text(Nodes.ProgressText.Name, anchor.SceneObject, "", 22, Palette.Text, TextAlign.Center);
        label.Wrap = false;
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 30), Vector2.Zero, new Vector2(0.5f, 1));
        var track = UIFactory.Image("Track", anchor.SceneObject, Palette.Track, 7);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 14), new Vector2(0, 4), new Vector2(0.5f, 0));
        // The fill lies inside the track with a 3-unit rim: 414 against 420 wide, and y 7 to 15
        // within the track's 4 to 18. Changing one size means adjusting the other.
        var fill = UIFactory.Image(Nodes.Progress.Name, anchor.SceneObject, Color.White);
        fill.Texture = ScreenArt.HorizontalGradient("progress", Palette.Magenta, Palette.Cyan);
        fill.RaycastTarget = false;
        fill.FillMethod = UIFillMethod.Horizontal;
        // SetProgress starts its tween from the current FillAmount, so the bar has to begin at 0
        // to run up from empty.
        fill.FillAmount = 0;
        fill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(414, 8), new Vector2(0, 7), new Vector2(0.5f, 0));

        // A tip in a panel at the bottom.
        var panel = UIFactory.Image("TipPanel", root, Color.White);
        panel.Texture = ScreenArt.Rounded("tippanel", 480, 112, 20, Palette.Dusk.WithAlpha(0.9f), Palette.Panel.WithAlpha(0.92f), Palette.PanelEdge.WithAlpha(0.8f));
        panel.RaycastTarget = false;
        // The panel is anchored to both sides of the screen's bottom edge, so its width is the
        // parent's minus 60. At 540 wide that gives 480, the width the rounded texture is drawn
        // for.
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = new Vector2(1, 0);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0);
        panel.RectTransform.SizeDelta = new Vector2(-60, 112);
        panel.RectTransform.AnchoredPosition = new Vector2(0, 56);
        var accent = UIFactory.Image("Accent", panel.SceneObject, Palette.Cyan, 2);
        accent.RaycastTarget = false;
        accent.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(56, 4), new Vector2(0, -10), new Vector2(0.5f, 1));
        var tip = UIFactory.Text(Nodes.Tip.Name, panel.SceneObject, "", 20, Palette.Muted, TextAlign.Center);
        tip.RectTransform.Stretch(24, 20, 24, 10);
        tip.LineSpacing = 1.25f;

        // Back to the menu, offered when a load takes too long.
        var backBtn = UIFactory.Button(Nodes.Back.Name, root, "", Color.White, Palette.Cyan, 22);
        // The button needs a target graphic with a UIImage, and below a child named "Text";
        // without either, building the template throws.
        backBtn.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("back", 132, 46, 23, Palette.Dusk, Palette.Panel, Palette.Cyan.WithAlpha(0.7f));
        backBtn.RectTransform.Place(new Vector2(0, 1), new Vector2(132, 46), new Vector2(24, -28), new Vector2(0, 1));
        var backLabel = backBtn.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LocalizationTextEx.Attach(backLabel, "back");
        // Starts hidden and without a click handler: Init adds the handler, and ShowBackBtn
        // reveals the button.
        backBtn.SceneObject.SetActive(false);

        // The order in the node array matters: Show compares the index with isFirst, so startup
        // must stay at 0 and song at 1.
        root.AddComponent<ParamList>()
            .Add(Nodes.Progress, fill.SceneObject)
            .Add(Nodes.ProgressText, label.SceneObject)
            .Add(Nodes.Tip, tip.SceneObject)
            .AddNodeArray(Nodes.Layouts.Name, startup, song)
            .Add(Nodes.ProgressAnchor, anchor.SceneObject)
            .Add(Nodes.Back, backBtn.SceneObject)
            .Add(Nodes.SongAuthor, author.SceneObject)
            .Add(Nodes.SongName, name.SceneObject)
            .Add(Nodes.SongIcon, icon.SceneObject);
    }

    /// <summary>Layout 0: the game's name inside a pulsing ring.</summary>
    static SceneObject StartupLayout(SceneObject root)
    {
        var o = UIFactory.Stretched("StartupLayout", root).SceneObject;
        var c = new Vector2(0, 150);
        Glow(o, "RingGlow", Palette.Cyan.WithAlpha(0.45f), Centre, 420, c);
        // The rings are full discs stacked from large to small, each covering the middle of the
        // one before. 210 under 192 leaves a cyan ring 9 wide, and 132 under 118 a magenta one 7
        // wide, so the creation order must stay.
        Disc(o, "RingOuter", Palette.Cyan, 210, c);
        Disc(o, "RingGap", Palette.Dusk, 192, c);
        Disc(o, "RingInner", Palette.Magenta, 132, c);
        Disc(o, "RingCore", Palette.Night, 118, c);
        Disc(o, "Beat", Palette.Cyan, 40, c + new Vector2(0, -8));
        Disc(o, "BeatShine", Color.White.WithAlpha(0.85f), 14, c + new Vector2(-6, -2));
        var pulse = o.AddComponent<UIAnimator>();
        // Only the glow is scaled, and the track finds it by the name "RingGlow". The last key
        // repeats the first (0.92), so the 0.9 s loop restarts without a jump.
        pulse.AddState("Pulse", 0.9f, loop: true)
            .Track("RingGlow", UIAnimProperty.Scale).Key(0, 0.92f, 0.92f, ease: Ease.InOutSine).Key(0.45f, 1.06f, 1.06f, ease: Ease.InOutSine).Key(0.9f, 0.92f, 0.92f);
        pulse.DefaultState = "Pulse";

        var title = UIFactory.Text("Title", o, "PulseRoad", 54, Palette.Text, TextAlign.Center);
        // The title is fixed Latin text, so it gets the English bold font rather than that of the
        // interface language; Show does not touch it.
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
    static SceneObject SongLayout(SceneObject root, out UIImage icon, out UIText name, out UIText author)
    {
        var o = UIFactory.Stretched("SongLayout", root).SceneObject;
        var c = new Vector2(0, 20);
        Glow(o, "CoverGlow", Palette.Magenta.WithAlpha(0.5f), Centre, 470, c);
        var frame = UIFactory.Image("CoverFrame", o, Color.White, 0);
        frame.Texture = ScreenArt.Gradient("frame", Palette.Cyan, Palette.Magenta);
        frame.RaycastTarget = false;
        // The frame is 12 larger than the cover drawn over it, which leaves a border of 6 on each
        // side.
        frame.RectTransform.Place(Centre, new Vector2(288, 288), c);
        // The names of icon, title and artist repeat the literals in Nodes and should change with
        // them. Violet is the look without a cover; FillSong switches the tint to white once a
        // cover texture exists.
        icon = UIFactory.Image("歌曲图标", o, Palette.Violet);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Centre, new Vector2(276, 276), c);

        name = UIFactory.Text("歌曲名字", o, "", 34, Palette.Text, TextAlign.Center);
        name.RectTransform.Place(Centre, new Vector2(480, 48), new Vector2(0, -170));
        name.Wrap = false;
        author = UIFactory.Text("歌曲作者", o, "", 22, Palette.Muted, TextAlign.Center);
        author.RectTransform.Place(Centre, new Vector2(480, 32), new Vector2(0, -214));
        author.Wrap = false;
        // With wrapping off, a long title stays on one line, so the 480 passed here should match
        // the width of both text boxes.
        EllipsisText.Attach(name, 480);
        EllipsisText.Attach(author, 480);
        return o;
    }

    /// <summary>
    /// Draws a round shape by tinting the ScreenArt.Disc texture with the image's colour, whereas
    /// Glow passes its colour into the texture. It ignores raycasts, as decoration should not take
    /// touches.
    /// </summary>
    static UIImage Disc(SceneObject parent, string name, Color c, float size, Vector2 pos)
    {
        var img = UIFactory.Image(name, parent, c);
        img.Texture = ScreenArt.Disc;
        img.RaycastTarget = false;
        img.RectTransform.Place(Centre, new Vector2(size, size), pos);
        return img;
    }
}
