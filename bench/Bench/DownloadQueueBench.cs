using System.Diagnostics;
using System.Globalization;
using PulseEngine;
using PulseRoad.ContentServer;
using PulseRoad.Testing;

namespace PulseRoad.Bench;

/// <summary>
/// A 20 MB song through the game's download queue (resumable handler into the cache) beside curl
/// fetching the same file from the same server into the same folder, interleaved round by round
/// so both see the same machine load. The server is a stock nginx of our own (or, with
/// --server content, the project's content server). The queue runs as a headless run runs it
/// while a download is pending (1/60 s steps paced to the wall clock) and unpaced (steps as fast
/// as the loop turns). Then a resume after half the file, reporting the bytes the server sent.
/// Options: [--size MB] (default 20) [--rounds N] (default 9) [--server nginx|content].
/// </summary>
static class DownloadQueueBench
{
    public static int Run(string[] args)
    {
        int sizeMb = 20, rounds = 9;
        string serverKind = "nginx";
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--size" && int.TryParse(next, out sizeMb) && sizeMb > 0) i++;
            else if (args[i] == "--rounds" && int.TryParse(next, out rounds) && rounds > 0) i++;
            else if (args[i] == "--server" && next is "nginx" or "content") { serverKind = next!; i++; }
            else { Console.Error.WriteLine($"download-queue: bad option \"{args[i]}\" (use --size MB, --rounds N, --server nginx|content)"); return 2; }
        }
        if (serverKind == "nginx" && NginxServer.Executable == null)
        {
            Console.Error.WriteLine("download-queue: nginx is not installed (apt-get install -y --no-install-recommends nginx-light), or use --server content");
            return 2;
        }

        string dir = Path.Combine(Path.GetTempPath(), "pulse-queue-bench-" + Environment.ProcessId);
        const string hash = "bench0000000000000000000000000000";
        string rel = "resources/Songs/" + hash + ".mp3";
        NginxServer? nginx = null;
        ContentServerHost? content = null;
        try
        {
            string root = Path.Combine(dir, "content");
            string served = serverKind == "nginx" ? Path.Combine(root, "velmora", rel) : Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(served)!);
            var bytes = new byte[sizeMb << 20];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(served, bytes);
            string url;
            Func<long> sentBytes;
            if (serverKind == "nginx")
            {
                nginx = NginxServer.Start(root);
                url = nginx.Url("velmora/" + rel);
                sentBytes = () => nginx.AccessLog().Sum(l => long.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
            }
            else
            {
                content = ContentServerHost.Start(new ContentServerOptions { Root = root, Port = 0 });
                url = content.SongUrl(hash);
                sentBytes = () => content.Served.SongBytes;
            }

            Log.ToConsole = false;
            World.Create();
            MainThread.Bind();
            DownLoadManager.CacheUrl = Path.Combine(dir, "Cache");
            string target = Path.Combine(DownLoadManager.CacheUrl, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var dlm = new DownLoadManager();
            // Unpaced frames pass "5 s" in a few milliseconds; keep the no-progress timer out of the way.
            DowningTask.AttemptSeconds = 1e6f;

            double Queue(bool paced)
            {
                FileUtility.SafeDeleteFile(target);
                CacheIntegrity.Forget(target);
                dlm.PaceHeadless = paced;
                WebRequest? done = null;
                double ms = 0;
                var clock = Stopwatch.StartNew();
                // Timed when the game hears of the end (its completion callback), wherever in the frame that is.
                dlm.Load(url, rel, "bench", (r, _) => { done = r; ms = clock.Elapsed.TotalMilliseconds; }, null, true);
                while (done == null) { World.Current.Step(); dlm.Tick(); }
                World.Current.Step(); dlm.Tick(); // lets the queue drop its pacing
                if (!done.Succeeded || new FileInfo(target).Length != bytes.Length) throw new InvalidOperationException("queue download failed: " + done.Error);
                return ms;
            }

            // curl into the same folder as the cache, so both write the same bytes to the same disk.
            // Its own figure (time_total: connect, request, body written) leaves out starting the process.
            string curlFile = Path.Combine(DownLoadManager.CacheUrl, "curl.out");
            (double Own, double Process) Curl()
            {
                FileUtility.SafeDeleteFile(curlFile);
                var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { "-s", "-f", "-o", curlFile, "-w", "%{time_total}", url }) psi.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                string text = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                double wall = clock.Elapsed.TotalMilliseconds;
                if (p.ExitCode != 0 || new FileInfo(curlFile).Length != bytes.Length) throw new InvalidOperationException($"curl failed with exit code {p.ExitCode} for {url}");
                return (double.Parse(text, CultureInfo.InvariantCulture) * 1000, wall);
            }

            for (int w = 0; w < 2; w++) { Curl(); Queue(false); Queue(true); } // warm up connections, JIT, page cache
            var c = new List<double>(); var cp = new List<double>(); var q = new List<double>(); var h = new List<double>();
            var steps = new Action[]
            {
                () => { var (own, process) = Curl(); c.Add(own); cp.Add(process); },
                () => q.Add(Queue(false)),
                () => h.Add(Queue(true)),
            };
            // Each round starts with the next one, so none always runs right after curl's process.
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < steps.Length; k++) steps[(r + k) % steps.Length]();
            double cm = Median(c), cpm = Median(cp), qm = Median(q), hm = Median(h);
            double mb = bytes.Length / 1048576.0;
            string F(string name, double ms, string extra = "") => string.Create(CultureInfo.InvariantCulture,
                $"  {name,-34} {ms,8:0.0} ms  {mb / (ms / 1000),6:0} MB/s{extra}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"download-queue: {sizeMb} MB from {(nginx != null ? "nginx" : "the content server")} over loopback, {rounds} rounds interleaved (median)"));
            Console.WriteLine(F("curl (its own time_total)", cm));
            Console.WriteLine(F("curl (process, start to exit)", cpm));
            Console.WriteLine(F("queue, headless run (paced)", hm, string.Create(CultureInfo.InvariantCulture, $"  {cm / hm:0.00}x curl")));
            Console.WriteLine(F("queue, unpaced steps", qm, string.Create(CultureInfo.InvariantCulture, $"  {cm / qm:0.00}x curl")));

            // Resume: leave the first half in the temporary file and fetch again.
            FileUtility.SafeDeleteFile(target);
            int half = bytes.Length / 2;
            File.WriteAllBytes(target + ".temp", bytes[..half]);
            long before = sentBytes();
            WebRequest? resumed = null;
            dlm.Load(url, rel, "bench", (r, _) => resumed = r, null, true);
            while (resumed == null) { World.Current.Step(); dlm.Tick(); }
            // nginx writes its access log line as the request ends: give it a moment.
            long sent = 0;
            for (int i = 0; i < 50 && (sent = sentBytes() - before) < bytes.Length - half; i++) Thread.Sleep(20);
            bool same = File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  resume after {half / 1048576.0:0.#} MB: server sent {sent} bytes (missing tail {bytes.Length - half}); file intact: {same}"));
            bool fast = cm / hm >= 0.9;
            Console.WriteLine(fast ? "ok: a headless run's download at 0.9x curl or better" : string.Create(CultureInfo.InvariantCulture, $"UNDER 0.9x curl ({cm / hm:0.00}x)"));
            return same && sent == bytes.Length - half && fast ? 0 : 1;
        }
        finally
        {
            nginx?.Dispose();
            content?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
