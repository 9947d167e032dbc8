using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using PulseEngine;
using PulseRoad.SongGen;

namespace PulseRoad.Bench;

/// <summary>
/// Music as the player hears it. Plays a whole song with autoplay in the window, under a private
/// PulseAudio server whose null sink plays in real time and records what it played
/// (/work/shared/tools/with-pulse-null.sh, or PULSEROAD_PULSE_NULL). The recording's onsets are
/// found with the song tools' onset detector and matched to the chart, and the recording is laid
/// against the decoded source block by block. Reports:
/// <list type="bullet">
/// <item>drift of the music against real time (ppm; the sink's clock follows the system clock);</item>
/// <item>each note's onset distance from its note after one constant shift (median, max);</item>
/// <item>steps of the recording against the source: the music held back (a repeat) or skipped forward, and silent gaps;</item>
/// <item>the heard offset: where the game clock stood when each note was heard, against the game's own
/// reported offset. The sink's recording has no clock shared with the game, so the bench also captures
/// the sink's monitor itself, stamping each block with the server's latency on the monotonic clock.</item>
/// </list>
/// Options: [--song ID] [--repeats N] [--keep DIR] [--game PulseRoad.dll] [--analyse DIR: measure the runs kept there again]
/// [--practice-from SECONDS [--practice-speed S]: a practice run from that point at that speed; the notes
/// are then laid out in real time (song seconds divided by the speed) and the recording is laid against
/// the source as the game's own time-stretch plays it]. Needs xvfb-run, pulseaudio and pulseaudio-utils.
/// Targets: drift ≤ 20 ppm, every matched onset within 5 ms after one shift, heard and reported
/// offsets within 2 ms of each other.
/// </summary>
static class HeardSyncBench
{
    const int RecRate = 48000;
    const double MaxDriftPpm = 20, MaxOnsetMs = 5, MaxOffsetDisagreementMs = 2;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--capture") return Capture(args[1..]);
        string? analyseOnly = Option(args, "--analyse");
        int? songId = Option(args, "--song") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : null;
        int repeats = Option(args, "--repeats") is { } r ? Math.Max(1, int.Parse(r, CultureInfo.InvariantCulture)) : 3;
        string? keep = Option(args, "--keep");
        double? practiceFrom = Option(args, "--practice-from") is { } pf ? double.Parse(pf, CultureInfo.InvariantCulture) : null;
        double practiceSpeed = Option(args, "--practice-speed") is { } ps ? double.Parse(ps, CultureInfo.InvariantCulture) : 1;
        Log.ToConsole = false;

        string? root = RepoRoot();
        if (root == null) { Console.Error.WriteLine("heard-sync: the repository root (PulseRoad.sln) was not found"); return 2; }
        // --game runs another build of the game (a baseline) under the same measure.
        string game = Option(args, "--game") ?? Path.Combine(root, "src/Game/bin/Release/net10.0/PulseRoad.dll");
        if (!File.Exists(game)) { Console.Error.WriteLine($"heard-sync: {game} is missing: build the solution in Release first"); return 2; }
        string wrapper = Environment.GetEnvironmentVariable("PULSEROAD_PULSE_NULL") is { Length: > 0 } w ? w : "/work/shared/tools/with-pulse-null.sh";
        foreach (var (tool, hint) in new[] { (wrapper, "the null-sink wrapper"), ("xvfb-run", "apt-get install xvfb xauth"), ("pulseaudio", "apt-get install --no-install-recommends pulseaudio pulseaudio-utils") })
            if (!OnPath(tool)) { Console.Error.WriteLine($"heard-sync: {tool} not found ({hint})"); return 2; }

        var (song, notes, source) = LoadSong(root, songId);
        if (song == null) { Console.Error.WriteLine("heard-sync: no such song with its music in assets/music"); return 2; }
        Console.WriteLine($"heard-sync: song {song.SongId} \"{song.Name}\", {notes.Count} notes, {source.Length / (double)AudioClip.SampleRate:0.0} s, {repeats} runs");
        var sourceOnsets = OnsetDetector.Detect(source, AudioClip.SampleRate).Select(o => o / (double)AudioClip.SampleRate).ToList();
        Practice? practice = null;
        if (practiceFrom is { } from)
        {
            int first = notes.FindIndex(n => n >= from - 1e-6);
            if (first < 0) { Console.Error.WriteLine($"heard-sync: --practice-from {from} is past the song's last note ({notes[^1]:0.0} s)"); return 2; }
            practice = new Practice(from, practiceSpeed, Math.Max(0, notes[first] - 1.5));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  practice from {from} s at {practiceSpeed}x: music from {practice.Start:0.000} s, {notes.Count - first} notes"));
        }
        var watch = Stopwatch.StartNew();
        var played = practice == null ? source : Stretched(source, practice);
        if (practice != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  the stretch of the source's {played.Length / (double)AudioClip.SampleRate - practice.Start / practice.Speed:0.0} s took {watch.Elapsed.TotalMilliseconds:0} ms of one core (mixing included)"));
        var source48 = Resample(played, AudioClip.SampleRate, RecRate);

        var results = new List<Result>();
        if (analyseOnly != null)
        {
            foreach (var d in Directory.GetDirectories(analyseOnly, "run*").Order())
            {
                var res = Analyse(d, notes, sourceOnsets, source48, practice);
                results.Add(res);
                Console.WriteLine($"  {Path.GetFileName(d)}: {res}");
            }
            repeats = 0;
        }
        for (int i = 0; i < repeats; i++)
        {
            string dir = keep != null ? Path.Combine(keep, "run" + i) : Directory.CreateTempSubdirectory("pulse-heard-").FullName;
            Directory.CreateDirectory(dir);
            try
            {
                var res = PlayAndMeasure(root, wrapper, game, song, notes, sourceOnsets, source48, dir, practice);
                if (res == null) return 1;
                results.Add(res);
                Console.WriteLine($"  run {i + 1}: {res}");
            }
            finally
            {
                if (keep == null) try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        bool ok = results.Count > 0 && results.All(x => x.Ok);
        Console.WriteLine(ok ? "  targets met" : $"  TARGETS MISSED (in the recording and as heard against the game clock: drift <= {MaxDriftPpm} ppm, every matched note within {MaxOnsetMs} ms after one shift; heard and reported offset within {MaxOffsetDisagreementMs} ms)");
        return ok ? 0 : 1;
    }

    /// <param name="DriftPpm">the sink's recording against the chart: the music's speed on the sink's clock</param>
    /// <param name="HeardDriftPpm">the music as heard against the game clock, on the system clock</param>
    sealed record Result(double DriftPpm, double LagDriftPpm, double OnsetMedianMs, double OnsetMaxMs, int Matched, int Unmatched,
        int HeldBack, int SkippedForward, int Gaps, double HeardOffsetMs, double HeardDriftPpm, double HeardMaxMs, int HeardCount,
        double ReportedOffsetMs, double ReportedMaxMs, double SinkClockPpm)
    {
        public bool Ok => Math.Abs(DriftPpm) <= MaxDriftPpm && OnsetMaxMs <= MaxOnsetMs
            && HeardCount > 0 && Math.Abs(HeardDriftPpm) <= MaxDriftPpm && HeardMaxMs <= MaxOnsetMs
            && Math.Abs(HeardOffsetMs - ReportedOffsetMs) <= MaxOffsetDisagreementMs;

        string Steps => HeldBack < 0
            ? string.Create(CultureInfo.InvariantCulture, $"held back / skipped n/a (time-stretched: every piece moves), gaps {Gaps}; ")
            : string.Create(CultureInfo.InvariantCulture, $"held back {HeldBack}, skipped {SkippedForward}, gaps {Gaps}; ");

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"recording: drift {DriftPpm:+0.0;-0.0;0.0} ppm (blocks {LagDriftPpm:+0.0;-0.0;0.0}), {Matched} notes matched, {Unmatched} not (of those the source shows), distance after one shift median {OnsetMedianMs:0.00} max {OnsetMaxMs:0.00} ms, {Steps}" +
            $"heard against the game clock: offset {HeardOffsetMs:+0.00;-0.00;0.00} ms, drift {HeardDriftPpm:+0.0;-0.0;0.0} ppm, max {HeardMaxMs:0.00} ms from one shift ({HeardCount} notes); " +
            $"reported offset {ReportedOffsetMs:+0.00;-0.00;0.00} ms (max {ReportedMaxMs:0.00}); sink clock {SinkClockPpm:+0;-0;0} ppm against the system's") + (Ok ? "" : "  MISSED");
    }

    static Result? PlayAndMeasure(string root, string wrapper, string game, SongData song, List<double> notes,
        List<double> sourceOnsets, float[] source48, string dir, Practice? practice)
    {
        string rec = Path.Combine(dir, "sink.wav"), cap = Path.Combine(dir, "capture.wav"), stamp = Path.Combine(dir, "capture.json");
        string report = Path.Combine(dir, "report.json"), trace = Path.Combine(dir, "offsets.tsv");
        var psi = new ProcessStartInfo(wrapper) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--record", rec, "--", "dotnet", typeof(HeardSyncBench).Assembly.Location, "heard-sync", "--capture", cap, stamp, "--",
                     "xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "dotnet", game, "--song", song.SongId.ToString(CultureInfo.InvariantCulture),
                     "--autoplay", "--report", report, "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        if (practice != null)
            foreach (var a in new[] { "--practice-from", practice.From.ToString(CultureInfo.InvariantCulture), "--practice-speed", practice.Speed.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
        psi.Environment["PULSEROAD_OFFSET_TRACE"] = trace;
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(notes[^1] + 180)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine("heard-sync: the run did not end in time");
            return null;
        }
        if (!File.Exists(report) || !File.Exists(rec) || !File.Exists(cap))
        {
            Console.Error.WriteLine($"heard-sync: the run left no report or recording (exit {p.ExitCode})\n{outText.Result}\n{errText.Result}");
            return null;
        }

        return Analyse(dir, notes, sourceOnsets, source48, practice);
    }

    /// <summary>A practice run: its point, speed and where its music starts (song seconds).</summary>
    sealed record Practice(double From, double Speed, double Start);

    /// <summary>
    /// The source as a practice plays it: from its start at its speed through the engine's own
    /// time-stretch, preceded by silence so that sample i stands at real-time coordinate i / rate,
    /// where a song time t lies at t / speed.
    /// </summary>
    static float[] Stretched(float[] mono, Practice p)
    {
        var world = World.Create(new HeadlessBackend());
        try
        {
            var stereo = new float[mono.Length * 2];
            for (int i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];
            var src = new SceneObject("source").AddComponent<AudioSource>();
            src.Clip = new AudioClip("source", stereo);
            src.Speed = p.Speed;
            src.Time = (float)p.Start;
            var mixer = world.Audio.Mixer;
            mixer.RenderSamples = true;
            src.PlayFromPosition();
            int lead = (int)Math.Round(p.Start / p.Speed * AudioClip.SampleRate);
            int body = (int)Math.Ceiling((mono.Length - p.Start * AudioClip.SampleRate) / p.Speed) + AudioClip.SampleRate;
            var o = new float[lead + body];
            var buf = new float[4096 * 2];
            for (int at = lead; at < o.Length && src.IsPlaying; at += 4096)
            {
                Array.Clear(buf);
                mixer.Mix(buf);
                for (int k = 0; k < 4096 && at + k < o.Length; k++) o[at + k] = buf[2 * k];
            }
            return o;
        }
        finally { World.ShutdownCurrent(); }
    }

    /// <summary>Measures one run's folder (also on its own: heard-sync --analyse DIR [--song ID]).</summary>
    static Result Analyse(string dir, List<double> songNotes, List<double> sourceOnsets, float[] source48, Practice? practice)
    {
        // Song seconds to real-time coordinates: a practice at 0.75 plays a song second in 4/3 s.
        double speed = practice?.Speed ?? 1;
        double M(double songTime) => songTime / speed;
        var notes = practice == null ? songNotes : songNotes.Where(n => n >= practice.From - 1e-6).ToList();
        string rec = Path.Combine(dir, "sink.wav"), cap = Path.Combine(dir, "capture.wav"), stamp = Path.Combine(dir, "capture.json");
        string report = Path.Combine(dir, "report.json"), trace = Path.Combine(dir, "offsets.tsv");
        var recording = ReadWavMono(rec);
        var capture = ReadWavMono(cap);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        double delay = json["music_delay_ms"]?.GetValue<double>() ?? -10;
        var stamps = JsonNode.Parse(File.ReadAllText(stamp))!;
        double t0 = stamps["first_sample_wall_s"]!.GetValue<double>();
        double perFrame = stamps["wall_seconds_per_frame"]?.GetValue<double>() ?? 1.0 / RecRate;
        double sinkPpm = stamps["sink_clock_ppm"]?.GetValue<double>() ?? 0;
        // Wall time of a moment of the capture given in capture seconds.
        double Wall(double at) => t0 + at * RecRate * perFrame;
        var landings = (File.Exists(trace) ? File.ReadAllLines(trace) : Array.Empty<string>())
            .Select(l => l.Split('\t')).Where(c => c.Length >= 5)
            .Select(c => (Game: D(c[0]), Offset: D(c[1]), Wall: D(c[2]), Note: D(c[4]))).ToList();

        var heardOnsets = Onsets(recording);
        var captured = Onsets(capture);
        // Where the notes should sit in the capture: the game says when each landing was, on the
        // clock the capture is stamped with. Without that (an older build), the fullest bin of all
        // note-onset differences over the first half minute.
        double capShift = landings.Count > 0
            ? Median(landings.Select(l => (l.Wall - t0) / (RecRate * perFrame) - M(l.Game) + delay / 1000).ToList())
            : CoarseShift(notes.Where(n => n < 30).ToList(), captured, 0.010);
        var capFit = FitMatch(notes.Where(n => Nearest(sourceOnsets, n, 0.008) != null).Select(M).ToList(), captured, capShift);
        // Both recordings are of the same sink: one constant apart. Line up all their onsets.
        double between = CoarseShift(captured, heardOnsets, 0.001, captured.Count > 400 ? 400 : captured.Count);
        // Notes whose onset the detector finds in the source itself are the ones a recording can show.
        var audible = notes.Where(n => Nearest(sourceOnsets, n, 0.008) != null).Select(M).ToList();
        var fit = FitMatch(audible, heardOnsets, capFit.Shift + between);
        if (Environment.GetEnvironmentVariable("PULSEROAD_BENCH_DEBUG") == "1")
        {
            Console.WriteLine($"    onsets: sink {heardOnsets.Count}, capture {captured.Count}; capture shift guess {capShift:0.0000} fit {capFit.Shift:0.0000} ({capFit.Pairs.Count} pairs), between {between:0.0000}, sink shift {fit.Shift:0.0000}");
            var matchedNotes = fit.Pairs.Select(p => p.Note).ToHashSet();
            foreach (var n in audible.Where(n => !matchedNotes.Contains(n)).Take(12))
                Console.WriteLine($"    unmatched note {n:0.000}: sink onsets near {string.Join(" ", heardOnsets.Where(o => Math.Abs(o - n - fit.Shift) < 0.1).Select(o => $"{(o - n - fit.Shift) * 1000:0.0}"))}, source {string.Join(" ", sourceOnsets.Where(o => Math.Abs(o - n) < 0.1).Select(o => $"{(o - n) * 1000:0.0}"))}");
        }

        var resid = fit.Pairs.Select(x => x.Heard - x.Note).ToList();
        double constant = Median(resid);
        var dist = resid.Select(e => Math.Abs(e - constant) * 1000).OrderBy(x => x).ToList();

        // The recording laid against the source, block by block.
        var lag = LagTrack(recording, source48, (long)Math.Round(fit.Shift * RecRate), M(notes[^1]));
        double lagSlope = Slope(lag.Select(x => x.At).ToList(), lag.Select(x => x.Lag / RecRate).ToList());
        int held = 0, skipped = 0;
        for (int i = 1; i < lag.Count; i++)
        {
            double step = lag[i].Lag - lag[i - 1].Lag;
            if (step > 0.1e-3 * RecRate) held++;
            else if (step < -0.1e-3 * RecRate) skipped++;
        }
        int gaps = Gaps(recording, source48, lag);
        // Slowed, each piece of the stretch is taken a little off its place: the block lag moves at every
        // piece by design, so steps of it say nothing of held or skipped music.
        if (practice != null && practice.Speed != 1) held = skipped = -1;

        // The heard offset: the game clock at the moment each note's onset was captured.
        var heardOffsets = new List<double>();
        var heardNotes = new List<double>();
        foreach (var (noteAt, at) in capFit.Pairs)
        {
            double note = noteAt * speed;
            int li = landings.FindIndex(l => Math.Abs(l.Note - note) < 1e-3);
            if (li < 0) continue;
            // Where the source has this note's onset (the same detector on both sides cancels its own bias).
            double src = Nearest(sourceOnsets, note, 0.015) ?? note;
            // The game clock's place against the wall clock around this landing: the median of its
            // neighbours', so a frame that came late (its clock behind until it catches up) does not
            // count as the music's.
            // (The clock runs at the speed of the wall clock: its place is game − speed × wall.)
            var near = landings.Skip(Math.Max(0, li - 7)).Take(15).Select(x => x.Game - speed * x.Wall).ToList();
            double gameWhenHeard = speed * Wall(at) + Median(near);
            // Song seconds back to real milliseconds; the music delay is real time.
            double off = (gameWhenHeard - src) / speed * 1000 - delay;
            heardOffsets.Add(off);
            heardNotes.Add(noteAt);
        }
        var reported = landings.Select(l => l.Offset).ToList();
        double heardMedian = Median(heardOffsets);
        json["heard_offset_ms"] = new JsonObject
        {
            ["median"] = double.IsNaN(heardMedian) ? null : Math.Round(heardMedian, 3),
            ["max"] = heardOffsets.Count == 0 ? null : Math.Round(heardOffsets.Max(Math.Abs), 3),
            ["samples"] = heardOffsets.Count,
        };
        File.WriteAllText(report, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

        if (Environment.GetEnvironmentVariable("PULSEROAD_BENCH_DEBUG") == "1")
            foreach (var (n, o) in heardNotes.Zip(heardOffsets).OrderByDescending(x => Math.Abs(x.Second - Median(heardOffsets))).Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    heard {n:0.000}: {o:+0.00;-0.00;0.00} ms, reported {landings.First(l => Math.Abs(l.Note - n * speed) < 1e-3).Offset:+0.00;-0.00;0.00}"));
        double heardSlope = Slope(heardNotes, heardOffsets.Select(o => o / 1000).ToList());
        double heardMax = heardOffsets.Count == 0 ? double.NaN : heardOffsets.Max(o => Math.Abs(o - heardMedian));
        if (landings.Count == 0)
        {
            // A build whose trace has no clock (before the game told it): its game clock ran on the
            // system clock, so the music as heard is measured against that, without an absolute offset.
            var rel = capFit.Pairs.Select(p => Wall(p.Heard) - p.Note).ToList();
            double mid = Median(rel);
            heardSlope = -Slope(capFit.Pairs.Select(p => p.Note).ToList(), rel);
            heardMax = rel.Count == 0 ? double.NaN : rel.Max(r => Math.Abs(r - mid)) * 1000;
            heardNotes = capFit.Pairs.Select(p => p.Note).ToList();
        }
        return new Result(-fit.Slope * 1e6, -lagSlope * 1e6, Median(dist), dist.Count == 0 ? double.NaN : dist[^1], fit.Pairs.Count, audible.Count - fit.Pairs.Count,
            held, skipped, gaps, heardMedian, heardSlope * 1e6, heardMax, heardNotes.Count,
            reported.Count == 0 ? json["music_offset_ms"]?["median"]?.GetValue<double>() ?? double.NaN : Median(reported),
            reported.Count == 0 ? double.NaN : reported.Max(Math.Abs), sinkPpm);
    }

    /// <summary>Onsets (seconds) of a 48 kHz recording, found at the rate the detector is tuned for (the songs' own).</summary>
    static List<double> Onsets(float[] mono) =>
        OnsetDetector.Detect(Resample(mono, RecRate, AudioClip.SampleRate), AudioClip.SampleRate).Select(o => o / (double)AudioClip.SampleRate).ToList();

    /// <summary>
    /// Notes matched to onsets around a first guess of the shift: wide at first, then within a few
    /// milliseconds of a straight line fitted through the matches (which takes any drift along).
    /// </summary>
    static (double Shift, double Slope, List<(double Note, double Heard)> Pairs) FitMatch(List<double> notes, List<double> onsets, double shift)
    {
        var pairs = Match(notes, onsets, t => t + shift, 0.040);
        double a = shift, b = 0;
        for (int round = 0; round < 3 && pairs.Count >= 2; round++)
        {
            var x = pairs.Select(p => p.Note).ToList();
            var y = pairs.Select(p => p.Heard - p.Note).ToList();
            b = Slope(x, y);
            a = y.Average() - b * x.Average();
            double aa = a, bb = b;
            pairs = Match(notes, onsets, t => t + aa + bb * t, round == 0 ? 0.015 : 0.008);
        }
        return (Median(pairs.Select(p => p.Heard - p.Note).ToList()), b, pairs);
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Inner mode, run inside the null-sink wrapper: captures the sink's monitor with wall-clock stamps
    /// while the command after "--" runs, then writes the capture and the wall time of its first sample.
    /// </summary>
    static int Capture(string[] args)
    {
        if (args.Length < 4 || args[2] != "--") { Console.Error.WriteLine("usage: heard-sync --capture OUT.wav STAMP.json -- COMMAND..."); return 2; }
        string wav = args[0], stampFile = args[1];
        using var pulse = PulseSimple.OpenRecord("heard-sync", "cap.monitor", RecRate, 2, 10, out string problem);
        if (pulse == null) { Console.Error.WriteLine("heard-sync: cannot capture the sink: " + problem); return 2; }
        var samples = new List<short>(RecRate * 2 * 200);
        var stampFrames = new List<double>();
        var stampWalls = new List<double>();
        bool stop = false;
        var reader = new Thread(() =>
        {
            var block = new short[480 * 2];
            long frames = 0;
            while (!Volatile.Read(ref stop))
            {
                if (!pulse.Read(block, out _)) break;
                frames += 480;
                double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                long lat = pulse.LatencyMicroseconds();
                lock (samples)
                {
                    samples.AddRange(block);
                    // The last frame read was captured the server's latency ago.
                    if (lat >= 0) { stampFrames.Add(frames); stampWalls.Add(now - lat / 1e6); }
                }
            }
        }) { IsBackground = true };
        reader.Start();
        var psi = new ProcessStartInfo(args[3]) { UseShellExecute = false };
        foreach (var arg in args[4..]) psi.ArgumentList.Add(arg);
        using (var child = Process.Start(psi)!)
        {
            if (!child.WaitForExit(TimeSpan.FromMinutes(10))) child.Kill(entireProcessTree: true);
        }
        Volatile.Write(ref stop, true);
        reader.Join(TimeSpan.FromSeconds(2));
        short[] all;
        double a, b, spread;
        lock (samples)
        {
            all = samples.ToArray();
            // The sink's clock may run off the system's: fit wall time against frame count, a straight
            // line through the stamps (each late by however long the reader took to wake).
            b = Slope(stampFrames, stampWalls);
            double bb = b;
            var intercepts = stampFrames.Select((f, i) => stampWalls[i] - bb * f).ToList();
            a = Median(intercepts);
            spread = intercepts.Count == 0 ? 0 : (Percentile(intercepts, 0.95) - Percentile(intercepts, 0.05)) * 1000;
        }
        WriteWav(wav, all, RecRate);
        File.WriteAllText(stampFile, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["first_sample_wall_s"] = a,
            ["wall_seconds_per_frame"] = b,
            ["sink_clock_ppm"] = b > 0 ? (1 / (b * RecRate) - 1) * 1e6 : 0,
            ["stamps"] = stampFrames.Count,
            ["stamp_spread_ms"] = spread,
        }));
        return 0;
    }

    // ---- the song ----

    static (SongData? Song, List<double> Notes, float[] Source) LoadSong(string root, int? id)
    {
        string music = Path.Combine(root, "assets", "music");
        string dir = Directory.CreateTempSubdirectory("pulse-heard-song-").FullName;
        try
        {
            var world = World.Create(new HeadlessBackend());
            Paths.PersistentDataPath = Path.Combine(dir, "data");
            Paths.RawAssetPath = Path.Combine(dir, "raw");
            LevelLauncher.RegisterContent(world);
            var song = id is { } want ? SongDataManager.Instance.GetAllItem().FirstOrDefault(x => x.SongId == want) : LevelBench.Longest(world, music);
            if (song == null || !File.Exists(Path.Combine(music, song.MP3 + ".mp3"))) return (null, new(), Array.Empty<float>());
            bool done = false;
            ResourcesManager.Instance.LoadNote(song.Note, null, _ => done = true);
            world.StepUntil(() => done, 10);
            var notes = GameScene.BuildNoteList(song.Note).Skip(1).Select(n => (double)n.StartTime).ToList();
            var clip = AudioClip.FromMp3(song.MP3, File.ReadAllBytes(Path.Combine(music, song.MP3 + ".mp3")));
            var f = clip.ToFloats();
            var mono = new float[f.Length / 2];
            for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (f[2 * i] + f[2 * i + 1]);
            World.ShutdownCurrent();
            return (song, notes, mono);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // ---- matching ----

    /// <summary>The shift (seconds) that lines up most of <paramref name="from"/> with <paramref name="to"/>: the fullest bin of all differences.</summary>
    static double CoarseShift(List<double> from, List<double> to, double bin, int? take = null)
    {
        var src = take is { } t ? from.Take(t).ToList() : from;
        var bins = new Dictionary<long, int>();
        foreach (var n in src)
            foreach (var o in to)
            {
                long b = (long)Math.Floor((o - n) / bin);
                bins[b] = bins.GetValueOrDefault(b) + 1;
            }
        if (bins.Count == 0) return 0;
        // A bin may split the true shift: take the best pair of neighbouring bins.
        long best = bins.Keys.MaxBy(b => bins[b] + bins.GetValueOrDefault(b + 1));
        var near = new List<double>();
        foreach (var n in src)
            foreach (var o in to)
                if (o - n >= best * bin && o - n < (best + 2) * bin) near.Add(o - n);
        return Median(near);
    }

    static List<(double Note, double Heard)> Match(List<double> notes, List<double> onsets, Func<double, double> expected, double window)
    {
        var pairs = new List<(double, double)>();
        foreach (var n in notes)
            if (Nearest(onsets, expected(n), window) is { } o) pairs.Add((n, o));
        return pairs;
    }

    static double? Nearest(List<double> sorted, double t, double window)
    {
        int i = sorted.BinarySearch(t);
        if (i < 0) i = ~i;
        double? best = null;
        for (int k = Math.Max(0, i - 1); k <= Math.Min(sorted.Count - 1, i); k++)
            if (Math.Abs(sorted[k] - t) <= window && (best == null || Math.Abs(sorted[k] - t) < Math.Abs(best.Value - t))) best = sorted[k];
        return best;
    }

    // ---- the recording against the source ----

    const int Block = 2048;

    /// <summary>
    /// For each block of the recording while the song plays, the lag (recording sample minus source
    /// sample, at 48 kHz, to a fraction of a sample) that lines it up best with the source.
    /// </summary>
    static List<(double At, double Lag, long R)> LagTrack(float[] rec, float[] src, long lag0, double songSeconds)
    {
        var track = new List<(double, double, long)>();
        double lag = lag0;
        long end = Math.Min(rec.Length - Block, lag0 + (long)(songSeconds * RecRate));
        for (long r = Math.Max(Block, lag0 + RecRate / 2); r < end; r += Block)
        {
            long s = r - (long)Math.Round(lag);
            if (s < 64 || s + Block + 64 >= src.Length) continue;
            if (Energy(src, s, Block) < 1e-4 * Block) continue; // quiet: nothing to lay against
            var (best, corr) = BestLag(rec, src, r, (long)Math.Round(lag), 48);
            if (corr < 0.9 || Math.Abs(best - Math.Round(lag)) >= 47)
            {
                (best, corr) = BestLag(rec, src, r, (long)Math.Round(lag), 2400);
                if (corr < 0.9) continue;
            }
            lag = best;
            track.Add(((r - lag0) / (double)RecRate, lag, r));
        }
        return track;
    }

    static (double Lag, double Corr) BestLag(float[] rec, float[] src, long r, long around, int range)
    {
        double recE = Energy(rec, r, Block);
        var c = new double[2 * range + 1];
        int bestK = -1;
        for (int k = 0; k < c.Length; k++)
        {
            long s = r - (around - range + k);
            if (s < 0 || s + Block > src.Length) { c[k] = double.NaN; continue; }
            double dot = 0, se = 0;
            for (int i = 0; i < Block; i++) { double a = src[s + i]; dot += rec[r + i] * a; se += a * a; }
            c[k] = dot / Math.Sqrt(recE * se + 1e-20);
            if (bestK < 0 || c[k] > c[bestK]) bestK = k;
        }
        if (bestK < 0) return (around, 0);
        double frac = 0;
        if (bestK > 0 && bestK < c.Length - 1 && !double.IsNaN(c[bestK - 1]) && !double.IsNaN(c[bestK + 1]))
        {
            double den = c[bestK - 1] - 2 * c[bestK] + c[bestK + 1];
            if (den < 0) frac = 0.5 * (c[bestK - 1] - c[bestK + 1]) / den;
        }
        return (around - range + bestK + frac, c[bestK]);
    }

    /// <summary>10-ms stretches where the source sounds but the recording, laid on it by the lag track, is (nearly) silent.</summary>
    static int Gaps(float[] rec, float[] src, List<(double At, double Lag, long R)> lag)
    {
        int gaps = 0;
        const int n = 480;
        for (int i = 0; i < lag.Count; i++)
        {
            long lg = (long)Math.Round(lag[i].Lag);
            long start = lag[i].R;
            long stop = i + 1 < lag.Count ? lag[i + 1].R : start + Block;
            for (long r = start; r + n <= stop && r + n < rec.Length; r += n)
            {
                long s = r - lg;
                if (s < 0 || s + n > src.Length) continue;
                double se = Energy(src, s, n), re = Energy(rec, r, n);
                if (se > 1e-3 * n && re < 0.01 * se) gaps++;
            }
        }
        return gaps;
    }

    static double Energy(float[] x, long at, int n)
    {
        double e = 0;
        for (long i = at; i < at + n; i++) e += x[i] * (double)x[i];
        return e;
    }

    static float[] Resample(float[] x, int from, int to)
    {
        long n = (long)x.Length * to / from;
        var y = new float[n];
        double step = from / (double)to;
        for (long i = 0; i < n; i++)
        {
            double p = i * step;
            long a = (long)p;
            long b = Math.Min(a + 1, x.Length - 1);
            y[i] = (float)(x[a] + (x[b] - x[a]) * (p - a));
        }
        return y;
    }

    // ---- small helpers ----

    static double Median(IReadOnlyCollection<double> v) => v.Count == 0 ? double.NaN : Percentile(v, 0.5);

    static double Percentile(IReadOnlyCollection<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }

    /// <summary>Least-squares slope of y over x.</summary>
    static double Slope(List<double> x, List<double> y)
    {
        if (x.Count < 2) return 0;
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < x.Count; i++) { sxy += (x[i] - mx) * (y[i] - my); sxx += (x[i] - mx) * (x[i] - mx); }
        return sxx == 0 ? 0 : sxy / sxx;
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

    static bool OnPath(string tool) =>
        tool.Contains('/') ? File.Exists(tool)
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, tool)));

    /// <summary>A 16-bit stereo WAV as mono floats at its own rate (channels averaged).</summary>
    static float[] ReadWavMono(string path)
    {
        var b = File.ReadAllBytes(path);
        int p = 12;
        while (p + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, p, 4);
            long size = BitConverter.ToUInt32(b, p + 4);
            if (id == "data")
            {
                // A recorder stopped by a signal may leave the size unset: take what is there.
                long n = Math.Min(size, b.Length - p - 8) / 4;
                var mono = new float[n];
                for (long i = 0; i < n; i++)
                    mono[i] = (BitConverter.ToInt16(b, (int)(p + 8 + i * 4)) + BitConverter.ToInt16(b, (int)(p + 10 + i * 4))) / 65536f;
                return mono;
            }
            p += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }

    static void WriteWav(string path, short[] interleaved, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in interleaved) w.Write(s);
    }
}
