/*
 * Runs one child process of the same program per song, gathers the results the children print, and
 * turns them into a Markdown table and an exit code. The parent and the children share the entry
 * point: Run either schedules workers or, given --worker, hands over to Worker. A worker plays its
 * bots one after another through RunOnce, which builds a fresh world, steps it until the run ends
 * and shuts it down. Each result travels back as one line of JSON on standard output, and Table
 * judges them once all workers are done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// How hard every chart is for players who are not robots: on every song of the song table, the
/// nobody bot (never touches the screen) and the person model at three skill levels (reaction
/// 80/120/180 ms, aim error 5/10/20 px), 20 seeds each, through the real pointer path of the
/// headless game. Writes a table of survival rate, share of perfect landings and time of first
/// death, and checks the targets: nobody dies within 10 s on every chart; the middle player
/// finishes every Easy chart in at least 90 % of runs and every Expert chart in at most 40 %; the
/// survival rates fall with the difficulty labels.
/// Options: [--seeds N] [--jobs N] [--songs a,b] [--charts DIR] [--out FILE]. Songs run in worker
/// processes, --jobs at a time (default 3). --charts plays the charts of DIR (NAME.chart.tsv)
/// instead of the packaged ones, to measure other charts against the same music.
/// </summary>
static class DifficultyBench
{
    /// <summary>
    /// The names are keys as well as headings: runs are grouped by them, and Table looks for
    /// "middle" when it checks the targets.
    /// </summary>
    public static readonly (string Name, double LagMs, double NoisePx)[] Skills = [("quick", 80, 5), ("middle", 120, 10), ("slow", 180, 20)];
    /// <summary>
    /// Indexed by the song's difficulty level, 0 to 3; the target checks in Table rely on 0 being
    /// Easy and 3 Expert.
    /// </summary>
    static readonly string[] LevelNames = ["Easy", "Normal", "Hard", "Expert"];

    /// <summary>
    /// Written as JSON by the worker and read back by the parent, so both sides must agree on the
    /// property names. FirstDeathS is null for a run without a death.
    /// </summary>
    sealed record RunResult(string Song, int Level, string Bot, int Seed, bool Finished, int Perfect, int Good, int Notes, double? FirstDeathS, double GameTimeS);

    /// <summary>
    /// Returns 0 when all targets are met, 1 when a target is missed or a worker fails, and 2 for
    /// an unknown option or a missing folder.
    /// </summary>
    public static int Run(string[] args)
    {
        int seeds = 20, jobs = 3;
        string? songs = null, charts = null, outFile = null, worker = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. After the last
            // argument it gives null: a closing "--seeds" fails to parse and leaves 20.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--seeds": seeds = int.TryParse(Next(), out var s) && s > 0 ? s : 20; break;
                case "--jobs": jobs = int.TryParse(Next(), out var j) && j > 0 ? j : 3; break;
                case "--songs": songs = Next(); break;
                case "--charts": charts = Next(); break;
                case "--out": outFile = Next(); break;
                case "--worker": worker = Next(); break;
                default: Console.Error.WriteLine("difficulty: unknown option " + args[i]); return 2;
            }
        }
        if (charts != null && !Directory.Exists(charts)) { Console.Error.WriteLine("difficulty: no folder " + charts); return 2; }
        string? music = FindAssets("music");
        if (music == null) { Console.Error.WriteLine("difficulty: assets/music was not found above " + AppContext.BaseDirectory); return 2; }
        // Must stay ahead of the scheduling below, or each worker would start workers of its own;
        // it comes after the folder checks because it needs their results.
        if (worker != null) return Worker(worker, seeds, charts, music);

        var names = songs?.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList() ?? SongNames();
        var sw = Stopwatch.StartNew();
        var results = new List<RunResult>();
        var queue = new Queue<string>(names);
        var running = new List<(string Name, Process P, Task<string> Out)>();
        string self = Environment.ProcessPath!;
        string dll = typeof(DifficultyBench).Assembly.Location;
        while (queue.Count > 0 || running.Count > 0)
        {
            while (running.Count < jobs && queue.Count > 0)
            {
                string name = queue.Dequeue();
                var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // Started as "dotnet some.dll", the process path is the dotnet host, which needs
                // the assembly as its first argument; a native executable does not.
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
                foreach (var a in new[] { "difficulty", "--worker", name, "--seeds", seeds.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
                if (charts != null) { psi.ArgumentList.Add("--charts"); psi.ArgumentList.Add(Path.GetFullPath(charts)); }
                var p = Process.Start(psi)!;
                // Both output streams are read from the start, because a child blocks once a
                // redirected pipe is full and would then never exit. The error text is dropped.
                _ = p.StandardError.ReadToEndAsync();
                running.Add((name, p, p.StandardOutput.ReadToEndAsync()));
            }
            // With no finished worker this gives a default tuple whose P is null, which the next
            // line tests before polling again in 50 ms.
            var done = running.FirstOrDefault(r => r.P.HasExited);
            if (done.P == null) { Thread.Sleep(50); continue; }
            running.Remove(done);
            int lines = 0;
            foreach (var line in done.Out.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // Other text on standard output, such as log lines when logging is switched on, is
                // passed over.
                if (!line.StartsWith('{')) continue;
                results.Add(JsonSerializer.Deserialize<RunResult>(line)!);
                lines++;
            }
            Console.Error.WriteLine($"  {done.Name}: {lines} runs (exit {done.P.ExitCode}), {sw.Elapsed.TotalSeconds:0} s");
            // Table expects a nobody run and runs of every skill for each song, so a failed or
            // silent worker stops the benchmark before any table is made.
            if (done.P.ExitCode != 0 || lines == 0) { Console.Error.WriteLine("difficulty: the worker for " + done.Name + " failed"); return 1; }
        }

        var (table, ok) = Table(results, seeds, charts);
        Console.WriteLine(table);
        Console.WriteLine($"{results.Count} runs in {sw.Elapsed.TotalSeconds:0} s");
        // Written whether or not the targets are met; only the exit code tells the two apart.
        if (outFile != null) File.WriteAllText(outFile, table);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The song table is read inside a short-lived world, and ToList finishes the query before that
    /// world is shut down. The Note values returned are what RunOnce searches for and what chart
    /// files are named after.
    /// </summary>
    static List<string> SongNames()
    {
        var world = World.Create(new HeadlessBackend());
        try
        {
            Log.ToConsole = false;
            return SongDataManager.Instance.GetAllItem().Select(s => s.Note).ToList();
        }
        finally { World.ShutdownCurrent(); }
    }

    /// <summary>One song: the nobody bot once (it is the same every time), then every skill level and seed.</summary>
    static int Worker(string note, int seeds, string? charts, string music)
    {
        Log.ToConsole = Environment.GetEnvironmentVariable("PULSEROAD_BENCH_LOG") == "1";
        // The process id keeps workers running side by side out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "pulse-difficulty-" + Environment.ProcessId);
        // Filled by the first run and passed by reference to the later ones.
        AudioClip? clip = null;
        // Null means the packaged chart. A missing file throws here, which ends the worker and
        // shows up in the parent as a failed song.
        string? chart = charts != null ? File.ReadAllText(Path.Combine(charts, note + ".chart.tsv")) : null;
        try
        {
            var bots = new List<(string Name, BotSettings Bot)> { ("none", new BotSettings(BotKind.None)) };
            // Seeds run from 1 to the given count, so 20 seeds and three skills make 61 runs per
            // song with the nobody bot.
            foreach (var (name, lag, noise) in Skills)
                for (int s = 1; s <= seeds; s++) bots.Add((name, new BotSettings(BotKind.Human, lag, noise, s)));
            foreach (var (name, bot) in bots)
            {
                var r = RunOnce(note, bot, name, dir, music, chart, ref clip);
                if (r == null) return 1;
                Console.WriteLine(JsonSerializer.Serialize(r));
            }
        }
        finally
        {
            // A folder that was never created also raises an IOException, so an early failure
            // passes through here quietly too.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Plays one run in a world of its own. Returns null, after a message on standard error, when
    /// the song is not in the table or the level is not built in time; Worker then gives up on the
    /// song.
    /// </summary>
    static RunResult? RunOnce(string note, BotSettings bot, string botName, string dir, string music, string? chart, ref AudioClip? clip)
    {
        // Only the run's outcome counts: no scene draws collected, as in a headless run of the game.
        var world = World.Create(new BotInputBackend(new HeadlessBackend { KeepsSceneDraws = false, KeepsOverlayDraws = false }), seed: bot.Seed);
        try
        {
            // Each bot and seed gets its own data folder, so nothing saved by one run is found by
            // the next; the raw folder below is shared, so the MP3 is copied once.
            Paths.PersistentDataPath = Path.Combine(dir, "data-" + botName + "-" + bot.Seed);
            Paths.RawAssetPath = Path.Combine(dir, "raw");
            LevelLauncher.RegisterContent(world);
            // The run's own screens, as in the game: ready, in-game, revive and result.
            ScreenTemplates.Register(world);
            var song = SongDataManager.Instance.GetAllItem().FirstOrDefault(s => s.Note == note);
            if (song == null) { Console.Error.WriteLine("difficulty: no song " + note + " in the song table"); return null; }
            string raw = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
            if (clip == null && !File.Exists(raw))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(raw)!);
                File.Copy(Path.Combine(music, song.MP3 + ".mp3"), raw);
            }
            // The music is decoded once per song and handed to every later run.
            if (clip != null) ResourcesManager.Instance.MusicDic[song.MP3] = clip;
            // Replaces the chart under its packaged name, encrypted with the game's key, and has
            // to happen before the level is started.
            if (chart != null)
                BuiltinResources.Override("Notes/" + Global.GetBase64Name(song.Note), Encryption.Encrypt(Encoding.UTF8.GetBytes(chart), Const.EncryptionKey));
            DataManager.OpenSettlementCount = 1;
            var report = new RunReport { SongId = song.SongId };
            report.Attach();
            // The game's own autoplay stays off; the bot set on the next line plays through the
            // BotInputBackend that wraps the headless one.
            LevelLauncher.Start(world, song, autoplay: false);
            BotPlayer.Use(bot);
            // Building is limited by wall time, not by frames. While nothing is pending for the
            // main thread, the loop yields the processor to other threads.
            var wait = Stopwatch.StartNew();
            while (!GameManager.IsPlaying && !report.Ended)
            {
                world.Step();
                if (MainThread.Pending == 0) Thread.Yield();
                if (wait.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("difficulty: " + note + " was not built in 60 s"); return null; }
            }
            // Only the first run stores the clip; afterwards it is already set and this does
            // nothing.
            clip ??= ResourcesManager.Instance.GetAudio(song.MP3);
            // Counting starts once play begins, so frames spent building do not use up the limit
            // of 60 * 400 = 24,000 frames. A run that reaches the limit is still reported, with
            // what the report holds by then.
            long frame0 = world.Time.FrameCount;
            while (!report.Ended && world.Time.FrameCount - frame0 < 60 * 400) world.Step();
            // The road has one tile more than the chart has notes.
            int notes = RoadMananger.Instance.RoadCount - 1;
            // Finished also demands zero deaths, so a run that dies, is revived and reaches the
            // end does not count as survived.
            return new RunResult(note, song.DifficultyLevel, botName, bot.Seed, report.Finished && report.Deaths == 0, report.Perfect, report.Good, notes,
                report.FirstDeathS, Math.Round(RoadMananger.Instance.GameTime, 3));
        }
        finally { World.ShutdownCurrent(); }
    }

    /// <summary>
    /// Builds the report and collects every missed target in fails; Ok is true only when that list
    /// stays empty.
    /// </summary>
    static (string Table, bool Ok) Table(List<RunResult> results, int seeds, string? charts)
    {
        var sb = new StringBuilder();
        var fails = new List<string>();
        sb.AppendLine($"Charts: {(charts == null ? "packaged" : charts)}; person model {seeds} seeds per skill; survival = runs finished without a death.");
        sb.AppendLine();
        sb.Append("| song | level | notes | nobody: first death |");
        foreach (var (name, lag, noise) in Skills) sb.Append($" {name} ({lag:0} ms, {noise:0} px): survival / perfect / first death |");
        sb.AppendLine();
        sb.Append("| --- | --- | ---: | ---: |");
        foreach (var _ in Skills) sb.Append(" ---: |");
        sb.AppendLine();
        // Results come in the order the workers finish; sorting by level and then name makes the
        // row order independent of that.
        var bySong = results.GroupBy(r => r.Song).OrderBy(g => g.First().Level).ThenBy(g => g.Key).ToList();
        // Survival of the middle player in percent by song, kept for the comparison between songs
        // at the end.
        var middle = new Dictionary<string, double>();
        foreach (var g in bySong)
        {
            int level = g.First().Level;
            var none = g.First(r => r.Bot == "none");
            sb.Append($"| {g.Key} | {LevelNames[Math.Clamp(level, 0, 3)]} | {none.Notes} | {(none.FirstDeathS is { } nd ? nd.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "survived")} |");
            // Misses when the bot never dies or first dies after 10 s; a death at exactly 10 s
            // passes.
            if (none.FirstDeathS is not { } d0 || d0 > 10) fails.Add($"{g.Key}: the nobody bot {(none.FirstDeathS == null ? "survives" : $"first dies at {none.FirstDeathS:0.0} s")}");
            foreach (var (name, _, _) in Skills)
            {
                var runs = g.Where(r => r.Bot == name).ToList();
                double survival = runs.Count(r => r.Finished) * 100.0 / runs.Count;
                int landed = runs.Sum(r => r.Perfect + r.Good);
                // The share is taken of the tiles landed on, not of all notes, so an early death
                // does not lower it: 90 perfect and 10 good give 90 %.
                double perfect = landed == 0 ? 0 : runs.Sum(r => r.Perfect) * 100.0 / landed;
                var deaths = runs.Where(r => r.FirstDeathS != null).Select(r => r.FirstDeathS!.Value).OrderBy(x => x).ToList();
                // The median over the runs that had a death; with an even count it is the upper
                // middle one, so of four deaths the third earliest.
                string death = deaths.Count == 0 ? "—" : deaths[deaths.Count / 2].ToString("0", CultureInfo.InvariantCulture) + " s";
                sb.Append($" {survival:0} % / {perfect:0} % / {death} |");
                if (name == "middle") middle[g.Key] = survival;
            }
            sb.AppendLine();
            double mid = middle[g.Key];
            // The bounds themselves pass: with 20 seeds, 18 finished runs make 90 % and meet the
            // Easy target, while 17 make 85 % and miss it.
            if (level == 0 && mid < 90) fails.Add($"{g.Key} (Easy): the middle player finishes {mid:0} % of runs, fewer than 90 %");
            if (level == 3 && mid > 40) fails.Add($"{g.Key} (Expert): the middle player finishes {mid:0} % of runs, more than 40 %");
        }
        sb.AppendLine();
        // Survival by level, for every skill: it must fall as the label rises.
        sb.Append("| level |");
        foreach (var (name, _, _) in Skills) sb.Append($" {name} survival |");
        sb.AppendLine();
        sb.Append("| --- |");
        foreach (var _ in Skills) sb.Append(" ---: |");
        sb.AppendLine();
        // Holds only levels that have results, so with --songs the "level below" may be more than
        // one step down.
        var byLevel = bySong.GroupBy(g => g.First().Level).OrderBy(l => l.Key).ToList();
        var prev = new Dictionary<string, double>();
        foreach (var l in byLevel)
        {
            sb.Append($"| {LevelNames[Math.Clamp(l.Key, 0, 3)]} |");
            foreach (var (name, _, _) in Skills)
            {
                // Pools the runs of all songs of the level instead of averaging the songs'
                // percentages.
                var runs = l.SelectMany(g => g).Where(r => r.Bot == name).ToList();
                double survival = runs.Count(r => r.Finished) * 100.0 / runs.Count;
                sb.Append($" {survival:0} % |");
                // The lowest level has nothing to be compared with, and equal survival passes.
                if (prev.TryGetValue(name, out var p) && survival > p)
                    fails.Add($"{LevelNames[l.Key]}: the {name} player survives {survival:0} %, more than on the level below ({p:0} %)");
                // Replaced even after a miss, so each level is compared with the one just before
                // it, not with the best or worst so far.
                prev[name] = survival;
            }
            sb.AppendLine();
        }
        // Song by song for the middle player: no song of a level survives better than a song of an easier one.
        for (int i = 1; i < byLevel.Count; i++)
        {
            // The hardest song of the level below sets the limit: if its songs survive at 95 % and
            // 70 %, a song of this level at 75 % is a miss.
            double lowestEasier = byLevel[i - 1].Min(g => middle[g.Key]);
            foreach (var g in byLevel[i].Where(g => middle[g.Key] > lowestEasier))
                fails.Add($"{g.Key} ({LevelNames[byLevel[i].Key]}): the middle player finishes {middle[g.Key]:0} %, more than an easier song ({lowestEasier:0} %)");
        }
        sb.AppendLine();
        if (fails.Count == 0) sb.AppendLine("All targets met.");
        else foreach (var f in fails) sb.AppendLine("- MISSED: " + f);
        return (sb.ToString(), fails.Count == 0);
    }

    /// <summary>
    /// Climbs from the program's own folder to the root, so the working directory does not matter;
    /// null when no parent has assets/folder.
    /// </summary>
    static string? FindAssets(string folder)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string m = Path.Combine(d.FullName, "assets", folder);
            if (Directory.Exists(m)) return m;
        }
        return null;
    }
}
