using System.Diagnostics;
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Does memory come back after a level? One process opens the window and goes round the same loop
/// again and again: the song list, a level of a song (autoplay, a few seconds of its run), back to
/// the song list. The songs are taken in turn, so after the first lap every cache is full; from
/// then on each lap should end where the last one did. After every lap a full, compacting
/// collection; the figures are the live managed heap and the resident memory. A leak shows as a
/// steady rise per lap after the first (MB per lap over the later laps, fitted by least squares).
/// Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24". Options: [laps, default 12] [songs per lap, default 3] [seconds of each run, default 3].
/// </summary>
static class MemoryCyclesBench
{
    public static int Run(string[] args)
    {
        int laps = args.Length > 0 && int.TryParse(args[0], out int l) && l >= 3 ? l : 12;
        int perLap = args.Length > 1 && int.TryParse(args[1], out int p) && p >= 1 ? p : 3;
        double seconds = args.Length > 2 && double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 3;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("memory-cycles: assets/music was not found"); return 2; }
        Log.ToConsole = Environment.GetEnvironmentVariable("PULSEROAD_BENCH_LOG") == "1";
        RaylibBackend backend;
        try { backend = new RaylibBackend(enableAudio: true); }
        catch (InvalidOperationException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        string dir = Directory.CreateTempSubdirectory("pulse-cycles-").FullName;
        try
        {
            var world = World.Create(backend);
            Paths.PersistentDataPath = Path.Combine(dir, "data");
            Paths.RawAssetPath = Path.Combine(dir, "raw");
            ContentSettings.ContentServer = "http://127.0.0.1:9";
            LevelLauncher.RegisterContent(world);
            AppScenes.Register(world);
            ScreenTemplates.Register(world);
            _ = MainScript.Instance;
            DataManager.OpenSettlementCount = 1;
            var songs = MusicAtHand.Songs(music).Take(perLap).ToList();
            MusicAtHand.CopyIn(songs, music);
            Console.WriteLine($"memory-cycles: {laps} laps of {songs.Count} songs, {seconds:0.#} s of each run, audio device {(world.Audio.DeviceActive ? "on" : "off")}");
            var live = new List<double>();
            var resident = new List<double>();
            for (int lap = 1; lap <= laps; lap++)
            {
                foreach (var song in songs)
                {
                    world.Scenes.LoadScene("HomeScene");
                    if (!Until(world, () => SongListScreen.Current.IsShown, 60)) { Console.Error.WriteLine("memory-cycles: the song list did not show in 60 s"); return 1; }
                    Steps(world, 1.0);
                    LevelLauncher.Start(world, song, autoplay: true);
                    if (!Until(world, () => GameManager.IsPlaying, 60)) { Console.Error.WriteLine($"memory-cycles: song {song.SongId} did not start in 60 s"); return 1; }
                    Steps(world, seconds);
                }
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                live.Add(GC.GetTotalMemory(false) / 1048576.0);
                resident.Add(ProcStatus.SelfMb("VmRSS"));
                Console.WriteLine($"  lap {lap,2}: live managed heap {live[^1],6:0.0} MB, resident {resident[^1],6:0.0} MB");
            }
            World.ShutdownCurrent();
            // The first lap fills the caches; the slope is taken over the later half.
            int from = laps / 2;
            Console.WriteLine($"  per lap over laps {from + 1}-{laps}: live heap {Slope(live, from):+0.00;-0.00} MB, resident {Slope(resident, from):+0.00;-0.00} MB");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static bool Until(World world, Func<bool> done, double limitSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > limitSeconds) return false;
            world.Step();
        }
        return true;
    }

    static void Steps(World world, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) world.Step();
    }

    /// <summary>Least-squares slope of <paramref name="ys"/> from index <paramref name="from"/> on, per index.</summary>
    static double Slope(List<double> ys, int from)
    {
        int n = ys.Count - from;
        if (n < 2) return 0;
        double mx = 0, my = 0;
        for (int i = from; i < ys.Count; i++) { mx += i; my += ys[i]; }
        mx /= n; my /= n;
        double sxy = 0, sxx = 0;
        for (int i = from; i < ys.Count; i++) { sxy += (i - mx) * (ys[i] - my); sxx += (i - mx) * (i - mx); }
        return sxy / sxx;
    }
}
