/*
 * Times the same file being fetched by the engine's web request in three receiver modes and by a
 * curl child process, then turns the ratio of medians into an exit code. Run parses the options,
 * provides a URL (given, or served from a generated file by nginx or the content server), hands it
 * to Measure and tears everything down afterwards. Measure binds the calling thread as the main
 * thread and must then drain its queue itself while a request is pending. Curl and the engine runs
 * both return milliseconds, so their medians compare directly.
 */
using System.Diagnostics;
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Downloads one file over loopback with the engine's web requests and with curl, interleaved
/// round by round so both see the same machine load, and compares the medians. Target: the
/// main-thread receiver at 0.9x curl or better.
///
/// Options: [--size MB] (default 20) [--rounds N] (default 21) [--url URL] (an already running
/// server) [--content-server] (the project's content server instead of a stock nginx; either is
/// started on a free port with a generated file).
/// Frames are simulated by draining the main-thread queue in a tight loop.
/// </summary>
static class DownloadBench
{
    /// <summary>
    /// Adds up lengths and drops the data, so runs with it carry no cost of keeping the body; the
    /// "memory" mode is the one that uses a MemoryReceiver instead.
    /// </summary>
    sealed class Counter : IWebReceiver
    {
        public long Bytes;
        public bool ReceiveData(byte[] data, int length) { Bytes += length; return true; }
    }

    /// <summary>
    /// Returns 0 when the target is met or curl is absent, 1 when the ratio is under 0.9 or the
    /// content server gives no address, and 2 for a bad option or missing nginx.
    /// </summary>
    public static int Run(string[] args)
    {
        int sizeMb = 20, rounds = 21;
        string? url = null;
        bool useContentServer = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // A failed TryParse sets the variable to 0, but the guard then fails too and the
                // default case returns, so the overwritten default is never used. The extra i++
                // steps over the value.
                case "--size" when int.TryParse(next, out sizeMb) && sizeMb > 0: i++; break;
                case "--rounds" when int.TryParse(next, out rounds) && rounds > 0: i++; break;
                case "--url" when next != null: url = next; i++; break;
                case "--content-server": useContentServer = true; break;
                default:
                    Console.Error.WriteLine($"download: bad option \"{args[i]}\" (use --size MB, --rounds N, --url URL, --content-server)");
                    return 2;
            }
        }

        // These stay null until the matching step has run, so the finally block only undoes what
        // was started; with --url nothing is created or deleted.
        string? dir = null;
        Process? server = null;
        PulseRoad.Testing.NginxServer? nginx = null;
        try
        {
            if (url == null)
            {
                dir = Path.Combine(Path.GetTempPath(), "pulse-download-bench-" + Environment.ProcessId);
                string songs = Path.Combine(dir, "resources", "Songs");
                Directory.CreateDirectory(songs);
                // Shifting by 20 turns megabytes into bytes: 20 becomes 20,971,520. The fixed seed
                // below gives the same content on every run.
                var bytes = new byte[sizeMb << 20];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(songs, "bench.mp3"), bytes);
                if (useContentServer)
                {
                    server = StartServer(dir, out string? baseUrl);
                    // The process may exist even without an address; returning from inside the try
                    // lets the finally block kill and dispose it.
                    if (baseUrl == null) return 1;
                    url = baseUrl + "/velmora/resources/Songs/bench.mp3";
                }
                else
                {
                    if (PulseRoad.Testing.NginxServer.Executable == null)
                    {
                        Console.Error.WriteLine("download: nginx is not installed (apt-get install -y --no-install-recommends nginx-light); or pass --content-server or --url");
                        return 2;
                    }
                    // The served tree is dir/velmora/resources/Songs, as on the content server.
                    string web = Path.Combine(dir, "web");
                    Directory.CreateDirectory(Path.Combine(web, "velmora"));
                    // Directory.Move needs the target's parent to exist and the target itself not
                    // to, hence only web/velmora is created beforehand.
                    Directory.Move(Path.Combine(dir, "resources"), Path.Combine(web, "velmora", "resources"));
                    nginx = PulseRoad.Testing.NginxServer.Start(web);
                    url = nginx.Url("velmora/resources/Songs/bench.mp3");
                }
            }
            return Measure(url, rounds);
        }
        finally
        {
            nginx?.Dispose();
            if (server != null)
            {
                // "dotnet run" launches the server as a child, so killing only the direct process
                // could leave it running. The servers are stopped before their folder is deleted.
                try { server.Kill(entireProcessTree: true); server.WaitForExit(5000); } catch (InvalidOperationException) { }
                server.Dispose();
            }
            if (dir != null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static int Measure(string url, int rounds)
    {
        Log.ToConsole = false;
        MainThread.Bind();
        // Doubles as a probe: -1 means curl could not be started, while a failed transfer throws
        // and ends the benchmark.
        bool haveCurl = Curl(url) >= 0;
        if (!haveCurl) Console.WriteLine("curl not found: engine numbers only");

        // Set by each Engine run and used for every MB/s figure, curl's included, since all modes
        // fetch the same URL.
        long size = -1;
        double Engine(string mode)
        {
            var req = WebRequest.Get(url);
            var counter = new Counter();
            req.Receiver = mode == "memory" ? new MemoryReceiver() : counter;
            req.ReceiveOnNetworkThread = mode == "network thread";
            var clock = Stopwatch.StartNew();
            req.Send();
            // This thread is the bound main thread, so work queued for it only runs when drained
            // here. A short spin instead of a sleep keeps timer granularity out of the measured
            // time.
            while (!req.IsDone) { MainThread.Drain(); Thread.SpinWait(20); }
            double ms = clock.Elapsed.TotalMilliseconds;
            if (req.Result != WebResult.Success) throw new InvalidOperationException($"download failed: {req.Error}");
            size = req.DownloadedBytes;
            return ms;
        }

        var modes = new List<(string Name, Func<double> Run)>
        {
            ("main thread", () => Engine("main thread")),
            ("memory", () => Engine("memory")),
            ("network thread", () => Engine("network thread")),
        };
        if (haveCurl) modes.Insert(0, ("curl", () => Curl(url)));

        for (int w = 0; w < 3; w++) foreach (var m in modes) m.Run(); // warm connections, JIT, page cache
        var times = modes.ToDictionary(m => m.Name, _ => new List<double>());
        var collections = modes.ToDictionary(m => m.Name, _ => 0);
        var allocated = modes.ToDictionary(m => m.Name, _ => 0L);
        // Each round starts with the next mode, so none always runs right after curl's process.
        for (int r = 0; r < rounds; r++)
            foreach (var m in modes.Skip(r % modes.Count).Concat(modes.Take(r % modes.Count)))
            {
                // Both counters cover the whole process, so allocations on network threads are
                // included, and collections of higher generations also count as generation 0.
                int gcs = GC.CollectionCount(0);
                long bytes = GC.GetTotalAllocatedBytes(precise: false);
                times[m.Name].Add(m.Run());
                collections[m.Name] += GC.CollectionCount(0) - gcs;
                allocated[m.Name] += GC.GetTotalAllocatedBytes(precise: false) - bytes;
            }

        double curl = haveCurl ? Median(times["curl"]) : double.NaN;
        foreach (var (name, list) in times)
        {
            double med = Median(list);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,-15} median {1,7:F1} ms  {2,6:F0} MB/s   best {3,7:F1} ms{4}{5}",
                name, med, size / (med / 1000) / (1 << 20), list.Min(),
                haveCurl && name != "curl" ? $"   {curl / med:F2}x curl" : "",
                name == "curl" ? "" : $"   {allocated[name] / (double)rounds / (1 << 20):F1} MB allocated, {collections[name] / (double)rounds:F1} collections a download"));
        }
        if (!haveCurl) return 0;
        // Times are inverted into a speed ratio: curl at 18 ms against the engine at 20 ms gives
        // 0.90, which just passes.
        double ratio = curl / Median(times["main thread"]);
        Console.WriteLine(ratio >= 0.9 ? "ok: main-thread receiver at 0.9x curl or better" : $"UNDER 0.9x curl ({ratio:F2}x)");
        return ratio >= 0.9 ? 0 : 1;
    }

    /// <summary>
    /// Takes the middle element, index 10 of 21; an even count gives the upper of the two middle
    /// values, index 2 of 4. The list must not be empty, which rounds &gt; 0 ensures.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>One curl download in milliseconds (its own transfer time), or -1 without curl.</summary>
    static double Curl(string url)
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, UseShellExecute = false };
        // The body goes to /dev/null so that standard output holds only the time in seconds, and
        // -f turns HTTP error statuses into a non-zero exit code. Process start-up is not part of
        // that time.
        foreach (var a in new[] { "-s", "-f", "-o", "/dev/null", "-w", "%{time_total}", url }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed with exit code {p.ExitCode} for {url}");
            return double.Parse(text, CultureInfo.InvariantCulture) * 1000;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Starts tools/ContentServer on a free port and reads its "Listening on" line.</summary>
    static Process? StartServer(string root, out string? baseUrl)
    {
        // Stays null on both failure paths: null is returned if no repository folder is found, but
        // the process itself if it ended early, and the caller must clean that up.
        baseUrl = null;
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !Directory.Exists(Path.Combine(repo, "tools", "ContentServer"))) repo = Path.GetDirectoryName(repo);
        if (repo == null)
        {
            Console.Error.WriteLine("download: tools/ContentServer not found above " + AppContext.BaseDirectory + "; pass --url");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the address is only known from the server's
        // output.
        foreach (var a in new[] { "run", "-c", "Release", "--project", Path.Combine(repo, "tools", "ContentServer"), "--", "--root", root, "--port", "0" })
            psi.ArgumentList.Add(a);
        var proc = Process.Start(psi)!;
        const string prefix = "Listening on ";
        string? line;
        // The 120 seconds apply to each line read, not to the whole start; other output before the
        // address is skipped, and null means the stream has ended.
        do line = proc.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)).GetAwaiter().GetResult();
        while (line != null && !line.StartsWith(prefix, StringComparison.Ordinal));
        if (line == null)
        {
            Console.Error.WriteLine("download: the content server ended before it was listening");
            return proc;
        }
        baseUrl = line[prefix.Length..].Trim();
        return proc;
    }
}
