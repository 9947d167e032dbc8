/*
 * Checks the version text at three levels: the splitting of an informational version string, the
 * values held by the loaded build, and the output and log of the built game run as a process.
 * Expected() builds the reference line on its own from the project file's Version element and
 * git's HEAD, so the tests compare the game with its sources and not with itself. The process
 * tests go through Run, which points the user folders into a per-test folder that Dispose removes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace PulseRoad.Tests.app;

/// <summary>The version and commit the game names: --version, the log's first line, and where they come from.</summary>
public sealed class VersionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder name. The folder
    /// itself exists only once Run has created it.
    /// </summary>
    readonly string home = Path.Combine(Path.GetTempPath(), "pulse-version-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never called Run has no folder; the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed as well.
        try { Directory.Delete(home, true); }
        catch (IOException) { }
    }

    /// <summary>The version the project file sets.</summary>
    static string ProjectVersion() =>
        XDocument.Load(Path.Combine(RepoFiles.Root, "src", "Game", "Game.csproj")).Descendants("Version").Single().Value;

    /// <summary>The repository's HEAD commit, or null when the sources are not a git clone.</summary>
    static string? HeadCommit()
    {
        // In an ordinary clone .git is a folder, in a worktree or submodule it is a file, so both
        // are looked for.
        if (!Directory.Exists(Path.Combine(RepoFiles.Root, ".git")) && !File.Exists(Path.Combine(RepoFiles.Root, ".git"))) return null;
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoFiles.Root };
        psi.ArgumentList.Add("rev-parse");
        psi.ArgumentList.Add("HEAD");
        using var p = Process.Start(psi)!;
        // Output is drained before the wait, because git could otherwise block on a full pipe
        // while the test waits for its exit.
        string sha = p.StandardOutput.ReadToEnd().Trim();
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "git rev-parse HEAD failed: " + p.StandardError.ReadToEnd());
        return sha;
    }

    static string Expected()
    {
        string? head = HeadCommit();
        // Twelve digits, the same cut GameVersion.Split makes of a longer hash.
        return $"PulseRoad {ProjectVersion()} (commit {(head == null ? "unknown" : head[..12])})";
    }

    (int Code, string Out, string Err) Run(params string[] args)
    {
        Directory.CreateDirectory(home);
        return BuiltGame.Run(args, 60, new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "share") });
    }

    /// <summary>
    /// What follows the plus sign counts as a commit only when it is hexadecimal and long enough:
    /// seven digits pass, three do not. It is lowercased and cut to twelve digits, while a label
    /// such as -beta.2 stays with the number.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+0b89176eef30c826c786353b2e5b62e112f922c2", "1.0.0", "0b89176eef30")]
    [InlineData("2.1.0-beta.2+ABCDEF1234567890", "2.1.0-beta.2", "abcdef123456")]
    [InlineData("1.2.3+abc1234", "1.2.3", "abc1234")]
    [InlineData("1.2.3", "1.2.3", null)]            // built from a folder that is not a clone
    [InlineData("1.2.3+local", "1.2.3", null)]      // a suffix that is no commit
    [InlineData("1.2.3+abc", "1.2.3", null)]        // too short to name a commit
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_informational_version_splits_into_number_and_commit(string? informational, string number, string? commit) =>
        Assert.Equal((number, commit), GameVersion.Split(informational));

    [Fact]
    public void The_build_names_the_project_version_and_the_commit_it_was_built_from()
    {
        Assert.Equal(ProjectVersion(), GameVersion.Number);
        Assert.Equal(Expected(), GameVersion.Line);
    }

    [Fact]
    public void Version_prints_one_line_and_touches_no_data_folder()
    {
        var (code, output, err) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(Expected() + "\n", output);
        // The equality above takes its number from the project file, so a malformed Version
        // element would pass it; this pins the shape itself.
        Assert.Matches(@"^PulseRoad \d+\.\d+\.\d+\S* \(commit ([0-9a-f]{12}|unknown)\)\n$", output);
        Assert.Equal("", err);
        Assert.False(Directory.Exists(Path.Combine(home, "share", "PulseRoad")), "the per-user data folder was made");
    }

    [Fact]
    public void Version_beside_a_bad_option_is_refused_like_any_other()
    {
        // "soon" is no number. Nothing may be printed, so the options must be checked before
        // --version is acted on.
        var (code, output, err) = Run("--version", "--quit-after", "soon");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("--quit-after needs a number of seconds", err);
    }

    [Fact]
    public void The_log_of_every_run_starts_with_the_version_and_commit()
    {
        string data = Path.Combine(home, "data");
        // Both runs share one data folder, so the second must append to the log: truncating it
        // would leave one start line instead of two.
        for (int run = 1; run <= 2; run++)
        {
            var (code, _, err) = Run("--headless", "--quit-after", "0.2", "--data-dir", data);
            Assert.True(code == 0, err);
        }
        var lines = File.ReadAllLines(Path.Combine(data, "logs", "pulseroad.log"));
        var starts = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains(" starting; data folder ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, starts.Count);
        Assert.Equal(0, starts[0].i);
        var line = new Regex(@"^\d\d:\d\d:\d\d\.\d{3} \[Info\] (?<who>.+) starting; data folder (?<dir>.+)$");
        foreach (var (l, _) in starts)
        {
            var m = line.Match(l);
            Assert.True(m.Success, l);
            Assert.Equal(Expected(), m.Groups["who"].Value);
            Assert.Equal(data, m.Groups["dir"].Value);
        }
    }
}
