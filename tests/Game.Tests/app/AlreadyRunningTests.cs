/*
 * Drives AlreadyRunning and DataFolder from outside: what a second start prints, when it also
 * opens a window, and what it exits with. Tell takes the environment lookup and the window opener
 * as delegates, so the tests pass Env and the recording Window method and need no real display.
 * Tests that go through Tell then read its result and the shown list. The tests of the held folder
 * open a real DataFolder under a temporary path and try to open it a second time in the same
 * process.
 */
using PulseEngine;

namespace PulseRoad.Tests.app;

/// <summary>A second game on a held data folder: the console line always, the window only where a player could see it.</summary>
public sealed class AlreadyRunningTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder appears when a test creates or opens it. The GUID
    /// keeps runs side by side from holding each other's folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pulse-running-" + Guid.NewGuid().ToString("N"));
    readonly List<(string Title, string Text, string? Font, double Timeout)> shown = new();

    /// <summary>A window that records what it was asked to show and is answered with OK.</summary>
    NoticeEnd Window(string title, string text, string? font, double timeout)
    {
        shown.Add((title, text, font, timeout));
        return NoticeEnd.Button;
    }

    public void Dispose()
    {
        // A test that never made the folder ends here with DirectoryNotFoundException, which is an
        // IOException and so is swallowed too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Names other than the two display variables come back as null, so the machine's real
    /// environment plays no part in the result.
    /// </summary>
    static Func<string, string?> Env(string? display, string? wayland = null) =>
        name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };

    [Theory]
    // arguments, DISPLAY, WAYLAND_DISPLAY → the window is shown
    [InlineData("", ":0", null, true)]
    [InlineData("", null, "wayland-0", true)]
    [InlineData("--song 3 --autoplay", ":1", null, true)]
    [InlineData("", null, null, false)]
    [InlineData("", "", "", false)]
    [InlineData("--headless", ":0", null, false)]
    [InlineData("--list-songs", ":0", null, false)]
    [InlineData("--rejudge run.replay", ":0", null, false)]
    public void The_window_is_shown_only_for_a_windowed_run_with_a_display(string args, string? display, string? wayland, bool window)
    {
        // Removing empty entries matters for the "" rows: without it Split gives one empty
        // argument instead of none.
        var cl = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.True(cl != null, error);
        Assert.Equal(window, AlreadyRunning.ShowsWindow(cl!, Env(display, wayland)));
        var end = AlreadyRunning.Tell(cl!, "Another PulseRoad is running.", Env(display, wayland), Window);
        // ShowsWindow and Tell must agree: where the first says no, Tell returns NotShown and
        // leaves the recorder empty; otherwise it hands back the window's own answer, here Button.
        Assert.Equal(window ? NoticeEnd.Button : NoticeEnd.NotShown, end);
        Assert.Equal(window ? 1 : 0, shown.Count);
    }

    [Fact]
    public void The_window_says_the_console_line_and_when_it_ends_by_itself()
    {
        string line = $"Another PulseRoad is running with the data folder {dir}. Close it first, or give this one another --data-dir.";
        // A CommandLine that was not parsed from arguments counts as a windowed run, so the ":0"
        // display is enough to reach the window.
        AlreadyRunning.Tell(new CommandLine(), line, Env(":0"), Window);
        var (title, text, font, timeout) = Assert.Single(shown);
        Assert.Equal("PulseRoad is already running", title);
        Assert.StartsWith(line, text);
        Assert.EndsWith("This window closes by itself in 15 seconds.", text);
        Assert.Equal(15, timeout);
        Assert.Equal("noto_sans.ttf", Path.GetFileName(font));
    }

    [Fact]
    public void A_window_that_cannot_be_opened_leaves_the_console_line_alone()
    {
        var stderr = Console.Error;
        var captured = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block has to put the old
        // writer back even when the assertion fails.
        Console.SetError(captured);
        try
        {
            // The exception thrown by the opener must stay inside Tell: it becomes NotShown, and
            // its message goes to the error stream that is checked below.
            Assert.Equal(NoticeEnd.NotShown, AlreadyRunning.Tell(new CommandLine(), "Another PulseRoad is running.", Env(":0"),
                (_, _, _, _) => throw new DllNotFoundException("libraylib.so")));
        }
        finally { Console.SetError(stderr); }
        Assert.Contains("could not be shown in a window: libraylib.so", captured.ToString());
    }

    [Fact]
    public void A_headless_second_game_exits_with_code_2_and_the_console_line_only()
    {
        // Kept open to the end of the test, so the folder is still held while GameApp.Run tries to
        // open it.
        using var first = DataFolder.Open(dir, out var firstError);
        Assert.True(first != null, firstError);
        var cl = CommandLine.Parse(new[] { "--headless", "--quit-after", "1", "--data-dir", dir }, out _)!;
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, GameApp.Run(cl));
        }
        finally
        {
            Console.SetError(stderr);
            // Console logging is a static switch; it is set back on here whatever the run left it
            // at.
            Log.ToConsole = true;
        }
        Assert.Contains("Another PulseRoad is running with the data folder " + dir, captured.ToString());
        // Headless: the window is not even considered, whatever the display.
        Assert.False(AlreadyRunning.ShowsWindow(cl, Env(":0")));
    }

    [Theory]
    [InlineData("a file", false)]
    [InlineData("held", true)]
    [InlineData("free", false)]
    public void Only_a_folder_another_game_holds_is_reported_as_held(string what, bool held)
    {
        // One level below dir, so that the same path can be a plain file, a held folder or nothing
        // yet.
        string path = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        if (what == "a file") File.WriteAllText(path, "x");
        // Null is allowed in a using declaration, so the two cases without a first game need no
        // branch of their own.
        using var first = what == "held" ? DataFolder.Open(path, out _) : null;
        using var second = DataFolder.Open(path, out var error, out bool heldByAnother);
        Assert.Equal(held, heldByAnother);
        // "a file" gives no folder, an error and held false; "held" gives no folder, an error and
        // held true; "free" gives a folder and no error. The held flag is thus what tells the two
        // failures apart.
        Assert.Equal(what == "free", second != null);
        Assert.Equal(what == "free", error == null);
    }
}
