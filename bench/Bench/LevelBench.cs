using System.Diagnostics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Headless autoplay of the longest song of the song table whose music is in assets/music: game
/// seconds per wall-clock second from the start button to the end of the run (loading and music
/// decoding excluded), and per second of the main thread's own CPU time. Target: at least 1,000 times real time.
/// Options: [rounds, default 3; five warm-up rounds run first and are not counted: the JIT compiles the
/// game's hot paths again with what it learnt of them over the first runs, and only then runs them at
/// the speed a long headless session (the difficulty bench) sees].
/// </summary>
static class LevelBench
{
    const double Target = 1000;
    const int WarmUps = 5;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? Math.Max(1, r) : 3;
        Log.ToConsole = false;
        string? music = FindMusicFolder();
        if (music == null)
        {
            Console.Error.WriteLine("level: assets/music was not found above " + AppContext.BaseDirectory);
            return 2;
        }
        string dir = Path.Combine(Path.GetTempPath(), "pulse-levelbench-" + Environment.ProcessId);
        var results = new List<(double Speed, double GameSeconds, long Frames, double WallMs, RunReport Report)>();
        SongData? song = null;
        var cpuSpeeds = new List<double>();
        var warmUpSpeeds = new List<double>();
        try
        {
            // Warm-up rounds first: the first runs go while the JIT is still compiling and profiling the game.
            for (int i = 0; i < WarmUps + rounds; i++)
            {
                // Only the run's outcome counts: no scene draws collected, as a headless run of the game.
                var world = World.Create(new HeadlessBackend { KeepsSceneDraws = false, KeepsOverlayDraws = false });
                Paths.PersistentDataPath = Path.Combine(dir, "data" + i);
                Paths.RawAssetPath = Path.Combine(dir, "raw");
                LevelLauncher.RegisterContent(world);
                // The run's own screens (loading, ready, result), as the game has them.
                ScreenTemplates.Register(world);
                // The neon city is the heavier of the two sceneries: measure that one.
                GameScene.SceneryOverride = 0;
                song ??= Longest(world, music);
                if (song == null) { Console.Error.WriteLine("level: no song of the table has its music in " + music); return 2; }
                string raw = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
                Directory.CreateDirectory(Path.GetDirectoryName(raw)!);
                if (!File.Exists(raw)) File.Copy(Path.Combine(music, song.MP3 + ".mp3"), raw);
                DataManager.OpenSettlementCount = 1;
                var report = new RunReport { SongId = song.SongId };
                report.Attach();
                LevelLauncher.Start(world, song, autoplay: true);
                var wait = Stopwatch.StartNew();
                while (!GameManager.IsPlaying)
                {
                    world.Step();
                    if (MainThread.Pending == 0) Thread.Sleep(1);
                    if (wait.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("level: the level was not built in 60 s"); return 1; }
                }
                long frame0 = world.Time.FrameCount;
                // Let the start's background work (table loads, finalizers) settle before timing.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                double cpu0 = ThreadCpuSeconds();
                var sw = Stopwatch.StartNew();
                while (!report.Ended && world.Time.FrameCount - frame0 < 200_000) world.Step();
                sw.Stop();
                double cpu = ThreadCpuSeconds() - cpu0;
                double gameSeconds = RoadMananger.Instance.GameTime;
                if (i < WarmUps) warmUpSpeeds.Add(gameSeconds / sw.Elapsed.TotalSeconds);
                else
                {
                    results.Add((gameSeconds / sw.Elapsed.TotalSeconds, gameSeconds, world.Time.FrameCount - frame0, sw.Elapsed.TotalMilliseconds, report));
                    cpuSpeeds.Add(gameSeconds / cpu);
                }
                World.ShutdownCurrent();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var best = results.MaxBy(x => x.Speed);
        var median = results.OrderBy(x => x.Speed).ElementAt(results.Count / 2);
        Console.WriteLine($"level: headless autoplay of song {song!.SongId} \"{song.Name}\" ({best.GameSeconds:F1} s of play, {best.Frames} frames), {rounds} rounds");
        Console.WriteLine($"  best   {best.Speed,8:F0}x real time  {best.WallMs,8:F1} ms  {best.WallMs * 1000 / best.Frames,7:F1} us/frame");
        Console.WriteLine($"  median {median.Speed,8:F0}x real time  {median.WallMs,8:F1} ms");
        Console.WriteLine("  rounds " + string.Join(" ", results.Select(x => $"{x.Speed:F0}x")) +
            "  (warm-up, not counted: " + string.Join(" ", warmUpSpeeds.Select(x => $"{x:F0}x")) + ")");
        // On a shared machine the wall clock also counts the time other programs held the core.
        Console.WriteLine($"  per second of the main thread's own CPU time: median {cpuSpeeds.Order().ElementAt(cpuSpeeds.Count / 2),8:F0}x, best {cpuSpeeds.Max(),8:F0}x");
        var rep = best.Report;
        Console.WriteLine($"  run: finished {rep.Finished}, perfect {rep.Perfect}, good {rep.Good}, deaths {rep.Deaths}, landing lag max {rep.LandingLagMaxMs:F2} ms");
        bool ok = median.Speed >= Target && rep.Finished;
        Console.WriteLine(ok ? $"  target met (>= {Target}x)" : $"  TARGET MISSED (>= {Target}x)");
        return ok ? 0 : 1;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>CPU time of the calling thread (CLOCK_THREAD_CPUTIME_ID); NaN where it cannot be read.</summary>
    internal static double ThreadCpuSeconds()
    {
        try { return ClockGetTime(3, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds / 1e9 : double.NaN; }
        catch (DllNotFoundException) { return double.NaN; }
        catch (EntryPointNotFoundException) { return double.NaN; }
    }

    internal static string? FindMusicFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string m = Path.Combine(d.FullName, "assets", "music");
            if (Directory.Exists(m)) return m;
        }
        return null;
    }

    /// <summary>The song whose chart runs longest, among those with music at hand.</summary>
    /// <summary>
    /// Readies <paramref name="world"/> to play the longest song with music in <paramref name="music"/>
    /// as the game does: its data and raw folders under <paramref name="dir"/>, the level's content and
    /// the run's screens, the neon city (the heavier scenery), the song's MP3 where the game reads it.
    /// Null when no song of the table has its music there.
    /// </summary>
    internal static SongData? ReadyLongest(World world, string music, string dir)
    {
        Paths.PersistentDataPath = Path.Combine(dir, "data");
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        LevelLauncher.RegisterContent(world);
        ScreenTemplates.Register(world);
        GameScene.SceneryOverride = 0;
        var song = Longest(world, music);
        if (song == null) return null;
        string raw = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
        Directory.CreateDirectory(Path.GetDirectoryName(raw)!);
        File.Copy(Path.Combine(music, song.MP3 + ".mp3"), raw, true);
        DataManager.OpenSettlementCount = 1;
        return song;
    }

    internal static SongData? Longest(World world, string music)
    {
        SongData? best = null;
        float bestEnd = -1;
        foreach (var s in SongDataManager.Instance.GetAllItem())
        {
            if (!File.Exists(Path.Combine(music, s.MP3 + ".mp3"))) continue;
            bool done = false;
            ResourcesManager.Instance.LoadNote(s.Note, null, _ => done = true);
            world.StepUntil(() => done, 10);
            var notes = GameScene.BuildNoteList(s.Note);
            float end = notes[^1].StartTime;
            if (end > bestEnd) { bestEnd = end; best = s; }
        }
        return best;
    }
}
