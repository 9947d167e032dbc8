/*
 * Connects the game's ad calls to a mediation SDK and turns the SDK's events into manager calls,
 * analytics and reloads. Init must run first: it passes the key, starts the SDK and attaches the
 * handlers, and the banner can be shown or hidden only once the Initialized event has set the
 * flag. A full-screen ad then moves in a loop: a cache method requests it, a show method puts it
 * up, and the hidden or display-failed handler requests the next one. Failed loads are repeated
 * from routines on this component, so those retries need its scene object to be active. The
 * attempt counters link the two load handlers: a failure raises them, a successful load sets them
 * back to zero.
 */
using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>The mediation service's ad unit ids, one per format (settings "ads.units.*"); no second interstitial and no medium rectangle.</summary>
public static class AdMaxType
{
    /// <summary>
    /// Each access reads the current settings again, so an id is not fixed at start-up; a missing
    /// setting gives the empty fallback of AdSettings.String rather than an exception.
    /// </summary>
    public static string Rewarded => AdsContext.Current.Settings.String("ads.units.rewarded");
    public static string Interstitial => AdsContext.Current.Settings.String("ads.units.interstitial");
    public static string Banner => AdsContext.Current.Settings.String("ads.units.banner");
    public static string OpenAd => AdsContext.Current.Settings.String("ads.units.openAd");
    public const string Interstitial2 = "";
    public const string MRec = "";
}

/// <summary>
/// The mediation adapter: initialises the service, loads and shows the rewarded, interstitial,
/// app-open and banner units, retries failed loads with a growing wait (2, 4, 8 … 64 s) and hands
/// every result to <see cref="AdsManager"/>.
/// </summary>
public class AdMax : AdNetwork
{
    /// <summary>
    /// Gates showBanner and hideBanner; cacheBanner does not look at it.
    /// </summary>
    public bool hasBanner = true;
    /// <summary>The service's SDK key (setting "ads.sdkKey").</summary>
    public string appKey = "";
    /// <summary>
    /// Failed rewarded loads in a row. OnLoadFailed takes the value before raising it, and OnLoaded
    /// clears it.
    /// </summary>
    public int _retryRewardAttempt;
    /// <summary>
    /// Copy of the latest count from _retryInterAttempts; the interstitial wait is worked out from
    /// the dictionary entry, not from this field.
    /// </summary>
    public int _retryInterAttempt;
    public int _retryOpenAdAttempt;
#pragma warning disable IDE1006 // the name the game's data and callers use
    int _retryBannerAttempt;
#pragma warning restore IDE1006
    /// <summary>
    /// Failed interstitial loads in a row, keyed by ad unit. Init seeds the configured unit with 0,
    /// and that entry's presence is what selects the growing wait in OnLoadFailed.
    /// </summary>
    public readonly Dictionary<string, int> _retryInterAttempts = new(StringComparer.Ordinal);

    /// <summary>
    /// True while the handlers are attached. It covers the time between Init and the Initialized
    /// event, when initialized is still false, and tells OnDestroy whether there is anything to
    /// detach.
    /// </summary>
    bool subscribed;
    IMediationSdk? sdk;

    /// <summary>
    /// Fetched on first use and then kept, so the handlers are removed from the same object they
    /// were added to.
    /// </summary>
    IMediationSdk Sdk => sdk ??= AdsContext.Current.Mediation;

    /// <summary>The waits of the reloads scheduled so far, in seconds (diagnostics and tests).</summary>
    public readonly List<(AdFormat Format, float Seconds)> ScheduledReloads = new();

    /// <summary>
    /// Looked up afresh on each use and called with ?. because an event may arrive when there is no
    /// manager.
    /// </summary>
    static AdsManager? Manager => AdsManager.Instance;

    public override void Init()
    {
        // Either flag blocks a second run, which would attach the handlers twice and so deliver
        // each event twice.
        if (initialized || subscribed)
        {
            GameDebug.LogError("[AdManager] AppLovin Is Has Initialized");
            return;
        }
        // A key already placed in appKey wins; the setting only fills an empty one.
        if (appKey.Length == 0) appKey = AdsContext.Current.Settings.String("ads.sdkKey");
        var s = Sdk;
        s.SetCreativeDebuggerEnabled(false);
        s.SetSdkKey(appKey);
        s.InitializeSdk();
        _retryInterAttempts[AdMaxType.Interstitial] = 0;
        subscribed = true;
        s.Initialized += OnSdkInitialized;
        s.Loaded += OnLoaded;
        s.LoadFailed += OnLoadFailed;
        s.Displayed += OnDisplayed;
        s.DisplayFailed += OnDisplayFailed;
        s.Hidden += OnHidden;
        s.Clicked += OnClicked;
        s.RewardReceived += OnRewardReceived;
        s.RevenuePaid += OnRevenuePaid;
        s.SetMuted(true);
    }

    protected override void OnDestroy()
    {
        // Tests the field and not the Sdk property, so that destroying an adapter that was never
        // started does not fetch the SDK.
        if (!subscribed || sdk == null) return;
        sdk.Initialized -= OnSdkInitialized;
        sdk.Loaded -= OnLoaded;
        sdk.LoadFailed -= OnLoadFailed;
        sdk.Displayed -= OnDisplayed;
        sdk.DisplayFailed -= OnDisplayFailed;
        sdk.Hidden -= OnHidden;
        sdk.Clicked -= OnClicked;
        sdk.RewardReceived -= OnRewardReceived;
        sdk.RevenuePaid -= OnRevenuePaid;
        subscribed = false;
    }

    void OnSdkInitialized()
    {
        GameDebug.Log("[AdManager] AppLovin SDK is initialized, start loading ads");
        // Opens the banner methods and makes Inited true. No ad is requested here, whatever the
        // log line says; loading begins when a cache method is called.
        initialized = true;
        AnalyticDataHelper.Track(EventName.ad_mediation_init_success);
    }

    // ---- rewarded ----

    public override bool isAdVideoAvailable()
    {
        string unit = AdMaxType.Rewarded;
        bool ready = Sdk.IsReady(AdFormat.Rewarded, unit);
        GameDebug.Log("[AdManager] AppLovin SDK is isAdVideoAvailable " + unit + "  " + (ready ? "True" : "False"));
        return ready;
    }

    /// <summary>
    /// Requests a rewarded ad without checking whether one is ready, unlike the interstitial and
    /// app-open versions, so each call is a new load and a new tracked request.
    /// </summary>
    public override void cacheAdVideo()
    {
        string unit = AdMaxType.Rewarded;
        GameDebug.Log("[AdManager] AppLovin SDK is cacheAdVideo" + unit);
        Sdk.Load(AdFormat.Rewarded, unit);
        AnalyticDataHelper.Track(EventName.ad_reward_request);
    }

    public override void showAdVideo()
    {
        string unit = AdMaxType.Rewarded;
        GameDebug.Log("[AdManager] AppLovin SDK is isAdVideoAvailable" + unit);
        // Pauses the game before the ad goes up. The resume comes from an event: hidden, display
        // failed or load failed for the rewarded format.
        Manager?.ToggleGameActivities(false);
        Sdk.Show(AdFormat.Rewarded, unit);
    }

    /// <summary>
    /// The unit passed in is ignored; the configured rewarded unit is shown.
    /// </summary>
    public override void showAdVideo(string adUnit) => showAdVideo();

    // ---- interstitial ----

    public override bool isInterstitialVideoAvailable() => Sdk.IsReady(AdFormat.Interstitial, AdMaxType.Interstitial);

    public override void cacheInterstitialVideo()
    {
        string unit = AdMaxType.Interstitial;
        // A ready ad ends the call here, so repeated calls neither load again nor count another
        // request.
        if (Sdk.IsReady(AdFormat.Interstitial, unit)) return;
        Sdk.Load(AdFormat.Interstitial, unit);
        AnalyticDataHelper.Track(EventName.ad_inter_request);
        GameDebug.Log("[AdManager] AppLovin SDK is cacheInterstitialVideo" + unit);
    }

    public override void showInterstitialVideo(AdType type)
    {
        isInterShow = true;
        string unit = AdMaxType.Interstitial;
        if (!Sdk.IsReady(AdFormat.Interstitial, unit))
        {
            // Nothing goes on screen, so nothing would resume the game: leave it running.
            isInterShow = false;
            return;
        }
        // The enum member's name is sent as the placement text, so renaming an AdType member
        // changes what the SDK receives.
        Sdk.Show(AdFormat.Interstitial, unit, type.ToString());
        GameDebug.Log("[AdManager] AppLovin SDK is showInterstitialVideo " + unit);
        Manager?.ShowInterstitialVideo(type);
        Manager?.ToggleGameActivities(false);
    }

    IEnumerator DelayLoadInterstitial(string unit, float wait)
    {
        yield return new WaitRealtime(wait);
        // Checked again after the wait, because another call may have loaded the unit in the
        // meantime; the load and its tracked request are then skipped.
        if (!Sdk.IsReady(AdFormat.Interstitial, unit))
        {
            Sdk.Load(AdFormat.Interstitial, unit);
            AnalyticDataHelper.Track(EventName.ad_inter_request);
        }
        GameDebug.Log("[AdManager] DelayLoadInterstitial " + unit + " Wait Time " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- app-open ----

    public override void loadOpenAd() => CacheOpenAd();

    void CacheOpenAd()
    {
        string unit = AdMaxType.OpenAd;
        if (Sdk.IsReady(AdFormat.AppOpen, unit)) return;
        AnalyticDataHelper.Track(EventName.ad_splash_request);
        Sdk.Load(AdFormat.AppOpen, unit);
    }

    public override void showOpenAd()
    {
        string unit = AdMaxType.OpenAd;
        // No app-open ad is shown while AuditState is set, even if one is ready.
        if (AuditDataManager.AuditState || !Sdk.IsReady(AdFormat.AppOpen, unit)) return;
        Sdk.Show(AdFormat.AppOpen, unit, "OpenAd");
        AdsManager.pauseOnOther = true;
    }

    IEnumerator After(float seconds, Action action)
    {
        yield return new WaitRealtime(seconds);
        action();
    }

    void Schedule(AdFormat format, float seconds, Action action)
    {
        // Recorded before the activity check, so the list also holds waits whose routine was not
        // started because the object was inactive.
        ScheduledReloads.Add((format, seconds));
        if (SceneObject.ActiveInHierarchy) StartRoutine(After(seconds, action));
        else GameDebug.LogWarning("[AdManager] reload of " + format + " not scheduled: the adapter is inactive");
    }

    /// <summary>The wait before the next load after <paramref name="failuresBefore"/> failed loads in a row: 2^min(n + 1, 6) seconds.</summary>
    public static float RetryDelay(int failuresBefore) => MathF.Pow(2, Math.Min(failuresBefore + 1, 6));

    // ---- banner ----

    public override void cacheBanner()
    {
        string unit = AdMaxType.Banner;
        // Creates the view but leaves bannerStatus alone; it stays LOADING until OnLoaded sees the
        // banner arrive.
        Sdk.CreateBanner(unit);
        Sdk.SetBannerBackgroundColor(unit, Color.Clear);
    }

    public override void showBanner()
    {
        if (!hasBanner || !initialized) return;
        GameDebug.Log("[AdManager] AppLovin SDK is showBanner " + AdMaxType.Banner);
        Sdk.ShowBanner(AdMaxType.Banner);
        bannerStatus = BANNER_STATUS.SHOWED;
    }

    public override void hideBanner()
    {
        if (!hasBanner || !initialized) return;
        GameDebug.Log("[AdManager] AppLovin SDK is hideBanner " + AdMaxType.Banner);
        Sdk.HideBanner(AdMaxType.Banner);
        bannerStatus = BANNER_STATUS.HIDE;
    }

    public override float GetBannerHeight() => Sdk.BannerHeight;

    public override void showDebugView()
    {
        GameDebug.Log("[AdManager] AppLovin SDK is showDebugView");
        Sdk.SetVerboseLogging(true);
        Sdk.ShowMediationDebugger();
    }

    // ---- service events ----

    void OnLoaded(AdFormat format, string unit, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
                _retryRewardAttempt = 0;
                Manager?.RewardedVideoAdLoadedEvent();
                break;
            case AdFormat.Interstitial:
                _retryInterAttempts[unit] = 0;
                _retryInterAttempt = 0;
                Manager?.InterstitialAdReadyEvent();
                GameDebug.Log("[AdManager] OnInterstitialLoadedEvent");
                break;
            case AdFormat.AppOpen:
                _retryOpenAdAttempt = 0;
                Manager?.OnAppOpenAdLoadedEvent();
                break;
            case AdFormat.Banner:
                _retryBannerAttempt = 0;
                // Only LOADING moves on to LOADED. A banner that reloads while SHOWED or HIDE
                // keeps that status.
                if (bannerStatus == BANNER_STATUS.LOADING) bannerStatus = BANNER_STATUS.LOADED;
                break;
        }
    }

    void OnLoadFailed(AdFormat format, string unit, string error)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
            {
                // n is the count before this failure: the first failure gives n = 0 and 2 s, the
                // third n = 2 and 8 s, and from the sixth on the wait stays at 64 s.
                int n = _retryRewardAttempt++;
                // The retry calls the SDK directly, so it is not tracked as an ad_reward_request;
                // the unit id is read when the wait ends.
                Schedule(format, RetryDelay(n), () => Sdk.Load(AdFormat.Rewarded, AdMaxType.Rewarded));
                Manager?.ToggleGameActivities(true);
                Manager?.RewardedVideoAdFailedEvent(error);
                break;
            }
            case AdFormat.Interstitial:
            {
                float wait;
                if (_retryInterAttempts.TryGetValue(unit, out int count))
                {
                    // Raised before use, so a stored 0 becomes 1 and gives 2 s, the same series as
                    // RetryDelay.
                    count++;
                    _retryInterAttempts[unit] = count;
                    wait = MathF.Pow(2, Math.Min(count, 6));
                }
                else wait = 1;
                // For a unit without an entry, TryGetValue has left count at 0. No entry is added
                // either, so such a unit waits 1 s after each failure until a successful load
                // creates one.
                _retryInterAttempt = count;
                ScheduledReloads.Add((format, wait));
                if (SceneObject.ActiveInHierarchy) StartRoutine(DelayLoadInterstitial(unit, wait));
                Manager?.ToggleGameActivities(true);
                Manager?.InterstitialAdLoadFailedEvent(error);
                break;
            }
            case AdFormat.AppOpen:
            {
                AnalyticDataHelper.Track(EventName.ad_splash_request_fail, new Dictionary<string, object> { ["errorMessage"] = error, ["adUnit"] = unit });
                int n = _retryOpenAdAttempt++;
                // Retries through CacheOpenAd, which checks readiness again and tracks a new
                // request.
                Schedule(format, RetryDelay(n), CacheOpenAd);
                break;
            }
            case AdFormat.Banner:
                // The banner view keeps trying by itself, as a mediation banner does.
                Schedule(format, RetryDelay(_retryBannerAttempt++), () => Sdk.Load(AdFormat.Banner, unit));
                break;
        }
    }

    void OnDisplayed(AdFormat format, string unit, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
                GameDebug.Log("[AdManager] OnRewardedAdDisplayedEvent");
                Manager?.RewardedAdDisplayedEvent();
                break;
            case AdFormat.Interstitial:
                Manager?.InterstitialAdShowEvent();
                GameDebug.Log("[AdManager] InterstitialDisplayEvent");
                break;
        }
    }

    void OnDisplayFailed(AdFormat format, string unit, string error, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
                GameDebug.Log("[AdManager] OnRewardedAdFailedToDisplayEvent");
                // Reloads at once, with no wait; if that load fails too, OnLoadFailed takes over
                // with the growing delay.
                cacheAdVideo();
                AdsManager.pauseOnOther = false;
                Manager?.ToggleGameActivities(true);
                Manager?.RewardedVideoAdShowFailedEvent(error);
                break;
            case AdFormat.Interstitial:
                Manager?.ToggleGameActivities(true);
                cacheInterstitialVideo();
                isInterShow = false;
                AdsManager.pauseOnOther = false;
                GameDebug.Log("[AdManager] InterstitialFailedToDisplayEvent");
                break;
            case AdFormat.AppOpen:
                AdsManager.pauseOnOther = false;
                CacheOpenAd();
                break;
        }
    }

    void OnHidden(AdFormat format, string unit, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
                GameDebug.Log("[AdManager] OnRewardedAdDismissedEvent");
                cacheAdVideo();
                Manager?.ToggleGameActivities(true);
                Manager?.RewardedVideoAdClosedEvent();
                break;
            case AdFormat.Interstitial:
                // Cleared before the manager is called, so code that runs from the calls below
                // already sees no interstitial on screen.
                isInterShow = false;
                Manager?.ToggleGameActivities(true);
                cacheInterstitialVideo();
                GameDebug.Log("[AdManager] OnInterstitialDismissedEvent");
                Manager?.InterstitialAdClosedEvent();
                break;
            case AdFormat.AppOpen:
                // A closed ad starts a fresh series: the next load follows after a fixed 1 s, and
                // a failure of that load waits 2 s again.
                _retryOpenAdAttempt = 0;
                Schedule(format, 1, CacheOpenAd);
                break;
        }
    }

    void OnClicked(AdFormat format, string unit, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Rewarded:
                GameDebug.Log("[AdManager] OnRewardedAdClickedEvent");
                Manager?.RewardedVideoClickedEvent();
                break;
            case AdFormat.Interstitial:
                Manager?.InterstitialAdClickedEvent();
                GameDebug.Log("[AdManager] InterstitialAdClickedEvent");
                break;
        }
    }

    /// <summary>
    /// The reward has its own event, separate from OnHidden, which reports only the closing; a
    /// player who closes early therefore gets no reward call from here.
    /// </summary>
    void OnRewardReceived(string unit, AdInfo info) => Manager?.RewardedVideoAdRewardedEvent(true);

    void OnRevenuePaid(AdFormat format, string unit, AdInfo info)
    {
        GameDebug.Log("[AdManager] OnAdRevenuePaidEvent");
        // App-open ads have no case in OnDisplayed; their successful show is tracked here, when
        // revenue is reported, and goes to both analytics helpers.
        if (format == AdFormat.AppOpen)
        {
            AnalyticDataHelper.Track(EventName.ad_splash_show_success);
            AnalyticHelper.TrackEvent(nameof(EventName.ad_splash_show_success), null);
        }
        // Handed to the executor instead of being called directly; Manager is looked up when the
        // action runs, so a manager gone by then is skipped.
        AdsEventExecutor.ExecuteInUpdate(() => Manager?.AdRevenuePaidEvent(info));
    }
}
