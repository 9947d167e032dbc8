/*
 * Turns the events in a collector's SQLite database into day records and prints them, with totals,
 * as fixed-width text tables. Write is the full report: it prints overall counts, passes the
 * results of Funnel and Ads to WriteDaily, then adds tables over all days. WriteDaily takes only
 * records, so rows from ClickHouseReport can be printed the same way. Each query goes through
 * CollectorStore.Query, which waits its turn on the store's own thread, so a collector that is
 * still storing may add events between two sections.
 */
using System.Globalization;

namespace PulseRoad.ContentServer;

/// <summary>One UTC day of the funnel: installs, players whose first run reached the result screen, runs started and the players who started them.</summary>
public sealed record FunnelDay(string Day, long Installs, long FirstRunFinished, long Runs, long Players)
{
    /// <summary>
    /// The cast keeps the fraction: 7 runs by 2 players give 3.5, where whole-number division would
    /// give 3. A day without players gives 0 rather than NaN.
    /// </summary>
    public double RunsPerPlayer => Players == 0 ? 0 : (double)Runs / Players;
}

/// <summary>Impressions (one attribution revenue record each) and their revenue for a day, ad format and country.</summary>
public sealed record AdDay(string Day, string Format, string Country, long Impressions, double Revenue);

/// <summary>Prints what a collector database holds: the daily funnel and ad revenue, events per service and name, and the ad revenue totals.</summary>
public static class CollectorReport
{
    /// <summary>The daily funnel from the collector's own database (the same figures as the ClickHouse queries of report.sql).</summary>
    public static List<FunnelDay> Funnel(CollectorStore store)
    {
        var inv = CultureInfo.InvariantCulture;
        // A CASE without a match yields NULL, which COUNT(DISTINCT) skips, so one pass over the
        // events fills all four columns. Runs count event ids and players count install ids: one
        // install starting three runs in a day adds 3 runs and 1 player. Players are distinct
        // within a day only, so adding up days counts a returning player again. A day with none of
        // the three events has no row.
        return store.Query("""
            SELECT date(time_ms / 1000, 'unixepoch') AS day,
                   COUNT(DISTINCT CASE WHEN name = 'ta_app_install' THEN install_id END),
                   COUNT(DISTINCT CASE WHEN name = 'nu_enter_overpage' THEN install_id END),
                   COUNT(DISTINCT CASE WHEN name = 'click_ingame_taptoplay' THEN event_id END),
                   COUNT(DISTINCT CASE WHEN name = 'click_ingame_taptoplay' THEN install_id END)
            FROM events
            WHERE service = 'thinkingdata' AND name IN ('ta_app_install', 'nu_enter_overpage', 'click_ingame_taptoplay')
            GROUP BY day ORDER BY day
            """).Select(r => new FunnelDay((string)r[0]!, Convert.ToInt64(r[1], inv), Convert.ToInt64(r[2], inv), Convert.ToInt64(r[3], inv), Convert.ToInt64(r[4], inv))).ToList();
    }

    /// <summary>Impressions and revenue per day, format and country, largest revenue first within a day.</summary>
    public static List<AdDay> Ads(CollectorStore store)
    {
        var inv = CultureInfo.InvariantCulture;
        // The order is made after the query, on the rounded revenue, with format and country
        // settling ties so that the output is stable. Days are year-first text, so ordinal order
        // is also date order.
        return store.Query("""
            SELECT date(time_ms / 1000, 'unixepoch') AS day, ad_format, country, COUNT(*), SUM(revenue)
            FROM events
            WHERE service = 'adjust' AND name = 'ad_revenue'
            GROUP BY day, ad_format, country
            """).Select(r => new AdDay((string)r[0]!, (string)r[1]!, (string)r[2]!, Convert.ToInt64(r[3], inv), Math.Round(Convert.ToDouble(r[4], inv), 6)))
            .OrderBy(a => a.Day, StringComparer.Ordinal).ThenByDescending(a => a.Revenue).ThenBy(a => a.Format, StringComparer.Ordinal).ThenBy(a => a.Country, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The daily funnel and the ad impressions per format and country, as tables.</summary>
    public static void WriteDaily(IReadOnlyList<FunnelDay> funnel, IReadOnlyList<AdDay> ads, TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine("Daily funnel (UTC days; players by install id):");
        // The widths here must match those of the row format below, or the columns drift apart; a
        // negative width aligns left.
        o.WriteLine($"  {"day",-10} {"installs",8} {"first run finished",18} {"runs",7} {"players",7} {"runs per player",15}");
        foreach (var d in funnel)
            o.WriteLine($"  {d.Day,-10} {d.Installs,8} {d.FirstRunFinished,18} {d.Runs,7} {d.Players,7} {d.RunsPerPlayer.ToString("0.00", inv),15}");
        if (funnel.Count == 0) o.WriteLine("  (no install, first run or run start yet)");
        o.WriteLine();
        o.WriteLine("Ad impressions and revenue per day, format and country, US dollars:");
        o.WriteLine($"  {"day",-10} {"format",-13} {"country",-7} {"impressions",11} {"revenue",12}");
        // An empty format or country, which the store keeps for events that named none, is printed
        // as "-".
        foreach (var a in ads)
            o.WriteLine($"  {a.Day,-10} {(a.Format.Length == 0 ? "-" : a.Format),-13} {(a.Country.Length == 0 ? "-" : a.Country),-7} {a.Impressions,11} {a.Revenue.ToString("0.000000", inv),12}");
        if (ads.Count == 0) o.WriteLine("  (no impression yet)");
    }

    public static void Write(CollectorStore store, TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        // An aggregate without GROUP BY gives one row even on an empty table, so [0] exists; MIN
        // and MAX are then null and print as "-".
        var totals = store.Query("SELECT COUNT(*), COUNT(DISTINCT install_id), COUNT(DISTINCT session_id), MIN(time), MAX(time) FROM events")[0];
        // Batches are counted from their own table, so one whose events were all known already
        // still counts.
        long batches = Convert.ToInt64(store.Query("SELECT COUNT(*) FROM batches")[0][0], inv);
        o.WriteLine($"Collector database {store.Path}");
        o.WriteLine($"  {Convert.ToInt64(totals[0], inv)} events in {batches} batches from {totals[1]} installs, {totals[2]} sessions, {totals[3] ?? "-"} … {totals[4] ?? "-"} UTC");
        o.WriteLine();
        WriteDaily(Funnel(store), Ads(store), o);
        o.WriteLine();
        o.WriteLine("Events per name:");
        o.WriteLine($"  {"service",-13} {"name",-34} {"count",7}");
        // Within a service the most frequent names come first, and equal counts are ordered by
        // name.
        foreach (var r in store.Query("SELECT service, name, COUNT(*) FROM events GROUP BY service, name ORDER BY service, COUNT(*) DESC, name"))
            o.WriteLine($"  {r[0],-13} {r[1],-34} {Convert.ToInt64(r[2], inv),7}");
        o.WriteLine();
        // One attribution revenue record is booked per impression, native ones included.
        o.WriteLine("Ad revenue (one record per impression), US dollars:");
        o.WriteLine($"  {"format",-13} {"impressions",11} {"revenue",12}");
        // The totals add the unrounded sums, so the last digit may differ from adding up the
        // printed rows.
        double sum = 0;
        long count = 0;
        // The same records as in Ads, but over all days and countries together.
        foreach (var r in store.Query("SELECT ad_format, COUNT(*), SUM(revenue) FROM events WHERE service = $s AND name = $n GROUP BY ad_format ORDER BY SUM(revenue) DESC",
                     ("$s", "adjust"), ("$n", "ad_revenue")))
        {
            double rev = Convert.ToDouble(r[2] ?? 0.0, inv);
            long n = Convert.ToInt64(r[1], inv);
            sum += rev;
            count += n;
            o.WriteLine($"  {(string.IsNullOrEmpty(r[0] as string) ? "-" : r[0]),-13} {n,11} {rev.ToString("0.000000", inv),12}");
        }
        o.WriteLine($"  {"total",-13} {count,11} {sum.ToString("0.000000", inv),12}");
        o.WriteLine();
        o.WriteLine("Revenue carried by event name (an impression is reported to several services):");
        // No service filter and no total here: one impression can carry its revenue in several
        // rows, so their sum would count it more than once. Events with zero revenue are left out.
        foreach (var r in store.Query("SELECT service, name, COUNT(*), SUM(revenue) FROM events WHERE revenue > 0 GROUP BY service, name ORDER BY service, name"))
            o.WriteLine($"  {r[0],-13} {r[1],-34} {Convert.ToInt64(r[2], inv),7} {Convert.ToDouble(r[3], inv).ToString("0.000000", inv),12}");
    }
}
