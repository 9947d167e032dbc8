using System.Diagnostics;
using System.Globalization;

namespace PulseRoad.Bench;

/// <summary>The peak resident memory of a program run in a process of its own, and the built game to run.</summary>
static class ChildPeak
{
    public readonly record struct Measured(long PeakKb, double Seconds, int Exit, string Error);

    /// <summary>
    /// Runs the program and follows its resident high-water mark (VmHWM, kB) until it exits; a run
    /// past <paramref name="limitSeconds"/> is killed (exit -1 when it would not end). The high-water
    /// mark only grows, so the last reading before the exit is the peak, near enough. Error is the
    /// last line the program wrote to stderr. Its standard output goes to <paramref name="output"/>
    /// line by line when given (from another thread), else nowhere.
    /// </summary>
    public static Measured Measure(string program, IEnumerable<string> arguments, int limitSeconds, Action<string>? output = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var error = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        while (!p.HasExited && clock.Elapsed.TotalSeconds < limitSeconds)
        {
            if (ProcStatus.Kb(p.Id.ToString(CultureInfo.InvariantCulture), "VmHWM") is { } kb) peak = Math.Max(peak, kb);
            Thread.Sleep(2);
        }
        if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        if (p.HasExited) p.WaitForExit();
        string text;
        lock (error) text = error.ToString().Trim().Split('\n').LastOrDefault() ?? "";
        return new Measured(peak, clock.Elapsed.TotalSeconds, p.HasExited ? p.ExitCode : -1, text);
    }

    /// <summary>The repository's folder (the one with PulseRoad.sln) above this program, else the working folder.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PulseRoad.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>The game's Release build, or null when it is not built.</summary>
    public static string? FindGame()
    {
        string g = Path.Combine(RepoRoot(), "src", "Game", "bin", "Release", "net10.0", "PulseRoad.dll");
        return File.Exists(g) ? g : null;
    }
}
