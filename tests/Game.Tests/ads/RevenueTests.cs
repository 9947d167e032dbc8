/*
 * Feeds ad impressions of chosen revenue to RevenueHelper's static report methods, then reads back
 * the events the fixture's analytics recorded and the preference strings left behind. Make builds
 * the usual setting: a fixture for one country, a RevenueHelper component holding FixtureTable,
 * and a first-play date. One impression feeds three separate counts: running totals that start
 * again at their thresholds, daily percentile events and first-day milestones. The tests tell
 * these apart by event name prefix and, where needed, by service. The last tests leave reporting
 * aside and check how a threshold table is parsed, replaced by a remote answer and loaded from
 * storage.
 */
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Tests.ads;

public class RevenueTests
{
    /// <summary>A small threshold table of our own: top 10 % … top 50 % for two countries.</summary>
    const string FixtureTable = """{"US":[0.305,0.193,0.136,0.1,0.073],"ZZ":[0.5,0.4,0.3,0.2,0.1]}""";

    static AdsFixture Make(string country = "US", int firstPlayDaysAgo = 0) => Make(country, firstPlayDaysAgo, out _);

    /// <summary>
    /// The fixture comes first because the first-play date is taken from its clock. The table is
    /// assigned straight to the component, so the expected events rest on FixtureTable and not on a
    /// stored or packaged table.
    /// </summary>
    static AdsFixture Make(string country, int firstPlayDaysAgo, out RevenueHelper h)
    {
        var f = new AdsFixture(("analytics.localeCountry", country));
        h = new SceneObject("Revenue").AddComponent<RevenueHelper>();
        h._revenueDic = RevenueHelper.ParseTable(FixtureTable, out _)!;
        // With 0 the fixture's current day is the first day of play; with 1 the first day was
        // yesterday, which the milestone test uses to see that none are sent.
        GameDataManager.UserFirstGamePlayedDate = f.Local.Date.AddDays(-firstPlayDaysAgo);
        return f;
    }

    /// <summary>
    /// Only revenue and format vary between tests; the other values stay fixed so that they cannot
    /// influence a result.
    /// </summary>
    static AdInfo Impression(double revenue, string format = "INTER") => new("unit1", format, "House", "ShowInts", revenue);

    /// <summary>
    /// Dropping empty entries turns "" into no numbers and ignores the blanks left beside a "|", so
    /// "0.2 | 0.2" gives one number per half. The invariant culture keeps the point a decimal point
    /// on any machine.
    /// </summary>
    static double[] Parse(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Each threshold keeps its own sum, and reaching the threshold exactly is enough. In the last
    /// row the first 0.012 reports 001 and empties that sum, while 002 holds 0.012; the second
    /// reports 001 with 0.012 again and 002 with 0.024. Three times 0.004 reports only on the
    /// third, since 0.008 is still below 0.01.
    /// </summary>
    [Theory]
    // impressions → running-total events "name=value" in order
    [InlineData("0.004 0.004", "")]
    [InlineData("0.004 0.004 0.004", "Total_Ads_Revenue_001=0.012")]
    [InlineData("0.02", "Total_Ads_Revenue_001=0.02 Total_Ads_Revenue_002=0.02")]
    // 0.05 stays below the fifth threshold, the single-precision 0.05 (0.05000000074505806).
    [InlineData("0.05", "Total_Ads_Revenue_001=0.05 Total_Ads_Revenue_002=0.05 Total_Ads_Revenue_003=0.05 Total_Ads_Revenue_004=0.05")]
    [InlineData("0.0500000008", "Total_Ads_Revenue_001=0.0500000008 Total_Ads_Revenue_002=0.0500000008 Total_Ads_Revenue_003=0.0500000008 Total_Ads_Revenue_004=0.0500000008 Total_Ads_Revenue_005=0.0500000008")]
    [InlineData("0.009999999776482582", "Total_Ads_Revenue_001=0.009999999776")]   // exactly the single-precision 0.01
    [InlineData("0.0099999997", "")]                                                   // just below it
    [InlineData("0.012 0.012", "Total_Ads_Revenue_001=0.012 Total_Ads_Revenue_001=0.012 Total_Ads_Revenue_002=0.024")]
    public void Running_totals_report_at_their_thresholds_and_start_again(string impressions, string expected)
    {
        // XX has no row in FixtureTable, so the daily percentile events do not come into play.
        using var f = Make("XX");
        foreach (var r in Parse(impressions)) RevenueHelper.ReportRevenue(Impression(r));
        // The recorded order is kept, so the comparison also checks that lower thresholds report
        // before higher ones.
        var got = f.Analytics.Written.Where(e => e.Service == AnalyticsPipeline.Firebase && e.Name.StartsWith("Total_Ads_Revenue", StringComparison.Ordinal))
            .Select(e => e.Name + "=" + Value(e.Props)).ToArray();
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), got);
    }

    /// <summary>
    /// Rounds to twelve decimals, which hides the binary noise of sums such as 0.004 + 0.004 +
    /// 0.004 but still tells 0.009999999776 from 0.01.
    /// </summary>
    static string Value(string props)
    {
        using var d = System.Text.Json.JsonDocument.Parse(props);
        double v = d.RootElement.GetProperty("value").GetDouble();
        return v.ToString("0.############", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An impression sends at most one event in these rows, however many thresholds its sum passes:
    /// 0.2 lies above 0.073, 0.1, 0.136 and 0.193, yet sends only Top50. The steps follow on later
    /// impressions, and only if the sum is above the next threshold too. For ZZ, 0.15 passes 0.1
    /// and sends Top50, then 0.25 passes 0.2 and sends Top40.
    /// </summary>
    [Theory]
    // country, impressions, days between the two halves (| separates), → daily percentile events
    [InlineData("US", "0.2", "Top50")]                         // from 0 to 0.2: only the top-50 event
    [InlineData("US", "0.2 0.001", "Top50 Top40")]             // the next one sends top 40
    [InlineData("US", "0.05 0.03", "Top50")]                   // 0.08 > 0.073
    [InlineData("US", "0.05 0.02", "")]                        // 0.07 is not above 0.073
    [InlineData("US", "0.2 0.01 0.01 0.01 0.01 0.01", "Top50 Top40 Top30 Top20")]   // 0.25 is below the top-10 threshold
    [InlineData("US", "1 1 1 1 1 1 1", "Top50 Top40 Top30 Top20 Top10")]            // once each, then nothing more that day
    [InlineData("ZZ", "0.15 0.1", "Top50 Top40")]
    [InlineData("FR", "1 1", "")]                              // a country the table lacks: never
    [InlineData("US", "0.2 | 0.2", "Top50 Top50")]             // a new day starts over
    public void Daily_percentile_events_follow_the_threshold_table(string country, string impressions, string expected)
    {
        using var f = Make(country);
        foreach (var part in impressions.Split('|'))
        {
            foreach (var r in Parse(part)) RevenueHelper.ReportRevenue(Impression(r));
            // Moving the clock after each half puts the next half on a new day. Without it "0.2 |
            // 0.2" would sum to 0.4 and send Top40 as its second event.
            f.Local = f.Local.AddDays(1);
        }
        // There is no filter on the service, so an event written to two services would appear
        // twice and fail the comparison. Cutting the prefix and the word Percent leaves the short
        // names used in the rows.
        var got = f.Analytics.Written.Where(e => e.Name.StartsWith("AdLTV_OneDay_", StringComparison.Ordinal))
            .Select(e => e.Name["AdLTV_OneDay_".Length..].Replace("Percent", "")).ToArray();
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), got);
    }

    [Fact]
    public void Native_impressions_leave_the_daily_report_alone()
    {
        using var f = Make("US");
        // 0.5 is above the highest US threshold, 0.305, so a daily event would have to show up if
        // native revenue were counted there. It still reaches the running totals and the Adjust
        // revenue event.
        RevenueHelper.ReportNativeRevenue(0.5, "House", "n1", "NATIVE", "mainTab");
        Assert.DoesNotContain(f.Analytics.Written, e => e.Name.StartsWith("AdLTV_", StringComparison.Ordinal));
        Assert.Contains(f.Analytics.Written, e => e.Name == "Total_Ads_Revenue_005");
        Assert.Contains(f.Analytics.Written, e => e.Service == AnalyticsPipeline.Adjust && e.Name == "ad_revenue" && e.Revenue == 0.5);
    }

    /// <summary>
    /// Unlike the running totals, milestones compare a total that is not reset: 0.06 passes 001 to
    /// 005, and the second 0.06 makes 0.12, which adds only 010.
    /// </summary>
    [Theory]
    // days since the first play, impressions → milestone tokens sent
    [InlineData(0, "0.06", "m001 m002 m003 m004 m005")]
    [InlineData(0, "0.06 0.06", "m001 m002 m003 m004 m005 m010")]      // none twice; 0.12 passes 010
    [InlineData(0, "0.004 0.004 0.004", "m001")]
    [InlineData(1, "0.06", "")]                                         // the next calendar day: none
    [InlineData(0, "0.5", "m001 m002 m003 m004 m005 m010 m015 m020 m025 m030 m035 m040 m045 m050")]
    public void First_day_milestones_are_sent_once_each(int daysAfterFirst, string impressions, string expected)
    {
        using var f = Make("XX", daysAfterFirst);
        foreach (var r in Parse(impressions)) RevenueHelper.ReportRevenue(Impression(r));
        // Splitting the JSON text at its quotes puts the first property's name at index 1 and its
        // string value at index 3, so the token has to be the first property.
        var got = f.Analytics.Written.Where(e => e.Service == AnalyticsPipeline.Adjust && e.Name.StartsWith("total_ads_revenue_", StringComparison.Ordinal))
            .Select(e => e.Props.Split('"')[3]).ToArray();
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), got);
        // The stored total grows even in the row that sends no milestone, a day after the first
        // play. Twelve decimals allow for rounding in the sum.
        double total = double.Parse(f.World.Prefs.GetString("Total_Ads_Revenue_New", "0"), CultureInfo.InvariantCulture);
        Assert.Equal(Parse(impressions).Sum(), total, 12);
    }

    [Fact]
    public void Milestones_already_sent_stay_sent_after_a_restart_of_the_day()
    {
        using var f = Make("XX");
        RevenueHelper.ReportRevenue(Impression(0.06));
        int before = f.Analytics.Written.Count(e => e.Name.StartsWith("total_ads_revenue_", StringComparison.Ordinal));
        // The total becomes 0.061, still short of 0.10, so the count may only change if an earlier
        // milestone is sent again.
        RevenueHelper.ReportRevenue(Impression(0.001));
        Assert.Equal(before, f.Analytics.Written.Count(e => e.Name.StartsWith("total_ads_revenue_", StringComparison.Ordinal)));
        // The sent marks are kept per milestone: 0.06 sets the one for 005, and 010 still reads as
        // "0", which is also the default passed here.
        Assert.Equal("1", f.World.Prefs.GetString("IsReport_Ads_Revenue_005", "0"));
        Assert.Equal("0", f.World.Prefs.GetString("IsReport_Ads_Revenue_010", "0"));
    }

    [Fact]
    public void Impression_sends_its_reports_in_order()
    {
        using var f = Make("XX");
        // 0.001 stays below the first threshold and the first milestone, so the two streams hold
        // only what a single impression sends, and the full lists can be compared.
        RevenueHelper.ReportRevenue(Impression(0.001, "REWARDED"));
        Assert.Equal(new[] { "ad_impression_rewarded", "ad_impression_value", "ad_impression" }, f.Events(AnalyticsPipeline.Firebase));
        Assert.Equal(new[] { "ad_impression_value", "ad_revenue" }, f.Events(AnalyticsPipeline.Adjust));
        // Taken over all services, so this also checks that the Adjust revenue event is written
        // after the Firebase ones.
        var rev = f.Analytics.Written.Last();
        Assert.Contains("\"source\":\"applovin_max_sdk\"", rev.Props);
        Assert.Equal(0.001, rev.Revenue);
        Assert.Equal("REWARDED", rev.AdFormat);
    }

    [Fact]
    public void Without_a_revenue_component_nothing_is_reported()
    {
        // The fixture alone adds no RevenueHelper; both static calls must then return quietly,
        // without an event or an exception.
        using var f = new AdsFixture();
        RevenueHelper.ReportRevenue(Impression(1));
        RevenueHelper.ReportNativeRevenue(1, "n", "u", "f", "p");
        Assert.Empty(f.Analytics.Written);
    }

    [Fact]
    public void An_unreadable_stored_total_counts_as_zero_and_is_logged()
    {
        using var f = Make("XX");
        // Stored before the report because reporting reads this total. The bad text counts as 0,
        // so 0 + 0.004 is written back and replaces it.
        f.World.Prefs.SetString("Total_Ads_Revenue", "lots");
        using var log = Log.Capture();
        RevenueHelper.ReportRevenue(Impression(0.004));
        Assert.True(log.Contains("Total_Ads_Revenue is not a number: lots"));
        Assert.Equal("0.004", f.World.Prefs.GetString("Total_Ads_Revenue", ""));
    }

    [Theory]
    // table text → readable
    [InlineData(FixtureTable, true)]
    [InlineData("""{"US":[0.1,0.1,0.1,0.1,0.1]}""", true)]
    [InlineData("""{"US":[1,2,3,4,5]}""", false)]                   // whole numbers make the text invalid
    [InlineData("""{"US":[0.3,0.2,0.1,0.05,1]}""", false)]
    [InlineData("""{"US":[0.3,0.2,0.1]}""", false)]                 // not five thresholds
    [InlineData("""{"US":"0.3"}""", false)]
    [InlineData("""[0.3,0.2]""", false)]
    [InlineData("""{"US":[0.3,""", false)]
    [InlineData("", false)]
    public void Threshold_tables_are_read_strictly(string text, bool readable)
    {
        // Table and error exclude each other: a refused text gives null with a message, a readable
        // one gives a table with a null error. Equal thresholds are accepted, as the row of five
        // 0.1 shows.
        Assert.Equal(readable, RevenueHelper.ParseTable(text, out var error) != null);
        Assert.Equal(readable, error == null);
    }

    [Theory]
    // remote answer → taken (table replaced and stored)
    [InlineData("""{"VN":[0.049,0.03,0.02,0.015,0.011]}""", true)]
    [InlineData("""{"US":[1,2,3]}""", false)]
    [InlineData("""{}""", false)]                                    // no country at all
    [InlineData("<html>busy</html>", false)]
    public void A_remote_table_replaces_the_table_only_when_readable(string answer, bool taken)
    {
        using var f = Make("US", 0, out var h);
        // A known stored text makes a refusal visible: it must still be there afterwards, while an
        // accepted answer replaces it word for word.
        f.World.Prefs.SetString("Brennix_Json_Data", FixtureTable);
        using var log = Log.Capture();
        Assert.Equal(taken, h.ApplyRemote(answer));
        Assert.Equal(taken ? answer : FixtureTable, f.World.Prefs.GetString("Brennix_Json_Data", ""));
        // FixtureTable has only US and ZZ, so VN can only come from the answer; a refused answer
        // must leave the table in memory alone too.
        Assert.Equal(taken, h._revenueDic.ContainsKey("VN"));
        Assert.Equal(!taken, log.Contains("Error getting response"));
    }

    [Theory]
    // stored text → table in force afterwards has "US" first threshold
    [InlineData("", 0.305)]                                          // nothing stored: the packaged table (then stored)
    [InlineData("""{"US":[0.9,0.8,0.7,0.6,0.5]}""", 0.9)]
    [InlineData("""{"US":[9,8,7,6,5]}""", 0.305)]                    // unreadable: the built-in table stays
    public void Stored_and_packaged_tables(string stored, double usTop)
    {
        // Make is not used here, since it would put FixtureTable in place of the table under test.
        // The text is stored before LoadStoredTable, which reads it.
        using var f = new AdsFixture();
        if (stored.Length > 0) f.World.Prefs.SetString("Brennix_Json_Data", stored);
        var h = new SceneObject("Revenue").AddComponent<RevenueHelper>();
        h.LoadStoredTable();
        Assert.Equal(usTop, h._revenueDic["US"][0]);
        // This tells most for the empty row, where loading itself has to store the packaged table;
        // the other rows begin with a text.
        Assert.NotEqual("", f.World.Prefs.GetString("Brennix_Json_Data", ""));
    }
}
