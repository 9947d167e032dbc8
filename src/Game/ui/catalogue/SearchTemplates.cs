/*
 * Builds two window layouts in code, each on a root object handed in by the caller. Both methods
 * stretch the root, add the children at fixed offsets, and finish by registering the nodes that
 * other code needs in a ParamList on the root, under the same names as the objects. The search
 * layout also gives its list three row templates, whose order must agree with the row constants.
 * The reward layout also carries its opening and closing animations, which find their targets by
 * object name.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>The templates of the search window ("UI/UISongSearch") and the reward-song offer ("UI/UIRewardSong").</summary>
public static class SearchTemplates
{
    /// <summary>Row templates of the search list: a song cell, the most-popular heading, the "no match" row.</summary>
    public const int SongRow = 0, HeadingRow = 1, NoMatchRow = 2;

    public static void BuildSearch(SceneObject root)
    {
        // The root gets its rectangle first, because the children below are anchored to it.
        root.AddComponent<RectTransform>().Stretch();
        // The search covers the catalogue below it on its own backdrop.
        var backdrop = root.AddComponent<UIImage>();
        backdrop.Texture = ScreenArt.Gradient("csearchbg", Palette.BackgroundTop, Palette.Night);
        // Only an empty 540 by 84 box is made for the coin bar; it has no content of its own here.
        var coinBar = UIFactory.Element("金币条", root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        // The top row is laid out by hand with gaps of 10: back spans x 16 to 120, the input 130
        // to 460, clear 470 to 522. Widening one means moving its neighbours.
        var back = Pill(root, "返回按钮", "back", TopLeft, new Vector2(104, 48), new Vector2(16, -96), Palette.Muted, TopLeft, 20);
        var input = UIFactory.InputField("输入", root, "", Palette.Panel, Palette.Text, Palette.Muted, 24, 20, 24);
        input.RectTransform.Place(TopLeft, new Vector2(330, 52), new Vector2(130, -94), TopLeft);
        input.CharacterLimit = 40;
        LocalizationTextEx.Attach(input.Placeholder!.GetComponent<UIText>()!, "search_placeholder");
        var clear = UIFactory.Button("清除按钮", root, "x", Palette.Track, Palette.Text, 24, 22);
        clear.RectTransform.Place(TopLeft, new Vector2(52, 52), new Vector2(470, -94), TopLeft);

        // Passing the cell's own gap keeps the pitch of song rows at 128 + 10 = 138.
        var list = ListView<RandomGroupCircularScrollViewPlus>(root, "滚动", 20, 164, 20, 16, UIItemSongBtn.CellGap);
        var content = list.m_ScrollRect!.Content!.SceneObject;
        // A template's place in this list is its row type: song cell 0, heading 1, "no match" 2.
        // Keep the order of the three Add calls in step with SongRow, HeadingRow and NoMatchRow,
        // or rows appear with the wrong template.
        list.m_CellTemplates.Add(UIItemSongBtn.BuildTemplate(content));
        var heading = UIFactory.Element("Heading", content);
        heading.Place(Top, new Vector2(UIItemSongBtn.CellWidth, 56), Vector2.Zero, Top);
        KeyLabel(heading.SceneObject, "Text", "recommended", 26, Palette.Text, Left, new Vector2(480, 40), new Vector2(8, -6), bold: true, pivot: Left, align: TextAlign.Left);
        Picture(heading.SceneObject, "Rule", null, Palette.PanelEdge, Bottom, new Vector2(UIItemSongBtn.CellWidth, 2), new Vector2(0, 2));
        list.m_CellTemplates.Add(heading.SceneObject);
        var none = UIFactory.Element("NoMatch", content);
        none.Place(Top, new Vector2(UIItemSongBtn.CellWidth, 90), Vector2.Zero, Top);
        var noneText = KeyLabel(none.SceneObject, "Text", "no_results", 24, Palette.Muted, Centre, new Vector2(480, 70), Vector2.Zero);
        // Wrapping lets a long translation run onto another line inside the 480 by 70 box.
        noneText.Wrap = true;
        list.m_CellTemplates.Add(none.SceneObject);

        root.AddComponent<ParamList>()
            .AddNode("金币条", coinBar.SceneObject)
            .AddNode("返回按钮", back.SceneObject)
            .AddNode("输入", input.SceneObject)
            .AddNode("清除按钮", clear.SceneObject)
            .AddNode("滚动", list.SceneObject);
    }

    public static void BuildRewardSong(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var mask = UIFactory.Image("蒙版", root, Palette.Night.WithAlpha(0.8f));
        mask.RectTransform.Stretch();
        var coinBar = UIFactory.Element("金币条", root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        var panel = UIFactory.Image("Panel", root, Color.White);
        panel.Texture = ScreenArt.Rounded("crewardpanel", 460, 600, 30, Palette.Dusk, Palette.Panel, Palette.Magenta, 3);
        panel.RectTransform.Place(Centre, new Vector2(460, 600), new Vector2(0, -10));
        var p = panel.SceneObject;
        var title = KeyLabel(p, "Title", "reward_song_title", 32, Palette.Gold, Top, new Vector2(420, 48), new Vector2(0, -28), bold: true);
        title.Wrap = true;
        var glow = Picture(p, "Glow", ScreenArt.Glow("crewardglow", Palette.Magenta.WithAlpha(0.5f)), Color.White, Top, new Vector2(320, 320), new Vector2(0, -50));
        var icon = Picture(p, "图标", null, Color.White, Top, new Vector2(220, 220), new Vector2(0, -100));
        icon.CornerRadius = 24;
        // Title and artist start empty and the cover has no texture, since they depend on the song
        // offered; their nodes are registered below so they can be set later.
        var name = Label(p, "歌名", "", 30, Palette.Text, Top, new Vector2(420, 42), new Vector2(0, -338), bold: true);
        var author = Label(p, "歌曲作者", "", 22, Palette.Muted, Top, new Vector2(420, 32), new Vector2(0, -384));
        var unlocked = KeyLabel(p, "Unlocked", "unlocked", 22, Palette.Cyan, Top, new Vector2(420, 30), new Vector2(0, -416));
        var ok = Pill(p, "确定按钮", "play_now", Bottom, new Vector2(300, 66), new Vector2(0, 40), Palette.Cyan, Bottom, 28);
        var close = UIFactory.Button("关闭按钮", root, "x", Palette.Track, Palette.Text, 26, 24);
        // Centred on the panel's top right corner region: the panel reaches x 230 and y 290, the
        // button x 232 and y 292. It hangs from the root, so it fades with the window but does not
        // scale with the panel.
        close.RectTransform.Place(Centre, new Vector2(52, 52), new Vector2(206, 266));
        var guide = KeyLabel(p, "新手引导", "claim", 22, Palette.Gold, Top, new Vector2(420, 30), new Vector2(0, -452));
        guide.SceneObject.SetActive(false);

        var anim = root.AddComponent<UIAnimator>();
        var show = anim.AddState("Show", 0.3f);
        show.Track("", UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.3f, 1);
        // The track finds the panel by its object name, so renaming "Panel" above would break the
        // pop-in. The empty path of the alpha tracks means the root.
        show.Track("Panel", UIAnimProperty.Scale).Key(0, 0.8f, 0.8f, ease: Ease.OutBack).Key(0.3f, 1, 1);
        // The event sits at the state's last moment, so "Show" is relayed once the fade is
        // complete. Change the state length, the last keys and the event time together; the same
        // holds for "Hide" at 0.2.
        show.Event(0.3f, AnimatorActionRelay.FunctionName, "Show");
        var hide = anim.AddState("Hide", 0.2f);
        hide.Track("", UIAnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        hide.Event(0.2f, AnimatorActionRelay.FunctionName, "Hide");

        root.AddComponent<ParamList>()
            .AddNode("蒙版", mask.SceneObject)
            .AddNode("金币条", coinBar.SceneObject)
            .AddNode("图标", icon.SceneObject)
            .AddNode("歌名", name.SceneObject)
            .AddNode("歌曲作者", author.SceneObject)
            .AddNode("确定按钮", ok.SceneObject)
            .AddNode("关闭按钮", close.SceneObject)
            .AddNode("新手引导", guide.SceneObject)
            .AddNode("Unlocked", unlocked.SceneObject)
            .AddNode("Glow", glow.SceneObject);
    }
}
