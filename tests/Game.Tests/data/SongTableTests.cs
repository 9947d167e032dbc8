/*
 * Covers the song, actor, road and global tables through their holders, and the player state
 * attached to their rows. A test installs a small table first and only then reads the holder's
 * Instance, because the holder loads its rows once and keeps them for the life of the World.
 * Values such as best scores, unlock flags and favourites are not in the table: the row's
 * properties store them in World.Current.Prefs under keys built from the row's id. Each test class
 * makes a new World in its constructor, so stored values start empty.
 */
using PulseEngine;
using static PulseRoad.Tests.data.TableTestSupport;

namespace PulseRoad.Tests.data;

public class SongTableTests
{
    public SongTableTests()
    {
        World.Create();
        // Tests below install their rows as SongData_Android, the table name chosen for English.
        Device.LanguageOverride = "en-US";
    }

    [Theory]
    [InlineData(false, "English", "SongData_Android")]
    [InlineData(false, "Korean", "SongData_Android_tw_jp_kr")]
    [InlineData(false, "Japanese", "SongData_Android_tw_jp_kr")]
    [InlineData(false, "ChineseSimplified", "SongData_Android_tw_jp_kr")]
    [InlineData(false, "ChineseTraditional", "SongData_Android_tw_jp_kr")]
    [InlineData(false, "Arabic", "SongData_Android_ar")]
    [InlineData(false, "Portuguese", "SongData_Android_pt")]
    [InlineData(false, "Russian", "SongData_Android_ru")]
    [InlineData(false, "Spanish", "SongData_Android_es")]
    [InlineData(false, "Thai", "SongData_Android_th")]
    [InlineData(false, "Vietnamese", "SongData_Android_vn")]
    [InlineData(false, "French", "SongData_Android")]
    [InlineData(true, "Korean", "SongData_Android_a")]
    [InlineData(true, "English", "SongData_Android_a")]
    public void Song_table_follows_review_switch_then_language(bool review, string language, string table)
    {
        // Both settings must be in place before Instance is read, since the holder picks its table
        // name from them. The review switch wins over the language, and a language without a table
        // of its own, such as French, gets SongData_Android.
        AuditDataManager.AuditState = review;
        DataManager.Language = language;
        var songs = SongDataManager.Instance;
        Assert.Equal(table, songs.TableName());
        // Both inputs change so that a fresh choice would differ in each case: the _a table when
        // review was off, the _ar table when it was on.
        DataManager.Language = "Arabic";
        AuditDataManager.AuditState = !review;
        Assert.Equal(table, songs.TableName());   // fixed for the life of the holder
    }

    [Fact]
    public void Song_holder_indexes_by_id_music_and_hot_badge()
    {
        // Row i of the fixture has SongId 1001 + i, SortId i + 1 and music name "m" + i. The
        // corner value i % 2 marks rows 1 and 3 as hot, which are songs 1002 and 1004.
        Install("SongData_Android", Songs(4, i => 0, corner: i => i % 2));
        var songs = SongDataManager.Instance;
        Assert.Equal("Song 2", songs.SondIdDic[1003].Name);
        Assert.Equal(1004, songs.MusicNameDic["m3"].SongId);
        Assert.Equal(new[] { 1002, 1004 }, songs.HotDic.Keys);
        Assert.Equal("Song 0", songs.GetItem(1)!.Name);   // keyed by SortId
        Assert.Equal(10, songs.RecommendSongListCount);
    }

    [Theory]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(0, -1, 0)]
    public void Best_values_only_go_up(int stored, int written, int expected)
    {
        // A row made by hand is enough, because the setters need only SongId to build their
        // preference keys.
        var song = new SongData { SongId = 1001 };
        song.StarNum = stored;
        song.BestScore = stored * 1000;
        // The setter keeps the larger of the stored and the written value: 1 after 2 leaves 2, 3
        // after 2 gives 3, and -1 after 0 leaves 0.
        song.StarNum = written;
        song.BestScore = written * 1000;
        Assert.Equal(expected, song.StarNum);
        Assert.Equal(expected * 1000, song.BestScore);
        Assert.Equal(expected, World.Current.Prefs.GetInt("1001_StarNum", 0));
        Assert.Equal(expected * 1000, World.Current.Prefs.GetInt("1001_BestScore", 0));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(4, false, false)]
    public void Free_songs_are_always_unlocked(int unlockType, bool written, bool reads)
    {
        var song = new SongData { SongId = 1005, UnlockType = unlockType };
        song.IsUnLock = written;
        Assert.Equal(reads, song.IsUnLock);
        // The written flag is stored even where it does not decide the reading: type 0 written
        // false reads true but stores 0. The default of -1 tells a stored 0 from a key that was
        // never written.
        Assert.Equal(written ? 1 : 0, World.Current.Prefs.GetInt("1005_IsUnLock", -1));
    }

    [Fact]
    public void Favourites_come_in_table_order()
    {
        Install("SongData_Android", Songs(5, i => 1));
        var songs = SongDataManager.Instance;
        Assert.Empty(songs.GetFavDic());
        // Marked in the reverse of table order, so the expected order cannot come from the order
        // of marking.
        songs.SondIdDic[1004].IsFav = true;
        songs.SondIdDic[1002].IsFav = true;
        Assert.Equal(new[] { 1002, 1004 }, songs.GetFavDic().Select(s => s.SongId));
        Assert.Equal(1, World.Current.Prefs.GetInt("1004_IsFav", 0));
    }

    [Fact]
    public void Recommended_window_moves_five_rows_a_call_and_wraps_on_twelve_rows()
    {
        // Every row locked and recommended: pass 1 alone fills the list from the window's start.
        Install("SongData_Android", Songs(12, i => 1, recommend: i => 1));
        var songs = SongDataManager.Instance;
        // SortId - 1 is the row index. The window starts at 0, 5 and 10; the next start, 15, lies
        // past the twelve rows, so it wraps to 0.
        int[] starts = Enumerable.Range(0, 5).Select(_ => songs.GetRecommendedSongList()[0].SortId - 1).ToArray();
        Assert.Equal(new[] { 0, 5, 10, 0, 5 }, starts);
    }

    [Fact]
    public void Recommended_list_takes_locked_songs_first_and_never_repeats()
    {
        // Rows 0-3 free, 4-11 locked; rows 6 and 9 recommended.
        Install("SongData_Android", Songs(12, i => i < 4 ? 0 : 2, recommend: i => i is 6 or 9 ? 1 : 0));
        var songs = SongDataManager.Instance;
        DataManager.RecommendSongListIndex = 1;   // window starts at row 5
        var list = songs.GetRecommendedSongList().Select(s => s.SortId - 1).ToList();
        // Locked and recommended rows 6 and 9 come first. The other locked rows follow from the
        // top of the table and not from the window, which is why 4 precedes 5. That makes eight,
        // and free rows 0 and 1 fill the list to ten.
        Assert.Equal(new[] { 6, 9, 4, 5, 7, 8, 10, 11, 0, 1 }, list);
        Assert.Equal(list.Count, list.Distinct().Count());
        // One call moves the stored index on by one window, from 1 to 2.
        Assert.Equal(2, DataManager.RecommendSongListIndex);
    }

    [Fact]
    public void With_every_song_unlocked_the_list_is_the_first_ten_rows()
    {
        Install("SongData_Android", Songs(12, i => 0));
        var list = SongDataManager.Instance.GetRecommendedSongList();
        Assert.Equal(Enumerable.Range(1, 10), list.Select(s => s.SortId));
    }
}

public class ActorTableTests
{
    /// <summary>
    /// The two header lines shared by the Actor and Road fixtures: display names, which the parser
    /// does not map, then the field names.
    /// </summary>
    const string Head = "id\tname\tmodel\tlock\tnum\ticon\nId\tName\tModel\tUnlockType\tUnlockNum\tIcon\n";

    public ActorTableTests() => World.Create();

    [Theory]
    [InlineData("3", 0, 3)]
    [InlineData("3", 1, int.MaxValue)]
    [InlineData("3|4", 1, 4)]
    [InlineData("", 0, 0)]
    [InlineData("3|4", -1, int.MaxValue)]
    public void Unlock_number_past_the_list_can_never_be_paid(string cell, int i, int expected)
    {
        // The cell is split at "|" and i picks an item, so "3|4" at 1 gives 4. An index outside
        // the list, -1 included, gives int.MaxValue, a price no count can exceed. An empty cell
        // counts as one item of 0.
        Assert.Equal(expected, new ActorData { UnlockNum = cell }.GetUnlockNum(i));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(2, 1, 1)]
    public void Actor_unlock_and_ad_count_are_stored_per_id(int lockType, int written, int reads)
    {
        // As with songs, UnlockType 0 reads as unlocked although 0 was stored, but here the flag
        // is an int and the keys are built from Id.
        var actor = new ActorData { Id = 1003, UnlockType = lockType };
        actor.IsUnlock = written;
        actor.AdPlayCount = 2;
        Assert.Equal(reads, actor.IsUnlock);
        Assert.Equal(written, World.Current.Prefs.GetInt("Actor_1003_isUnlock", -1));
        Assert.Equal(2, World.Current.Prefs.GetInt("AdPlayCount_1003_LockType", -1));
    }

    [Fact]
    public void Templates_load_one_after_another_into_their_rows()
    {
        Install("Actor", Head + "1000\tA\tBall\t0\t0\ta\n1001\tB\tCube\t1\t300\tb\n");
        Install("Road", Head + "2000\tN\tRoadNeon\t0\t0\tr\n2005\tI\tRoadIce\t2\t2\ti\n");
        var asked = new List<string>();
        // Records the paths in the order asked. The returned text carries its path, so the asserts
        // can match each slot to its request, and null for Cube plays a missing template.
        TemplateLoading.TemplateLoader = path => { asked.Add(path); return path.Contains("Cube") ? null : "T:" + path; };
        try
        {
            Run(ActorDataManager.Instance.PreloadTemplates());
            Run(RoadDataManager.Instance.PreloadTemplates());
        }
        finally
        {
            // The loader is static and outlives the test, so the fake is replaced even when an
            // assert fails.
            TemplateLoading.TemplateLoader = _ => null;
        }
        // The order is part of the check: the rows' own templates come first, then the
        // colour-change ones, then the single centre template that the road holder itself keeps.
        Assert.Equal(new[]
        {
            "Game/Player/Ball", "Game/Player/Cube",
            "Game/Road/RoadNeon", "Game/Road/RoadIce",
            "Game/Road/RoadChangeColor1", "Game/Road/RoadChangeColor6",
            "Game/Road/RoadPosuiCenter",
        }, asked);
        Assert.Equal("T:Game/Player/Ball", ActorDataManager.Instance.GetItem(1000)!.resObj);
        Assert.Null(ActorDataManager.Instance.GetItem(1001)!.resObj);   // missing template: stays empty
        Assert.Equal("T:Game/Road/RoadChangeColor6", RoadDataManager.Instance.GetItem(2005)!.resObj2);
        Assert.Equal("T:Game/Road/RoadPosuiCenter", RoadDataManager.Instance.RoadPosuiCenter);
    }

    /// <summary>
    /// Steps a coroutine by hand and ignores what it yields. The bound turns a routine that never
    /// ends into a failure instead of a hang.
    /// </summary>
    static void Run(System.Collections.IEnumerator routine)
    {
        for (int frames = 0; routine.MoveNext(); frames++)
            Assert.True(frames < 100);
    }

    [Fact]
    public void Global_values_by_id_and_name_with_a_default()
    {
        Install("Global", "i\tn\tv\nid\tname\tvalue\n1\trevive_price\t100\n2\tgap\t30\n");
        var g = GlobalDataManager.Instance;
        using var log = Log.Capture();
        // The int overload looks up by id and the string overload by name. A miss in either
        // returns the caller's default and logs a warning that names the key.
        Assert.Equal("30", g.GetValue(2, "x"));
        Assert.Equal("100", g.GetValue("revive_price", "x"));
        Assert.Equal("x", g.GetValue(9, "x"));
        Assert.Equal("y", g.GetValue("nope", "y"));
        Assert.True(log.Contains("Warning:GetGlobalData null :9"));
        Assert.True(log.Contains("Warning:GetGlobalData null :nope"));
    }
}
