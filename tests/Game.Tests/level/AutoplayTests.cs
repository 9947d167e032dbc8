/*
 * Plays a 40-tile chart from start to end on autoplay, with two settlement counts, and checks the
 * run report: no deaths, every landing perfect, and all stars collected.
 */
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class AutoplayTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Autoplay_finishes_a_short_song_with_every_landing_perfect_and_on_its_frame(int openSettlementCount)
    {
        // Lanes wander; the chart has a star, a colour change, a moving, a tilted and a shatter tile.
        var rows = new List<(int, float, int, string)>();
        // Eight lanes and ten kinds repeat out of step, so special tiles fall on varying lanes.
        // Gaps between notes are 490, 490 and 310 ms in turn, and the last note is at 17670 ms,
        // well inside the 3000 frames allowed.
        var lanes = new[] { 256, 330, 180, 290, 220, 400, 140, 256 };
        var kinds = new[] { 0, 0, 3, 0, 4, 0, 5, 0, 6, 0 };
        for (int i = 0; i < 40; i++)
            rows.Add((lanes[i % lanes.Length], 900 + i * 430 + (i % 3) * 60, kinds[i % kinds.Length], i is 5 or 17 or 30 ? "S" : ""));
        using var f = new LevelFixture(LevelFixture.Chart(rows.ToArray()), openSettlementCount, musicDelay: -10, musicSeconds: 25);
        var report = new RunReport();
        report.Attach();
        f.Build(autoplay: true);
        f.Start();
        Assert.True(f.World.StepUntil(() => report.Ended, 3000));
        Assert.True(report.Finished);
        Assert.Equal(0, report.Deaths);
        Assert.Equal(40, report.Perfect);
        Assert.Equal(0, report.Good);
        Assert.Equal(3, report.Stars);
        Assert.InRange(report.LandingLagMaxMs, 0, 16.7);
        // 40 perfect landings at 100 points each.
        Assert.Equal(4000, GameManager.Instance.Score);
        Assert.All(report.MusicOffsetsMs, o => Assert.InRange(o, -17, 17));
    }
}
