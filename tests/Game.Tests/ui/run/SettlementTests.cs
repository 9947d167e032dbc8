using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.ui.run;

/// <summary>The result screen without a level: the run's numbers are set on the run as it would leave them.</summary>
public sealed class SettlementTests : IDisposable
{
    readonly World world;
    readonly List<string> scenes = new();
    readonly List<(string Name, int Num)> economy = new();

    public SettlementTests()
    {
        world = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(world);
        LevelScreens.Current = new RunScreens();
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        world.Scenes.Register("MainScene", _ => scenes.Add("MainScene"));
        world.Scenes.Register("GameScene", _ => scenes.Add("GameScene"));
        Global.EconomyEvent += (name, props) => economy.Add((name, (int)props["num"]));
    }

    public void Dispose()
    {
        World.ShutdownCurrent();
        Log.ToConsole = true;
    }

    static SongData Song(int id) => SongDataManager.Instance.SondIdDic[id];

    /// <summary>Ends a run of <paramref name="song"/> with these figures and opens its result.</summary>
    static UIGameSettlement Finish(SongData song, int score, int stars, int coins, bool finished = true, bool newRun = true)
    {
        DataManager.mCurrentSong = song;
        var gm = GameManager.Make();
        if (newRun) gm.RunSerial++;
        gm.Score = score;
        gm.CoinCount = coins;
        UIGameMain.I().starIndex = stars;
        var s = UIGameSettlement.I();
        s.isEnter = finished;
        s.Show();
        return s;
    }

    void Opened(UIGameSettlement s)
    {
        for (int i = 0; i < 60 && !s.isShowOver; i++) world.Step();
        Assert.True(s.isShowOver);
    }

    [Theory]
    // stored best, stored stars, song locked, run score, run stars, run coins → best, stars stored, star total, coins
    [InlineData(0, 0, false, 1000, 2, 50, 1000, 2, 2, 50)]
    [InlineData(5000, 1, false, 3000, 3, 0, 5000, 3, 2, 0)]       // best only higher; stars only by the improvement
    [InlineData(5000, 3, false, 6000, 2, 10, 6000, 3, 0, 10)]     // fewer stars than before add nothing
    [InlineData(0, 0, true, 800, 3, 20, 800, 0, 0, 20)]           // a locked song books no stars
    public void A_finished_run_is_booked_into_the_profile_once(int best, int starNum, bool locked, int score, int stars, int coins,
        int wantBest, int wantStarNum, int wantStarTotal, int wantCoins)
    {
        var song = Song(locked ? 1003 : 1001);
        var prefs = world.Prefs;
        string id = song.SongId.ToString(CultureInfo.InvariantCulture);
        prefs.SetInt(id + "_BestScore", best);
        prefs.SetInt(id + "_StarNum", starNum);
        DataManager.OpenSettlementCount = 5;
        var s = Finish(song, score, stars, coins);
        Assert.Equal(wantBest, song.BestScore);
        Assert.Equal(wantStarNum, song.StarNum);
        Assert.Equal(wantStarTotal, (int)DataManager.StarCount);
        Assert.Equal(wantCoins, (int)DataManager.CoinCount);
        Assert.Equal(wantBest.ToString(CultureInfo.InvariantCulture), s.BestText);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), s.ScoreText);
        Assert.Equal(new[] { ("gain_coin", coins) }, economy);

        // The same run's result opened again (the pause dialog's back, a second end) books nothing more.
        s.Hide();
        world.StepFrames(30);
        Finish(song, score, stars, coins, newRun: false);
        Assert.Equal(wantCoins, (int)DataManager.CoinCount);
        Assert.Equal(wantStarTotal, (int)DataManager.StarCount);
        Assert.Single(economy);
        Assert.Equal(6 + 1, DataManager.OpenSettlementCount);
    }

    [Fact]
    public void Result_stars_light_one_by_one_half_a_second_apart()
    {
        DataManager.OpenSettlementCount = 5;
        var s = Finish(Song(1001), 3000, 3, 0);
        var shown = new List<int>();
        for (int i = 0; i < 150; i++)
        {
            world.Step();
            if (shown.Count == 0 || shown[^1] != s.StarsShown) shown.Add(s.StarsShown);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, shown);
    }

    [Theory]
    // results shown before → home button, passed display without its first object, beginner guide
    [InlineData(0, false, true, true)]
    [InlineData(1, true, false, true)]
    [InlineData(3, true, false, true)]
    [InlineData(4, true, false, false)]
    public void Beginner_settings_follow_the_number_of_results_shown_before(int before, bool home, bool firstHidden, bool guide)
    {
        DataManager.OpenSettlementCount = before;
        var s = Finish(Song(1001), 100, 0, 0, finished: false);
        Assert.Equal(home, s.IsHomeShown);
        Assert.Equal(guide, s.IsGuideShown);
        // The very first result shows the passed display (whatever the run did) without its first object.
        Assert.Equal(before == 0, s.IsPassedShown);
        Assert.Equal(!firstHidden && before == 0, s.IsFirstPassedShown);
        Assert.Equal(before != 0, s.IsNotPassedShown);
        Assert.Equal(before + 1, DataManager.OpenSettlementCount);
    }

    [Fact]
    public void Buttons_do_nothing_during_the_opening_and_replay_loads_the_song_again()
    {
        DataManager.OpenSettlementCount = 5;
        var song = Song(1002);
        var s = Finish(song, 100, 0, 0);
        s.Replay();
        s.Next();
        s.Return();
        world.StepFrames(2);
        Assert.Empty(scenes);
        Opened(s);
        s.Replay();
        world.StepFrames(3);
        Assert.Equal(new[] { "GameScene" }, scenes);
        Assert.Same(song, DataManager.mCurrentSong);
    }

    [Fact]
    public void Rate_us_is_offered_on_return_from_the_fourth_result_with_three_stars_and_only_once()
    {
        int asked = 0;
        UIGameSettlement.ShowRateUs = () => asked++;
        var song = Song(1001);
        DataManager.OpenSettlementCount = 1;
        world.Prefs.SetInt("1001_StarNum", 3);
        var s = Finish(song, 100, 3, 0);          // the second result: too early
        Opened(s);
        s.Return();
        Assert.Equal(0, asked);
        DataManager.OpenSettlementCount = 3;
        s = Finish(song, 100, 3, 0);              // the fourth
        Opened(s);
        s.Return();
        Assert.Equal(1, asked);
        s = Finish(song, 100, 3, 0);
        Opened(s);
        s.Return();
        Assert.Equal(1, asked);
        Assert.Equal(1, DataManager.OpenRate);
    }

    [Fact]
    public void The_second_result_offers_the_third_song_once_and_later_ones_let_the_offer_choose()
    {
        var offers = new List<int?>();
        UIGameSettlement.ShowRewardSong = song => offers.Add(song?.SongId);
        DataManager.OpenSettlementCount = 1;
        Finish(Song(1001), 100, 0, 0);
        Assert.Equal(new int?[] { SongDataManager.Instance.GetItemIndex(2)!.SongId }, offers);
        Assert.True(DataManager.IsEnterSongList);
        Finish(Song(1001), 100, 0, 0);
        Assert.Equal(new int?[] { SongDataManager.Instance.GetItemIndex(2)!.SongId, null }, offers);
    }

    [Fact]
    public void Next_song_that_is_locked_is_unlocked_by_a_granted_advertisement_and_played()
    {
        DataManager.OpenSettlementCount = 5;
        foreach (var row in SongDataManager.Instance.GetAllItem()) DataManager.SetPlayedSong(row.SongId);
        var s = Finish(Song(1001), 100, 0, 0);
        Assert.Equal(1003, s.Nextdata!.SongId);
        Assert.True(s.IsNextAdShown);
        Opened(s);
        s.Next();                                  // no ad manager: granted at once
        world.StepFrames(3);
        Assert.True(Song(1003).IsUnLock);
        Assert.Equal(1003, DataManager.mCurrentSong!.SongId);
        Assert.Equal(new[] { "GameScene" }, scenes);
    }

    /// <summary>Profiles for the next-song rule: which songs were opened, which are unlocked, the rotating index.</summary>
    [Theory]
    // played songs ("free" = every free song, "all"), unlocked locked songs ("all"), stored index → next song, index after
    [InlineData("", "", 0, 1001, 0)]
    [InlineData("1001", "", 0, 1002, 0)]
    [InlineData("free", "", 0, 1003, 0)]              // every free song opened: the first locked one
    [InlineData("free", "1003 1005", 0, 1003, 0)]     // an unlocked song never opened comes first
    [InlineData("free 1003", "1003", 0, 1005, 0)]
    [InlineData("all", "all", 0, 1001, 1)]            // everything unlocked and opened: in turn
    [InlineData("all", "all", 13, 1014, 14)]
    [InlineData("all", "all", 14, 1001, 1)]           // past the last row: back to the first
    [InlineData("all", "all", 99, 1001, 1)]
    public void Next_song_rule_on_a_table_of_profiles(string played, string unlocked, int index, int want, int indexAfter)
    {
        var rows = SongDataManager.Instance.GetAllItem();
        IEnumerable<SongData> Pick(string picks) => picks.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(w => w switch
        {
            "all" => rows,
            "free" => rows.Where(r => r.UnlockType == 0),
            _ => rows.Where(r => r.SongId == int.Parse(w, CultureInfo.InvariantCulture)),
        });
        foreach (var r in Pick(played)) DataManager.SetPlayedSong(r.SongId);
        foreach (var r in Pick(unlocked)) r.IsUnLock = true;
        DataManager.ShouldPlaySongID = index;
        Assert.Equal(want, UIGameSettlement.GetNextSongTableData()!.SongId);
        Assert.Equal(indexAfter, DataManager.ShouldPlaySongID);
    }
}
