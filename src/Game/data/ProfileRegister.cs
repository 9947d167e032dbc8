using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The stored values whose meaning belongs to other parts of the game (sound, settings, rewards,
/// ads, analytics): one accessor per key, each with the key's type and absent value.
/// </summary>
public static class ProfileRegister
{
    static PreferenceStore Prefs => World.Current.Prefs;

    /// <summary>Absent value of the stored revenue dates: 1 January 2000 in short date form.</summary>
    public static string DefaultRevenueDate => DataManager.ShortDate(new DateTime(2000, 1, 1));

    /// <summary>Volumes from 0 to 1; a stored value outside reads as the nearest end.</summary>
    public static float MusicVolume { get => DataManager.InRange("MusicVolume", 1f, 0f, 1f); set => Prefs.SetFloat("MusicVolume", value); }
    public static float SoundVolume { get => DataManager.InRange("SoundVolume", 1f, 0f, 1f); set => Prefs.SetFloat("SoundVolume", value); }

    /// <summary>The drag-speed dialog's entry (presets 0, 1, 2, custom 3); any other stored number reads as the custom entry, whose slider shows the speed itself.</summary>
    public static int DragMoveNumber
    {
        get => Prefs.GetInt("DragMoveNumber", 1) is var n and >= 0 and <= UISetDragSpeed.CustomEntry ? n : UISetDragSpeed.CustomEntry;
        set => Prefs.SetInt("DragMoveNumber", value);
    }
    public static int SongRewardIndex { get => Prefs.GetInt("SongRewardIndex", 0); set => Prefs.SetInt("SongRewardIndex", value); }
    /// <summary>A short date; only read (for the daily-reward red dot).</summary>
    public static string CurrentGetRewardDay => Prefs.GetString("CurrentGetRewardDay", "");
    public static int AttRequestDay { get => Prefs.GetInt("Att_Request_Day", -1); set => Prefs.SetInt("Att_Request_Day", value); }
    /// <summary>A day of the year.</summary>
    public static int UserType { get => Prefs.GetInt("user_type", 0); set => Prefs.SetInt("user_type", value); }
    /// <summary>Seconds; only written.</summary>
    public static float SessionDuration { set => Prefs.SetFloat("session_duration", value); }
    public static float SessionPlay { set => Prefs.SetFloat("session_play", value); }
    public static string BrennixJsonData { get => Prefs.GetString("Brennix_Json_Data", ""); set => Prefs.SetString("Brennix_Json_Data", value); }
    public static string FirstDate { get => Prefs.GetString("FirstDate", DefaultRevenueDate); set => Prefs.SetString("FirstDate", value); }
    public static string LastRevDate { get => Prefs.GetString("lastRevDate", DefaultRevenueDate); set => Prefs.SetString("lastRevDate", value); }
    public static int UpRevenueIndex { get => Prefs.GetInt("UpRevenueIndex", 4); set => Prefs.SetInt("UpRevenueIndex", value); }

    /// <summary>The revenue totals' keys; each holds a decimal number in invariant form, absent "0".</summary>
    public static readonly IReadOnlyList<string> TotalAdsRevenueKeys = new[]
    {
        "Total_Ads_Revenue", "Total_Ads_Revenue_002", "Total_Ads_Revenue_003",
        "Total_Ads_Revenue_004", "Total_Ads_Revenue_005", "Total_Ads_Revenue_New",
    };

    public static string GetTotalAdsRevenue(string key) => Prefs.GetString(key, "0");
    public static void SetTotalAdsRevenue(string key, string value) => Prefs.SetString(key, value);

    /// <summary>"1" once the revenue report of that name was sent, absent "0".</summary>
    public static string GetIsReportAdsRevenue(string reportName) => Prefs.GetString("IsReport_Ads_Revenue_" + reportName, "0");
    public static void SetIsReportAdsRevenue(string reportName, string value) => Prefs.SetString("IsReport_Ads_Revenue_" + reportName, value);
}
