using System.Diagnostics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Frame time of the game's level in the window against a bare raylib scene drawing the same
/// frames, in the same window and run. The game autoplays the longest song in the neon city; in
/// turns of <see cref="Block"/> frames it plays (its frames recorded), then <see cref="BareScene"/>
/// replays the frames just recorded while the game waits, so both see the same load on a shared
/// machine. Per round (frames per side) it reports the frame interval (median, 99th percentile),
/// the process's CPU time per frame (renderer threads included) and the game's landing lag.
/// Targets: p99 at most 1.05× the bare scene's, CPU at most 1.3× its CPU, landing lag within one
/// frame (16.7 ms). In the same turns a plain raylib scene of the same kind of picture
/// (<see cref="ExampleScene"/>) is drawn too: the bare scene's CPU against it shows the baseline
/// asks no more of raylib than a raylib example would. Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24".
/// Options: [frames per side and round, default 600] [rounds, default 3].
/// PULSEROAD_MSAA=0 or 4 chooses the window's multisampling for both.
/// </summary>
static class FrameBench
{
    const double P99Target = 1.05, CpuTarget = 1.3, FrameMs = 1000.0 / 60;
    const int Block = 120, Settle = 5;

    sealed class Side
    {
        public readonly List<double> Ms = new();
        public double CpuMs;
        public int Frames;

        public (double Median, double P99) Stats()
        {
            var s = Ms.Order().ToArray();
            return (s[s.Length / 2], s[Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1)]);
        }

        public double CpuPerFrame => CpuMs / Frames;
    }

    public static int Run(string[] args)
    {
        int frames = BenchWindow.Frames(args);
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? Math.Max(1, r) : 3;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("frame: assets/music was not found above " + AppContext.BaseDirectory); return 2; }
        if (BenchWindow.Open() is not { } backend) return 2;
        string dir = Directory.CreateTempSubdirectory("pulse-framebench-").FullName;
        var results = new List<(Side Game, Side Bare, Side Example, double LagMs)>();
        string gameShot = Path.Combine(Path.GetTempPath(), "pulseroad-frame-game.png");
        string bareShot = Path.Combine(Path.GetTempPath(), "pulseroad-frame-bare.png");
        string exampleShot = Path.Combine(Path.GetTempPath(), "pulseroad-frame-example.png");
        try
        {
            var world = World.Create(backend);
            // The run's own screens (loading, ready, result) and the heavier scenery, as the game has them.
            var song = LevelBench.ReadyLongest(world, music, dir);
            if (song == null) { Console.Error.WriteLine("frame: no song of the table has its music in " + music); return 2; }
            var report = new RunReport { SongId = song.SongId };
            report.Attach();
            LevelLauncher.Start(world, song, autoplay: true);
            var wait = Stopwatch.StartNew();
            while (!GameManager.IsPlaying)
            {
                world.Step();
                if (wait.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("frame: the level was not built in 60 s"); return 1; }
            }
            world.StepFrames(60);

            using var bare = new BareScene();
            var example = new ExampleScene();
            var rec = new FrameRecording();
            for (int round = 0; round < rounds && !report.Ended; round++)
            {
                Side game = new(), baseline = new(), plain = new();
                report.LandingLagMaxMs = 0;
                while (game.Frames < frames && !report.Ended)
                {
                    rec.Frames.Clear();
                    backend.TargetFps = 60;
                    backend.RestartFrameClock();
                    Measure(game, Block, () => { world.Step(); rec.Add(world.LastFrame); });
                    if (rec.Frames.Count == 0) break;
                    // raylib's own frame limit for the bare scene, as a plain raylib program has it.
                    Raylib_cs.Raylib.SetTargetFPS(60);
                    int k = 0;
                    Measure(baseline, Block, () => bare.DrawFrame(rec.Frames[k++ % rec.Frames.Count]));
                    Measure(plain, Block, () => example.DrawFrame());
                    Raylib_cs.Raylib.SetTargetFPS(0);
                }
                double lag = report.LandingLagMaxMs;
                results.Add((game, baseline, plain, lag));
                var (gm, gp) = game.Stats();
                var (bm, bp) = baseline.Stats();
                var (em, ep) = plain.Stats();
                Console.WriteLine(FormattableString.Invariant(
                    $"  round {round + 1}: game p50 {gm,5:0.00} p99 {gp,5:0.00} ms, cpu {game.CpuPerFrame,5:0.00} ms/frame, landing lag max {lag,4:0.0} ms | bare p50 {bm,5:0.00} p99 {bp,5:0.00} ms, cpu {baseline.CpuPerFrame,5:0.00} ms/frame | p99 x{gp / bp:0.00}, cpu x{game.CpuPerFrame / baseline.CpuPerFrame:0.00} | example p50 {em,5:0.00} p99 {ep,5:0.00} ms, cpu {plain.CpuPerFrame,5:0.00} ms/frame, bare/example cpu x{baseline.CpuPerFrame / plain.CpuPerFrame:0.00}"));
            }
            if (rec.Frames.Count > 0) bare.DrawFrame(rec.Frames[^1], bareShot);
            example.DrawFrame(exampleShot);
            backend.RestartFrameClock();
            world.Step();
            backend.Screenshot(gameShot);
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"  peak memory of the process {self.PeakWorkingSet64 / 1048576.0:0} MB");
            if (rec.Frames.Count > 0)
                Console.WriteLine(FormattableString.Invariant(
                    $"  last turn's frames: {rec.Frames.Average(f => f.Meshes.Length):0} meshes ({rec.Frames.Average(f => f.Meshes.Count(m => m.Color.A is > 0.001f and < 0.999f)):0} see-through), {rec.Frames.Average(f => f.Billboards.Length):0} billboards, {rec.Frames.Average(f => f.Overlay.Length):0} texts and rectangles a frame"));
            World.ShutdownCurrent();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        if (results.Count < rounds) { Console.Error.WriteLine("frame: the song ended before the last round"); return 1; }
        double p99 = Median(results.Select(x => x.Game.Stats().P99 / x.Bare.Stats().P99));
        double cpu = Median(results.Select(x => x.Game.CpuPerFrame / x.Bare.CpuPerFrame));
        double lagMax = results.Max(x => x.LagMs);
        double fair = Median(results.Select(x => x.Bare.CpuPerFrame / x.Example.CpuPerFrame));
        Console.WriteLine($"frame: window multisampling {(backend.Multisampled ? "4x" : "off")} ({backend.Renderer}), {Block}-frame turns");
        Console.WriteLine(FormattableString.Invariant(
            $"  {rounds} rounds of {frames} frames a side; median of ratios: p99 x{p99:0.00} (target <= {P99Target}), cpu x{cpu:0.00} (target <= {CpuTarget}); landing lag max {lagMax:0.0} ms (target <= {FrameMs:0.0})"));
        Console.WriteLine(FormattableString.Invariant($"  baseline check: bare scene cpu x{fair:0.00} of the plain raylib example scene (median of rounds)"));
        Console.WriteLine($"  screenshots: {gameShot}, {bareShot}, {exampleShot}");
        // A microsecond over one frame is the clock's single-precision steps, not a late frame.
        bool ok = p99 <= P99Target && cpu <= CpuTarget && lagMax <= FrameMs + 0.001;
        Console.WriteLine(ok ? "  targets met" : "  TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Runs <paramref name="count"/> frames; the intervals after the first few and the CPU time go to <paramref name="side"/>.</summary>
    static void Measure(Side side, int count, Action frame)
    {
        for (int i = 0; i < Settle; i++) frame();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            frame();
            long now = Stopwatch.GetTimestamp();
            side.Ms.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        side.CpuMs += (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        side.Frames += count;
    }

    static double Median(IEnumerable<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
