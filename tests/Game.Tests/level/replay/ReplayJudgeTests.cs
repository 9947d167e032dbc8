using PulseEngine;
using static PulseRoad.RoadObj;
using Play = PulseRoad.Tests.level.replay.RunReplayTests.Play;

namespace PulseRoad.Tests.level.replay;

/// <summary>
/// A recorded run re-judged against its chart alone (no world) must come out as the full playback
/// in a level does: the same landings to the bit, the same score and end, and the same first
/// difference for a recording that was changed.
/// </summary>
public sealed class ReplayJudgeTests
{
    static string Letters(IEnumerable<ReplayLanding> landings) =>
        string.Concat(landings.Select(l => l.Result switch { ERoadResult.ePrefect => 'P', ERoadResult.eGood => 'G', _ => 'D' }));

    static ReplayOutcome Rejudge(ReplayFile run, string chart)
    {
        // Through the file's bytes, as a saved replay is read.
        var file = ReplayFile.FromBytes(run.ToBytes(), out var reason);
        Assert.True(file != null, reason);
        // No world at all: the re-judge needs none.
        World.ShutdownCurrent();
        Assert.False(World.Exists);
        return ReplayJudge.Check(file!, chart);
    }

    static void SameAsPlayback(ReplayFile run, string chart, ReplayOutcome played)
    {
        var judged = Rejudge(run, chart);
        Assert.True(judged.Same, judged.ToString());
        Assert.Equal(played.Landings, judged.Landings);
        Assert.Equal(played.Score, judged.Score);
        Assert.Equal(run.Landings, judged.Landings);
        Assert.StartsWith("Re-judging reproduced the run", judged.Message);
    }

    [Theory]
    [InlineData(Play.SteeredWithMiss, 0)]
    [InlineData(Play.SteeredWithMiss, -40)]
    [InlineData(Play.PauseAndRevive, 0)]
    [InlineData(Play.PauseAndRevive, 60)]
    [InlineData(Play.FirstRunMiss, 0)]
    [InlineData(Play.UnevenFrames, 0)]
    [InlineData(Play.StartUnderAdvertisement, -40)]
    [InlineData(Play.RestlessHand, 0)]
    public void A_recorded_run_re_judged_against_its_chart_books_what_its_full_playback_books(Play play, int musicDelay)
    {
        var run = RunReplayTests.Record(play, musicDelay);
        var played = RunReplayTests.PlayBack(run);
        Assert.True(played.Same, played.ToString());
        SameAsPlayback(run, RunReplayTests.WanderingChart(), played);
    }

    // Plain, moving (4), tilted (5), shatter (6) and colour-change (3) tiles, wandering lanes.
    static readonly (int Line, int Kind)[] Kinds =
    {
        (256, 0), (256, 4), (326, 0), (406, 5), (300, 0), (206, 6), (256, 3), (150, 0), (256, 4), (380, 5), (300, 0), (256, 0), (200, 0), (256, 0),
    };

    static string KindsChart(float gapMs) =>
        LevelFixture.Chart(Kinds.Select((k, i) => (k.Line, 1000f + i * gapMs, k.Kind, i == 4 ? "S" : "")).ToArray());

    /// <summary>Records a run of the tile kinds' chart; the guided first play revives its misses by itself and plays to the end.</summary>
    static ReplayFile RecordKinds(string chart, int openSettlementCount, float[] aims, int musicDelay)
    {
        using var f = new LevelFixture(chart, openSettlementCount: openSettlementCount, musicDelay: musicDelay).Build();
        var recorder = RunRecorder.Install(null);
        var replay = new Replay(f) { Script = Replay.Steer(f.Notes, aims) };
        var state = replay.Run();
        if (state == EGameState.eGameDie)
        {
            f.World.StepFrames(70);
            GameManager.Instance.GameOver(false);
        }
        f.World.StepFrames(5);
        var run = recorder.LastRun;
        Assert.NotNull(run);
        return run!;
    }

    [Theory]
    // Aimed at the lanes: the moving tiles have swung away from theirs by the landing.
    [InlineData(0, 350f, 0, "0 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData(0, 350f, -30, "0 0.3 -0.2 0 0.6 0 1.5 0 0 0 -0.4 0 0")]
    // Tiles close together: a tile still flies in when the ball sets off for it.
    [InlineData(0, 110f, 0, "0 0.2 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData(3, 350f, 50, "0 0 0.4 0 -0.3 0 0 0.2 0 0 0 0 0")]
    public void Every_kind_of_tile_re_judges_as_the_full_playback_judges_it(int openSettlementCount, float gapMs, int musicDelay, string aimList)
    {
        var aims = aimList.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        string chart = KindsChart(gapMs);
        var run = RecordKinds(chart, openSettlementCount, aims, musicDelay);
        Assert.True(run.Landings.Count >= 5, "the run should land a few times: " + Letters(run.Landings));
        var played = RunReplayTests.PlayBack(run, chart);
        Assert.True(played.Same, played.ToString());
        SameAsPlayback(run, chart, played);
    }

    [Fact]
    public void A_recording_whose_input_was_changed_differs_at_the_same_landing_as_in_its_full_playback()
    {
        var run = RunReplayTests.Record(Play.SteeredWithMiss);
        int from = (int)(1.6 / HeadlessBackend.Step);
        for (int i = from; i < run.Frames.Count; i++)
        {
            var fr = run.Frames[i];
            run.Frames[i] = fr with { Input = fr.Input with { Pointer = fr.Input.Pointer with { X = fr.Input.Pointer.X + 200 } } };
        }
        var played = RunReplayTests.PlayBack(run);
        var judged = Rejudge(run, RunReplayTests.WanderingChart());
        Assert.Equal(1, played.Code);
        Assert.Equal(1, judged.Code);
        Assert.Equal(played.Landings, judged.Landings);
        Assert.Contains("Re-judging differs from the recording at landing ", judged.Message);
        Assert.Equal(played.Message.Split("at landing ")[1].Split(':')[0], judged.Message.Split("at landing ")[1].Split(':')[0]);
    }

    [Theory]
    [InlineData("score", "Re-judging differs from the recording: score ")]
    [InlineData("judgement", "Re-judging differs from the recording at landing 2: recorded note 2 good")]
    [InlineData("end", "Re-judging differs from the recording: the run ")]
    public void A_recording_whose_booking_was_changed_fails_the_re_judge(string changed, string message)
    {
        var run = RunReplayTests.Record(Play.SteeredWithMiss);
        switch (changed)
        {
            case "score": run.Score += 50; break;
            // A perfect turned into a good one, the score lowered to match.
            case "judgement":
                run.Landings[1] = run.Landings[1] with { Result = ERoadResult.eGood };
                run.Score -= 50;
                break;
            case "end": run.Finished = !run.Finished; break;
        }
        var judged = Rejudge(run, RunReplayTests.WanderingChart());
        Assert.Equal(1, judged.Code);
        Assert.StartsWith(message, judged.Message);
    }

    [Fact]
    public void A_replay_of_another_version_of_the_chart_is_refused()
    {
        var run = RunReplayTests.Record(Play.SteeredWithMiss);
        var judged = Rejudge(run, RunReplayTests.WanderingChart(movedNote: 5));
        Assert.Equal(2, judged.Code);
        Assert.Contains("recorded on another version of the chart of 'Test'", judged.Message);
        Assert.Empty(judged.Landings);
    }
}
