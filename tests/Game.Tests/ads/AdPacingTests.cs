using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.ads;

public class AdPacingTests
{
    /// <summary>
    /// Runs a script of requests: "I" an interstitial, "R" a rewarded request, each at its time in
    /// seconds; every advertisement that shows is closed at once by the player.
    /// </summary>
    static AdsFixture RunScript(string script)
    {
        var f = new AdsFixture(("ads.rewardTime", "0")).Prepared();
        double t = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            double at = double.Parse(step[1..], CultureInfo.InvariantCulture);
            f.Run(at - t);
            t = at;
            if (step[0] == 'I') f.Manager.ShowInterstitialVideo(AdType.ShowInts);
            else Global.ShowRewardAd(AdType.UnlockSong, new Receiver());
            f.Run(0.05);
            t += 0.05;
            f.Sdk.Close();
        }
        return f;
    }

    [Theory]
    // script of requests with their times (s) → interstitials shown
    [InlineData("I0", 1)]
    [InlineData("I0 I2", 1)]             // 2 s apart: the second is inside the spacing
    [InlineData("I0 I2 I3.5", 2)]        // the third is more than 3 s after the one shown
    [InlineData("I0 I3.5", 2)]
    [InlineData("I0 I1 I2 I3", 1)]       // exactly 3 s is not more than 3 s
    [InlineData("R0 I2", 0)]             // a rewarded request restarts the spacing
    [InlineData("R0 I3.5", 1)]
    [InlineData("I0 R1", 1)]             // a rewarded request right after an interstitial is not delayed
    public void Interstitials_keep_three_seconds_apart(string script, int shown)
    {
        using var f = RunScript(script);
        Assert.Equal(shown, f.Count(nameof(EventName.ad_inter_show_success)));
        if (script.Contains('R')) Assert.Equal(1, f.Count(nameof(EventName.ad_reward_show_success)));
    }

    [Theory]
    // load latency (s), fill rate → wait window shown, result, "no video" tip shown
    [InlineData(0.5, 1.0, false, true, false)]   // already loaded when asked: shown at once
    [InlineData(10.0, 1.0, true, false, true)]   // still loading after 3 s: refused with the tip
    [InlineData(0.5, 0.0, true, false, true)]    // never fills: refused after the wait
    public void Rewarded_request_waits_at_most_three_seconds(double latency, double fill, bool waitShown, bool rewarded, bool tip)
    {
        using var f = new AdsFixture(("ads.loadLatency", latency.ToString(CultureInfo.InvariantCulture)),
                                     ("ads.fillRate", fill.ToString(CultureInfo.InvariantCulture))).Prepared();
        var r = new Receiver();
        Global.ShowRewardAd(AdType.UnlockSong, r);
        f.Run(0.1);
        Assert.Equal(waitShown, UIWaitAd.I().isShow);
        f.Run(3.2);
        Assert.False(f.Manager.IsWaitingForReward);
        f.Run(6);   // the reward time of a shown advertisement
        f.Sdk.Close();
        f.Run(0.1);
        Assert.Equal(new[] { (rewarded, AdType.UnlockSong) }, r.Results);
        Assert.Equal(tip, UITips.I().isShow);
    }

    [Fact]
    public void Wait_window_counts_down_and_an_ad_that_loads_meanwhile_is_shown()
    {
        using var f = new AdsFixture(("ads.loadLatency", "1.5")).Prepared();
        // Use the loaded one so that the next request has to wait for a new load.
        Global.ShowRewardAd(AdType.UnlockSkin, new Receiver());
        f.Run(5.5);
        f.Sdk.Close();
        f.Run(0.02);
        var r = new Receiver();
        Global.ShowRewardAd(AdType.UnlockSong, r);
        var seen = new List<string>();
        for (int i = 0; i < 100 && f.Sdk.ShowingUnit == null; i++)
        {
            f.Run(1 / 60.0);
            seen.Add(UIWaitAd.I().TimeText);
        }
        Assert.Equal("3", seen[0]);
        Assert.Contains("2", seen);
        Assert.NotNull(f.Sdk.ShowingUnit);
        f.Run(5.1);
        Assert.Equal(new[] { (true, AdType.UnlockSong) }, r.Results);
    }

    [Theory]
    // reward time (s), seconds watched before closing → rewarded
    [InlineData(60, 11, true)]    // closed without the reward event, more than 10 s after the request: granted
    [InlineData(60, 8, false)]    // closed after 8 s: refused
    [InlineData(5, 6, true)]      // the reward event came first
    [InlineData(5, 3, false)]
    public void Closing_early_rewards_only_after_ten_seconds(double rewardTime, double watched, bool rewarded)
    {
        using var f = new AdsFixture(("ads.rewardTime", rewardTime.ToString(CultureInfo.InvariantCulture))).Prepared();
        var r = new Receiver();
        Global.ShowRewardAd(AdType.Revive, r);
        f.Run(watched);
        f.Sdk.Close();
        f.Run(0.1);
        Assert.Equal(new[] { (rewarded, AdType.Revive) }, r.Results);
        Assert.Equal(rewarded, f.Analytics.Written.Last(e => e.Name == nameof(EventName.ad_reward_close)).Props.Contains("\"isFinish\":true"));
    }

    [Theory]
    // format → expected waits between failed loads (s)
    [InlineData(AdFormat.Rewarded, new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f })]
    [InlineData(AdFormat.Interstitial, new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f })]
    [InlineData(AdFormat.AppOpen, new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f })]
    public void Failed_loads_are_retried_with_growing_waits(AdFormat format, float[] waits)
    {
        using var f = new AdsFixture(("ads.failure", "load"), ("ads.loadLatency", "0.2"));
        _ = f.Manager;
        f.Run(200);
        var seen = f.Max.ScheduledReloads.Where(x => x.Format == format).Select(x => x.Seconds).Take(waits.Length).ToArray();
        Assert.Equal(waits, seen);
    }

    [Fact]
    public void A_successful_load_starts_the_waits_again()
    {
        using var f = new AdsFixture(("ads.failure", "load"), ("ads.loadLatency", "0.2"));
        f.Ctx.CanShowOpenAdOnStart = false;
        _ = f.Manager;
        f.Run(20);    // rewarded failures: waits 2, 4, 8 …
        f.Ctx.House.Failure = HouseFailure.None;
        f.Run(40);
        Assert.True(f.Sdk.IsReady(AdFormat.Rewarded, AdMaxType.Rewarded), string.Join(",", f.Max.ScheduledReloads));
        Assert.Equal(0, f.Max._retryRewardAttempt);
        f.Ctx.House.Failure = HouseFailure.Load;
        Global.ShowRewardAd(AdType.UnlockSong, new Receiver());
        f.Run(6);
        f.Sdk.Close();
        f.Run(1);
        Assert.Equal(2f, f.Max.ScheduledReloads.Last(x => x.Format == AdFormat.Rewarded).Seconds);
    }

    [Theory]
    // placement, review switch on → shown
    [InlineData("interstitial", false, true)]
    [InlineData("interstitial", true, false)]
    [InlineData("banner", false, true)]
    [InlineData("banner", true, false)]
    [InlineData("app-open", false, true)]
    [InlineData("app-open", true, false)]
    [InlineData("rewarded", true, true)]
    [InlineData("rewarded", false, true)]
    public void Review_switch_silences_all_but_rewarded(string placement, bool review, bool shown)
    {
        using var f = new AdsFixture().Prepared();
        AuditDataManager.AuditState = review;
        switch (placement)
        {
            case "interstitial": f.Manager.ShowInterstitialVideo(AdType.ShowInts); break;
            case "banner": f.Manager.ShowBanner(); break;
            case "app-open": f.Manager.OnApplicationFocus(false); f.Manager.OnApplicationFocus(true); break;
            default: Global.ShowRewardAd(AdType.UnlockSong, new Receiver()); break;
        }
        f.Run(0.1);
        bool onScreen = placement == "banner" ? f.Sdk.Screen.IsBannerShown : f.Sdk.Screen.IsFullScreenShown;
        Assert.Equal(shown, onScreen);
    }

    [Theory]
    // ready screen opened before the app-open ad loads, then focus changes → cold, warm shows
    [InlineData(false, "", 1, 0)]                   // cold start: the first one that loads is shown
    [InlineData(true, "", 0, 0)]                    // the player reached the ready screen first
    [InlineData(true, "other-app", 0, 1)]           // back from another app: a warm app-open
    [InlineData(true, "own-ad", 0, 0)]              // back from one of our own advertisements: none
    public void App_open_on_cold_start_and_on_return(bool readyFirst, string away, int cold, int warm)
    {
        using var f = new AdsFixture();
        f.Ctx.CanShowOpenAdOnStart = true;
        if (readyFirst) AdsManager.canShowOpenAdOnStart = false;
        _ = f.Manager;
        f.Run(8);
        if (f.Sdk.ShowingUnit != null) f.Sdk.Close();
        f.Run(1.5);    // the app-open unit is loaded again
        if (away == "other-app")
        {
            AppLifecycle.RaiseFocus(false);
            f.Run(1);
            AppLifecycle.RaiseFocus(true);
        }
        else if (away == "own-ad")
        {
            var r = new Receiver();
            Global.ShowRewardAd(AdType.UnlockSong, r);    // our ad takes the focus while it is on screen
            f.Run(6);
            f.Sdk.Close();
            Assert.Equal(new[] { (true, AdType.UnlockSong) }, r.Results);
        }
        f.Run(0.1);
        if (f.Sdk.ShowingUnit != null) f.Sdk.Close();
        int Count(string type) => f.Analytics.Written.Count(e => e.Service == AnalyticsPipeline.ThinkingData &&
            e.Name == nameof(EventName.ad_splash_shouldshow) && e.Props.Contains("\"type\":\"" + type + "\""));
        Assert.Equal(cold, Count("cold"));
        Assert.Equal(warm, Count("warm"));
        Assert.False(AdsManager.pauseOnOther);
    }

    [Fact]
    public void Game_is_paused_while_an_advertisement_is_on_screen()
    {
        using var f = new AdsFixture().Prepared();
        Global.ShowRewardAd(AdType.UnlockSong, new Receiver());
        f.Run(0.1);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(f.Ctx.AudioPaused);
        f.Run(6);
        f.Sdk.Close();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.False(f.Ctx.AudioPaused);
    }

    [Fact]
    public void Banner_strip_shows_once_and_hides_and_tells_its_height()
    {
        using var f = new AdsFixture().Prepared();
        Assert.Equal(0f, f.Manager.GetBannerHeight());
        f.Manager.ShowBanner();
        f.Manager.ShowBanner();
        f.Run(0.1);
        Assert.True(f.Sdk.Screen.IsBannerShown);
        Assert.Equal(HouseAdScreen.BannerHeight, f.Manager.GetBannerHeight());
        Assert.Equal(1, f.Analytics.Written.Count(e => e.Name == nameof(EventName.ad_impression) && e.AdFormat == "banner"));
        f.Manager.HideBanner();
        Assert.False(f.Sdk.Screen.IsBannerShown);
        Assert.Equal(0f, f.Manager.GetBannerHeight());
    }
}
