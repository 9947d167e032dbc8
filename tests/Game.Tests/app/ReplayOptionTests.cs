namespace PulseRoad.Tests.app;

/// <summary>
/// The built game records a run it plays (a model of a person steering) to its data folder, and
/// --replay plays the file back: headless and in the window it prints the recorded and the played
/// report and says whether they are the same; a file it cannot play is refused with the reason.
/// The headless recording is made once for the class (the game records the same run each time
/// from the same arguments); every test reads it and writes its own copies.
/// </summary>
public sealed class ReplayOptionTests(ReplayOptionTests.HeadlessRecording recording) : IDisposable, IClassFixture<ReplayOptionTests.HeadlessRecording>
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The headless run file, recorded the first time a test asks for it.</summary>
    public sealed class HeadlessRecording : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-replay-rec-" + Guid.NewGuid().ToString("N"));
        readonly Lazy<string> file;
        public HeadlessRecording() { file = new(() => RecordInto(Path.Combine(dir, "rec"), window: false)); }
        public string File => file.Value;
        public void Dispose()
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the built game; its exit code, what it printed (standard output) and everything it wrote.</summary>
    static (int Code, string Out, string All) Game(params string[] args)
    {
        // No content server: the shipped song needs none, and one another program runs must not answer.
        var (code, output, err) = BuiltGame.Run([.. args, "--content-server", "http://127.0.0.1:9"], 180);
        return (code, output, output + err);
    }

    /// <summary>
    /// A person who aims badly plays the first song's guided first play until their third miss (a
    /// few seconds with three deaths, revives and countdowns); the run file the game kept.
    /// </summary>
    string Record(bool window = false) => window ? RecordInto(Path.Combine(dir, "rec"), window: true) : recording.File;

    static string RecordInto(string data, bool window)
    {
        var args = new List<string> { "--data-dir", data, "--song", "1001", "--bot", "human", "--bot-noise", "120", "--report", Path.Combine(data, "report.json") };
        if (!window) args.Insert(0, "--headless");
        var (code, _, all) = Game(args.ToArray());
        Assert.True(code == 0, all);
        return Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "run-*" + ReplayFile.Extension));
    }

    /// <summary>Plays <paramref name="file"/> back (--replay), or re-judges it against its chart (--rejudge, never in a window).</summary>
    (int Code, string Out, string All) Replay(string file, bool window = false, string option = "--replay")
    {
        var args = new List<string> { "--data-dir", Path.Combine(dir, "play-" + Guid.NewGuid().ToString("N")), option, file };
        if (!window && option == "--replay") args.Insert(0, "--headless");
        return Game(args.ToArray());
    }

    /// <summary>The recorded and the played report lines are the same, and the verdict says so.</summary>
    static void AssertReproduced((int Code, string Out, string All) r)
    {
        Assert.True(r.Code == 0, r.All);
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string recorded = Assert.Single(lines, l => l.StartsWith("Recorded:", StringComparison.Ordinal))["Recorded:".Length..].Trim();
        string played = Assert.Single(lines, l => l.StartsWith("Played:", StringComparison.Ordinal))["Played:".Length..].Trim();
        Assert.Equal(recorded, played);
        Assert.Contains("3 miss", recorded);
        Assert.Contains(lines, l => l.StartsWith("Replay reproduced the run", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recorded_run_played_back_headless_reproduces_its_report_each_time_and_books_nothing()
    {
        string file = Record();
        for (int i = 0; i < 3; i++) AssertReproduced(Replay(file));
        // The playback's data folder holds no profile or replay of its own.
        foreach (var played in Directory.GetDirectories(dir, "play-*"))
        {
            Assert.False(File.Exists(Path.Combine(played, "prefs.json")), "a playback wrote a profile");
            Assert.False(Directory.Exists(Path.Combine(played, "replays")), "a playback recorded itself");
        }
    }

    [WindowFact]
    public void A_run_recorded_in_the_window_plays_back_the_same_in_the_window_and_headless()
    {
        string file = Record(window: true);
        AssertReproduced(Replay(file, window: true));
        AssertReproduced(Replay(file));
    }

    [Fact]
    public void A_recording_whose_input_was_changed_is_reported_with_its_first_differing_landing()
    {
        var run = ReplayFile.Read(Record(), out var error)!;
        Assert.Null(error);
        // The pointer a hundred pixels further left from the second second on.
        for (int i = 120; i < run.Frames.Count; i++)
        {
            var f = run.Frames[i];
            run.Frames[i] = f with { Input = f.Input with { Pointer = f.Input.Pointer with { X = f.Input.Pointer.X - 100 } } };
        }
        Directory.CreateDirectory(dir);
        string changed = Path.Combine(dir, "changed" + ReplayFile.Extension);
        File.WriteAllBytes(changed, run.ToBytes());
        var (code, output, all) = Replay(changed);
        Assert.True(code == 1, all);
        Assert.Contains("Replay differs from the recording at landing ", output);
    }

    [Fact]
    public void A_recorded_run_re_judged_from_the_command_line_gives_its_playbacks_verdict_and_books_nothing()
    {
        string file = Record();
        var played = Replay(file);
        var judged = Replay(file, option: "--rejudge");
        Assert.True(judged.Code == 0, judged.All);
        var lines = judged.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string recorded = Assert.Single(lines, l => l.StartsWith("Recorded:", StringComparison.Ordinal))["Recorded:".Length..].Trim();
        string rejudged = Assert.Single(lines, l => l.StartsWith("Re-judged:", StringComparison.Ordinal))["Re-judged:".Length..].Trim();
        Assert.Equal(recorded, rejudged);
        Assert.Contains("3 miss", rejudged);
        Assert.Contains(lines, l => l.StartsWith("Re-judging reproduced the run", StringComparison.Ordinal));
        string playedLine = played.Out.Split('\n').Single(l => l.StartsWith("Played:", StringComparison.Ordinal))["Played:".Length..].Trim();
        Assert.Equal(playedLine, rejudged);
        foreach (var data in Directory.GetDirectories(dir, "play-*"))
        {
            Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "a check wrote a profile");
            Assert.False(Directory.Exists(Path.Combine(data, "replays")), "a check recorded itself");
        }
    }

    [Fact]
    public void A_recording_whose_input_was_changed_is_re_judged_to_differ_at_the_playbacks_first_differing_landing()
    {
        var run = ReplayFile.Read(Record(), out var error)!;
        Assert.Null(error);
        for (int i = 120; i < run.Frames.Count; i++)
        {
            var f = run.Frames[i];
            run.Frames[i] = f with { Input = f.Input with { Pointer = f.Input.Pointer with { X = f.Input.Pointer.X - 100 } } };
        }
        Directory.CreateDirectory(dir);
        string changed = Path.Combine(dir, "changed" + ReplayFile.Extension);
        File.WriteAllBytes(changed, run.ToBytes());
        var played = Replay(changed);
        var judged = Replay(changed, option: "--rejudge");
        Assert.True(judged.Code == 1, judged.All);
        string At(string output) => output.Split(" differs from the recording at landing ")[1].Split(':')[0];
        Assert.Contains("Re-judging differs from the recording at landing ", judged.Out);
        Assert.Equal(At(played.Out), At(judged.Out));
    }

    public enum Refusal { OtherChart, UnknownSong, CutShort, NotAReplay, Missing }

    [Theory]
    [InlineData(Refusal.OtherChart, "recorded on another version of the chart of 'Neon Drive'", "--replay")]
    [InlineData(Refusal.UnknownSong, "which is not in the song table", "--replay")]
    [InlineData(Refusal.CutShort, "is damaged or not a replay", "--replay")]
    [InlineData(Refusal.NotAReplay, "is damaged or not a replay", "--replay")]
    [InlineData(Refusal.Missing, "cannot be read", "--replay")]
    [InlineData(Refusal.OtherChart, "recorded on another version of the chart of 'Neon Drive'", "--rejudge")]
    [InlineData(Refusal.UnknownSong, "which is not in the song table", "--rejudge")]
    [InlineData(Refusal.CutShort, "is damaged or not a replay", "--rejudge")]
    [InlineData(Refusal.NotAReplay, "is damaged or not a replay", "--rejudge")]
    [InlineData(Refusal.Missing, "cannot be read", "--rejudge")]
    public void A_replay_that_cannot_be_played_is_refused_with_the_reason(Refusal refusal, string reason, string option)
    {
        string file = Path.Combine(dir, "refused" + ReplayFile.Extension);
        Directory.CreateDirectory(dir);
        if (refusal is Refusal.OtherChart or Refusal.UnknownSong or Refusal.CutShort)
        {
            var run = ReplayFile.Read(Record(), out _)!;
            if (refusal == Refusal.OtherChart) run.Chart = "0123456789abcdef";
            if (refusal == Refusal.UnknownSong) run.SongId = 987654;
            byte[] bytes = run.ToBytes();
            File.WriteAllBytes(file, refusal == Refusal.CutShort ? bytes[..(bytes.Length / 2)] : bytes);
        }
        else if (refusal == Refusal.NotAReplay) File.WriteAllText(file, "{\"seed\": 1}");
        var (code, output, all) = Replay(file, option: option);
        Assert.True(code == 2, all);
        Assert.Contains(reason, all);
        Assert.DoesNotContain("reproduced", output);
    }

    public enum Printed { Reproduced, OtherChart, UnknownSong }

    /// <summary>
    /// Text from the file (the song's name, the chart's fingerprint) reaches the terminal with its
    /// control characters escaped: no escape sequence, NUL or bell is printed, and a line break in
    /// a name cannot forge a verdict line.
    /// </summary>
    [Theory]
    [InlineData(Printed.Reproduced, 0, "--replay")]
    [InlineData(Printed.OtherChart, 2, "--replay")]
    [InlineData(Printed.UnknownSong, 2, "--replay")]
    [InlineData(Printed.Reproduced, 0, "--rejudge")]
    [InlineData(Printed.OtherChart, 2, "--rejudge")]
    [InlineData(Printed.UnknownSong, 2, "--rejudge")]
    public void Text_from_a_replay_file_is_printed_with_its_control_characters_escaped(Printed kind, int wantCode, string option)
    {
        var run = ReplayFile.Read(Record(), out _)!;
        run.SongName = "Neon\u001b[2J\u001b]0;owned\u0007\0Drive\nReplay reproduced the run: forged";
        if (kind == Printed.OtherChart) run.Chart = "\u001b[31m\u0000\u009b";
        if (kind == Printed.UnknownSong) run.SongId = 987654;
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "names" + ReplayFile.Extension);
        File.WriteAllBytes(file, run.ToBytes());
        var (code, output, all) = Replay(file, option: option);
        Assert.True(code == wantCode, all);
        var raw = all.Where(c => char.IsControl(c) && c != '\n' && c != '\r' && c != '\t').Select(c => ((int)c).ToString("x2")).ToList();
        Assert.True(raw.Count == 0, "printed raw: " + string.Join(" ", raw) + "\n" + all);
        Assert.Contains(@"Neon\x1b[2J\x1b]0;owned\x07\x00Drive\x0aReplay reproduced the run: forged", all);
        if (kind == Printed.OtherChart) Assert.Contains(@"\x1b[31m\x00\x9b", all);
        int verdicts = output.Split('\n').Count(l => l.StartsWith("Replay reproduced", StringComparison.Ordinal) || l.StartsWith("Re-judging reproduced", StringComparison.Ordinal));
        Assert.Equal(kind == Printed.Reproduced ? 1 : 0, verdicts);
    }

    [Theory]
    [InlineData("--replay x --song 1001")]
    [InlineData("--replay x --seed 3")]
    [InlineData("--replay x --autoplay")]
    [InlineData("--replay x --bot human")]
    [InlineData("--replay")]
    public void Replay_takes_its_song_seed_and_player_from_the_file(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains("--replay", error);
    }

    [Theory]
    [InlineData("--rejudge x --replay y")]
    [InlineData("--rejudge x --song 1001")]
    [InlineData("--rejudge x --seed 3")]
    [InlineData("--rejudge x --autoplay")]
    [InlineData("--rejudge x --bot human")]
    [InlineData("--rejudge x --report r.json")]
    [InlineData("--rejudge")]
    public void Rejudge_takes_everything_from_the_file_and_plays_nothing(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains("--rejudge", error);
    }
}
