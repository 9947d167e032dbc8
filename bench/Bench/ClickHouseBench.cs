/*
 * Times how fast events reach two local ClickHouse servers by several routes, then what it costs
 * to count each event once. Run checks the options, starts the servers through Start, creates the
 * schema and builds one list of JSON lines that the measurements share. Rounds repeats a
 * measurement and keeps the median; Curl, Forwarder, CollectorAlone and Live do their own set-up,
 * start their own clock and return seconds. The ClickHouse tables carry rows from one measurement
 * to the next, so Truncate has to run before each one that writes there. CountOnce comes last and
 * refills the tables with duplicates.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using PulseRoad.ContentServer;
using PulseRoad.Testing;

namespace PulseRoad.Bench;

/// <summary>
/// Events per second into ClickHouse, on one server and on two shards behind the Distributed
/// table, started here on loopback with private configurations (Debian's clickhouse-server):
///   curl       the yardstick: the same rows posted by curl in inserts of 10,000, straight to ClickHouse;
///   forwarder  the collector's forwarder working off a backlog already stored in SQLite;
///   collector  the same batches into a collector that does not forward (its SQLite alone);
///   live       game-sized batches (200 events) posted to the collector by 4 clients at once, timed
///              until ClickHouse holds every event ("live normal": the collector with --collect-sync normal).
/// Then the cost of counting each event once on the two shards with 10 % of the events sent twice
/// and merges stopped: plain count() (wrong), FINAL, uniqExact, and the ad revenue query with FINAL
/// and with a GROUP BY event_id.
/// Options: [--events N] (default 100000) [--rounds R] (default 3; the median is shown).
/// </summary>
static class ClickHouseBench
{
    /// <summary>
    /// The UTC day that the generated events fall on. The servers are configured with time zone
    /// UTC, so toDate in the ad queries below gives this one day; another zone there could split
    /// the rows over two.
    /// </summary>
    const string Day = "2026-03-01";

    /// <summary>
    /// Returns 0 when the measurements finished, 1 when clickhouse-server is missing or a
    /// measurement failed, and 2 for a bad option. The early returns come before a folder or
    /// process exists, so they leave nothing to clean up; from the try on, the finally block does
    /// that.
    /// </summary>
    public static int Run(string[] args)
    {
        int events = 100_000, rounds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The guard parses and checks the value, and the extra i++ steps over it: with
                // --events 5000 --rounds 5, i goes from 0 to 2. A missing value arrives as null,
                // fails TryParse and ends in the default case, as do zero, negative numbers and
                // text.
                case "--events" when int.TryParse(next, out events) && events > 0: i++; break;
                case "--rounds" when int.TryParse(next, out rounds) && rounds > 0: i++; break;
                default:
                    Console.Error.WriteLine($"clickhouse: bad option \"{args[i]}\" (use --events N, --rounds R)");
                    return 2;
            }
        }
        string? server = TestMachine.ClickHouseServer();
        if (server == null)
        {
            Console.Error.WriteLine("clickhouse: needs clickhouse-server (apt-get install -y clickhouse-server clickhouse-client)");
            return 1;
        }
        string root = Path.Combine(Path.GetTempPath(), "pulseroad-clickhouse-bench-" + Environment.ProcessId);
        var nodes = new List<(Process Process, string Url)>();
        try
        {
            var ports = FreePorts.Take(4);
            // Ports go in pairs, HTTP then native: shard 1 gets ports[0] and ports[1], shard 2
            // gets ports[2] and ports[3]. Both servers receive the same two native ports, because
            // each needs the whole cluster to serve the Distributed table. Start returns only once
            // its server answers, so the schema can follow directly.
            for (int n = 0; n < 2; n++) nodes.Add(Start(server, Path.Combine(root, "shard" + (n + 1)), ports[2 * n], ports[2 * n + 1], [ports[1], ports[3]]));
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            foreach (var (_, url) in nodes) ClickHouseReport.CreateSchema(http, url);
            var lines = Lines(events);
            string file = Path.Combine(root, "events.jsonl");
            File.WriteAllLines(file, lines);
            Console.WriteLine($"clickhouse-server {ClickHouseReport.Run(http, nodes[0].Url, "SELECT version()")[0][0]}, {events:N0} events of {new FileInfo(file).Length / events} bytes, {Environment.ProcessorCount} cores, median of {rounds}");
            Console.WriteLine($"  {"path",-12} {"target",-26} {"events/s",10} {"seconds",8}");

            // The before step is empty because this path does not touch ClickHouse; a new SQLite
            // file per round gives the clean start instead.
            Report("collector", "SQLite only", events, Rounds(rounds, () => { }, () => CollectorAlone(root, lines)));
            // Both targets are reached through the first server and only the table name differs:
            // the local table keeps the rows on that server, the Distributed one spreads them over
            // the shards.
            foreach (var (target, table) in new[] { ("one server", "pulseroad_events_local"), ("two shards (Distributed)", "pulseroad_events") })
            {
                Report("curl", target, events, Rounds(rounds, () => Truncate(http, nodes), () => Curl(file, root, nodes[0].Url, table, 10_000)));
                Report("forwarder", target, events, Rounds(rounds, () => Truncate(http, nodes), () => Forwarder(root, lines, nodes[0].Url, table)));
                Report("live", target, events, Rounds(rounds, () => Truncate(http, nodes), () => Live(root, lines, http, nodes[0].Url, table, CollectorSync.Full)));
                Report("live normal", target, events, Rounds(rounds, () => Truncate(http, nodes), () => Live(root, lines, http, nodes[0].Url, table, CollectorSync.Normal)));
            }

            CountOnce(http, nodes, lines, rounds);
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException or AggregateException or HttpRequestException)
        {
            // Curl, collector and count failures arrive as InvalidOperationException, expired
            // waits as TimeoutException, and whatever fails inside PostAll's tasks as
            // AggregateException. Other exception types are not caught here.
            Console.Error.WriteLine("clickhouse: " + ex.Message);
            return 1;
        }
        finally
        {
            foreach (var (p, _) in nodes)
            {
                // Waiting for the exit lets the server release its files before the folder is
                // deleted below. The catch sits inside the loop so that trouble with one process
                // does not leave the other running.
                try { p.Kill(); p.WaitForExit(10_000); }
                catch (InvalidOperationException) { }
            }
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    static void Report(string path, string target, int events, double seconds) =>
        Console.WriteLine($"  {path,-12} {target,-26} {events / seconds,10:N0} {seconds,8:0.00}");

    /// <summary>
    /// Returns the median of the seconds that measure reports; before is not timed, since measure
    /// keeps its own clock. For an even count the upper middle value is taken: with 4 rounds, index
    /// 2 of the sorted times. rounds must be at least 1, which Run has checked, or the index would
    /// fail.
    /// </summary>
    static double Rounds(int rounds, Action before, Func<double> measure)
    {
        var times = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            before();
            times.Add(measure());
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Events like the game's: each service, ad impressions with revenue, properties as JSON text, a batch id.</summary>
    static List<string> Lines(int count)
    {
        // The fixed seed gives the same installs, countries and ad formats in each run; only the
        // event ids, being new GUIDs, differ.
        var rng = new Random(7);
        // services and names have six entries each and are both indexed by i % 6, so they pair up
        // by position. Index 3 gives adjust with ad_revenue, the pair the ad queries filter on,
        // and the revenue below is set for that same index. Changing the length or order of one
        // array alone would break the pairing.
        string[] services = ["thinkingdata", "thinkingdata", "thinkingdata", "adjust", "firebase", "facebook"];
        string[] names = ["enter_ingame", "click_ingame_taptoplay", "ad_impression", "ad_revenue", "ta_app_start", "ad_inter_request"];
        string[] countries = ["US", "VN", "RU", ""];
        string[] formats = ["BANNER", "INTER", "APPOPEN", "NATIVE", ""];
        long t0 = DateTimeOffset.Parse(Day + "T00:00:00Z", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
        var lines = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            // Spreads the events evenly over the day: with 100,000 events the step is 864 ms and
            // the last one lands 864 ms before midnight. The cast to long matters, as i *
            // 86,400,000 overflows an int from i = 25 on.
            long ms = t0 + (long)i * 86_400_000 / count;
            string install = "i" + rng.Next(2000);
            lines.Add(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["batch_id"] = "b" + (i / 200), ["event_id"] = Guid.NewGuid().ToString("N"), ["seq"] = i, ["service"] = services[i % services.Length],
                ["name"] = names[i % names.Length], ["time"] = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
                ["time_ms"] = ms, ["install_id"] = install, ["session_id"] = install + "-s", ["country"] = countries[rng.Next(4)], ["app_version"] = "1.0.0",
                ["revenue"] = i % 6 == 3 ? 0.0012 : 0.0, ["ad_format"] = i % 6 == 3 ? formats[rng.Next(5)] : "",
                ["props"] = "{\"abTest\":\"1.0.0_B\",\"memoryRam\":24099,\"lt\":0,\"songid\":" + (1001 + i % 14) + "}",
            }));
        }
        return lines;
    }

    /// <summary>
    /// Empties the local table on both servers, even before a round that writes to only one,
    /// because Live checks its result with a count over both shards and leftover rows would make it
    /// fail.
    /// </summary>
    static void Truncate(HttpClient http, List<(Process, string Url)> nodes)
    {
        foreach (var (_, url) in nodes) ClickHouseReport.Run(http, url, "TRUNCATE TABLE pulseroad_events_local");
    }

    static long Count(HttpClient http, string url) => long.Parse(ClickHouseReport.Run(http, url, "SELECT count() FROM pulseroad_events")[0][0], CultureInfo.InvariantCulture);

    /// <summary>The yardstick: curl posting the rows (without the collector's "time" text, which the table derives) in inserts of <paramref name="per"/>.</summary>
    static double Curl(string file, string root, string url, string table, int per)
    {
        // The chunk files are written before the clock starts, so stripping and splitting are not
        // timed, while starting one curl process per chunk is. With 25,000 rows and per = 10,000
        // there are three files, the last with 5,000 rows.
        var chunks = new List<string>();
        var all = File.ReadAllLines(file).Select(StripTime).ToList();
        for (int i = 0; i < all.Count; i += per)
        {
            string f = Path.Combine(root, "chunk" + chunks.Count + ".jsonl");
            File.WriteAllLines(f, all.Skip(i).Take(per));
            chunks.Add(f);
        }
        string query = Uri.EscapeDataString("INSERT INTO " + table + " (batch_id, event_id, seq, service, name, time_ms, install_id, session_id, country, app_version, revenue, ad_format, props) FORMAT JSONEachRow");
        var sw = Stopwatch.StartNew();
        foreach (var f in chunks)
        {
            var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
            // insert_distributed_sync=1 makes an insert into the Distributed table return only
            // when the shards have the rows, so the time covers the real writes and not just a
            // queue on the first server. --fail turns an HTTP error into the non-zero exit code
            // checked below, and --data-binary keeps the line breaks that separate the rows.
            foreach (var a in new[] { "-sS", "--fail", "-H", "Content-Type: application/x-ndjson", "--data-binary", "@" + f, url + "?insert_distributed_sync=1&query=" + query })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl: " + err + p.StandardOutput.ReadToEnd());
        }
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Drops the time field, which the column lists of the inserts leave out. JsonElement keeps
    /// each value in its JSON type, so numbers stay numbers.
    /// </summary>
    static string StripTime(string line)
    {
        var d = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
        d.Remove("time");
        return JsonSerializer.Serialize(d);
    }

    /// <summary>A backlog already in the collector's database, forwarded from the start.</summary>
    static double Forwarder(string root, List<string> lines, string url, string table)
    {
        string db = Path.Combine(root, "forward-" + Guid.NewGuid().ToString("N") + ".db");
        Directory.CreateDirectory(Path.Combine(root, "content"));
        // The collector is filled and disposed before the forwarder is created on the same
        // database, so the clock below covers forwarding alone.
        using (var host = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(root, "content"), Port = 0, CollectDb = db }))
        using (var http = new HttpClient())
            PostAll(http, host.BaseUrl, lines, 4);
        using var forwarder = new ClickHouseForwarder(db, new ClickHouseOptions { Url = url, Table = table, Linger = TimeSpan.Zero });
        // The wait relies on the last stored row having the id lines.Count, which needs a new
        // database with ids counted from 1; hence the GUID in the file name. In a reused file the
        // mark could already be passed and the loop would end at once.
        long last = lines.Count;
        var sw = Stopwatch.StartNew();
        forwarder.Start();
        while (forwarder.LastForwardedId() < last)
        {
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("forwarder: " + forwarder.LastError);
            Thread.Sleep(5);
        }
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>The same batches to a collector that does not forward: what the live path costs beyond SQLite.</summary>
    static double CollectorAlone(string root, List<string> lines)
    {
        string db = Path.Combine(root, "alone-" + Guid.NewGuid().ToString("N") + ".db");
        Directory.CreateDirectory(Path.Combine(root, "content"));
        using var host = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(root, "content"), Port = 0, CollectDb = db });
        using var http = new HttpClient();
        // Started after the host is up, so its start-up is not counted. PostAll returns only when
        // each batch has been answered with 200 OK.
        var sw = Stopwatch.StartNew();
        PostAll(http, host.BaseUrl, lines, 4);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Game-sized batches to a collector that forwards as they come, until ClickHouse holds them all.</summary>
    static double Live(string root, List<string> lines, HttpClient ch, string url, string table, CollectorSync sync)
    {
        string db = Path.Combine(root, "live-" + Guid.NewGuid().ToString("N") + ".db");
        Directory.CreateDirectory(Path.Combine(root, "content"));
        using var host = ContentServerHost.Start(new ContentServerOptions
        {
            Root = Path.Combine(root, "content"), Port = 0, CollectDb = db, CollectSync = sync,
            ClickHouse = new ClickHouseOptions { Url = url, Table = table, Linger = TimeSpan.FromMilliseconds(200) },
        });
        using var http = new HttpClient();
        // One clock covers the posting and the wait after it, because the forwarder already works
        // while batches are still arriving.
        var sw = Stopwatch.StartNew();
        PostAll(http, host.BaseUrl, lines, 4);
        while (host.Forwarder!.LastForwardedId() < lines.Count)
        {
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("live: " + host.Forwarder.LastError);
            Thread.Sleep(5);
        }
        // Read before the count, so that the check adds nothing to the time. The count must match
        // exactly, which catches lost and doubled rows alike.
        double s = sw.Elapsed.TotalSeconds;
        if (Count(ch, url) != lines.Count) throw new InvalidOperationException("live: ClickHouse does not hold every event");
        return s;
    }

    /// <summary>
    /// Posts the lines from several workers at once and blocks until they have all ended. A worker
    /// stops at its first failed batch while the others carry on with the rest; only then does
    /// WaitAll throw.
    /// </summary>
    static void PostAll(HttpClient http, string baseUrl, List<string> lines, int clients)
    {
        // The size matches the i / 200 in Lines, so the rows of a batch share one id: rows 200 to
        // 399 carry b1 and are sent as 1-b1. The replacement below searches for the exact text the
        // serializer writes, without spaces.
        var batches = lines.Chunk(200).ToList();
        int next = -1;
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // The counter is shared and the increment atomic, so each index goes to exactly one
            // worker. With 500 batches and 4 clients, the values 500 to 503 end the four loops.
            while ((i = Interlocked.Increment(ref next)) < batches.Count)
            {
                // Each batch with its own id (the lines' ids are only a stand-in for the game's).
                string body = string.Join("\n", batches[i].Select(l => l.Replace("\"batch_id\":\"", "\"batch_id\":\"" + i + "-"))) + "\n";
                using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + Collector.Path) { Content = new StringContent(body, Encoding.UTF8, "application/x-ndjson") };
                using var resp = await http.SendAsync(req);
                if (resp.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("collector answered " + (int)resp.StatusCode + ": " + await resp.Content.ReadAsStringAsync());
            }
        })).ToArray();
        Task.WaitAll(workers);
    }

    /// <summary>Counting once on two shards holding every event plus 10 % sent twice, merges stopped so the copies stay.</summary>
    static void CountOnce(HttpClient http, List<(Process, string Url)> nodes, List<string> lines, int rounds)
    {
        Truncate(http, nodes);
        string url = nodes[0].Url;
        // The command acts on one server only, hence the loop, and it has to come before the first
        // insert, after which background merges could begin.
        foreach (var (_, u) in nodes) ClickHouseReport.Run(http, u, "SYSTEM STOP MERGES");
        string query = Uri.EscapeDataString("INSERT INTO pulseroad_events (batch_id, event_id, seq, service, name, time_ms, install_id, session_id, country, app_version, revenue, ad_format, props) FORMAT JSONEachRow");
        var stripped = lines.Select(StripTime).ToList();
        // Sends one insert through the first server and blocks until the shards have the rows, so
        // the queries below see the complete set.
        void Insert(IEnumerable<string> rows)
        {
            using var c = new StringContent(string.Join("\n", rows) + "\n", Encoding.UTF8, "application/x-ndjson");
            using var r = http.PostAsync(url + "?insert_distributed_sync=1&query=" + query, c).GetAwaiter().GetResult();
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        foreach (var chunk in stripped.Chunk(10_000)) Insert(chunk);
        // Sends rows 3, 13, 23 and so on again with the same event_id. With 100,000 events that is
        // 10,000 copies. Of the 16,667 ad_revenue rows (i % 6 == 3), the 3,334 with i % 30 == 3
        // are doubled, so the plain ad query counts 20,001 impressions.
        Insert(stripped.Where((_, i) => i % 10 == 3));
        Console.WriteLine();
        Console.WriteLine($"Counting once: {lines.Count:N0} events, {lines.Count + (lines.Count + 9) / 10:N0} rows on two shards (10 % sent twice, not merged); ms, median of {rounds}");
        var queries = new (string What, string Sql)[]
        {
            ("count() (counts copies)", "SELECT count() FROM pulseroad_events"),
            ("count() FINAL", "SELECT count() FROM pulseroad_events FINAL"),
            ("uniqExact(event_id)", "SELECT uniqExact(event_id) FROM pulseroad_events"),
            ("funnel (uniqExactIf)", ClickHouseReport.NamedQueries(ClickHouseReport.ReportSql)["funnel"]),
            ("ads: FINAL", ClickHouseReport.NamedQueries(ClickHouseReport.ReportSql)["ads"]),
            ("ads: GROUP BY event_id, argMax", """
                SELECT day, ad_format, country, count() AS impressions, round(sum(r), 6) AS revenue FROM (
                    SELECT event_id, toString(toDate(any(event_time))) AS day, any(ad_format) AS ad_format, any(country) AS country, argMax(revenue, time_ms) AS r
                    FROM pulseroad_events WHERE service = 'adjust' AND name = 'ad_revenue' GROUP BY event_id)
                GROUP BY day, ad_format, country ORDER BY day, revenue DESC, ad_format, country
                """),
            ("ads: plain (counts copies)", """
                SELECT toString(toDate(event_time)) AS day, ad_format, country, count() AS impressions, round(sum(revenue), 6) AS revenue
                FROM pulseroad_events WHERE service = 'adjust' AND name = 'ad_revenue'
                GROUP BY day, ad_format, country ORDER BY day, revenue DESC, ad_format, country
                """),
        };
        foreach (var (what, sql) in queries)
        {
            List<string[]> result = [];
            var times = new List<double>();
            for (int r = 0; r < Math.Max(rounds, 3); r++)
            {
                var sw = Stopwatch.StartNew();
                result = ClickHouseReport.Run(http, url, sql);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // A single row is printed as it stands. A longer result shows its row count and the
            // sum of its fourth column, the impressions in the ad queries, so that counted copies
            // stand out between them.
            string shown = result.Count == 1 ? string.Join(" ", result[0]) : $"{result.Count} rows, impressions {result.Sum(r => r.Length > 3 ? long.Parse(r[3], CultureInfo.InvariantCulture) : 0):N0}";
            if (what.StartsWith("funnel", StringComparison.Ordinal)) shown = $"runs {string.Join(" ", result.Select(r => r[3]))}";
            Console.WriteLine($"  {what,-32} {times[times.Count / 2],8:0.0}  {shown}");
        }
        // Runs after the last query, since merges could remove the copies being measured. An
        // exception skips it, but Run then stops both servers anyway.
        foreach (var (_, u) in nodes) ClickHouseReport.Run(http, u, "SYSTEM START MERGES");
    }

    /// <summary>One server of the cluster "pulseroad" (the shards' native ports), with its own folder.</summary>
    static (Process, string) Start(string server, string dir, int httpPort, int tcpPort, int[] shardPorts)
    {
        foreach (var d in new[] { "data", "tmp", "user_files", "log" }) Directory.CreateDirectory(Path.Combine(dir, d));
        // Each shard has a single replica, so rows are split between the servers and not mirrored.
        // The ports are the native ones because a Distributed table does not reach its shards over
        // HTTP.
        string shards = string.Concat(shardPorts.Select(p => $"<shard><replica><host>127.0.0.1</host><port>{p}</port></replica></shard>"));
        // The raw string drops the indentation of its closing quotes, which puts the XML
        // declaration at the very start of the file, where XML requires it. The paths all lie
        // under dir, so the two servers share no files.
        File.WriteAllText(Path.Combine(dir, "config.xml"), $"""
            <?xml version="1.0"?>
            <yandex>
              <logger><level>warning</level><log>{dir}/log/server.log</log><errorlog>{dir}/log/error.log</errorlog><size>10M</size><count>1</count></logger>
              <http_port>{httpPort}</http_port><tcp_port>{tcpPort}</tcp_port><listen_host>127.0.0.1</listen_host>
              <path>{dir}/data/</path><tmp_path>{dir}/tmp/</tmp_path><user_files_path>{dir}/user_files/</user_files_path>
              <users_config>{dir}/users.xml</users_config><default_profile>default</default_profile><default_database>default</default_database>
              <timezone>UTC</timezone><mark_cache_size>268435456</mark_cache_size>
              <remote_servers><pulseroad>{shards}</pulseroad></remote_servers>
            </yandex>
            """);
        File.WriteAllText(Path.Combine(dir, "users.xml"), """
            <?xml version="1.0"?>
            <yandex>
              <profiles><default><max_memory_usage>4000000000</max_memory_usage></default></profiles>
              <users><default><password></password><networks><ip>127.0.0.1</ip></networks><profile>default</profile><quota>default</quota></default></users>
              <quotas><default></default></quotas>
            </yandex>
            """);
        var psi = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--config-file=" + Path.Combine(dir, "config.xml"));
        var p = Process.Start(psi)!;
        // The output is read and thrown away: both streams are redirected, and a full pipe would
        // block the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string url = $"http://127.0.0.1:{httpPort}/";
        // The short limit gives up on a poll that hangs during start-up and lets the loop try
        // again. That shows as TaskCanceledException and a refused connection as
        // HttpRequestException, both swallowed below.
        using var quick = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (quick.GetAsync(url + "?query=SELECT%201").GetAwaiter().GetResult().IsSuccessStatusCode) return (p, url);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            // Ends the wait at once when the server dies during start-up, instead of polling a
            // dead port for the full 60 s.
            if (p.HasExited) throw new InvalidOperationException("clickhouse-server stopped at start: see " + dir + "/log");
            Thread.Sleep(50);
        }
        // The caller has not yet added this process to its list, so its finally block could not
        // stop it; it has to be killed here.
        p.Kill();
        throw new TimeoutException("clickhouse-server did not answer within 60 s");
    }
}
