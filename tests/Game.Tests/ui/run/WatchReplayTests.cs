/*
 * Plays a scripted run to game over, waits for the result screen and asks it to replay that run.
 * One test lets the playback end by itself, one leaves it with Escape, and one installs no
 * recorder, so there is nothing to play. The first two take coins, stars, settlement count and
 * best score before the playback and compare them afterwards, which is how a playback that books a
 * result would be noticed. Order matters: the recorder goes in before the run, and the replay is
 * asked for only once the result screen has finished showing.
 */
using PulseEngine;
using PulseRoad.Tests.level;
using PulseRoad.Tests.level.replay;

namespace PulseRoad.Tests.ui.run;

/// <summary>The result screen's "watch replay": the run just finished plays again as recorded, nothing is booked, then the song list.</summary>
public sealed class WatchReplayTests
{
    /// <summary>
    /// Parses with the invariant culture so that "0.2" reads the same under any locale. Exactly one
    /// space parts the numbers: a double space would give an empty entry, on which float.Parse
    /// throws.
    /// </summary>
    static float[] Floats(string list) => list.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static Rect At(UIBase window, string node) => window.paramList!.FindNode(node)!.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void Watch_replay_plays_the_run_just_finished_books_nothing_and_goes_to_the_song_list()
    {
        using var f = new RunScreensFixture(RunReplayTests.WanderingChart(), openSettlementCount: 3);
        var scenes = new List<string>();
        f.World.Scenes.Register("MainScene", _ => scenes.Add("MainScene"));
        var recorder = RunRecorder.Install(null);
        var replay = new Replay(f.Level) { Script = Replay.Steer(f.Level.Notes, Floats("0 0.2 1.2 -0.1 0.3 0 -1.4 0")) };
        Assert.Equal(EGameState.eGameOver, replay.Run());
        var result = UIGameSettlement.I();
        f.Until(() => result.isShowOver);
        Assert.True(result.IsWatchReplayShown);
        // Retry and watch stand side by side under Next song.
        Rect retry = At(result, "重玩按钮1"), watch = At(result, "回放按钮"), next = At(result, "下一关按钮");
        // Retry must end before watch begins, and their centres must lie on opposite sides of the
        // next button's centre.
        Assert.True(retry.XMax <= watch.X && retry.Center.X < next.Center.X && watch.Center.X > next.Center.X, $"retry {retry}, watch {watch}");
        var recorded = recorder.LastRun;
        Assert.NotNull(recorded);
        Assert.Equal(GameManager.Instance.Score, recorded!.Score);

        // Keeps the reference itself, so that Assert.Same below can tell this prefs object from an
        // equal one.
        var prefs = f.World.Prefs;
        (float, float, int, int) Booked() => (DataManager.CoinCount, DataManager.StarCount, DataManager.OpenSettlementCount, f.Level.Song.BestScore);
        // Booked reads the live values at each call, while the tuple it returns is a snapshot that
        // stays as it was during the playback.
        var booked = Booked();
        result.WatchReplay();
        var player = ReplayPlayer.Current;
        Assert.NotNull(player);
        // The in-game screen says it is a replay, and offers no pause.
        f.Until(() => UIGameMain.I().isShow, 600);
        Assert.True(UIGameMain.I().IsReplayMarkShown);
        Assert.False(UIGameMain.I().IsPauseShown);
        f.Until(() => player!.Done, 3000);
        Assert.True(player!.Outcome!.Same, player.Outcome.ToString());
        Assert.Equal(recorded.Landings, player.Outcome.Landings);
        Assert.False(result.isShow, "the result screen is up after the playback");
        f.Frames(3);
        // The real profile is back, untouched; the playback was not recorded; the song list comes next.
        Assert.Same(prefs, f.World.Prefs);
        Assert.Equal(booked, Booked());
        Assert.Same(recorded, recorder.LastRun);
        Assert.Same(recorder, RunTap.Current);
        // Comparing the whole list catches a missing scene load as well as a second one.
        Assert.Equal(new[] { "MainScene" }, scenes);
    }

    [Fact]
    public void Escape_while_watching_comes_back_to_the_result_which_books_nothing_again()
    {
        using var f = new RunScreensFixture(RunReplayTests.WanderingChart(), openSettlementCount: 3);
        var scenes = new List<string>();
        f.World.Scenes.Register("MainScene", _ => scenes.Add("MainScene"));
        RunRecorder.Install(null);
        var replay = new Replay(f.Level) { Script = Replay.Steer(f.Level.Notes, Floats("0 0.2 1.2 -0.1 0.3 0 -1.4 0")) };
        Assert.Equal(EGameState.eGameOver, replay.Run());
        var result = UIGameSettlement.I();
        f.Until(() => result.isShowOver);
        string score = result.ScoreText;
        (float, float, int, int) Booked() => (DataManager.CoinCount, DataManager.StarCount, DataManager.OpenSettlementCount, f.Level.Song.BestScore);
        var booked = Booked();

        result.WatchReplay();
        var player = ReplayPlayer.Current!;
        // Waits for both conditions so that Escape reaches a started playback with its in-game
        // screen up, not the result screen.
        f.Until(() => player.Started && UIGameMain.I().isShow, 600);
        f.Frames(20);
        f.Key(Key.Escape);
        f.Until(() => player.Done, 10);
        Assert.True(player.ViewerLeft);
        f.Until(() => result.isShowOver, 120);
        Assert.True(result.isShow, "Escape leaves the replay for the result it was watched from");
        Assert.False(UIGameMain.I().isShow);
        Assert.Equal(score, result.ScoreText);
        // Gives a late booking or scene change 30 frames to show itself before both are ruled out.
        f.Frames(30);
        Assert.Equal(booked, Booked());
        Assert.Empty(scenes);
        Assert.False(GameManager.IsPlaying, "the level behind the result stands still");

        // The result works as before: Escape returns to the song list.
        f.Key(Key.Escape);
        f.Frames(3);
        Assert.Equal(new[] { "MainScene" }, scenes);
    }

    [Fact]
    public void Without_a_recording_of_the_run_the_result_screen_offers_no_replay_to_watch()
    {
        using var f = new RunScreensFixture(RunReplayTests.WanderingChart(), openSettlementCount: 3);
        // No recorder in this world.
        var replay = new Replay(f.Level) { Script = Replay.Steer(f.Level.Notes, Floats("0 0 0 0 0 0 0 0")) };
        Assert.Equal(EGameState.eGameOver, replay.Run());
        var result = UIGameSettlement.I();
        f.Until(() => result.isShowOver);
        Assert.False(result.IsWatchReplayShown);
        // Retry alone stands in the middle under Next song, not where it stands beside the watch button.
        Assert.Equal(At(result, "下一关按钮").Center.X, At(result, "重玩按钮1").Center.X, 1);
        // Called directly although the button is not shown: the method itself must start no player
        // and leave the result up.
        result.WatchReplay();
        Assert.Null(ReplayPlayer.Current);
        Assert.True(result.isShow);
    }
}
