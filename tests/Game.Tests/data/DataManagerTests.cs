/*
 * Pins down the player's stored profile: the defaults, the preference keys and the type under
 * which each tested value is kept. The tests go through the static DataManager, GameDataManager
 * and GameData and look at the same values in the current world's preference store. Static state
 * outlives a test, so the constructor creates a new world and Dispose puts the replaced hooks
 * back. Where a test creates another world halfway, it does so to drop what is held in memory, and
 * then writes the stored keys it needs by hand.
 */
using PulseEngine;

namespace PulseRoad.Tests.data;

public class DataManagerTests : IDisposable
{
    public DataManagerTests()
    {
        World.Create();
        Device.LanguageOverride = "en-US";
    }

    /// <summary>
    /// These hooks are static. Left in place, the draw that throws in the AB group test would break
    /// a later test that has no group yet.
    /// </summary>
    public void Dispose()
    {
        Device.LanguageOverride = null;
        DataManager.SupportedLanguages = () => DataManager.DefaultLanguages;
        GameDataManager.AbTestDraw = () => Random.Shared.Next(0, 100);
    }

    /// <summary>
    /// Looked up on each use, because several tests create a second world and a stored reference
    /// would still point to the first one's preferences.
    /// </summary>
    static PreferenceStore Prefs => World.Current.Prefs;

    /// <summary>
    /// The reads are wrapped in functions because xUnit collects this data before the constructor
    /// has made a world; reading the values here would be too early.
    /// </summary>
    public static IEnumerable<object[]> FreshReads() => new[]
    {
        new object[] { "AdvShow", (Func<object>)(() => DataManager.AdvShow), 0 },
        new object[] { "ATTResult", (Func<object>)(() => DataManager.ATTResult), 0 },
        new object[] { "DragMoveSpeed", (Func<object>)(() => DataManager.DragMoveSpeed), 20f },
        new object[] { "FirstOpenGameTime", (Func<object>)(() => DataManager.FirstOpenGameTime), "" },
        new object[] { "OpenSettlementCount", (Func<object>)(() => DataManager.OpenSettlementCount), 0 },
        new object[] { "ShouldPlaySongID", (Func<object>)(() => DataManager.ShouldPlaySongID), 0 },
        new object[] { "IsVibrate", (Func<object>)(() => DataManager.IsVibrate), false },
        new object[] { "SelectActor", (Func<object>)(() => DataManager.SelectActor), 1000 },
        new object[] { "SelectRoad", (Func<object>)(() => DataManager.SelectRoad), 2000 },
        new object[] { "IsMusicOn", (Func<object>)(() => DataManager.IsMusicOn), true },
        new object[] { "IsEnterSongList", (Func<object>)(() => DataManager.IsEnterSongList), false },
        new object[] { "IsNewPlayer", (Func<object>)(() => DataManager.IsNewPlayer), true },
        new object[] { "StarCount", (Func<object>)(() => DataManager.StarCount), 0f },
        new object[] { "CoinCount", (Func<object>)(() => DataManager.CoinCount), 0f },
        new object[] { "RecommendSongListInterval", (Func<object>)(() => DataManager.RecommendSongListInterval), 5 },
        new object[] { "UpRevenueIndex", (Func<object>)(() => ProfileRegister.UpRevenueIndex), 4 },
        new object[] { "Att_Request_Day", (Func<object>)(() => ProfileRegister.AttRequestDay), -1 },
        new object[] { "MusicVolume", (Func<object>)(() => ProfileRegister.MusicVolume), 1f },
        new object[] { "DragMoveNumber", (Func<object>)(() => ProfileRegister.DragMoveNumber), 1 },
        new object[] { "Total_Ads_Revenue", (Func<object>)(() => ProfileRegister.GetTotalAdsRevenue("Total_Ads_Revenue")), "0" },
    };

    [Theory]
    [MemberData(nameof(FreshReads))]
    public void A_fresh_profile_reads_the_defaults(string what, Func<object> read, object expected)
    {
        // Equals on boxed values compares the type as well: an int 0 does not equal a float 0. So
        // this also fixes the type of each default, and the name tells which row failed.
        Assert.True(expected.Equals(read()), what);
    }

    [Theory]
    [InlineData("GetShouldPlaySongID", 7)]
    [InlineData("SelectActor", 1003)]
    public void Stored_values_use_their_own_keys(string key, int value)
    {
        // Written under the raw key and read through the property, which shows that
        // ShouldPlaySongID is kept under a key with a different name.
        Prefs.SetInt(key, value);
        Assert.Equal(value, key == "SelectActor" ? DataManager.SelectActor : DataManager.ShouldPlaySongID);
    }

    [Fact]
    public void Flags_are_stored_with_their_own_types()
    {
        DataManager.IsMusicOn = false;
        DataManager.IsVibrate = true;
        DataManager.IsNewPlayer = false;
        // The music switch is a float while the other two are ints. The default of -1 is a value
        // no flag writes, so a flag that was not stored under this key and type cannot pass for
        // off.
        Assert.Equal(0f, Prefs.GetFloat("IsMusicOn", -1f));
        Assert.Equal(1, Prefs.GetInt("IsVibrate", -1));
        Assert.Equal(0, Prefs.GetInt("IsNewPlayer", -1));
        // Values that the setters would not write: an int of 3 still reads as on, while a music
        // value of 0.5 reads as off.
        Prefs.SetInt("IsEnterSongList", 3);
        Assert.True(DataManager.IsEnterSongList);
        Prefs.SetFloat("IsMusicOn", 0.5f);
        Assert.False(DataManager.IsMusicOn);
    }

    [Fact]
    public void Music_delay_reads_minus_ten_once_then_keeps_the_players_value()
    {
        Assert.Equal(-10, DataManager.MusicDelayTime);
        // The first read sets this mark. With it in place a delay of 0 chosen by the player is
        // returned as 0 and does not fall back to -10.
        Assert.Equal(1, Prefs.GetInt("SetVlaue", 0));
        DataManager.MusicDelayTime = 0;
        Assert.Equal(0, DataManager.MusicDelayTime);
        DataManager.MusicDelayTime = 35;
        World.Create();
        // Both keys are written straight to the new world's store, so the 35 read below comes from
        // there and not from memory.
        Prefs.SetInt("SetVlaue", 1);
        Prefs.SetInt("MusicDelayTime", 35);
        Assert.Equal(35, DataManager.MusicDelayTime);
    }

    /// <summary>
    /// An empty first value means that no language was chosen. A script or region after zh decides
    /// between the two Chinese forms, with Simplified when there is none, and an underscore works
    /// as well as a hyphen.
    /// </summary>
    [Theory]
    [InlineData("", "zh", "ChineseSimplified")]
    [InlineData("", "zh-CN", "ChineseSimplified")]
    [InlineData("", "zh-Hans-CN", "ChineseSimplified")]
    [InlineData("", "zh-TW", "ChineseTraditional")]
    [InlineData("", "zh-Hant-HK", "ChineseTraditional")]
    [InlineData("", "ja-JP", "Japanese")]
    [InlineData("", "pt_BR", "Portuguese")]
    [InlineData("", "nl-NL", "English")]          // not a game language
    [InlineData("", "", "English")]               // no device language
    [InlineData("German", "ja-JP", "German")]     // a stored choice wins
    public void Language_follows_the_device_until_chosen(string stored, string device, string expected)
    {
        if (stored.Length > 0) DataManager.Language = stored;
        Device.LanguageOverride = device;
        Assert.Equal(expected, DataManager.Language);
        if (stored.Length == 0) Assert.False(Prefs.HasKey("Language"));   // reading never stores
    }

    [Fact]
    public void A_device_language_missing_from_the_language_table_gives_English()
    {
        // With only these two supported, Japanese falls back to English although the game knows
        // the language in the test above, while Arabic is kept.
        DataManager.SupportedLanguages = () => new[] { "English", "Arabic" };
        Device.LanguageOverride = "ja-JP";
        Assert.Equal("English", DataManager.Language);
        Device.LanguageOverride = "ar-SA";
        Assert.Equal("Arabic", DataManager.Language);
        Assert.Equal(SystemLanguage.Arabic, DataManager.SystemLanguage);
    }

    /// <summary>
    /// Draws of 0 to 50 give A and 51 to 99 give B, so of the hundred possible draws 51 land in A
    /// and 49 in B.
    /// </summary>
    [Theory]
    [InlineData(0, "_A")]
    [InlineData(50, "_A")]
    [InlineData(51, "_B")]
    [InlineData(99, "_B")]
    public void AB_group_is_drawn_once_per_install(int draw, string suffix)
    {
        GameDataManager.AbTestDraw = () => draw;
        string group = GameDataManager.ABTestName;
        Assert.Equal(Device.AppVersion + suffix, group);
        // From here on a draw throws, so the second read can only succeed by returning the stored
        // group.
        GameDataManager.AbTestDraw = () => throw new InvalidOperationException("drawn twice");
        Assert.Equal(group, GameDataManager.ABTestName);
    }

    [Fact]
    public void AB_group_from_an_older_version_becomes_X_and_stays()
    {
        Prefs.SetString("ab_test_name", "0.0.1-old_B");
        // The stored name carries another app version, so the group is replaced by X. The second
        // read then meets a name with the current version and must leave it as it is, without
        // drawing A or B.
        Assert.Equal(Device.AppVersion + "_X", GameDataManager.ABTestName);
        Assert.Equal(Device.AppVersion + "_X", GameDataManager.ABTestName);
        Assert.Equal(Device.AppVersion + "_X", Prefs.GetString("ab_test_name", ""));
    }

    [Fact]
    public void Played_song_marks_and_native_counts()
    {
        // An unplayed song gives -1. Marking it stores the song's own id under a key that ends in
        // that id, and that id is what comes back.
        Assert.Equal(-1, DataManager.GetUnlockAndPlayedSongID(1005));
        DataManager.SetPlayedSong(1005);
        Assert.Equal(1005, DataManager.GetUnlockAndPlayedSongID(1005));
        Assert.Equal(1005, Prefs.GetInt("playedsongid1005", 0));

        // Returns the count after adding. An empty name counts under "NativeCount", and a name
        // such as u1 has a separate counter under "NativeCount_u1", so two adds to the first leave
        // the second at 1.
        Assert.Equal(1, GameData.NativeCntAdd(""));
        Assert.Equal(2, GameData.NativeCntAdd(""));
        Assert.Equal(1, GameData.NativeCntAdd("u1"));
        Assert.Equal(2, Prefs.GetInt("NativeCount", 0));
        Assert.Equal(1, Prefs.GetInt("NativeCount_u1", 0));
        Assert.Equal(1, GameData.GetNativeCnt("u1"));
    }

    [Fact]
    public void Balance_writes_tell_the_top_bar()
    {
        var told = new List<BalanceKind>();
        DataManager.BalanceChanged += told.Add;
        DataManager.CoinCount = 120;
        DataManager.StarCount = 3;
        // One message for each write, in the order of the writes, and each names the balance that
        // changed.
        Assert.Equal(new[] { BalanceKind.Coin, BalanceKind.Star }, told);
        Assert.Equal(120f, Prefs.GetFloat("CoinCount", 0));
    }

    [Fact]
    public void First_game_is_remembered_for_the_run_and_stamped()
    {
        Device.TodayOverride = new DateTime(2024, 2, 10);
        try
        {
            Assert.False(DataManager.IsNoFirstGame);
            // The first read answers false and stores the mark. The next read must still answer
            // false although the mark is there, so the answer is held in memory for the run; only
            // a new world looks at the mark again.
            Assert.Equal(41, Prefs.GetInt("is_first_game", 0));
            Assert.False(DataManager.IsNoFirstGame);   // same answer all run
            World.Create();
            Prefs.SetInt("is_first_game", 41);
            Assert.True(DataManager.IsNoFirstGame);
        }
        finally
        {
            Device.TodayOverride = null;
        }
    }

    [Fact]
    public void Retention_days_only_grow()
    {
        try
        {
            Device.TodayOverride = new DateTime(2024, 3, 1);
            // Reading the date is what stores it: on a fresh profile the first read stamps today
            // as the first day.
            var first = GameDataManager.UserFirstGamePlayedDate;
            Assert.Equal(new DateTime(2024, 3, 1), first.Date);
            Assert.True(Prefs.HasKey("UserFirstGamePlayedDate"));
            Device.TodayOverride = new DateTime(2024, 3, 8);
            using (var log = Log.Capture())
            {
                // The retention day is worked out here, from day 1 to day 8 of the month, which
                // gives 7.
                GameDataManager.UpdateLastGamePlayed();
                Assert.True(log.Contains("LOG:[Event] UpdateLastGamePlayed"));
            }
            Assert.Equal(7, GameDataManager.UserRetentionDay);
            // The clock goes back to day 5, which would give 4; the larger value stays.
            Device.TodayOverride = new DateTime(2024, 3, 5);
            GameDataManager.UpdateLastGamePlayed();
            Assert.Equal(7, GameDataManager.UserRetentionDay);
        }
        finally
        {
            Device.TodayOverride = null;
        }
    }

    [Fact]
    public void A_new_world_resets_the_in_memory_values()
    {
        DataManager.mCurrentSong = new SongData();
        DataManager.sceneBlockId = 2001;
        DataManager.RecommendSongListIndex = 3;
        // This listener throws when called, so the coin write at the end of the test passes only
        // if the new world has cleared the event.
        DataManager.BalanceChanged += _ => throw new InvalidOperationException("stale listener");
        World.Create();
        Assert.Null(DataManager.mCurrentSong);
        Assert.Equal((0, 0, 5), (DataManager.sceneBlockId, DataManager.RecommendSongListIndex, DataManager.RecommendSongListInterval));
        DataManager.CoinCount = 1;
    }
}
