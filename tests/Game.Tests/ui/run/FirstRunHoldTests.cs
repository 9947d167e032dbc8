using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>The guided first play goes on only while the pointer is held, also after the countdown of a first-run death.</summary>
public sealed class FirstRunHoldTests
{
    static PointerFrame[] Held(params (int Frames, bool Held)[] parts) =>
        parts.SelectMany(p => Enumerable.Repeat(new PointerFrame(RunScreensFixture.Middle, p.Held), p.Frames)).ToArray();

    [Theory]
    // Lifted while the countdown runs: the run must wait under the hold-to-play overlay when it ends.
    [InlineData(170, false)]
    // Held through the countdown: play goes straight on.
    [InlineData(600, true)]
    public void A_first_run_death_countdown_ends_in_play_only_when_the_pointer_is_still_held(int heldFrames, bool plays)
    {
        using var f = new RunScreensFixture(RunScreensFixture.DeathAtFourth(), openSettlementCount: 0);
        UIGameMain.I().Show();
        var replay = new Replay(f.Level) { Script = Held((heldFrames, true), (600, false)) };
        // The fourth tile is off the line: the ball dies there (2.5 s) and the run counts down by itself.
        replay.Run(maxFrames: 165);
        Assert.Equal(RoadObj.ERoadResult.eDie, replay.Landings[^1].Result);
        Assert.True(UIGameCountDown.I().isShow);
        f.Until(() => !UIGameCountDown.I().isShow, 240);
        f.Frames(3);

        double at = f.GameTime;
        f.Frames(30);
        Assert.Equal(plays ? EGameState.eGamePlaying : EGameState.eGamePaused, f.State);
        Assert.Equal(!plays, UIGuidePause.I().isShow);
        Assert.Equal(plays, f.GameTime > at);
        Assert.Equal(plays, SoundManager.Instance.mCurrentMusicAudioSource!.IsPlaying);
    }

    [Fact]
    public void A_window_over_the_guided_first_run_takes_the_finger_and_the_run_waits_until_it_has_gone()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(40, gapMs: 400), openSettlementCount: 0);
        UIGameMain.I().Show();
        var replay = new Replay(f.Level) { Script = Held((30, false)) };
        replay.Run(maxFrames: 20);
        Assert.Equal(EGameState.eGamePaused, f.State);
        f.Backend.InputScript = null;
        ScreenTemplates.Register(f.World);
        var tip = UITips.I();
        tip.ShowTip("hello", false);
        f.Until(() => tip.isShowOver, 60);
        // Space is the guide's finger; under the tip it does not resume the run.
        f.Backend.Press(Key.Space);
        f.Frames(10);
        Assert.Equal(EGameState.eGamePaused, f.State);
        Assert.True(tip.isShow);
        f.Backend.Release(Key.Space);
        f.Key(Key.Escape);
        f.Until(() => !tip.isShow, 60);
        f.Backend.Press(Key.Space);
        f.Frames(3);
        Assert.Equal(EGameState.eGamePlaying, f.State);
        Assert.False(UIGuidePause.I().isShow);
    }

    [Fact]
    public void A_first_run_started_without_a_held_pointer_waits_for_a_press()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), openSettlementCount: 0);
        UIGameMain.I().Show();
        // Started (as by Enter) with nothing held: the guide holds the run until the pointer goes down.
        var replay = new Replay(f.Level) { Script = Held((30, false), (60, true)) };
        replay.Run(maxFrames: 20);
        Assert.Equal(EGameState.eGamePaused, f.State);
        Assert.True(UIGuidePause.I().isShow);
        double at = f.GameTime;
        for (int i = 0; i < 8; i++) replay.Step();
        Assert.Equal(at, f.GameTime);
        for (int i = 0; i < 20; i++) replay.Step();
        Assert.Equal(EGameState.eGamePlaying, f.State);
        Assert.False(UIGuidePause.I().isShow);
        Assert.True(f.GameTime > at);
    }
}
