using PulseEngine;

namespace PulseRoad.Tests.ads;

/// <summary>
/// A headless world with the ad layer on our house network under test control: a manual real-time
/// clock and local time that both follow the frames, no self-closing viewer, analytics recorded to
/// a temporary folder with both services started.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public readonly World World;
    public readonly AdsContext Ctx;
    public readonly AnalyticsPipeline Analytics;
    public readonly string Folder;
    public double Real;
    public DateTime Local = new(2026, 3, 1, 12, 0, 0);
    AdsManager? manager;

    public static AdSettings Settings(params (string Name, string Value)[] overrides)
    {
        var s = new AdSettings()
            .Set("ads.sdkKey", new string('k', 86))
            .Set("ads.units.rewarded", "1111111111111111")
            .Set("ads.units.interstitial", "2222222222222222")
            .Set("ads.units.banner", "3333333333333333")
            .Set("ads.units.openAd", "4444444444444444")
            .Set("ads.units.native", "5555555555555555")
            .Set("ads.fillRate", "1")
            .Set("ads.loadLatency", "0.5")
            .Set("ads.rewardTime", "5")
            .Set("ads.closeDelay", "2")
            .Set("ads.nativeFillRate", "0")
            .Set("ads.autoClickRate", "0")
            .Set("ads.seed", "7")
            .Set("ads.ecpm.default.rewarded", "10")
            .Set("ads.ecpm.default.interstitial", "5")
            .Set("ads.ecpm.default.banner", "1")
            .Set("ads.ecpm.default.appopen", "4")
            .Set("ads.ecpm.default.native", "3");
        string[] names = { "ad_impression", "ad_impression_value", "adi_show_success", "adv_show_success", "native_show_success" };
        for (int i = 0; i < names.Length; i++) s.Set("analytics.adjustTokens." + names[i], "tok00" + i);
        foreach (var m in RevenueHelper._adjustRevenue) s.Set("analytics.adjustTokens.total_ads_revenue_" + m, "m" + m);
        foreach (var (n, v) in overrides) s.Set(n, v);
        return s;
    }

    public AdsFixture(params (string Name, string Value)[] overrides) : this(Settings(overrides)) { }

    public AdsFixture(AdSettings settings, bool analyticsStarted = true)
    {
        World = World.Create();
        Folder = Path.Combine(Path.GetTempPath(), "pulseroad-ads-" + Guid.NewGuid().ToString("N"));
        Ctx = AdsContext.Use(new AdsContext(settings)
        {
            Now = () => Local,
            RealSeconds = () => Real,
            PaceHeadless = false,
            AutoView = () => false,
        });
        Analytics = new AnalyticsPipeline(Folder, null, () => Local.ToUniversalTime());
        Ctx.UseAnalytics(Analytics);
        if (analyticsStarted)
        {
            Ctx.AnalyticsState.initialised = true;
            Ctx.AnalyticsState.firebaseStatus = FirebaseStatus.READY;
        }
    }

    /// <summary>The ad manager, made on first use (its preparation routine starts the loads).</summary>
    public AdsManager Manager => manager ??= AdsManager.Create();
    public AdMax Max => (AdMax)Manager.adn!;
    public HouseAdSdk Sdk => Ctx.HouseSdk!;

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>, moving both clocks with them.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Real += 1 / 60.0;
            Local = Local.AddTicks(TimeSpan.TicksPerSecond / 60);
            World.Step();
        }
    }

    /// <summary>Makes the manager and runs until every format has loaded once (app-open, interstitial, rewarded, banner view).</summary>
    public AdsFixture Prepared(bool coldStartAd = false)
    {
        Ctx.CanShowOpenAdOnStart = coldStartAd;
        _ = Manager;
        Run(8);
        return this;
    }

    /// <summary>Names of the events recorded for <paramref name="service"/>, in order.</summary>
    public List<string> Events(string service = AnalyticsPipeline.ThinkingData) =>
        Analytics.Written.Where(r => r.Service == service).Select(r => r.Name).ToList();

    public int Count(string name, string service = AnalyticsPipeline.ThinkingData) => Events(service).Count(n => n == name);

    public void Dispose()
    {
        Analytics.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

/// <summary>Collects rewarded results.</summary>
public sealed class Receiver : IAdRewarded
{
    public readonly List<(bool Rewarded, AdType Type)> Results = new();
    public void OnAdRewarded(bool rewarded, AdType type) => Results.Add((rewarded, type));
}
