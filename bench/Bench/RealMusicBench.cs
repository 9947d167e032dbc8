using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PulseRoad.ChartMaking;

namespace PulseRoad.Bench;

/// <summary>
/// The chart maker on real recordings nobody here made, side by side with aubio (onsets, beats,
/// tempo) and scored with mir_eval: each file of a folder decoded as the import decodes it,
/// analysed once (all four levels), and per file the tempo against aubio's (the ratio and whether
/// it is the same metrical level or a simple multiple), the beat F-measure of our beats against
/// aubio's (mir_eval, ±70 ms), the share of tiles at each level within 30 ms of an onset aubio
/// hears (and the share a tile at a random time would get), whether a chart was refused while
/// aubio keeps a steady tempo, and the analysis time. Also the yardstick on our own songs: aubio's
/// beats and ours against the song tools' true grid, both scored by mir_eval.
/// CHART_MAKER_DUMP=DIR writes our onsets (time, strength, peak, attack, rise), aubio's onsets and both beat lists per file.
/// </summary>
static class RealMusicBench
{
    const double OnsetWindow = 0.03;
    static readonly double[] Multiples = [1, 2, 0.5, 3, 1 / 3.0, 1.5, 2 / 3.0, 4, 0.25];

    public sealed record RealRow(string Name, string Status, double Seconds, double Bpm, double AubioBpm, double AubioSteady, double BeatF,
        double[] OnOnset, int[] Tiles, double Chance, int Suggested, double AnalysisS, double DecodeS)
    {
        /// <summary>Share of aubio's beats within 70 ms of an onset aubio hears: how much of its steady beat the music itself shows.</summary>
        public double AubioBeatsHeard { get; init; }
        /// <summary>Held tiles per level (a free-time chart's sustained beats), and the share of tiles neither on an aubio onset nor held.</summary>
        public int[] Held { get; init; } = new int[4];
        public double[] Unexplained { get; init; } = new double[4];
    }

    public static List<RealRow> Run(string dir, string? write = null)
    {
        var files = Directory.GetFiles(dir).Where(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)
            || f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var rows = new List<RealRow>();
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            var clock = Stopwatch.StartNew();
            var mono = AudioDecoding.DecodeMono(File.ReadAllBytes(file), 44100, null, default, out var error);
            double decodeS = clock.Elapsed.TotalSeconds;
            if (mono is null) { Console.WriteLine($"{name}: not decoded: {error}"); rows.Add(new RealRow(name, "not decoded: " + error, 0, 0, 0, 0, 0, new double[4], new int[4], 0, -1, 0, decodeS)); continue; }
            clock.Restart();
            // The seed the import gives the file (from its SHA-256), so the charts are the ones the game makes.
            var bytes = File.ReadAllBytes(file);
            ulong seed = BitConverter.ToUInt64(System.Security.Cryptography.SHA256.HashData(bytes).AsSpan(0, 8));
            var a = ChartMaker.Analyse(mono, 44100, options: new ChartOptions { Seed = seed });
            double analysisS = clock.Elapsed.TotalSeconds;

            var aubioOnsets = Times(Aubio("onset", file));
            var aubioBeats = Times(Aubio("beat", file));
            double aubioBpm = AubioTempo(aubioBeats, out double steady);
            double seconds = mono.Length / 44100.0;
            if (Environment.GetEnvironmentVariable("CHART_MAKER_DUMP") is { Length: > 0 } dump)
            {
                Directory.CreateDirectory(dump);
                File.WriteAllLines(Path.Combine(dump, name + ".ours"), a.Onsets.Select(o => FormattableString.Invariant($"{o.Time:0.0000}\t{o.Strength:0.0000}\t{o.Peak:0.0000}\t{o.Attack:0.0000}\t{o.Rise:0.0000}")));
                File.WriteAllLines(Path.Combine(dump, name + ".aubio"), aubioOnsets.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
                File.WriteAllLines(Path.Combine(dump, name + ".beats"), a.Beats.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
                File.WriteAllLines(Path.Combine(dump, name + ".abeats"), aubioBeats.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
                Console.WriteLine($"{name}: {a.Message}");
            }
            var onOnset = new double[4];
            var tiles = new int[4];
            var held = new int[4];
            var unexplained = new double[4];
            int broken = 0;
            for (int l = 0; l < 4; l++)
            {
                var chart = l < a.Charts.Count ? a.Charts[l] : null;
                if (chart is null) continue;
                var times = chart.Notes.Select(n => n.TimeMs / 1000).ToList();
                tiles[l] = times.Count;
                if (write != null) File.WriteAllText(Path.Combine(write, $"{name}.{l}.chart.tsv"), chart.ToText(), new UTF8Encoding(false));
                onOnset[l] = times.Count(t => Near(aubioOnsets, t, OnsetWindow)) / (double)Math.Max(1, times.Count);
                held[l] = chart.Notes.Count(n => n.HoldMs > 0);
                unexplained[l] = chart.Notes.Count(n => n.HoldMs <= 0 && !Near(aubioOnsets, n.TimeMs / 1000, OnsetWindow)) / (double)Math.Max(1, times.Count);
                foreach (var p in ChartRules.Problems(chart.Notes, l).Take(3)) { broken++; Console.WriteLine($"{name}: {Difficulty.Of(l).Name} chart breaks a rule: {p}"); }
            }
            // A tile at a random time lands this often within 30 ms of an onset: the share of the piece the windows cover.
            double chance = Covered(aubioOnsets, OnsetWindow, 1.5, seconds - 0.3);
            double beatF = a.Beats.Count > 0 && aubioBeats.Count > 0 ? BeatF(aubioBeats, a.Beats.ToList()) : 0;
            var row = new RealRow(name, a.Status == ChartStatus.Made ? a.FreeTime ? "made (free time)" : "made" : a.Status + ": " + a.Message, seconds, a.Bpm, aubioBpm, steady, beatF, onOnset, tiles, chance,
                a.SuggestedLevel, analysisS, decodeS) { AubioBeatsHeard = aubioBeats.Count(b => Near(aubioOnsets, b, 0.07)) / (double)Math.Max(1, aubioBeats.Count), Held = held, Unexplained = unexplained };
            rows.Add(row);
            Console.WriteLine($"{name,-30} {row.Status,-6} bpm {a.Bpm,6:0.0} aubio {aubioBpm,6:0.0} ({Level(a.Bpm, aubioBpm)}, steady {steady:0.00})  beatF vs aubio {beatF:0.000}  " +
                              $"tiles on onsets {string.Join(" / ", onOnset.Select(v => v.ToString("0.00")))} (chance {chance:0.00})  aubio beats on its onsets {row.AubioBeatsHeard:0.00}  rules {(broken == 0 ? "ok" : "BROKEN")}  tiles {string.Join("/", tiles)} (held {string.Join("/", held)})  level {a.SuggestedLevel}  {analysisS:0.00} s");
        }
        return rows;
    }

    /// <summary>How two tempi relate: "same", "×2", "×1/2", "×3/2" … within 3 %, else the bare ratio.</summary>
    public static string Level(double ours, double theirs)
    {
        if (ours <= 0 || theirs <= 0) return "-";
        double r = ours / theirs;
        string[] names = ["same", "×2", "×1/2", "×3", "×1/3", "×3/2", "×2/3", "×4", "×1/4"];
        for (int i = 0; i < Multiples.Length; i++)
            if (Math.Abs(r / Multiples[i] - 1) < 0.03) return names[i];
        return "ratio " + r.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public static string Table(List<RealRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| file | length | chart | tempo: ours / aubio (relation) | aubio steady | beat F vs aubio | tiles on a heard onset: Easy / Normal / Hard / Expert (chance) | tiles | suggested | analysis (decoding) |");
        sb.AppendLine("| --- | ---: | --- | --- | ---: | ---: | --- | --- | ---: | --- |");
        foreach (var r in rows)
            sb.AppendLine($"| {r.Name} | {r.Seconds:0} s | {r.Status} | {r.Bpm:0.0} / {r.AubioBpm:0.0} ({Level(r.Bpm, r.AubioBpm)}) | {r.AubioSteady:0.00} | {r.BeatF:0.000} | " +
                          $"{string.Join(" / ", r.OnOnset.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))} ({r.Chance:0.00}) | {string.Join(" / ", r.Tiles)}{(r.Held.Any(h => h > 0) ? $" (held {string.Join(" / ", r.Held)})" : "")} | {(r.Suggested < 0 ? "-" : Difficulty.Of(r.Suggested).Name)} | {r.AnalysisS * 1000:0} ms ({r.DecodeS * 1000:0} ms) |");
        var made = rows.Where(r => r.Status.StartsWith("made", StringComparison.Ordinal)).ToList();
        var beat = made.Where(r => r.Bpm > 0).ToList();
        int aubioSteady = rows.Count(r => r.AubioSteady >= SteadyShare);
        var refused = rows.Where(r => !made.Contains(r) && r.AubioSteady >= SteadyShare).ToList();
        sb.AppendLine();
        string which = refused.Count == 0 ? "" : " [" + string.Join(", ", refused.Select(r => $"{r.Name}: {r.AubioBeatsHeard:0.00} of aubio's beats on an onset it hears")) + "]";
        sb.AppendLine($"charts made: {made.Count} of {rows.Count} ({made.Count - beat.Count} in free time); refused where aubio keeps a steady beat: {refused.Count}{which} (aubio steady on {aubioSteady}); " +
                      $"same metrical level as aubio: {beat.Count(r => Level(r.Bpm, r.AubioBpm) == "same")}, a simple multiple: {beat.Count(r => Level(r.Bpm, r.AubioBpm) is not ("same" or "-") && !Level(r.Bpm, r.AubioBpm).StartsWith("ratio", StringComparison.Ordinal))}, " +
                      $"no relation: {beat.Count(r => Level(r.Bpm, r.AubioBpm).StartsWith("ratio", StringComparison.Ordinal))}");
        if (made.Count > 0)
            sb.AppendLine($"tiles on a heard onset, lowest file per level: {string.Join(" / ", Enumerable.Range(0, 4).Select(l => made.Where(r => r.Tiles[l] > 0).Select(r => r.OnOnset[l]).DefaultIfEmpty(0).Min().ToString("0.00", CultureInfo.InvariantCulture)))}; " +
                          $"neither on an onset nor held, highest file per level: {string.Join(" / ", Enumerable.Range(0, 4).Select(l => made.Where(r => r.Tiles[l] > 0).Select(r => r.Unexplained[l]).DefaultIfEmpty(0).Max().ToString("0.00", CultureInfo.InvariantCulture)))}; " +
                          $"mean beat F vs aubio {(beat.Count > 0 ? beat.Average(r => r.BeatF) : 0):0.000} (charts with a beat); analysis {made.Sum(r => r.AnalysisS):0.0} s for {made.Sum(r => r.Seconds) / 60:0.0} min");
        return sb.ToString();
    }

    /// <summary>Share of aubio's beat gaps within 10 % of its median gap from which a tempo counts as steady.</summary>
    public const double SteadyShare = 0.8;

    /// <summary>aubio's tempo from its beats (60 / median gap), and the share of gaps within 10 % of the median.</summary>
    static double AubioTempo(List<double> beats, out double steady)
    {
        steady = 0;
        if (beats.Count < 4) return 0;
        var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).OrderBy(g => g).ToList();
        double med = gaps[gaps.Count / 2];
        steady = gaps.Count(g => Math.Abs(g / med - 1) < 0.1) / (double)gaps.Count;
        return 60 / med;
    }

    public static string Aubio(string verb, string file)
    {
        var psi = new ProcessStartInfo("aubio") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(verb);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("aubio did not start (install aubio-tools)");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("aubio " + verb + " did not end in 120 s"); }
        return output;
    }

    public static List<double> Times(string aubioOutput) =>
        aubioOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.TryParse(l.Split('\t', ' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN)
            .Where(v => !double.IsNaN(v)).OrderBy(v => v).ToList();

    /// <summary>mir_eval's beat F-measure (±70 ms, beats before 5 s left out as mir_eval does) of <paramref name="estimate"/> against <paramref name="reference"/>.</summary>
    public static double BeatF(List<double> reference, List<double> estimate) => BeatF([(reference, estimate)])[0];

    /// <summary>Several beat F-measures in one python run.</summary>
    public static double[] BeatF(IReadOnlyList<(List<double> Reference, List<double> Estimate)> pairs)
    {
        const string script = """
            import sys, json, numpy, warnings, mir_eval
            warnings.filterwarnings("ignore")
            for line in sys.stdin:
                ref, est = json.loads(line)
                ref = mir_eval.beat.trim_beats(numpy.array(ref, dtype=float))
                est = mir_eval.beat.trim_beats(numpy.array(est, dtype=float))
                print(mir_eval.beat.f_measure(ref, est), flush=True)
            """;
        // Debian's python3-mir-eval is installed for the system's python3; another python3 first on
        // PATH (a version manager's) may not have it.
        var psi = new ProcessStartInfo(File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("python3 did not start (install python3-mir-eval)");
        var err = p.StandardError.ReadToEndAsync();
        foreach (var (r, e) in pairs) p.StandardInput.WriteLine(JsonSerializer.Serialize(new[] { r, e }));
        p.StandardInput.Close();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (!p.WaitForExit(60_000)) p.Kill();
        if (lines.Length != pairs.Count) throw new InvalidOperationException("mir_eval said: " + err.Result);
        return lines.Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
    }

    static bool Near(List<double> sorted, double t, double within)
    {
        int i = sorted.BinarySearch(t);
        if (i < 0) i = ~i;
        return (i < sorted.Count && sorted[i] - t <= within) || (i > 0 && t - sorted[i - 1] <= within);
    }

    /// <summary>Share of [from, to] within <paramref name="within"/> of one of <paramref name="sorted"/>.</summary>
    static double Covered(List<double> sorted, double within, double from, double to)
    {
        if (to <= from) return 0;
        double covered = 0, reach = from;
        foreach (double t in sorted)
        {
            double a = Math.Max(reach, t - within), b = Math.Min(to, t + within);
            if (b > a) { covered += b - a; reach = b; }
        }
        return covered / (to - from);
    }
}
