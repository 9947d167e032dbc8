namespace PulseRoad.ChartMaking.Tests;

public class LanePlannerTests
{
    /// <summary>A steady run of notes in one verse, the melody standing still: only the zig-zags of fast runs move the tiles.</summary>
    static List<LaneSlot> Run(double gapMs, double bpm)
    {
        double bar = 4 * 60000 / bpm;
        return Enumerable.Range(0, 200).Select(i =>
        {
            double t = 2000 + i * gapMs;
            int b = (int)((t - 2000) / bar);
            return new LaneSlot(t, b, 0, SectionKind.Verse, 0, 0, (t - 2000 - b * bar) / bar);
        }).ToList();
    }

    /// <summary>Eighths from 120 to 160 BPM, sixteenths at 130: each level steers at least as much as the one below.</summary>
    [Theory]
    [InlineData(250.0, 120.0)]
    [InlineData(217.0, 138.0)]
    [InlineData(188.0, 160.0)]
    [InlineData(115.0, 130.0)]
    public void A_fast_run_asks_for_no_less_steering_at_a_higher_level(double gapMs, double bpm)
    {
        var slots = Run(gapMs, bpm);
        double previous = 0;
        for (int level = 0; level < Difficulty.All.Count; level++)
        {
            var d = Difficulty.Of(level);
            if (gapMs < d.MinGapMs) continue;
            var lanes = LanePlanner.Plan(slots, d, new Pcg32(3));
            double mean = 0;
            for (int i = 1; i < lanes.Length; i++) mean += Math.Abs(ChartRules.Units(lanes[i]) - ChartRules.Units(lanes[i - 1]));
            mean /= lanes.Length - 1;
            Assert.True(mean >= previous - 1e-9, $"{d.Name}: mean step {mean:0.00} units, below the level under it ({previous:0.00})");
            previous = mean;
        }
    }
}
