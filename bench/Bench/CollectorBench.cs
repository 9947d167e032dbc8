using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Testing;

namespace PulseRoad.Bench;

/// <summary>
/// The analytics collector's ingestion against a column store, side by side in one run, with the
/// same events: N events (default 100,000) in the game's line format, cut into the game's batches
/// of 200 lines, posted over loopback
///   - by four clients at once and by one client (each batch a POST, as the game sends it),
///   - by the game's own uploader from its four service files (cursor files, batch ids and all),
/// into the embedded SQLite collector (a separate process, the content server as players run it,
/// `--collect-sync full` and `normal`) and into a local ClickHouse server (its HTTP
/// `INSERT … FORMAT JSONEachRow`, the receiver docs/analytics.md describes). The store alone
/// (no HTTP) gives SQLite's own ceiling for the same transactions. Every run starts from an empty
/// database and checks afterwards that it holds every event exactly once.
///
/// Options: [--events N] [--clickhouse PATH] (clickhouse-server binary; default: the one on the PATH,
/// skipped with a note when there is none) [--no-clickhouse] [--baseline-collector DLL] (another
/// build of the content server, e.g. an older one, measured with the same clients first).
/// Before each receiver's rows a warm-up of 5,000 other events is posted (not counted in the times).
/// [--rounds N] (default 3): the whole set again from empty databases; the table gives each row's
/// best and median (a shared machine's load moves single runs by a factor of two).
/// </summary>
static class CollectorBench
{
    const int BatchLines = 200;

    public static int Run(string[] args)
    {
        int events = 100_000;
        string? clickhouse = TestMachine.ClickHouseServer();
        string? baseline = null;
        int rounds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--events" when int.TryParse(next, out events) && events >= BatchLines: i++; break;
                case "--rounds" when int.TryParse(next, out rounds) && rounds > 0: i++; break;
                case "--clickhouse" when next != null: clickhouse = next; i++; break;
                case "--no-clickhouse": clickhouse = null; break;
                case "--baseline-collector" when next != null: baseline = Path.GetFullPath(next); i++; break;
                default:
                    Console.Error.WriteLine($"collector: bad option \"{args[i]}\" (use --events N, --clickhouse PATH, --no-clickhouse)");
                    return 2;
            }
        }
        string work = Path.Combine(Path.GetTempPath(), "pulse-collector-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        Log.ToConsole = false;
        var rows = new List<(string What, string Receiver, double Seconds, long Stored)>();
        try
        {
            var lines = MakeEvents(events);
            Console.WriteLine($"{events:N0} events, {lines.Sum(l => l.Length + 1) / 1e6:0.0} MB of lines, {BatchLines} lines a batch; {Environment.ProcessorCount} cores");

            var warm = MakeEvents(5000);
            for (int round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"round {round} of {rounds} (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
                string rw = Path.Combine(work, "round" + round);
                Directory.CreateDirectory(rw);
                // SQLite's own ceiling: the store's transactions without HTTP.
                foreach (var sync in new[] { CollectorSync.Full, CollectorSync.Normal })
                {
                    string db = Path.Combine(rw, "store-" + sync + ".db");
                    using var store = new CollectorStore(db, sync);
                    var batches = Batches(lines, "store");
                    var clock = Stopwatch.StartNew();
                    foreach (var (id, body) in batches)
                        store.StoreAsync(id, CollectorStore.Parse(body)).GetAwaiter().GetResult();
                    rows.Add(($"store alone, 1 thread (no HTTP)", "SQLite sync=" + sync.ToString().ToLowerInvariant(), clock.Elapsed.TotalSeconds, Count(store)));
                }

                if (baseline != null)
                {
                    string db = Path.Combine(rw, "baseline.db");
                    using (var server = StartCollector(rw, db, null, baseline))
                    {
                        string url = server.Url + Collector.Path;
                        Post(url, Batches(warm, "warm-baseline"), 4);
                        rows.Add(("4 clients", "baseline collector", Post(url, Batches(lines, "b-four"), 4), -1));
                        rows.Add(("1 client", "baseline collector", Post(url, Batches(lines, "b-one"), 1), -1));
                    }
                    using var check = new CollectorStore(db);
                    long stored = Count(check) - warm.Count;
                    for (int k = rows.Count - 2; k < rows.Count; k++) rows[k] = rows[k] with { Stored = stored };
                }

                foreach (var sync in new[] { "full", "normal" })
                {
                    string db = Path.Combine(rw, "collect-" + sync + ".db");
                    using var server = StartCollector(rw, db, sync, null);
                    string url = server.Url + Collector.Path;
                    string receiver = "SQLite collector sync=" + sync;
                    Post(url, Batches(warm, "warm-" + sync), 4);
                    rows.Add(("4 clients", receiver, Post(url, Batches(lines, "four-" + sync), 4), -1));
                    rows.Add(("1 client", receiver, Post(url, Batches(lines, "one-" + sync), 1), -1));
                    rows.Add(("game uploader", receiver, Upload(rw, url, lines, "up-" + sync, durableCursor: false), -1));
                    rows.Add(("game uploader, fsync'd cursor", receiver, Upload(rw, url, lines, "upd-" + sync, durableCursor: true), -1));
                    server.Dispose();
                    using var check = new CollectorStore(db);
                    // Four runs of the same events under new event ids: each run is stored whole.
                    long stored = Count(check) - warm.Count;
                    for (int k = rows.Count - 4; k < rows.Count; k++) rows[k] = rows[k] with { Stored = stored };
                }

                if (clickhouse != null)
                {
                    using var ch = ClickHouse.Start(clickhouse, rw);
                    if (ch == null) Console.WriteLine("ClickHouse: not started (see above); its column is left out");
                    else
                    {
                        string url = ch.Url + "/?query=" + Uri.EscapeDataString("INSERT INTO pulseroad_events FORMAT JSONEachRow");
                        Post(url, Batches(warm, "warm-ch"), 4);
                        rows.Add(("4 clients", "ClickHouse", Post(url, Batches(lines, "ch-four"), 4), -1));
                        rows.Add(("1 client", "ClickHouse", Post(url, Batches(lines, "ch-one"), 1), -1));
                        rows.Add(("game uploader", "ClickHouse", Upload(rw, url, lines, "ch-up", durableCursor: false), -1));
                        long stored = ch.Count() - warm.Count;
                        for (int k = rows.Count - 3; k < rows.Count; k++) rows[k] = rows[k] with { Stored = stored };
                    }
                }
                else Console.WriteLine("ClickHouse: no clickhouse-server on the PATH (Debian package clickhouse-server); its column is left out");
                Directory.Delete(rw, true);
            }

            CursorWrites(work);

            Console.WriteLine();
            Console.WriteLine($"| {"what",-34} | {"receiver",-28} | {"best events/s",13} | {"median",10} | stored each run |");
            Console.WriteLine($"|{new string('-', 36)}|{new string('-', 30)}|{new string('-', 15)}|{new string('-', 12)}|-----------------|");
            foreach (var g in rows.GroupBy(r => (r.What, r.Receiver)))
            {
                var rates = g.Select(r => events / r.Seconds).Order().ToList();
                double median = rates.Count % 2 == 1 ? rates[rates.Count / 2] : (rates[rates.Count / 2 - 1] + rates[rates.Count / 2]) / 2;
                string stored = g.Select(r => r.Stored).Distinct().Count() == 1 ? g.First().Stored.ToString("N0", CultureInfo.InvariantCulture) : string.Join("/", g.Select(r => r.Stored));
                Console.WriteLine($"| {g.Key.What,-34} | {g.Key.Receiver,-28} | {rates[^1],13:N0} | {median,10:N0} | {stored,15} |");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); }
            catch (IOException) { }
        }
    }

    static long Count(CollectorStore s) => Convert.ToInt64(s.Query("SELECT COUNT(*) FROM events")[0][0], CultureInfo.InvariantCulture);

    /// <summary>Events as the game writes them: the four services, names, properties and revenue of a real run's mix.</summary>
    static List<string> MakeEvents(int n)
    {
        var rng = new Random(11);
        string[] names = ["ad_impression", "enter_ingame", "song_end", "user_set", "ad_revenue", "ad_inter_shouldshow", "click_ingame_taptoplay", "ta_app_start"];
        var lines = new List<string>(n);
        long t0 = 1_772_366_400_000;
        string install = "", session = "";
        for (int i = 0; i < n; i++)
        {
            // Many players: a new install and session every 2,000 events.
            if (i % 2000 == 0) (install, session) = (Hex(rng), Hex(rng));
            string name = names[rng.Next(names.Length)];
            var props = new Dictionary<string, object?> { ["abTest"] = "1.0.0_B", ["memoryRam"] = 24099, ["lt"] = 0, ["songid"] = 1000 + rng.Next(14) };
            if (name.StartsWith("ad_", StringComparison.Ordinal)) { props["adtype"] = "banner"; props["ad_revenue"] = Math.Round(rng.NextDouble() / 100, 6); }
            var r = new AnalyticsRecord
            {
                EventId = "", Seq = i + 1, Service = AnalyticsPipeline.Services[i % 4], Name = name, TimeMs = t0 + i * 37L,
                InstallId = install, SessionId = session, Country = "US", AppVersion = "1.0.0",
                Props = AnalyticsRecord.PropsJson(props), Revenue = AnalyticsRecord.RevenueOf(name, props), AdFormat = name.StartsWith("ad_", StringComparison.Ordinal) ? "BANNER" : "",
            };
            lines.Add(r.ToJsonLine());
        }
        return lines;
    }

    static string Hex(Random rng)
    {
        var b = new byte[16];
        rng.NextBytes(b);
        return Convert.ToHexStringLower(b);
    }

    /// <summary>The events cut into batches as the game sends them (batch_id first in every line), under new random event ids per run.</summary>
    static List<(string Id, byte[] Body)> Batches(List<string> lines, string run)
    {
        var list = new List<(string, byte[])>();
        for (int b = 0; b * BatchLines < lines.Count; b++)
        {
            string id = run + "-" + b;
            var sb = new StringBuilder(256 * BatchLines);
            for (int i = b * BatchLines; i < Math.Min(lines.Count, (b + 1) * BatchLines); i++)
                sb.Append("{\"batch_id\":\"").Append(id).Append("\",\"event_id\":\"").Append(Guid.NewGuid().ToString("N"))
                  .Append('"').Append(lines[i].AsSpan(lines[i].IndexOf(",\"seq\"", StringComparison.Ordinal))).Append('\n');
            list.Add((id, Encoding.UTF8.GetBytes(sb.ToString())));
        }
        return list;
    }

    /// <summary>Posts every batch, <paramref name="clients"/> at once (each its own connection); seconds until the last is answered. A batch answered other than 200 is sent again.</summary>
    static double Post(string url, List<(string Id, byte[] Body)> batches, int clients)
    {
        int next = -1, retries = 0;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, clients).Select(_ => new Thread(() =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(60) };
            int i;
            while ((i = Interlocked.Increment(ref next)) < batches.Count)
            {
                for (int attempt = 0; ; attempt++)
                {
                    using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(batches[i].Body) };
                    req.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-ndjson");
                    req.Headers.Add("X-Batch-Id", batches[i].Id);
                    using var resp = http.Send(req);
                    resp.Content.ReadAsStream().CopyTo(Stream.Null);
                    if (resp.StatusCode == HttpStatusCode.OK) break;
                    if (attempt == 50) throw new InvalidOperationException($"batch {batches[i].Id} answered {(int)resp.StatusCode} 50 times");
                    Interlocked.Increment(ref retries);
                    Thread.Sleep(50);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (retries > 0) Console.WriteLine($"  ({retries} posts to {new Uri(url).GetLeftPart(UriPartial.Authority)} were answered other than 200 and sent again)");
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>The game's uploader from four service files already written (a backlog): seconds until every line is acknowledged.</summary>
    static double Upload(string work, string url, List<string> lines, string run, bool durableCursor)
    {
        string folder = Path.Combine(work, run);
        Directory.CreateDirectory(folder);
        var writers = AnalyticsPipeline.Services.ToDictionary(s => s, s => new StreamWriter(Path.Combine(folder, s + ".jsonl")));
        for (int i = 0; i < lines.Count; i++)
        {
            string l = lines[i];
            // The service of the line decides its file; new (random) event ids per run, as the game makes them.
            string service = AnalyticsPipeline.Services[i % 4];
            writers[service].Write("{\"event_id\":\"" + Guid.NewGuid().ToString("N") + "\"" + l.AsSpan(l.IndexOf(",\"seq\"", StringComparison.Ordinal)).ToString() + "\n");
        }
        foreach (var w in writers.Values) w.Dispose();
        var options = new CollectorOptions { Linger = TimeSpan.Zero, DurableCursor = durableCursor, CloseGrace = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        using var up = new CollectorUploader(url, folder, AnalyticsPipeline.Services.ToArray(), Guid.NewGuid().ToString("N"), options);
        up.Wake();
        while (up.EventsSent < lines.Count && clock.Elapsed < TimeSpan.FromMinutes(5)) Thread.Sleep(2);
        double seconds = clock.Elapsed.TotalSeconds;
        if (up.EventsSent < lines.Count) Console.WriteLine($"  uploader to {url}: only {up.EventsSent} of {lines.Count} acknowledged in 5 minutes ({up.LastError})");
        return seconds;
    }

    /// <summary>What the cursor writes cost: the old way (two flushed writes a batch) against one write unflushed, per batch, on this disk.</summary>
    static void CursorWrites(string work)
    {
        string path = Path.Combine(work, "bench.cursor");
        const string text = """{"Acked":123456,"InflightStart":123456,"InflightEnd":178901,"InflightId":"0123456789abcdef0123456789abcdef-thinkingdata-123456-178901"}""";
        foreach (bool durable in new[] { true, false })
        {
            var clock = Stopwatch.StartNew();
            const int n = 500;
            for (int i = 0; i < n; i++) AtomicFile.Write(path, text, durable);
            double us = clock.Elapsed.TotalMilliseconds * 1000 / n;
            Console.WriteLine($"cursor write {(durable ? "flushed (fsync)" : "not flushed")}: {us:0} µs each; two a batch = {2 * us / 1000:0.00} ms, i.e. at most {BatchLines / (2 * us / 1e6):N0} events/s from the writes alone");
        }
    }

    sealed class CollectorProcess(Process proc, string url) : IDisposable
    {
        public string Url => url;

        public void Dispose()
        {
            if (proc.HasExited) return;
            proc.Kill();
            proc.WaitForExit(10_000);
        }
    }

    static CollectorProcess StartCollector(string work, string db, string? sync, string? otherDll)
    {
        // The content server as it is built and run by players: tools/ContentServer's own output.
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !Directory.Exists(Path.Combine(repo, "tools", "ContentServer"))) repo = Path.GetDirectoryName(repo);
        string dll = repo != null ? Path.Combine(repo, "tools", "ContentServer", "bin", "Release", "net10.0", "PulseRoad.ContentServer.dll") : "";
        if (otherDll != null) dll = otherDll;
        if (!File.Exists(dll)) throw new FileNotFoundException("build the content server first (dotnet build PulseRoad.sln -c Release): " + dll);
        string root = Path.Combine(work, "content");
        Directory.CreateDirectory(root);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--root", root, "--port", "0", "--collect-db", db })
            psi.ArgumentList.Add(a);
        if (sync != null)
        {
            psi.ArgumentList.Add("--collect-sync");
            psi.ArgumentList.Add(sync);
        }
        var proc = Process.Start(psi)!;
        const string prefix = "Listening on ";
        string? line;
        do line = proc.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        while (line != null && !line.StartsWith(prefix, StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException("the collector ended before it was listening: " + proc.StandardError.ReadToEnd());
        // Its log lines must not fill the pipe and stall it.
        _ = proc.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = proc.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return new CollectorProcess(proc, line[prefix.Length..].Trim());
    }

    /// <summary>A private ClickHouse server of this run: its own ports, data folder and log, stopped at the end.</summary>
    sealed class ClickHouse : IDisposable
    {
        readonly Process proc;
        readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
        public string Url { get; }

        ClickHouse(Process proc, string url)
        {
            this.proc = proc;
            Url = url;
        }

        public static ClickHouse? Start(string binary, string work)
        {
            string dir = Path.Combine(work, "clickhouse");
            foreach (var d in new[] { "data", "tmp", "user_files", "log" }) Directory.CreateDirectory(Path.Combine(dir, d));
            var ports = FreePorts.Take(2);
            int http = ports[0], tcp = ports[1];
            string config = Path.Combine(dir, "config.xml");
            File.WriteAllText(config, $"""
                <?xml version="1.0"?>
                <yandex>
                  <logger><level>warning</level><log>{dir}/log/server.log</log><errorlog>{dir}/log/error.log</errorlog><console>0</console></logger>
                  <http_port>{http}</http_port>
                  <tcp_port>{tcp}</tcp_port>
                  <listen_host>127.0.0.1</listen_host>
                  <path>{dir}/data/</path>
                  <tmp_path>{dir}/tmp/</tmp_path>
                  <user_files_path>{dir}/user_files/</user_files_path>
                  <users_config>users.xml</users_config>
                  <default_profile>default</default_profile>
                  <default_database>default</default_database>
                  <mark_cache_size>268435456</mark_cache_size>
                </yandex>
                """);
            File.WriteAllText(Path.Combine(dir, "users.xml"), """
                <?xml version="1.0"?>
                <yandex>
                  <profiles><default></default></profiles>
                  <users><default><password></password><networks><ip>127.0.0.1</ip></networks><profile>default</profile><quota>default</quota></default></users>
                  <quotas><default></default></quotas>
                </yandex>
                """);
            var psi = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            psi.ArgumentList.Add("--config-file=" + config);
            var p = Process.Start(psi)!;
            _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            var ch = new ClickHouse(p, "http://127.0.0.1:" + http);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                try
                {
                    if (ch.Query("SELECT 1").Trim() == "1") break;
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException) { Thread.Sleep(200); }
            }
            if (p.HasExited || DateTime.UtcNow >= until)
            {
                Console.WriteLine("ClickHouse did not answer within 60 s; see " + dir + "/log");
                ch.Dispose();
                return null;
            }
            // The columns of the game's lines (batch_id first); this server version has no DateTime64, so the
            // millisecond time stays text beside time_ms.
            ch.Query("""
                CREATE TABLE pulseroad_events (
                    batch_id String, event_id String, seq UInt64, service String, name String, time String, time_ms Int64,
                    install_id String, session_id String, country String, app_version String, revenue Float64, ad_format String, props String
                ) ENGINE = MergeTree ORDER BY (name, time_ms, event_id)
                """);
            return ch;
        }

        public string Query(string sql)
        {
            using var resp = http.PostAsync(Url + "/", new StringContent(sql)).GetAwaiter().GetResult();
            string text = resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!resp.IsSuccessStatusCode) throw new InvalidOperationException("ClickHouse: " + text);
            return text;
        }

        public long Count() => long.Parse(Query("SELECT count() FROM pulseroad_events").Trim(), CultureInfo.InvariantCulture);

        public void Dispose()
        {
            http.Dispose();
            if (proc.HasExited) return;
            proc.Kill();
            proc.WaitForExit(20_000);
        }
    }
}
