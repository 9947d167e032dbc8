/*
 * Drives whole runs through the static game managers on a headless world and checks how pausing,
 * death, revival, the end of the run and an audio output change move the game state and the music.
 * Each test builds its own LevelFixture, starts a run, then steps frames by hand, so delays are
 * counted in frames of 1/60 s. To force a miss, a test puts the ball aside and calls NextRoad,
 * which judges the landing at once. An openSettlementCount of 0 gives first-run behaviour; the
 * tests of later runs pass a higher count. Results are read from the managers, the current music
 * source and the calls recorded by the fixture's screens.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class RunTests
{
    /// <summary>
    /// Looked up anew on each use, because an output change replaces the source; a test that
    /// compares old with new must keep the old one in a local.
    /// </summary>
    static AudioSource Music => SoundManager.Instance.mCurrentMusicAudioSource!;

    [Theory]
    [InlineData(120, 0, 8)]   // game at once, music 0.12 s later
    [InlineData(0, 1, 1)]     // both one frame after the button
    [InlineData(-10, 2, 1)]   // music one frame after, the game 0.01 s after that
    [InlineData(-40, 4, 1)]
    public void Start_routine_spaces_music_and_game_by_the_delay(int delay, int gameFrame, int musicFrame)
    {
        // A positive delay holds the music back and a negative one holds the game back, in
        // milliseconds. At 60 frames a second, 120 ms is 7.2 frames, so the music is first seen
        // playing on frame 8; with -40 the music starts on frame 1 and the game 2.4 frames later,
        // seen on frame 4.
        using var f = new LevelFixture(LevelFixture.EvenChart(8), musicDelay: delay).Build();
        GameManager.Instance.GameStart();
        // Frame 0 stands for a start made inside GameStart itself, before any step; -1 means not
        // started yet.
        int frame = 0, playingAt = GameManager.IsPlaying ? 0 : -1, musicAt = Music.IsPlaying ? 0 : -1;
        // The limit of 60 frames ends the loop if one side never starts; its -1 then fails the
        // asserts below.
        while ((playingAt < 0 || musicAt < 0) && frame < 60)
        {
            f.World.Step();
            frame++;
            if (playingAt < 0 && GameManager.IsPlaying) playingAt = frame;
            if (musicAt < 0 && Music.IsPlaying) musicAt = frame;
        }
        Assert.Equal(gameFrame, playingAt);
        Assert.Equal(musicFrame, musicAt);
        Assert.True(f.Ball.mIsJump);
        Assert.True(InputManager.Instance.isInputEnable);
    }

    [Fact]
    public void First_run_revives_twice_by_itself_and_ends_at_the_third_death()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(20), openSettlementCount: 0).Build();
        f.Start();
        for (int death = 1; death <= 2; death++)
        {
            f.PutBallAt(5);
            RoadMananger.Instance.NextRoad();
            // The first-run death only pauses here; the revive follows on the next frame without
            // any call from the test.
            Assert.Equal(EGameState.eGamePaused, f.State);
            f.World.Step();
            Assert.Equal(EGameState.eGameRevive, f.State);
            Assert.Equal(RoadMananger.Instance.GetCurrentRoad()!.Transform.Position, f.Carrier.Transform.Position);
            // The carrier goes back to the tile, while the ball's height is local to the carrier
            // and has to return to its starting value separately.
            Assert.Equal(f.Ball.InitY, f.Ball.Transform.LocalPosition.Y);
            // The countdown's end resumes and judges the tile again, with the ball on its centre.
            f.Screens.PendingCountDown!();
            Assert.Equal(EGameState.eGamePlaying, f.State);
            Assert.True(f.Ball.mIsJump);
        }
        Assert.DoesNotContain("Revive", f.Screens.Calls);
        f.PutBallAt(5);
        RoadMananger.Instance.NextRoad();
        // The third death ends the run inside NextRoad, with no frame stepped in between.
        Assert.Equal(EGameState.eGameOver, f.State);
        Assert.Contains("Settlement False", f.Screens.Calls);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void A_later_run_death_pauses_drops_the_ball_and_offers_a_revive_after_a_second()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(20), openSettlementCount: 3).Build();
        f.Start();
        f.World.StepFrames(5);
        f.PutBallAt(5);
        RoadMananger.Instance.NextRoad();
        Assert.Equal(EGameState.eGameDie, f.State);
        Assert.False(Music.IsPlaying);
        // 50 frames are 0.83 s, still short of the second; the 15 that follow make 65 frames, or
        // 1.08 s, just past it.
        f.World.StepFrames(50);
        Assert.DoesNotContain("Revive", f.Screens.Calls);
        f.World.StepFrames(15);
        Assert.Contains("Revive", f.Screens.Calls);
        Assert.True(f.Ball.Transform.Position.Y < -20);
        // Pause does nothing outside play.
        Assert.False(GameManager.Instance.IsGamePlaying());
        GameManager.Instance.GameRevive();
        Assert.Equal(EGameState.eGameRevive, f.State);
        Assert.Equal(0f, f.Carrier.Transform.Position.X);
    }

    [Fact]
    public void Resume_continues_the_music_but_after_an_output_change_restarts_it_at_the_game_clock()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40), openSettlementCount: 2, musicDelay: 100).Build();
        f.Start();
        f.World.StepFrames(60);
        GameManager.Instance.GamePause();
        double at = Music.TimePrecise;
        f.World.StepFrames(10);
        Assert.Equal(at, Music.TimePrecise, 6);
        GameManager.Instance.GameUnPause();
        // One frame is enough to show that the position moves on from where it stood.
        f.World.StepFrames(1);
        Assert.True(Music.TimePrecise > at);

        var before = Music;
        f.World.Audio.RaiseOutputChanged();
        Assert.Equal(EGameState.eGamePausedB, f.State);
        Assert.Contains("Pause", f.Screens.Calls);
        Assert.NotSame(before, Music);
        Assert.True(f.Wait(() => Music.Clip != null));
        // The music runs 100 ms behind the game clock, hence the 0.1. The clock stands during the
        // pause, so the same value still holds after the resume below, where no frame is stepped.
        float expected = RoadMananger.Instance.GameTime - 0.1f;
        Assert.Equal(expected, Music.Time, 2);
        Assert.False(Music.IsPlaying);
        GameManager.Instance.GameUnPause();
        Assert.True(Music.IsPlaying);
        Assert.Equal(expected, Music.Time, 2);
        Assert.Equal(EGameState.eGamePlaying, f.State);
    }

    [Fact]
    public void Output_change_in_the_first_run_restarts_the_music_at_once_without_pausing()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40), openSettlementCount: 0).Build();
        f.Start();
        f.World.StepFrames(30);
        f.World.Audio.RaiseOutputChanged();
        Assert.Equal(EGameState.eGamePlaying, f.State);
        Assert.True(f.Wait(() => Music.IsPlaying));
        // The range is lopsided: the music may trail the game clock by up to 0.3 s but lead it by
        // only 0.05 s.
        Assert.InRange(RoadMananger.Instance.GameTime - Music.Time, -0.05f, 0.3f);
    }

    /// <summary>
    /// An output change while the run stands (paused, dead before a revive, counting down to one, the
    /// guide's pause in the first run): the new source waits at the point where the old one stood and
    /// the run's own resume starts it there; nothing plays while the run stands.
    /// </summary>
    [Theory]
    [InlineData("pause", 2)]
    [InlineData("dead", 2)]
    [InlineData("countdown", 2)]
    [InlineData("guide", 0)]
    public void Output_change_while_the_run_stands_keeps_the_music_for_the_resume(string when, int openSettlementCount)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40), openSettlementCount: openSettlementCount, musicDelay: 100).Build();
        f.Start();
        f.World.StepFrames(60);
        if (when is "pause" or "guide") GameManager.Instance.GamePause();
        else
        {
            f.PutBallAt(5);
            RoadMananger.Instance.NextRoad();
            if (openSettlementCount != 0) Assert.Equal(EGameState.eGameDie, f.State);
            // 70 frames go past the second after which a dead run offers its revive.
            f.World.StepFrames(70);
            if (when == "countdown") GameManager.Instance.GameRevive();
        }
        var state = f.State;
        double stood = Music.TimePrecise;
        // Guards the later comparison: after 60 frames the music is near 0.9 s, so a source
        // wrongly reset to zero can't pass for one that kept its place.
        Assert.True(stood > 0.5);

        f.World.Audio.RaiseOutputChanged();
        Assert.Equal(state, f.State);
        Assert.True(f.Wait(() => Music.Clip != null));
        // Gives a source that starts by mistake time to show itself, in its playing flag and its
        // position.
        f.World.StepFrames(20);
        Assert.False(Music.IsPlaying);
        Assert.Equal(stood, Music.TimePrecise, 2);

        if (when is "pause" or "guide") GameManager.Instance.GameUnPause();
        else
        {
            if (when == "dead") GameManager.Instance.GameRevive();
            // Both death cases end here: "dead" has only now opened its countdown, while
            // "countdown" opened one before the output change.
            f.Screens.PendingCountDown!();
        }
        Assert.Equal(EGameState.eGamePlaying, f.State);
        Assert.True(Music.IsPlaying);
        f.World.StepFrames(30);
        Assert.True(Music.IsPlaying);
        Assert.Equal(RoadMananger.Instance.PreciseGameTime - 0.1, Music.TimePrecise, 2);
    }

    [Fact]
    public void Resume_before_the_reloaded_music_arrives_starts_it_at_the_game_clock_when_it_does()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40), openSettlementCount: 2, musicDelay: 100).Build();
        f.Start();
        f.World.StepFrames(60);
        f.World.Audio.RaiseOutputChanged();
        Assert.Equal(EGameState.eGamePausedB, f.State);
        // The reload is delivered on a later frame: the player is quicker.
        GameManager.Instance.GameUnPause();
        Assert.Equal(EGameState.eGamePlaying, f.State);
        // The game clock runs on while the clip loads, so the music has to join at the clock's
        // present position, not where it was paused.
        Assert.True(f.Wait(() => Music.IsPlaying));
        f.World.StepFrames(5);
        Assert.Equal(RoadMananger.Instance.PreciseGameTime - 0.1, Music.TimePrecise, 2);
    }

    [Theory]
    [InlineData(false)]   // the run's music stopped at its end: the result stays quiet
    [InlineData(true)]    // a preview paused by the music switch stays paused where it was
    public void Output_change_leaves_stopped_or_paused_menu_music_as_it_was(bool paused)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(6), openSettlementCount: 2).Build();
        // With GameMainShown false the music counts as menu music, and no run is started in this
        // test.
        LevelScreens.Current = new RecordingScreens { GameMainShown = false };
        SoundManager.Instance.PlayMusic(LevelFixture.MusicName, true, 0, 1);
        f.World.StepFrames(60);
        if (paused) SoundManager.Instance.PauseMusic();
        else SoundManager.Instance.StopMusic();
        double stood = Music.TimePrecise;
        f.World.Audio.RaiseOutputChanged();
        Assert.True(f.Wait(() => Music.Clip != null));
        f.World.StepFrames(20);
        Assert.False(Music.IsPlaying);
        Assert.Equal(paused, Music.IsPaused);
        // A stopped source has no position to keep, so only the paused case goes on to check the
        // place and the resume.
        if (!paused) return;
        Assert.Equal(stood, Music.TimePrecise, 2);
        SoundManager.Instance.UnPauseMusic();
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Camera_follows_the_ball_but_stands_still_while_the_ball_dies()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(20), openSettlementCount: 2).Build();
        var gsm = GameSceneManager.Instance!;
        var cam = gsm.MainCamer!.Transform;
        f.Start();
        f.World.StepFrames(20);
        Assert.Equal(f.Ball.Transform.Position.Z + gsm.OffsetCameraZ, cam.Position.Z, 3);
        // Sets the state directly, so the camera's response is tested without the other effects of
        // a death.
        GameManager.Instance.mEGameState = EGameState.eGameDie;
        var still = cam.Position;
        // Moves the ball's carrier sideways and forward; a camera still following would change
        // position.
        f.Carrier.Transform.Position += new Vector3(3, 0, 10);
        f.World.StepFrames(10);
        Assert.Equal(still, cam.Position);
    }

    [Fact]
    public void End_road_trigger_finishes_the_run()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(6), openSettlementCount: 2).Build(autoplay: true);
        LevelScreens.Current = f.Screens;
        f.Start();
        Assert.True(f.World.StepUntil(() => f.State == EGameState.eGameOver, 1200));
        Assert.Contains("Settlement True", f.Screens.Calls);
        // Six notes at 100 points for a perfect landing make 600; a single good one, worth 50,
        // would leave 550.
        Assert.Equal(600, GameManager.Instance.Score);
    }
}
