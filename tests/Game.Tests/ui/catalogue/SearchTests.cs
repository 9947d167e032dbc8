namespace PulseRoad.Tests.ui.catalogue;

/// <summary>The search's rows over a small table of our own.</summary>
public sealed class SearchTests : IDisposable
{
    readonly CatalogueFixture f = new();

    public void Dispose() => f.Dispose();

    static SongData Row(int id, string name, string author, int unlockType = 0, int corner = 0) =>
        new() { SongId = id, Name = name, Author = author, UnlockType = unlockType, CornerLabe = corner };

    static readonly SongData[] Songs =
    {
        Row(1, "Neon Drive", "Vela Marlowe"),
        Row(2, "Midnight Tiles", "ABBA Cover Band"),
        Row(3, "Đèn Lồng Giấy", "Mossy Teacups"),
        Row(4, "فوانيس ورقية", "Mossy Teacups"),
        Row(5, "紙燈籠 (Live)", "Orrin Kestrel"),
        Row(6, "โคมกระดาษ", "Dr. Pixel"),
        Row(9999, "Neon Secret", "Hidden"),
    };

    [Theory]
    // text → ids of the matching rows ("" = none); then whether the "no match" row shows
    [InlineData("neon", "1", false)]                 // title; song 9999 is never found
    [InlineData("NEON", "1", false)]                 // case does not matter
    [InlineData("  neon  ", "1", false)]             // spaces around are dropped
    [InlineData("ab", "2", false)]                   // artist "ABBA …" matched though the title is not
    [InlineData("mossy", "3 4", false)]              // one artist, two songs, table order
    [InlineData("đèn", "3", false)]                  // letters with marks match as written, in any case
    [InlineData("ĐÈN", "3", false)]
    [InlineData("den", "", true)]                    // … but not without their marks
    [InlineData("ورقية", "4", false)]                // Arabic
    [InlineData("燈籠", "5", false)]                 // Chinese characters, inside a title
    [InlineData("(live)", "5", false)]               // brackets taken literally
    [InlineData("dr.", "6", false)]                  // a dot is a dot
    [InlineData("กระดาษ", "6", false)]               // Thai
    [InlineData("zzz", "", true)]                    // nothing: the "no match" row
    [InlineData("", "", false)]                      // empty: only the heading and the popular block
    [InlineData("   ", "", false)]                   // spaces only behave as empty
    public void Search_matches_titles_and_artists_as_lower_cased_substrings(string text, string ids, bool noMatch)
    {
        var rows = new List<SongData?>();
        var types = new List<int>();
        UISongSearch.Match(text, Songs, rows, types);
        var matched = rows.TakeWhile((s, i) => types[i] == UISongSearch.SongRow).Select(s => s!.SongId);
        Assert.Equal(ids, string.Join(" ", matched));
        Assert.Equal(noMatch, types.Contains(UISongSearch.NoMatchRow));
        // The heading comes right after the matches (or the "no match" row), then the popular songs and six spare entries.
        int heading = types.IndexOf(UISongSearch.HeadingRow);
        Assert.Equal(matched.Count() + (noMatch ? 1 : 0), heading);
        Assert.Equal(rows.Count + 6, types.Count);
        Assert.All(rows.Skip(heading + 1), s => Assert.NotNull(s));
    }

    [Theory]
    // locked ids, hot ids (unlocked) → the popular block
    [InlineData("1 2 3 4 5 6 7 8 9", "", "1 2 3 4 5 6 7 8")]       // 8 or more locked: only locked songs
    [InlineData("3", "1 2", "3 1 2")]                            // few locked: topped up with hot songs, locked first
    [InlineData("", "1 2", "1 2")]                               // all unlocked: the hot ones
    [InlineData("", "", "")]                                     // all unlocked, none hot: empty
    [InlineData("2 5", "1", "2 5 1")]
    public void Most_popular_block_lists_locked_songs_first_then_hot_ones(string locked, string hot, string expected)
    {
        var lockedIds = Ids(locked);
        var hotIds = Ids(hot);
        var table = Enumerable.Range(1, 10).Select(i => Row(i, "Song " + i, "Artist", lockedIds.Contains(i) ? 1 : 0, hotIds.Contains(i) ? 1 : 0)).ToArray();
        var list = UISongSearch.GetMostPopularList(table);
        Assert.Equal(expected, string.Join(" ", list.Select(s => s.SongId)));
    }

    static HashSet<int> Ids(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();

    [Fact]
    public void Search_window_shows_matching_cells_and_the_no_match_row()
    {
        f.ShowList();
        var search = UISongSearch.I();
        search.Show();
        f.World.StepFrames(2);
        Assert.False(search.IsNoMatchShown);
        search.input!.Text = "tiles";
        f.World.StepFrames(1);
        Assert.Equal(new[] { 1002 }, search.Matches.Select(s => s.SongId));
        var cells = search.list!.CellInfos.Where(i => i.obj != null && i.templateIndex == UISongSearch.SongRow)
            .Select(i => i.obj!.GetComponent<UIItemSongBtn>()).Where(c => c?.mData != null).ToList();
        Assert.Equal(1002, cells[0]!.mData!.SongId);
        Assert.Equal("Midnight Tiles", cells[0]!.NameText);

        search.input.Text = "no such song at all";
        f.World.StepFrames(1);
        Assert.True(search.IsNoMatchShown);
        Assert.Empty(search.Matches);
        search.Hide();
        Assert.True(UISongList.I().isShow);
    }
}
