using PulseEngine;

namespace PulseRoad;

/// <summary>The rewarded unlock of the current song, shared by the catalogue window and its cells.</summary>
public static class SongUnlock
{
    /// <summary>
    /// Blocks input briefly and asks for a rewarded advertisement for <see cref="DataManager.mCurrentSong"/>;
    /// the answer goes to <paramref name="receiver"/>. With no current song the error is logged and nothing is asked.
    /// </summary>
    public static void RequestAd(IAdRewarded receiver)
    {
        UIMask.I().Show();
        if (DataManager.mCurrentSong == null)
        {
            GameDebug.LogError("mCurrentSong Is Null");
            return;
        }
        AnalyticDataHelper.Track(EventName.ad_reward_click, new Dictionary<string, object> { ["type"] = AdType.UnlockSong });
        Global.ShowRewardAd(AdType.UnlockSong, null, receiver);
    }

    /// <summary>Reports the start of a song unlocked with coins or by an advertisement.</summary>
    public static void TrackStart(AdType type) =>
        AnalyticDataHelper.Track(EventName.click_main_songstart, new Dictionary<string, object> { ["type"] = type == AdType.coin ? "coin" : "ad" });
}
