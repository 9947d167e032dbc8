/*
 * Plays short headless runs and checks what the player's input does to them and what DesktopWindow
 * tells the backend. Playing brings up a level and starts it with the pad; the tests then feed
 * keys, buttons or stick values to the backend, step frames, and read the ball's position, the
 * open screens, or the recorded title and cursor. Input takes effect only when a frame is stepped,
 * so the order of press, frames and assertion matters. The window size and title tests call their
 * parsers directly, and the fullscreen test joins two worlds through one preference file.
 */
using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.level;
using PulseRoad.Tests.ui.run;

namespace PulseRoad.Tests.app;

/// <summary>Gamepad steering, and the window's title, cursor and fullscreen as the headless backend records them.</summary>
public sealed class DesktopPlayTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each theory row and disposes it, so no row
    /// inherits the world of the row before.
    /// </summary>
    public void Dispose() => World.ShutdownCurrent();

    /// <summary>
    /// Returns with the ball already in play. The caller owns the fixture and disposes it.
    /// </summary>
    static RunScreensFixture Playing()
    {
        // The chart has to outlast the test: 40 steps at 400 ms are about 16 seconds, far more
        // than the half second of steering measured below.
        var f = new RunScreensFixture(LevelFixture.EvenChart(40, gapMs: 400), 1);
        DesktopWindow.Attach(f.World);
        UIGameReady.I().Show();
        f.Frames(2);
        // Connected before the tap, since readings of an unconnected pad are ignored.
        f.Backend.PadConnect(true);
        f.Backend.PadTap(PadButton.South);
        f.Frames(1);
        Assert.True(UIGameMain.I().isShow, "the pad's South button starts the run from the ready screen");
        f.Until(() => GameManager.IsPlaying, 30);
        return f;
    }

    [Theory]
    // pad connected, d-pad held (-1 left, 1 right, 0 none), stick x, key held (-1 Left, 1 Right, 0 none) → fraction of the key pace
    [InlineData(true, 1, 0f, 0, 1f)]
    [InlineData(true, -1, 0f, 0, -1f)]
    [InlineData(true, 0, 1f, 0, 1f)]
    [InlineData(true, 0, -0.6f, 0, -0.5f)]   // past the 0.2 dead zone: (0.6 - 0.2) / 0.8
    [InlineData(true, 0, 0.15f, 0, 0f)]      // a stick resting off centre does not steer
    [InlineData(true, 0, 1.4f, 0, 1f)]       // out of range is a full push, no faster
    [InlineData(false, 0, 1f, 0, 0f)]        // a pulled-out pad's last stick reading is ignored
    [InlineData(true, 1, 0f, -1, 0f)]        // d-pad right and the Left key cancel out
    [InlineData(true, 0, -1f, 1, 1f)]        // a held key wins over the stick
    public void The_gamepad_steers_the_ball_at_the_key_pace_or_as_far_as_the_stick_is_pushed(bool connected, int dpad, float stickX, int key, float expected)
    {
        using var f = Playing();
        // Taken once the run is in play, so only the distance moved from here on is compared.
        float x0 = f.Level.Carrier.Transform.Position.X;
        f.Backend.PadConnect(connected);
        // The upward 0.3 must not count towards the dead zone: with x at 0.15 the stick's length
        // is about 0.34, past 0.2, yet the expected movement is 0.
        if (connected) f.Backend.PadStick(new Vector2(stickX, 0.3f));
        else f.Backend.NextInput.Pad.LeftStick = new Vector2(stickX, 0);
        if (dpad != 0) f.Backend.PadPress(dpad > 0 ? PadButton.DpadRight : PadButton.DpadLeft);
        if (key != 0) f.Backend.Press(key > 0 ? Key.Right : Key.Left);
        f.Frames(30);
        // Everything that steers is let go before the last frame, so that frame is not part of the
        // measured half second.
        f.Backend.PadConnect(false);
        f.Backend.Release(Key.Left);
        f.Backend.Release(Key.Right);
        f.Frames(1);
        // Distance at full pace over the 30 held frames, at 60 frames a second. For the -0.6 stick
        // the ball must end half of this to the left.
        float full = InputManager.KeySteerScreensPerSecond * DataManager.DragMoveSpeed * 30 / 60f;
        // The last argument is the number of decimals compared, so small rounding differences over
        // the frames do not fail the row.
        Assert.Equal(expected * full, f.Level.Carrier.Transform.Position.X - x0, 1);
    }

    [Theory]
    // how the pause dialog is answered → the run goes on after the countdown (true) or shows its result (false)
    [InlineData("Escape", true)]
    [InlineData("Escape twice", true)]
    [InlineData("P", true)]
    [InlineData("Enter", true)]
    [InlineData("Space", true)]
    [InlineData("pad East", true)]
    [InlineData("pad Start", true)]
    [InlineData("the back button", false)]
    public void Escape_on_the_pause_dialog_continues_the_run_and_only_its_back_button_ends_it(string answer, bool goesOn)
    {
        // Escape opens the pause in each row; the rows differ only in how it is answered.
        using var f = Playing();
        f.Key(Key.Escape);
        Assert.True(UIGamePause.I().isShow);
        switch (answer)
        {
            case "Escape": f.Key(Key.Escape); break;
            case "Escape twice": f.Key(Key.Escape); f.Key(Key.Escape); break;
            case "P": f.Key(Key.P); break;
            case "Enter": f.Key(Key.Enter); break;
            case "Space": f.Key(Key.Space); break;
            // PadTap only queues the button, so a frame has to follow before the dialog can react.
            case "pad East": f.Backend.PadTap(PadButton.East); f.Frames(1); break;
            case "pad Start": f.Backend.PadTap(PadButton.Start); f.Frames(1); break;
            // Catches "the back button", and would also catch a misspelt answer, so a new row
            // needs its own case above.
            default: UIGamePause.I().Back(); f.Frames(1); break;
        }
        Assert.False(UIGamePause.I().isShow);
        Assert.Equal(!goesOn, UIGameSettlement.I().isShow);
        if (!goesOn) return;
        // (A second Escape falls in the countdown, where it does nothing.)
        Assert.True(UIGameCountDown.I().isShow, "the countdown runs before the ball moves again");
        // Waiting for the pause as well ends the loop early if a leftover press opens it again;
        // the next assertion then fails with the state still visible.
        f.Until(() => GameManager.IsPlaying || UIGamePause.I().isShow, 200);
        Assert.True(GameManager.IsPlaying);
        Assert.False(UIGameSettlement.I().isShow);
    }

    [Fact]
    public void Start_pauses_the_run_and_continues_it_and_east_on_the_pause_continues_too()
    {
        using var f = Playing();
        // First half: the same button must open the pause and, from the pause, lead on to the
        // countdown.
        f.Backend.PadTap(PadButton.Start);
        f.Frames(1);
        Assert.True(UIGamePause.I().isShow);
        Assert.Equal(EGameState.eGamePaused, f.State);
        f.Backend.PadTap(PadButton.Start);
        f.Frames(1);
        Assert.True(UIGameCountDown.I().isShow, "Start on the pause continues with the countdown");
        f.Until(() => GameManager.IsPlaying, 200);

        // Held across frames, a button counts once: the pause is not opened and closed again.
        f.Backend.PadPress(PadButton.Start);
        // Five frames are an odd number: a button counted on each frame would toggle more than
        // once rather than open the pause a single time.
        f.Frames(5);
        Assert.True(UIGamePause.I().isShow);
        f.Backend.PadRelease(PadButton.Start);
        f.Backend.PadTap(PadButton.East);
        f.Frames(1);
        Assert.True(UIGameCountDown.I().isShow, "East on the pause continues with the countdown");
        Assert.False(UIGameSettlement.I().isShow);
    }

    [Fact]
    public void The_cursor_hides_only_while_the_ball_is_in_play_and_the_title_names_the_song_in_the_level()
    {
        // Built by hand instead of through Playing, because the ready screen has to be recorded
        // before the run starts.
        using var f = new RunScreensFixture(LevelFixture.EvenChart(40, gapMs: 400), 1);
        // Set before the window is attached, so the artist is there from the first title on.
        f.Level.Song.Author = "Test Band";
        var hb = f.Backend;
        DesktopWindow.Attach(f.World);
        UIGameReady.I().Show();
        f.Frames(2);
        var seen = new List<(string Step, bool Cursor, string Title)> { ("ready", hb.CursorVisible, hb.Title) };
        f.Key(Key.Space);
        f.Until(() => GameManager.IsPlaying, 30);
        // Until stops as soon as play begins; one more frame lets the window follow the new state
        // before it is recorded.
        f.Frames(1);
        seen.Add(("run", hb.CursorVisible, hb.Title));
        f.Key(Key.Escape);
        seen.Add(("pause", hb.CursorVisible, hb.Title));
        f.Key(Key.Enter);
        seen.Add(("countdown", hb.CursorVisible, hb.Title));
        f.Until(() => GameManager.IsPlaying, 200);
        f.Frames(1);
        seen.Add(("run again", hb.CursorVisible, hb.Title));
        f.Key(Key.Escape);
        // Back is called directly, so the frame after it is needed for the result screen to come
        // up.
        UIGamePause.I().Back();
        f.Frames(1);
        Assert.True(UIGameSettlement.I().isShow);
        seen.Add(("result", hb.CursorVisible, hb.Title));

        string title = "Test – Test Band – PulseRoad " + GameVersion.Number;
        // Comparing the whole list in order makes a failure name its step. The title stays the
        // same throughout, even on the result screen, while the cursor is hidden only in the two
        // run steps.
        Assert.Equal(new[]
        {
            ("ready", true, title), ("run", false, title), ("pause", true, title), ("countdown", true, title),
            ("run again", false, title), ("result", true, title),
        }, seen);
    }

    /// <summary>
    /// Both parts are trimmed, and an empty or null artist drops its dash as well. The {0} is
    /// filled in by the test because attribute arguments must be constants and the version is read
    /// from GameVersion.
    /// </summary>
    [Theory]
    [InlineData("Song", "", "Song – PulseRoad {0}")]
    [InlineData("  Song ", " Band ", "Song – Band – PulseRoad {0}")]
    [InlineData("Lied", null, "Lied – PulseRoad {0}")]
    public void The_title_names_the_song_and_its_artist_when_known(string song, string? artist, string expected) =>
        Assert.Equal(string.Format(expected, GameVersion.Number), DesktopWindow.TitleFor(song, artist));

    /// <summary>
    /// No level is loaded in this world, so there is no song to name and no ball in play to hide
    /// the cursor for.
    /// </summary>
    [Fact]
    public void Outside_a_level_the_title_is_the_game_name()
    {
        var hb = new HeadlessBackend();
        var w = World.Create(hb);
        DesktopWindow.Attach(w);
        w.StepFrames(2);
        Assert.Equal("PulseRoad " + GameVersion.Number, hb.Title);
        Assert.True(hb.CursorVisible);
    }

    /// <summary>
    /// The separator may be x, X or ×. A refused text must leave the size at (0, 0), and the full
    /// parse must then return null with an error that names the option.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("1920×1080", true, 1920, 1080)]
    [InlineData("135X240", true, 135, 240)]
    [InlineData("100x720", false, 0, 0)]     // smaller than the window's least size
    [InlineData("1280x", false, 0, 0)]
    [InlineData("-1280x720", false, 0, 0)]
    [InlineData("9000x720", false, 0, 0)]
    [InlineData("big", false, 0, 0)]
    public void Window_sizes_are_read_from_the_command_line_or_refused(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, CommandLine.TryParseWindowSize(text, out var size));
        Assert.Equal((w, h), size);
        var parsed = CommandLine.Parse(new[] { "--window", text }, out string? error);
        Assert.Equal(ok, parsed != null);
        if (!ok) Assert.Contains("--window needs a size", error);
    }

    [Theory]
    // F11 presses in the first session → fullscreen then and after a restart
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void F11_toggles_fullscreen_and_the_choice_is_there_after_a_restart(int presses, bool expected)
    {
        // The test only names the folder and does not create it, which is why the cleanup asks
        // whether it exists.
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-fullscreen-" + Guid.NewGuid().ToString("N"));
        try
        {
            string prefs = Path.Combine(dir, "prefs.json");
            var hb = new HeadlessBackend();
            var w = World.Create(hb);
            w.UsePreferences(new PreferenceStore(prefs));
            DesktopWindow.Attach(w);
            // Each press flips the state, starting from windowed: three presses go on, off, on,
            // and so expect fullscreen.
            for (int i = 0; i < presses; i++)
            {
                hb.TapKey(Key.F11);
                w.StepFrames(2);
            }
            Assert.Equal(expected, hb.Fullscreen);
            World.ShutdownCurrent();

            // The second session gets a new backend and a new store and shares only the file path
            // with the first, so a matching state has to come from the saved preference.
            var again = new HeadlessBackend();
            var w2 = World.Create(again);
            w2.UsePreferences(new PreferenceStore(prefs));
            DesktopWindow.Attach(w2);
            w2.StepFrames(1);
            Assert.Equal(expected, again.Fullscreen);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
