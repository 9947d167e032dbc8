/*
 * Drives the song list through a fixture and checks what its tabs, cells, purchases and keys do to
 * the song records and to DataManager. A test sets up song records or coins where it needs them,
 * opens the list with ShowList, reaches a cell with Cell, presses it, and steps the world where
 * the effect takes frames to arrive. Results are read back from the list and its cells, from
 * DataManager, and from the scenes and economy events that the fixture recorded. The song records
 * are shared with the list, so what a test writes on one is what the cells show.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>The catalogue's tabs, cells and unlocks over the packaged song table.</summary>
public sealed class SongListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each InlineData row gets its
    /// own fixture, which Dispose ends.
    /// </summary>
    readonly CatalogueFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Repeated calls with one id give the same object; the Assert.Same checks against
    /// DataManager.mCurrentSong depend on that.
    /// </summary>
    static SongData Song(int id) => CatalogueFixture.Song(id);

    /// <summary>
    /// Keeps the sequence's order, so comparing the strings checks order as well as membership. No
    /// songs give "", which is how the rows write an empty tab.
    /// </summary>
    static string Ids(IEnumerable<SongData> songs) => string.Join(" ", songs.Select(s => s.SongId));

    [Theory]
    // favourite ids in the profile → hot tab, favourites tab
    [InlineData("", "1002 1005 1008", "")]
    [InlineData("1001", "1002 1005 1008", "1001")]
    [InlineData("1014 1002 1007", "1002 1005 1008", "1002 1007 1014")]   // table order, not the order marked
    public void Tabs_list_the_table_the_hot_songs_and_the_profile_favourites(string favs, string hot, string fav)
    {
        // Dropping empty entries lets "" mean no favourites; otherwise int.Parse would throw on
        // it. The marks are set before the list opens.
        foreach (var id in favs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Song(int.Parse(id)).IsFav = true;
        var list = f.ShowList();
        Assert.Equal(0, list.CurrentTab);
        // CellInfos has an entry for every row, including rows out of view whose obj is null, so
        // its count is the number of songs and not of cells made.
        Assert.Equal(CatalogueFixture.Table.Length, list.mainList!.CellInfos.Count);
        list.SelectTab(1);
        Assert.Equal(hot, Ids(list.HotArray));
        Assert.Equal(list.HotArray.Length, list.hotList!.CellInfos.Count);
        Assert.All(list.VisibleCells(), c => Assert.True(c.IsHotShown));
        list.SelectTab(2);
        Assert.Equal(fav, Ids(list.FavArray));
        Assert.Equal(list.FavArray.Length, list.favList!.CellInfos.Count);
        // The empty notice must show exactly when no favourites are expected, as in the first row.
        Assert.Equal(fav.Length == 0, list.IsFavEmptyShown);
        Assert.Equal(UISongList.SelectedTab, list.TabColour(2));
        Assert.Equal(UISongList.OtherTab, list.TabColour(0));
    }

    [Theory]
    [InlineData(true)]    // the banner's button on the list: at once
    [InlineData(false)]   // a card closed during a run or on the result: the next time the list shows
    public void An_advertised_song_opens_in_the_list_scrolled_to_selected_and_previewed(bool listShown)
    {
        var songs = SongDataManager.Instance.GetAllItem();
        var wanted = songs[^1];     // the last row: the list must scroll to it
        var list = f.ShowList();
        // Starts on the favourites tab, so that finding tab 0 at the end proves the opening
        // changed tabs.
        list.SelectTab(2);
        if (!listShown) list.Hide();
        UISongList.OpenSongFromAd(wanted.SongId);
        // In the hidden case the request comes before Show, so the list has to remember it until
        // then.
        if (!listShown) list.Show();
        f.World.StepFrames(2);
        Assert.Equal(0, list.CurrentTab);
        var keys = CatalogueKeys.Of(list)!;
        Assert.Equal(songs.Length - 1, keys.Selected);
        var cell = keys.Chosen();
        Assert.NotNull(cell);
        Assert.Same(wanted, cell!.mData);
        Assert.Contains(cell, list.VisibleCells());
        // Its preview is what plays (or downloads) now.
        Assert.Same(wanted, DataManager.mCurrentSong);
    }

    [Fact]
    public void An_advertisement_for_a_song_not_in_the_table_changes_nothing()
    {
        var list = f.ShowList();
        var before = DataManager.mCurrentSong;
        UISongList.OpenSongFromAd(987654);
        f.World.StepFrames(2);
        // -1 means no row is chosen.
        Assert.Equal(-1, CatalogueKeys.Of(list)!.Selected);
        Assert.Same(before, DataManager.mCurrentSong);
    }

    [Fact]
    public void The_daily_reward_button_is_not_shown_while_it_leads_nowhere()
    {
        var list = f.ShowList();
        var daily = list.paramList!.FindNode("每日奖励按钮");
        // Checked first so that the next assertion speaks of a node that exists but is hidden, not
        // of a missing one.
        Assert.NotNull(daily);
        Assert.False(daily!.ActiveInHierarchy);
    }

    [Fact]
    public void A_favourite_toggled_in_one_tab_shows_in_all_three()
    {
        var list = f.ShowList();
        var hotSong = Song(1005);
        // Marked from the all-songs tab.
        var cell = f.Cell(list, hotSong);
        Assert.False(cell.IsFavOn);
        cell.PressFavourite();
        Assert.True(hotSong.IsFav);
        Assert.True(cell.IsFavOn);
        list.SelectTab(1);
        Assert.True(f.Cell(list, hotSong).IsFavOn);
        list.SelectTab(2);
        Assert.Equal("1005", Ids(list.FavArray));
        // Fetched again after the tab change, because each tab has its own list with its own
        // cells.
        var favCell = f.Cell(list, hotSong);
        Assert.True(favCell.IsFavOn);

        // Unmarked from the favourites tab: gone from it at the next build, off everywhere.
        favCell.PressFavourite();
        Assert.False(hotSong.IsFav);
        // Tab 2 is already open; selecting it again is what rebuilds FavArray without the unmarked
        // song.
        list.SelectTab(2);
        Assert.Empty(list.FavArray);
        Assert.True(list.IsFavEmptyShown);
        list.SelectTab(1);
        Assert.False(f.Cell(list, hotSong).IsFavOn);
        list.SelectTab(0);
        Assert.False(f.Cell(list, hotSong).IsFavOn);
    }

    [Theory]
    // song, stars stored, unlocked in the profile → button, lock shown, stars shown, hot, new
    [InlineData(1001, 2, false, "free", false, 2, false, false)]
    [InlineData(1002, 0, false, "free", false, 0, true, false)]
    [InlineData(1003, 0, false, "coin", true, 0, false, false)]
    [InlineData(1003, 3, true, "free", false, 3, false, false)]
    [InlineData(1006, 0, false, "ad", true, 0, false, false)]
    [InlineData(1012, 0, false, "ad", true, 0, false, true)]
    public void A_cell_shows_the_play_button_lock_stars_and_tags_of_its_song(int id, int stars, bool unlocked, string button, bool lockShown, int starsShown, bool hot, bool fresh)
    {
        var song = Song(id);
        // Written only when the row asks for it, so rows with 0 or false test the song as the
        // fixture supplies it. The two rows for 1003 show the effect: "coin" with a lock, then
        // "free" with 3 stars once unlocked.
        if (stars > 0) song.StarNum = stars;
        if (unlocked) song.IsUnLock = true;
        var cell = f.Cell(f.ShowList(), song);
        Assert.Equal(button, cell.ShownPlayButton);
        Assert.Equal(lockShown, cell.IsLockShown);
        // The star count is compared only where no lock shows; the 0 in the locked rows is not
        // read.
        if (!lockShown) Assert.Equal(starsShown, cell.StarsShown);
        Assert.Equal(hot, cell.IsHotShown);
        Assert.Equal(fresh, cell.IsNewShown);
        Assert.Equal(song.Name, cell.NameText);
        Assert.Equal(song.Author, cell.AuthorText);
        if (button == "coin") Assert.Equal(song.UnlockNum.ToString(System.Globalization.CultureInfo.InvariantCulture), cell.CoinValueText);
    }

    [Theory]
    [InlineData(0, "easy", "Easy")]
    [InlineData(1, "normal", "Normal")]
    [InlineData(2, "hard", "Hard")]
    [InlineData(3, "expert", "Expert")]
    [InlineData(4, "hard", "Hard")]       // an unknown level keeps the word it had
    [InlineData(-1, "hard", "Hard")]
    public void A_cell_names_the_difficulty_as_the_chart_levels_are_named_and_keeps_the_word_for_an_unknown_level(int level, string key, string english)
    {
        var cell = f.Cell(f.ShowList(), Song(1001));
        // Puts a known word in place first. Levels 4 and -1 must then leave "hard" standing, while
        // 0 must replace it with "easy".
        cell.RefreshSongType(2);
        cell.RefreshSongType(level);
        Assert.Equal(key, cell.DifficultyKey);
        Assert.Equal(english, UILocalization.Name(key));
        // Compared only for levels 0 to 3, the ones that have a word of their own here.
        if (level is >= 0 and <= 3) Assert.Equal(PulseRoad.ChartMaking.Difficulty.Of(level).Name, english);
    }

    /// <summary>
    /// The rows sit on both sides of the price: 99 is refused and stays 99, 100 is enough and
    /// leaves 0, and 101 leaves 1.
    /// </summary>
    [Theory]
    // coins held, price 100 (song 1003) → unlocked and played, coins after
    [InlineData(99, false, 99)]
    [InlineData(100, true, 0)]
    [InlineData(101, true, 1)]
    [InlineData(0, false, 0)]
    public void A_coin_song_is_bought_when_the_coins_cover_its_price(int coins, bool bought, int after)
    {
        DataManager.CoinCount = coins;
        var song = Song(1003);
        var list = f.ShowList();
        f.Cell(list, song).PressPlay();
        f.World.StepFrames(2);
        Assert.Equal(bought, song.IsUnLock);
        Assert.Equal(after, DataManager.CoinCount);
        Assert.Equal(bought ? new[] { "GameScene" } : Array.Empty<string>(), f.Scenes);
        // A purchase reports a single event with the price; a refusal reports none and shows the
        // tip instead.
        Assert.Equal(bought ? new[] { ("cost_coin", 100) } : Array.Empty<(string, int)>(), f.Economy.ToArray());
        Assert.Equal(!bought, CatalogueFixture.TipShown);
        if (!bought) Assert.Equal(UILocalization.Name("not_enough_diamond"), CatalogueFixture.TipText);
        else Assert.Same(song, DataManager.mCurrentSong);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_advertisement_song_is_unlocked_and_played_only_when_the_advertisement_rewards(bool granted)
    {
        var song = Song(1006);
        var list = f.ShowList();
        var cell = f.Cell(list, song);
        // The reward callback is called directly below, without PressPlay, so the current song is
        // set by hand.
        DataManager.mCurrentSong = song;
        cell.OnAdRewarded(granted, AdType.UnlockSong);
        f.World.StepFrames(2);
        Assert.Equal(granted, song.IsUnLock);
        Assert.Equal(granted ? new[] { "GameScene" } : Array.Empty<string>(), f.Scenes);
        // Refused: the window stays and the cell still offers the advertisement.
        Assert.Equal(!granted, list.isShow);
        if (!granted) Assert.Equal("ad", cell.ShownPlayButton);
    }

    [Fact]
    public void The_ad_button_of_a_cell_asks_for_a_reward_and_a_granted_one_plays_the_song()
    {
        var song = Song(1009);
        var cell = f.Cell(f.ShowList(), song);
        cell.PressPlay();                 // no advertisement network here: granted at once
        f.World.StepFrames(2);
        Assert.True(song.IsUnLock);
        Assert.Same(song, DataManager.mCurrentSong);
        Assert.Equal(new[] { "GameScene" }, f.Scenes);
    }

    [Fact]
    public void The_free_play_button_plays_the_song_and_hides_the_catalogue()
    {
        var list = f.ShowList();
        f.Cell(list, Song(1004)).PressPlay();
        f.World.StepFrames(2);
        Assert.Same(Song(1004), DataManager.mCurrentSong);
        Assert.False(list.isShow);
        Assert.Equal(new[] { "GameScene" }, f.Scenes);
    }

    [Fact]
    public void The_lists_make_only_the_cells_in_view_and_reuse_them_while_scrolling()
    {
        var list = f.ShowList();
        var view = list.mainList!;
        int made = view.CreatedCount;
        Assert.InRange(made, 1, 8);
        // Visits every row and returns to the top. If cells were not reused, CreatedCount would
        // rise above the number made for the first view.
        for (int row = 0; row < CatalogueFixture.Table.Length; row++) view.ScrollToRow(row);
        view.ScrollToRow(0);
        Assert.Equal(made, view.CreatedCount);
        // Every shown cell shows the song of its row.
        foreach (var info in view.CellInfos.Where(i => i.obj != null))
            Assert.Equal(CatalogueFixture.Table[int.Parse(info.obj!.Name)].SongId, info.obj.GetComponent<UIItemSongBtn>()!.mData!.SongId);
    }

    [Fact]
    public void Keys_move_the_chosen_cell_change_tabs_and_play_the_chosen_song()
    {
        var list = f.ShowList();
        var backend = f.Backend;
        var keys = CatalogueKeys.Of(list)!;
        backend.TapKey(Key.Down);
        f.World.StepFrames(1);
        Assert.Equal(0, keys.Selected);
        // A frame is stepped after each tap so that each counts as its own press. The first Down
        // went from -1 to row 0, so five more reach row 5.
        for (int i = 0; i < 5; i++) { backend.TapKey(Key.Down); f.World.StepFrames(1); }
        Assert.Equal(5, keys.Selected);
        Assert.Equal(CatalogueFixture.Table[5].SongId, keys.Chosen()!.mData!.SongId);
        backend.TapKey(Key.Right);
        f.World.StepFrames(1);
        Assert.Equal(1, list.CurrentTab);
        // Changing tabs clears the choice, so the Down after returning to tab 0 starts again at
        // row 0.
        Assert.Equal(-1, keys.Selected);
        backend.TapKey(Key.Left);
        f.World.StepFrames(1);
        Assert.Equal(0, list.CurrentTab);
        backend.TapKey(Key.Down);
        f.World.StepFrames(1);
        // More presses than there are rows above: Up must stop at row 0 and not fall back to -1.
        for (int i = 0; i < 12; i++) { backend.TapKey(Key.Up); f.World.StepFrames(1); }
        Assert.Equal(0, keys.Selected);
        var chosen = keys.Chosen()!.mData;
        Assert.Same(CatalogueFixture.Table[0], chosen);
        backend.TapKey(Key.Enter);
        f.World.StepFrames(3);
        Assert.Same(chosen, DataManager.mCurrentSong);
        Assert.Equal(new[] { "GameScene" }, f.Scenes);
    }

    [Fact]
    public void The_first_tab_change_shows_no_tab_advertisement_and_later_ones_ask_for_one()
    {
        // Counts all requests reported so far, so the total stays 0 after the first tab change and
        // becomes 1 after the second.
        int Asked() => AnalyticDataHelper.reportDatas.Count(r => r.eventName == "ad_native_request");
        var list = f.ShowList();
        list.SelectTab(1);
        Assert.Equal(0, Asked());
        list.SelectTab(2);
        Assert.Equal(1, Asked());
    }
}
