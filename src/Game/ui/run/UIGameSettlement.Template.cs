using System.Numerics;
using PulseEngine;
using static PulseRoad.RunTemplates;

namespace PulseRoad;

/// <summary>The result screen's template ("UI/UIGameSettlement") and the children the screen uses.</summary>
public sealed partial class UIGameSettlement
{
    public static class Nodes
    {
        /// <summary>"滚动列表", the recommended songs (a circular list view).</summary>
        public static readonly UINode<UICircularScrollView> List = new("滚动列表");
        /// <summary>"主滚动", the page; scrolled back to its start on every show.</summary>
        public static readonly UINode<UIScrollArea> MainScroll = new("主滚动");
        /// <summary>"主界面按钮", back to the song list.</summary>
        public static readonly UINode<UIButton> Home = new("主界面按钮");
        /// <summary>"收藏按钮", the favourite switch of the song just played.</summary>
        public static readonly UINode Favourite = new("收藏按钮");
        /// <summary>"下一关按钮", play the next song.</summary>
        public static readonly UINode<UIButton> Next = new("下一关按钮");
        /// <summary>"下一关按钮2", the second next button.</summary>
        public static readonly UINode<UIButton> Next2 = new("下一关按钮2");
        /// <summary>"重玩按钮1", replay this song.</summary>
        public static readonly UINode<UIButton> Replay = new("重玩按钮1");
        /// <summary>"重玩按钮2", the second replay button.</summary>
        public static readonly UINode<UIButton> Replay2 = new("重玩按钮2");
        /// <summary>"回放按钮", watch the run just played.</summary>
        public static readonly UINode<UIButton> Watch = new("回放按钮");
        /// <summary>"星星", the three result stars.</summary>
        public static readonly UINode Stars = new("星星");
        /// <summary>"分数", this run's score.</summary>
        public static readonly UINode<UIText> Score = new("分数");
        /// <summary>"金币数量", the coins picked up in this run.</summary>
        public static readonly UINode<UIText> Coins = new("金币数量");
        /// <summary>"最高分", the song's best score.</summary>
        public static readonly UINode<UIText> Best = new("最高分");
        /// <summary>"歌名", the song's name.</summary>
        public static readonly UINode<UIText> Name = new("歌名");
        /// <summary>"金币条", where the top bar is shown.</summary>
        public static readonly UINode CoinBar = new("金币条");
        /// <summary>"广告按钮显示", the advertisement marks on the next buttons.</summary>
        public static readonly UINode AdMarks = new("广告按钮显示");
        /// <summary>"通过显示", shown when the song was completed.</summary>
        public static readonly UINode Passed = new("通过显示");
        /// <summary>"未通过显示", shown when it was not.</summary>
        public static readonly UINode NotPassed = new("未通过显示");
        /// <summary>"新手引导", the hint of the first four result screens.</summary>
        public static readonly UINode Guide = new("新手引导");
        /// <summary>"FailHint", the line under a failed run's title.</summary>
        public static readonly UINode FailHint = new("FailHint");
    }

    /// <summary>Height of the result page: the screen less the top and bottom bars.</summary>
    internal const float PageHeight = 960 - 96 - 96;

    /// <summary>Height of the recommended list: one song cell and the top of the next.</summary>
    internal const float ListHeight = PageHeight - ListTop;
    const float ListTop = 588;

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<UICanvasGroup>();
        // Everything but the top bar keeps clear of the banner advertisement.
        var body = UIFactory.Stretched("Body", root).SceneObject;
        body.AddComponent<BannerInset>();
        var scroll = UIFactory.ScrollArea(Nodes.MainScroll.Name, body, Color.Clear);
        scroll.SceneObject.GetComponent<RectTransform>()!.Stretch(0, 96, 0, 96);
        var page = scroll.Content!;
        // The whole page fits between the top bar and the bottom bar of a 540×960 screen; the
        // recommended list shows its first song and the top of the next, which it scrolls to.
        page.SizeDelta = new Vector2(0, PageHeight);
        var p = page.SceneObject;

        var passedTitle = Label(p, "Passed", "", 44, Palette.Cyan, Top, new Vector2(480, 60), new Vector2(0, -4), bold: true);
        LocalizationTextEx.Attach(passedTitle, "level_complete");
        var failedTitle = Label(p, "Failed", "", 44, Palette.Magenta, Top, new Vector2(480, 60), new Vector2(0, -4), bold: true);
        LocalizationTextEx.Attach(failedTitle, "game_over");
        var name = Label(p, Nodes.Name.Name, "", 28, Palette.Text, Top, new Vector2(460, 40), new Vector2(0, -62));
        EllipsisText.Attach(name, 460);

        var starNodes = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = UIFactory.Image("Star" + i, p, Palette.Track);
            slot.Texture = ScreenArt.Star;
            slot.RaycastTarget = false;
            float x = (i - 1) * 100, y = i == 1 ? -104 : -116;
            float size = i == 1 ? 88 : 72;
            slot.RectTransform.Place(Top, new Vector2(size, size), new Vector2(x, y), Top);
            var lit = UIFactory.Image("Lit", slot.SceneObject, Color.White);
            lit.Texture = ScreenArt.Star;
            lit.RaycastTarget = false;
            lit.RectTransform.Stretch();
            var anim = slot.SceneObject.AddComponent<UIAnimator>();
            anim.AddState("Idle", 0).Track("Lit", UIAnimProperty.Alpha).Key(0, 0);
            var st = anim.AddState("Star", 0.4f);
            st.Track("Lit", UIAnimProperty.Alpha).Key(0, 0).Key(0.1f, 1);
            st.Track("Lit", UIAnimProperty.Scale).Key(0, 1.8f, 1.8f, ease: Ease.OutBack).Key(0.4f, 1, 1);
            anim.DefaultState = "Idle";
            starNodes[i] = slot.SceneObject;
        }

        var scorePanel = Dialog(p, "ScorePanel", new Vector2(460, 156), new Vector2(0, 0), Top, new Vector2(0, -200));
        var scoreCaption = Label(scorePanel, "ScoreCaption", "", 22, Palette.Muted, Top, new Vector2(420, 30), new Vector2(0, -8));
        LocalizationTextEx.Attach(scoreCaption, "score");
        var score = Label(scorePanel, Nodes.Score.Name, "", 52, Palette.Text, Top, new Vector2(420, 62), new Vector2(0, -34), bold: true);
        var bestCaption = Label(scorePanel, "BestCaption", "", 20, Palette.Muted, new Vector2(0.25f, 0), new Vector2(200, 28), new Vector2(0, 50), pivot: Centre);
        LocalizationTextEx.Attach(bestCaption, "Best");
        var best = Label(scorePanel, Nodes.Best.Name, "", 28, Palette.Gold, new Vector2(0.25f, 0), new Vector2(200, 36), new Vector2(0, 24), bold: true, pivot: Centre);
        var coinIcon = UIFactory.Image("CoinIcon", scorePanel, Color.White);
        coinIcon.Texture = ScreenArt.Coin;
        coinIcon.RaycastTarget = false;
        coinIcon.RectTransform.Place(new Vector2(0.75f, 0), new Vector2(28, 28), new Vector2(0, 52), Centre);
        var coins = Label(scorePanel, Nodes.Coins.Name, "", 28, Palette.Gold, new Vector2(0.75f, 0), new Vector2(200, 36), new Vector2(0, 24), bold: true, pivot: Centre);

        // Buttons: next (with the ad mark when the next song is locked), replay, favourite.
        var next = PillButton(p, Nodes.Next.Name, "next_song", Top, new Vector2(320, 60), new Vector2(0, -368), Palette.Cyan);
        var adMark = AdBadge(next.SceneObject, "AdMark", 32, new Vector2(1, 1), new Vector2(6, 6));
        var replay = PillButton(p, Nodes.Replay.Name, "retry", Top, new Vector2(214, 52), new Vector2(-114, -440), Palette.Violet);
        // Watch the run just played, as it was recorded (shown when there is a recording of it).
        var watch = PillButton(p, Nodes.Watch.Name, "watch_replay", Top, new Vector2(214, 52), new Vector2(114, -440), Palette.Gold);
        // The favourite sits in the score panel's corner.
        var fav = UIFactory.Button(Nodes.Favourite.Name, scorePanel, "", Color.White, Palette.Text, 20);
        fav.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("favbtn", 64, 48, 24, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        fav.RectTransform.Place(new Vector2(1, 1), new Vector2(64, 48), new Vector2(-14, -14), new Vector2(1, 1));
        var favOn = UIFactory.Image("On", fav.SceneObject, Palette.Magenta);
        favOn.Texture = ScreenArt.Heart;
        favOn.RaycastTarget = false;
        favOn.RectTransform.Place(Centre, new Vector2(32, 32), Vector2.Zero);
        var favOff = UIFactory.Image("Off", fav.SceneObject, Palette.Muted.WithAlpha(0.7f));
        favOff.Texture = ScreenArt.Heart;
        favOff.RaycastTarget = false;
        favOff.RectTransform.Place(Centre, new Vector2(32, 32), Vector2.Zero);
        var favSwitch = fav.SceneObject.AddComponent<Switcher>();
        favSwitch.turnOn = favOn.SceneObject;
        favSwitch.turnOff = favOff.SceneObject;

        // Where the stars stand on a completed song.
        var failHint = Label(p, "FailHint", "", 24, Palette.SoftText, Top, new Vector2(460, 60), new Vector2(0, -118));
        failHint.Wrap = true;
        LocalizationTextEx.Attach(failHint, "song_failed");
        var guide = Label(p, Nodes.Guide.Name, "", 22, Palette.SoftText, Top, new Vector2(460, 58), new Vector2(0, -496));
        guide.Wrap = true;
        LocalizationTextEx.Attach(guide, "result_guide");

        var recTitle = Label(p, "Recommended", "", 26, Palette.Text, Top, new Vector2(460, 32), new Vector2(0, -554), bold: true);
        LocalizationTextEx.Attach(recTitle, "recommended");
        var listArea = UIFactory.ScrollArea(Nodes.List.Name, p, Color.Clear);
        var listRt = listArea.SceneObject.GetComponent<RectTransform>()!;
        listRt.Place(Top, new Vector2(UIItemSongBtn.CellWidth, ListHeight), new Vector2(0, -ListTop), Top);
        // The catalogue's song cell when the catalogue is there (unlock, preview, favourite), else a plain one.
        var songCell = (MakeSongCell ?? SongCell)(listArea.Content!.SceneObject);
        var list = listArea.SceneObject.AddComponent<UICircularScrollView>();
        list.m_CellTemplates.Add(songCell);
        list.m_Spacing = 10;
        list.m_ScrollRect = listArea;

        // Below the page, always in reach: home, and a second replay and next while the page's are scrolled away.
        var barRt = UIFactory.Element("BottomBar", body);
        barRt.AnchorMin = Vector2.Zero;
        barRt.AnchorMax = new Vector2(1, 0);
        barRt.Pivot = Bottom;
        barRt.SizeDelta = new Vector2(0, 96);
        var barBack = UIFactory.Image("Back", barRt.SceneObject, Palette.Night.WithAlpha(0.92f));
        barBack.RectTransform.Stretch();
        var home = PillButton(barRt.SceneObject, Nodes.Home.Name, "home", new Vector2(0.2f, 0.5f), new Vector2(150, 56), Vector2.Zero, Palette.Muted, pivot: Centre);
        var replay2 = PillButton(barRt.SceneObject, Nodes.Replay2.Name, "retry", new Vector2(0.5f, 0.5f), new Vector2(150, 56), Vector2.Zero, Palette.Violet, pivot: Centre);
        var next2 = PillButton(barRt.SceneObject, Nodes.Next2.Name, "next_song", new Vector2(0.8f, 0.5f), new Vector2(150, 56), Vector2.Zero, Palette.Cyan, pivot: Centre);
        var adMark2 = AdBadge(next2.SceneObject, "AdMark", 26, new Vector2(1, 1), new Vector2(6, 6));

        var coinBar = UIFactory.Element(Nodes.CoinBar.Name, root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);
        root.AddComponent<BarCopies>();

        var anim2 = root.AddComponent<UIAnimator>();
        var show = anim2.AddState("Show", 0.35f);
        show.Track("", UIAnimProperty.Alpha).Key(0, 0, ease: Ease.OutQuad).Key(0.35f, 1);
        show.Track("Body/主滚动", UIAnimProperty.Scale).Key(0, 0.92f, 0.92f, ease: Ease.OutBack).Key(0.35f, 1, 1);
        show.Event(0.35f, AnimatorActionRelay.FunctionName, "Show");
        var hide = anim2.AddState("Hide", 0.2f);
        hide.Track("", UIAnimProperty.Alpha).Key(0, 1).Key(0.2f, 0);
        hide.Event(0.2f, AnimatorActionRelay.FunctionName, "Hide");

        root.AddComponent<ParamList>()
            .Add(Nodes.List, listArea.SceneObject)
            .Add(Nodes.MainScroll, scroll.SceneObject)
            .Add(Nodes.Home, home.SceneObject)
            .Add(Nodes.Favourite, fav.SceneObject)
            .Add(Nodes.Next, next.SceneObject)
            .Add(Nodes.Next2, next2.SceneObject)
            .Add(Nodes.Replay, replay.SceneObject)
            .Add(Nodes.Replay2, replay2.SceneObject)
            .Add(Nodes.Watch, watch.SceneObject)
            .AddNodeArray(Nodes.Stars.Name, starNodes)
            .Add(Nodes.Score, score.SceneObject)
            .Add(Nodes.Coins, coins.SceneObject)
            .Add(Nodes.Best, best.SceneObject)
            .Add(Nodes.Name, name.SceneObject)
            .Add(Nodes.CoinBar, coinBar.SceneObject)
            .AddNodeArray(Nodes.AdMarks.Name, adMark, adMark2)
            .AddNodeArray(Nodes.Passed.Name, passedTitle.SceneObject, starNodes[0], starNodes[1], starNodes[2])
            .AddNodeArray(Nodes.NotPassed.Name, failedTitle.SceneObject, failHint.SceneObject)
            .Add(Nodes.Guide, guide.SceneObject)
            .Add(Nodes.FailHint, failHint.SceneObject);
    }

    /// <summary>The children of the plain recommended song row (made where the catalogue's cell is not at hand).</summary>
    public static class RowNodes
    {
        /// <summary>"图标", the cover.</summary>
        public static readonly UINode<UIImage> Icon = new("图标");
        /// <summary>"歌名", the title.</summary>
        public static readonly UINode<UIText> Title = new("歌名");
        /// <summary>"歌手", the artist.</summary>
        public static readonly UINode<UIText> Singer = new("歌手");
        /// <summary>"按钮", plays the song.</summary>
        public static readonly UINode<UIButton> Play = new("按钮");
    }

    /// <summary>A recommended song row: cover, title, artist and a play button.</summary>
    static SceneObject SongCell(SceneObject content)
    {
        var cell = UIFactory.Image("SongCell", content, Color.White);
        cell.Texture = ScreenArt.Rounded("songcell", 480, 92, 18, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        cell.RectTransform.Place(Top, new Vector2(480, 92), Vector2.Zero, Top);
        var o = cell.SceneObject;
        var icon = UIFactory.Image(RowNodes.Icon.Name, o, Palette.Violet, 12);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(12, 0), new Vector2(0, 0.5f));
        var name = Label(o, RowNodes.Title.Name, "", 24, Palette.Text, new Vector2(0, 0.5f), new Vector2(250, 32), new Vector2(98, 14), bold: true, pivot: new Vector2(0, 0.5f), align: TextAlign.Left);
        var singer = Label(o, RowNodes.Singer.Name, "", 18, Palette.Muted, new Vector2(0, 0.5f), new Vector2(250, 26), new Vector2(98, -16), pivot: new Vector2(0, 0.5f), align: TextAlign.Left);
        EllipsisText.Attach(name, 250);
        EllipsisText.Attach(singer, 250);
        var play = PillButton(o, RowNodes.Play.Name, "play", new Vector2(1, 0.5f), new Vector2(100, 46), new Vector2(-14, 0), Palette.Cyan, pivot: new Vector2(1, 0.5f));
        o.AddComponent<ParamList>()
            .Add(RowNodes.Icon, icon.SceneObject)
            .Add(RowNodes.Title, name.SceneObject)
            .Add(RowNodes.Singer, singer.SceneObject)
            .Add(RowNodes.Play, play.SceneObject);
        return o;
    }
}
