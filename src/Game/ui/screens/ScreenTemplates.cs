/*
 * Builds the object trees of four shared screens in code and connects them to the rest of the
 * game. Register hands one builder method per screen to the world's templates. Each builder gets a
 * root object, adds parts through UIFactory and the Glow, Disc and Pill helpers, and ends by
 * attaching a ParamList that gives parts their lookup keys. Those keys are the contract with the
 * screen classes: UILoading.Init, for one, finds its bar, labels and layouts by them. No state is
 * kept here, but Register also sets static hooks on LevelScreens and ResourcesManager, which are
 * shared beyond one world.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The templates of the shared screens ("UI/UILoading", "UI/UITop", "UI/UITips", "UI/UIRewardEffect"),
/// built in code for a 540 × 960 portrait screen, and the hook-up of those screens: the level's
/// loading screen, the content loader's tips and the fonts of the interface language.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>
    /// Middle of the parent as a fraction of its size; also passed as a pivot in Glow.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Registers the templates, plugs the loading screen into the level and the tip into the
    /// content loader, and makes the default font follow the interface language. Call once per world.</summary>
    public static void Register(World world)
    {
        // Names are built from each screen's Template constant, the same constant UILoading.Show
        // passes to LoadTemplate, so renaming a screen there keeps both ends in step.
        var t = world.Templates;
        t.Register("UI/" + UILoading.Template, BuildLoading);
        t.Register("UI/" + UITop.Template, BuildTop);
        t.Register("UI/" + UITips.Template, BuildTips);
        t.Register("UI/" + UIRewardEffect.Template, BuildRewardEffect);
        RunTemplates.Register(world);
        CatalogueTemplates.Register(world);
        SettingTemplates.Register(world);
        // Current is static, so it can already hold a RunScreens from an earlier call; that object
        // is then kept, while anything else is replaced.
        if (LevelScreens.Current is not RunScreens) LevelScreens.Current = new RunScreens();
        // UITips.I() is evaluated inside the lambda, so the tip screen is looked up at each tip
        // and not at registration.
        ResourcesManager.ShowTip = key => UITips.I().ShowTip(key, true);
        GameFonts.Install(world);
    }

    // ---- loading screen ----

    static void BuildLoading(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var back = root.AddComponent<UIImage>();
        back.Texture = ScreenArt.Gradient("loading", Palette.Dusk, Palette.Night);
        Glow(root, "GlowTop", Palette.Violet.WithAlpha(0.55f), new Vector2(0.15f, 0.92f), 620);
        Glow(root, "GlowBottom", Palette.Magenta.WithAlpha(0.28f), new Vector2(0.9f, 0.12f), 560);

        // Both layouts are built and left active here; UILoading.Show then activates only the one
        // whose index equals isFirst.
        var startup = StartupLayout(root);
        var song = SongLayout(root, out var icon, out var name, out var author);

        // The progress bar with its percentage above it.
        var anchor = UIFactory.Element("进度坐标点", root);
        // The label, track and fill are children of this one element, so UILoading.Show can move
        // the whole bar from here to its song-layout position by setting a single
        // AnchoredPosition.
        anchor.Place(Centre, new Vector2(420, 64), new Vector2(0, -210));
        var label = UIFactory.Text("进度显示", anchor.SceneObject, "", 22, Palette.Text, TextAlign.Center);
        label.Wrap = false;
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 30), Vector2.Zero, new Vector2(0.5f, 1));
        var track = UIFactory.Image("Track", anchor.SceneObject, Palette.Track, 7);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 14), new Vector2(0, 4), new Vector2(0.5f, 0));
        var fill = UIFactory.Image("进度", anchor.SceneObject, Color.White);
        fill.Texture = ScreenArt.HorizontalGradient("progress", Palette.Magenta, Palette.Cyan);
        fill.RaycastTarget = false;
        fill.FillMethod = UIFillMethod.Horizontal;
        // SetProgress starts each tween from the current FillAmount and lasts as many seconds as
        // the distance, so from 0 a move to 0.25 takes a quarter of a second.
        fill.FillAmount = 0;
        // Sits inside the track with an even margin of 3: (420 - 414) / 2 at the sides, 7 - 4
        // below and 18 - 15 above.
        fill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(414, 8), new Vector2(0, 7), new Vector2(0.5f, 0));

        // A tip in a panel at the bottom.
        var panel = UIFactory.Image("TipPanel", root, Color.White);
        panel.Texture = ScreenArt.Rounded("tippanel", 480, 112, 20, Palette.Dusk.WithAlpha(0.9f), Palette.Panel.WithAlpha(0.92f), Palette.PanelEdge.WithAlpha(0.8f));
        panel.RaycastTarget = false;
        panel.RectTransform.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = new Vector2(1, 0);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0);
        // With anchors spanning the parent's bottom edge, the width is the parent's plus this
        // negative value: 540 - 60 = 480, the width the rounded texture is drawn at. Change the
        // two together.
        panel.RectTransform.SizeDelta = new Vector2(-60, 112);
        panel.RectTransform.AnchoredPosition = new Vector2(0, 56);
        var accent = UIFactory.Image("Accent", panel.SceneObject, Palette.Cyan, 2);
        accent.RaycastTarget = false;
        accent.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(56, 4), new Vector2(0, -10), new Vector2(0.5f, 1));
        var tip = UIFactory.Text("提示", panel.SceneObject, "", 20, Palette.Muted, TextAlign.Center);
        tip.RectTransform.Stretch(24, 20, 24, 10);
        tip.LineSpacing = 1.25f;

        // Back to the menu, offered when a load takes too long.
        var backBtn = UIFactory.Button("返回按钮", root, "", Color.White, Palette.Cyan, 22);
        // Relies on UIFactory.Button supplying a target graphic with a UIImage, and below on a
        // child named "Text"; a null from either lookup would throw while the template is being
        // built.
        backBtn.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("back", 132, 46, 23, Palette.Dusk, Palette.Panel, Palette.Cyan.WithAlpha(0.7f));
        backBtn.RectTransform.Place(new Vector2(0, 1), new Vector2(132, 46), new Vector2(24, -28), new Vector2(0, 1));
        var backLabel = backBtn.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        // The button is created with an empty caption because its text comes from the language
        // key.
        LocalizationTextEx.Attach(backLabel, "back");
        // Starts hidden; UILoading.Show hides it again on each show, and ShowBackBtn reveals it.
        backBtn.SceneObject.SetActive(false);

        // UILoading.Init looks parts up by these exact keys, so a key must be changed in both
        // places. The order inside the array matters too: startup must stay at index 0 and song at
        // index 1 to match isFirst.
        root.AddComponent<ParamList>()
            .AddNode("进度", fill.SceneObject)
            .AddNode("进度显示", label.SceneObject)
            .AddNode("提示", tip.SceneObject)
            .AddNodeArray("选项", startup, song)
            .AddNode("进度坐标点", anchor.SceneObject)
            .AddNode("返回按钮", backBtn.SceneObject)
            .AddNode("歌曲作者", author.SceneObject)
            .AddNode("歌曲名字", name.SceneObject)
            .AddNode("歌曲图标", icon.SceneObject);
    }

    /// <summary>Layout 0: the game's name inside a pulsing ring.</summary>
    static SceneObject StartupLayout(SceneObject root)
    {
        var o = UIFactory.Stretched("StartupLayout", root).SceneObject;
        var c = new Vector2(0, 150);
        Glow(o, "RingGlow", Palette.Cyan.WithAlpha(0.45f), Centre, 420, c);
        // Rings are made by stacking filled discs, so creation order matters: each smaller disc
        // covers the middle of the one before. 210 under 192 leaves a cyan edge 9 wide, and 132
        // under 118 a magenta one 7 wide.
        Disc(o, "RingOuter", Palette.Cyan, 210, c);
        Disc(o, "RingGap", Palette.Dusk, 192, c);
        Disc(o, "RingInner", Palette.Magenta, 132, c);
        Disc(o, "RingCore", Palette.Night, 118, c);
        Disc(o, "Beat", Palette.Cyan, 40, c + new Vector2(0, -8));
        Disc(o, "BeatShine", Color.White.WithAlpha(0.85f), 14, c + new Vector2(-6, -2));
        var pulse = o.AddComponent<UIAnimator>();
        // The track finds its object by the name "RingGlow", so the two strings must match. First
        // and last keys are both 0.92 and the last falls at the state's full 0.9 s, so the loop
        // restarts without a jump.
        pulse.AddState("Pulse", 0.9f, loop: true)
            .Track("RingGlow", UIAnimProperty.Scale).Key(0, 0.92f, 0.92f, ease: Ease.InOutSine).Key(0.45f, 1.06f, 1.06f, ease: Ease.InOutSine).Key(0.9f, 0.92f, 0.92f);
        pulse.DefaultState = "Pulse";

        var title = UIFactory.Text("Title", o, "PulseRoad", 54, Palette.Text, TextAlign.Center);
        // The title is fixed text, so its font is chosen by name and not taken from the current
        // interface language.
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
        frame.RectTransform.Place(Centre, new Vector2(288, 288), c);
        // Violet is the colour UILoading.FillSong also falls back to when a song has no cover;
        // with a cover it switches to white so the picture keeps its own colours.
        icon = UIFactory.Image("歌曲图标", o, Palette.Violet);
        icon.RaycastTarget = false;
        // Centred on the 288 frame, a 276 cover leaves a gradient border of 6 on each side.
        icon.RectTransform.Place(Centre, new Vector2(276, 276), c);

        name = UIFactory.Text("歌曲名字", o, "", 34, Palette.Text, TextAlign.Center);
        name.RectTransform.Place(Centre, new Vector2(480, 48), new Vector2(0, -170));
        name.Wrap = false;
        author = UIFactory.Text("歌曲作者", o, "", 22, Palette.Muted, TextAlign.Center);
        author.RectTransform.Place(Centre, new Vector2(480, 32), new Vector2(0, -214));
        author.Wrap = false;
        // The limit equals the label's width set above; with wrapping off, a long title or artist
        // has to be held to that one line.
        EllipsisText.Attach(name, 480);
        EllipsisText.Attach(author, 480);
        return o;
    }

    // ---- top bar ----

    static void BuildTop(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's full width, so 0 means no extra width; 84 is the real
        // height, hanging down from the top edge because the pivot is at the top.
        rt.SizeDelta = new Vector2(0, 84);
        var stars = Pill(root, "StarPill", new Vector2(0, 1), new Vector2(18, -18), ScreenArt.Star, "星星");
        // Pill uses the corner as both anchor and pivot, so the negative x leaves an 18 gap
        // between the pill's right edge and the screen's.
        var coins = Pill(root, "CoinPill", new Vector2(1, 1), new Vector2(-18, -18), ScreenArt.Coin, "金币");
        // Pill returns the count label, so these keys lead to the text that shows the number and
        // not to the pill's background.
        root.AddComponent<ParamList>().AddNode("星星", stars.SceneObject).AddNode("金币", coins.SceneObject);
    }

    /// <summary>A rounded counter: a thin bright edge, a dark body, an icon on the left and the count.</summary>
    static UIText Pill(SceneObject root, string name, Vector2 corner, Vector2 pos, Texture icon, string labelName)
    {
        var size = new Vector2(158, 46);
        var edge = UIFactory.Image(name, root, Color.White);
        // A radius of half the height, 23 for a height of 46, makes the ends full half circles.
        edge.Texture = ScreenArt.Rounded("pill", (int)size.X, (int)size.Y, size.Y / 2, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        edge.RectTransform.Place(corner, size, pos, corner);
        var img = UIFactory.Image("Icon", edge.SceneObject, Color.White);
        img.Texture = icon;
        img.RaycastTarget = false;
        img.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(38, 38), new Vector2(5, 0));
        var label = UIFactory.Text(labelName, edge.SceneObject, "0", 25, Palette.Text, TextAlign.Center);
        label.Font = GameFonts.BoldFor("English");
        label.Wrap = false;
        // Pivoted on its left edge, the label covers 46 to 150 of the 158 width, clear of the icon
        // at the left.
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(104, 40), new Vector2(46, 0), new Vector2(0, 0.5f));
        return label;
    }

    // ---- tip ----

    static void BuildTips(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        // The 0.6 opacity is repeated as the end of the Show fade and the start of the Hide fade;
        // change all three together.
        var mask = UIFactory.Image("蒙版", root, Color.Black.WithAlpha(0.6f));
        mask.RectTransform.Stretch();

        var node = UIFactory.Element("显示节点", root);
        node.Place(Centre, new Vector2(448, 268), new Vector2(0, 20));
        // The node has no graphic of its own; the group lets the Alpha tracks below fade panel,
        // text and button as one.
        node.SceneObject.AddComponent<UICanvasGroup>();
        Glow(node.SceneObject, "Glow", Palette.Violet.WithAlpha(0.5f), Centre, 620, Vector2.Zero);
        var panel = UIFactory.Image("Panel", node.SceneObject, Color.White);
        panel.Texture = ScreenArt.Rounded("tip", 448, 268, 26, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        panel.RectTransform.Stretch();
        var accent = UIFactory.Image("Accent", node.SceneObject, Color.White);
        accent.Texture = ScreenArt.HorizontalGradient("tipaccent", Palette.Magenta, Palette.Cyan);
        accent.RaycastTarget = false;
        accent.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(96, 4), new Vector2(0, -16), new Vector2(0.5f, 1));

        var text = UIFactory.Text("显示内容2", node.SceneObject, "", 24, Palette.Text, TextAlign.Center);
        text.RectTransform.Stretch(32, 34, 32, 92);
        text.LineSpacing = 1.3f;

        var ok = UIFactory.Button("确定按钮", node.SceneObject, "", Color.White, Palette.Ink, 24);
        ok.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("ok", 210, 52, 26, Palette.CyanLight, Palette.Cyan, Palette.CyanGlow, 1);
        // Occupies the band from 26 to 78 above the panel's bottom edge, which the message's
        // insets must keep clear.
        ok.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(210, 52), new Vector2(0, 26), new Vector2(0.5f, 0));
        var okLabel = ok.SceneObject.Find("Text")!.GetComponent<UIText>()!;
        LocalizationTextEx.Attach(okLabel, "ok");

        var anim = root.AddComponent<UIAnimator>();
        var show = anim.AddState("Show", 0.32f);
        // OutBack runs a little past full size before settling at 1, which gives the panel its
        // pop. The track names must match the object names given above.
        show.Track("显示节点", UIAnimProperty.Scale).Key(0, 0.72f, 0.72f, ease: Ease.OutBack).Key(0.32f, 1, 1);
        show.Track("显示节点", UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.2f, 1);
        show.Track("蒙版", UIAnimProperty.Alpha).Key(0, 0).Key(0.2f, 0.6f);
        // Fired at the state's full length, after the fades have ended at 0.2 s and as the scale
        // reaches 1. If the state's duration changes, move this time with it.
        show.Event(0.32f, AnimatorActionRelay.FunctionName, "Show");
        // Each Hide track starts at the value where its Show track ended (scale 1, alpha 1, mask
        // 0.6), so closing a fully opened tip begins without a jump.
        var hide = anim.AddState("Hide", 0.2f);
        hide.Track("显示节点", UIAnimProperty.Scale).Key(0, 1, 1, ease: Ease.InQuad).Key(0.2f, 0.86f, 0.86f);
        hide.Track("显示节点", UIAnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        hide.Track("蒙版", UIAnimProperty.Alpha).Key(0, 0.6f).Key(0.2f, 0);
        hide.Event(0.2f, AnimatorActionRelay.FunctionName, "Hide");

        root.AddComponent<ParamList>()
            .AddNode("显示节点", node.SceneObject)
            .AddNode("显示内容2", text.SceneObject)
            .AddNode("蒙版", mask.SceneObject)
            .AddNode("确定按钮", ok.SceneObject);
    }

    // ---- reward effect ----

    static void BuildRewardEffect(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        // Fully transparent yet stretched over the whole screen, so it covers the area without
        // being seen.
        var mask = UIFactory.Image("蒙版", root, Color.Clear);
        mask.RectTransform.Stretch();
        var effect = UIFactory.Stretched("金币特效", root);
        effect.SceneObject.AddComponent<UIParMove>();
        // Where the coins go when there is no top bar: its usual place, top right.
        var target = UIFactory.Element("目标", root);
        // The 40-high box starts 21 below the top, so its middle is at 41, level with the middle
        // of the coin pill in BuildTop (18 + 46 / 2).
        target.Place(new Vector2(1, 1), new Vector2(100, 40), new Vector2(-30, -21), new Vector2(1, 1));
        root.AddComponent<ParamList>()
            .AddNode("蒙版", mask.SceneObject)
            .AddNode("金币特效", effect.SceneObject)
            .AddNode("目标", target.SceneObject);
    }

    // ---- helpers ----

    static UIImage Glow(SceneObject parent, string name, Color c, Vector2 anchor, float size, Vector2? pos = null)
    {
        var img = UIFactory.Image(name, parent, Color.White);
        // The colour is part of the texture's name, so glows with the same object name but
        // different colours do not share one. The image itself stays white because the colour is
        // already in the texture.
        img.Texture = ScreenArt.Glow(name + c, c);
        img.RaycastTarget = false;
        img.RectTransform.Place(anchor, new Vector2(size, size), pos ?? Vector2.Zero, Centre);
        return img;
    }

    /// <summary>
    /// Unlike Glow, takes one shared disc texture and colours it through the image, so a new colour
    /// needs no new texture.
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
