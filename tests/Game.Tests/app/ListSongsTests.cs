namespace PulseRoad.Tests.app;

/// <summary>`--list-songs` as a terminal sees it: the built game started as its own process.</summary>
public sealed class ListSongsTests : IDisposable
{
    readonly string home = Path.Combine(Path.GetTempPath(), "pulse-list-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(home, true); }
        catch (IOException) { }
    }

    (int Code, string Out, string Err) Run(params string[] args)
    {
        Directory.CreateDirectory(home);
        // The per-user data folder would be made under this home.
        return BuiltGame.Run(args, 60, new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "share") });
    }

    [Fact]
    public void List_songs_prints_whole_lines_and_leaves_the_data_folder_alone()
    {
        var (code, output, err) = Run("--list-songs");
        Assert.Equal(0, code);
        // A final newline shows that the last row was written out whole.
        Assert.EndsWith("\n", output, StringComparison.Ordinal);
        var rows = output.TrimEnd('\n').Split('\n');
        Assert.True(rows.Length >= 2, output);
        // Each row is a number, a tab and a name that doesn't begin with white space, as in the
        // 1002 row below.
        Assert.All(rows, r => Assert.Matches(@"^\d+\t\S.*$", r));
        Assert.Contains("1002\tMidnight Tiles", rows);
        // Nothing on the other stream (no start-up log line naming a folder), and no folder made.
        Assert.Equal("", err);
        // The path follows the XDG_DATA_HOME value set in Run.
        Assert.False(Directory.Exists(Path.Combine(home, "share", "PulseRoad")), "the per-user data folder was made");
    }

    [Fact]
    public void List_songs_with_an_unknown_language_says_so_and_exits_with_code_2()
    {
        var (code, output, err) = Run("--list-songs", "--language", "Klingon");
        Assert.Equal(2, code);
        // The refusal comes before any row is printed, so a reader of standard output never gets a
        // partial list.
        Assert.Equal("", output);
        Assert.Contains("Unknown language 'Klingon'", err);
        Assert.False(Directory.Exists(Path.Combine(home, "share", "PulseRoad")), "the per-user data folder was made");
    }
}
