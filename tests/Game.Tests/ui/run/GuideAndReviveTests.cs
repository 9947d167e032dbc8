/*
 * Plays short levels headless to check the hold-to-play guide of a first run and the revive offer
 * that follows a death in a later one. The openSettlementCount given to the fixture picks the
 * case: 0 brings the guide, 1 does not. Guide tests feed a scripted pointer through Replay, and
 * revive tests start from DieAndOffer, which plays up to the open offer. Time is counted in
 * frames, 60 to the second, so the expected frame counts are the screens' durations.
 */
using PulseEngine;
using PulseRoad.Tests.ads;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

public sealed class GuideAndReviveTests
{
    /// <summary>
    /// Unrolls each pair into that many single frames at one fixed position: (40, true), (60,
    /// false) gives 100 entries, held in 0 to 39 and released in 40 to 99.
    /// </summary>
    static PointerFrame[] Held(params (int Frames, bool Held)[] parts) =>
        parts.SelectMany(p => Enumerable.Repeat(new PointerFrame(RunScreensFixture.Middle, p.Held), p.Frames)).ToArray();

    [Fact]
    public void First_run_moves_only_while_the_pointer_is_held_and_the_guide_goes_at_the_end_of_the_road()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), openSettlementCount: 0);
        UIGameMain.I().Show();
        // The checks fall well inside each stretch: frame 30 while held, frames 50 and 80 while
        // released (40 to 99), and frame 120 after the pointer is down again from 100.
        var replay = new Replay(f.Level) { Script = Held((40, true), (60, false), (400, true)) };
        Assert.Equal(EGameState.eGamePlaying, replay.Run(maxFrames: 30));
        Assert.True(GuideManager.HasInstance);
        Assert.False(UIGameMain.I().IsPauseShown);

        // Released at frame 40: paused under the overlay; the clock and the ball stand still.
        for (int i = 0; i < 20; i++) replay.Step();
        Assert.Equal(EGameState.eGamePaused, f.State);
        Assert.True(UIGuidePause.I().isShow);
        double stoppedAt = f.GameTime;
        var ballAt = f.Level.Carrier.Transform.Position;
        for (int i = 0; i < 30; i++) replay.Step();
        Assert.Equal(stoppedAt, f.GameTime);
        Assert.Equal(ballAt, f.Level.Carrier.Transform.Position);
        Assert.False(SoundManager.Instance.mCurrentMusicAudioSource!.IsPlaying);

        // Held again: the run goes on from where it stood, and ends on the end road.
        for (int i = 0; i < 40; i++) replay.Step();
        Assert.Equal(EGameState.eGamePlaying, f.State);
        Assert.False(UIGuidePause.I().isShow);
        Assert.True(f.GameTime > stoppedAt);
        f.Until(() => f.State == EGameState.eGameOver, 1200);
        Assert.Equal(8, replay.Landings.Count(l => l.Result == RoadObj.ERoadResult.ePrefect));
        Assert.False(GuideManager.HasInstance);
        Assert.True(UIGameSettlement.I().isShow);
    }

    [Fact]
    public void Second_run_ignores_the_pointer_and_shows_the_pause_button()
    {
        // One settled result is enough to end the guided play: the pointer is up from frame 20,
        // yet the run is still going at frame 60.
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), openSettlementCount: 1);
        UIGameMain.I().Show();
        var replay = new Replay(f.Level) { Script = Held((20, true), (60, false)) };
        replay.Run(maxFrames: 60);
        Assert.Equal(EGameState.eGamePlaying, f.State);
        Assert.False(GuideManager.HasInstance);
        Assert.True(UIGameMain.I().IsPauseShown);
    }

    /// <summary>Plays to the death on the fourth tile and waits for the offer (1 s after the death).</summary>
    static (RunScreensFixture F, Replay Replay) DieAndOffer(Action<World>? withAds = null)
    {
        // The fixture is handed to the caller, who must dispose it, hence no using here. The ad
        // hook runs once the fixture has its world but before play starts, so the ads are in place
        // when the offer opens.
        var f = new RunScreensFixture(RunScreensFixture.DeathAtFourth(), openSettlementCount: 1);
        withAds?.Invoke(f.World);
        UIGameMain.I().Show();
        var replay = new Replay(f.Level);
        Assert.Equal(EGameState.eGameDie, replay.Run());
        int waited = f.Until(() => UIGameRevive.I().isShow, 120);
        Assert.InRange(waited, 58, 62);
        return (f, replay);
    }

    [Fact]
    public void Revive_offer_counts_five_four_three_two_one_with_no_thanks_from_three_then_ends_the_run()
    {
        var (f, _) = DieAndOffer();
        using var level = f;
        var revive = UIGameRevive.I();
        var seen = new List<(string Count, bool Thanks)>();
        // The condition runs every frame and notes a number only when it changes, together with
        // the button's state at that moment, so (3, true) means the button comes with the 3 and
        // not later. Five numbers of 60 frames each make the 300 expected below.
        int frames = f.Until(() =>
        {
            if (revive.isShow && (seen.Count == 0 || seen[^1].Count != revive.CountText)) seen.Add((revive.CountText, revive.IsThanksShown));
            return !revive.isShow;
        }, 400);
        Assert.Equal(new[] { ("5", false), ("4", false), ("3", true), ("2", true), ("1", true) }, seen);
        Assert.InRange(frames, 299, 301);
        Assert.Equal(EGameState.eGameOver, f.State);
        var result = UIGameSettlement.I();
        Assert.True(result.isShow);
        Assert.True(result.IsNotPassedShown);
        Assert.False(result.IsPassedShown);
    }

    [Fact]
    public void No_thanks_appears_at_three_and_ends_the_run_at_once()
    {
        var (f, _) = DieAndOffer();
        using var level = f;
        var revive = UIGameRevive.I();
        // Frame 100 falls in the 4, which lasts from 60 to 120; the button is due some 20 frames
        // later, inside the 60 allowed.
        f.Frames(100);
        Assert.False(revive.IsThanksShown);
        f.Until(() => revive.IsThanksShown, 60);
        f.Click(revive.paramList!.FindNode("谢谢按钮"));
        Assert.False(revive.isShow);
        Assert.Equal(EGameState.eGameOver, f.State);
        Assert.True(UIGameSettlement.I().isShow);
    }

    [Fact]
    public void Granted_revive_counts_down_three_seconds_and_play_goes_on_from_the_tile_it_died_on()
    {
        var (f, replay) = DieAndOffer();
        using var level = f;
        var revive = UIGameRevive.I();
        f.Frames(30);
        // Read before the click, because the revive adds a new landing: the last entry then has
        // the same index, but ePrefect in place of eDie.
        int diedOn = replay.Landings[^1].Index;
        Assert.Equal(RoadObj.ERoadResult.eDie, replay.Landings[^1].Result);
        // No ad manager here: the reward is granted at once.
        f.Click(revive.paramList!.FindNode("广告按钮"));
        Assert.False(revive.isShow);
        Assert.Equal(EGameState.eGameRevive, f.State);
        var countDown = UIGameCountDown.I();
        Assert.True(countDown.isShow);
        var numbers = new List<string>();
        int frames = f.Until(() =>
        {
            if (countDown.isShow && (numbers.Count == 0 || numbers[^1] != countDown.NumberText)) numbers.Add(countDown.NumberText);
            return f.State == EGameState.eGamePlaying;
        }, 400);
        Assert.Equal(new[] { "3", "2", "1" }, numbers);
        Assert.InRange(frames, 178, 182);
        Assert.Equal((diedOn, RoadObj.ERoadResult.ePrefect), (replay.Landings[^1].Index, replay.Landings[^1].Result));
        // The next tile is off the line again: the ball dies there and the offer comes back.
        f.Until(() => f.State == EGameState.eGameDie, 300);
        f.Until(() => UIGameRevive.I().isShow, 120);
    }

    [Fact]
    public void Refused_advertisement_lets_the_count_run_on_from_where_it_stood()
    {
        // An ad layer that never fills: the request waits its 3 s and is refused.
        var (f, _) = DieAndOffer(w =>
        {
            AdsContext.Use(new AdsContext(AdsFixture.Settings(("ads.fillRate", "0")))
            {
                RealSeconds = () => w.Time.UnscaledTime,
                PaceHeadless = false,
                AutoView = () => false,
            });
            AdsManager.Create();
        });
        using var level = f;
        var revive = UIGameRevive.I();
        f.Frames(70);
        Assert.Equal("4", revive.CountText);
        f.Click(revive.paramList!.FindNode("广告按钮"));
        Assert.False(revive.IsCounting);
        // Two seconds are less than the 3 s the request waits, so the offer must still be up with
        // its count standing at 4.
        f.Frames(120);
        Assert.True(revive.isShow);
        Assert.Equal("4", revive.CountText);
        f.Until(() => revive.IsCounting, 200);
        Assert.Equal(4, revive.index);
        Assert.False(revive.IsThanksShown);
        // From 4 it lapses four seconds later, not five.
        int frames = f.Until(() => !revive.isShow, 400);
        // The 4 gets its full second again: 4 * 60 = 240 frames. Taking off the 10 or so already
        // spent on it before the click would give 230, outside the range.
        Assert.InRange(frames, 235, 245);
        Assert.Equal(EGameState.eGameOver, f.State);
    }

    [Fact]
    public void Ad_button_with_no_current_song_logs_it_and_the_count_runs_on_to_its_end()
    {
        var (f, _) = DieAndOffer();
        using var level = f;
        var revive = UIGameRevive.I();
        f.Frames(10);
        DataManager.mCurrentSong = null;
        using var log = Log.Capture();
        revive.AdClicked();
        Assert.True(log.Contains("mCurrentSong Is Null"));
        Assert.True(revive.IsCounting);
        // Without the count the offer would stay up for good, the no-thanks button still hidden.
        int frames = f.Until(() => !revive.isShow, 400);
        // 10 of the 300 frames had passed before the click, which leaves about 290: the failed
        // request costs the count no time.
        Assert.InRange(frames, 280, 300);
        Assert.Equal(EGameState.eGameOver, f.State);
    }
}
