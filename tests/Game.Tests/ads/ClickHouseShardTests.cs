using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PulseRoad.ContentServer;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ads;

/// <summary>
/// The collector forwarding to two real ClickHouse shards behind a Distributed table: a real run's
/// events and a backlog go in, spread over both shards, and are counted once by the report queries,
/// also after a lost answer, a row ClickHouse refuses, and a shard and the collector killed
/// mid-batch and started again.
/// </summary>
public sealed class ClickHouseShardTests : IClassFixture<ClickHouseCluster>, IDisposable
{
    readonly ClickHouseCluster cluster;
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-chrun-" + Guid.NewGuid().ToString("N"));
    readonly List<Process> started = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(120) };
    string Db => Path.Combine(dir, "collect.db");
    string Data => Path.Combine(dir, "data");
    ClickHouseCluster.Node A => cluster.Nodes[0];
    ClickHouseCluster.Node B => cluster.Nodes[1];

    public ClickHouseShardTests(ClickHouseCluster cluster, ITestOutputHelper output)
    {
        this.cluster = cluster;
        this.output = output;
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        if (cluster.Nodes[0] != null) cluster.Truncate();
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(true); }
            catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
            p.Dispose();
        }
        http.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    static string Built(params string[] parts)
    {
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string path = Path.Combine(RepoFiles.Root, Path.Combine(parts).Replace("CONFIG", config));
        Assert.True(File.Exists(path), "build the solution first: " + path);
        return path;
    }

    sealed class Collector
    {
        public required Process Process;
        public required string Url;
        public required StringBuilder Log;
    }

    /// <summary>The collector as its own process (so it can be killed: <c>Process.Kill(true)</c> ends it with its shell), forwarding to <paramref name="clickhouse"/>.</summary>
    Collector StartCollector(string clickhouse)
    {
        // Under a shell that kills it when the test process is gone (a crashed run leaves no collector behind).
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in new[] { "-c", """
                     h=$1; shift
                     "$@" & c=$!
                     while kill -0 "$h" 2>/dev/null && kill -0 $c 2>/dev/null; do sleep 0.5; done
                     kill -9 $c 2>/dev/null; wait $c
                     """, "sh", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
                     "dotnet", Built("tools", "ContentServer", "bin", "CONFIG", "net10.0", "PulseRoad.ContentServer.dll"),
                     "--root", "content", "--port", "0", "--collect-db", Db,
                     "--clickhouse", clickhouse, "--clickhouse-batch", "500", "--clickhouse-linger", "50" })
            psi.ArgumentList.Add(a);
        var log = new StringBuilder();
        var p = Process.Start(psi)!;
        started.Add(p);
        p.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < until)
        {
            string text;
            lock (log) text = log.ToString();
            int i = text.IndexOf("Listening on ", StringComparison.Ordinal);
            if (i >= 0) return new Collector { Process = p, Url = text[(i + 13)..].Split('\n')[0].Trim(), Log = log };
            Assert.False(p.HasExited, "the collector stopped: " + text);
            Thread.Sleep(20);
        }
        throw new TimeoutException("the collector did not start: " + log);
    }

    void Play(string url, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Built("src", "Game", "bin", "CONFIG", "net10.0", "PulseRoad.dll"), "--headless", "--autoplay", "--data-dir", Data,
                     "--content-server", url, "--setting", "analyticsCollector=" + url + ContentServer.Collector.Path }.Concat(extra))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        started.Add(p);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(p.WaitForExit(180_000), "the game did not stop in 180 s");
        Assert.Equal(0, p.ExitCode);
    }

    long Sql(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar() is long n ? n : 0;
    }

    long Forwarded => Sql("SELECT last_id FROM clickhouse_forwarded");
    long Stored => Sql("SELECT MAX(id) FROM events");

    /// <summary>Waits until the forwarder has passed every stored event (180 s at most).</summary>
    void WaitForwarded(Collector c)
    {
        var until = DateTime.UtcNow.AddSeconds(180);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(Db) && Stored > 0 && Forwarded == Stored) return;
            Thread.Sleep(50);
        }
        lock (c.Log) Assert.Fail($"forwarded {Forwarded} of {Stored} events in 180 s:\n{c.Log}");
    }

    static string Event(string id, string service, string name, string day, string install, string country = "", string format = "", double revenue = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["event_id"] = id, ["seq"] = 1, ["service"] = service, ["name"] = name, ["time"] = day + " 12:00:00.000",
            ["time_ms"] = DateTimeOffset.Parse(day + "T12:00:00Z", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds(),
            ["install_id"] = install, ["session_id"] = install + "-s", ["country"] = country, ["app_version"] = "1.0.0",
            ["revenue"] = revenue, ["ad_format"] = format, ["props"] = "{}",
        });

    void Post(string url, string batchId, IEnumerable<string> lines)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url + ContentServer.Collector.Path)
        {
            Content = new StringContent(string.Join("\n", lines) + "\n", Encoding.UTF8, "application/x-ndjson"),
        };
        req.Headers.Add("X-Batch-Id", batchId);
        using var resp = http.Send(req);
        Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
    }

    /// <summary>A backlog of other players on two earlier days: installs, first runs, runs and paid impressions by format and country.</summary>
    static List<string> Backlog(string prefix, int players)
    {
        var lines = new List<string>();
        string[] formats = ["BANNER", "INTER", "APPOPEN", "NATIVE", "REWARD"];
        string[] countries = ["US", "VN", "RU", ""];
        for (int p = 0; p < players; p++)
        {
            string install = prefix + "-i" + p, day = p % 3 == 0 ? "2026-03-01" : "2026-03-02";
            lines.Add(Event($"{prefix}-{p}-install", "thinkingdata", "ta_app_install", day, install));
            if (p % 2 == 0) lines.Add(Event($"{prefix}-{p}-first", "thinkingdata", "nu_enter_overpage", day, install));
            for (int r = 0; r < 1 + p % 3; r++) lines.Add(Event($"{prefix}-{p}-run{r}", "thinkingdata", "click_ingame_taptoplay", day, install));
            for (int a = 0; a < 2; a++)
                lines.Add(Event($"{prefix}-{p}-ad{a}", "adjust", "ad_revenue", day, install, countries[p % 4], formats[(p + a) % 5], 0.0005 * (1 + (p + a) % 7)));
            lines.Add(Event($"{prefix}-{p}-fb", "facebook", "fb_mobile_activate_app", day, install));
        }
        return lines;
    }

    void PostBacklog(string url, string prefix, int players)
    {
        int n = 0;
        foreach (var chunk in Backlog(prefix, players).Chunk(2000)) Post(url, prefix + "-batch" + n++, chunk);
    }

    /// <summary>
    /// Waits until the forwarder's next insert is held at the proxy (180 s at most), and returns its
    /// position then, checked to be past <paramref name="past"/> and short of the end of what is stored.
    /// </summary>
    long WaitHeld(LosingProxy proxy, Collector c, long past)
    {
        var until = DateTime.UtcNow.AddSeconds(180);
        while (DateTime.UtcNow < until && proxy.Held == 0) Thread.Sleep(20);
        if (proxy.Held == 0) lock (c.Log) Assert.Fail($"no insert reached the hold in 180 s, forwarder at {Forwarded} of {Stored}:\n{c.Log}");
        long at = Forwarded;
        Assert.True(at > past && at < Stored, $"forwarder at {at}, wanted between {past} and {Stored}");
        return at;
    }

    List<string> GameEventIds()
    {
        var ids = new List<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Data, "analytics"), "*.jsonl"))
            foreach (var line in File.ReadAllLines(f))
                if (line.Length > 0) ids.Add(JsonDocument.Parse(line).RootElement.GetProperty("event_id").GetString()!);
        return ids;
    }

    [ClickHouseFact]
    public void A_real_run_and_a_backlog_reach_both_shards_once_through_every_fault()
    {
        using var proxy = new LosingProxy(A.Url);
        proxy.LoseNext(1);                              // fault 1: the answer to the first insert is lost
        var c = StartCollector(proxy.Url);

        // A first launch of the game, through the collector.
        Play(c.Url, "--quit-after", "150");
        WaitForwarded(c);
        Assert.True(proxy.Lost == 1 && proxy.Relayed >= 2, $"lost {proxy.Lost}, relayed {proxy.Relayed}: the insert whose answer was lost was not sent again");

        // Fault 2: bad rows among good ones: one the collector refuses itself (a country longer than a code),
        // one it takes but ClickHouse refuses (a service the table does not know).
        Post(c.Url, "with-a-bad-row", [
            Event("refused-by-the-collector", "thinkingdata", "ta_app_install", "2026-03-02", "x-i2", country: "NOT-A-COUNTRY"),
            Event("bad-row", "appsflyer", "install", "2026-03-02", "x-i0"),
            Event("good-1", "thinkingdata", "ta_app_install", "2026-03-02", "x-i1"),
            Event("good-2", "adjust", "ad_revenue", "2026-03-02", "x-i1", "US", "BANNER", 0.25),
        ]);
        WaitForwarded(c);

        // The faults below strike while the forwarder works through a backlog of some 13000 events
        // (26 inserts): the proxy lets three inserts through and holds the fourth on its way to the
        // server, so the forwarder is midway however fast or slowly the machine runs.

        // Fault 3: shard 2 killed while the forwarder works through a backlog, then started again with its data.
        long before = Stored;
        proxy.HoldAfter(3);
        PostBacklog(c.Url, "k", 2000);
        long stuckAt = WaitHeld(proxy, c, before);
        cluster.Kill(B);
        proxy.Release();                                // the held insert meets the dead shard
        Thread.Sleep(1500);
        Assert.True(Forwarded == stuckAt, $"the forwarder passed events while a shard was down: from {stuckAt} to {Forwarded}");
        cluster.Start(B);
        cluster.WaitReady(B);
        WaitForwarded(c);
        output.WriteLine($"shard 2 killed with the forwarder at {stuckAt - before} of {Stored - before} backlog events");

        // Fault 4: the collector killed mid-batch, and a new one on the same database.
        before = Stored;
        proxy.HoldAfter(3);
        PostBacklog(c.Url, "c", 2000);
        WaitHeld(proxy, c, before);
        c.Process.Kill(true);
        Assert.True(c.Process.WaitForExit(10_000));
        proxy.Release();                                // the held insert goes in with nobody left to hear the answer
        c = StartCollector(proxy.Url);
        WaitForwarded(c);

        // A second run of the same player, through the new collector.
        Play(c.Url, "--song", "1002", "--quit-after", "60");
        WaitForwarded(c);
        c.Process.Kill(true);
        c.Process.WaitForExit(10_000);

        // Every event written (by the game or the backlogs) is in ClickHouse once; the refused row is kept aside.
        var expected = GameEventIds().Concat(new[] { "good-1", "good-2" })
            .Concat(Backlog("k", 2000).Concat(Backlog("c", 2000)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event_id").GetString()!))
            .OrderBy(x => x, StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Count, expected.Distinct().Count());
        var inClickHouse = cluster.Query(A, "SELECT event_id FROM pulseroad_events FINAL").Select(r => r[0]).OrderBy(x => x, StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Count, inClickHouse.Count);
        Assert.Equal(expected, inClickHouse);
        Assert.Equal(expected.Count, cluster.Scalar(A, "SELECT uniqExact(event_id) FROM pulseroad_events"));
        Assert.Equal(0, Sql("SELECT COUNT(*) FROM events WHERE event_id = 'refused-by-the-collector'"));
        Assert.Equal(1, Sql("SELECT COUNT(*) FROM clickhouse_refused"));
        using (var con = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False"))
        {
            con.Open();
            using var cmd = con.CreateCommand();
            cmd.CommandText = "SELECT event_id, reason FROM clickhouse_refused";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal("bad-row", r.GetString(0));
            Assert.Contains("appsflyer", r.GetString(1));
        }

        // Spread over both shards, no event on both.
        long onA = cluster.Scalar(A, "SELECT uniqExact(event_id) FROM pulseroad_events_local");
        long onB = cluster.Scalar(B, "SELECT uniqExact(event_id) FROM pulseroad_events_local");
        Assert.True(onA > expected.Count / 4 && onB > expected.Count / 4, $"shard 1 {onA}, shard 2 {onB} of {expected.Count}");
        Assert.Equal(expected.Count, onA + onB);
        // Partitions by day: the backlog's two days and the game's own.
        var days = cluster.Query(A, "SELECT DISTINCT partition FROM system.parts WHERE table = 'pulseroad_events_local' AND active ORDER BY partition").Select(r => r[0]).ToList();
        Assert.Contains("20260301", days);
        Assert.Contains("20260302", days);

        // The report queries count once and agree with the collector's own report.
        long raw = cluster.Scalar(A, "SELECT count() FROM pulseroad_events");
        List<FunnelDay> sqliteFunnel;
        List<AdDay> sqliteAds;
        using (var store = new CollectorStore(Db))
        {
            sqliteFunnel = CollectorReport.Funnel(store);
            sqliteAds = CollectorReport.Ads(store);
        }
        var chFunnel = ClickHouseReport.Funnel(cluster.Http, A.Url);
        var chAds = ClickHouseReport.Ads(cluster.Http, A.Url);
        Assert.Equal(sqliteFunnel, chFunnel);
        Assert.Equal(sqliteAds, chAds);
        Assert.Contains(chFunnel, d => d.Day == "2026-03-01" && d.Installs == 1334 && d.FirstRunFinished == 668 && d.Runs == 1334);
        Assert.Contains(chAds, a => a.Day == "2026-03-02" && a.Format == "BANNER" && a.Country == "US" && a.Revenue > 0.25);

        // After a merge the duplicates are gone from the table itself.
        foreach (var n in cluster.Nodes) cluster.Query(n, "OPTIMIZE TABLE pulseroad_events_local FINAL");
        long merged = cluster.Scalar(A, "SELECT count() FROM pulseroad_events");
        Assert.Equal(expected.Count, merged);
        output.WriteLine($"events {expected.Count}: rows before the merge {raw} ({raw - expected.Count} sent twice), after {merged}; shard 1 {onA}, shard 2 {onB}; " +
                         $"answers lost {proxy.Lost}, inserts relayed {proxy.Relayed}; server starts {string.Join(", ", cluster.StartSeconds.Select(s => s.ToString("0.0", CultureInfo.InvariantCulture)))} s");
        var sb = new StringWriter();
        CollectorReport.WriteDaily(chFunnel, chAds, sb);
        output.WriteLine(sb.ToString());

        // The command line prints the same from ClickHouse.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Built("tools", "ContentServer", "bin", "CONFIG", "net10.0", "PulseRoad.ContentServer.dll"), "--report", "--clickhouse", A.Url })
            psi.ArgumentList.Add(a);
        using var report = Process.Start(psi)!;
        var printed = report.StandardOutput.ReadToEndAsync();
        var errors = report.StandardError.ReadToEndAsync();
        Assert.True(report.WaitForExit(60_000), "--report --clickhouse did not end in 60 s");
        Assert.True(report.ExitCode == 0, errors.Result);
        Assert.Contains(sb.ToString().Replace("\r", ""), printed.Result.Replace("\r", ""));
    }

    public static TheoryData<string, int[]> BadRowCases() => new()
    {
        { "none", [] },
        { "the first", [0] },
        { "the last", [7] },
        { "two in the middle", [3, 4] },
        { "every row", [0, 1, 2, 3, 4, 5, 6, 7] },
    };

    [ClickHouseTheory]
    [MemberData(nameof(BadRowCases))]
    public void Rows_ClickHouse_refuses_are_kept_aside_and_the_others_go_in(string which, int[] bad)
    {
        string prefix = "case-" + which.Replace(' ', '-');
        using var server = ContentServerHost.Start(new ContentServerOptions
        {
            Root = Path.Combine(dir, "content"), Port = 0, CollectDb = Db,
            ClickHouse = new ClickHouseOptions { Url = A.Url, BatchRows = 8, Linger = TimeSpan.FromMilliseconds(200) },
        });
        var lines = Enumerable.Range(0, 8).Select(i => Event($"{prefix}-{i}", bad.Contains(i) ? "appsflyer" : "adjust", "ad_revenue", "2026-03-01", "i" + i, "US", "BANNER", 0.01)).ToList();
        Post(server.BaseUrl, prefix, lines);
        // Up to 15 inserts when every row is bad (halves down to single rows): slow on a loaded machine.
        var until = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < until && server.Forwarder!.LastForwardedId() < 8) Thread.Sleep(20);
        Assert.Equal(8, server.Forwarder!.LastForwardedId());

        var want = Enumerable.Range(0, 8).Where(i => !bad.Contains(i)).Select(i => $"{prefix}-{i}").ToList();
        var got = cluster.Query(A, "SELECT event_id FROM pulseroad_events FINAL").Select(r => r[0]).OrderBy(x => x, StringComparer.Ordinal).ToList();
        Assert.Equal(want, got);
        var refused = new List<string>();
        using (var con = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False"))
        {
            con.Open();
            using var cmd = con.CreateCommand();
            cmd.CommandText = "SELECT event_id, reason FROM clickhouse_refused ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                refused.Add(r.GetString(0));
                Assert.Contains("appsflyer", r.GetString(1));
            }
        }
        Assert.Equal(bad.Select(i => $"{prefix}-{i}"), refused);
        Assert.Equal(0, server.Forwarder.Failures);
        if (bad.Length == 0) Assert.Equal(1, server.Forwarder.Inserts);
    }
}
