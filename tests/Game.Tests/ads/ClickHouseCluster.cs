using System.Diagnostics;
using PulseRoad.ContentServer;

namespace PulseRoad.Tests.ads;

/// <summary>
/// Two ClickHouse servers on loopback, each with its own ports, data folder and configuration,
/// forming the cluster "pulseroad" of two shards, with the collector's schema (a ReplacingMergeTree
/// table on each and the Distributed table over both). Started once for a test class.
/// Each server runs under a small shell watchdog that kills it when the test process is gone, so
/// no server outlives a test run that crashes or is killed; scripts/test.sh also kills the ids
/// listed in PULSEROAD_TEST_PIDS at its end.
/// </summary>
public sealed class ClickHouseCluster : IDisposable
{
    public sealed class Node
    {
        public required string Dir { get; init; }
        public required int HttpPort { get; init; }
        public required int TcpPort { get; init; }
        public string Url => $"http://127.0.0.1:{HttpPort}/";
        public Process? Watchdog;
        public int ServerPid;
    }

    readonly string root = Path.Combine(Path.GetTempPath(), "pulseroad-clickhouse-" + Guid.NewGuid().ToString("N"));
    readonly string? server = TestMachine.ClickHouseServer();
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    public readonly Node[] Nodes;
    /// <summary>Seconds each start took, until the server answered (for the figures).</summary>
    public readonly List<double> StartSeconds = new();

    public ClickHouseCluster()
    {
        Nodes = new Node[2];
        if (server == null) return; // the tests skip themselves
        // The ports are free when looked at, but another program on the machine may bind one of them
        // before the server does (which then stops with "Address already in use"): then all again on
        // other ports, a few times.
        for (int attempt = 1; ; attempt++)
        {
            var ports = FreePorts.Take(4);
            for (int i = 0; i < Nodes.Length; i++)
                Nodes[i] = new Node { Dir = Path.Combine(root, "try" + attempt, "shard" + (i + 1)), HttpPort = ports[2 * i], TcpPort = ports[2 * i + 1] };
            try
            {
                foreach (var n in Nodes) WriteConfig(n);
                foreach (var n in Nodes) Start(n);
                foreach (var n in Nodes) WaitReady(n);
                foreach (var n in Nodes) ClickHouseReport.CreateSchema(Http, n.Url);
                return;
            }
            catch (Exception ex) when (attempt < 3 && ex.Message.Contains("Address already in use", StringComparison.Ordinal))
            {
                foreach (var n in Nodes) Kill(n);
            }
            catch
            {
                Dispose();
                throw;
            }
        }
    }

    void WriteConfig(Node n)
    {
        foreach (var d in new[] { "data", "tmp", "user_files", "log" }) Directory.CreateDirectory(Path.Combine(n.Dir, d));
        string shards = string.Concat(Nodes.Select(s => $"<shard><replica><host>127.0.0.1</host><port>{s.TcpPort}</port></replica></shard>"));
        File.WriteAllText(Path.Combine(n.Dir, "config.xml"), $"""
            <?xml version="1.0"?>
            <yandex>
              <logger><level>warning</level><log>{n.Dir}/log/server.log</log><errorlog>{n.Dir}/log/error.log</errorlog><size>10M</size><count>1</count></logger>
              <http_port>{n.HttpPort}</http_port>
              <tcp_port>{n.TcpPort}</tcp_port>
              <listen_host>127.0.0.1</listen_host>
              <path>{n.Dir}/data/</path>
              <tmp_path>{n.Dir}/tmp/</tmp_path>
              <user_files_path>{n.Dir}/user_files/</user_files_path>
              <users_config>{n.Dir}/users.xml</users_config>
              <default_profile>default</default_profile>
              <default_database>default</default_database>
              <timezone>UTC</timezone>
              <mark_cache_size>268435456</mark_cache_size>
              <uncompressed_cache_size>268435456</uncompressed_cache_size>
              <remote_servers><pulseroad>{shards}</pulseroad></remote_servers>
            </yandex>
            """);
        File.WriteAllText(Path.Combine(n.Dir, "users.xml"), """
            <?xml version="1.0"?>
            <yandex>
              <profiles><default><max_memory_usage>2000000000</max_memory_usage></default></profiles>
              <users><default><password></password><networks><ip>127.0.0.1</ip></networks><profile>default</profile><quota>default</quota></default></users>
              <quotas><default></default></quotas>
            </yandex>
            """);
    }

    /// <summary>Starts a node's server (again, with its data, after <see cref="Kill"/>).</summary>
    public void Start(Node n)
    {
        string pidFile = Path.Combine(n.Dir, "server.pid");
        File.Delete(pidFile);
        // The watchdog: starts the server, then waits while both the test process and the server
        // live; when the test process is gone it kills the server.
        const string script = """
            "$2" --config-file="$3" >"$4" 2>&1 &
            ch=$!
            echo $ch > "$5"
            [ -n "$6" ] && echo $ch >> "$6"
            while kill -0 "$1" 2>/dev/null && kill -0 $ch 2>/dev/null; do sleep 0.5; done
            kill -9 $ch 2>/dev/null
            wait $ch 2>/dev/null
            """;
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", script, "sh", Environment.ProcessId.ToString(), server!, Path.Combine(n.Dir, "config.xml"),
                     Path.Combine(n.Dir, "log", "stdout.log"), pidFile, PidList() })
            psi.ArgumentList.Add(a);
        n.Watchdog = Process.Start(psi)!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !(File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out n.ServerPid)))
            Thread.Sleep(20);
        if (n.ServerPid == 0) throw new InvalidOperationException("clickhouse-server did not start: " + Log(n));
    }

    /// <summary>The file scripts/test.sh reads at its end to kill any server left (empty: not run by it).</summary>
    static string PidList()
    {
        string? dir = Environment.GetEnvironmentVariable("PULSEROAD_TEST_PIDS");
        return string.IsNullOrEmpty(dir) || !Directory.Exists(dir) ? "" : Path.Combine(dir, "clickhouse.pids");
    }

    /// <summary>Waits until the node answers a query (a restart with data takes several seconds, far more on a loaded machine); fails after 120 s.</summary>
    public void WaitReady(Node n)
    {
        var sw = Stopwatch.StartNew();
        using var quick = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            try
            {
                using var resp = quick.GetAsync(n.Url + "?query=SELECT%201").GetAwaiter().GetResult();
                if (resp.IsSuccessStatusCode)
                {
                    StartSeconds.Add(sw.Elapsed.TotalSeconds);
                    return;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            if (n.Watchdog is { HasExited: true }) throw new InvalidOperationException("clickhouse-server stopped while starting: " + Log(n));
            Thread.Sleep(50);
        }
        throw new TimeoutException($"clickhouse-server on port {n.HttpPort} did not answer within 120 s: " + Log(n));
    }

    static string Log(Node n)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in new[] { Path.Combine(n.Dir, "log", "stdout.log"), Path.Combine(n.Dir, "log", "error.log") })
            if (File.Exists(f)) sb.Append(string.Join('\n', File.ReadAllLines(f).TakeLast(10))).Append('\n');
        return sb.ToString();
    }

    /// <summary>Kills the node's server at once (SIGKILL: no shutdown of its own), and waits until it is gone.</summary>
    public void Kill(Node n)
    {
        if (n.ServerPid != 0)
        {
            try { Process.GetProcessById(n.ServerPid).Kill(); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { }
        }
        if (n.Watchdog != null && !n.Watchdog.WaitForExit(10_000)) n.Watchdog.Kill();
        n.Watchdog?.Dispose();
        n.Watchdog = null;
        n.ServerPid = 0;
    }

    public List<string[]> Query(Node n, string sql) => ClickHouseReport.Run(Http, n.Url, sql);

    public long Scalar(Node n, string sql) => long.Parse(Query(n, sql).Single()[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Empties the tables on both shards (between tests).</summary>
    public void Truncate()
    {
        foreach (var n in Nodes) Query(n, "TRUNCATE TABLE pulseroad_events_local");
    }

    public void Dispose()
    {
        foreach (var n in Nodes)
            if (n != null) Kill(n);
        Http.Dispose();
        try { Directory.Delete(root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
