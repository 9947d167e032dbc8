using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace PulseRoad.Tests.app;

/// <summary>
/// Every session is recorded to the data folder; --replay plays a recording back headless and checks
/// it books the same judgements and score. The game runs in-process on a shipped song.
/// </summary>
public sealed class ReplayOptionTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The game built beside these tests (same configuration), found from the solution folder.</summary>
    static string GameDll()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "PulseRoad.sln"))) d = d.Parent;
        Assert.NotNull(d);
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string dll = Path.Combine(d!.FullName, "src", "Game", "bin", config, "net10.0", "PulseRoad.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    /// <summary>Runs the built game (it ships its songs beside it); its exit code and what it wrote to the console.</summary>
    static (int Code, string Output) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        // No content server: the shipped song needs none, and a server another program runs must not answer.
        foreach (var a in args.Concat(new[] { "--content-server", "http://127.0.0.1:9" })) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the game did not stop in 120 s");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>A bot plays the first shipped song headless until its run ends; the recording it left.</summary>
    string Record(string name = "rec")
    {
        string data = Path.Combine(dir, name);
        var (code, output) = Game("--headless", "--data-dir", data, "--song", "1001", "--bot", "human", "--bot-seed", "4", "--report", Path.Combine(data, "report.json"));
        Assert.True(code == 0, output);
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "*" + ReplayFile.Extension);
        return Assert.Single(files);
    }

    static int ReportScore(string path) => (int)JsonNode.Parse(File.ReadAllText(path))!["score"]!;

    [Fact]
    public void A_recorded_run_played_back_books_the_same_judgements_and_score_and_nothing_in_the_profile()
    {
        string file = Record();
        var recorded = ReplayFile.Read(file, out var error)!;
        Assert.Null(error);
        Assert.Equal(1001, recorded.SongId);
        Assert.True(recorded.Judgements.Count > 5, "the bot's run should land on several tiles");
        Assert.Equal(ReportScore(Path.Combine(dir, "rec", "report.json")), recorded.Score);

        string data = Path.Combine(dir, "play");
        var (code, output) = Game("--headless", "--data-dir", data, "--replay", file);
        Assert.True(code == 0, output);
        Assert.Contains($"Replay reproduced the run: {recorded.Judgements.Count} landings, score {recorded.Score}", output);
        // A playback is not a run of the player's: no profile written, no recording of the recording.
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")) && File.ReadAllText(Path.Combine(data, "prefs.json")).Contains("\"OpenSettlementCount\": 1"));
        Assert.False(Directory.Exists(Path.Combine(data, "replays")));
    }

    [Fact]
    public void A_playback_whose_input_was_changed_says_where_it_differs()
    {
        string file = Record();
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        // The pointer mirrored across the screen: every drag steers the other way.
        foreach (var frame in json["frames"]!.AsArray()) frame!["x"] = 540f - (float)frame["x"]!;
        File.WriteAllText(file, json.ToJsonString());
        var (code, output) = Game("--headless", "--data-dir", Path.Combine(dir, "play"), "--replay", file);
        Assert.True(code == 1, output);
        Assert.Contains("Replay differs from the recording at landing", output);
    }

    [Fact]
    public void A_replay_of_another_version_of_the_chart_is_refused()
    {
        string file = Record();
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        json["chart"] = "0123456789abcdef";
        File.WriteAllText(file, json.ToJsonString());
        var (code, output) = Game("--headless", "--data-dir", Path.Combine(dir, "play"), "--replay", file);
        Assert.Equal(2, code);
        Assert.Contains("was recorded on another version of the chart of 'Neon Drive'", output);
        Assert.DoesNotContain("Replay reproduced", output);
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("not json at all", "is not a replay")]
    [InlineData("{\"version\":1,\"seed\":1,\"songId\":1001,\"chart\":\"ab\",\"frames\":[]}", "no song, chart or frames")]
    [InlineData("{\"version\":9,\"seed\":1,\"songId\":1001,\"chart\":\"ab\",\"frames\":[{\"d\":0.016}]}", "is of format 9")]
    [InlineData("{\"version\":1,\"seed\":1,\"songId\":1001,\"chart\":\"ab\",\"frames\":[{\"d\":-1}]}", "impossible time step")]
    [InlineData("{\"version\":1,\"seed\":1,\"songId\":1001,\"chart\":\"ab\",\"frames\":[{\"d\":0.016,\"x\":\"NaN\"}]}", "is not a replay")]
    public void A_file_that_is_not_a_playable_replay_is_refused_with_the_reason(string? text, string reason)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "bad" + ReplayFile.Extension);
        if (text != null) File.WriteAllText(file, text);
        var (code, output) = Game("--headless", "--data-dir", Path.Combine(dir, "play"), "--replay", file);
        Assert.Equal(2, code);
        Assert.Contains(reason, output);
    }

    [Theory]
    [InlineData("--replay x --song 1001")]
    [InlineData("--replay x --seed 3")]
    [InlineData("--replay x --autoplay")]
    [InlineData("--replay x --bot human")]
    public void Replay_takes_its_song_seed_and_player_from_the_file(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains("--replay plays the recorded song", error);
    }
}
