/*
 * Sends reward requests through Global.ShowRewardAd and checks the results that reach the Receiver
 * given with each one, as pairs of granted or not and the AdType asked for. Settings passed to the
 * fixture decide whether an ad fills, fails to show or is native, so they are set before it is
 * built; Prepared then sets up the ad manager. Run moves the game on, and the tests close the ad
 * themselves, because the reward result is read after closing.
 */
using PulseEngine;

namespace PulseRoad.Tests.ads;

public class RewardResultTests
{
    [Theory]
    // what happens → result the first receiver gets (exactly one)
    [InlineData("watched", true)]
    [InlineData("display-fails", false)]
    [InlineData("no-fill", false)]
    [InlineData("native", true)]
    [InlineData("no-manager", true)]
    [InlineData("asked-again-while-waiting", false)]
    public void Every_request_gets_exactly_one_result(string scenario, bool rewarded)
    {
        var settings = AdsFixture.Settings();
        if (scenario == "display-fails") settings.Set("ads.failure", "show");
        if (scenario is "no-fill" or "asked-again-while-waiting") settings.Set("ads.fillRate", "0");
        if (scenario == "native") settings.Set("ads.nativeFillRate", "1");
        using var f = new AdsFixture(settings);
        if (scenario != "no-manager") f.Prepared();
        var first = new Receiver();
        var second = new Receiver();
        Global.ShowRewardAd(AdType.UnlockSong, first);
        if (scenario == "asked-again-while-waiting")
        {
            // With a fill rate of 0 the first request is still waiting after this run, so the
            // second meets one under way. Both end with false, each carrying its own AdType.
            f.Run(1);
            Global.ShowRewardAd(AdType.Revive, second);
        }
        f.Run(6);
        // Only an ad that is really showing is closed, as several scenarios never show one. The
        // long run afterwards leaves time for a late or second result, which the exact comparison
        // would reveal.
        if (f.Ctx.HouseSdk?.ShowingUnit != null) f.Sdk.Close();
        if (f.Ctx.NativeLibrary.IsShowing) f.Ctx.NativeLibrary.Close();
        f.Run(15);
        Assert.Equal(new[] { (rewarded, AdType.UnlockSong) }, first.Results);
        if (scenario == "asked-again-while-waiting") Assert.Equal(new[] { (false, AdType.Revive) }, second.Results);
    }

    [Fact]
    public void Native_reward_is_granted_when_it_closes_however_short_it_was_watched()
    {
        using var f = new AdsFixture(("ads.nativeFillRate", "1")).Prepared();
        Assert.True(NativeAdManager.IsNativeReady());
        var r = new Receiver();
        Global.ShowRewardAd(AdType.UnlockSkin, r);
        f.Run(0.1);
        // The game stands still while the native ad covers it; closing must bring the time scale
        // back to 1.
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal("UnlockSkin", NativeAdManager._showType);
        Assert.Empty(r.Results);
        f.Ctx.NativeLibrary.Close();
        f.Run(0.1);
        Assert.Equal(new[] { (true, AdType.UnlockSkin) }, r.Results);
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The subscription for this ad must be gone, or a later close would reach the same request
        // again.
        Assert.Equal(0, f.World.Messages.SubscriberCount("NativeClose"));
        Assert.False(AdsManager.pauseOnOther);
    }

    [Fact]
    public void Without_an_ad_manager_the_reward_is_granted_at_once_and_the_count_is_not_raised()
    {
        // Prepared is left out, so there is no ad manager and the result comes within the call,
        // before any Run. The request event is still written.
        using var f = new AdsFixture();
        var r = new Receiver();
        Global.ShowRewardAd(AdType.UnlockSong, r);
        Assert.Equal(new[] { (true, AdType.UnlockSong) }, r.Results);
        Assert.Equal(0, DataManager.AdvShow);
        Assert.Equal(new[] { "ad_native_request" }, f.Events());
    }

    [Fact]
    public void Rewarded_show_books_its_reports_and_counts()
    {
        using var f = new AdsFixture().Prepared();
        var r = new Receiver();
        Global.ShowRewardAd(AdType.UnlockSong, r);
        f.Run(6);
        f.Sdk.Close();
        f.Run(0.2);
        Assert.Equal(1, DataManager.AdvShow);
        Assert.Equal(1, GameDataManager.UserAdvShowCount);
        var stream = f.Events();
        // Cuts off what preparation wrote before the request. The filter below then checks the
        // order of five names and lets other events lie between them.
        int i = stream.IndexOf("ad_native_request");
        Assert.True(i >= 0);
        Assert.Equal(new[] { "ad_reward_show_success", "user_set", "ad_impression", "ad_reward_given", "ad_reward_close" },
            stream.Skip(i + 1).Where(n => n is "ad_reward_show_success" or "user_set" or "ad_impression" or "ad_reward_given" or "ad_reward_close").ToArray());
        Assert.Contains("adv_show_success", f.Events(AnalyticsPipeline.Firebase));
        Assert.Contains("adv_show_success", f.Events(AnalyticsPipeline.Adjust));
        var imp = f.Analytics.Written.Single(e => e.Service == AnalyticsPipeline.ThinkingData && e.Name == "ad_impression" && e.AdFormat == "rewarded");
        Assert.Equal(0.01, imp.Revenue, 12);   // eCPM 10 → 0.01 per impression
    }
}
