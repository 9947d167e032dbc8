using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The single front of advertising: rewarded requests (with the wait window and the refusal after
/// 3 s), interstitials 3 s apart, the app-open advertisement on a cold start and on every return to
/// the app, the banner, pausing the game while an advertisement is on screen, and the reports of
/// every request and result. A native advertisement, when one is ready, is shown in place of a
/// rewarded, interstitial or app-open one. The review switch silences interstitials, the banner and
/// the app-open advertisement. Lives on the "AdsManager" object made at start-up (<see cref="Create"/>).
/// </summary>
public class AdsManager : Component
{
    /// <summary>Interstitials keep this many seconds apart (counted from the last rewarded request or interstitial show).</summary>
    public const double InterSpacingSeconds = 3;
    /// <summary>The longest wait for a rewarded advertisement to load, in seconds.</summary>
    public const float RewardWaitSeconds = 3;
    /// <summary>A rewarded advertisement closed without its reward still rewards after this many seconds since the request.</summary>
    public const double RewardFallbackSeconds = 10;
    /// <summary>The preparation routine's step between loads, in seconds.</summary>
    public const float PrepareStepSeconds = 2;

    public AdType rewardType = AdType.None;
    public AdType interType = AdType.None;
    public IAdRewarded? source;
    public DateTime adsTime = DateTime.MinValue;
    public AdNetwork? adn;
    public AdNetwork? mainAdn;
    public bool allowBanner = true;
    public bool isRewarded;

    Routine? waiting;
    bool started;

    sealed class Slot { public AdsManager? Instance; }

    static AdsManager? _instance
    {
        get => World.Current.Get<Slot>().Instance;
        set => World.Current.Get<Slot>().Instance = value;
    }

    /// <summary>The manager in the scene (found on first use, then kept); null when there is none.</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (!World.Exists) return null;
            if (_instance is { IsAlive: true } found) return found;
            _instance = World.Current.Scenes.FindObjectOfType<AdsManager>();
            return _instance;
        }
    }

    /// <summary>The app is about to lose focus to one of the game's own advertisements.</summary>
    public static bool pauseOnOther
    {
        get => AdsContext.Current.PauseOnOther;
        set => AdsContext.Current.PauseOnOther = value;
    }

    /// <summary>The first app-open advertisement that loads may still be shown as the cold-start advertisement.</summary>
    public static bool canShowOpenAdOnStart
    {
        get => AdsContext.Current.CanShowOpenAdOnStart;
        set => AdsContext.Current.CanShowOpenAdOnStart = value;
    }

    DateTime Now => AdsContext.Current.Now();

    /// <summary>Makes the "AdsManager" object with the mediation adapter, kept across scene loads (once per world).</summary>
    public static AdsManager Create()
    {
        if (Instance is { } existing) return existing;
        var o = new SceneObject("AdsManager");
        SceneObject.DontDestroyOnLoad(o);
        var max = o.AddComponent<AdMax>();
        var m = o.AddComponent<AdsManager>();
        m.mainAdn = max;
        m.StartUp();
        _instance = m;
        return m;
    }

    protected override void Awake()
    {
        mainAdn ??= GetComponent<AdNetwork>();
    }

    protected override void Start() => StartUp();

    /// <summary>Set-up when the manager is created: the adapter, the native bridge and the preparation routine.</summary>
    void StartUp()
    {
        if (started || mainAdn == null) return;
        started = true;
        adn = mainAdn;
        adn.Init();
        NativeAdManager.Initialize();
        AppLifecycle.FocusChanged += OnApplicationFocus;
        World.Current.ApplicationPause += OnWorldBackground;
        StartRoutine(Prepare(PrepareStepSeconds));
    }

    protected override void OnDestroy()
    {
        if (!World.Exists) return;
        AppLifecycle.FocusChanged -= OnApplicationFocus;
        World.Current.ApplicationPause -= OnWorldBackground;
        if (_instance == this) _instance = null;
    }

    /// <summary>The window lost or regained the focus (or was minimised): on the desktop both the focus and the pause of a phone.</summary>
    void OnWorldBackground(bool inBackground)
    {
        OnApplicationPause(inBackground);
        OnApplicationFocus(!inBackground);
    }

    IEnumerator Prepare(float step)
    {
        var a = adn!;
        while (!a.initialized) yield return null;
        a.loadOpenAd();
        yield return new WaitRealtime(0.1f);
        NativeAdManager.LoadAds();
        yield return new WaitRealtime(step);
        a.cacheInterstitialVideo();
        yield return new WaitRealtime(step);
        if (!a.isAdVideoAvailable())
        {
            a.cacheAdVideo();
            yield return new WaitRealtime(step);
        }
        a.cacheBanner();
    }

    // ---- rewarded ----

    public void ShowRewardAds(AdType type, IAdRewarded? src)
    {
        adsTime = Now;
        ShowRewardAds(type, src, true);
    }

    public void ShowRewardAds(AdType type, IAdRewarded? src, bool wait)
    {
        if (adn == null)
        {
            // Not set up (no adapter): a refusal, so the screen that asked is not left waiting.
            src?.OnAdRewarded(false, type);
            return;
        }
        // A new request while an earlier one still waits for its result: the earlier one is refused,
        // so every request gets exactly one answer.
        if (source != null && !ReferenceEquals(source, src)) Give(false);
        if (waiting is { IsDone: false } && wait)
        {
            waiting.Stop();
            waiting = null;
        }
        source = src;
        rewardType = type;
        if (adn.isAdVideoAvailable())
        {
            isRewarded = false;
            adn.showAdVideo();
            pauseOnOther = true;
            return;
        }
        adn.cacheAdVideo();
        if (wait)
        {
            UIWaitAd.I().Show();
            waiting = StartRoutine(WaitForReward());
            return;
        }
        Give(false);
        UITips.I().ShowTip("system_tips", true);
    }

    IEnumerator WaitForReward()
    {
        var w = UIWaitAd.I();
        float timer = 0;
        w.SetTime(3);
        // Unscaled: the wait must end even while the game is paused.
        while (timer < RewardWaitSeconds && !adn!.isAdVideoAvailable())
        {
            yield return null;
            timer += World.Current.Time.UnscaledDeltaTime;
            w.SetTime((int)(4 - timer));
        }
        w.SetTime(0);
        yield return null;
        w.Hide();
        waiting = null;
        ShowRewardAds(rewardType, source, false);
    }

    /// <summary>The receiver of the current request gets its one result and is cleared.</summary>
    void Give(bool rewarded)
    {
        var s = source;
        source = null;
        if (s == null) return;
        try { s.OnAdRewarded(rewarded, rewardType); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    /// <summary>True while a rewarded request waits for an advertisement to load.</summary>
    public bool IsWaitingForReward => waiting is { IsDone: false };

    // ---- interstitial ----

    public void ShowInterstitialVideo(AdType type)
    {
        if (AuditDataManager.AuditState) return;
        var props = new Dictionary<string, object> { ["type"] = type, ["AdType"] = "Interstitial" };
        AnalyticDataHelper.Track("ad_native_request", props);
        if (NativeAdManager.IsNativeReady())
        {
            AnalyticDataHelper.Track("ad_native_shouldshow", props);
            NativeAdManager.ShowNative(type.ToString());
            return;
        }
        double s = (Now - adsTime).TotalSeconds;
        GameDebug.Log("[AdManager] ShowInterstitialVideo time " + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        interType = type;
        if (s > InterSpacingSeconds && adn != null)
        {
            adsTime = Now;
            AnalyticDataHelper.Track(EventName.ad_inter_shouldshow, new Dictionary<string, object> { ["type"] = type.ToString() });
            if (adn.isInterstitialVideoAvailable())
            {
                adn.showInterstitialVideo(type);
                pauseOnOther = true;
            }
        }
    }

    // ---- banner ----

    public void ShowBanner()
    {
        if (AuditDataManager.AuditState || adn == null) return;
        if (adn.IsBannerShow || !allowBanner || adn.bannerStatus == BANNER_STATUS.FAILED) return;
        adn.showBanner();
        adn.IsBannerShow = true;
    }

    public void HideBanner()
    {
        if (AuditDataManager.AuditState || adn == null) return;
        if (adn.IsBannerShow && allowBanner && adn.bannerStatus != BANNER_STATUS.FAILED)
        {
            adn.IsBannerShow = false;
            adn.hideBanner();
        }
    }

    /// <summary>Height of the banner strip in design pixels (0 while no banner is shown), for screens that keep clear of it.</summary>
    public float GetBannerHeight() => adn is { IsBannerShow: true } ? adn.GetBannerHeight() : 0;

    // ---- app-open ----

    public void ShowOpenAd(bool back)
    {
        if (AuditDataManager.AuditState) return;
        var open = new Dictionary<string, object> { ["type"] = "open" };
        AnalyticDataHelper.Track("ad_native_request", open);
        AnalyticHelper.TrackEvent("ad_native_request", open);
        if (NativeAdManager.IsNativeReady())
        {
            AnalyticDataHelper.Track("ad_native_shouldshow", open);
            AnalyticHelper.TrackEvent("ad_native_shouldshow", open);
            AdsEventExecutor.ExecuteInUpdate(() => NativeAdManager.ShowNative("OpenAd"));
            return;
        }
        var t = new Dictionary<string, object> { ["type"] = back ? "warm" : "cold" };
        AnalyticDataHelper.Track(EventName.ad_splash_shouldshow, t);
        AnalyticHelper.TrackEvent(nameof(EventName.ad_splash_shouldshow), t);
        adn?.showOpenAd();
    }

    public void OnAppOpenAdLoadedEvent()
    {
        AnalyticDataHelper.Track(EventName.ad_splash_request_success);
        if (canShowOpenAdOnStart)
        {
            canShowOpenAdOnStart = false;
            ShowOpenAd(false);
        }
    }

    /// <summary>The app gained or lost focus (another app, or one of the game's own advertisements).</summary>
    public void OnApplicationFocus(bool focus)
    {
        GameDebug.Log("[AdManager] OnApplicationFocus " + (focus ? "True" : "False"));
        if (!focus)
        {
            NativeAdManager.CurrentDataTime = Now;
            return;
        }
        if (pauseOnOther)
        {
            pauseOnOther = false;
            return;
        }
        GameDebug.Log("ShowOpenAd Done ");
        ShowOpenAd(true);
    }

    /// <summary>The app went to the background or came back; coming back resumes the game.</summary>
    public void OnApplicationPause(bool paused)
    {
        GameDebug.Log("[AdManager] OnApplicationPause " + (paused ? "True" : "False"));
        if (!paused) ToggleGameActivities(true);
    }

    // ---- pausing ----

    /// <summary>Pauses (false) or resumes (true) the game around an advertisement: time scale and audio.</summary>
    public void ToggleGameActivities(bool isActive)
    {
        var ctx = AdsContext.Current;
        GameDebug.Log("[AdManager] ToggleGameActivities " + (ctx.AudioPaused ? "True" : "False"));
        SetAudioPaused(!isActive);
        World.Current.Time.TimeScale = isActive ? 1 : 0;
    }

    /// <summary>Pauses every playing game sound, or resumes the ones this paused.</summary>
    public static void SetAudioPaused(bool paused)
    {
        var ctx = AdsContext.Current;
        if (paused == ctx.AudioPaused) return;
        ctx.AudioPaused = paused;
        if (paused)
        {
            if (!SoundManager.HasInstance) return;
            var sm = SoundManager.Instance;
            var all = new List<AudioSource>(sm.allSourcesLst);
            foreach (var s in new[] { sm.mCurrentMusicAudioSource, sm.mMusicAudioSourceA, sm.mMusicAudioSourceB, sm.mShot })
                if (s != null && !all.Contains(s)) all.Add(s);
            foreach (var s in all)
            {
                if (!s.IsPlaying) continue;
                s.Pause();
                ctx.PausedSources.Add(s);
            }
            return;
        }
        foreach (var s in ctx.PausedSources)
            if (s.IsPaused) s.UnPause();
        ctx.PausedSources.Clear();
    }

    // ---- adapter callbacks: interstitial ----

    public void InterstitialAdReadyEvent() => AnalyticDataHelper.Track(EventName.ad_inter_request_success);

    public void InterstitialAdShowEvent()
    {
        GameDebug.Log("[AdManager] InterstitialAdShowEvent");
        var props = new Dictionary<string, object> { ["type"] = interType };
        AnalyticDataHelper.Track(EventName.ad_inter_show_success, props);
        AnalyticHelper.TrackEvent("adi_show_success", props);
        AnalyticHelper.AdjustEvent(Event_Adjust_Type.Token(Event_Adjust_Type.adi_show_success));
        int n = ++GameDataManager.UserAdiShowCount;
        AnalyticDataHelper.UserSet(EventName.adiCount, n);
    }

    public void InterstitialAdClickedEvent() => GameDebug.Log("[AdManager] InterstitialAdClickedEvent");

    public void InterstitialAdLoadFailedEvent(string error)
    {
        GameDebug.Log("[AdManager] InterstitialAdLoadFailedEvent");
        AnalyticDataHelper.Track(EventName.ad_inter_request_fail, new Dictionary<string, object> { ["errorMessage"] = error ?? "" });
    }

    public void InterstitialAdClosedEvent() => GameDebug.Log("[AdManager] InterstitialAdClosedEvent");

    // ---- adapter callbacks: rewarded ----

    public void RewardedVideoAdLoadedEvent()
    {
        GameDebug.Log("[AdManager] RewardedVideoAdLoadedEvent");
        AnalyticDataHelper.Track(EventName.ad_reward_request_success);
    }

    public void RewardedVideoAdFailedEvent(string error)
    {
        GameDebug.Log("[AdManager] RewardedVideoAdFailedEvent" + error);
        AnalyticDataHelper.Track(EventName.ad_reward_request_fail, new Dictionary<string, object> { ["errorMessage"] = error ?? "" });
    }

    public void RewardedAdDisplayedEvent()
    {
        GameDebug.Log("[AdManager] RewardedAdDisplayedEvent");
        var props = new Dictionary<string, object> { ["type"] = rewardType };
        AnalyticDataHelper.Track(EventName.ad_reward_show_success, props);
        AnalyticHelper.TrackEvent("adv_show_success", props);
        AnalyticHelper.AdjustEvent(Event_Adjust_Type.Token(Event_Adjust_Type.adv_show_success));
        int n = ++GameDataManager.UserAdvShowCount;
        AnalyticDataHelper.UserSet(EventName.advCount, n);
    }

    public void RewardedVideoClickedEvent()
    {
        GameDebug.Log("[AdManager] RewardedVideoClickedEvent");
        AnalyticDataHelper.Track(EventName.ad_reward_click, new Dictionary<string, object> { ["type"] = rewardType });
    }

    public void RewardedVideoAdRewardedEvent(bool reward)
    {
        GameDebug.Log("[AdManager] RewardedVideoAdRewardedEvent");
        isRewarded = true;
        Give(true);
        AnalyticDataHelper.Track(EventName.ad_reward_given, new Dictionary<string, object> { ["type"] = rewardType });
    }

    public void RewardedVideoAdClosedEvent()
    {
        GameDebug.Log("[AdManager] RewardedVideoAdClosedEvent " + (isRewarded ? "True" : "False"));
        if (!isRewarded && (Now - adsTime).TotalSeconds > RewardFallbackSeconds) isRewarded = true;
        Give(isRewarded);
        AnalyticDataHelper.Track(EventName.ad_reward_close, new Dictionary<string, object> { ["isFinish"] = isRewarded });
    }

    public void RewardedVideoAdShowFailedEvent(string error)
    {
        GameDebug.Log("[AdManager] RewardedVideoAdShowFailedEvent" + error);
        Give(false);
    }

    // ---- revenue ----

    public void AdRevenuePaidEvent(AdInfo info)
    {
        GameDebug.Log("[AdManager] AdRevenuePaidEvent");
        AnalyticHelper.AdjustEvent(Event_Adjust_Type.Token(Event_Adjust_Type.ad_impression));
        AnalyticDataHelper.Track(EventName.ad_impression, new Dictionary<string, object>
        {
            ["adtype"] = (info.AdFormat ?? "").ToLowerInvariant(),
            ["ad_revenue"] = info.Revenue,
        });
        RevenueHelper.ReportRevenue(info);
    }

    // ---- debug controls ----

    public void OnClickShowReward() => ShowRewardAds(AdType.FreeDiamonds, null);

    public void OnClickShowInter()
    {
        AnalyticHelper.TrackEvent(EventDataType.adi_show, new Dictionary<string, object> { ["type"] = "InterSetting" }, true);
        ShowInterstitialVideo(AdType.InterSetting);
    }

    public void ShowDebugView() => adn?.showDebugView();
}
