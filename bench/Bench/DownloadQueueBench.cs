using System.Diagnostics;
using System.Globalization;
using PulseEngine;
using PulseRoad.ContentServer;

namespace PulseRoad.Bench;

/// <summary>
/// A 20 MB song through the game's download queue (resumable handler into the cache) beside curl
/// on the same file, interleaved round by round; then a resume after 10 MB, reporting how many
/// bytes the server sent for it. Frames are headless 1/60 s steps run without pacing.
/// Options: [--size MB] (default 20) [--rounds N] (default 9).
/// </summary>
static class DownloadQueueBench
{
    public static int Run(string[] args)
    {
        int sizeMb = 20, rounds = 9;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--size" && int.TryParse(next, out sizeMb) && sizeMb > 0) i++;
            else if (args[i] == "--rounds" && int.TryParse(next, out rounds) && rounds > 0) i++;
            else { Console.Error.WriteLine($"download-queue: bad option \"{args[i]}\" (use --size MB, --rounds N)"); return 2; }
        }

        string dir = Path.Combine(Path.GetTempPath(), "pulse-queue-bench-" + Environment.ProcessId);
        const string hash = "bench0000000000000000000000000000";
        string rel = "resources/Songs/" + hash + ".mp3";
        try
        {
            string root = Path.Combine(dir, "content");
            Directory.CreateDirectory(Path.Combine(root, "resources", "Songs"));
            var bytes = new byte[sizeMb << 20];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(root, rel), bytes);
            using var server = ContentServerHost.Start(new ContentServerOptions { Root = root, Port = 0 });
            string url = server.SongUrl(hash);

            World.Create();
            DownLoadManager.CacheUrl = Path.Combine(dir, "Cache");
            string target = Path.Combine(DownLoadManager.CacheUrl, rel);
            var dlm = new DownLoadManager { PaceHeadless = false };
            // Unpaced frames pass "5 s" in a few milliseconds; keep the no-progress timer out of the way.
            DowningTask.AttemptSeconds = 1e6f;

            double Queue()
            {
                FileUtility.SafeDeleteFile(target);
                WebRequest? done = null;
                double ms = 0;
                var clock = Stopwatch.StartNew();
                // Timed when the game hears of the end (its completion callback), wherever in the frame that is.
                dlm.Load(url, rel, "bench", (r, _) => { done = r; ms = clock.Elapsed.TotalMilliseconds; }, null, true);
                while (done == null) { World.Current.Step(); dlm.Tick(); }
                if (!done.Succeeded || new FileInfo(target).Length != bytes.Length) throw new InvalidOperationException("queue download failed: " + done.Error);
                return ms;
            }

            double Curl()
            {
                var clock = Stopwatch.StartNew();
                var p = Process.Start(new ProcessStartInfo("curl", $"-s -o /dev/null {url}") { UseShellExecute = false })!;
                p.WaitForExit();
                return clock.Elapsed.TotalMilliseconds;
            }

            Queue(); Curl(); // warm up both
            var q = new List<double>(); var c = new List<double>(); var p60 = new List<double>();
            for (int r = 0; r < rounds; r++) { q.Add(Queue()); c.Add(Curl()); }
            // The same at a real 60 frames per second.
            dlm.PaceHeadless = true;
            for (int r = 0; r < Math.Min(rounds, 5); r++) p60.Add(Queue());
            dlm.PaceHeadless = false;
            double qm = Median(q), cm = Median(c), pm = Median(p60);
            double mb = bytes.Length / 1048576.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"download-queue: {sizeMb} MB over loopback, {rounds} rounds (median)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  curl           {cm,8:0.0} ms  {mb / (cm / 1000),8:0} MB/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  download queue {qm,8:0.0} ms  {mb / (qm / 1000),8:0} MB/s  ({cm / qm:0.00}x curl)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  queue @60 fps  {pm,8:0.0} ms  {mb / (pm / 1000),8:0} MB/s  ({cm / pm:0.00}x curl)"));

            // Resume: leave the first half in the temporary file and fetch again.
            FileUtility.SafeDeleteFile(target);
            int half = bytes.Length / 2;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target + ".temp", bytes[..half]);
            long before = server.Served.SongBytes;
            WebRequest? resumed = null;
            dlm.Load(url, rel, "bench", (r, _) => resumed = r, null, true);
            while (resumed == null) { World.Current.Step(); dlm.Tick(); }
            long served = server.Served.SongBytes - before;
            bool same = File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  resume after {half / 1048576.0:0.#} MB: server sent {served} bytes (missing tail {bytes.Length - half}); file intact: {same}"));
            return same && served == bytes.Length - half ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
