/*
 * Shows full-screen advertisements through the native library and turns the library's messages
 * into reports, counts and a game pause. Initialize has to hook the handlers to the SdkCallback
 * component before any message can reach them. ShowNative then notes the placement and calls the
 * library, and the rest comes back as messages: show pauses, revenue counts, click marks, hide
 * resumes. The handlers pass values on through AdsContext.Current.Native and GameData, so the
 * order of steps inside each one decides which advertisement's figures a report carries.
 */
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The bridge to the maker's native advertising library: asks whether a full-screen native
/// advertisement is ready, shows one for a named placement, takes the library's messages through
/// the "SdkCallback" object, pauses the game while the advertisement is on screen, counts
/// impressions and clicks and reports them.
/// </summary>
public static class NativeAdManager
{
    public static NativeClass HalcyAdJavaClass => new(HouseNativeLibrary.JavaClassName);

    static NativeBridgeState State => AdsContext.Current.Native;

    /// <summary>The library object, fetched anew on every call.</summary>
    static INativeObject? HalcyAdJavaObject => HalcyAdJavaClass.CallStatic("Inst");

    public static string _showType { get => State.ShowType; set => State.ShowType = value; }
    public static DateTime CurrentDataTime { get => State.CurrentDataTime; set => State.CurrentDataTime = value; }
    public static bool _isCurClick { get => State.IsCurClick; set => State.IsCurClick = value; }

    static object? Call(string method)
    {
        // The library object is looked up inside the try as well, so a missing object, a failed
        // lookup and a failed call all end as null.
        try { return HalcyAdJavaObject?.Call(method); }
        catch (Exception ex)
        {
            GameDebug.LogError("Native call " + method + " failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>Makes the "SdkCallback" object (once) and registers the five handlers, each once.</summary>
    public static void Initialize()
    {
        var cb = SdkCallback.Ensure();
        // Both tests are needed: the flag can still be set when SdkCallback.Ensure has just made a
        // new component without handlers, and that one must be hooked up again. When both hold,
        // adding once more would run each handler twice per message.
        if (State.Initialized && cb.HasHandlers) return;
        State.Initialized = true;
        cb.OnLoadSuccess += OnAdLoadSuccess;
        cb.OnRevenuePaid += OnAdRevenuePaid;
        cb.OnHide += OnAdHide;
        cb.OnClick += OnAdClick;
        // Raised by AD_DO_SHOW; SdkCallback hands AD_SHOW to no handler.
        cb.OnShow += OnAdShow;
    }

    public static void LoadAds() => Call("initAd");

    /// <summary>
    /// Only a returned true counts, so the null of a failed call reads as not ready.
    /// </summary>
    public static bool IsNativeReady() => Call("isAvailableInters") is true;

    public static void ShowNative(string showType)
    {
        // Set before the library is called, because the reports take the placement from here and
        // not from the handlers' placement argument. pauseOnOther then stays on until OnAdHide
        // clears it.
        _showType = showType;
        AdsManager.pauseOnOther = true;
        Call("showSmartInters");
    }

    public static bool IsIntersReady() => Call("isAvailableInters") is true;
    public static void ShowSmartInters() => Call("showSmartInters");
    public static bool IsInterstitialReady() => Call("isAvailableInterstitial") is true;
    public static void ShowInterstitial() => Call("showInterstitial");

    static string Money(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The properties shared by the native reports.</summary>
    static Dictionary<string, object> Common(string instType, double revenue, string unit, bool withType)
    {
        var d = new Dictionary<string, object>();
        if (withType) d["type"] = _showType;
        d["adtype"] = instType;
        d["adrevenue"] = revenue;
        d["countAll"] = GameData.GetNativeCnt("");
        d["isClick"] = GameData.LastNativeIsClick;
        d["lastadrevenue"] = GameData.LastNativeRevenue;
        d["unitID"] = unit;
        d["countUniq"] = GameData.GetNativeCnt(unit);
        return d;
    }

    static void OnAdShow(string instType, double revenue, string network, string unit, string format, string placement)
    {
        AnalyticHelper.AdjustEvent(Event_Adjust_Type.Token(Event_Adjust_Type.native_show_success));
        AnalyticDataHelper.Track(EventName.ad_native_show_success, Common(instType, revenue, unit, true));
        PauseGame(true);
        GameDebug.Log("[Native]AdShow");
    }

    static void OnAdRevenuePaid(string instType, double revenue, string network, string unit, string format, string placement)
    {
        // Each revenue message starts without a click; OnAdClick may set the mark before OnAdHide
        // reads it.
        _isCurClick = false;
        // Counting comes before the report, so countAll includes this impression, and before the
        // revenue check, so an impression with revenue 0, or −1 for a missing field, is counted
        // but not reported.
        GameData.NativeCntAdd("");
        if (!string.IsNullOrEmpty(unit)) GameData.NativeCntAdd(unit);
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnAdRevenuePaidEvent上报 价值:{0}", revenue));
        if (revenue <= 0) return;
        RevenueHelper.ReportNativeRevenue(revenue, network, unit, format, _showType);
        var d = new Dictionary<string, object>
        {
            ["adtype"] = instType,
            ["adrevenue"] = revenue,
            ["countAll"] = GameData.GetNativeCnt(""),
            ["isClick"] = GameData.LastNativeIsClick,
            ["adNetwork"] = network,
            ["lastadrevenue"] = GameData.LastNativeRevenue,
            ["unitID"] = unit,
            ["countUniq"] = GameData.GetNativeCnt(unit),
            ["placement"] = _showType,
        };
        AnalyticDataHelper.Track("ad_impression", d);
        // Stored last, so the report above carries the previous paid revenue: after 0.02 and then
        // 0.05, the second report has adrevenue 0.05 and lastadrevenue 0.02.
        GameData.LastNativeRevenue = Money(revenue);
    }

    static void OnAdHide(string instType, double revenue, string network, string unit, string format, string placement)
    {
        AnalyticDataHelper.Track("ad_native_hide", Common(instType, revenue, unit, true));
        World.Current.Time.TimeScale = 1;
        World.Current.Messages.Send("NativeClose", null);
        AdsManager.pauseOnOther = false;
        AdsManager.SetAudioPaused(false);
        // The stored click mark outlives the advertisement, so the next impression's isClick tells
        // whether this one was clicked.
        if (!_isCurClick) GameData.LastNativeIsClick = 0;
    }

    static void OnAdClick(string instType, double revenue, string network, string unit, string format, string placement)
    {
        // Built before LastNativeIsClick becomes 1, so isClick here does not yet include this
        // click.
        var d = Common(instType, revenue, unit, true);
        d.Remove("countUniq");
        d["adnetwork"] = network;
        d["countUniq"] = GameData.GetNativeCnt(unit);
        d["placement"] = _showType;
        AnalyticDataHelper.Track("ad_native_click", d);
        _isCurClick = true;
        GameData.LastNativeIsClick = 1;
        double t = (AdsContext.Current.Now() - CurrentDataTime).TotalSeconds;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "instant_return_time {0}  unitid {1} ", t, unit));
        AnalyticDataHelper.Track("instant_return_time", new Dictionary<string, object>
        {
            ["time"] = t,
            ["adposition"] = _showType,
            ["adnetwork"] = network,
            ["unitid"] = unit,
            ["placement"] = _showType,
        });
    }

    static void OnAdLoadSuccess(string instType, double revenue, string network, string unit, string format, string placement)
    {
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnAdLoadSuccessEvent上报 价值:{0}", revenue));
        // A load whose revenue is missing (−1) or zero is logged but not tracked.
        if (revenue <= 0) return;
        AnalyticDataHelper.Track("ad_native_load_success", new Dictionary<string, object>
        {
            ["adtype"] = instType,
            ["adrevenue"] = revenue,
            ["isClick"] = GameData.LastNativeIsClick,
            ["lastadrevenue"] = GameData.LastNativeRevenue,
            ["unitID"] = unit,
        });
    }

    static void PauseGame(bool pause)
    {
        World.Current.Time.TimeScale = pause ? 0 : 1;
        AdsManager.SetAudioPaused(pause);
    }
}
