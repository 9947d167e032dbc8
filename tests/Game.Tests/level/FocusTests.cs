/*
 * Checks what happens to a run, the app controller and the saved profile when the window loses the
 * focus, is minimised or is closed. The tests change the headless backend's window state and then
 * step the world, since the game notices the change while a frame runs. The results are read from
 * the game state, the road clock, the recorded screen calls and the preference file.
 */
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class FocusTests
{
    static AudioSource Music => SoundManager.Instance.mCurrentMusicAudioSource!;

    [Theory]
    // A later run pauses when the window loses the focus or is minimised; the first run plays on.
    [InlineData(1, false, EGameState.eGamePaused)]
    [InlineData(1, true, EGameState.eGamePaused)]
    [InlineData(0, false, EGameState.eGamePlaying)]
    [InlineData(0, true, EGameState.eGamePlaying)]
    public void Leaving_the_window_pauses_a_later_run_and_coming_back_leaves_it_paused(int openSettlementCount, bool minimise, EGameState expected)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40), openSettlementCount).Build();
        f.Start();
        // The first run goes on only while the finger is down, so without this hold it would stop
        // for a reason that has nothing to do with the window.
        if (openSettlementCount == 0) f.Backend.PointerHold(true);
        f.World.StepFrames(30);
        double clockBefore = RoadMananger.Instance.Clock.Time;
        if (minimise) f.Backend.Minimized = true;
        else f.Backend.Focused = false;
        f.World.Step();
        Assert.Equal(expected, f.State);
        bool paused = expected == EGameState.eGamePaused;
        Assert.Equal(paused, f.Screens.Calls.Contains("Pause"));
        Assert.Equal(!paused, Music.IsPlaying);
        // The clock stopped with the pause, before the frame's work.
        Assert.Equal(paused ? clockBefore : clockBefore + HeadlessBackend.Step, RoadMananger.Instance.Clock.Time, 6);

        // Both flags are reset, whichever one the case changed. Coming back must neither resume
        // the run nor call "Pause" a second time.
        f.Backend.Minimized = false;
        f.Backend.Focused = true;
        f.World.StepFrames(10);
        Assert.Equal(expected, f.State);
        Assert.Equal(paused ? 1 : 0, f.Screens.Calls.Count(c => c == "Pause"));
    }

    [Theory]
    [InlineData(EGameState.eGameStart)]
    [InlineData(EGameState.eGameDie)]
    [InlineData(EGameState.eGameRevive)]
    public void Leaving_the_window_outside_play_changes_nothing(EGameState state)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40)).Build();
        // The state is set directly instead of being played into, so the focus loss is the one
        // thing that could change it or open the pause screen.
        GameManager.Instance.mEGameState = state;
        f.Backend.Focused = false;
        f.World.StepFrames(2);
        Assert.Equal(state, f.State);
        Assert.DoesNotContain("Pause", f.Screens.Calls);
    }

    [Fact]
    public void App_controller_reports_the_app_active_when_it_leaves_and_comes_back()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8));
        // Reading Instance brings the controller into being, and the step lets it run once before
        // the count is taken. The counter is static, so the test compares differences and not
        // totals.
        _ = MainScript.Instance;
        f.World.Step();
        int before = FacebookSdk.ActivateCount;
        f.Backend.Focused = false;
        // Three frames away still add one activation: the report follows the change of focus, not
        // each frame without it.
        f.World.StepFrames(3);
        Assert.Equal(before + 1, FacebookSdk.ActivateCount);
        f.Backend.Focused = true;
        f.World.StepFrames(3);
        Assert.Equal(before + 2, FacebookSdk.ActivateCount);
    }

    [Fact]
    public void Closing_the_window_mid_run_pauses_it_and_saves_the_profile()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40));
        string file = Path.Combine(f.Dir, "data", "prefs.json");
        // The store is swapped before the settings below are written, so that they land in this
        // file. The count of 2 makes this a later run, the kind that pauses when the window is
        // left.
        f.World.UsePreferences(new PreferenceStore(file));
        DataManager.OpenSettlementCount = 2;
        DataManager.MusicDelayTime = 0;
        f.Build();
        f.Start();
        f.World.StepFrames(30);
        // Profile changes of the very frame the window closes in.
        DataManager.CoinCount = 345;
        DataManager.SelectActor = 1003;
        f.Backend.RequestClose();
        // The limit of five game seconds makes a close request that goes unnoticed fail the test
        // instead of running forever.
        f.World.Run(maxGameSeconds: f.World.Time.UnscaledTime + 5);
        Assert.True(f.World.QuitRequested);
        Assert.Equal(EGameState.eGamePaused, f.State);
        // The world is shut down before a second store opens the file, so the values checked below
        // come from the disk and not from memory.
        World.ShutdownCurrent();

        var saved = new PreferenceStore(file);
        // The default of -1 differs from every expected value, so a key that was not saved fails
        // the check.
        Assert.Equal(345f, saved.GetFloat("CoinCount", -1));
        Assert.Equal(1003, saved.GetInt("SelectActor", -1));
        Assert.Equal(2, saved.GetInt("OpenSettlementCount", -1));
    }
}
