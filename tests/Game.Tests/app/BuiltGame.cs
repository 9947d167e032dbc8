using System.Diagnostics;

namespace PulseRoad.Tests.app;

/// <summary>The game built beside these tests (same configuration), started as its own process the way a terminal starts it.</summary>
public static class BuiltGame
{
    /// <summary>The built game's dll; fails the test when the solution has not been built.</summary>
    public static string Dll()
    {
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string dll = Path.Combine(RepoFiles.Root, "src", "Game", "bin", config, "net10.0", "PulseRoad.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        return psi;
    }

    /// <summary>Starts the game and lets it run; what it prints is read and dropped, so it never blocks on a full pipe.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var p = Process.Start(StartInfo(args, null))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Runs the game to its end: its exit code and exactly what it wrote to each stream. A game that
    /// has not ended after <paramref name="seconds"/> is killed and fails the test.
    /// </summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyCollection<string> args, int seconds, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var p = Process.Start(StartInfo(args, environment))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the game did not end within " + seconds + " s: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }

    /// <summary>Waits for a game started with <see cref="Start"/> to end by itself with exit code 0; kills it and fails the test after <paramref name="seconds"/>.</summary>
    public static void Finish(Process p, int seconds)
    {
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            Assert.Fail("the game did not stop in " + seconds + " s");
        }
        Assert.Equal(0, p.ExitCode);
    }
}
