using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Puts the advertising and analytics objects into a new game, as a scene would hold them: the ad
/// manager with its adapter, the event-stream, app-analytics and revenue components, and the
/// listener of the economy events.
/// </summary>
public static class AdsBootstrap
{
    public const string AnalyticsObject = "Analytics";

    sealed class Hooked { public bool Economy; }

    /// <summary>Makes the objects once per world (a second call does nothing).</summary>
    public static void Start()
    {
        var world = World.Current;
        if (world.Scenes.FindRoot(AnalyticsObject) == null)
        {
            var o = new SceneObject(AnalyticsObject);
            SceneObject.DontDestroyOnLoad(o);
            o.AddComponent<AnalyticHelper>();
            o.AddComponent<FirebaseSDK>();
            o.AddComponent<AnalyticDataHelper>();
            o.AddComponent<RevenueHelper>();
        }
        var hooked = world.Get<Hooked>();
        if (!hooked.Economy)
        {
            hooked.Economy = true;
            Global.EconomyEvent += OnEconomyEvent;
        }
        AdsManager.Create();
        _ = ATTManager.Instance;
        AdPreview.Attach(AdsContext.Current.Settings.String("ads.preview"));
    }

    /// <summary>
    /// The game stopped on an unexpected error: the event stream's crash event (its automatic
    /// events include it), then the analytics files are closed and a last upload is tried.
    /// </summary>
    public static void RecordCrash(Exception ex)
    {
        try
        {
            if (!AdsContext.Exists) return;
            AnalyticDataHelper.TrackAuto("ta_app_crash", new Dictionary<string, object> { ["reason"] = ex.GetType().Name + ": " + ex.Message });
            AdsContext.ShutdownCurrent();
        }
        catch (Exception inner) { GameDebug.Exception(inner); }
    }

    /// <summary>The economy events ("gain_coin", "cost_coin") that <see cref="Global"/> raises, to the event stream.</summary>
    static void OnEconomyEvent(string name, IReadOnlyDictionary<string, object> props) =>
        AnalyticDataHelper.Track(name, new Dictionary<string, object>(props));
}

/// <summary>
/// Shows one advertisement placement as soon as it can, for looking at it (setting "ads.preview":
/// "interstitial", "rewarded", "wait" — a rewarded request that has to wait — or "banner").
/// </summary>
public sealed class AdPreview : Component
{
    string what = "";
    bool done;
    double since;

    public static void Attach(string what)
    {
        if (what.Length == 0) return;
        // The placement asked for, not the start advertisement, is what should be on screen.
        AdsManager.canShowOpenAdOnStart = false;
        var o = new SceneObject("AdPreview");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<AdPreview>().what = what;
    }

    protected override void Update()
    {
        var m = AdsManager.Instance;
        if (done || m?.adn == null || !m.adn.initialized) return;
        since += World.Current.Time.UnscaledDeltaTime;
        var sdk = AdsContext.Current.Mediation;
        switch (what)
        {
            case "interstitial" when sdk.IsReady(AdFormat.Interstitial, AdMaxType.Interstitial):
                done = true;
                m.ShowInterstitialVideo(AdType.InterSetting);
                break;
            case "rewarded" when sdk.IsReady(AdFormat.Rewarded, AdMaxType.Rewarded):
            case "wait" when since > 0.5:
                done = true;
                Global.ShowRewardAd(AdType.UnlockSong, null, null);
                break;
            case "banner" when since > 0.5:
                done = true;
                m.ShowBanner();
                break;
        }
    }
}
