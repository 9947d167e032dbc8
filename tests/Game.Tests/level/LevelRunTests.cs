/*
 * Drives LevelRun directly on small note lists made by Notes, so landings and state changes are
 * checked without frames or input. Landings start at index 1, because entry 0 only stands for the
 * tile the ball starts on. The landing tests feed Land a ball x and read back the result, the
 * booked totals and NextTarget. The transition tests put the run into a state, make one call by
 * name through Call, and compare the return value, the new state and what was asked of the Allows
 * gate.
 */
using static PulseRoad.RoadObj;

namespace PulseRoad.Tests.level;

/// <summary>
/// The run's rules on the chart alone (no world, no tiles): judgement on the note's lane, score and
/// combo, deaths, what the listeners are told and the ball's next target.
/// </summary>
public sealed class LevelRunTests
{
    /// <summary>Notes a half second apart, one per (lane, kind), indexed as the level indexes them.</summary>
    static List<MusicNoteData> Notes(params (int Line, int Kind)[] notes) =>
        notes.Select((n, i) => new MusicNoteData { Line = n.Line, IsHit = n.Kind, StartTime = 1 + 0.5f * i, Index = i }).ToList();

    /// <summary>
    /// The offset is signed, ball x minus lane x, with 0.0186 units per lane step: lane 356 gives
    /// 100 × 0.0186 = 1.86, so a ball at 0 is off by -1.86. The rows sit close to the limits: on a
    /// plain tile 0.4 is perfect and 0.45 only good, while the wider colour-change tile still calls
    /// 0.85 perfect. On the shatter tile 2.9 is perfect but 3 is a death, so the edge itself is
    /// outside.
    /// </summary>
    [Theory]
    // lane 256 is x 0; lane 356 is x 1.86; a colour-change tile (kind 3) is 6 wide, a shatter tile (6) perfect across its width
    [InlineData(256, 0, 0.4f, ERoadResult.ePrefect, 0.4f)]
    [InlineData(256, 0, 0.45f, ERoadResult.eGood, 0.45f)]
    [InlineData(256, 0, -3f, ERoadResult.eDie, -3f)]
    [InlineData(356, 0, 1.86f, ERoadResult.ePrefect, 0f)]
    [InlineData(356, 0, 0f, ERoadResult.eGood, -1.86f)]
    [InlineData(256, 3, 5.9f, ERoadResult.eGood, 5.9f)]
    [InlineData(256, 3, 0.85f, ERoadResult.ePrefect, 0.85f)]
    [InlineData(256, 6, 2.9f, ERoadResult.ePrefect, 2.9f)]
    [InlineData(256, 6, 3f, ERoadResult.eDie, 3f)]
    public void A_landing_is_judged_on_the_notes_lane_and_width(int line, int kind, float ballX, ERoadResult expected, float offset)
    {
        var run = new LevelRun(Notes((256, 0), (line, kind)));
        var landing = run.Land(run.Notes[1], ballX);
        Assert.Equal(expected, landing.Result);
        Assert.Equal(offset, landing.Offset, 4);
        Assert.Same(run.Notes[1], landing.Note);
    }

    /// <summary>
    /// A perfect adds 100 and a good 50, so the score runs 100, 200, 250, 350 and the death leaves
    /// it at 350. The combo told is the one before the landing: the good at 1 still reports 2, and
    /// the perfect after it reports 0.
    /// </summary>
    [Fact]
    public void Perfects_build_the_combo_a_good_breaks_it_and_a_death_books_nothing_but_is_reported()
    {
        var run = new LevelRun(Notes((256, 0), (256, 0), (256, 0), (256, 0), (256, 0), (256, 0)));
        var died = new List<int>();
        var told = new List<(int Index, ERoadResult Result, int ComboBefore, int ScoreWhenTold)>();
        run.Died = l => died.Add(l.Note.Index);
        // The score is read inside the handler, so the test also holds that a landing is booked
        // before its listeners hear of it.
        run.Landed += l => told.Add((l.Note.Index, l.Result, l.ComboBefore, run.Score));

        float[] ballX = { 0, 0.1f, -0.2f, 1f, 0, 4f };
        for (int i = 1; i < 6; i++) run.Land(run.Notes[i], ballX[i]);

        Assert.Equal(new[]
        {
            (1, ERoadResult.ePrefect, 0, 100),
            (2, ERoadResult.ePrefect, 1, 200),
            (3, ERoadResult.eGood, 2, 250),
            (4, ERoadResult.ePrefect, 0, 350),
            (5, ERoadResult.eDie, 1, 350),
        }, told);
        Assert.Equal(new[] { 5 }, died);
        // The combo ends at 1, not 0: the death does not reset what the fourth landing built.
        Assert.Equal((3, 1, 1, 1), (run.Perfect, run.Good, run.Deaths, run.ComBoNum));
    }

    [Fact]
    public void The_next_target_is_the_next_note_and_none_after_the_last_or_a_death()
    {
        var run = new LevelRun(Notes((256, 0), (300, 0), (200, 0)));
        var first = run.Land(run.Notes[1], LevelRun.LaneX(run.Notes[1]));
        Assert.Same(run.Notes[2], run.NextTarget(first));
        Assert.False(run.IsLast(run.Notes[1]));

        var last = run.Land(run.Notes[2], LevelRun.LaneX(run.Notes[2]));
        Assert.True(run.IsLast(run.Notes[2]));
        Assert.Null(run.NextTarget(last));

        // Note 1 has a successor, so the null target can only come from the death. Landing on it
        // again is accepted, as the run does not insist on note order.
        var death = run.Land(run.Notes[1], 10);
        Assert.True(death.IsDeath);
        Assert.Null(run.NextTarget(death));
    }

    /// <summary>
    /// Comparisons with NaN are false, so a check of the form "too far off means death" would let
    /// it through as a landing; this pins the opposite outcome.
    /// </summary>
    [Fact]
    public void An_unknown_ball_position_is_a_death()
    {
        var run = new LevelRun(Notes((256, 0), (256, 0)));
        Assert.True(run.Land(run.Notes[1], float.NaN).IsDeath);
        Assert.Equal(0, run.Score);
    }

    /// <summary>One transition of the run, named as the level calls it; Over follows a MayEnd that passed.</summary>
    static bool Call(LevelRun run, string call)
    {
        switch (call)
        {
            case "start": return run.Start();
            case "pause": return run.Pause();
            case "output": return run.PauseForOutputChange();
            case "resume": return run.Resume(out _);
            case "revive": return run.Revive();
            case "reviveStart": return run.ReviveStart();
            // MayEnd(false) is a quit from outside and asks the gate; MayEnd(true) is the run's
            // own end and does not. Over is called only after a pass, so a refused end leaves the
            // state alone.
            case "quit": if (!run.MayEnd(false)) return false; run.Over(); return true;
            case "end": if (!run.MayEnd(true)) return false; run.Over(); return true;
            default: throw new ArgumentException(call);
        }
    }

    /// <summary>
    /// The state is checked before the gate: a start while playing is refused with nothing asked,
    /// even though the gate would allow it. An output change and the run's own end skip the gate
    /// and succeed when it is closed. Start succeeds without leaving eGameStart.
    /// </summary>
    [Theory]
    // state before, call, whether the gate lets outside calls through, the gate call asked (or none), done, state after
    [InlineData(EGameState.eGameStart, "start", true, "Start", true, EGameState.eGameStart)]
    [InlineData(EGameState.eGamePlaying, "start", true, null, false, EGameState.eGamePlaying)]
    [InlineData(EGameState.eGamePlaying, "pause", true, "Pause", true, EGameState.eGamePaused)]
    [InlineData(EGameState.eGamePlaying, "pause", false, "Pause", false, EGameState.eGamePlaying)]
    [InlineData(EGameState.eGamePlaying, "output", false, null, true, EGameState.eGamePausedB)]
    [InlineData(EGameState.eGamePaused, "output", true, null, false, EGameState.eGamePaused)]
    [InlineData(EGameState.eGameDie, "output", true, null, false, EGameState.eGameDie)]
    [InlineData(EGameState.eGamePausedB, "resume", true, "Resume", true, EGameState.eGamePlaying)]
    [InlineData(EGameState.eGameRevive, "resume", true, "Resume", true, EGameState.eGamePlaying)]
    [InlineData(EGameState.eGamePaused, "resume", false, "Resume", false, EGameState.eGamePaused)]
    [InlineData(EGameState.eGameDie, "revive", true, "Revive", true, EGameState.eGameRevive)]
    [InlineData(EGameState.eGameDie, "revive", false, "Revive", false, EGameState.eGameDie)]
    [InlineData(EGameState.eGameRevive, "reviveStart", false, "ReviveStart", false, EGameState.eGameRevive)]
    [InlineData(EGameState.eGameDie, "quit", true, "Quit", true, EGameState.eGameOver)]
    [InlineData(EGameState.eGameDie, "quit", false, "Quit", false, EGameState.eGameDie)]
    [InlineData(EGameState.eGamePlaying, "end", false, null, true, EGameState.eGameOver)]
    [InlineData(EGameState.eGameOver, "quit", true, null, false, EGameState.eGameOver)]
    [InlineData(EGameState.eGameOver, "end", true, null, false, EGameState.eGameOver)]
    public void Outside_calls_change_the_state_only_through_the_gate(EGameState before, string call, bool allowed, string? asked, bool done, EGameState after)
    {
        var heard = new List<RunCall>();
        var run = new LevelRun(Notes((256, 0), (256, 0))) { State = before, Allows = c => { heard.Add(c); return allowed; } };
        Assert.Equal(done, Call(run, call));
        Assert.Equal(after, run.State);
        // The whole list is compared, so a gate asked twice for one call fails as well.
        Assert.Equal(asked == null ? [] : [Enum.Parse<RunCall>(asked)], heard);
    }

    /// <summary>
    /// Allows is left unset here, and pause and resume still pass, so a run without a gate permits
    /// them. The second round uses a plain pause to show that the state handed back follows the
    /// latest pause.
    /// </summary>
    [Fact]
    public void A_resume_tells_the_state_it_left_so_an_output_pause_restarts_the_music()
    {
        var run = new LevelRun(Notes((256, 0), (256, 0)));
        Assert.Equal(EGameState.eGameStart, run.State);
        Assert.False(run.IsPlaying);
        run.Play();
        Assert.True(run.PauseForOutputChange());
        Assert.True(run.Resume(out var was));
        Assert.Equal(EGameState.eGamePausedB, was);
        Assert.True(run.IsPlaying);
        Assert.True(run.Pause());
        Assert.True(run.Resume(out was));
        Assert.Equal(EGameState.eGamePaused, was);
    }
}
