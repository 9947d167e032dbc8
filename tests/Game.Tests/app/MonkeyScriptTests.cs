using System.Diagnostics;
using System.Text;

namespace PulseRoad.Tests.app;

/// <summary>A test that runs scripts/monkey.sh: it needs Xvfb and xdotool (./scripts/test.sh installs both).</summary>
public sealed class MonkeyFactAttribute : FactAttribute
{
    public MonkeyFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the monkey drives an X server: Linux only";
        else if (!TestMachine.OnPath("Xvfb") || !TestMachine.OnPath("xdotool"))
            Skip = "needs Xvfb and xdotool (apt-get install -y xvfb xdotool; ./scripts/test.sh installs them)";
    }
}

/// <summary>
/// The monkey (seeded random input in the real window) as a short smoke run: it starts the built
/// game on a display of its own, acts, and ends the game and its display; the game neither throws
/// nor exits before its time. The long runs are made by hand (docs/reliability.md).
/// </summary>
public sealed class MonkeyScriptTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-monkey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [MonkeyFact]
    public void A_short_monkey_run_logs_its_actions_and_finds_no_exception_or_unplanned_exit()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoFiles.Root, "scripts", "monkey.sh"));
        foreach (var a in new[] { "--seed", "3", "--minutes", "0.25", "--out", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var all = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (all) all.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (all) all.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(240_000))
        {
            p.Kill(true);
            Assert.Fail("the monkey did not end in 240 s");
        }
        p.WaitForExit();
        string output;
        lock (all) output = all.ToString();
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("0 exceptions", output);
        Assert.Contains("0 unplanned exits (exit codes: 0)", output);
        // It acted, and its every action is in the log with the second it was made.
        var actions = File.ReadAllLines(Path.Combine(dir, "actions.log"));
        Assert.True(actions.Length > 10, string.Join("\n", actions));
        Assert.All(actions, a => Assert.Matches(@"^\d+\t\S", a));
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "pulseroad.log")));
        // What it started, it stopped: the game quit with code 0 (above) and its copy is gone.
        Assert.False(Directory.Exists(Path.Combine(dir, "game")));
    }
}
