/*
 * Checks the result screen's layout, its recommended songs and its failure line on a real UI root,
 * with no level played first. Most tests create a world, register the screens, set language,
 * result count and song in static state, show the result and step frames before reading rectangles
 * or cells. The tests on fitting, recommended songs and the shown failure line share Open for
 * this, while the scrolling test does its own setup. The failure key's progress table calls a
 * static method and needs no world.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.ui.run;

public sealed class ResultLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit runs this after each case, so the world and the muted console log, both static, do not
    /// leak into the next one. The progress table gets here without having created a world.
    /// </summary>
    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    /// <summary>
    /// Both buttons exist twice, in the scrolling page and in a fixed bar, and the bar's copy has
    /// to stand in exactly while the page's copy is out of view.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Next_and_replay_are_each_on_screen_once_wherever_the_page_is_scrolled(float scrolled)
    {
        var w = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(w);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        // Five earlier results are enough for the home button to be shown, which the last
        // assertion needs.
        DataManager.OpenSettlementCount = 5;
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var result = UIGameSettlement.I();
        result.Show();
        w.StepFrames(30);
        var p = result.paramList!;
        var page = p.FindNode<UIScrollArea>("主滚动")!;
        page.VerticalNormalizedPosition = scrolled;
        // The new scroll position needs frames to reach the rectangles and the bar before they are
        // read.
        w.StepFrames(3);

        var view = page.GetComponent<RectTransform>()!.ScreenRect;
        // An active page copy counts when any part of it overlaps the view. With a view of 100 to
        // 800, a button at 790 to 850 counts and one at 800 to 860 does not. A bar copy only has
        // to be active.
        bool OnScreen(string name, bool inPage)
        {
            var o = p.FindNode(name)!;
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            if (!o.ActiveInHierarchy) return false;
            return !inPage || (r.YMax > view.Y && r.Y < view.YMax);
        }
        foreach (var (inPage, inBar) in new[] { ("下一关按钮", "下一关按钮2"), ("重玩按钮1", "重玩按钮2") })
        {
            // A sum of 0 means the button cannot be reached, and 2 means it is shown twice.
            int copies = (OnScreen(inPage, true) ? 1 : 0) + (OnScreen(inBar, false) ? 1 : 0);
            Assert.True(copies == 1, $"{inPage}: {copies} copies on screen with the page scrolled to {scrolled}");
        }
        Assert.True(OnScreen("主界面按钮", false));
    }

    /// <summary>
    /// The count, song and outcome are set before Show because the screen reads them while opening;
    /// Show then raises the count itself.
    /// </summary>
    static UIGameSettlement Open(bool passed, int resultsBefore, bool catalogue = false)
    {
        var w = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(w);
        if (catalogue) CatalogueHooks.Install();
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        DataManager.OpenSettlementCount = resultsBefore;
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var result = UIGameSettlement.I();
        result.isEnter = passed;
        result.Show();
        w.StepFrames(30);
        return result;
    }

    [Theory]
    [InlineData(true, 1)]     // the guide line shown
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void Everything_fits_between_the_top_and_bottom_bars_at_540_by_960_without_scrolling(bool passed, int before)
    {
        var result = Open(passed, before);
        var p = result.paramList!;
        var page = p.FindNode<UIScrollArea>("主滚动")!;
        var view = page.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(new Vector2(540, 960), World.Current.DesignSize);
        // Nothing is kept for a banner that is not shown: the page reaches down to the bottom bar.
        var bar = page.SceneObject.Parent!.Find("BottomBar")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(bar.Y, view.YMax, 1);
        // Content no taller than its view leaves nothing to scroll; the half unit absorbs
        // rounding.
        Assert.True(page.Content!.SizeDelta.Y <= view.Height + 0.5f, $"the page is {page.Content.SizeDelta.Y} tall in a view of {view.Height}");
        var content = page.Content.SceneObject;
        var shown = new List<string>();
        foreach (var o in new[] { p.FindNode("歌名"), p.FindNode("FailHint"), p.FindNode("下一关按钮"), p.FindNode("重玩按钮1"),
                     p.FindNode("新手引导"), content.Find("Recommended"), content.Find("ScorePanel"), p.FindNode("滚动列表") })
        {
            Assert.NotNull(o);
            // Hidden elements are skipped, so the names collected here also let the later
            // assertions check which optional ones appeared.
            if (!o!.ActiveInHierarchy) continue;
            shown.Add(o.Name);
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f, $"{o.Name} at {r.Y:0}..{r.YMax:0}, the page shows {view.Y:0}..{view.YMax:0}");
        }
        // The guide belongs to the first four results: 1 earlier result shows it, 5 do not.
        Assert.Equal(before < 4, shown.Contains("新手引导"));
        Assert.Equal(!passed, shown.Contains("FailHint"));
        // Elements do not overlap one another, top to bottom.
        var stack = new[] { "下一关按钮", "重玩按钮1", "新手引导", "Recommended", "滚动列表" }
            .Select(n => p.FindNode(n) ?? content.Find(n)).Where(o => o!.ActiveInHierarchy)
            .Select(o => o!.GetComponent<RectTransform>()!.ScreenRect).ToList();
        // Hidden rows were filtered out, so each visible row is compared with the nearest visible
        // one above it.
        for (int i = 1; i < stack.Count; i++) Assert.True(stack[i].Y >= stack[i - 1].YMax - 0.5f, $"row {i} overlaps the row above");
        // The recommended list shows a whole song and the top of the next: it can be seen to scroll.
        var list = p.FindNode("滚动列表")!.GetComponent<RectTransform>()!.ScreenRect;
        // For a cell height of 100, the list would have to be 120 to 200 tall.
        Assert.InRange(list.Height, UIItemSongBtn.CellHeight + 20, 2 * UIItemSongBtn.CellHeight);
    }

    [Fact]
    public void Recommended_songs_are_the_catalogues_song_cells_with_unlock_preview_and_favourite()
    {
        var result = Open(true, 5, catalogue: true);
        var list = result.paramList!.FindNode<UICircularScrollView>("滚动列表")!;
        var cells = list.CellInfos.Where(c => c.obj != null).Select(c => c.obj!.GetComponent<UIItemSongBtn>()).ToList();
        // Without this, an empty list would pass the loop below unchecked.
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            Assert.NotNull(cell);
            Assert.NotNull(cell!.mData);
            Assert.Same(result, cell.showUI);
            Assert.Equal(cell.mData!.Name, cell.NameText);
            // Locked songs offer their unlock; open ones the play button.
            Assert.Equal(cell.mData.IsUnLock, cell.ShownPlayButton == "free");
        }
        // The favourite switch works from the result.
        var first = cells[0]!;
        // Read before the press, so the test holds whichever state the song starts in.
        bool fav = first.mData!.IsFav;
        first.PressFavourite();
        Assert.Equal(!fav, first.mData!.IsFav);
        Assert.Equal(!fav, first.IsFavOn);
    }

    /// <summary>
    /// The cases fix 0.5 as still early and 0.75 as close; the switch may lie anywhere between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0.02f, "song_failed_early")]   // died on the second tile
    [InlineData(0.5f, "song_failed_early")]
    [InlineData(0.75f, "song_failed")]
    [InlineData(0.97f, "song_failed")]
    public void A_failed_run_is_called_close_only_near_the_end(float progress, string key)
    {
        Assert.Equal(key, UIGameSettlement.FailHintKey(progress));
    }

    [Fact]
    public void A_run_that_failed_at_the_start_is_not_called_close_and_the_line_reads_in_full()
    {
        var result = Open(false, 5);
        Assert.Equal("song_failed_early", result.FailHintShown);
        // The English wording depends on Open having set the language.
        Assert.Equal("Every try gets you further. Try again!", result.paramList!.FindNode<UIText>("FailHint")!.Text);
    }
}
