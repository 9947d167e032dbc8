using System.Diagnostics;
using System.Globalization;

namespace PulseRoad.Bench;

/// <summary>
/// How long a returning player waits for the song list: the game is started as a new process on
/// a profile that has finished a run before, headless and (with a display) in the window, and the
/// time from starting the process to its "Song list shown" log line (written once the list's first
/// frame has been drawn) is taken. The baseline of the
/// same run is the bare start of the same program (<c>--help</c>: the runtime starts, prints, exits).
/// Targets: 0.6 s headless, 1.2 s in the window. Options: [rounds, default 3] [path of PulseRoad.dll,
/// default the game as built beside the repository's sources].
/// </summary>
static class StartupBench
{
    const double HeadlessTarget = 0.6, WindowTarget = 1.2;
    const string Marker = "Song list shown";

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? Math.Max(1, r) : 3;
        string? game = args.Length > 1 ? Path.GetFullPath(args[1]) : ChildPeak.FindGame();
        if (game == null || !File.Exists(game)) { Console.Error.WriteLine("startup: src/Game/bin/Release/net10.0/PulseRoad.dll was not found above " + AppContext.BaseDirectory + " (build the game first)"); return 2; }
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var bare = new List<double>();
        var headless = new List<double>();
        var windowed = new List<double>();
        string dir = Directory.CreateTempSubdirectory("pulse-startup-").FullName;
        try
        {
            for (int i = 0; i < rounds; i++)
            {
                bare.Add(Time(game, dir, null, "--help"));
                headless.Add(Time(game, dir, Marker, "--headless"));
                if (window) windowed.Add(Time(game, dir, Marker));
                string line = FormattableString.Invariant($"  round {i + 1}: bare start {bare[^1]:0.000} s, headless {headless[^1]:0.000} s (x{headless[^1] / bare[^1]:0.00})");
                if (window) line += FormattableString.Invariant($", window {windowed[^1]:0.000} s (x{windowed[^1] / bare[^1]:0.00})");
                Console.WriteLine(line);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        if (headless.Any(double.IsNaN) || windowed.Any(double.IsNaN)) { Console.Error.WriteLine("startup: a start never showed the song list"); return 1; }
        double h = Median(headless), w = window ? Median(windowed) : double.NaN, b = Median(bare);
        string summary = FormattableString.Invariant($"startup: returning player to the song list, median of {rounds}: headless {h:0.000} s (target <= {HeadlessTarget}), ");
        summary += window ? FormattableString.Invariant($"window {w:0.000} s (target <= {WindowTarget}), ") : "window not measured (no DISPLAY), ";
        Console.WriteLine(summary + FormattableString.Invariant($"bare start {b:0.000} s"));
        bool ok = h <= HeadlessTarget && (!window || w <= WindowTarget);
        Console.WriteLine(ok ? "  targets met" : "  TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Seconds from starting the game on a fresh returning profile to the marker line (or to its exit without a marker).</summary>
    static double Time(string game, string dir, string? marker, params string[] extra)
    {
        string data = Path.Combine(dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A profile that has seen a run before: not the first start, one result screen behind it.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"int\":{\"is_first_game\":300,\"OpenSettlementCount\":1,\"IsNewPlayer\":0,\"LastSongID\":1002}}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // No content server: the start must not wait for one.
        psi.ArgumentList.Add("--content-server");
        psi.ArgumentList.Add("http://127.0.0.1:9");
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double seconds = double.NaN;
        if (marker == null)
        {
            if (p.WaitForExit(TimeSpan.FromSeconds(30))) seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        }
        else
        {
            // The game's log is written through at once: watch it for the line.
            string log = Path.Combine(data, "logs", "pulseroad.log");
            while (!p.HasExited && (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency < 30)
            {
                if (LogHas(log, marker)) { seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency; break; }
                Thread.Sleep(2);
            }
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        return seconds;
    }

    static bool LogHas(string path, string text)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s[s.Length / 2];
    }
}
