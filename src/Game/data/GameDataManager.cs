using PulseEngine;

namespace PulseRoad;

/// <summary>Stored values for analytics and ad reports.</summary>
public static class GameDataManager
{
    static PreferenceStore Prefs => World.Current.Prefs;

    sealed class Draws
    {
        public Func<int> AbTest = () => World.Current.Random.Next(0, 100);
    }

    /// <summary>Draws the A/B number, 0 to 99, from the world's random source; tests replace it.</summary>
    internal static Func<int> AbTestDraw { get => World.Current.Get<Draws>().AbTest; set => World.Current.Get<Draws>().AbTest = value; }

    public static string CountryCode { get => Prefs.GetString("countryCode", ""); set => Prefs.SetString("countryCode", value); }

    /// <summary>Day of the first play; the first read stores today.</summary>
    public static DateTime UserFirstGamePlayedDate
    {
        get
        {
            string today = DataManager.ShortDate(Device.Today);
            string text = Prefs.GetString("UserFirstGamePlayedDate", today);
            if (!Prefs.HasKey("UserFirstGamePlayedDate")) Prefs.SetString("UserFirstGamePlayedDate", today);
            return DataManager.ReadShortDate(text, Device.Today);
        }
        set => Prefs.SetString("UserFirstGamePlayedDate", DataManager.ShortDate(value));
    }

    public static int UserRetentionDay { get => Prefs.GetInt("LastRetentionSendDay", 0); set => Prefs.SetInt("LastRetentionSendDay", value); }
    public static int UserAdiShowCount { get => Prefs.GetInt("UserAdiShowCount", 0); set => Prefs.SetInt("UserAdiShowCount", value); }
    public static int UserAdvShowCount { get => Prefs.GetInt("UserAdvShowCount", 0); set => Prefs.SetInt("UserAdvShowCount", value); }

    /// <summary>
    /// The player's A/B group: the app version followed by "_A" or "_B" (drawn once), or "_X" for a
    /// player whose group was drawn under an older version.
    /// </summary>
    public static string ABTestName
    {
        get
        {
            string version = Device.AppVersion;
            string stored = Prefs.GetString("ab_test_name", "");
            if (string.IsNullOrEmpty(stored))
            {
                Prefs.SetString("ab_test_name", version + (AbTestDraw() > 50 ? "_B" : "_A"));
                return Prefs.GetString("ab_test_name", "");
            }
            if (stored.Contains(version, StringComparison.Ordinal)) return stored;
            Prefs.SetString("ab_test_name", version + "_X");
            return version + "_X";
        }
        set => Prefs.SetString("ab_test_name", value);
    }

    public static int SystemMemorySize() => Device.MemoryMB;

    /// <summary>Books the largest number of whole days since the first play seen so far.</summary>
    public static void UpdateLastGamePlayed()
    {
        int days = (int)Math.Floor((Device.Now - UserFirstGamePlayedDate).TotalDays);
        if (days > UserRetentionDay)
        {
            UserRetentionDay = days;
            GameDebug.Log("[Event] UpdateLastGamePlayed");
        }
    }
}

/// <summary>Counters of the native advertisements.</summary>
public static class GameData
{
    static PreferenceStore Prefs => World.Current.Prefs;

    public static string LastNativeRevenue { get => Prefs.GetString("LastNativeRevenue", ""); set => Prefs.SetString("LastNativeRevenue", value); }
    public static int LastNativeIsClick { get => Prefs.GetInt("LastNativeIsClick", 0); set => Prefs.SetInt("LastNativeIsClick", value); }

    static string NativeKey(string? unitId) => string.IsNullOrEmpty(unitId) ? "NativeCount" : "NativeCount_" + unitId;

    public static int GetNativeCnt(string unitId) => Prefs.GetInt(NativeKey(unitId), 0);

    public static int NativeCntAdd(string unitId)
    {
        int count = GetNativeCnt(unitId) + 1;
        Prefs.SetInt(NativeKey(unitId), count);
        return count;
    }
}
