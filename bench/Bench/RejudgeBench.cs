using System.Diagnostics;
using System.Globalization;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Checking a recorded run three ways, side by side in one process: the full playback in a level
/// (<see cref="ReplayPlayer"/>, headless: the level built, every frame of the world run), the
/// re-judge against the chart alone (<see cref="ReplayJudge"/>), and the judgement by itself — every
/// recorded landing's offset judged and booked by a <see cref="LevelRun"/>, the least any check of a
/// run's verdicts must do (it trusts the recorded offsets, so it cannot find changed input). The run
/// is the longest song with music at hand, played by the person model (--bot human's defaults).
/// Options: [rounds, default 3].
/// </summary>
static class RejudgeBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? Math.Max(1, r) : 3;
        Log.ToConsole = false;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("rejudge: assets/music was not found above " + AppContext.BaseDirectory); return 2; }
        string dir = Path.Combine(Path.GetTempPath(), "pulse-rejudgebench-" + Environment.ProcessId);
        try
        {
            var (file, song, chart) = Record(dir, music);
            if (file == null || song == null || chart == null) { Console.Error.WriteLine("rejudge: the run was not recorded"); return 1; }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "song {0} '{1}': {2} frames, {3} landings, score {4}; load average {5}",
                song.SongId, song.Name, file.Frames.Count, file.Landings.Count, file.Score, LoadAverage()));
            var notes = GameScene.NoteListOf(chart, song.Note, markStars: false);
            // Warm up every path once (the JIT), then time them round by round.
            Judge(file, notes);
            ReplayJudge.Check(file, notes);
            Playback(dir, music, file, song);
            for (int i = 0; i < rounds; i++)
            {
                double judge = Best(20, () => Judge(file, notes));
                ReplayOutcome? judged = null;
                double rejudge = Best(20, () => judged = ReplayJudge.Check(file, notes));
                var (build, play, played) = Playback(dir, music, file, song);
                if (judged is not { Same: true } || played is not { Same: true })
                {
                    Console.Error.WriteLine("rejudge: a check did not reproduce the run:\n" + judged + "\n" + played);
                    return 1;
                }
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "round {0}: judgement only {1:F3} ms; re-judge {2:F3} ms ({3:F1}x the judgement); full playback {4:F0} ms = level build {5:F0} + play {6:F0} ({7:F0}x the re-judge, play alone {8:F0}x)",
                    i + 1, judge, rejudge, rejudge / judge, build + play, build, play, (build + play) / rejudge, play / rejudge));
            }
            return 0;
        }
        finally
        {
            if (World.Exists) World.ShutdownCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The judgement alone: every recorded landing judged and booked from its recorded offset.</summary>
    static int Judge(ReplayFile file, IReadOnlyList<MusicNoteData> notes)
    {
        var run = new LevelRun(notes) { TileX = _ => 0 };
        foreach (var l in file.Landings)
            if (l.Note > 0 && l.Note < notes.Count) run.Land(notes[l.Note], l.Offset);
        return run.Score;
    }

    static World NewWorld(string dir, string music, IBackend backend, int round)
    {
        var world = World.Create(backend);
        Paths.PersistentDataPath = Path.Combine(dir, "data" + round);
        Paths.RawAssetPath = Path.Combine(dir, "raw");
        LevelLauncher.RegisterContent(world);
        ScreenTemplates.Register(world);
        return world;
    }

    static int round;

    static (ReplayFile? File, SongData? Song, string? Chart) Record(string dir, string music)
    {
        var inner = new HeadlessBackend { KeepsSceneDraws = false, KeepsOverlayDraws = false };
        var world = NewWorld(dir, music, new BotInputBackend(inner), round++);
        var song = LevelBench.Longest(world, music);
        if (song == null) return (null, null, null);
        MusicAtHand.CopyIn(new[] { song }, music);
        DataManager.OpenSettlementCount = 1;
        var recorder = RunRecorder.Install(null);
        LevelLauncher.Start(world, song, autoplay: false);
        BotPlayer.Use(new BotSettings(BotKind.Human));
        var wait = Stopwatch.StartNew();
        while (recorder.LastRun == null && wait.Elapsed.TotalSeconds < 120)
        {
            world.Step();
            // A death: the person model takes no revive; the offer runs out.
            if (GameManager.HasInstance && GameManager.Instance.mEGameState == EGameState.eGameDie && world.Time.FrameCount % 120 == 0)
                GameManager.Instance.GameOver(false);
            if (MainThread.Pending == 0 && !GameManager.IsPlaying) Thread.Sleep(1);
        }
        string? chart = ResourcesManager.Instance.GetNote(song.Note);
        var file = recorder.LastRun;
        World.ShutdownCurrent();
        return (file, song, chart);
    }

    /// <summary>The full playback in a fresh headless world: the level's build, then its play to the verdict.</summary>
    static (double BuildMs, double PlayMs, ReplayOutcome? Outcome) Playback(string dir, string music, ReplayFile file, SongData song)
    {
        NewWorld(dir, music, new HeadlessBackend { KeepsSceneDraws = false, KeepsOverlayDraws = false }, round++);
        var world = World.Current;
        ReplayOutcome? outcome = null;
        var sw = Stopwatch.StartNew();
        var player = ReplayPlayer.Begin(file, song, o => outcome = o, out var error) ?? throw new InvalidOperationException(error);
        double build = 0;
        while (outcome == null && sw.Elapsed.TotalSeconds < 120)
        {
            world.Step();
            if (!player.Started && MainThread.Pending == 0) Thread.Sleep(1);
            else if (build == 0) build = sw.Elapsed.TotalMilliseconds;
        }
        double total = sw.Elapsed.TotalMilliseconds;
        World.ShutdownCurrent();
        return (build, total - build, outcome);
    }

    static double Best(int times, Action a)
    {
        double best = double.MaxValue;
        for (int i = 0; i < times; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }
}
