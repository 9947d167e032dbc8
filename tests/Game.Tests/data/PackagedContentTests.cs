/*
 * Checks the real packaged data instead of tables installed by a test, so a failure can come from
 * an edited table as well as from changed code. The constructor makes a new World and sets the
 * device language before each test. The song tests parse the tables by name through TableParser,
 * while the holder test goes through the managers' Instance properties.
 */
using PulseEngine;

namespace PulseRoad.Tests.data;

/// <summary>The tables built into the game assembly read with the game's own holders.</summary>
public class PackagedContentTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so holders and preferences from one case do not
    /// reach the next.
    /// </summary>
    public PackagedContentTests()
    {
        World.Create();
        Device.LanguageOverride = "en-US";
    }

    public static IEnumerable<object[]> SongTables() => new[]
    {
        "SongData_Android", "SongData_Android_a", "SongData_Android_ar", "SongData_Android_tw_jp_kr",
        "SongData_Android_pt", "SongData_Android_ru", "SongData_Android_es", "SongData_Android_th", "SongData_Android_vn",
    }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(SongTables))]
    public void Every_song_table_is_packaged_and_starts_with_a_free_song(string name)
    {
        var rows = TableParser.Parse<SongData>(name)!;
        Assert.NotEmpty(rows);
        Assert.Equal((int)EUnlockType.eFree, rows[0].UnlockType);
        // Equal counts before and after Distinct mean that no SongId occurs twice.
        Assert.Equal(rows.Length, rows.Select(r => r.SongId).Distinct().Count());
        Assert.All(rows, r => Assert.Equal(r.MP3, r.Note));
    }

    [Theory]
    [MemberData(nameof(SongTables))]
    public void Language_groups_hold_the_same_songs_and_review_only_free_ones(string name)
    {
        var all = TableParser.Parse<SongData>("SongData_Android")!;
        var rows = TableParser.Parse<SongData>(name)!;
        // Sorting removes row order from the comparison: a language table may reorder the songs
        // but not add, drop or re-point one.
        var set = rows.Select(r => (r.SongId, r.MP3, r.Note)).Order().ToArray();
        // This is the table chosen while AuditState is on, so it must hold exactly the songs with
        // UnlockType 0.
        if (name == "SongData_Android_a")
            Assert.Equal(all.Where(r => r.UnlockType == 0).Select(r => (r.SongId, r.MP3, r.Note)).Order(), set);
        else
            Assert.Equal(all.Select(r => (r.SongId, r.MP3, r.Note)).Order(), set);
    }

    [Fact]
    public void Every_holder_reads_its_packaged_table()
    {
        Assert.NotEmpty(SongDataManager.Instance.GetAllItem());
        // Range takes a start and a count, so this expects ids 1000 to 1005 in that order with no
        // others.
        Assert.Equal(Enumerable.Range(1000, 6), ActorDataManager.Instance.GetAllItem().Select(a => a.Id));
        Assert.Equal(1, ActorDataManager.Instance.GetItem(1000)!.IsUnlock);
        Assert.Equal(new[] { 2000, 2001, 2002 }, RoadDataManager.Instance.GetAllItem().Select(a => a.Id));
        Assert.Equal(7, RewardDayDataManager.Instance.GetAllCount());
        var tips = TipsDataManager.Instance;
        // Tip ids must run from 1 to the row count without gaps, in file order.
        Assert.Equal(Enumerable.Range(1, tips.GetAllCount()), tips.GetAllItem().Select(t => t.ID));
        Assert.Equal("tip_1", tips.GetItem(1)!.Tip);
        Assert.NotEmpty(GlobalDataManager.Instance.mNameGroups);
        Assert.NotEmpty(ChannelDataManager.Instance.GetAllItem());
        Assert.NotNull(TableParser.ParseTable("Languages"));
    }

    [Fact]
    public void The_key_comes_from_the_build_setting()
    {
        // Compares the length and not the text, so the key itself stays out of the test.
        Assert.Equal(9, Const.EncryptionKey.Length);
    }
}
