using PulseEngine;

namespace PulseRoad.Tests.data;

/// <summary>Profiles as fixtures: ids the tables lack, balances that break the game's rules.</summary>
public sealed class ProfileSafetyTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileSafetyTests()
    {
        World.Create();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Loads a profile file written by hand into the world, as the game does at start.</summary>
    PreferenceStore Load(string json)
    {
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, json);
        var store = new PreferenceStore(path);
        World.Current.UsePreferences(store);
        return store;
    }

    [Theory]
    [InlineData(1000, 2000, 1000, 2000)]   // the defaults
    [InlineData(1003, 2001, 1003, 2001)]   // rows both tables have
    [InlineData(1999, 2000, 1000, 2000)]   // no such character
    [InlineData(2001, 2000, 1000, 2000)]   // a road skin's id as the character
    [InlineData(1000, 2999, 1000, 2000)]   // no such road skin
    [InlineData(1000, 1003, 1000, 2000)]   // a character's id as the road skin
    [InlineData(-5, 0, 1000, 2000)]
    public void Stored_character_and_road_ids_are_checked_against_the_tables(int actor, int road, int wantActor, int wantRoad)
    {
        Assert.NotNull(ActorDataManager.Instance.GetItem(1003));
        Assert.NotNull(RoadDataManager.Instance.GetItem(2001));
        var store = Load($"{{\"int\":{{\"SelectActor\":{actor},\"SelectRoad\":{road}}}}}");
        using var log = Log.Capture();
        Assert.Equal(wantActor, DataManager.SelectActor);
        Assert.Equal(wantRoad, DataManager.SelectRoad);
        Assert.Equal(wantActor != actor || wantRoad != road, log.Contains("is not in the game's tables"));
        // The fallback is stored, so the warning is not repeated on every read.
        Assert.Equal(wantActor, store.GetInt("SelectActor"));
        Assert.Equal(wantRoad, store.GetInt("SelectRoad"));
    }

    [Theory]
    [InlineData("\"NaN\"", 0f)]
    [InlineData("\"Infinity\"", 0f)]
    [InlineData("\"1e50\"", 0f)]
    [InlineData("\"-40\"", 0f)]
    [InlineData("\"250\"", 250f)]
    [InlineData("250.5", 250.5f)]            // a JSON number
    [InlineData("\"2e9\"", DataManager.MaxBalance)]
    public void Stored_balances_read_within_the_rules(string stored, float want)
    {
        Load($"{{\"float\":{{\"CoinCount\":{stored},\"StarCount\":{stored}}},\"int\":{{\"OpenSettlementCount\":3}}}}");
        Assert.Equal(want, DataManager.CoinCount);
        Assert.Equal(want, DataManager.StarCount);
        // Every other key of the profile is kept.
        Assert.Equal(3, DataManager.OpenSettlementCount);
    }

    [Theory]
    [InlineData(float.NaN, 40f)]
    [InlineData(float.PositiveInfinity, 40f)]
    [InlineData(-10f, 0f)]
    [InlineData(1e30f, DataManager.MaxBalance)]
    [InlineData(55f, 55f)]
    public void Writing_a_balance_refuses_what_is_not_a_number_and_clamps_the_rest(float written, float want)
    {
        var store = Load("{\"float\":{\"CoinCount\":\"40\"}}");
        DataManager.CoinCount = written;
        Assert.Equal(want, DataManager.CoinCount);
        store.Save();
        string text = File.ReadAllText(store.FilePath!);
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("Infinity", text);
    }

    public enum Setting { MusicDelayTime, DragMoveSpeed, DragMoveNumber, MusicVolume, SoundVolume }

    /// <summary>
    /// A hand-edited profile: every setting reads as something the settings screens could have
    /// stored (the latency tool −400…600 ms, the drag-speed slider 10…30, its entries 0…3, volumes 0…1).
    /// </summary>
    [Theory]
    [InlineData(Setting.MusicDelayTime, "-60000", -400f)]
    [InlineData(Setting.MusicDelayTime, "-2000000000", -400f)]
    [InlineData(Setting.MusicDelayTime, "2147483647", 600f)]
    [InlineData(Setting.MusicDelayTime, "-2147483648", -400f)]
    [InlineData(Setting.MusicDelayTime, "120", 120f)]
    [InlineData(Setting.MusicDelayTime, "-400", -400f)]
    [InlineData(Setting.DragMoveSpeed, "3e38", 30f)]
    [InlineData(Setting.DragMoveSpeed, "-50", 10f)]
    [InlineData(Setting.DragMoveSpeed, "0", 10f)]
    [InlineData(Setting.DragMoveSpeed, "1e-30", 10f)]
    [InlineData(Setting.DragMoveSpeed, "\"NaN\"", 20f)]
    [InlineData(Setting.DragMoveSpeed, "\"-Infinity\"", 20f)]
    [InlineData(Setting.DragMoveSpeed, "17.3", 17.3f)]
    [InlineData(Setting.DragMoveNumber, "7", 3f)]
    [InlineData(Setting.DragMoveNumber, "-1", 3f)]
    [InlineData(Setting.DragMoveNumber, "2", 2f)]
    [InlineData(Setting.MusicVolume, "-3", 0f)]
    [InlineData(Setting.MusicVolume, "1e9", 1f)]
    [InlineData(Setting.SoundVolume, "\"NaN\"", 1f)]
    [InlineData(Setting.SoundVolume, "0.25", 0.25f)]
    public void A_hand_edited_setting_reads_within_what_the_settings_screens_store(Setting setting, string stored, float want)
    {
        bool isInt = setting is Setting.MusicDelayTime or Setting.DragMoveNumber;
        Load($"{{\"int\":{{\"SetVlaue\":1,\"OpenSettlementCount\":3{(isInt ? $",\"{setting}\":{stored}" : "")}}}"
            + $"{(isInt ? "" : $",\"float\":{{\"{setting}\":{stored}}}")}}}");
        float Read() => setting switch
        {
            Setting.MusicDelayTime => DataManager.MusicDelayTime,
            Setting.DragMoveSpeed => DataManager.DragMoveSpeed,
            Setting.DragMoveNumber => ProfileRegister.DragMoveNumber,
            Setting.MusicVolume => SoundManager.MusicVolume,
            _ => SoundManager.SoundVolume,
        };
        Assert.Equal(want, Read(), 4);
        // The same on every read, and the rest of the profile is kept.
        Assert.Equal(want, Read(), 4);
        Assert.Equal(3, DataManager.OpenSettlementCount);
    }

    [Theory]
    [InlineData("Japanese", "Japanese")]
    [InlineData("Klingon", "English")]
    [InlineData("japanese", "English")]
    [InlineData("English\u001b[31m", "English")]
    public void A_stored_language_the_language_table_lacks_reads_as_if_none_were_stored(string stored, string want)
    {
        Device.LanguageOverride = "en-US";
        Load($"{{\"text\":{{\"Language\":\"{stored.Replace("\u001b", "\\u001b")}\"}}}}");
        Assert.Equal(want, DataManager.Language);
    }
}
