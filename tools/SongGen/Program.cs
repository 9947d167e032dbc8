/*
 * Runs the content tool's command line: Main turns the arguments into options and a ContentPaths,
 * then hands over to one command and returns its exit code. Build synthesises each song
 * description, tests its chart against the rules and writes the MP3, chart and catalogue. Check
 * and Probe read those MP3s back, so they need an earlier build; Check also needs the charts.
 * Build and Check work on up to four songs at once, and each song fills its own slot in the result
 * and error arrays, which are reported after the loop in song order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PulseRoad.SongGen;

public static class Program
{
    /// <summary>
    /// CheckResult.Ok accepts values equal to these limits. MaxWorstMs has two further uses: half
    /// of it (10 ms) is the offset beyond which UnheardNotes considers a note, and a quarter (5 ms)
    /// is where Check starts listing the farthest notes.
    /// </summary>
    public const double MaxMedianMs = 5, MaxWorstMs = 20, MaxPeakDb = -1;
    /// <summary>Peak allowed in the decoded MP3 at build time, a little under what the check accepts.</summary>
    public const double EncodedPeakLimitDb = -1.3;

    /// <summary>
    /// Exit codes: 0 for success or requested help, 2 for a call without arguments, 1 for a failure
    /// that Fail or a command reports.
    /// </summary>
    public static int Main(string[] args)
    {
        // Both settings are needed: this one reaches the worker threads of the parallel loops, the
        // next one the current thread. Interpolated numbers such as {x:0.00} follow the thread's
        // culture and would otherwise print a decimal comma on some systems.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Probe has three positional arguments after its name, so its options start at index
            // 4: in "probe NAME 10 12 --root DIR" only "--root DIR" is parsed. With fewer
            // arguments Skip yields nothing, and Probe itself reports the usage.
            var opts = ParseOptions(args.Skip(args[0] == "probe" ? 4 : 1).ToArray());
            // The root is resolved before the command is looked at, so every command needs either
            // --root or a current directory inside the repository.
            string root = opts.TryGetValue("--root", out var r) ? Path.GetFullPath(r) : FindRoot();
            var paths = new ContentPaths(root);
            opts.TryGetValue("--only", out var only);
            return args[0] switch
            {
                "build" => Build(paths, only, chartsOnly: false),
                "charts" => Build(paths, only, chartsOnly: true),
                "check" => Check(paths, only),
                "sfx" => Sfx.Build(paths),
                "art" => Art.Build(paths),
                "icon" => opts.TryGetValue("--out", out var iconDir) ? AppIcon.Build(Path.GetFullPath(iconDir)) : Fail("icon needs --out DIR"),
                "probe" => Probe(paths, args),
                _ => Fail($"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (Exception e) when (e is DescriptionException or InvalidDataException or InvalidOperationException or FileNotFoundException or ArgumentException)
        {
            // The filter lists the failures that are explained well enough by their message alone;
            // any other exception type passes through with its stack trace.
            return Fail(e.Message);
        }
    }

    private const string Usage = """
        usage: dotnet run --project tools/SongGen -- COMMAND [--only NAME] [--root DIR] [--out DIR]
          build   synthesise every assets/songs/*.song into assets/music/NAME.mp3 and assets/songs/NAME.chart.tsv,
                  and rewrite assets/songs/catalog.tsv
          charts  the same, but writes only the charts (the music is made again to find its onsets, and not encoded)
          check   decode each MP3 as the game does and measure chart notes against detected onsets,
                  peak and loudness; exits 1 when a song is off
          sfx     make the sound effects and the calibration clip in assets/sounds
          art     make the covers and icons in assets/pictures
          icon    draw the game's own icon at every hicolor size into --out DIR (DIR/NxN/apps/pulseroad.png)
        """;

    /// <summary>
    /// Returns the exit code rather than void so that it can stand as an arm of the command switch.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        return 1;
    }

    /// <summary>
    /// Each option takes exactly one value, and a repeated option keeps its last one. The value is
    /// taken as it stands, so "--only --root" sets --only to "--root".
    /// </summary>
    private static Dictionary<string, string> ParseOptions(string[] args)
    {
        var o = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--only" or "--root" or "--out"))
                throw new ArgumentException($"unknown option '{args[i]}'\n{Usage}");
            if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
            // The ++i consumes the value, so the loop's own step lands on the next option.
            o[args[i]] = args[++i];
        }
        return o;
    }

    /// <summary>
    /// Walks up from the current directory, not from the program's own location; the nearest
    /// ancestor holding the project file wins, and Parent is null above the drive root, which ends
    /// the loop.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "SongGen", "SongGen.csproj")))
                return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root (a folder with tools/SongGen/SongGen.csproj); pass --root DIR");
    }

    /// <summary>
    /// Returns at least one description or throws, which Probe relies on when it takes element 0.
    /// Ordinal sorting keeps the order independent of file system and locale, and that order
    /// carries through to the catalogue and the check table.
    /// </summary>
    public static List<SongDescription> LoadDescriptions(ContentPaths paths, string? only)
    {
        if (!Directory.Exists(paths.Songs)) throw new InvalidOperationException($"no folder {paths.Songs}");
        var files = Directory.GetFiles(paths.Songs, "*.song").OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (only is not null)
        {
            // Matches the file name without extension, exactly and with case, not the name or
            // title inside the description.
            files = files.Where(f => Path.GetFileNameWithoutExtension(f) == only).ToList();
            if (files.Count == 0) throw new ArgumentException($"no description assets/songs/{only}.song");
        }
        if (files.Count == 0) throw new InvalidOperationException($"no .song files in {paths.Songs}");
        return files.Select(DescriptionParser.ParseFile).ToList();
    }

    private static int Build(ContentPaths paths, string? only, bool chartsOnly)
    {
        var songs = LoadDescriptions(paths, only);
        // The catalogue is rewritten whole, so a build with --only still needs every description;
        // a parse error in an unselected song therefore stops it too.
        var all = only is null ? songs : LoadDescriptions(paths, null);
        Directory.CreateDirectory(paths.Music);
        // The process id keeps two runs at the same time out of each other's files.
        string tmp = Path.Combine(Path.GetTempPath(), "songgen-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        var sw = Stopwatch.StartNew();
        var results = new BuiltSong?[songs.Count];
        var errors = new string?[songs.Count];
        // Songs are independent, so they may be built side by side; each one alone is single-threaded.
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var d = songs[i];
            try
            {
                var song = SongBuilder.Synthesize(d);
                var problems = ChartRules.Problems(song.Chart, d.Difficulty);
                // Thrown before any output is written, and caught below, so this song keeps its
                // earlier files while the others go on.
                if (problems.Count > 0)
                    throw new InvalidOperationException($"{d.Name}: chart breaks the rules: {string.Join("; ", problems.Take(5))}");
                // The charts command ends here for a song: no encoding, and any MP3 already there
                // stays as it is.
                if (chartsOnly)
                {
                    File.WriteAllText(paths.Chart(d.Name), ChartBuilder.ToTsv(song.Chart), new UTF8Encoding(false));
                    results[i] = song;
                    Console.WriteLine($"charted {d.Name,-18} {Difficulty.Of(d.Difficulty).Name,-6} {ChartStats.Describe(song.Chart)}");
                    return;
                }
                string wav = Path.Combine(tmp, d.Name + ".wav");
                string mp3Tmp = Path.Combine(tmp, d.Name + ".mp3");
                // A retry reassigns pcm, while the summary printed at the end takes loudness and
                // peak from song, so those figures describe the synthesis and not the decoded MP3.
                var pcm = song.Pcm;
                // The encoder can overshoot sample peaks a little; should a song come out above
                // the limit, it is turned down by the excess and encoded again.
                for (int attempt = 0; ; attempt++)
                {
                    AudioFiles.WriteWav(wav, pcm);
                    AudioFiles.EncodeMp3(wav, mp3Tmp);
                    var (dl, dr, _) = AudioFiles.DecodeMp3(mp3Tmp);
                    double peak = Mastering.PeakDb(dl, dr);
                    // At most four encodes: attempt 3 leaves the loop whatever its peak, and check
                    // later applies its own limit, MaxPeakDb.
                    if (peak <= EncodedPeakLimitDb || attempt == 3) break;
                    // Aims 0.1 dB under the limit so that the next encode has some slack. A
                    // decoded peak of -0.9 gives -1.3 - 0.1 + 0.9 = -0.5 dB, for an expected peak
                    // of -1.4. The cut applies to the already reduced pcm, so retries add up.
                    pcm = AudioFiles.Scale(pcm, Dsp.DbToGain(EncodedPeakLimitDb - 0.1 - peak));
                }
                File.Delete(wav);
                // Write the outputs only once everything for the song has worked.
                File.Copy(mp3Tmp, paths.Mp3(d.Name), overwrite: true);
                File.Delete(mp3Tmp);
                File.WriteAllText(paths.Chart(d.Name), ChartBuilder.ToTsv(song.Chart), new UTF8Encoding(false));
                results[i] = song;
                Console.WriteLine($"built {d.Name,-18} {song.Seconds,6:0.0} s  {ChartStats.Describe(song.Chart)}  loudness {song.Loudness,6:0.0}  peak {song.PeakDb,5:0.0} dBFS  pcm {AudioFiles.Sha256(song.Pcm)[..12]}");
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                // Records the failure in this song's slot instead of rethrowing, since an
                // exception leaving the body would end the whole parallel loop.
                errors[i] = $"{d.Name}: {e.Message}";
            }
        });
        // A temporary folder that cannot be removed must not turn a finished build into a failure.
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        // Built from the descriptions, not the results, so songs that failed above are listed as
        // well.
        if (!chartsOnly) WriteCatalog(paths, all);
        foreach (var e in errors.Where(e => e is not null)) Console.Error.WriteLine("error: " + e);
        Console.WriteLine($"{results.Count(r => r is not null)} of {songs.Count} songs built in {sw.Elapsed.TotalSeconds:0.0} s");
        return errors.Any(e => e is not null) ? 1 : 0;
    }

    /// <summary>Lists the score's events and the detected onsets in a stretch of a song, for tuning the detector.</summary>
    private static int Probe(ContentPaths paths, string[] args)
    {
        if (args.Length < 4) return Fail("usage: probe NAME FROM_S TO_S");
        var d = LoadDescriptions(paths, args[1])[0];
        double from = double.Parse(args[2], CultureInfo.InvariantCulture), to = double.Parse(args[3], CultureInfo.InvariantCulture);
        var score = Composer.Compose(d);
        // Being a double, sr makes the divisions below fractional; an integer rate could cut the
        // times to whole seconds.
        const double sr = Score.SampleRate;
        foreach (var e in score.Events.Where(e => e.Start / sr >= from && e.Start / sr <= to))
            Console.WriteLine($"event {e.Start / sr * 1000,10:0.000} ms {e.Inst,-10} pitch {e.Pitch,5:0} vel {e.Velocity:0.00}");
        var (l, r, rate) = AudioFiles.DecodeMp3(paths.Mp3(d.Name));
        // PROBE_PCM=1 replaces the decoded audio with a fresh synthesis, which shows whether an
        // odd onset comes from the encoder or the music. The MP3 must exist even then, as it has
        // been decoded above for its rate.
        if (Environment.GetEnvironmentVariable("PROBE_PCM") == "1")
        {
            var song = SongBuilder.Synthesize(d);
            AudioFiles.WriteWav(Path.Combine(Path.GetTempPath(), d.Name + ".probe.wav"), song.Pcm);
            // Samples are interleaved, left at even and right at odd indexes, and dividing by
            // 32767 brings 16-bit full scale to 1. So 100, -200, 300, -400 gives left 100, 300 and
            // right -200, -400 before scaling.
            l = song.Pcm.Where((_, i) => i % 2 == 0).Select(x => x / 32767f).ToArray();
            r = song.Pcm.Where((_, i) => i % 2 == 1).Select(x => x / 32767f).ToArray();
        }
        // Detection runs over the whole song and the stretch is cut out afterwards, because the
        // detector weighs each onset against its surroundings and a short excerpt would shift its
        // thresholds.
        foreach (var o in OnsetDetector.Detect(OnsetDetector.Mono(l, r), rate).Where(o => o / sr >= from && o / sr <= to))
            Console.WriteLine($"onset {o / sr * 1000,10:0.000} ms");
        return 0;
    }

    /// <summary>
    /// Composes each score just to learn its length; no audio is rendered. The values joined below
    /// must stay in the order of the header's columns.
    /// </summary>
    private static void WriteCatalog(ContentPaths paths, List<SongDescription> all)
    {
        var sb = new StringBuilder("name\ttitle\tartist\tstyle\tbpm\tlength_s\tdifficulty\tcover\n");
        foreach (var d in all)
        {
            var score = Composer.Compose(d);
            double secs = score.TotalSamples / (double)Score.SampleRate;
            sb.Append(string.Join('\t', d.Name, d.Title, d.Artist, SongDescription.StyleName(d.Style),
                d.Bpm.ToString("0.##", CultureInfo.InvariantCulture), secs.ToString("0.0", CultureInfo.InvariantCulture),
                d.Difficulty.ToString(CultureInfo.InvariantCulture), "cover_" + d.Name)).Append('\n');
        }
        File.WriteAllText(paths.Catalog, sb.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// Notes counts the whole chart, while MedianMs and WorstMs leave out the Unheard ones.
    /// Farthest holds up to three notes, largest offset first.
    /// </summary>
    public sealed record CheckResult(string Name, int Notes, double MedianMs, double WorstMs, double PeakDb, double Loudness, long Bytes, List<string> Problems, List<(double TimeMs, double OffMs)> Farthest, int Unheard = 0)
    {
        /// <summary>
        /// When no note could be measured, median and worst are NaN; comparisons with NaN are
        /// false, so such a song is not Ok.
        /// </summary>
        public bool Ok => MedianMs <= MaxMedianMs && WorstMs <= MaxWorstMs && PeakDb <= MaxPeakDb && Problems.Count == 0;
    }

    /// <summary>
    /// Notes of a level that may use hits the onset search misses, which sit exactly on a drum or
    /// melody hit of the score and have no onset nearby: measured against the score, not the onsets.
    /// </summary>
    public static bool[] UnheardNotes(SongDescription d, IReadOnlyList<ChartNote> chart, IReadOnlyList<double> offsetsMs)
    {
        // Flags, chart and offsets share one index, so offsetsMs needs an entry for each chart
        // note in chart order.
        var flags = new bool[chart.Count];
        if (!Difficulty.Of(d.Difficulty).UnheardHits) return flags;
        var score = Composer.Compose(d);
        // Arpeggio hits are left out, so a note resting on one alone is still measured against the
        // onsets; open hi-hats are added from the events.
        var hits = new HashSet<long>(score.Hits.Where(h => h.Source != HitSource.Arp).Select(h => h.Sample)
            .Concat(score.Events.Where(e => e.Inst == Inst.HatOpen).Select(e => e.Start)));
        for (int i = 0; i < chart.Count; i++)
        {
            long sample = (long)Math.Round(chart[i].TimeMs / 1000.0 * Score.SampleRate);
            // The neighbouring samples absorb the rounding of a time stored in milliseconds. A
            // note 12 ms from the nearest onset and on a hit is flagged; one 8 ms away is measured
            // as usual, hit or not.
            flags[i] = offsetsMs[i] > MaxWorstMs / 2 && (hits.Contains(sample) || hits.Contains(sample - 1) || hits.Contains(sample + 1));
        }
        return flags;
    }

    /// <summary>
    /// Throws when the song cannot be measured at all (wrong rate, no chart); a song that can be
    /// measured but misses a limit comes back as a result with Ok false.
    /// </summary>
    public static CheckResult CheckSong(ContentPaths paths, SongDescription d)
    {
        var (l, r, rate) = AudioFiles.DecodeMp3(paths.Mp3(d.Name));
        // UnheardNotes converts times with Score.SampleRate and Loudness defaults to it, so
        // another rate would skew both.
        if (rate != Score.SampleRate) throw new InvalidDataException($"{d.Name}.mp3 is {rate} Hz, expected {Score.SampleRate}");
        var chartPath = paths.Chart(d.Name);
        if (!File.Exists(chartPath)) throw new FileNotFoundException($"no chart {chartPath}", chartPath);
        var chart = ChartBuilder.ParseTsv(File.ReadAllText(chartPath), Path.GetFileName(chartPath));
        var onsets = OnsetDetector.Detect(OnsetDetector.Mono(l, r), rate);
        var dist = OnsetDetector.Distances(chart.Select(n => n.TimeMs).ToList(), onsets, rate);
        var unheard = UnheardNotes(d, chart, dist);
        var sorted = dist.Where((_, i) => !unheard[i]).OrderBy(x => x).ToArray();
        // Takes the upper middle for an even count: of 1, 2, 4, 9 it picks index 2, which is 4.
        double median = sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
        double worst = sorted.Length == 0 ? double.NaN : sorted[^1];
        var problems = ChartRules.Problems(chart, d.Difficulty);
        int unheardCount = unheard.Count(u => u);
        // The division is whole: with 9 notes the bound is 4, so five unheard notes raise the
        // problem; with 10 it takes six.
        if (unheardCount > chart.Count / 2) problems.Add($"{unheardCount} of {chart.Count} notes have no onset nearby");
        // Unheard notes enter the farthest list with offset 0, so they sort behind notes with a
        // real deviation.
        return new CheckResult(d.Name, chart.Count, median, worst, Mastering.PeakDb(l, r), Mastering.Loudness(l, r),
            new FileInfo(paths.Mp3(d.Name)).Length, problems,
            chart.Select((n, i) => (n.TimeMs, unheard[i] ? 0 : dist[i])).OrderByDescending(x => x.Item2).Take(3).ToList(), unheardCount);
    }

    private static int Check(ContentPaths paths, string? only)
    {
        var songs = LoadDescriptions(paths, only);
        var results = new CheckResult?[songs.Count];
        var errors = new string?[songs.Count];
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            // A song that cannot be checked gets an error line in place of a table row, and the
            // rest are still measured.
            try { results[i] = CheckSong(paths, songs[i]); }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException or IOException)
            { errors[i] = $"{songs[i].Name}: {e.Message}"; }
        });
        Console.WriteLine($"{"song",-18} {"notes",5} {"median ms",9} {"worst ms",8} {"peak dBFS",9} {"loudness",8} {"size KB",8} {"unheard",7}");
        foreach (var c in results.Where(c => c is not null).Select(c => c!))
        {
            Console.WriteLine($"{c.Name,-18} {c.Notes,5} {c.MedianMs,9:0.00} {c.WorstMs,8:0.00} {c.PeakDb,9:0.00} {c.Loudness,8:0.00} {c.Bytes / 1024.0,8:0} {c.Unheard,7}{(c.Ok ? "" : "  FAIL")}");
            foreach (var p in c.Problems.Take(5)) Console.WriteLine($"    {p}");
            // Also printed for songs that pass, as an early sign of drift towards the limit.
            if (c.WorstMs > MaxWorstMs / 4)
                Console.WriteLine("    farthest notes: " + string.Join(", ", c.Farthest.Select(f => $"{f.TimeMs / 1000:0.000} s off by {f.OffMs:0.0} ms")));
        }
        foreach (var e in errors.Where(e => e is not null)) Console.Error.WriteLine("error: " + e);
        var ok = results.Where(c => c is not null).Select(c => c!).ToList();
        // Max and Min throw on an empty list, which happens when every song ended in an error.
        if (ok.Count > 0)
        {
            Console.WriteLine($"loudness spread {ok.Max(c => c.Loudness) - ok.Min(c => c.Loudness):0.00} dB, highest peak {ok.Max(c => c.PeakDb):0.00} dBFS, " +
                $"total MP3 size {ok.Sum(c => c.Bytes) / 1048576.0:0.00} MB");
        }
        // All is true for an empty list, but a song without a result has an error, so a run with
        // no results cannot pass.
        bool pass = errors.All(e => e is null) && ok.All(c => c.Ok);
        Console.WriteLine(pass ? "check passed" : $"check FAILED (limits: median <= {MaxMedianMs} ms, worst <= {MaxWorstMs} ms, peak <= {MaxPeakDb} dBFS)");
        return pass ? 0 : 1;
    }
}

/// <summary>Where the content lives inside the repository.</summary>
public sealed class ContentPaths(string root)
{
    /// <summary>
    /// Main hands over an absolute path, so the paths below do not depend on the current directory.
    /// </summary>
    public string Root { get; } = root;
    public string Songs => Path.Combine(Root, "assets", "songs");
    public string Music => Path.Combine(Root, "assets", "music");
    public string Sounds => Path.Combine(Root, "assets", "sounds");
    public string Covers => Path.Combine(Root, "assets", "pictures", "covers");
    public string Icons => Path.Combine(Root, "assets", "pictures", "icons");
    public string Catalog => Path.Combine(Songs, "catalog.tsv");
    public string Mp3(string name) => Path.Combine(Music, name + ".mp3");
    /// <summary>
    /// Charts share the folder with the descriptions; their .tsv ending keeps them out of the
    /// *.song search in LoadDescriptions.
    /// </summary>
    public string Chart(string name) => Path.Combine(Songs, name + ".chart.tsv");
}
