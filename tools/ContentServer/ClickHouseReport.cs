/*
 * Reads the two SQL scripts embedded in the assembly, cuts them into single statements and sends
 * them to a ClickHouse server by HTTP POST. CreateSchema runs the whole schema script in order,
 * while Funnel and Ads each pick one query by name from the report script and turn its text rows
 * into the records that CollectorReport.WriteDaily prints. Run is the one path to the server and
 * blocks the calling thread. No state is kept: scripts are read and parsed again on each use.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace PulseRoad.ContentServer;

/// <summary>
/// The ClickHouse side of the analytics: the schema and report queries shipped beside the collector
/// ("clickhouse/schema.sql", "clickhouse/report.sql", also quoted in docs/analytics.md), run over
/// ClickHouse's HTTP interface.
/// </summary>
public static class ClickHouseReport
{
    public static string SchemaSql => Resource("schema.sql");
    public static string ReportSql => Resource("report.sql");

    static string Resource(string name)
    {
        using var s = typeof(ClickHouseReport).Assembly.GetManifestResourceStream("PulseRoad.ContentServer.clickhouse." + name)
            ?? throw new InvalidOperationException("clickhouse/" + name + " is not built into the collector");
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>The statements of a script: split at ';' that ends a line, "--" comment lines left out.</summary>
    public static List<string> Statements(string script)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        foreach (var raw in script.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.TrimStart().StartsWith("--", StringComparison.Ordinal)) continue;
            sb.Append(line).Append('\n');
            // Only a ';' at the end of a line closes a statement; one in mid-line stays in the
            // text. It is trimmed off because Run may append a FORMAT clause, which has to come
            // before any terminator.
            if (line.TrimEnd().EndsWith(';'))
            {
                string st = sb.ToString().Trim().TrimEnd(';').Trim();
                if (st.Length > 0) list.Add(st);
                sb.Clear();
            }
        }
        if (sb.ToString().Trim() is { Length: > 0 } rest) list.Add(rest);
        return list;
    }

    /// <summary>The named queries of report.sql ("-- name: funnel" before each).</summary>
    public static Dictionary<string, string> NamedQueries(string script)
    {
        var named = new Dictionary<string, string>(StringComparer.Ordinal);
        string? name = null;
        var sb = new StringBuilder();
        void Flush()
        {
            // Text ahead of the first name line is dropped. Only a section's first statement is
            // kept, an empty section adds no entry, and a repeated name keeps its last query.
            if (name != null && Statements(sb.ToString()) is [var q, ..]) named[name] = q;
            sb.Clear();
        }
        foreach (var raw in script.Split('\n'))
        {
            string t = raw.Trim();
            if (t.StartsWith("-- name:", StringComparison.Ordinal))
            {
                Flush();
                name = t["-- name:".Length..].Trim();
                continue;
            }
            sb.Append(raw).Append('\n');
        }
        // No name line follows the last section, so it is stored here.
        Flush();
        return named;
    }

    /// <summary>Runs one statement; a SELECT's rows come back as tab-separated fields. Throws with ClickHouse's message on an error answer.</summary>
    public static List<string[]> Run(HttpClient http, string url, string sql, string? database = null)
    {
        var u = new Uri(url);
        // The user info leaves the address here and goes into the Basic header below, unescaped
        // because a URL carries it percent-encoded: "a%40b:c" is sent as "a@b:c".
        var b = new UriBuilder(u) { UserName = "", Password = "" };
        // Parameters already in the address are kept: "?x=1" with database "d" becomes
        // "x=1&database=d".
        if (database != null) b.Query = (b.Query.TrimStart('?') is { Length: > 0 } q ? q + "&" : "") + "database=" + Uri.EscapeDataString(database);
        using var req = new HttpRequestMessage(HttpMethod.Post, b.Uri)
        {
            Content = new StringContent(sql.Trim() + (sql.TrimStart().StartsWith("SELECT", StringComparison.OrdinalIgnoreCase) ? " FORMAT TabSeparated" : ""), Encoding.UTF8, "text/plain"),
        };
        if (u.UserInfo.Length > 0)
            req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(Uri.UnescapeDataString(u.UserInfo))));
        using var resp = http.Send(req);
        string text = resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"ClickHouse answered {(int)resp.StatusCode}: {text.Trim()}");
        // Rows and fields are split before unescaping, since a tab or line break within a value
        // arrives as a backslash sequence and would otherwise cut the row apart.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t').Select(Unescape).ToArray()).ToList();
    }

    static string Unescape(string field) => field.Contains('\\')
        ? field.Replace("\\t", "\t").Replace("\\n", "\n").Replace("\\'", "'").Replace("\\\\", "\\")
        : field;

    /// <summary>Creates the tables of schema.sql (on one server; run it on every shard).</summary>
    public static void CreateSchema(HttpClient http, string url)
    {
        // One request per statement, in script order; a failing one throws and leaves the earlier
        // ones applied.
        foreach (var st in Statements(SchemaSql)) Run(http, url, st);
    }

    public static List<FunnelDay> Funnel(HttpClient http, string url)
    {
        var inv = CultureInfo.InvariantCulture;
        // Columns are read by position, so the query's select list must keep the order of
        // FunnelDay's parameters.
        return Run(http, url, NamedQueries(ReportSql)["funnel"])
            .Select(r => new FunnelDay(r[0], long.Parse(r[1], inv), long.Parse(r[2], inv), long.Parse(r[3], inv), long.Parse(r[4], inv))).ToList();
    }

    public static List<AdDay> Ads(HttpClient http, string url)
    {
        var inv = CultureInfo.InvariantCulture;
        // Revenue is rounded to six decimals, as CollectorReport.Ads does, so both sources give
        // comparable figures.
        return Run(http, url, NamedQueries(ReportSql)["ads"])
            .Select(r => new AdDay(r[0], r[1], r[2], long.Parse(r[3], inv), Math.Round(double.Parse(r[4], inv), 6))).ToList();
    }
}
