/*
 * Tests the house advertising network from its settings up to its cards. The first half reads
 * prices, ranges, failure modes and command-line overrides through AdSettings and HouseAdConfig.
 * The second half runs HouseAdSdk on a clock the tests move by hand: f.Real is increased, then
 * Tick lets the network act on the new time. Events are collected in lists or counters, so both
 * their number and their order can be checked.
 */
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.ads;

public class HouseNetworkTests
{
    [Theory]
    // country, format → revenue of one impression (eCPM / 1000)
    [InlineData("US", "rewarded", 0.018)]
    [InlineData("US", "banner", 0.0012)]
    [InlineData("VN", "interstitial", 0.0016)]
    [InlineData("FR", "rewarded", 0.006)]      // not in the table: the default row
    [InlineData("", "appopen", 0.003)]
    [InlineData("US", "native", 0.0025)]       // the US row has no native price: the default row's
    [InlineData("US", "video", 0)]             // a format no row prices
    public void Impressions_are_paid_by_the_ecpm_table(string country, string format, double revenue)
    {
        var s = new AdSettings()
            .Set("ads.ecpm.default.rewarded", "6").Set("ads.ecpm.default.appopen", "3").Set("ads.ecpm.default.native", "2.5")
            .Set("ads.ecpm.US.rewarded", "18").Set("ads.ecpm.US.banner", "1.2")
            .Set("ads.ecpm.VN.interstitial", "1.6");
        // An eCPM is the price of a thousand impressions: US rewarded 18 gives 0.018. The lookup
        // goes by format, not by country alone: US has a row but no native price, so 2.5 from the
        // default row gives 0.0025. The 12 decimals absorb the rounding of the division.
        Assert.Equal(revenue, HouseAdConfig.From(s).RevenuePerImpression(country, format), 12);
    }

    /// <summary>
    /// A wrong value is dropped, not clamped: a fill rate of 1.5 gives the default 0.9 and not 1.
    /// NaN needs its own row because .NET parses it as a number, and it is neither below nor above
    /// a limit in a comparison.
    /// </summary>
    [Theory]
    // setting, value → value in force (a wrong one keeps the default)
    [InlineData("ads.fillRate", "0.25", 0.25)]
    [InlineData("ads.fillRate", "1.5", 0.9)]
    [InlineData("ads.fillRate", "lots", 0.9)]
    [InlineData("ads.loadLatency", "-1", 0.8)]
    [InlineData("ads.rewardTime", "12", 12.0)]
    [InlineData("ads.rewardTime", "NaN", 5.0)]
    public void Settings_out_of_range_keep_their_defaults(string name, string value, double expected)
    {
        World.Create();
        var c = HouseAdConfig.From(new AdSettings().Set(name, value));
        // The last arm serves ads.rewardTime and would also catch a name added later, so a new
        // setting in the table needs an arm of its own.
        double got = name switch
        {
            "ads.fillRate" => c.FillRate,
            "ads.loadLatency" => c.LoadLatency,
            _ => c.RewardTime,
        };
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Case does not matter, and an unknown word means no failure, so a typing error cannot switch
    /// on a failure mode.
    /// </summary>
    [Theory]
    [InlineData("none", HouseFailure.None)]
    [InlineData("LOAD", HouseFailure.Load)]
    [InlineData("show", HouseFailure.Show)]
    [InlineData("sometimes", HouseFailure.None)]
    public void Failure_modes_are_read(string text, HouseFailure mode)
    {
        World.Create();
        Assert.Equal(mode, HouseAdConfig.From(new AdSettings().Set("ads.failure", text)).Failure);
    }

    [Theory]
    // command-line text → name, value (or the start of the error)
    [InlineData("ads.fillRate=0.5", "ads.fillRate", "0.5", null)]
    [InlineData("analyticsCollector=http://127.0.0.1:8765/collect", "analyticsCollector", "http://127.0.0.1:8765/collect", null)]
    [InlineData(" ads.failure = load ", "ads.failure", "load", null)]
    [InlineData("ads.fillRate", null, null, "--setting needs NAME=VALUE")]
    [InlineData("=3", null, null, "--setting needs NAME=VALUE")]
    [InlineData("contentServer=http://x", null, null, "--setting contentServer: only")]
    public void Command_line_settings_are_checked(string text, string? name, string? value, string? error)
    {
        // A refused text gives no pair and a message, an accepted one a pair and no message.
        // Blanks around name and value are trimmed. The contentServer row is well formed and is
        // refused for its name alone.
        var pair = AdSettings.ParseOverride(text, out var message);
        Assert.Equal(name, pair?.Key);
        Assert.Equal(value, pair?.Value);
        if (error == null) Assert.Null(message);
        else Assert.StartsWith(error, message);
    }

    [Fact]
    public void Command_line_settings_win_over_the_file()
    {
        World.Create();
        string file = Path.Combine(Path.GetTempPath(), "pulseroad-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // The file holds a comment, which strict JSON forbids, so the loader has to allow it.
        // Nested objects are read by dotted names: units.rewarded inside ads becomes
        // "ads.units.rewarded".
        File.WriteAllText(file, "{ // comment\n \"ads\": { \"fillRate\": 0.3, \"units\": { \"rewarded\": \"abc\" } }, \"contentServer\": \"x\" }");
        try
        {
            AdSettings.CommandLineOverrides = new[]
            {
                new KeyValuePair<string, string>("ads.fillRate", "0.7"),
                new KeyValuePair<string, string>("ads.filRate", "0.1"),
                new KeyValuePair<string, string>("ads.preview", "banner"),
            };
            // The capture must begin before Load, because the warning about the misspelt
            // ads.filRate is written while loading.
            using var log = Log.Capture();
            var s = AdSettings.Load(file);
            // The three overrides cause one such message between them, although ads.preview is not
            // in this file either.
            Assert.Equal(1, log.Count("is not in"));
            Assert.True(log.Contains("ads.filRate"));
            Assert.Equal("0.7", s.String("ads.fillRate"));
            Assert.Equal("abc", s.String("ads.units.rewarded"));
            // contentServer stands in the file but is not offered as a setting here.
            Assert.False(s.Has("contentServer"));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    // fill rate → loads of 400 that fill (seeded draws: within a few per cent of the rate)
    [InlineData(0.0, 0, 0)]
    [InlineData(0.5, 170, 230)]
    [InlineData(0.9, 340, 385)]
    [InlineData(1.0, 400, 400)]
    public void Loads_fill_at_the_fill_rate_after_the_latency(double fill, int min, int max)
    {
        // The invariant culture keeps the decimal point; under some cultures 0.5 would be written
        // "0,5".
        using var f = new AdsFixture(("ads.fillRate", fill.ToString(CultureInfo.InvariantCulture)), ("ads.loadLatency", "0.5"));
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        int filled = 0, failed = 0;
        sdk.Loaded += (_, _, _) => filled++;
        sdk.LoadFailed += (_, _, _) => failed++;
        for (int i = 0; i < 400; i++)
        {
            sdk.Load(AdFormat.Interstitial, "u" + i);
            // The latency is 0.5 s. After 0.4 s the unit may not be ready, and the further 0.2 s
            // brings it to 0.6 s, where the load must have ended.
            f.Real += 0.4;
            sdk.Tick();
            Assert.False(sdk.IsReady(AdFormat.Interstitial, "u" + i));   // not before the latency
            f.Real += 0.2;
            sdk.Tick();
            sdk.Tick();
        }
        // Each load has to end once, as filled or as failed; a lost or doubled event would move
        // the sum away from 400.
        Assert.Equal(400, filled + failed);
        Assert.InRange(filled, min, max);
    }

    [Fact]
    public void Rewarded_card_counts_down_then_rewards_then_can_be_closed()
    {
        using var f = new AdsFixture(("ads.rewardTime", "5"));
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        var seen = new List<string>();
        sdk.Displayed += (_, _, _) => seen.Add("displayed");
        sdk.RevenuePaid += (_, _, i) => seen.Add("paid " + i.Revenue.ToString(CultureInfo.InvariantCulture));
        sdk.RewardReceived += (_, _) => seen.Add("reward");
        sdk.Clicked += (_, _, _) => seen.Add("clicked");
        sdk.Hidden += (_, _, _) => seen.Add("hidden");
        sdk.Load(AdFormat.Rewarded, "r");
        // One second is enough for the load, which has to be finished before Show.
        f.Real += 1;
        sdk.Tick();
        sdk.Show(AdFormat.Rewarded, "r");
        sdk.Tick();
        f.Real += 1.5;
        sdk.Tick();
        // 1.5 s of the 5 have passed; the 3.5 left are shown rounded up as 4.
        Assert.Equal("4", sdk.Screen.CountdownText);
        Assert.False(sdk.Screen.IsCloseShown);
        sdk.ClickShown();
        sdk.ClickShown();       // one click per card
        // This makes 5.5 s since the card opened, past the 5 s countdown, so the reward is due and
        // the close button appears.
        f.Real += 4;
        sdk.Tick();
        Assert.True(sdk.Screen.IsCloseShown);
        sdk.Close();
        Assert.False(sdk.Screen.IsFullScreenShown);
        // One list for all events fixes their order: payment comes with the display and does not
        // wait for the click, and the reward comes before the card is hidden.
        Assert.Equal(new[] { "displayed", "paid 0.01", "clicked", "reward", "hidden" }, seen);
    }

    [Fact]
    public void A_shown_banner_is_paid_again_at_each_refresh()
    {
        using var f = new AdsFixture(("ads.bannerRefresh", "30"));
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        int paid = 0;
        sdk.RevenuePaid += (fmt, _, _) => { if (fmt == AdFormat.Banner) paid++; };
        sdk.CreateBanner("b");
        sdk.ShowBanner("b");
        for (int i = 0; i < 95; i++) { f.Real += 1; sdk.Tick(); }
        Assert.Equal(4, paid);     // at 1 s, then 31, 61 and 91 s
        // Two more refreshes would fall in the next 60 s, so an unchanged count shows that a
        // hidden banner earns nothing.
        sdk.HideBanner("b");
        for (int i = 0; i < 60; i++) { f.Real += 1; sdk.Tick(); }
        Assert.Equal(4, paid);
        // The banner is hidden by now, and its height is still reported in full.
        Assert.Equal(HouseAdScreen.BannerHeight, sdk.BannerHeight);
    }

    /// <summary>
    /// Single throws when an id is unknown or occurs twice, so a wrong song id fails the test
    /// instead of matching by chance.
    /// </summary>
    static string NameOf(int songId) => SongDataManager.Instance.GetAllItem().Single(s => s.SongId == songId).Name;

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void A_cards_call_to_action_opens_its_song_once_the_card_is_closed_and_a_reward_is_still_paid(AdFormat format)
    {
        using var f = new AdsFixture(("ads.rewardTime", "5"));
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        var seen = new List<string>();
        HouseAdSdk.OpenSong = id => seen.Add("open " + NameOf(id));
        sdk.RewardReceived += (_, _) => seen.Add("reward");
        sdk.Hidden += (_, _, _) => seen.Add("hidden");
        sdk.Load(format, "u");
        f.Real += 1;
        sdk.Tick();
        sdk.Show(format, "u");
        sdk.Tick();
        string shown = sdk.Screen.TitleText;
        // The title must name a song, because it is compared below with the name of the song that
        // was opened.
        Assert.NotEqual("PulseRoad", shown);
        f.Real += 1;
        sdk.Tick();
        sdk.ClickShown();
        sdk.Tick();
        // The card stays on screen (the reward still counts down) and nothing is opened under it.
        Assert.True(sdk.Screen.IsFullScreenShown);
        Assert.Empty(seen);
        // With the second before the click this makes 6 s, past the 5 s reward time. The click has
        // not stopped the countdown.
        f.Real += 5;
        sdk.Tick();
        sdk.Tick();
        sdk.Close();
        // Both formats open the song only after the card is hidden; only the rewarded one pays a
        // reward, and it does so first.
        var expected = format == AdFormat.Rewarded ? new[] { "reward", "hidden", "open " + shown } : new[] { "hidden", "open " + shown };
        Assert.Equal(expected, seen);
        // Opened once: the next card without a click opens nothing.
        Assert.Equal(0, sdk.ClickedSong);
    }

    [Theory]
    // seconds between the card's opening and the press on its call to action, whether it counts
    [InlineData(0.0, false)]    // the second press of a double click on the button that asked for the card
    [InlineData(0.2, false)]
    [InlineData(0.6, true)]
    [InlineData(3.0, true)]
    public void A_press_on_the_call_to_action_as_the_card_opens_is_not_a_click(double after, bool counts)
    {
        using var f = new AdsFixture(("ads.rewardTime", "5"));
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        var opened = new List<int>();
        int clicks = 0;
        HouseAdSdk.OpenSong = opened.Add;
        sdk.Clicked += (_, _, _) => clicks++;
        sdk.Load(AdFormat.Rewarded, "u");
        f.Real += 1;
        sdk.Tick();
        sdk.Show(AdFormat.Rewarded, "u");
        // The limit lies somewhere between 0.2 s, which is ignored, and 0.6 s, which counts. No
        // Tick comes between the showing and the press.
        f.Real += after;
        // The screen's own callback is called, as a press on the button would do; false means the
        // full-screen card, true the banner.
        sdk.Screen.Clicked!(false);
        // Six seconds take the card past its countdown, so it can be closed whether or not the
        // press counted.
        f.Real += 6;
        sdk.Tick();
        sdk.Tick();
        sdk.Close();
        Assert.Equal(counts ? 1 : 0, clicks);
        Assert.Equal(counts ? 1 : 0, opened.Count);
    }

    [Fact]
    public void A_card_closed_without_a_click_opens_nothing()
    {
        using var f = new AdsFixture();
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        int opened = 0;
        HouseAdSdk.OpenSong = _ => opened++;
        sdk.Load(AdFormat.Interstitial, "u");
        f.Real += 1;
        sdk.Tick();
        sdk.Show(AdFormat.Interstitial, "u");
        f.Real += 3;
        sdk.Tick();
        sdk.Close();
        // One more Tick after closing would reveal a song opened late.
        sdk.Tick();
        Assert.Equal(0, opened);
    }

    [Fact]
    public void The_banners_play_button_opens_its_song_at_once()
    {
        using var f = new AdsFixture();
        var sdk = new HouseAdSdk(f.Ctx.House, () => f.Real, () => "US", paceHeadless: false);
        var opened = new List<string>();
        HouseAdSdk.OpenSong = id => opened.Add(NameOf(id));
        sdk.CreateBanner("b");
        sdk.ShowBanner("b");
        // The banner loads only as time passes, so a few ticks are needed before it is on screen
        // and can be pressed.
        for (int i = 0; i < 3; i++) { f.Real += 1; sdk.Tick(); }
        Assert.True(sdk.Screen.IsBannerShown);
        sdk.Screen.Clicked!(true);
        sdk.Tick();
        // No close is needed, unlike the cards: a banner covers no game screen, so its song opens
        // at the press and the banner stays.
        Assert.Equal(new[] { sdk.Screen.BannerTitleText }, opened);
        Assert.True(sdk.Screen.IsBannerShown);
    }
}
