using System.Diagnostics;
using System.Globalization;
using System.Text;
using PulseEngine;
using PulseRoad.ChartMaking;
using PulseRoad.SongGen;

namespace PulseRoad.Bench;

/// <summary>
/// The chart maker on our own 14 songs, as if they were a player's files: each MP3 decoded as the
/// game decodes it, analysed, and compared with what the song tools know. Per song: tempo found
/// against the description's, beat F-measure at ±25 ms against the true grid (0.2 s lead-in, then
/// every beat until the fade), note recall and precision at ±25 ms against the hand-built chart's
/// notes (the made chart at its own level, and the raw onsets), the level chosen against the
/// song's, the analysis time and the memory in use during the analysis. Then one 3-minute file
/// (songs joined end to end), timed on its own. Targets on every song: beat F ≥ 0.90, tempo within
/// 0.5 BPM, note recall ≥ 0.90; 3 minutes analysed in under 2 s with under 200 MB.
/// With --play, each made chart (at its own level and at the song's) also replaces the song's own
/// in the headless game and is played by autoplay: it must run to the end with every landing
/// perfect and three stars.
/// Options: [--songs a,b] [--real DIR] (real recordings beside aubio, see RealMusicBench; --songs none for those alone) [--repeat N] (time and memory are the best and worst of N runs) [--play]
/// [--write DIR] (the made charts as DIR/NAME.chart.tsv, for `difficulty --charts DIR`; with --real also
/// every level's chart of each real file as DIR/FILE.LEVEL.chart.tsv).
/// CHART_MAKER_MISSED=1 lists the hand-built notes the made chart at the song's level misses.
/// CHART_MAKER_DUMP=DIR writes each song's onsets (time, strength, peak, attack, rise) and true note times there.
/// </summary>
static class ChartMakerBench
{
    const double Tolerance = 0.025;

    sealed record Row(string Name, double TrueBpm, double Bpm, double BeatF, double DownbeatF, double NoteRecall, double NotePrecision,
        double OnsetRecall, double RecallAtSongLevel, double PrecisionAtSongLevel, int TrueLevel, int Level, int TrueNotes, int Notes, double Seconds, double AnalysisS, double DecodeS, double PeakMb, bool Rules, string Played)
    {
        /// <summary>mir_eval's beat F (±70 ms) of our beats and of aubio's against the true grid.</summary>
        public double MirF { get; set; } = double.NaN;
        public double AubioMirF { get; set; } = double.NaN;
    }

    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string? only = Option(args, "--songs");
        if (Option(args, "--measure") is { } measure) return MeasureFile(measure);
        bool play = args.Contains("--play");
        string? write = Option(args, "--write");
        if (write != null) Directory.CreateDirectory(write);
        int repeat = int.TryParse(Option(args, "--repeat"), out var rp) && rp > 0 ? rp : 1;
        string? root = RepoRoot();
        if (root is null) { Console.Error.WriteLine("chart-maker: run from inside the repository (PulseRoad.sln not found)"); return 2; }
        var names = Directory.GetFiles(Path.Combine(root, "assets", "songs"), "*.song").Select(p => Path.GetFileNameWithoutExtension(p)!)
            .Where(n => only is null || only.Split(',').Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToList();

        string? real = Option(args, "--real");
        if (real != null && !Directory.Exists(real)) { Console.Error.WriteLine($"chart-maker: no folder {real} (scripts/real-music.sh DIR builds one)"); return 2; }
        var rows = new List<Row>();
        var mirPairs = new List<(List<double>, List<double>)>();
        var joined = new List<float>();
        foreach (var name in names)
        {
            var d = DescriptionParser.ParseFile(Path.Combine(root, "assets", "songs", name + ".song"));
            var score = Composer.Compose(d);
            // The decoding every import does anyway is the baseline the analysis time is set against.
            var decodeClock = Stopwatch.StartNew();
            var (l, r, rate) = AudioFiles.DecodeMp3(Path.Combine(root, "assets", "music", name + ".mp3"));
            double decodeS = decodeClock.Elapsed.TotalSeconds;
            var mono = OnsetDetector.Mono(l, r);
            if (joined.Count < 180 * rate) joined.AddRange(mono);
            var chart = ChartText.Parse(File.ReadAllText(Path.Combine(root, "assets", "songs", name + ".chart.tsv")), name);

            double fadeAt = score.FadeStart / (double)Score.SampleRate;
            var trueBeats = new List<double>();
            for (double t = Composer.LeadInSeconds; t < fadeAt; t += 60.0 / d.Bpm) trueBeats.Add(t);

            ChartAnalysis? a = null;
            double best = double.MaxValue, peak = 0;
            for (int k = 0; k < repeat; k++)
            {
                var (res, secs, mb) = Measure(mono, rate);
                a = res;
                best = Math.Min(best, secs);
                peak = Math.Max(peak, mb);
            }
            var made = a!.Chart?.Notes ?? [];
            if (write != null && a.Chart != null) File.WriteAllText(Path.Combine(write, name + ".chart.tsv"), a.Chart.ToText(), new UTF8Encoding(false));
            // The same music charted at the song's own level: the notes a hand-built chart of that level has.
            var atLevelChart = ChartMaker.Analyse(mono, rate, options: new ChartOptions { Level = d.Difficulty }).Chart;
            var atLevel = atLevelChart?.Notes ?? [];
            var atLevelNotes = atLevel.Select(n => n.TimeMs / 1000).ToList();
            if (Environment.GetEnvironmentVariable("CHART_MAKER_MISSED") == "1")
                foreach (var cn in chart.Where(c => !atLevelNotes.Any(t => Math.Abs(t - c.TimeMs / 1000) <= Tolerance)))
                {
                    var near = a!.Onsets.OrderBy(o => Math.Abs(o.Time - cn.TimeMs / 1000)).First();
                    Console.WriteLine($"  missed {cn.TimeMs / 1000:0.000}  nearest onset {near.Time:0.000} strength {near.Strength:0.00}  made neighbours {string.Join(" ", atLevelNotes.Where(t => Math.Abs(t - cn.TimeMs / 1000) < 0.2).Select(t => t.ToString("0.000")))}");
                }
            var trueNotes = chart.Select(n => n.TimeMs / 1000).ToList();
            if (Environment.GetEnvironmentVariable("CHART_MAKER_DUMP") is { Length: > 0 } dump)
            {
                Directory.CreateDirectory(dump);
                File.WriteAllLines(Path.Combine(dump, name + ".ours"), a.Onsets.Select(o => FormattableString.Invariant($"{o.Time:0.0000}\t{o.Strength:0.0000}\t{o.Peak:0.0000}\t{o.Attack:0.0000}\t{o.Rise:0.0000}")));
                File.WriteAllLines(Path.Combine(dump, name + ".truth"), trueNotes.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
            }
            var madeNotes = made.Select(n => n.TimeMs / 1000).ToList();
            var inBody = a.Beats.Where(b => b >= Composer.LeadInSeconds - 0.1 && b < fadeAt).ToList();
            bool rules = a.Chart is not null && ChartRules.Problems(made, a.Chart.Level).Count == 0;
            var trueDownbeats = trueBeats.Where((_, i) => i % 4 == 0).ToList();
            var downInBody = a.Downbeats.Where(b => b >= Composer.LeadInSeconds - 0.1 && b < fadeAt).ToList();
            rows.Add(new Row(name, d.Bpm, a.Bpm, FMeasure(inBody, trueBeats), FMeasure(downInBody, trueDownbeats), Hits(trueNotes, madeNotes), Hits(madeNotes, trueNotes),
                Hits(trueNotes, a.Onsets.Select(o => o.Time).ToList()), Hits(trueNotes, atLevelNotes), Hits(atLevelNotes, trueNotes), d.Difficulty, a.Chart?.Level ?? -1, chart.Count, made.Count,
                mono.Length / (double)rate, best, decodeS, peak, rules, !play ? "-" : a.Chart is null || atLevelChart is null ? "no chart" : PlayBoth(root, name, a.Chart, atLevelChart)));
            var row = rows[^1];
            if (real != null)
            {
                // The yardstick: aubio's beats on the same MP3, and ours, against the true grid, both scored by mir_eval.
                // Both scored over the stretch the true grid covers (the lead-in to the fade), as an annotation's span is.
                bool Annotated(double t) => t >= Composer.LeadInSeconds - 0.1 && t < fadeAt;
                var aubioBeats = RealMusicBench.Times(RealMusicBench.Aubio("beat", Path.Combine(root, "assets", "music", name + ".mp3"))).Where(Annotated).ToList();
                var f = RealMusicBench.BeatF([(trueBeats, a.Beats.Where(Annotated).ToList()), (trueBeats, aubioBeats)]);
                (row.MirF, row.AubioMirF) = (f[0], f[1]);
                Console.WriteLine($"{name,-17} mir_eval beat F: ours {f[0]:0.000}, aubio {f[1]:0.000}");
            }
            Console.WriteLine($"{name,-17} bpm {row.Bpm,7:0.00} (true {row.TrueBpm,5:0.#})  beatF {row.BeatF:0.000}  downbeatF {row.DownbeatF:0.000}  recall {row.NoteRecall:0.000}  precision {row.NotePrecision:0.000}  " +
                              $"onsets {row.OnsetRecall:0.000}  at song's level {row.RecallAtSongLevel:0.000}/{row.PrecisionAtSongLevel:0.000}  level {row.Level} ({row.TrueLevel})  notes {row.Notes} ({row.TrueNotes})  {row.AnalysisS:0.000} s (decoding {row.DecodeS:0.000} s)  {row.PeakMb:0} MB  rules {(rules ? "ok" : "BROKEN")}  autoplay {row.Played}");
            if (!rules && a.Chart is not null)
                foreach (var p in ChartRules.Problems(made, a.Chart.Level).Take(5)) Console.WriteLine("    " + p);
            if (a.Status != ChartStatus.Made) Console.WriteLine("    " + a.Message);
        }

        List<RealMusicBench.RealRow>? realRows = real != null ? RealMusicBench.Run(real, write) : null;
        if (names.Count == 0)
        {
            if (realRows != null) Console.WriteLine(Environment.NewLine + RealMusicBench.Table(realRows));
            return 0;
        }

        // One file of three minutes, analysed in a process of its own that holds only its samples,
        // so the whole process's peak is the figure a player's machine sees.
        double longBest = double.MaxValue, longPeak = 0, processPeak = 0;
        const int longRate = 44100;
        var three = joined.Take(180 * longRate).ToArray();
        string rawFile = Path.Combine(Path.GetTempPath(), "pulse-chartmaker-" + Environment.ProcessId + ".f32");
        string summary = "";
        try
        {
            var bytes = new byte[three.Length * 4];
            Buffer.BlockCopy(three, 0, bytes, 0, bytes.Length);
            File.WriteAllBytes(rawFile, bytes);
            for (int k = 0; k < Math.Max(3, repeat); k++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var arg in new[] { typeof(ChartMakerBench).Assembly.Location, "chart-maker", "--measure", rawFile }) psi.ArgumentList.Add(arg);
                using var child = Process.Start(psi)!;
                string output = child.StandardOutput.ReadToEnd();
                if (!child.WaitForExit(120_000)) { child.Kill(); Console.Error.WriteLine("chart-maker: the 3-minute analysis did not end in 120 s"); return 1; }
                var parts = output.Trim().Split('\t');
                if (parts.Length < 4) { Console.Error.WriteLine("chart-maker: the 3-minute analysis said: " + output); return 1; }
                longBest = Math.Min(longBest, double.Parse(parts[0], CultureInfo.InvariantCulture));
                longPeak = Math.Max(longPeak, double.Parse(parts[1], CultureInfo.InvariantCulture));
                processPeak = Math.Max(processPeak, double.Parse(parts[2], CultureInfo.InvariantCulture));
                summary = parts[3];
            }
        }
        finally { File.Delete(rawFile); }
        Console.WriteLine($"3-minute file ({three.Length / (double)longRate:0} s, {three.Length * 4 / 1048576.0:0} MB of mono samples): best of {Math.Max(3, repeat)} {longBest:0.000} s, " +
                          $"memory rise {longPeak:0} MB, whole process at most {processPeak:0} MB (runtime and samples included); {summary}");

        Console.WriteLine();
        Console.WriteLine(Table(rows));
        Console.WriteLine($"all songs: analysis {rows.Sum(x => x.AnalysisS):0.00} s for {rows.Sum(x => x.Seconds) / 60:0.0} min of music ({rows.Sum(x => x.Seconds) / rows.Sum(x => x.AnalysisS):0}x real time), " +
                          $"{rows.Sum(x => x.AnalysisS) / rows.Sum(x => x.DecodeS):0.00} of the time the decoding took");
        bool ok = rows.All(x => x.BeatF >= 0.90 && Math.Abs(x.Bpm - x.TrueBpm) <= 0.5 && x.RecallAtSongLevel >= 0.90 && x.Rules && (x.Played == "-" || x.Played.StartsWith("all perfect", StringComparison.Ordinal))) && longBest < 2 && longPeak < 200 && processPeak < 200;
        if (real != null)
        {
            Console.WriteLine();
            Console.WriteLine("| song | beat F (mir_eval, ±70 ms) against the true grid: ours | aubio |");
            Console.WriteLine("| --- | ---: | ---: |");
            foreach (var r in rows) Console.WriteLine($"| {r.Name} | {r.MirF:0.000} | {r.AubioMirF:0.000} |");
            Console.WriteLine($"| mean | {rows.Average(r => r.MirF):0.000} | {rows.Average(r => r.AubioMirF):0.000} |");
            bool beatsAubio = rows.All(r => r.MirF >= r.AubioMirF);
            Console.WriteLine(beatsAubio ? "ours at least aubio's on every song" : "aubio better on: " + string.Join(", ", rows.Where(r => r.MirF < r.AubioMirF).Select(r => r.Name)));
            ok &= beatsAubio;
            Console.WriteLine();
            Console.WriteLine(RealMusicBench.Table(realRows!));
        }
        Console.WriteLine(ok ? "all targets met" : "TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Analyses once: result, wall seconds, and how far the process's resident memory rose above
    /// what it held before (MB): the kernel's high-water mark is reset just before the analysis
    /// (clear_refs 5), so it holds the peak of the analysis alone.
    /// </summary>
    static (ChartAnalysis, double, double) Measure(float[] mono, int rate) => Measure(mono, rate, out _);

    /// <summary>As <see cref="Measure(float[], int)"/>, also giving the process's whole resident peak during the analysis (MB).</summary>
    static (ChartAnalysis, double, double) Measure(float[] mono, int rate, out double processPeakMb)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = Status("VmRSS");
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        var sw = Stopwatch.StartNew();
        var a = ChartMaker.Analyse(mono, rate);
        double secs = sw.Elapsed.TotalSeconds;
        long peak = Status("VmHWM");
        processPeakMb = peak / 1024.0;
        return (a, secs, Math.Max(0, peak - before) / 1024.0);
    }

    /// <summary>The child of the 3-minute measurement: raw 44.1 kHz float samples in, "seconds rise-MB peak-MB message" out.</summary>
    static int MeasureFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var mono = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, mono, 0, mono.Length * 4);
        bytes = [];
        var (a, secs, rise) = Measure(mono, 44100, out double whole);
        Console.WriteLine(string.Join('\t', secs.ToString("0.000", CultureInfo.InvariantCulture), rise.ToString("0.0", CultureInfo.InvariantCulture),
            whole.ToString("0.0", CultureInfo.InvariantCulture), a.Status + ": " + a.Message));
        return 0;
    }

    /// <summary>A memory figure of this process from /proc/self/status, in kB (0 where there is none).</summary>
    static long Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>Plays the chart at its own level, then at the song's level when that differs: "all perfect, 3 stars" when both are.</summary>
    static string PlayBoth(string root, string name, ChartMaking.MadeChart own, ChartMaking.MadeChart songs)
    {
        string a = Play(root, name, own);
        if (own.Level == songs.Level || !a.StartsWith("all perfect", StringComparison.Ordinal)) return a;
        string b = Play(root, name, songs);
        return b.StartsWith("all perfect", StringComparison.Ordinal) ? a : $"at level {songs.Level}: {b}";
    }

    /// <summary>
    /// Plays a made chart in the headless game in place of the song's own, by autoplay, and says
    /// how it went: "all perfect, 3 stars" or what fell short.
    /// </summary>
    static string Play(string root, string name, ChartMaking.MadeChart chart)
    {
        Log.ToConsole = false;
        string dir = Path.Combine(Path.GetTempPath(), "pulse-chartmaker-" + Environment.ProcessId);
        var world = World.Create(new HeadlessBackend { KeepsSceneDraws = false });
        try
        {
            Paths.PersistentDataPath = Path.Combine(dir, "data-" + name);
            Paths.RawAssetPath = Path.Combine(dir, "raw");
            LevelLauncher.RegisterContent(world);
            ScreenTemplates.Register(world);
            var song = SongDataManager.Instance.GetAllItem().FirstOrDefault(x => x.Note == name);
            if (song == null) return "no such song in the song table";
            string raw = Path.Combine(Paths.RawAssetPath, ResourcesManager.MusicContentPath(song.MP3));
            Directory.CreateDirectory(Path.GetDirectoryName(raw)!);
            if (!File.Exists(raw)) File.Copy(Path.Combine(root, "assets", "music", song.MP3 + ".mp3"), raw);
            BuiltinResources.Override("Notes/" + Global.GetBase64Name(song.Note), Encryption.Encrypt(Encoding.UTF8.GetBytes(chart.ToText()), Const.EncryptionKey));
            DataManager.OpenSettlementCount = 1;
            var report = new RunReport { SongId = song.SongId };
            report.Attach();
            LevelLauncher.Start(world, song, autoplay: true);
            var wait = Stopwatch.StartNew();
            while (!GameManager.IsPlaying && !report.Ended)
            {
                world.Step();
                if (MainThread.Pending == 0) Thread.Sleep(1);
                if (wait.Elapsed.TotalSeconds > 60) return "the level was not built in 60 s";
            }
            long frame0 = world.Time.FrameCount;
            while (!report.Ended && world.Time.FrameCount - frame0 < 60 * 400) world.Step();
            int notes = RoadMananger.Instance.RoadCount - 1;
            report.Detach();
            bool perfect = report.Finished && report.Deaths == 0 && report.Perfect == chart.Notes.Count && notes == chart.Notes.Count;
            return perfect && report.Stars == 3 ? "all perfect, 3 stars"
                : $"finished {report.Finished}, deaths {report.Deaths}, perfect {report.Perfect} and good {report.Good} of {chart.Notes.Count} (tiles {notes}), stars {report.Stars}";
        }
        finally
        {
            World.ShutdownCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>F-measure of detected against reference times: each reference matched at most once within ±25 ms.</summary>
    static double FMeasure(List<double> found, List<double> truth)
    {
        if (found.Count == 0 || truth.Count == 0) return 0;
        int hits = Matches(found, truth);
        double p = hits / (double)found.Count, r = hits / (double)truth.Count;
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }

    static int Matches(List<double> a, List<double> b)
    {
        int i = 0, j = 0, hits = 0;
        while (i < a.Count && j < b.Count)
        {
            double d = a[i] - b[j];
            if (Math.Abs(d) <= Tolerance) { hits++; i++; j++; }
            else if (d < 0) i++;
            else j++;
        }
        return hits;
    }

    /// <summary>Share of <paramref name="of"/> with a time of <paramref name="among"/> within ±25 ms.</summary>
    static double Hits(List<double> of, List<double> among)
    {
        if (of.Count == 0) return 0;
        var sorted = among.OrderBy(t => t).ToList();
        int hit = 0;
        foreach (double t in of)
        {
            int idx = sorted.BinarySearch(t);
            if (idx < 0) idx = ~idx;
            bool near = (idx < sorted.Count && Math.Abs(sorted[idx] - t) <= Tolerance) || (idx > 0 && Math.Abs(sorted[idx - 1] - t) <= Tolerance);
            if (near) hit++;
        }
        return hit / (double)of.Count;
    }

    static string Table(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| song | tempo found (true) | beat F ±25 ms | downbeat F | note recall / precision at the song's level | at its own level | onset recall | level (song's) | notes (hand-built) | length | analysis (decoding) | memory rise |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in rows)
            sb.AppendLine($"| {r.Name} | {r.Bpm:0.00} ({r.TrueBpm:0.#}) | {r.BeatF:0.000} | {r.DownbeatF:0.000} | {r.RecallAtSongLevel:0.000} / {r.PrecisionAtSongLevel:0.000} | {r.NoteRecall:0.000} / {r.NotePrecision:0.000} | {r.OnsetRecall:0.000} | {r.Level} ({r.TrueLevel}) | {r.Notes} ({r.TrueNotes}) | {r.Seconds:0} s | {r.AnalysisS * 1000:0} ms ({r.DecodeS * 1000:0} ms) | {r.PeakMb:0} MB |");
        return sb.ToString();
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PulseRoad.sln"))) return d.FullName;
        return null;
    }
}
