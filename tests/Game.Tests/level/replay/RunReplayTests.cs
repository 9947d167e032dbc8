using PulseEngine;
using static PulseRoad.RoadObj;

namespace PulseRoad.Tests.level.replay;

/// <summary>
/// Runs are recorded in one world and played back in another through the replay file's bytes; the
/// playback must book every landing (note, judgement, the ball's offset and the clock, to the bit)
/// and the score as the recorded run did.
/// </summary>
public sealed class RunReplayTests
{
    // Eight notes half a second apart whose lanes wander up to 2.8 units either side.
    static readonly int[] Lanes = { 256, 356, 156, 306, 206, 256, 406, 256 };

    internal static string WanderingChart(int movedNote = -1) =>
        LevelFixture.Chart(Lanes.Select((line, i) => (i == movedNote ? line + 40 : line, 1000f + i * 500f, 0, "")).ToArray());

    static float[] Floats(string list) => list.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>How a case plays its run once it has started (the run is recorded from its start).</summary>
    public enum Play
    {
        /// <summary>Perfects, a good, then a miss; the revive offer runs out.</summary>
        SteeredWithMiss,
        /// <summary>Paused a second and resumed; a miss; revived (as a granted advertisement does); played to the end.</summary>
        PauseAndRevive,
        /// <summary>The guided first play: a miss revives by itself, with its countdown.</summary>
        FirstRunMiss,
        /// <summary>Long and uneven frames (a stalling machine): the playback's even frames change nothing.</summary>
        UnevenFrames,
        /// <summary>Started while an advertisement stopped the game's time: the start waits for it to close.</summary>
        StartUnderAdvertisement,
        /// <summary>A hand that never rests: the pointer moves in every frame, the landing frames too.</summary>
        RestlessHand,
    }

    /// <summary>Plays one run in a fresh world with the recorder on; the recording and the landings the run booked.</summary>
    internal static ReplayFile Record(Play play, int musicDelay = 0)
    {
        int opened = play == Play.FirstRunMiss ? 0 : 1;
        using var f = new LevelFixture(WanderingChart(), openSettlementCount: opened, musicDelay: musicDelay).Build();
        var recorder = RunRecorder.Install(null);
        string aims = play switch
        {
            Play.SteeredWithMiss => "0 0.2 1.2 -0.1 4 0 0 0",
            Play.PauseAndRevive => "0 1.4 0 -4.5 0 0.3 0 0",
            Play.FirstRunMiss => "0 0.2 -4.2 0 0.1 0 -1.3 0",
            _ => "0 0.2 -0.3 1.1 -0.2 0.3 0 -0.1",
        };
        var replay = new Replay(f) { Script = Replay.Steer(f.Notes, Floats(aims)) };
        if (play == Play.RestlessHand)
        {
            // Swings of 40 pixels either way, about one and a half a second.
            replay.Script = Enumerable.Range(0, 400)
                .Select(i => new PointerFrame(new System.Numerics.Vector2(MathF.Round(270 + 40 * MathF.Sin(i * 0.16f)), 600), true)).ToArray();
        }
        Assert.True(RunTap.Current == recorder);
        if (play == Play.StartUnderAdvertisement)
        {
            // The advertisement closes twenty frames after the start.
            f.World.Time.TimeScale = 0;
            int frames = 0;
            f.World.FrameFilter = fi =>
            {
                if (++frames == 20) f.World.Time.TimeScale = 1;
                return fi;
            };
        }
        if (play == Play.UnevenFrames)
        {
            // Every eleventh frame a stall of 40 ms, every 37th one of the capped 100 ms.
            f.World.FrameFilter = fi => fi with { DeltaTime = f.World.Time.FrameCount % 37 == 0 ? 0.1f : f.World.Time.FrameCount % 11 == 0 ? 0.04f : fi.DeltaTime };
            // The hand follows the music, not the frames: the script is read at the level clock's time.
            var script = replay.Script;
            f.Backend.InputScript = (_, hb) =>
            {
                int i = (int)Math.Round(RoadMananger.Instance.Clock.Time / HeadlessBackend.Step);
                hb.PointerTo(script[Math.Clamp(i, 0, script.Count - 1)].Position);
                hb.PointerHold(true);
            };
        }
        switch (play)
        {
            case Play.SteeredWithMiss:
                Assert.Equal(EGameState.eGameDie, replay.Run());
                f.World.StepFrames(70);
                Assert.Contains("Revive", f.Screens.Calls);
                // The offer ran out.
                GameManager.Instance.GameOver(false);
                break;
            case Play.PauseAndRevive:
                Assert.Equal(EGameState.eGamePlaying, replay.Run(maxFrames: 50));
                GameManager.Instance.GamePause();
                for (int i = 0; i < 60; i++) replay.Step();
                GameManager.Instance.GameUnPause();
                Assert.True(StepUntil(replay, () => GameManager.Instance.mEGameState == EGameState.eGameDie));
                for (int i = 0; i < 70; i++) replay.Step();
                GameManager.Instance.GameRevive();
                Assert.True(StepUntil(replay, () => GameManager.Instance.mEGameState == EGameState.eGameOver));
                break;
            case Play.FirstRunMiss:
                Assert.Equal(EGameState.eGameOver, replay.Run());
                break;
            default:
                // Stalls throw the hand's timing off: a miss ends the run when the offer runs out.
                if (replay.Run() == EGameState.eGameDie)
                {
                    f.World.StepFrames(70);
                    GameManager.Instance.GameOver(false);
                }
                break;
        }
        Assert.True(recorder.LastRun != null || recorder.IsRecording, "the run was not recorded");
        f.World.StepFrames(5);
        Assert.False(recorder.IsRecording);
        var run = recorder.LastRun;
        Assert.NotNull(run);
        // What the run booked is what the recording says it booked.
        Assert.Equal(replay.Landings.Select(l => (l.Index, l.Result, l.Offset, l.GameTime)), run!.Landings.Select(l => (l.Note, l.Result, l.Offset, l.Time)));
        Assert.Equal(GameManager.Instance.Score, run.Score);
        return run;
    }

    static bool StepUntil(Replay replay, Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) replay.Step();
        return condition();
    }

    /// <summary>Plays a recording back in a fresh world (through its file's bytes) until the playback says how it came out.</summary>
    internal static ReplayOutcome PlayBack(ReplayFile recorded, string? chart = null, bool bytes = true)
    {
        string? reason = null;
        var file = bytes ? ReplayFile.FromBytes(recorded.ToBytes(), out reason) : recorded;
        Assert.True(file != null, reason);
        // Another profile than the recording's: the replay's own settings must decide.
        using var f = new LevelFixture(chart ?? WanderingChart(), openSettlementCount: 7, musicDelay: 45);
        // The steering made before the level, unlike in the recording: update order must not matter.
        InputManager.Make();
        ReplayOutcome? outcome = null;
        var player = ReplayPlayer.Begin(file!, f.Song, o => outcome = o, out var error);
        Assert.True(player != null, error);
        Assert.True(f.Wait(() => outcome != null, 60), "the playback did not end");
        // Nothing of the playback stays behind, and nothing was booked.
        Assert.Null(ReplayPlayer.Current);
        Assert.Null(f.World.FrameFilter);
        Assert.Equal(7, DataManager.OpenSettlementCount);
        Assert.Equal(45, DataManager.MusicDelayTime);
        return outcome!;
    }

    [Theory]
    [InlineData(Play.SteeredWithMiss, 0, "PPGPD")]
    // The pause holds the run while the hand's script goes on: the landings after it fall elsewhere.
    [InlineData(Play.PauseAndRevive, 0, "PDPPPPPGP")]
    // The revived tile counts perfect; the ball is then put back on the centre line.
    [InlineData(Play.FirstRunMiss, 0, "PPDPPPPPP")]
    [InlineData(Play.UnevenFrames, 0, null)]
    // The music 40 ms ahead: the ball's start waits on game time, which the advertisement stopped.
    [InlineData(Play.StartUnderAdvertisement, -40, null)]
    [InlineData(Play.RestlessHand, 0, null)]
    [InlineData(Play.SteeredWithMiss, -40, "PPGPD")]
    [InlineData(Play.PauseAndRevive, 60, "PDPPPPPGP")]
    public void A_run_played_back_books_the_same_landings_and_score(Play play, int musicDelay, string? results)
    {
        var run = Record(play, musicDelay);
        if (results != null)
            Assert.Equal(results, string.Concat(run.Landings.Select(l => l.Result switch { ERoadResult.ePrefect => 'P', ERoadResult.eGood => 'G', _ => 'D' })));
        else if (play == Play.RestlessHand)
            Assert.True(run.Landings.Count >= 3, "the restless hand should land a few times: " + string.Join(", ", run.Landings));
        else if (play == Play.StartUnderAdvertisement)
        {
            // Frame 0 is the head of the frame the start came after; the advertisement's frames follow.
            int stopped = run.Frames.Skip(1).TakeWhile(fr => fr.Delta == 0).Count();
            Assert.True(stopped >= 15, $"the run should start under a stopped clock ({stopped} stopped frames)");
        }
        else
        {
            Assert.Contains(run.Frames, fr => fr.Delta == 0.1f);
            Assert.True(run.Landings.Count >= 6, "the uneven run should land on most tiles: " + string.Join(", ", run.Landings));
        }
        var outcome = PlayBack(run);
        Assert.True(outcome.Same, outcome.ToString());
        Assert.Equal(run.Landings, outcome.Landings);
        Assert.Equal(run.Score, outcome.Score);
        Assert.StartsWith("Replay reproduced the run", outcome.Message);
    }

    [Fact]
    public void A_guided_first_play_with_three_misses_watched_again_in_the_same_world_plays_the_same()
    {
        // The guided first play ends at its third miss: the count is the run's, not the world's.
        // Three notes on the centre line, then all far to the right: a ball nobody steers misses there,
        // and again after each revive (which lines up only the next few tiles).
        var chart = LevelFixture.Chart(Enumerable.Range(0, 20).Select(i => (i < 3 ? 256 : 656, 1000f + i * 500f, 0, "")).ToArray());
        using var f = new LevelFixture(chart, openSettlementCount: 0).Build();
        var recorder = RunRecorder.Install(null);
        var replay = new Replay(f);
        Assert.Equal(EGameState.eGameOver, replay.Run());
        f.World.StepFrames(3);
        var run = recorder.LastRun!;
        Assert.Equal(3, run.Landings.Count(l => l.Result == ERoadResult.eDie));
        ReplayOutcome? outcome = null;
        Assert.NotNull(ReplayPlayer.Begin(run, f.Song, o => outcome = o, out var error));
        Assert.Null(error);
        Assert.True(f.Wait(() => outcome != null, 60), "the playback did not end");
        Assert.True(outcome!.Same, outcome.ToString());
        Assert.Equal(run.Landings, outcome.Landings);
    }

    [Fact]
    public void A_recording_whose_input_was_changed_is_found_to_differ_at_its_first_changed_landing()
    {
        var run = Record(Play.SteeredWithMiss);
        // From the second jump on the pointer is two hundred pixels further right.
        int from = (int)(1.6 / HeadlessBackend.Step);
        for (int i = from; i < run.Frames.Count; i++)
        {
            var fr = run.Frames[i];
            run.Frames[i] = fr with { Input = fr.Input with { Pointer = fr.Input.Pointer with { X = fr.Input.Pointer.X + 200 } } };
        }
        var outcome = PlayBack(run);
        Assert.Equal(1, outcome.Code);
        Assert.Contains("Replay differs from the recording at landing ", outcome.Message);
        int at = int.Parse(outcome.Message.Split("at landing ")[1].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(at, 2, 3);
    }

    [Fact]
    public void A_replay_of_another_version_of_the_chart_is_refused_before_it_plays()
    {
        var run = Record(Play.SteeredWithMiss);
        var outcome = PlayBack(run, chart: WanderingChart(movedNote: 5));
        Assert.Equal(2, outcome.Code);
        Assert.Contains("recorded on another version of the chart of 'Test'", outcome.Message);
        Assert.Empty(outcome.Landings);
    }

    [Fact]
    public void A_replay_file_keeps_every_frame_call_and_landing_exactly()
    {
        var run = Record(Play.UnevenFrames);
        byte[] bytes = run.ToBytes();
        var back = ReplayFile.FromBytes(bytes, out var reason);
        Assert.True(back != null, reason);
        Assert.Equal(run.Frames, back!.Frames);
        Assert.Equal(run.Calls, back.Calls);
        Assert.Equal(run.Landings, back.Landings);
        Assert.Equal((run.SongId, run.Chart, run.Seed, run.Score, run.Finished, run.GameVersion), (back.SongId, back.Chart, back.Seed, back.Score, back.Finished, back.GameVersion));
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(run.Settings), System.Text.Json.JsonSerializer.Serialize(back.Settings));
    }
}
