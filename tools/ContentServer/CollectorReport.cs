/*
 * Turns the contents of a CollectorStore into a plain-text report: overall counts first, then
 * events per service and name, then ad revenue. Each section gets its numbers from SQL aggregates
 * run through CollectorStore.Query, which hands back complete rows, so no reader stays open while
 * the text is written. Revenue is formatted with the invariant culture and six decimals, so the
 * report doesn't change with the machine's locale.
 */
using System.Globalization;

namespace PulseRoad.ContentServer;

/// <summary>Prints what a collector database holds: events per service and name, and the ad revenue totals.</summary>
public static class CollectorReport
{
    public static void Write(CollectorStore store, TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        // Aggregates without GROUP BY give one row even on an empty table, so [0] exists; MIN and
        // MAX are then null and print as "-".
        var totals = store.Query("SELECT COUNT(*), COUNT(DISTINCT install_id), COUNT(DISTINCT session_id), MIN(time), MAX(time) FROM events")[0];
        long batches = Convert.ToInt64(store.Query("SELECT COUNT(*) FROM batches")[0][0], inv);
        o.WriteLine($"Collector database {store.Path}");
        o.WriteLine($"  {Convert.ToInt64(totals[0], inv)} events in {batches} batches from {totals[1]} installs, {totals[2]} sessions, {totals[3] ?? "-"} … {totals[4] ?? "-"} UTC");
        o.WriteLine();
        o.WriteLine("Events per name:");
        o.WriteLine($"  {"service",-13} {"name",-34} {"count",7}");
        foreach (var r in store.Query("SELECT service, name, COUNT(*) FROM events GROUP BY service, name ORDER BY service, COUNT(*) DESC, name"))
            o.WriteLine($"  {r[0],-13} {r[1],-34} {Convert.ToInt64(r[2], inv),7}");
        o.WriteLine();
        // One attribution revenue record is booked per impression, native ones included.
        o.WriteLine("Ad revenue (one record per impression), US dollars:");
        o.WriteLine($"  {"format",-13} {"impressions",11} {"revenue",12}");
        double sum = 0;
        long count = 0;
        // One service and event name is picked because an impression may be reported to several
        // services, and summing them all would count it repeatedly.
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
        // No total is printed here, since the rows can overlap.
        foreach (var r in store.Query("SELECT service, name, COUNT(*), SUM(revenue) FROM events WHERE revenue > 0 GROUP BY service, name ORDER BY service, name"))
            o.WriteLine($"  {r[0],-13} {r[1],-34} {Convert.ToInt64(r[2], inv),7} {Convert.ToDouble(r[3], inv).ToString("0.000000", inv),12}");
    }
}
