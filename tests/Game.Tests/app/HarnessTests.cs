using System.Diagnostics;
using System.Text.Json;
using PulseRoad.ContentServer;
using PulseRoad.Tests.content.import;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.app;

/// <summary>
/// The built game run headless for its outcome (--report, --bot, --chain): every such run ends by
/// itself, and the report of one that did not play to its end says why (its "stopped_because" and
/// one line on stderr). A patient player's waits are the harness's: a download may finish on a
/// later attempt, so the loading screen's back button alone is no reason to stop.
/// </summary>
public sealed class HarnessTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulseroad-harness-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(dir, "data");
    string ReportPath => Path.Combine(dir, "report.json");

    public HarnessTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    sealed record Outcome(int Code, string Stderr, JsonElement? Report)
    {
        public string? Stopped => Report?.GetProperty("stopped_because") is { ValueKind: JsonValueKind.String } s ? s.GetString() : null;
    }

    /// <summary>Runs the game headless on this test's data folder with a report; fails the test if it does not end in time.</summary>
    Outcome Run(int seconds, params string[] args)
    {
        if (File.Exists(ReportPath)) File.Delete(ReportPath);
        var all = new List<string> { "--headless", "--data-dir", Data, "--report", ReportPath };
        if (!args.Contains("--content-server")) all.AddRange(["--content-server", StartupFixture.Unreachable]);
        all.AddRange(args);
        var (code, _, err) = BuiltGame.Run(all, seconds);
        JsonElement? report = File.Exists(ReportPath) ? JsonDocument.Parse(File.ReadAllText(ReportPath)).RootElement : null;
        return new Outcome(code, err, report);
    }

    /// <summary>The stderr lines that say why a run stopped (the game's log lines also go to stderr).</summary>
    static string[] StopLines(Outcome o) =>
        o.Stderr.Split('\n').Where(l => l.StartsWith("The run stopped before its end (", StringComparison.Ordinal)).ToArray();

    static void AssertStopped(Outcome o, string code, string detailPart, int exitCode)
    {
        Assert.NotNull(o.Report);
        Assert.Equal(code, o.Stopped);
        Assert.Contains(detailPart, o.Report!.Value.GetProperty("stopped_detail").GetString());
        var lines = StopLines(o);
        Assert.Single(lines);
        Assert.Contains("(" + code + ")", lines[0]);
        Assert.Equal(exitCode, o.Code);
    }

    [Fact]
    public void Nobody_touching_the_guided_first_run_ends_it_with_a_report_that_says_so()
    {
        var o = Run(60, "--bot", "none");
        AssertStopped(o, "guide_waits_for_touch", "nobody touches", 1);
        Assert.False(o.Report!.Value.GetProperty("finished").GetBoolean());
    }

    [Fact]
    public void A_returning_player_with_no_song_to_play_is_told_the_song_list_waits()
    {
        // One whole run first, so the next start shows the song list.
        var first = Run(60, "--song", "1001", "--autoplay");
        Assert.Equal(0, first.Code);
        Assert.Null(first.Stopped);
        Assert.Empty(StopLines(first));

        var o = Run(60, "--bot", "human");
        AssertStopped(o, "song_list", "--song", 1);

        // A chain starts from the song list by itself.
        var chain = Run(120, "--autoplay", "--chain", "2");
        Assert.True(chain.Code == 0, chain.Stderr);
        Assert.Equal(2, chain.Report!.Value.GetProperty("runs").GetArrayLength());
        Assert.Empty(StopLines(chain));
    }

    [Fact]
    public void Music_that_cannot_be_had_ends_the_run_when_the_loading_screen_gives_up_and_names_the_cause()
    {
        var o = Run(60, "--song", "1003", "--autoplay");
        AssertStopped(o, "loading_gave_up", "could not be downloaded", 1);
        Assert.Equal(0, o.Report!.Value.GetProperty("notes").GetInt32());
    }

    [Fact]
    public void Quit_after_before_the_end_still_writes_the_report_with_the_reason()
    {
        var o = Run(60, "--song", "1001", "--autoplay", "--quit-after", "5");
        AssertStopped(o, "quit_after", "--quit-after 5 s", 0);
        Assert.True(o.Report!.Value.GetProperty("perfect").GetInt32() > 0);
    }

    [Fact]
    public void A_refused_practice_point_is_a_bad_option_not_a_stopped_run()
    {
        var o = Run(60, "--song", "1001", "--practice-from", "100000", "--autoplay");
        Assert.Equal(2, o.Code);
        Assert.Contains("past the song's last note", o.Stderr);
        Assert.Null(o.Report);
        Assert.Empty(StopLines(o));
    }

    /// <summary>Every song of the table laid out for a content server, from the repository's music.</summary>
    string ContentRoot()
    {
        string root = Path.Combine(dir, "content");
        var built = ContentBuilder.Build(root, Path.Combine(RepoFiles.Root, "assets", "music"));
        Assert.True(Directory.GetFiles(Path.Combine(root, "resources", "Songs")).Length >= 14, built.ToString());
        return root;
    }

    [Fact]
    public void A_download_whose_first_attempt_stalls_is_waited_for_and_the_song_is_played()
    {
        // The server sends a little over half of the file, then hangs: the first attempt is dropped
        // after 5 s without data (when the loading screen offers its back button), the second
        // resumes from there and finishes.
        string root = ContentRoot();
        string file = Path.Combine(root, ResourcesManager.MusicContentPath("glass_horizon"));
        long half = new FileInfo(file).Length / 2 + 4096;
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = root, Port = 0, Faults = new FaultOptions { StallAfter = half } });
        var o = Run(120, "--song", "1003", "--autoplay", "--content-server", server.BaseUrl);
        Assert.True(o.Code == 0, o.Stderr);
        Assert.Null(o.Stopped);
        Assert.True(o.Report!.Value.GetProperty("finished").GetBoolean());
        Assert.True(o.Report!.Value.GetProperty("notes").GetInt32() > 0);
    }

    [Fact]
    public void A_chain_skips_the_song_it_cannot_unlock_without_an_advertisement_and_plays_on()
    {
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = ContentRoot(), Port = 0 });
        var o = Run(240, "--autoplay", "--chain", "14", "--content-server", server.BaseUrl, "--setting", "ads.fillRate=0", "--setting", "ads.nativeFillRate=0");
        Assert.True(o.Code == 0, o.Stderr);
        var report = o.Report!.Value;
        Assert.Equal(14, report.GetProperty("runs").GetArrayLength());
        var skipped = report.GetProperty("skipped").EnumerateArray().ToList();
        Assert.NotEmpty(skipped);
        Assert.All(skipped, s => Assert.Contains("advertisement", s.GetProperty("because").GetString()));
        var played = report.GetProperty("runs").EnumerateArray().Select(r => r.GetProperty("song_id").GetInt32()).ToHashSet();
        Assert.DoesNotContain(skipped[0].GetProperty("song_id").GetInt32(), played);
        Assert.Equal(JsonValueKind.Null, report.GetProperty("stopped_because").ValueKind);
    }

    [Fact]
    public void A_chain_cut_short_by_quit_after_writes_its_report_with_the_reason()
    {
        var o = Run(120, "--autoplay", "--chain", "50", "--quit-after", "200");
        AssertStopped(o, "quit_after", "--quit-after 200 s", 0);
        Assert.True(o.Report!.Value.GetProperty("runs").GetArrayLength() >= 1);
    }

    /// <summary>A WAV of clicks every half second, long enough that decoding it takes a while.</summary>
    string ClicksWav(double seconds)
    {
        string wav = Path.Combine(dir, "clicks.wav");
        var at = Enumerable.Range(0, (int)(seconds * 2) - 2).Select(i => 1.0 + i * 0.5).ToArray();
        File.WriteAllBytes(wav, ImportFixtures.Wav(seconds, clicksAt: at));
        return wav;
    }

    void AssertImportedSongPlays(string file)
    {
        var o = Run(240, "--import", file, "--autoplay");
        Assert.True(o.Code == 0, o.Stderr);
        Assert.Null(o.Stopped);
        var report = o.Report!.Value;
        Assert.True(report.GetProperty("finished").GetBoolean());
        Assert.True(report.GetProperty("notes").GetInt32() > 100, "notes: " + report.GetProperty("notes"));
        Assert.Equal(report.GetProperty("notes").GetInt32(), report.GetProperty("perfect").GetInt32());
    }

    [Fact]
    public void An_imported_wav_song_plays_headless_to_its_end() => AssertImportedSongPlays(ClicksWav(180));

    [OggencFact]
    public void An_imported_ogg_song_plays_headless_to_its_end()
    {
        string wav = ClicksWav(90), ogg = Path.Combine(dir, "clicks.ogg");
        using (var enc = Process.Start(new ProcessStartInfo("oggenc", new[] { "-Q", "-q", "2", "-o", ogg, wav }) { UseShellExecute = false })!)
        {
            Assert.True(enc.WaitForExit(60_000));
            Assert.Equal(0, enc.ExitCode);
        }
        AssertImportedSongPlays(ogg);
    }
}
