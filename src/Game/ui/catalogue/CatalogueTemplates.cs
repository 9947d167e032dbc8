/*
 * Supplies the layouts of the song list and the menu bar, and registers them by name together with
 * the search, reward and shop layouts that SearchTemplates and ShopTemplates build. Control enters
 * at Register, which CatalogueScreen.Show calls before it touches the menu or the list; it stores
 * builders, and a builder fills the root object it is later given. BuildSongList makes four lists
 * and calls SongCell once for each to get that list's row template. Both builders here finish by
 * attaching a ParamList whose keys lead to the parts. The class keeps no state, but its offsets
 * depend on each other, so moving one bar or button usually means adjusting its neighbours.
 */
using System.Numerics;
using PulseEngine;
using static PulseRoad.CatalogueArt;

namespace PulseRoad;

/// <summary>
/// The templates of the song catalogue ("UI/UISongList", "UI/UISongSearch", "UI/UIRewardSong"), the
/// menu bar ("UI/UIMenuSwitch") and the shop ("UI/UIShop"), built in code for the 540 × 960 portrait
/// screen, each with the name list its window reads.
/// </summary>
public static class CatalogueTemplates
{
    /// <summary>Height of one song cell; the lists' row pitch is this plus <see cref="CellGap"/>.</summary>
    public const float CellHeight = 128;
    /// <summary>
    /// With a 128 high cell this gives a row pitch of 138.
    /// </summary>
    public const float CellGap = 10;
    /// <summary>
    /// On the 540 wide screen this leaves 40, the two side paddings of 20 given to each list view.
    /// </summary>
    public const float CellWidth = 500;
    /// <summary>Stars drawn on a cell (a song earns up to three).</summary>
    public const int StarCount = 3;

    /// <summary>Registers every template the content has not registered itself. Safe to call again.</summary>
    public static void Register(World world)
    {
        // Templates belong to the world passed in, so each new world needs its own call.
        var t = world.Templates;
        // The defaults go in before the catalogue's own templates, so a name already present after
        // this step is kept by the check in Add.
        FrameworkTemplates.RegisterDefaults(t);
        void Add(string name, Action<SceneObject> build)
        {
            // The name passed in is the bare template name and gets its "UI/" prefix here. Only
            // the builder is stored; it does not run at this point. The Exists test lets an
            // earlier registration win and makes a repeated call leave the templates as they are.
            if (!t.Exists("UI/" + name)) t.Register("UI/" + name, build);
        }
        Add(UISongList.Template, BuildSongList);
        Add(UIMenuSwitch.Template, BuildMenu);
        Add(UISongSearch.Template, SearchTemplates.BuildSearch);
        Add(UIRewardSong.Template, SearchTemplates.BuildRewardSong);
        Add(UIShop.Template, ShopTemplates.BuildShop);
        // This runs on every call, even when no template was added, and assigns the hooks anew. It
        // comes last because Install asks for the shop window at once, while the search and reward
        // windows are reached only from lambdas that run later; the shop template is in place by
        // then.
        CatalogueHooks.Install();
    }

    // ---- song list ----

    static void BuildSongList(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var glow = Picture(root, "Glow", ScreenArt.Glow("cglow", Palette.Violet.WithAlpha(0.35f)), Color.White, TopRight, new Vector2(620, 620), new Vector2(160, 200));
        // The pivot has to match the top right anchor for the offset to count from the picture's
        // own corner: the 620 square then overhangs the screen by 160 on the right and 200 at the
        // top, leaving 460 × 420 of it visible.
        glow.RectTransform.Pivot = TopRight;

        // Only an empty strip is made here, reachable through the name list. Its height of 84 is
        // also the top inset of the page below.
        var coinBar = UIFactory.Element("金币条", root);
        coinBar.Place(Top, new Vector2(540, 84), Vector2.Zero, Top);

        // The page: search, tabs and the three lists between the coin bar and the now-playing bar.
        var page = UIFactory.ScrollArea("主滚动", root, Color.Clear);
        // The insets are 84 for the coin bar and 196 for the bars below: the now-playing bar
        // starts 100 above the bottom edge and is 92 high, so it ends at 192 and 4 remain free. On
        // a 960 high screen the page gets 680.
        page.SceneObject.GetComponent<RectTransform>()!.Stretch(0, 84, 0, 196);
        // The lists inside do the vertical scrolling; if the page scrolled that way too, it would
        // compete with them for the same drag.
        page.Vertical = false;
        var pageContent = page.Content!;
        // Anchors from zero to one with a zero size delta keep the content exactly as large as the
        // page's viewport, so the search field, tabs and lists can be placed against the page's
        // edges.
        pageContent.AnchorMin = Vector2.Zero;
        pageContent.AnchorMax = Vector2.One;
        pageContent.SizeDelta = Vector2.Zero;
        var pc = pageContent.SceneObject;

        var search = UIFactory.Button("搜索按钮", pc, "", Color.White, Palette.Text, 22);
        var searchImg = search.TargetGraphic!.GetComponent<UIImage>()!;
        // A radius of 26 is half the height of 52, which gives the field fully round ends.
        searchImg.Texture = ScreenArt.Rounded("csearch", 500, 52, 26, Palette.Panel, Palette.Panel, Palette.PanelEdge);
        search.NormalTint = new Color(0.85f, 0.85f, 0.9f);
        search.HighlightTint = Color.White;
        search.RectTransform.Place(Top, new Vector2(500, 52), new Vector2(0, -8), Top);
        // The button's built-in label is switched off because the field shows its own left-aligned
        // hint instead. The hint starts at 60, clear of the lens, which covers 22 to 48.
        search.SceneObject.Find("Text")!.SetActive(false);
        Picture(search.SceneObject, "Lens", ScreenArt.Ring("lens", 0.22f), Palette.Muted, Left, new Vector2(26, 26), new Vector2(22, 0), Left);
        KeyLabel(search.SceneObject, "Hint", "search_placeholder", 22, Palette.Muted, Left, new Vector2(400, 40), new Vector2(60, 0), pivot: Left, align: TextAlign.Left);

        // Four tabs: all songs, hot, favourites and the player's own music.
        string[] tabNames = { "主列表", "HOT列表", "喜欢列表", "我的音乐" };
        // Keys, tab names and list names are parallel arrays: index i is the same tab in each, and
        // also in the tabs, lists and views arrays below. A reordering has to be made in all of
        // them and in the name list at the end.
        string[] tabKeys = { "all_songs", "hot", "favourites", "my_music" };
        // The arrays hold four entries and the name list reads indexes 0 to 3, so a change of
        // TabCount needs matching entries here; a larger count would run past the end of the
        // arrays.
        const int tabCount = UISongList.TabCount;
        var tabs = new SceneObject[tabCount];
        for (int i = 0; i < tabCount; i++)
        {
            var b = UIFactory.Button(tabNames[i], pc, "", Color.Clear, Palette.Text, 22);
            // The centres fall at -189, -63, 63 and 189, so four tabs of 122 with gaps of 4 span
            // 500, the width of the search field. Vertically the tabs take 70 to 118, between the
            // search field's end at 60 and the lists' start at 126.
            b.RectTransform.Place(Top, new Vector2(122, 48), new Vector2((i - 1.5f) * 126, -70), Top);
            var under = Picture(b.SceneObject, "Under", null, Palette.Magenta, Bottom, new Vector2(80, 4), new Vector2(0, 2));
            // Every underline starts hidden, the first tab's too, although the first list starts
            // shown; building the template does not mark a tab as chosen.
            under.SceneObject.SetActive(false);
            var label = b.SceneObject.Find("Text")!.GetComponent<UIText>()!;
            // The label stays on one line, so its width is what has to be fitted: 118 leaves 2
            // free on each side of the 122 wide tab.
            label.Wrap = false;
            LanguageFont.Attach(label);
            LocalizationTextEx.Attach(label, tabKeys[i]);
            FitText.Attach(label, 118);
            tabs[i] = b.SceneObject;
        }

        var lists = new SceneObject[tabCount];
        var views = new UICircularScrollView[tabCount];
        string[] listNames = { "滚动", "HOT滚动", "Fav滚动", "My滚动" };
        for (int i = 0; i < tabCount; i++)
        {
            // Each list gets its own parent, which carries the active flag for the whole tab, so a
            // notice placed beside the scroll view is shown and hidden with it.
            var parent = UIFactory.Stretched("List" + i, pc, 0, 126, 0, 0);
            var view = ListView<UICircularScrollView>(parent.SceneObject, listNames[i], 20, 0, 20, 0, CellGap);
            // The cell is built inside the list's own content, so each of the four lists owns a
            // separate template and changing one does not touch the others.
            var cell = SongCell(view.m_ScrollRect!.Content!.SceneObject);
            // Index 3 is the player's own music: it starts from the same cell, and what Decorate
            // returns becomes the template.
            view.m_CellTemplates.Add(i == 3 ? MyMusicCell.Decorate(cell) : cell);
            lists[i] = parent.SceneObject;
            views[i] = view;
            if (i > 0) parent.SceneObject.SetActive(false);
        }
        // The notice hangs on the favourites parent, outside the scroll content, so it does not
        // move with the rows. It is left active here, unlike the "My music" notice below.
        var empty = KeyLabel(lists[2], "Empty", "no_favourites", 24, Palette.Muted, Top, new Vector2(480, 80), new Vector2(0, -60));
        empty.Wrap = true;
        // An empty "My music": where to put files, and the folder itself.
        var myEmpty = UIFactory.Element("MyEmpty", lists[3]);
        // Inside the 250 high panel the hint takes 24 to 134 and the folder text 144 to 234, so a
        // longer text in either needs the panel and the offsets changed together.
        myEmpty.Place(Top, new Vector2(480, 300), new Vector2(0, -40), Top);
        Picture(myEmpty.SceneObject, "Panel", ScreenArt.Rounded("cmyempty", 480, 250, 22, Palette.Panel, Palette.Dusk, Palette.PanelEdge), Color.White, Top, new Vector2(480, 250), Vector2.Zero, Top);
        var myHint = KeyLabel(myEmpty.SceneObject, "Hint", "my_music_empty", 22, Palette.Text, Top, new Vector2(430, 110), new Vector2(0, -24), pivot: Top);
        myHint.Wrap = true;
        // The text starts empty and is reached through the "MyFolder" key, since a folder path
        // cannot be known when the template is built.
        var myFolder = Label(myEmpty.SceneObject, "MyFolder", "", 18, Palette.Cyan, Top, new Vector2(430, 90), new Vector2(0, -144), pivot: Top);
        myFolder.Wrap = true;
        myEmpty.SceneObject.SetActive(false);

        var up = UIFactory.Button("上调按钮", root, "", Color.White, Palette.Text, 20);
        up.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Disc;
        up.TargetGraphic!.GetComponent<UIImage>()!.Color = Palette.Violet;
        // Anchored and pivoted at the bottom right corner, the button starts 214 above the
        // screen's edge, 22 above the top of the now-playing bar at 192.
        up.RectTransform.Place(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-24, 214), new Vector2(1, 0));
        up.SceneObject.Find("Text")!.GetComponent<UIText>()!.Text = "^";

        // The now-playing bar above the menu bar.
        var bar = UIFactory.Image("NowPlaying", root, Color.White);
        bar.Texture = ScreenArt.Rounded("cnowplaying", 500, 92, 46, Palette.Dusk, Palette.Panel, Palette.PanelEdge);
        bar.RectTransform.Place(Bottom, new Vector2(500, 92), new Vector2(0, 100), Bottom);
        var b0 = bar.SceneObject;
        var cd = UIFactory.Button("CD按钮", b0, "", Color.Clear, Palette.Text);
        // The transparent button covers the bar except for 110 on the right, where the daily
        // reward button takes 84 plus its margin of 16. Without that inset the two would overlap.
        cd.RectTransform.Stretch(0, 0, 110, 0);
        cd.SceneObject.Find("Text")!.SetActive(false);
        var disc = Picture(b0, "歌曲播放控制", ScreenArt.Disc, Palette.Night, Left, new Vector2(76, 76), new Vector2(10, 0), Left);
        var discIcon = Picture(disc.SceneObject, "当前歌图标", null, Color.White, Centre, new Vector2(54, 54), Vector2.Zero);
        // Half of the 54 wide picture, so the cover appears as a circle on the disc.
        discIcon.CornerRadius = 27;
        Picture(disc.SceneObject, "Hole", ScreenArt.Disc, Palette.Night, Centre, new Vector2(12, 12), Vector2.Zero);
        // DiscSpin replaces this image's texture with painted frames and sets its colour to white
        // when it starts, so the texture and tint given above last only until then. Its speed
        // starts at 0, so the disc stands still until a speed is set. The cover and the hole are
        // children with images of their own and do not turn.
        disc.SceneObject.AddComponent<DiscSpin>();
        var nowName = Label(b0, "当前歌名", "", 24, Palette.Text, Left, new Vector2(250, 34), new Vector2(100, 12), bold: true, pivot: Left, align: TextAlign.Left);
        // Attach records the label's present font size, 24, as the base for shrinking, so the size
        // has to be set before this call. The name may run from 100 to 350; the daily button
        // begins at 400.
        EllipsisText.Attach(nowName, 250);
        var nowHint = KeyLabel(b0, "Hint", "play", 18, Palette.Muted, Left, new Vector2(250, 26), new Vector2(100, -18), pivot: Left, align: TextAlign.Left);
        var cdAd = AdBadge(b0, "CD广告", 28, Left, new Vector2(70, -26));
        cdAd.SetActive(false);
        var daily = UIFactory.Button("每日奖励按钮", b0, "", Color.White, Palette.Text);
        daily.TargetGraphic!.GetComponent<UIImage>()!.Texture = ScreenArt.Rounded("cdaily", 84, 64, 20, Palette.Gold, Color.Lerp(Palette.Gold, Palette.Night, 0.4f), Palette.Gold);
        daily.RectTransform.Place(Right, new Vector2(84, 64), new Vector2(-16, 0), Right);
        daily.SceneObject.Find("Text")!.SetActive(false);
        Picture(daily.SceneObject, "Star", ScreenArt.Star, Palette.Night, Centre, new Vector2(36, 36), Vector2.Zero);
        var red = Picture(daily.SceneObject, "redPoint", ScreenArt.Disc, Palette.Magenta, TopRight, new Vector2(18, 18), new Vector2(4, 4));
        red.SceneObject.SetActive(false);
        // An empty holder at the centre of the screen, given out through the name list as a parent
        // for other objects.
        var model = UIFactory.Element("模型父节点", root);
        model.Place(Centre, new Vector2(10, 10), Vector2.Zero);

        // Keys are looked up apart from object names: "NowHint" leads to an object called "Hint"
        // and "FavEmpty" to one called "Empty". The four scroll keys lead to the scroll views, not
        // to the List0 to List3 parents that are switched on and off with the tabs.
        root.AddComponent<ParamList>()
            .AddNode("金币条", coinBar.SceneObject)
            .AddNode("主滚动", page.SceneObject)
            .AddNode("搜索按钮", search.SceneObject)
            .AddNode("主列表", tabs[0])
            .AddNode("HOT列表", tabs[1])
            .AddNode("喜欢列表", tabs[2])
            .AddNode("我的音乐", tabs[3])
            .AddNode("滚动", views[0].SceneObject)
            .AddNode("HOT滚动", views[1].SceneObject)
            .AddNode("Fav滚动", views[2].SceneObject)
            .AddNode("My滚动", views[3].SceneObject)
            .AddNode("FavEmpty", empty.SceneObject)
            .AddNode("MyEmpty", myEmpty.SceneObject)
            .AddNode("MyFolder", myFolder.SceneObject)
            .AddNode("上调按钮", up.SceneObject)
            .AddNode("CD按钮", cd.SceneObject)
            .AddNode("CD广告", cdAd)
            .AddNode("当前歌名", nowName.SceneObject)
            .AddNode("NowHint", nowHint.SceneObject)
            .AddNode("当前歌图标", discIcon.SceneObject)
            .AddNode("歌曲播放控制", disc.SceneObject)
            .AddNode("每日奖励按钮", daily.SceneObject)
            .AddNode("模型父节点", model.SceneObject);
    }

    /// <summary>
    /// One song cell: cover with the preview button over it, title, artist, stars or lock, difficulty,
    /// hot/new tag, favourite heart and the one play button that fits the song's lock; the download
    /// progress covers the cover while the preview's music downloads.
    /// </summary>
    public static SceneObject SongCell(SceneObject content)
    {
        var cell = UIFactory.Image("SongCell", content, Color.White);
        cell.Texture = ScreenArt.Rounded("csongcell", (int)CellWidth, (int)CellHeight, 22, Palette.Panel, Palette.Dusk, Palette.PanelEdge);
        cell.RectTransform.Place(Top, new Vector2(CellWidth, CellHeight), Vector2.Zero, Top);
        var o = cell.SceneObject;
        // The component has to sit on the cell's root, where CatalogueKeys looks for it to mark
        // the chosen row. Its glow is assigned further down, once that picture exists.
        var hover = o.AddComponent<HoverGlow>();

        // This and the hover picture are as large as the cell, so they are made before the cover,
        // texts and buttons, which then draw on top of them.
        var playing = Picture(o, "播放背景", ScreenArt.Rounded("cplaying", (int)CellWidth, (int)CellHeight, 22,
            Color.Lerp(Palette.Cyan, Palette.Dusk, 0.72f), Color.Lerp(Palette.Magenta, Palette.Dusk, 0.78f), Palette.Cyan, 3), Color.White, Centre, new Vector2(CellWidth, CellHeight), Vector2.Zero);
        playing.SceneObject.SetActive(false);
        var glow = Picture(o, "Hover", ScreenArt.Rounded("chover", (int)CellWidth, (int)CellHeight, 22, Palette.Violet.WithAlpha(0.28f), Palette.Violet.WithAlpha(0.18f), Palette.CyanLight, 2),
            Color.White, Centre, new Vector2(CellWidth, CellHeight), Vector2.Zero);
        glow.SceneObject.SetActive(false);
        hover.glow = glow.SceneObject;

        var icon = Picture(o, "图标", null, Color.White, Left, new Vector2(100, 100), new Vector2(14, 0), Left);
        icon.CornerRadius = 16;
        // The play and pause buttons share the same 48 square in the middle of the cover. Pause
        // starts hidden, and the two should be switched as a pair so that only one can be pressed.
        var playMusic = UIFactory.Button("播放音乐", icon.SceneObject, "", Palette.Night.WithAlpha(0.45f), Palette.Text, 20, 22);
        playMusic.RectTransform.Place(Centre, new Vector2(48, 48), Vector2.Zero);
        playMusic.SceneObject.Find("Text")!.SetActive(false);
        Picture(playMusic.SceneObject, "Mark", ScreenArt.Play, Palette.Text, Centre, new Vector2(26, 26), new Vector2(2, 0));
        var pauseMusic = UIFactory.Button("暂停音乐", icon.SceneObject, "", Palette.Night.WithAlpha(0.55f), Palette.Text, 20, 22);
        pauseMusic.RectTransform.Place(Centre, new Vector2(48, 48), Vector2.Zero);
        pauseMusic.SceneObject.Find("Text")!.SetActive(false);
        Picture(pauseMusic.SceneObject, "BarL", null, Palette.Cyan, Centre, new Vector2(7, 22), new Vector2(-6, 0));
        Picture(pauseMusic.SceneObject, "BarR", null, Palette.Cyan, Centre, new Vector2(7, 22), new Vector2(6, 0));
        pauseMusic.SceneObject.SetActive(false);

        // Made after the two preview buttons and stretched over the cover, so its shade lies on
        // top of them while it is shown.
        var progress = UIFactory.Element("下载进度显示", icon.SceneObject);
        progress.Stretch();
        var shade = Picture(progress.SceneObject, "Shade", null, Palette.Night.WithAlpha(0.7f), Centre, new Vector2(100, 100), Vector2.Zero);
        shade.CornerRadius = 16;
        Picture(progress.SceneObject, "Track", null, Palette.Track, Bottom, new Vector2(80, 8), new Vector2(0, 14)).CornerRadius = 4;
        // The fill has the same box as the track beneath it and is revealed by FillAmount, a share
        // from 0 to 1: at 0.5 it shows 40 of its 80. The starting 0 agrees with the "0%" of the
        // number below.
        var fill = Picture(progress.SceneObject, "下载进度", ScreenArt.HorizontalGradient("cprogress", Palette.Magenta, Palette.Cyan), Color.White, Bottom, new Vector2(80, 8), new Vector2(0, 14));
        fill.FillMethod = UIFillMethod.Horizontal;
        fill.FillAmount = 0;
        var number = Label(progress.SceneObject, "下载进度数字", "0%", 24, Palette.Text, Centre, new Vector2(96, 34), new Vector2(0, 8), bold: true);
        progress.SceneObject.SetActive(false);

        // The cover spans 14 to 114, and another 14 of space gives the left edge shared by the
        // title, artist, stars and lock.
        const float textX = 128;
        var name = Label(o, "歌名", "", 26, Palette.Text, TopLeft, new Vector2(236, 34), new Vector2(textX, -14), bold: true, pivot: TopLeft, align: TextAlign.Left);
        var author = Label(o, "作者", "", 19, Palette.Muted, TopLeft, new Vector2(236, 26), new Vector2(textX, -50), pivot: TopLeft, align: TextAlign.Left);
        // A long title stops before the favourite heart (cell x 316), a long artist before the play button.
        EllipsisText.Attach(name, 316 - textX - 6);
        // 128 plus 236 ends at 364, just short of the play button, whose left edge is at 500 - 14
        // - 118 = 368.
        EllipsisText.Attach(author, 236);

        var starsParent = UIFactory.Element("星星父节点", o);
        starsParent.Place(TopLeft, new Vector2(100, 26), new Vector2(textX, -86), TopLeft);
        // Only the gold stars go into this array. Each lies exactly over a dim one, so hiding a
        // gold star uncovers the empty one; for two stars earned, index 2 is hidden.
        var stars = new SceneObject?[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            Picture(starsParent.SceneObject, "Empty" + i, ScreenArt.Star, Palette.Track, Left, new Vector2(24, 24), new Vector2(i * 28, 0), Left);
            stars[i] = Picture(starsParent.SceneObject, "Star" + i, ScreenArt.Star, Palette.Gold, Left, new Vector2(24, 24), new Vector2(i * 28, 0), Left).SceneObject;
        }
        var lockMark = UIFactory.Element("锁", o);
        // The lock takes the same place as the star row. Both are left active here, so one has to
        // be hidden for the cell to read properly.
        lockMark.Place(TopLeft, new Vector2(100, 26), new Vector2(textX, -86), TopLeft);
        Picture(lockMark.SceneObject, "Shackle", ScreenArt.Ring("lock", 0.28f), Palette.Muted, Left, new Vector2(16, 16), new Vector2(2, 6), Left);
        Picture(lockMark.SceneObject, "Body", null, Palette.Muted, Left, new Vector2(20, 14), new Vector2(0, -3), Left).CornerRadius = 3;
        KeyLabel(lockMark.SceneObject, "Text", "locked", 17, Palette.Muted, Left, new Vector2(80, 24), new Vector2(26, 0), pivot: Left, align: TextAlign.Left);

        // The dot starts at 240, past the last star's end at 208, and its centre is 99 below the
        // cell's top, level with the middle of the 26 high label beside it.
        var diffType = Picture(o, "难度类型", ScreenArt.Disc, Palette.Cyan, TopLeft, new Vector2(12, 12), new Vector2(textX + 112, -93), TopLeft);
        var diff = Label(o, "难度", "", 18, Palette.SoftText, TopLeft, new Vector2(110, 26), new Vector2(textX + 128, -86), pivot: TopLeft, align: TextAlign.Left);
        LocalizationTextEx.Attach(diff, "easy");

        var hot = Tag(o, "热度标签", "hot", Palette.Magenta, TopLeft, new Vector2(58, 24), new Vector2(8, -6));
        // With the pivot moved to the top left, the offset of 8 and -6 is measured from the tag's
        // own corner. The "new" tag uses the same place, so showing both would put one over the
        // other.
        hot.GetComponent<RectTransform>()!.Pivot = TopLeft;
        hot.SetActive(false);
        var fresh = Tag(o, "新歌标签", "new", Palette.Cyan, TopLeft, new Vector2(58, 24), new Vector2(8, -6));
        fresh.GetComponent<RectTransform>()!.Pivot = TopLeft;
        fresh.SetActive(false);

        // The favourite heart: an outline when off, filled magenta when on.
        var favButton = UIFactory.Button("喜欢按钮", o, "", Color.Clear, Palette.Text);
        // The heart's left edge is 500 - 132 - 52 = 316, the number the title's width limit is
        // worked out from; moving the heart means changing that limit as well.
        favButton.RectTransform.Place(TopRight, new Vector2(52, 52), new Vector2(-132, -10), TopRight);
        favButton.SceneObject.Find("Text")!.SetActive(false);
        var favLabel = UIFactory.Element("喜欢标签", favButton.SceneObject);
        favLabel.Stretch();
        // On and off use the same heart picture and differ only in tint. They lie in the same
        // place, and the Switcher holds both so that one can stand for each state.
        var off = Picture(favLabel.SceneObject, "Off", ScreenArt.Heart, Palette.PanelEdge, Centre, new Vector2(34, 34), Vector2.Zero);
        var on = Picture(favLabel.SceneObject, "On", ScreenArt.Heart, Palette.Magenta, Centre, new Vector2(34, 34), Vector2.Zero);
        var sw = favLabel.SceneObject.AddComponent<Switcher>();
        sw.turnOn = on.SceneObject;
        sw.turnOff = off.SceneObject;

        // The three pills share one rectangle, and only this one starts active. Whoever shows
        // another has to hide this one, or they overlap.
        var play = Pill(o, "播放按钮", "play", Right, new Vector2(118, 52), new Vector2(-14, -16), Palette.Cyan, Right);
        var ad = Pill(o, "广告播放按钮", "", Right, new Vector2(118, 52), new Vector2(-14, -16), Palette.Magenta, Right);
        AdBadge(ad.SceneObject, "Icon", 30, Centre, new Vector2(-26, 0));
        Label(ad.SceneObject, "Free", "", 20, Palette.Text, Centre, new Vector2(60, 30), new Vector2(20, 0), bold: true);
        LocalizationTextEx.Attach(ad.SceneObject.Find("Free")!.GetComponent<UIText>()!, "Free");
        ad.SceneObject.SetActive(false);
        var coin = Pill(o, "金币播放按钮", "", Right, new Vector2(118, 52), new Vector2(-14, -16), Palette.Gold, Right);
        Picture(coin.SceneObject, "Icon", ScreenArt.Coin, Color.White, Centre, new Vector2(28, 28), new Vector2(-30, 0));
        var coinValue = Label(coin.SceneObject, "金币值", "", 22, Palette.Gold, Centre, new Vector2(70, 30), new Vector2(16, 0), bold: true);
        coin.SceneObject.SetActive(false);

        // These keys are how a cell's parts are reached, so a renamed key breaks the lookup even
        // if the object still exists. The list is attached before the cell is returned, so
        // MyMusicCell.Decorate receives a cell that already has it.
        o.AddComponent<ParamList>()
            .AddNode("图标", icon.SceneObject)
            .AddNode("歌名", name.SceneObject)
            .AddNode("作者", author.SceneObject)
            .AddNodeArray("星星", stars)
            .AddNode("星星父节点", starsParent.SceneObject)
            .AddNode("锁", lockMark.SceneObject)
            .AddNode("播放按钮", play.SceneObject)
            .AddNode("广告播放按钮", ad.SceneObject)
            .AddNode("金币播放按钮", coin.SceneObject)
            .AddNode("金币值", coinValue.SceneObject)
            .AddNode("热度标签", hot)
            .AddNode("新歌标签", fresh)
            .AddNode("喜欢标签", favLabel.SceneObject)
            .AddNode("喜欢按钮", favButton.SceneObject)
            .AddNode("播放音乐", playMusic.SceneObject)
            .AddNode("暂停音乐", pauseMusic.SceneObject)
            .AddNode("播放背景", playing.SceneObject)
            .AddNode("下载进度显示", progress.SceneObject)
            .AddNode("下载进度", fill.SceneObject)
            .AddNode("下载进度数字", number.SceneObject)
            .AddNode("难度", diff.SceneObject)
            .AddNode("难度类型", diffType.SceneObject);
        // The cell is returned still active and still a child of the content; the caller registers
        // it as a template.
        return o;
    }

    // ---- menu bar ----

    static void BuildMenu(SceneObject root)
    {
        // Anchored along the whole bottom edge, the bar takes its parent's width, and the size
        // delta adds only the height of 92. The now-playing bar starts at 100, which leaves 8
        // between them.
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Bottom;
        rt.SizeDelta = new Vector2(0, 92);
        var back = root.AddComponent<UIImage>();
        back.Color = Palette.Night.WithAlpha(0.96f);
        Picture(root, "Rule", null, Palette.PanelEdge, Top, new Vector2(540, 2), Vector2.Zero, Top);
        // Keys and marks are parallel, and their order is the order of the buttons from left to
        // right and in the array given out below.
        string[] keys = { "songs", "shop", "settings" };
        Texture[] marks = { ScreenArt.Play, ScreenArt.Star, ScreenArt.Ring("gear", 0.3f) };
        var buttons = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var b = UIFactory.Button("Menu" + i, root, "", Color.Clear, Palette.Text);
            // Anchoring at the middle of each third puts the centres at 90, 270 and 450 on a 540
            // wide screen; a width of 170 leaves 10 between neighbours.
            b.RectTransform.Place(new Vector2((i + 0.5f) / 3f, 0.5f), new Vector2(170, 84), Vector2.Zero);
            b.SceneObject.Find("Text")!.SetActive(false);
            // Each button holds two complete looks, stacked in the same place and both active at
            // first. Only the buttons enter the name list, so the group names "Enable" and
            // "Disabled" are what tells the looks apart.
            foreach (var (state, colour) in new[] { ("Enable", Palette.Cyan), ("Disabled", Palette.Muted) })
            {
                var group = UIFactory.Element(state, b.SceneObject);
                group.Stretch();
                Picture(group.SceneObject, "Mark", marks[i], colour, Top, new Vector2(30, 30), new Vector2(0, -10), Top);
                KeyLabel(group.SceneObject, "Text", keys[i], 20, colour, Bottom, new Vector2(170, 30), new Vector2(0, 8), bold: state == "Enable");
            }
            buttons[i] = b.SceneObject;
        }
        root.AddComponent<ParamList>().AddNodeArray("按钮", buttons);
    }
}
