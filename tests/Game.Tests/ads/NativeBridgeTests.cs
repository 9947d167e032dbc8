/*
 * Checks the path of a native ad message: JSON text is parsed by SdkCallback, handed to the event
 * for its type, and turned into counts and analytics records by NativeAdManager. Tests of parsing
 * and dispatch attach their own handlers or call Parse directly. Tests of the reports first put a
 * RevenueHelper into the world and call NativeAdManager.Initialize, then send messages in the
 * order of a real impression: show (2), revenue (7), an optional click (5) and hide (4).
 */
using PulseEngine;

namespace PulseRoad.Tests.ads;

public class NativeBridgeTests
{
    const string Revenue = """{"type":7,"revenue":0.012,"instType":"NativeInters","adNetwork":"NetA","adUnitId":"u1","displayName":"NATIVE","placement":"p"}""";

    /// <summary>
    /// A missing number is read as -1 and a missing text as empty, so a message without a type gets
    /// -1, while type 0 remains a real type. A revenue given as text, "0.25", is read as a number.
    /// </summary>
    [Theory]
    // message → type, revenue, instType, network, unit, format, placement as read
    [InlineData("""{"type":0,"revenue":0.5,"instType":"k","adNetwork":"n","adUnitId":"u","displayName":"f","placement":"p"}""", 0, 0.5, "k", "n", "u", "f", "p")]
    [InlineData("""{"type":1}""", 1, -1.0, "", "", "", "", "")]
    [InlineData("""{"type":2,"revenue":1,"instType":"k"}""", 2, 1.0, "k", "", "", "", "")]
    [InlineData("""{"type":3,"placement":"x"}""", 3, -1.0, "", "", "", "", "x")]
    [InlineData("""{"type":4,"instType":"k","placement":"x"}""", 4, -1.0, "k", "", "", "", "x")]
    [InlineData("""{"type":5}""", 5, -1.0, "", "", "", "", "")]
    [InlineData("""{"type":6,"revenue":"0.25"}""", 6, 0.25, "", "", "", "", "")]
    [InlineData(Revenue, 7, 0.012, "NativeInters", "NetA", "u1", "NATIVE", "p")]
    [InlineData("""{"revenue":2}""", -1, 2.0, "", "", "", "", "")]
    public void Every_message_is_read(string json, int type, double revenue, string inst, string network, string unit, string format, string placement)
    {
        var m = SdkCallback.Parse(json);
        Assert.NotNull(m);
        // The comparison is by value over the whole message, so a field read into the wrong place
        // fails the row.
        Assert.Equal(new SdkCallback.Message(type, revenue, inst, network, unit, format, placement), m);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"type\":")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void Malformed_messages_are_logged_and_dropped(string json)
    {
        using var f = new AdsFixture();
        NativeAdManager.Initialize();
        var cb = SdkCallback.Ensure();
        int calls = 0;
        // One counter is attached to the five events, so a call to any of them for a malformed
        // message shows up.
        NativeAdHandler count = (_, _, _, _, _, _) => calls++;
        cb.OnLoadSuccess += count;
        cb.OnShow += count;
        cb.OnHide += count;
        cb.OnClick += count;
        cb.OnRevenuePaid += count;
        using var log = Log.Capture();
        // The message goes by object and method name, the way native code addresses the receiver,
        // so the object must already exist; Ensure above sees to that.
        var ex = Record.Exception(() => NativeMessages.Deliver(SdkCallback.ObjectName, "OnMsgCallback", json));
        Assert.Null(ex);
        Assert.Equal(0, calls);
        Assert.True(log.Contains("SdkCallback Data"));
        // For an empty text the general log line is enough; the drop notice is required just for
        // texts with content.
        if (json.Length > 0) Assert.True(log.Contains("message dropped"));
        Assert.Empty(f.Events());
    }

    [Theory]
    // message type → handler called (load, revenue, hide, click, show); 1, 3 and 6 are ignored
    [InlineData(0, "load")]
    [InlineData(1, "")]
    [InlineData(2, "show")]
    [InlineData(3, "")]
    [InlineData(4, "hide")]
    [InlineData(5, "click")]
    [InlineData(6, "")]
    [InlineData(7, "revenue")]
    public void Messages_reach_the_handlers_of_their_type(int type, string handler)
    {
        using var f = new AdsFixture();
        var cb = SdkCallback.Ensure();
        var seen = new List<string>();
        cb.OnLoadSuccess += (_, _, _, _, _, _) => seen.Add("load");
        cb.OnRevenuePaid += (_, _, _, _, _, _) => seen.Add("revenue");
        cb.OnHide += (_, _, _, _, _, _) => seen.Add("hide");
        cb.OnClick += (_, _, _, _, _, _) => seen.Add("click");
        cb.OnShow += (_, _, _, _, _, _) => seen.Add("show");
        cb.OnMsgCallback("{\"type\":" + type + "}");
        // The whole list is compared, so a message that reached a second handler as well would
        // fail.
        Assert.Equal(handler.Length == 0 ? Array.Empty<string>() : new[] { handler }, seen);
    }

    [Fact]
    public void Hide_and_click_carry_the_last_revenue_message()
    {
        using var f = new AdsFixture();
        var cb = SdkCallback.Ensure();
        var got = new List<(string, double, string, string, string, string)>();
        cb.OnHide += (i, r, n, u, fm, p) => got.Add((i, r, n, u, fm, p));
        cb.OnClick += (i, r, n, u, fm, p) => got.Add((i, r, n, u, fm, p));
        cb.OnMsgCallback(Revenue);
        // Hide and click take just instType and placement from their own message. Revenue,
        // network, unit and format come from the last type 7 message, so the 9, NetB, u9 and X
        // sent here must not appear.
        cb.OnMsgCallback("""{"type":4,"revenue":9,"instType":"Other","adNetwork":"NetB","adUnitId":"u9","displayName":"X","placement":"q"}""");
        cb.OnMsgCallback("""{"type":5,"revenue":9,"instType":"Other2","adNetwork":"NetB","adUnitId":"u9","displayName":"X","placement":"r"}""");
        Assert.Equal(new[]
        {
            ("Other", 0.012, "NetA", "u1", "NATIVE", "q"),
            ("Other2", 0.012, "NetA", "u1", "NATIVE", "r"),
        }, got);
    }

    /// <summary>
    /// Builds a complete message so that tests vary just type, unit and revenue. The invariant
    /// culture matters because a decimal comma would break the JSON.
    /// </summary>
    static string Msg(int type, string unit, double revenue = 0.01) =>
        "{\"type\":" + type + ",\"revenue\":" + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ",\"instType\":\"NativeInters\",\"adNetwork\":\"NetA\",\"adUnitId\":\"" + unit + "\",\"displayName\":\"NATIVE\",\"placement\":\"\"}";

    [Fact]
    public void Impressions_are_counted_per_unit_and_the_click_mark_goes_into_the_next_report()
    {
        using var f = new AdsFixture();
        // The component has to be in the world before the first revenue message, as the reports go
        // through it.
        _ = RevenueHelperHost.Make();
        NativeAdManager.Initialize();
        var cb = SdkCallback.Ensure();
        // Impression 1 of u1, clicked.
        cb.OnMsgCallback(Msg(2, "u1"));
        cb.OnMsgCallback(Msg(7, "u1"));
        cb.OnMsgCallback(Msg(5, "u1"));
        cb.OnMsgCallback(Msg(4, "u1"));
        // Impression 2 of u1, not clicked; impression 3 of u2.
        cb.OnMsgCallback(Msg(2, "u1"));
        cb.OnMsgCallback(Msg(7, "u1"));
        cb.OnMsgCallback(Msg(4, "u1"));
        cb.OnMsgCallback(Msg(2, "u2"));
        cb.OnMsgCallback(Msg(7, "u2"));
        cb.OnMsgCallback(Msg(4, "u2"));
        // The empty unit name holds the total over the units: 2 for u1 plus 1 for u2.
        Assert.Equal(3, GameData.GetNativeCnt(""));
        Assert.Equal(2, GameData.GetNativeCnt("u1"));
        Assert.Equal(1, GameData.GetNativeCnt("u2"));
        // The show report is written before its own impression can be clicked, so isClick tells
        // about the impression before it. The click on impression 1 therefore appears in shows[1],
        // and shows[2] is back to 0.
        var shows = f.Analytics.Written.Where(e => e.Name == nameof(EventName.ad_native_show_success)).Select(e => e.Props).ToList();
        Assert.Equal(3, shows.Count);
        Assert.Contains("\"isClick\":0", shows[0]);
        Assert.Contains("\"isClick\":1", shows[1]);    // the first one was clicked
        Assert.Contains("\"isClick\":0", shows[2]);    // the second closed without a click
        Assert.Equal(3, f.Analytics.Written.Count(e => e.Service == AnalyticsPipeline.ThinkingData && e.Name == "ad_impression"));
        Assert.Equal(1, f.Count("ad_native_click"));
        // One impression of the three was clicked, and the return time is booked once, not at each
        // hide.
        Assert.Equal(1, f.Count("instant_return_time"));
        Assert.Equal(1f, f.World.Time.TimeScale);    // the last hide resumed the game
    }

    [Fact]
    public void A_revenue_of_zero_is_counted_but_not_reported()
    {
        using var f = new AdsFixture();
        _ = RevenueHelperHost.Make();
        NativeAdManager.Initialize();
        // No show message is sent, yet the count below becomes 1: impressions are counted on the
        // revenue message. A revenue of 0 stops after the count, leaving no ad_impression and no
        // stored last revenue.
        SdkCallback.Ensure().OnMsgCallback(Msg(7, "u1", 0));
        Assert.Equal(1, GameData.GetNativeCnt(""));
        Assert.Equal(0, f.Count("ad_impression"));
        Assert.Equal("", GameData.LastNativeRevenue);
    }
}

/// <summary>Puts a revenue component into the world (the native revenue reports need one).</summary>
static class RevenueHelperHost
{
    /// <summary>
    /// Call it after the fixture is made, so that the new object lands in that fixture's world.
    /// </summary>
    public static RevenueHelper Make()
    {
        var o = new SceneObject("Revenue");
        return o.AddComponent<RevenueHelper>();
    }
}
