/*
 * Runs the start-up from the start scene to the song list or the first level, using StartupFixture
 * for the world, the recorded screens and the song table. The fixture's arguments choose the path:
 * a settlement count of 0 leads into the first song when its music is there, and 1 leads to the
 * song list. Stored values, music files and the review answer must be set before Start. Wait then
 * steps frames until a condition holds, and the tests judge the path by the recorded progress
 * calls, the log and DataManager.
 */
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.app;

public sealed class StartupFlowTests
{
    [Fact]
    public void First_launch_goes_through_the_loading_steps_into_the_first_song_after_five_seconds()
    {
        // The last argument is a row of the song table, not a song id: row 0 gets its music file.
        using var f = new StartupFixture(openSettlementCount: 0, lastSongId: 0, ship: 0);
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => f.LevelBuilt), "the first run was not built");

        Assert.Equal(new[] { "Progress 0.2", "Progress 0.5", "Progress 0.7", "Progress 0.8", "Progress 1" }, f.Screens.Progress);
        // The start-up loading screen stays up into the level: shown once, hidden only when the level is ready.
        Assert.Equal("ShowLoading", f.Screens.Calls[0].Call);
        // Hiding the loading screen any earlier would uncover the scene while the level is still
        // being built.
        Assert.True(f.Screens.IndexOf("HideLoading") > f.Screens.IndexOf("Progress 1"));
        // Counted in game time from Start, not in wall time.
        Assert.True(f.Screens.First("Progress 1").GameTime - f.StartTime >= HomeScene.FirstRunMinSeconds);
        Assert.Equal(0, f.SongList.Shown);

        Assert.Equal(f.Songs[0].SongId, DataManager.mCurrentSong!.SongId);
        Assert.Equal(f.Songs[0].SongId, DataManager.LastSongID);
        Assert.Equal(5, log.Count("Finish managers:"));
        Assert.Equal(1, log.Count("Finish LoadAllTables:"));
        // Today in the en-US short form, set once.
        Assert.Equal(Device.Today, DateTime.ParseExact(DataManager.FirstOpenGameTime, "M/d/yyyy", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Returning_player_reaches_the_song_list_in_the_start_scene()
    {
        using var f = new StartupFixture(openSettlementCount: 1, lastSongId: 0, ship: 0);
        f.Start();
        Assert.True(f.Wait(() => f.SongList.IsShown), "the song list was not shown");

        // There is no 0.8 step here, unlike on the way into a first run.
        Assert.Equal(new[] { "Progress 0.2", "Progress 0.5", "Progress 0.7", "Progress 1" }, f.Screens.Progress);
        Assert.Equal("HideLoading", f.Screens.Calls[^1].Call);
        Assert.Equal(1, f.SongList.Shown);
        // Goes on for 600 frames so that a level opened late, after the list is up, would be
        // caught.
        f.World.StepFrames(600);
        Assert.Equal("HomeScene", f.World.Scenes.ActiveScene.Name);
        Assert.Null(f.World.Scenes.GetSceneByName("GameScene"));
        Assert.Equal(f.Songs.Length, UISongList.I().mainList!.CellInfos.Count);
    }

    /// <summary>
    /// What the saved last song id points to when the game starts.
    /// </summary>
    public enum Stored { Nothing, NotInTable, SecondShipped, SecondWithoutMusic }

    [Theory]
    [InlineData(Stored.Nothing, 0)]
    [InlineData(Stored.NotInTable, 0)]
    [InlineData(Stored.SecondShipped, 1)]
    [InlineData(Stored.SecondWithoutMusic, 0)]
    public void Current_song_is_the_stored_one_while_it_can_be_played_else_the_first(Stored stored, int expectedRow)
    {
        // Row 0 has its music in each case, so it can serve as the fallback.
        using var f = new StartupFixture(openSettlementCount: 1, lastSongId: 0, ship: 0);
        // Replaces the 0 given to the fixture, because the id of the second song is known only
        // after the fixture has read the table.
        DataManager.LastSongID = stored switch
        {
            Stored.Nothing => 0,
            Stored.NotInTable => 987654,
            _ => f.Songs[1].SongId,
        };
        // Only here can the second song be played. In SecondWithoutMusic its id is valid, but the
        // file is absent and the content server refuses, so row 0 is expected.
        if (stored == Stored.SecondShipped) f.ShipMusic(f.Songs[1].MP3);
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => f.SongList.IsShown), "the song list was not shown");
        int expected = f.Songs[expectedRow].SongId;
        Assert.Equal(expected, DataManager.CurrentPlaySongID);
        Assert.True(log.Contains("HomeScene load DataManager.CurrentPlaySongID:" + expected.ToString(CultureInfo.InvariantCulture)));
        Assert.NotNull(ResourcesManager.Instance.GetAudio(f.Songs[expectedRow].MP3));
    }

    [Fact]
    public void Without_any_music_the_start_up_gives_up_on_the_song_list_instead_of_waiting()
    {
        // No rows are passed, so no music is shipped, and the unreachable server cannot supply
        // any.
        using var f = new StartupFixture(openSettlementCount: 0);
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => f.SongList.IsShown), "the start-up kept waiting for music");
        Assert.True(log.Contains("HomeScene read Def DataManager.CurrentPlaySongID:" + f.Songs[0].SongId.ToString(CultureInfo.InvariantCulture)));
        // With a settlement count of 0 this would be a first run, but it must turn to the song
        // list before the 0.8 step.
        Assert.DoesNotContain("Progress 0.8", f.Screens.Progress);
        f.World.StepFrames(600);
        Assert.Null(f.World.Scenes.GetSceneByName("GameScene"));
    }

    /// <summary>
    /// How the review request ends: refused at once, answered inside the call, or with its callback
    /// never called.
    /// </summary>
    public enum Review { Unreachable, Answers, NeverAnswers }

    /// <summary>
    /// The bounds are wall seconds. The silent case allows 2.9 to 4.5 around the three-second
    /// limit, to absorb timer and frame slack; the other two must pass within one second.
    /// </summary>
    [Theory]
    [InlineData(Review.Unreachable, 0.0, 1.0)]
    [InlineData(Review.Answers, 0.0, 1.0)]
    [InlineData(Review.NeverAnswers, 2.9, 4.5)]
    public void Review_switch_is_waited_for_at_most_three_real_seconds(Review review, double minWall, double maxWall)
    {
        using var f = new StartupFixture(openSettlementCount: 1, lastSongId: 0, ship: 0);
        if (review == Review.Answers)
            AuditDataManager.Fetch = (_, done) => done("{\"auditLst\":[{\"version\":\"" + Device.AppVersion + "\",\"value\":\"1\"}]}");
        else if (review == Review.NeverAnswers)
            AuditDataManager.Fetch = (_, _) => { };
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => f.Screens.Progress.Count >= 2));
        // The wait lies between the 0.2 and 0.5 steps, so the difference of their wall times
        // measures it.
        double wait = f.Screens.First("Progress 0.5").Wall - f.Screens.First("Progress 0.2").Wall;
        Assert.InRange(wait, minWall, maxWall);
        // Without an answer the switch stays off, whether the request was refused or timed out.
        Assert.Equal(review == Review.Answers, AuditDataManager.AuditState);
        // The tables are read after the wait, so a switched-on review reads its own song table.
        Assert.True(f.Wait(() => log.Contains("Finish LoadAllTables:")));
        Assert.Equal(review == Review.Answers, log.Contains("SongData_Android_a Text Asset"));
    }

    [Fact]
    public void Every_table_holder_is_made_once_at_start()
    {
        using var f = new StartupFixture(openSettlementCount: 1, lastSongId: 0, ship: 0);
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => log.Contains("Finish LoadAllTables:")));
        foreach (var name in new[] { "ActorDataManager", "RoadDataManager", "SongDataManager", "TipsDataManager", "GlobalDataManager", "RewardDayDataManager", "ChannelDataManager" })
            Assert.Equal(1, log.Count("LOG:" + name + "  loaded."));
        var lines = log.Lines.Select(l => l.Text).ToList();
        // The last holder's line must come before the finishing line. The counts above prove that
        // such lines exist, so the -1 of a failed search cannot pass unnoticed on the left side.
        Assert.True(lines.FindLastIndex(t => t.EndsWith("  loaded.")) < lines.FindIndex(t => t.Contains("Finish LoadAllTables:")));
    }

    [Fact]
    public void A_cell_of_the_song_list_plays_its_song_and_a_coin_song_is_bought_first()
    {
        using var f = new StartupFixture(openSettlementCount: 1, lastSongId: 0, ship: 0);
        // FindIndex gives -1 when there is no coin song. Row 0 is ruled out too, as its music is
        // already shipped.
        int locked = Array.FindIndex(f.Songs, s => s.LockType == EUnlockType.eCoin);
        Assert.True(locked > 0, "the song table has no coin song");
        f.ShipMusic(f.Songs[locked].MP3);
        // Exactly the price, so the purchase must bring the balance to 0.
        DataManager.CoinCount = f.Songs[locked].UnlockNum;
        using var log = Log.Capture();
        f.Start();
        Assert.True(f.Wait(() => f.SongList.IsShown));
        var list = UISongList.I();
        // The cell is looked up among the visible ones, so its row has to be scrolled into view
        // first.
        list.mainList!.ScrollToRow(locked);
        var cell = list.VisibleCells().First(c => c.mData!.SongId == f.Songs[locked].SongId);
        var song = cell.mData!;
        Assert.False(song.IsUnLock);
        Assert.Equal("coin", cell.ShownPlayButton);

        // One press both buys the song and leaves for its level.
        cell.PressPlay();
        Assert.True(song.IsUnLock);
        Assert.Equal(0, DataManager.CoinCount);
        Assert.False(f.SongList.IsShown);
        Assert.True(f.Wait(() => f.LevelBuilt), "the chosen song's level was not built");
        Assert.Equal(song.SongId, DataManager.mCurrentSong!.SongId);
        Assert.Equal(song.SongId, DataManager.LastSongID);
        // Still five after moving from the list into a level, the same count as on a first launch,
        // so the managers are not set up again.
        Assert.Equal(5, log.Count("Finish managers:"));
    }
}
