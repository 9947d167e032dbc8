using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace PulseRoad.Bench;

/// <summary>
/// Headless runs as a user starts them from the command line, each a new process: every song once
/// with <c>--song N --autoplay --report</c>, and one <c>--chain 14</c> process. Game seconds per
/// wall second over the process's whole life (runtime start, tables, level build, play, result,
/// exit), its CPU time (user + system, from <c>/usr/bin/time</c> where it is installed), and where
/// a single run's time goes, from the game's log stamps: the runtime's start (process start to
/// the first log line), start-up until the level's managers are built, the play, and the
/// result, report and exit. The bare start of the same program (<c>--help</c>) is measured in the
/// same rounds. Targets: single runs at least 500x, the chain at least 1,000x.
/// Options: [rounds, default 3] [path of PulseRoad.dll, default the game built beside the sources].
/// </summary>
static class ColdRunBench
{
    const double SingleTarget = 500, ChainTarget = 1000;

    sealed record Sample(double Wall, double Cpu, double GameSeconds, double Runtime, double Startup, double Play, double End);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? Math.Max(1, r) : 3;
        string? game = args.Length > 1 ? Path.GetFullPath(args[1]) : ChildPeak.FindGame();
        if (game == null || !File.Exists(game)) { Console.Error.WriteLine("cold-run: the game's PulseRoad.dll was not found (build the game first)"); return 2; }
        var ids = SongIds(game);
        if (ids.Count == 0) { Console.Error.WriteLine("cold-run: --list-songs gave no songs"); return 2; }
        string dir = Directory.CreateTempSubdirectory("pulse-coldrun-").FullName;
        var singles = new List<double>();
        var chains = new List<double>();
        var skipped = new List<int>();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                var bare = Start(game, dir, "--help");
                var runs = new List<Sample>();
                foreach (int id in ids)
                {
                    var run = Start(game, dir, "--headless", "--song", id.ToString(CultureInfo.InvariantCulture), "--autoplay");
                    // A song whose music is not shipped needs the content server; without one it does not play.
                    if (run.GameSeconds <= 0) { if (round == 0) skipped.Add(id); continue; }
                    runs.Add(run);
                }
                if (round == 0 && skipped.Count > 0) Console.WriteLine("  not played (music not shipped, no content server): " + string.Join(", ", skipped));
                var chain = Start(game, dir, "--headless", "--chain", ids.Count.ToString(CultureInfo.InvariantCulture), "--autoplay");
                double single = runs.Sum(x => x.GameSeconds) / runs.Sum(x => x.Wall);
                singles.Add(single);
                chains.Add(chain.GameSeconds / chain.Wall);
                double n = runs.Count;
                Console.WriteLine(FormattableString.Invariant(
                    $"  round {round + 1}: {runs.Count} single runs x{single:0} of real time (slowest x{runs.Min(x => x.GameSeconds / x.Wall):0}), mean {runs.Average(x => x.Wall) * 1000:0} ms wall, {runs.Average(x => x.Cpu) * 1000:0} ms cpu a run; chain of {ids.Count}: {chain.GameSeconds:0} game s in {chain.Wall:0.000} s x{chain.GameSeconds / chain.Wall:0} (cpu {chain.Cpu:0.000} s); bare start {bare.Wall * 1000:0} ms"));
                Console.WriteLine(FormattableString.Invariant(
                    $"    a single run's mean: runtime start {runs.Sum(x => x.Runtime) / n * 1000:0} ms, start-up to the level {runs.Sum(x => x.Startup) / n * 1000:0} ms, play {runs.Sum(x => x.Play) / n * 1000:0} ms ({runs.Sum(x => x.GameSeconds) / runs.Sum(x => x.Play):0}x), result and exit {runs.Sum(x => x.End) / n * 1000:0} ms"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        double s = Median(singles), c = Median(chains);
        Console.WriteLine(FormattableString.Invariant($"cold-run: median of {rounds} rounds: single runs x{s:0} (target >= {SingleTarget}), chain x{c:0} (target >= {ChainTarget})"));
        bool ok = s >= SingleTarget && c >= ChainTarget;
        Console.WriteLine(ok ? "  targets met" : "  TARGET MISSED");
        return ok ? 0 : 1;
    }

    static List<int> SongIds(string game)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--list-songs");
        using var p = Process.Start(psi)!;
        var ids = new List<int>();
        while (p.StandardOutput.ReadLine() is { } line)
            if (int.TryParse(line.Split('\t')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        p.WaitForExit(30_000);
        return ids;
    }

    /// <summary>One process on a fresh profile, timed from its start to its exit.</summary>
    static Sample Start(string game, string dir, params string[] extra)
    {
        string data = Path.Combine(dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string report = Path.Combine(data, "report.json"), times = Path.Combine(data, "time.txt");
        bool timed = File.Exists("/usr/bin/time");
        var psi = new ProcessStartInfo(timed ? "/usr/bin/time" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (timed) { psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%U %S"); psi.ArgumentList.Add("-o"); psi.ArgumentList.Add(times); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        if (extra[0] != "--help")
        {
            psi.ArgumentList.Add("--report");
            psi.ArgumentList.Add(report);
            // No content server: nothing may wait for one.
            psi.ArgumentList.Add("--content-server");
            psi.ArgumentList.Add("http://127.0.0.1:9");
        }
        var startedAt = DateTime.Now;
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var endedAt = startedAt + TimeSpan.FromSeconds(wall);
        double cpu = double.NaN;
        if (timed && File.Exists(times) && File.ReadAllText(times).Trim().Split(' ') is [var u, var sy]
            && double.TryParse(u, NumberStyles.Float, CultureInfo.InvariantCulture, out double us) && double.TryParse(sy, NumberStyles.Float, CultureInfo.InvariantCulture, out double ss))
            cpu = us + ss;
        double gameSeconds = 0;
        if (File.Exists(report))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            if (root.TryGetProperty("game_time_s", out var g)) { if (root.TryGetProperty("finished", out var fin) && fin.GetBoolean()) gameSeconds = g.GetDouble(); }
            else if (root.TryGetProperty("runs", out var list))
                foreach (var run in list.EnumerateArray())
                    if (run.TryGetProperty("game_time_s", out var rg)) gameSeconds += rg.GetDouble();
        }
        // The log's stamps (milliseconds, local clock) split a single run.
        double runtime = 0, startup = 0, play = 0, end = 0;
        string log = Path.Combine(data, "logs", "pulseroad.log");
        if (File.Exists(log))
        {
            DateTime? first = null, built = null, written = null;
            foreach (var line in File.ReadLines(log))
            {
                if (line.Length < 12 || !TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var at)) continue;
                var stamp = startedAt.Date + at;
                first ??= stamp;
                if (line.Contains("Finish managers", StringComparison.Ordinal)) built = stamp;
                if (line.Contains("Run report written", StringComparison.Ordinal)) written = stamp;
            }
            if (first is { } f && built is { } b && written is { } w)
            {
                runtime = (f - startedAt).TotalSeconds;
                startup = (b - f).TotalSeconds;
                play = (w - b).TotalSeconds;
                end = (endedAt - w).TotalSeconds;
            }
        }
        return new Sample(wall, cpu, gameSeconds, runtime, startup, play, end);
    }

    static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s[s.Length / 2];
    }
}
