/*
 * Holds the vocabulary of analytics events: two enums of event names, and the string keys under
 * which the attribution tokens are configured. The attribution side works by lookup. A caller
 * passes a constant, or a key built by Milestone, to Token, which reads the matching setting
 * afresh on each call, and RevenueHelper hands the result to AnalyticHelper.AdjustEvent. NameOf
 * walks the same settings section the other way. Nothing is cached here, so AdsContext.Current
 * must be available before either lookup runs.
 */
namespace PulseRoad;

/// <summary>The game's event-stream events (and two user properties), reported by name.</summary>
public enum EventName
{
    ad_mediation_init_success = 0,
    ad_reward_request = 1,
    ad_reward_request_fail = 2,
    ad_reward_request_success = 3,
    ad_reward_click = 4,
    ad_reward_show_success = 5,
    ad_reward_close = 6,
    ad_reward_given = 7,
    ad_inter_request = 8,
    ad_inter_request_fail = 9,
    ad_inter_request_success = 10,
    ad_inter_shouldshow = 11,
    ad_inter_show_success = 12,
    ad_impression = 13,
    click_main_songstart = 14,
    click_main_top = 15,
    enter_ingame = 16,
    click_ingame_taptoplay = 17,
    enter_revive = 18,
    click_revive = 19,
    click_replay = 20,
    click_revive_free = 21,
    enter_overpage = 22,
    click_overpage_song = 23,
    click_overpage_replay = 24,
    click_overpage_return = 25,
    click_overpage_next = 26,
    click_overpage_like = 27,
    click_overpage_adreward = 28,
    click_overpage_starreward = 29,
    click_collect = 30,
    pop_roundtask = 31,
    click_roundtask_ad = 32,
    close_roundtask = 33,
    cost_coin = 34,
    gain_coin = 35,
    enter_tabSkin = 36,
    click_use = 37,
    click_search = 38,
    click_search_songstart = 39,
    click_enter_search = 40,
    click_new_play = 41,
    click_more = 42,
    click_recent_play = 43,
    click_genre = 44,
    click_difficulty = 45,
    playCount = 46,
    advCount = 47,
    adiCount = 48,
    starCount = 49,
    crownCount = 50,
    nu_enter_ingame = 51,
    nu_ingame_taptoplay = 52,
    nu_enter_overpage = 53,
    ad_splash_request = 54,
    ad_splash_request_fail = 55,
    ad_splash_request_success = 56,
    ad_splash_shouldshow = 57,
    ad_splash_show_success = 58,
    ad_splash_show_fail = 59,
    ad_native_show_success = 60,
}

/// <summary>Names of the page-tagged analytics events.</summary>
public enum EventDataType
{
    /// <summary>
    /// Only this first value is written out and the rest count up from it, so inserting a member in
    /// the middle renumbers those after it. Names shared with EventName have different numbers:
    /// click_replay is 12 here and 20 there.
    /// </summary>
    page_main = 0,
    page_prepare,
    page_revive,
    page_settlement,
    page_show_shop,
    click_play,
    click_return,
    game_start,
    game_enter,
    game_again,
    game_revive,
    click_next,
    click_replay,
    click_listen,
    click_back,
    click_song_filter,
    game_finish,
    play_song,
    adv_show,
    adv_show_success,
    adi_show,
    adi_show_success,
    Ad_revenue_impression,
    /// <summary>
    /// RevenueHelper builds its running-total event names as text, so renaming these members does
    /// not change what it sends.
    /// </summary>
    Total_Ads_Revenue_001,
    Total_Ads_Revenue_002,
    Total_Ads_Revenue_003,
    user_type,
    Ram,
    ad_impression,
}

/// <summary>The attribution service's event names; each has a 6-character token in the settings ("analytics.adjustTokens.NAME").</summary>
public static class Event_Adjust_Type
{
    public const string ad_impression = "ad_impression";
    /// <summary>
    /// Looked up by RevenueHelper for each impression it reports, so a missing token logs a warning
    /// every time.
    /// </summary>
    public const string ad_impression_value = "ad_impression_value";
    public const string adi_show_success = "adi_show_success";
    public const string adv_show_success = "adv_show_success";
    public const string native_show_success = "native_show_success";
    public const string click_revive = "click_revive";
    public const string click_use = "click_use";
    public const string nu_enter_overpage = "nu_enter_overpage";
    public const string day2_open = "day2_open";

    /// <summary>The milestone token name of a milestone code ("001" → "total_ads_revenue_001").</summary>
    public static string Milestone(string code) => "total_ads_revenue_" + code;

    /// <summary>The token of <paramref name="name"/>; empty (logged) when the settings have none.</summary>
    public static string Token(string name)
    {
        // For milestone "005" the name is "total_ads_revenue_005", so the key read is
        // "analytics.adjustTokens.total_ads_revenue_005".
        string t = AdsContext.Current.Settings.String("analytics.adjustTokens." + name);
        // A missing token only warns; the empty string still goes back to the caller, which has to
        // cope with it.
        if (t.Length == 0) GameDebug.LogWarning("No attribution token for " + name + " (analytics.adjustTokens." + name + ")");
        return t;
    }

    /// <summary>The event name of a token (the reverse of <see cref="Token"/>); the token itself when unknown.</summary>
    public static string NameOf(string token)
    {
        // A linear search with an exact, case-sensitive match; if two names share a token, the
        // first one enumerated wins.
        foreach (var (name, value) in AdsContext.Current.Settings.Section("analytics.adjustTokens"))
            if (value == token) return name;
        return token;
    }
}
