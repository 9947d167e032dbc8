using PulseEngine;

namespace PulseRoad;

public static partial class Global
{
    /// <summary>The rewarded request waiting for a native advertisement to close: its placement.</summary>
    public static AdType _adType => AdsContext.Current.PendingNativeType;
    /// <summary>The receiver of that request.</summary>
    public static IAdRewarded? _source => AdsContext.Current.PendingNativeSource;

    /// <summary>
    /// Asks for a rewarded advertisement of placement <paramref name="type"/>; the result goes to
    /// <paramref name="source"/> (once). A ready native advertisement is shown instead and always
    /// rewards when it closes; without an ad manager the reward is granted at once.
    /// <paramref name="failCallback"/>, <paramref name="wait"/> and <paramref name="msg"/> are kept for callers and not used.
    /// </summary>
    public static void ShowRewardAd(AdType type, Action? failCallback, IAdRewarded? source, bool wait = true, string msg = "")
    {
        var props = new Dictionary<string, object> { ["type"] = type, ["AdType"] = "RewardAd" };
        AnalyticDataHelper.Track("ad_native_request", props);
        if (NativeAdManager.IsNativeReady())
        {
            var ctx = AdsContext.Current;
            // One pending native reward at a time: an earlier one still waiting is refused.
            if (ctx.PendingNativeSource is { } earlier && !ReferenceEquals(earlier, source)) Deliver(earlier, false, ctx.PendingNativeType);
            ctx.PendingNativeType = type;
            ctx.PendingNativeSource = source;
            AnalyticDataHelper.Track("ad_native_shouldshow", props);
            GameDebug.LogWarning("ShowNativeShowRewardAd");
            NativeAdManager.ShowNative(type.ToString());
            if (ctx.NativeCloseListener == null)
            {
                ctx.NativeCloseListener = OnNativeAdDidCallback;
                World.Current.Messages.Subscribe("NativeClose", ctx.NativeCloseListener);
            }
            return;
        }
        var manager = AdsManager.Instance;
        if (manager != null)
        {
            GameDebug.Log("AdManager ShowRewardAd ");
            DataManager.AdvShow += 1;
            manager.ShowRewardAds(type, source);
            return;
        }
        Deliver(source, true, type);
    }

    public static void ShowRewardAd(AdType type, IAdRewarded? source) => ShowRewardAd(type, null, source);

    /// <summary>Grants the reward to <paramref name="source"/>.</summary>
    public static void OnAdDidCallback(AdType type, IAdRewarded? source) => Deliver(source, true, type);

    /// <summary>Grants the reward to the receiver waiting for a native advertisement.</summary>
    public static void OnAdDidCallback(AdType type)
    {
        var ctx = AdsContext.Current;
        var s = ctx.PendingNativeSource;
        ctx.PendingNativeSource = null;
        Deliver(s, true, type);
    }

    /// <summary>"NativeClose": the waiting receiver gets its reward; the listener is removed.</summary>
    public static void OnNativeAdDidCallback(object? message)
    {
        var ctx = AdsContext.Current;
        if (ctx.NativeCloseListener != null)
        {
            World.Current.Messages.Unsubscribe("NativeClose", ctx.NativeCloseListener);
            ctx.NativeCloseListener = null;
        }
        var s = ctx.PendingNativeSource;
        var type = ctx.PendingNativeType;
        ctx.PendingNativeSource = null;
        ctx.PendingNativeType = AdType.None;
        Deliver(s, true, type);
    }

    static void Deliver(IAdRewarded? source, bool rewarded, AdType type)
    {
        if (source == null) return;
        try { source.OnAdRewarded(rewarded, type); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }
}
