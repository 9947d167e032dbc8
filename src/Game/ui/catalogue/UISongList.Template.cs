using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>
/// The song catalogue's template ("UI/UISongList"): the coin bar, the page with the search, the four tabs
/// and their lists of song cells, the back-to-top button and the now-playing bar; and the children the
/// catalogue uses.
/// </summary>
public sealed partial class UISongList
{
    public static class Nodes
    {
        /// <summary>"金币条", where the top bar sits.</summary>
        public static readonly UINode CoinBar = new("金币条");
        /// <summary>"主滚动", the page that holds the search, the tabs and the lists.</summary>
        public static readonly UINode<UIScrollArea> Page = new("主滚动");
        /// <summary>"搜索按钮", opens the search.</summary>
        public static readonly UINode<UIButton> Search = new("搜索按钮");
        /// <summary>"主列表", the all-songs tab.</summary>
        public static readonly UINode<UIButton> AllTab = new("主列表");
        /// <summary>"HOT列表", the hot-songs tab.</summary>
        public static readonly UINode<UIButton> HotTab = new("HOT列表");
        /// <summary>"喜欢列表", the favourites tab.</summary>
        public static readonly UINode<UIButton> FavTab = new("喜欢列表");
        /// <summary>"我的音乐", the tab of the player's own music.</summary>
        public static readonly UINode<UIButton> MyTab = new("我的音乐");
        /// <summary>"滚动", the all-songs list.</summary>
        public static readonly UINode<UICircularScrollView> MainList = new("滚动");
        /// <summary>"HOT滚动", the hot-songs list.</summary>
        public static readonly UINode<UICircularScrollView> HotList = new("HOT滚动");
        /// <summary>"Fav滚动", the favourites list.</summary>
        public static readonly UINode<UICircularScrollView> FavList = new("Fav滚动");
        /// <summary>"My滚动", the list of the player's own music.</summary>
        public static readonly UINode<UICircularScrollView> MyList = new("My滚动");
        /// <summary>"FavEmpty", the note of an empty favourites list.</summary>
        public static readonly UINode FavEmpty = new("FavEmpty");
        /// <summary>"MyEmpty", the note of an empty "My music", with its folder.</summary>
        public static readonly UINode MyEmpty = new("MyEmpty");
        /// <summary>"MyFolder", the "My music" folder's path.</summary>
        public static readonly UINode<UIText> MyFolder = new("MyFolder");
        /// <summary>"上调按钮", back to the top of the list.</summary>
        public static readonly UINode<UIButton> Up = new("上调按钮");
        /// <summary>"CD按钮", the now-playing bar's button.</summary>
        public static readonly UINode<UIButton> DiscButton = new("CD按钮");
        /// <summary>"CD广告", the advertisement mark on the now-playing bar.</summary>
        public static readonly UINode DiscAd = new("CD广告");
        /// <summary>"当前歌名", the title of the song playing.</summary>
        public static readonly UINode<UIText> NowName = new("当前歌名");
        /// <summary>"NowHint", the hint under it.</summary>
        public static readonly UINode<UIText> NowHint = new("NowHint");
        /// <summary>"当前歌图标", the cover on the disc.</summary>
        public static readonly UINode<UIImage> NowIcon = new("当前歌图标");
        /// <summary>"歌曲播放控制", the turning disc.</summary>
        public static readonly UINode<DiscSpin> Disc = new("歌曲播放控制");
        /// <summary>"每日奖励按钮", the daily-reward button (hidden).</summary>
        public static readonly UINode Daily = new("每日奖励按钮");
        /// <summary>"模型父节点", where a 3D model would sit.</summary>
        public static readonly UINode ModelParent = new("模型父节点");
    }

    internal static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var glow = Picture(root, "Glow", ScreenArt.Glow("cglow", Palette.Violet.WithAlpha(0.35f)), Color.White, TopRight, new Vector2(620, 620), new Vector2(160, 200));
        glow.RectTransform.Pivot = TopRight;

        var coinBar = UIFactory.Element(Nodes.CoinBar.Name, root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        // The page: search, tabs and the three lists between the coin bar and the now-playing bar.
        var page = UIFactory.ScrollArea(Nodes.Page.Name, root, Color.Clear);
        page.SceneObject.GetComponent<RectTransform>()!.Stretch(0, 84, 0, 196);
        page.Vertical = false;
        var pageContent = page.Content!;
        pageContent.AnchorMin = Vector2.Zero;
        pageContent.AnchorMax = Vector2.One;
        pageContent.SizeDelta = Vector2.Zero;
        var pc = pageContent.SceneObject;

        var search = UIFactory.Button(Nodes.Search.Name, pc, "", Color.White, Palette.Text, 22);
        var searchImg = search.TargetGraphic!.GetComponent<UIImage>()!;
        searchImg.Texture = ScreenArt.Rounded("csearch", 500, 52, 26, Palette.Panel, Palette.Panel, Palette.PanelEdge);
        search.NormalTint = new Color(0.85f, 0.85f, 0.9f);
        search.HighlightTint = Color.White;
        search.RectTransform.Place(Top, new Vector2(500, 52), new Vector2(0, -8), Top);
        search.SceneObject.Find("Text")!.SetActive(false);
        Picture(search.SceneObject, "Lens", ScreenArt.Ring("lens", 0.22f), Palette.Muted, Left, new Vector2(26, 26), new Vector2(22, 0), Left);
        KeyLabel(search.SceneObject, "Hint", "search_placeholder", 22, Palette.Muted, Left, new Vector2(400, 40), new Vector2(60, 0), pivot: Left, align: TextAlign.Left);

        // Four tabs: all songs, hot, favourites and the player's own music.
        UINode<UIButton>[] tabNodes = { Nodes.AllTab, Nodes.HotTab, Nodes.FavTab, Nodes.MyTab };
        string[] tabKeys = { "all_songs", "hot", "favourites", "my_music" };
        const int tabCount = UISongList.TabCount;
        var tabs = new SceneObject[tabCount];
        for (int i = 0; i < tabCount; i++)
        {
            var b = UIFactory.Button(tabNodes[i].Name, pc, "", Color.Clear, Palette.Text, 22);
            b.RectTransform.Place(Top, new Vector2(122, 48), new Vector2((i - 1.5f) * 126, -70), Top);
            var under = Picture(b.SceneObject, "Under", null, Palette.Magenta, Bottom, new Vector2(80, 4), new Vector2(0, 2));
            under.SceneObject.SetActive(false);
            var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
            label.Wrap = false;
            LanguageFont.Attach(label);
            LocalizationTextEx.Attach(label, tabKeys[i]);
            FitText.Attach(label, 118);
            tabs[i] = b.SceneObject;
        }

        var lists = new SceneObject[tabCount];
        var views = new UICircularScrollView[tabCount];
        UINode<UICircularScrollView>[] listNodes = { Nodes.MainList, Nodes.HotList, Nodes.FavList, Nodes.MyList };
        for (int i = 0; i < tabCount; i++)
        {
            var parent = UIFactory.Stretched("List" + i, pc, 0, 126, 0, 0);
            var view = ListView<UICircularScrollView>(parent.SceneObject, listNodes[i].Name, 20, 0, 20, 0, UIItemSongBtn.CellGap);
            var cell = UIItemSongBtn.BuildTemplate(view.m_ScrollRect!.Content!.SceneObject);
            view.m_CellTemplates.Add(i == 3 ? MyMusicCell.Decorate(cell) : cell);
            lists[i] = parent.SceneObject;
            views[i] = view;
            if (i > 0) parent.SceneObject.SetActive(false);
        }
        var empty = KeyLabel(lists[2], "Empty", "no_favourites", 24, Palette.Muted, Top, new Vector2(480, 80), new Vector2(0, -60));
        empty.Wrap = true;
        // An empty "My music": where to put files, and the folder itself.
        var myEmpty = UIFactory.Element(Nodes.MyEmpty.Name, lists[3]);
        myEmpty.Place(Top, new Vector2(480, 300), new Vector2(0, -40), Top);
        Picture(myEmpty.SceneObject, "Panel", ScreenArt.Rounded("cmyempty", 480, 250, 22, Palette.Panel, Palette.Dusk, Palette.PanelEdge), Color.White, Top, new Vector2(480, 250), Vector2.Zero, Top);
        var myHint = KeyLabel(myEmpty.SceneObject, "Hint", "my_music_empty", 22, Palette.Text, Top, new Vector2(430, 110), new Vector2(0, -24), pivot: Top);
        myHint.Wrap = true;
        var myFolder = Label(myEmpty.SceneObject, Nodes.MyFolder.Name, "", 18, Palette.Cyan, Top, new Vector2(430, 90), new Vector2(0, -144), pivot: Top);
        myFolder.Wrap = true;
        myEmpty.SceneObject.SetActive(false);

        var up = UIFactory.Button(Nodes.Up.Name, root, "", Color.White, Palette.Text, 20);
        up.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Disc;
        up.TargetGraphic!.GetComponent<UIImage>()!.Color = Palette.Violet;
        up.RectTransform.Place(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-24, 214), new Vector2(1, 0));
        up.SceneObject.Find("Text")!.GetComponent<UIText>()!.Text = "^";

        // The now-playing bar above the menu bar.
        var bar = UIFactory.Image("NowPlaying", root, Color.White);
        bar.Texture = ScreenArt.Rounded("cnowplaying", 500, 92, 46, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        bar.RectTransform.Place(Bottom, new Vector2(500, 92), new Vector2(0, 100), Bottom);
        var b0 = bar.SceneObject;
        var cd = UIFactory.Button(Nodes.DiscButton.Name, b0, "", Color.Clear, Palette.Text);
        cd.RectTransform.Stretch(0, 0, 110, 0);
        cd.SceneObject.Find("Text")!.SetActive(false);
        var disc = Picture(b0, Nodes.Disc.Name, ScreenArt.Disc, Palette.Night, Left, new Vector2(76, 76), new Vector2(10, 0), Left);
        var discIcon = Picture(disc.SceneObject, Nodes.NowIcon.Name, null, Color.White, Centre, new Vector2(54, 54), Vector2.Zero);
        discIcon.CornerRadius = 27;
        Picture(disc.SceneObject, "Hole", ScreenArt.Disc, Palette.Night, Centre, new Vector2(12, 12), Vector2.Zero);
        disc.SceneObject.AddComponent<DiscSpin>();
        var nowName = Label(b0, Nodes.NowName.Name, "", 24, Palette.Text, Left, new Vector2(250, 34), new Vector2(100, 12), bold: true, pivot: Left, align: TextAlign.Left);
        EllipsisText.Attach(nowName, 250);
        var nowHint = KeyLabel(b0, "Hint", "play", 18, Palette.Muted, Left, new Vector2(250, 26), new Vector2(100, -18), pivot: Left, align: TextAlign.Left);
        var cdAd = AdBadge(b0, Nodes.DiscAd.Name, 28, Left, new Vector2(70, -26));
        cdAd.SetActive(false);
        var daily = UIFactory.Button(Nodes.Daily.Name, b0, "", Color.White, Palette.Text);
        daily.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("cdaily", 84, 64, 20, Palette.Gold, Color.Lerp(Palette.Gold, Palette.Night, 0.4f), Palette.Gold);
        daily.RectTransform.Place(Right, new Vector2(84, 64), new Vector2(-16, 0), Right);
        daily.SceneObject.Find("Text")!.SetActive(false);
        Picture(daily.SceneObject, "Star", ScreenArt.Star, Palette.Night, Centre, new Vector2(36, 36), Vector2.Zero);
        var red = Picture(daily.SceneObject, "redPoint", ScreenArt.Disc, Palette.Magenta, TopRight, new Vector2(18, 18), new Vector2(4, 4));
        red.SceneObject.SetActive(false);
        var model = UIFactory.Element(Nodes.ModelParent.Name, root);
        model.Place(Centre, new Vector2(10, 10), Vector2.Zero);

        root.AddComponent<ParamList>()
            .Add(Nodes.CoinBar, coinBar.SceneObject)
            .Add(Nodes.Page, page.SceneObject)
            .Add(Nodes.Search, search.SceneObject)
            .Add(Nodes.AllTab, tabs[0])
            .Add(Nodes.HotTab, tabs[1])
            .Add(Nodes.FavTab, tabs[2])
            .Add(Nodes.MyTab, tabs[3])
            .Add(Nodes.MainList, views[0].SceneObject)
            .Add(Nodes.HotList, views[1].SceneObject)
            .Add(Nodes.FavList, views[2].SceneObject)
            .Add(Nodes.MyList, views[3].SceneObject)
            .Add(Nodes.FavEmpty, empty.SceneObject)
            .Add(Nodes.MyEmpty, myEmpty.SceneObject)
            .Add(Nodes.MyFolder, myFolder.SceneObject)
            .Add(Nodes.Up, up.SceneObject)
            .Add(Nodes.DiscButton, cd.SceneObject)
            .Add(Nodes.DiscAd, cdAd)
            .Add(Nodes.NowName, nowName.SceneObject)
            .Add(Nodes.NowHint, nowHint.SceneObject)
            .Add(Nodes.NowIcon, discIcon.SceneObject)
            .Add(Nodes.Disc, disc.SceneObject)
            .Add(Nodes.Daily, daily.SceneObject)
            .Add(Nodes.ModelParent, model.SceneObject);
    }
}
