/*
 * Checks what a tracking call leaves in the analytics record: which events are written, in which
 * order and with which properties. Each test builds an AdsFixture first, since the static helpers
 * work on the world and context it sets up, then tracks events and reads them back from
 * f.Analytics.Written or by name through f.Events and f.Count. The tests on buffering and starting
 * use a fixture whose analytics has not started and call StartService themselves. Others change
 * the country, the Firebase status, the window focus or the coin balance, and look at what still
 * comes out.
 */
using PulseEngine;

namespace PulseRoad.Tests.ads;

public class EventStreamTests
{
    /// <summary>
    /// With analyticsStarted false, tracked events collect in AnalyticDataHelper.reportDatas until
    /// a test calls StartService. A plain new AdsFixture() writes them at once.
    /// </summary>
    static AdsFixture NotStarted() => new(AdsFixture.Settings(), analyticsStarted: false);

    /// <summary>
    /// The component is added to a new scene object, so the fixture has to exist before this is
    /// called.
    /// </summary>
    static AnalyticDataHelper Service() => new SceneObject("Analytics").AddComponent<AnalyticDataHelper>();

    [Fact]
    public void Events_tracked_before_the_start_arrive_after_it_in_order_with_their_properties()
    {
        using var f = NotStarted();
        AnalyticDataHelper.Track(EventName.enter_ingame, new Dictionary<string, object> { ["songid"] = 1001 });
        AnalyticDataHelper.Track("ad_native_request", new Dictionary<string, object> { ["type"] = AdType.UnlockSong, ["AdType"] = "RewardAd" });
        AnalyticDataHelper.Track(EventName.nu_enter_ingame);
        Assert.Empty(f.Events());
        Assert.Equal(3, AnalyticDataHelper.reportDatas.Count);
        Service().StartService();
        AnalyticDataHelper.Track(EventName.click_ingame_taptoplay, new Dictionary<string, object> { ["songid"] = 1001 });
        // The start writes install, start and user_set records of its own. They are filtered out
        // here so that the order of the four tracked events can be compared exactly.
        var names = f.Events().Where(n => n is not ("user_set" or "ta_app_install" or "ta_app_start")).ToArray();
        Assert.Equal(new[] { "enter_ingame", "ad_native_request", "nu_enter_ingame", "click_ingame_taptoplay" }, names);
        // Single throws on a second match, so this line also proves that the flush wrote the
        // buffered event once.
        var req = f.Analytics.Written.Single(e => e.Name == "ad_native_request");
        Assert.Contains("\"type\":\"UnlockSong\"", req.Props);    // a placement travels as its name
        Assert.Contains("\"songid\":1001", f.Analytics.Written.First(e => e.Name == "enter_ingame").Props);
        Assert.Empty(AnalyticDataHelper.reportDatas);
    }

    [Fact]
    public void Start_sets_super_properties_automatic_events_and_user_properties()
    {
        using var f = NotStarted();
        Service().StartService();
        // The indexes used below rest on this order: Written[1] is ta_app_start and Written[2] is
        // the first user_set.
        Assert.Equal(new[] { "ta_app_install", "ta_app_start", "user_set", "user_set", "user_set" }, f.Events());
        var start = f.Analytics.Written[1];
        Assert.Contains("\"abTest\":", start.Props);
        Assert.Contains("\"memoryRam\":", start.Props);
        Assert.Contains("\"lt\":0", start.Props);
        Assert.Contains("\"user_lt\":0", f.Analytics.Written[2].Props);
    }

    [Theory]
    // stored country → events after the start reach the stream
    [InlineData("", true)]
    [InlineData("US", true)]
    [InlineData("IN", false)]
    [InlineData("IQ", false)]
    [InlineData("NP", false)]
    [InlineData("PK", false)]
    [InlineData("BD", false)]
    [InlineData("DZ", false)]
    [InlineData("ID", true)]
    public void Excluded_countries_send_no_events_but_keep_user_properties(string country, bool sent)
    {
        using var f = new AdsFixture();
        // The country is set on a fixture that has already started, so it applies to the Track
        // call below and not to a buffered event. An empty country counts as allowed.
        GameDataManager.CountryCode = country;
        AnalyticDataHelper.Track(EventName.enter_ingame, new Dictionary<string, object> { ["songid"] = 7 });
        AnalyticDataHelper.UserSet(EventName.advCount, 3);
        Assert.Equal(sent ? 1 : 0, f.Count("enter_ingame"));
        // UserSet does not go through the country check: for "IN" the enter_ingame count is 0
        // while user_set is still 1.
        Assert.Equal(1, f.Count("user_set"));
    }

    [Fact]
    public void Events_buffered_before_the_start_go_out_even_for_an_excluded_country()
    {
        using var f = NotStarted();
        AnalyticDataHelper.Track(EventName.enter_ingame);
        // The country changes between buffering and start. What was already buffered is still
        // written by StartService, while the Track call after the start is held back.
        GameDataManager.CountryCode = "PK";
        Service().StartService();
        AnalyticDataHelper.Track(EventName.click_ingame_taptoplay);
        Assert.Equal(1, f.Count("enter_ingame"));
        Assert.Equal(0, f.Count("click_ingame_taptoplay"));
    }

    [Theory]
    // dependency check state → app-analytics event kept
    [InlineData(FirebaseStatus.INIT, false)]
    [InlineData(FirebaseStatus.READY, true)]
    [InlineData(FirebaseStatus.FAILED, false)]
    public void App_analytics_events_wait_for_nothing_and_are_dropped_until_ready(FirebaseStatus status, bool kept)
    {
        using var f = new AdsFixture();
        f.Ctx.AnalyticsState.firebaseStatus = status;
        // One value of each kind shows the conversion: the enum becomes its name, the int 3
        // becomes "3", and the double 0.5 and the long 9 stay numbers.
        AnalyticHelper.TrackEvent("adv_show_success", new Dictionary<string, object> { ["type"] = AdType.Revive, ["n"] = 3, ["v"] = 0.5, ["l"] = 9L });
        AnalyticHelper.TrackEvent("plain", null);
        // With INIT or FAILED both events are missing from the Firebase stream, the one with null
        // parameters included.
        Assert.Equal(kept ? new[] { "adv_show_success", "plain" } : Array.Empty<string>(), f.Events(AnalyticsPipeline.Firebase));
        if (kept)
            Assert.Equal("""{"type":"Revive","n":"3","v":0.5,"l":9}""", f.Analytics.Written[0].Props);   // an int travels as text
    }

    [Fact]
    public void Page_tagged_events_carry_the_user_flag_and_the_page()
    {
        using var f = new AdsFixture();
        AnalyticHelper.currentLocation = "Page_Main";
        // The last argument decides whether the page is added: true gives "p" with currentLocation
        // in lower case, false leaves it out. The "u" flag is added either way, even when the
        // dictionary is null.
        AnalyticHelper.TrackEvent(EventDataType.adi_show, new Dictionary<string, object> { ["type"] = "InterSetting" }, true);
        AnalyticHelper.TrackEvent(EventDataType.adi_show, null, false);
        Assert.Equal("""{"type":"InterSetting","u":"0","p":"page_main"}""", f.Analytics.Written[0].Props);
        Assert.Equal("""{"u":"0"}""", f.Analytics.Written[1].Props);
    }

    [Fact]
    public void Economy_events_of_the_game_reach_the_stream()
    {
        using var f = new AdsFixture();
        AdsBootstrap.Start();
        // Setting the balance directly books no gain_coin, otherwise the expected array below
        // would need a third entry.
        DataManager.CoinCount = 50;
        Global.AddCoin(12);
        Global.PayCost(ECostType.Gem, 30);
        // The properties are cut from "way" to the end, so fields written before it are not
        // compared. If "way" were missing, IndexOf would give -1 and the slice would throw,
        // failing the test.
        var eco = f.Analytics.Written.Where(e => e.Name is "gain_coin" or "cost_coin").Select(e => e.Name + " " + e.Props[e.Props.IndexOf("\"way\"", StringComparison.Ordinal)..]).ToArray();
        Assert.Equal(new[] { "gain_coin \"way\":\"overReward\",\"num\":12}", "cost_coin \"way\":\"unlockSong\",\"num\":30}" }, eco);
    }

    [Fact]
    public void The_window_going_to_the_background_books_foreground_time_and_coming_back_shows_an_app_open_ad()
    {
        using var f = new AdsFixture().Prepared();
        var helper = new SceneObject("Analytics").AddComponent<AnalyticHelper>();
        var backend = (HeadlessBackend)f.World.Backend;
        backend.Focused = false;
        f.Run(0.1);
        // The default of -1 tells a missing key from a booked time of 0 seconds, which is a valid
        // result after so short a run.
        Assert.True(f.World.Prefs.GetFloat("session_duration", -1) >= 0);
        backend.Focused = true;
        f.Run(0.1);
        // Filtering by service counts the event in one stream, so a copy sent to another service
        // would not disturb the expected count of one.
        var warm = f.Analytics.Written.Where(e => e.Service == AnalyticsPipeline.ThinkingData && e.Name == nameof(EventName.ad_splash_shouldshow) && e.Props.Contains("warm")).ToList();
        Assert.True(warm.Count == 1, string.Join("\n", f.Analytics.Written.Select(e => e.Service + " " + e.Name + " " + e.Props)));
        Assert.NotNull(helper);
    }

    [Fact]
    public void A_crash_is_booked_before_the_files_close()
    {
        using var f = new AdsFixture();
        AdsBootstrap.RecordCrash(new InvalidOperationException("the road ended"));
        // The record is read from the fixture's own pipeline, because RecordCrash has removed the
        // context by now, as the last assertion checks. The reason is built as the exception's
        // type name, a colon and its message.
        var crash = f.Analytics.Written.Single(e => e.Name == "ta_app_crash");
        Assert.Contains("\"reason\":\"InvalidOperationException: the road ended\"", crash.Props);
        Assert.False(AdsContext.Exists);
    }
}
