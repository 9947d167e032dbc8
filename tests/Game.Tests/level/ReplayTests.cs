using PulseEngine;
using static PulseRoad.RoadObj;

namespace PulseRoad.Tests.level;

public sealed class ReplayTests
{
    // Eight notes half a second apart whose lanes wander up to 2.8 units either side.
    static readonly int[] Lanes = { 256, 356, 156, 306, 206, 256, 406, 256 };

    static string WanderingChart() =>
        LevelFixture.Chart(Lanes.Select((line, i) => (line, 1000f + i * 500f, 0, "")).ToArray());

    static float[] Floats(string list) => list.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static int[] Ints(string list) => list.Split(' ').Select(int.Parse).ToArray();

    static ERoadResult[] Results(string letters) =>
        letters.Select(c => c switch { 'P' => ERoadResult.ePrefect, 'G' => ERoadResult.eGood, _ => ERoadResult.eDie }).ToArray();

    [Theory]
    // Every tile perfect, with the small misses of a real hand.
    [InlineData("0 0.2 -0.3 0.1 -0.2 0.3 0 -0.1", "PPPPPPPP", "100 200 300 400 500 600 700 800", "1 2 3 4 5 6 7 8", EGameState.eGameOver)]
    // The third landing a unit off centre: good, 50 points, the combo starts again.
    [InlineData("0 0.2 1.2 0.1 -0.2 0.3 0 -0.1", "PPGPPPPP", "100 200 250 350 450 550 650 750", "1 2 0 1 2 3 4 5", EGameState.eGameOver)]
    // Two goods on either side and a perfect on the last tile.
    [InlineData("-2.5 0 0 0 0 0 2.5 0", "GPPPPPGP", "50 150 250 350 450 550 600 700", "0 1 2 3 4 5 0 1", EGameState.eGameOver)]
    // The fourth tile missed by four units: death, nothing booked, no further landing.
    [InlineData("0 0.2 -0.3 4 0 0 0 0", "PPPD", "100 200 300 300", "1 2 3 3", EGameState.eGameDie)]
    public void A_steered_run_books_every_landing(string aims, string results, string scores, string combos, EGameState end)
    {
        using var f = new LevelFixture(WanderingChart()).Build();
        var replay = new Replay(f) { Script = Replay.Steer(f.Notes, Floats(aims)) };
        Assert.Equal(end, replay.Run());
        var landings = replay.Landings;
        Assert.Equal(Enumerable.Range(1, results.Length), landings.Select(l => l.Index));
        Assert.Equal(Results(results), landings.Select(l => l.Result));
        Assert.Equal(Ints(scores), landings.Select(l => l.Score));
        Assert.Equal(Ints(combos), landings.Select(l => l.Combo));
        // Each landing is judged on its note's frame, with the ball where the hand put it (to a pixel).
        var wanted = Floats(aims);
        Assert.All(landings, l => Assert.InRange(l.GameTime - f.Notes[l.Index].StartTime, -1e-4, HeadlessBackend.Step + 1e-4));
        Assert.All(landings, l => Assert.Equal(wanted[l.Index - 1], l.Offset, 1));
        if (end == EGameState.eGameOver) Assert.Contains("Settlement True", f.Screens.Calls);
        else
        {
            f.World.StepFrames(61);
            Assert.Contains("Revive", f.Screens.Calls);
            Assert.Equal(landings.Count, replay.Landings.Count);
        }
    }

    [Fact]
    public void The_screens_the_game_shows_add_nothing_to_the_score()
    {
        using var f = new LevelFixture(WanderingChart()).Build();
        LevelScreens.Current = new RunScreens();
        var replay = new Replay(f) { Script = Replay.Steer(f.Notes, Floats("0 0 1.2 0 0 0 0 0")) };
        Assert.Equal(EGameState.eGameOver, replay.Run());
        Assert.Equal(750, GameManager.Instance.Score);
        Assert.Equal(5, GameManager.Instance.ComBoNum);
    }

    [Fact]
    public void Without_a_hand_the_ball_keeps_to_the_centre_line_and_each_lane_decides()
    {
        using var f = new LevelFixture(WanderingChart()).Build();
        var replay = new Replay(f);
        Assert.Equal(EGameState.eGameOver, replay.Run());
        // Lanes 0, ±1.86, ±0.93 and 2.79 units off the line: on the line perfect, off it good.
        Assert.Equal(Results("PGGGGPGP"), replay.Landings.Select(l => l.Result));
        Assert.Equal(Ints("100 150 200 250 300 400 450 550"), replay.Landings.Select(l => l.Score));
        Assert.Equal(Ints("1 0 0 0 0 1 0 1"), replay.Landings.Select(l => l.Combo));
    }

    [Fact]
    public void A_first_run_miss_revives_on_the_same_tile_which_then_counts_perfect_and_the_run_goes_on()
    {
        // On the centre line but for the fourth tile, 4 units to the side.
        var chart = LevelFixture.Chart(Enumerable.Range(0, 8).Select(i => (i == 3 ? 471 : 256, 1000f + i * 500f, 0, "")).ToArray());
        using var f = new LevelFixture(chart, openSettlementCount: 0).Build();
        var replay = new Replay(f);
        Assert.Equal(EGameState.eGameOver, replay.Run());
        Assert.Equal(Ints("1 2 3 4 4 5 6 7 8"), replay.Landings.Select(l => l.Index));
        Assert.Equal(Results("PPPDPPPPP"), replay.Landings.Select(l => l.Result));
        Assert.Equal(Ints("100 200 300 300 400 500 600 700 800"), replay.Landings.Select(l => l.Score));
        Assert.Equal(Ints("1 2 3 3 4 5 6 7 8"), replay.Landings.Select(l => l.Combo));
        Assert.Equal(1, GameManager.Instance.DeadCount);
        Assert.Contains("Settlement True", f.Screens.Calls);
    }
}
