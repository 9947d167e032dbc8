/*
 * Opens data folders in places that cannot work and checks that DataFolder.Open returns null with
 * a readable message instead of throwing. A usable folder is held by its DataFolder object until
 * that is disposed, which is how a second game is kept out. The remaining tests check the messages
 * for times and report paths on the command line.
 */
using PulseEngine;

namespace PulseRoad.Tests.app;

/// <summary>The data folder as the game finds it: each bad place gets one clear line, never a trace.</summary>
public sealed class DataFolderTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("below a file", "cannot be created")]
    [InlineData("in /proc", "cannot be created")]
    [InlineData("profile is a folder", "is a folder, not a file")]
    public void A_folder_the_game_cannot_use_gets_one_line_naming_it(string what, string said)
    {
        // The /proc case relies on a kernel file system in which folders cannot be made, whatever
        // rights the user has.
        string path = what switch
        {
            "a file" => Path.Combine(dir, "plain"),
            "below a file" => Path.Combine(dir, "plain", "data"),
            "in /proc" => "/proc/pulse-road-no-such/data",
            _ => Path.Combine(dir, "data"),
        };
        File.WriteAllText(Path.Combine(dir, "plain"), "x");
        // A folder with the name of the preferences file makes the data folder itself exist but be
        // unusable.
        if (what == "profile is a folder") Directory.CreateDirectory(Path.Combine(path, "prefs.json"));
        using var folder = DataFolder.Open(path, out var error);
        Assert.Null(folder);
        Assert.Contains(said, error);
        // Under /proc creation already stops at the parent folder, so the message is only required
        // to name that one.
        Assert.Contains(path.StartsWith("/proc", StringComparison.Ordinal) ? "/proc/pulse-road-no-such" : path, error);
        // This is how a stack frame begins in .NET exception text.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_told_another_one_is_running_until_the_first_ends()
    {
        string path = Path.Combine(dir, "data");
        var first = DataFolder.Open(path, out var e1);
        Assert.NotNull(first);
        Assert.Null(e1);
        using (var second = DataFolder.Open(path, out var e2))
        {
            Assert.Null(second);
            Assert.Contains("Another PulseRoad is running", e2);
        }
        // Disposed here by hand, since the folder must be free before the third opening; a using
        // declaration would hold it to the end of the test.
        first!.Dispose();
        using var third = DataFolder.Open(path, out var e3);
        Assert.NotNull(third);
    }

    /// <summary>
    /// .NET reads "NaN" as a number, so it has to be refused separately; -1 is a proper number and
    /// gets the message about negative values.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--at", "-1" }, "--at must not be negative")]
    [InlineData(new[] { "--quit-after", "-0.5" }, "--quit-after must not be negative")]
    [InlineData(new[] { "--at", "soon" }, "--at needs a number of seconds")]
    [InlineData(new[] { "--at", "NaN" }, "--at needs a number of seconds")]
    public void Times_on_the_command_line_say_what_is_wrong(string[] args, string said)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(said, error);
    }

    [Fact]
    public void A_report_into_a_missing_folder_is_refused_before_the_run()
    {
        // Parsing accepts any path; the check is a step of its own that looks at the disk. The
        // report file need not exist, but its folder must, and the path must not be a folder.
        var cl = CommandLine.Parse(new[] { "--report", Path.Combine(dir, "missing", "run.json") }, out _)!;
        Assert.False(cl.CheckOutputPaths(out var error));
        Assert.Contains("does not exist", error);
        var ok = CommandLine.Parse(new[] { "--report", Path.Combine(dir, "run.json") }, out _)!;
        Assert.True(ok.CheckOutputPaths(out _));
        var folder = CommandLine.Parse(new[] { "--report", dir }, out _)!;
        Assert.False(folder.CheckOutputPaths(out var e2));
        Assert.Contains("is a folder", e2);
    }
}
