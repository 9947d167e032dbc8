/*
 * Checks what the collector reports from its stored events, and the ClickHouse pieces beside it.
 * The funnel test starts a content server with its own database, posts batches over HTTP, then
 * compares the funnel rows, the revenue rows and the printed text. The theory hands ClickHouse
 * error texts to the forwarder's classifier and needs no server. The last test holds the
 * ClickHouse schema and queries against the documentation, statement by statement. Only the
 * temporary folder is shared, through the class; the server and client live inside the funnel
 * test.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.ads;

/// <summary>The collector's daily report (funnel and ad revenue), its ClickHouse twin's pieces, and the forwarder's reading of ClickHouse answers.</summary>
public sealed class CollectorReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own and no case sees another's database.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-report-" + Guid.NewGuid().ToString("N"));

    public CollectorReportTests() => Directory.CreateDirectory(Path.Combine(dir, "content"));

    public void Dispose()
    {
        // A file still held open raises IOException; a leftover temporary folder must not turn a
        // passed test into a failed one.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Both time fields come from one UTC text, so they cannot disagree: "2026-03-01 23:59:59"
    /// gives that time with ".000" added and, read as 2026-03-01T23:59:59Z, time_ms 1772409599000.
    /// Since seq is 1 throughout, copies have to be recognised by event_id.
    /// </summary>
    static string Event(string id, string service, string name, string at, string install, string country = "", string format = "", double revenue = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["event_id"] = id, ["seq"] = 1, ["service"] = service, ["name"] = name, ["time"] = at + ".000",
            ["time_ms"] = DateTimeOffset.Parse(at.Replace(' ', 'T') + "Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds(),
            ["install_id"] = install, ["session_id"] = install + "-s", ["country"] = country, ["app_version"] = "1.0.0",
            ["revenue"] = revenue, ["ad_format"] = format, ["props"] = "{}",
        });

    [Fact]
    public void The_daily_funnel_counts_players_runs_and_impressions_once_by_utc_day()
    {
        // Port 0 lets the system pick a free port, so tests can run side by side; BaseUrl then
        // carries the real one.
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(dir, "content"), Port = 0, CollectDb = Path.Combine(dir, "collect.db") });
        using var http = new HttpClient();
        void Post(string id, params string[] lines)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + Collector.Path) { Content = new StringContent(string.Join("\n", lines), Encoding.UTF8, "application/x-ndjson") };
            req.Headers.Add("X-Batch-Id", id);
            // Checking the status here means the report assertions below start from batches the
            // collector has accepted.
            Assert.Equal(HttpStatusCode.OK, http.Send(req).StatusCode);
        }
        string[] day1 =
        [
            Event("a1", "thinkingdata", "ta_app_install", "2026-03-01 23:59:59", "A"),
            Event("a2", "thinkingdata", "click_ingame_taptoplay", "2026-03-01 23:59:59", "A"),
            Event("a3", "thinkingdata", "nu_enter_overpage", "2026-03-01 23:59:59", "A"),
            Event("a4", "adjust", "ad_revenue", "2026-03-01 23:59:59", "A", "US", "BANNER", 0.0012),
            Event("a5", "adjust", "ad_revenue", "2026-03-01 23:59:59", "A", "US", "BANNER", 0.0012),
            // Reported to other services too: not impressions of the revenue table.
            Event("a6", "firebase", "ad_impression", "2026-03-01 23:59:59", "A", "US", "BANNER", 0.0012),
            Event("a7", "thinkingdata", "ad_impression", "2026-03-01 23:59:59", "A", "US", "banner", 0.0012),
        ];
        Post("b1", day1);
        // The same events again under another batch id (a copy the game could not know was taken): counted once.
        Post("b2", day1);
        // The ids "b1" and "b2" below are event ids of install B, unrelated to the batch ids
        // posted above.
        Post("b3",
            // A minute later it is the next UTC day.
            Event("a8", "thinkingdata", "click_ingame_taptoplay", "2026-03-02 00:00:59", "A"),
            Event("a9", "thinkingdata", "click_ingame_taptoplay", "2026-03-02 00:01:00", "A"),
            Event("b1", "thinkingdata", "ta_app_install", "2026-03-02 08:00:00", "B"),
            Event("b2", "thinkingdata", "click_ingame_taptoplay", "2026-03-02 08:00:00", "B"),
            Event("b3", "adjust", "ad_revenue", "2026-03-02 08:00:00", "B", "VN", "INTER", 0.003),
            Event("b4", "adjust", "ad_revenue", "2026-03-02 08:00:00", "B", "", "NATIVE", 0.007));

        var funnel = CollectorReport.Funnel(server.Collector.Store);
        // For 2 March the numbers are one install (B), no over page, three runs (a8, a9 and event
        // b2) and two players (A and B). Player A counts again on the second day, because players
        // are distinct per day and not over the whole report.
        Assert.Equal(
            [new FunnelDay("2026-03-01", 1, 1, 1, 1), new FunnelDay("2026-03-02", 1, 0, 3, 2)],
            funnel);
        // Three runs by two players: 3 / 2 = 1.5.
        Assert.Equal(1.5, funnel[1].RunsPerPlayer);
        // The list is compared in order: within 2 March, NATIVE with 0.007 stands before INTER
        // with 0.003, so the formats are not in alphabetical order. The first row adds 0.0012
        // twice, which is exact in a double and needs no tolerance.
        Assert.Equal(
            [new AdDay("2026-03-01", "BANNER", "US", 2, 0.0024), new AdDay("2026-03-02", "NATIVE", "", 1, 0.007), new AdDay("2026-03-02", "INTER", "VN", 1, 0.003)],
            CollectorReport.Ads(server.Collector.Store));

        var text = new StringWriter();
        CollectorReport.Write(server.Collector.Store, text);
        string report = text.ToString();
        Assert.Contains("Daily funnel", report);
        Assert.Matches(@"2026-03-02\s+1\s+0\s+3\s+2\s+1\.50", report);
        // An empty country is printed as "-", which keeps the column from vanishing, and revenue
        // has six decimals because one impression earns fractions of a cent.
        Assert.Matches(@"2026-03-02 NATIVE\s+-\s+1\s+0\.007000", report);
    }

    [Theory]
    // answers of ClickHouse 18.16 and of current servers → a value ClickHouse cannot take (split and refuse the row), else the server's state (retry)
    [InlineData("Code: 27, e.displayText() = DB::Exception: Cannot parse input: expected \" before: abc\"}: (while read the value of key seq): (at row 1)", true)]
    [InlineData("Code: 49, e.displayText() = DB::Exception: Unknown element 'appsflyer' for type Enum8('thinkingdata' = 1): (while read the value of key service), e.what() = DB::Exception", true)]
    [InlineData("Code: 117, e.displayText() = DB::Exception: Unknown field found while parsing JSONEachRow format: time: (at row 1)", true)]
    [InlineData("Code: 691. DB::Exception: Unknown element 'appsflyer' for enum: while converting 'appsflyer' to Enum8: (while reading the value of key service): (at row 1). (UNKNOWN_ELEMENT_OF_ENUM)", true)]
    [InlineData("Code: 131. DB::Exception: Too large value for FixedString(2). (TOO_LARGE_STRING_SIZE)", true)]
    [InlineData("Code: 60, e.displayText() = DB::Exception: Table default.pulseroad_events doesn't exist., e.what() = DB::Exception", false)]
    [InlineData("Code: 279, e.displayText() = DB::NetException: All connection tries failed. Log: Code: 210, Connection refused (127.0.0.1:9000)", false)]
    [InlineData("Code: 241. DB::Exception: Memory limit (for query) exceeded: would use 9.32 GiB. (MEMORY_LIMIT_EXCEEDED)", false)]
    [InlineData("Code: 252. DB::Exception: Too many parts (300). Merges are processing significantly slower than inserts. (TOO_MANY_PARTS)", false)]
    [InlineData("Code: 516. DB::Exception: default: Authentication failed: password is incorrect, or there is no user with such name. (AUTHENTICATION_FAILED)", false)]
    [InlineData("<html><body>502 Bad Gateway</body></html>", false)]
    public void ClickHouse_answers_tell_bad_rows_from_a_server_that_cannot_take_them_now(string answer, bool dataError)
    {
        // The answers come in two shapes, "Code: 27, e.displayText()" and "Code: 691.
        // DB::Exception", and one carries a second code inside its text. A proxy's HTML page has
        // no code at all and must count as the server's state, so its rows are kept for a retry.
        Assert.Equal(dataError, ClickHouseForwarder.IsDataError(answer));
    }

    [Fact]
    public void The_schema_and_report_queries_are_the_ones_the_docs_show()
    {
        // Carriage returns are dropped so that a checkout with Windows line ends still matches the
        // statements.
        string docs = File.ReadAllText(Path.Combine(RepoFiles.Root, "docs", "analytics.md")).Replace("\r", "");
        var schema = ClickHouseReport.Statements(ClickHouseReport.SchemaSql);
        Assert.Equal(2, schema.Count);
        Assert.StartsWith("CREATE TABLE IF NOT EXISTS pulseroad_events_local", schema[0]);
        Assert.Contains("ENGINE = Distributed(pulseroad", schema[1]);
        var queries = ClickHouseReport.NamedQueries(ClickHouseReport.ReportSql);
        // Keys are sorted before the comparison, so the order of the queries in the SQL text does
        // not matter, only their names.
        Assert.Equal(["ads", "funnel"], queries.Keys.Order(StringComparer.Ordinal));
        // The match is ordinal and whole, so even a changed space in a statement needs the same
        // change in the documentation. Assert.True is used for its message, which prints the
        // statement that is lacking.
        foreach (var st in schema.Concat(queries.Values))
            Assert.True(docs.Contains(st, StringComparison.Ordinal), "docs/analytics.md lacks:\n" + st);
    }
}
