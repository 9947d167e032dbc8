namespace PulseRoad.SongGen.Tests;

/// <summary>The chart maker's lanes: within reach, never faster than the level's drag, and harder with the level.</summary>
public class ChartSteeringTests
{
    private const double Lane = 0.0186;
    private const double MovingSlide = 2.35;

    private static SongDescription Song(double bpm, int difficulty, Style style) => new()
    {
        Name = "steer_test",
        Title = "Steering Test",
        Artist = "Test Bench",
        Style = style,
        Bpm = bpm,
        KeyRoot = 2,
        Mode = Mode.Minor,
        LengthSeconds = 18 * 240.0 / bpm,
        Difficulty = difficulty,
        Seed = 7,
        Sections = [new(SectionKind.Intro, 2), new(SectionKind.Verse, 4), new(SectionKind.Build, 2), new(SectionKind.Chorus, 4),
            new(SectionKind.Breakdown, 2), new(SectionKind.Chorus, 2), new(SectionKind.Outro, 2)],
    };

    /// <summary>The chart of a composed song (every hit counts as heard: no audio is rendered).</summary>
    private static List<ChartNote> ChartOf(double bpm, int difficulty, Style style = Style.DrumAndBass) =>
        ChartBuilder.Build(Composer.Compose(Song(bpm, difficulty, style)));

    public static TheoryData<double, int, Style> TemposAndLevels()
    {
        var data = new TheoryData<double, int, Style>();
        foreach (var (bpm, style) in new[] { (90.0, Style.LoFi), (124.0, Style.House), (150.0, Style.Chiptune), (174.0, Style.DrumAndBass) })
            for (int level = 0; level <= 3; level++) data.Add(bpm, level, style);
        return data;
    }

    [Theory]
    [MemberData(nameof(TemposAndLevels))]
    public void Every_step_can_be_dragged_in_the_time_between_two_notes(double bpm, int level, Style style)
    {
        var d = Difficulty.Of(level);
        var chart = ChartOf(bpm, level, style);
        Assert.True(chart.Count >= 20, $"{chart.Count} notes");
        double prevX = 0, prevT = 0;
        int prevKind = 0;
        foreach (var n in chart)
        {
            double x = (n.Lane - 256) * Lane;
            double dt = (n.TimeMs - prevT) / 1000.0;
            Assert.True(Math.Abs(x) <= d.SpreadUnits + Lane / 2, $"tile at {x:0.00} units, {d.Name} spreads {d.SpreadUnits}");
            Assert.True(Math.Abs(x) < 7, "the ball cannot be dragged past 7 units");
            Assert.True(n.TimeMs - prevT >= d.MinGapMs - 1e-6 || prevT == 0, $"{n.TimeMs - prevT:0} ms between notes");
            if (n.Kind == 4) Assert.Equal(256, n.Lane);
            if (n.Kind != 5)
            {
                // The farthest the ball may have to go: a moving tile can be anywhere in its slide.
                double lo = n.Kind == 4 ? -MovingSlide : x, hi = n.Kind == 4 ? MovingSlide : x;
                double pLo = prevKind == 4 ? -MovingSlide : prevX, pHi = prevKind == 4 ? MovingSlide : prevX;
                double worst = Math.Max(Math.Abs(hi - pLo), Math.Abs(pHi - lo));
                double limit = d.DragSpeed * dt;
                // Steps that would leave a still ball outside the good band come no sooner than the level allows.
                if (n.Kind != 4 && prevKind != 4) limit = Math.Min(limit, n.TimeMs - prevT < d.WideStepMs ? d.QuickStepUnits : d.MaxStepUnits);
                Assert.True(worst <= limit + 1e-9, $"{worst:0.00} units in {dt * 1000:0} ms at {n.TimeMs:0} ms, {d.Name} allows {limit:0.00}");
            }
            (prevX, prevT, prevKind) = (x, n.TimeMs, n.Kind);
        }
        Assert.InRange((chart[0].Lane - 256) * Lane, -1.5 - Lane, 1.5 + Lane);
        // A player who never steers misses a tile in the opening.
        Assert.Contains(chart, n => n.TimeMs < 8000 && n.Kind is not (3 or 4 or 5) && Math.Abs((n.Lane - 256) * Lane) >= 3.2);
        Assert.Empty(ChartRules.Problems(chart, level));
    }

    [Theory]
    [InlineData(100.0, Style.Synthwave)]
    [InlineData(126.0, Style.House)]
    [InlineData(172.0, Style.DrumAndBass)]
    public void Higher_levels_ask_for_more_steering_more_often(double bpm, Style style)
    {
        double prevSpeed = 0, prevDensity = 0, prevWidest = 0;
        for (int level = 0; level <= 3; level++)
        {
            var chart = ChartOf(bpm, level, style);
            // Mean sideways speed between consecutive plain tiles, notes per second, widest tile.
            var pairs = chart.Zip(chart.Skip(1)).Where(p => p.First.Kind == 0 && p.Second.Kind == 0).ToList();
            double speed = pairs.Average(p => Math.Abs(p.Second.Lane - p.First.Lane) * Lane / ((p.Second.TimeMs - p.First.TimeMs) / 1000.0));
            double density = (chart.Count - 1) / ((chart[^1].TimeMs - chart[0].TimeMs) / 1000.0);
            double widest = chart.Max(n => Math.Abs(n.Lane - 256) * Lane);
            Assert.True(speed > prevSpeed, $"level {level}: {speed:0.0} units/s of steering, not more than {prevSpeed:0.0}");
            Assert.True(density >= prevDensity, $"level {level}: {density:0.00} notes/s, fewer than {prevDensity:0.00}");
            Assert.True(widest > prevWidest, $"level {level}: widest tile {widest:0.00}, not wider than {prevWidest:0.00}");
            (prevSpeed, prevDensity, prevWidest) = (speed, density, widest);
        }
    }

    /// <summary>A chorus run of sixteen notes 150 ms apart whose melody goes up and down on every note.</summary>
    private static List<LaneSlot> FastRun()
    {
        var slots = new List<LaneSlot>();
        for (int i = 0; i < 16; i++)
        {
            double t = 10000 + i * 150;
            slots.Add(new LaneSlot(t, 8 + (int)((t - 10000) / 2400), 1, SectionKind.Chorus, i % 2 == 0 ? 0.8 : -0.8, 0, (t - 10000) % 2400 / 2400));
        }
        return slots;
    }

    public static TheoryData<int> Levels() => [0, 1, 2, 3];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Direction_changes_no_faster_than_the_level_allows(int level)
    {
        var d = Difficulty.Of(level);
        var slots = FastRun();
        var lanes = LanePlanner.Plan(slots, d, Pcg32.For(3, "test"));
        var turns = new List<double>();
        int dir = 0;
        for (int i = 1; i < lanes.Length; i++)
        {
            int s = Math.Sign(lanes[i] - lanes[i - 1]);
            if (s == 0 || Math.Abs(lanes[i] - lanes[i - 1]) * Lane < 0.05) continue;
            if (dir != 0 && s != dir) turns.Add(slots[i].TimeMs);
            dir = s;
        }
        for (int i = 1; i < turns.Count; i++)
            Assert.True(turns[i] - turns[i - 1] >= d.ReverseMs, $"{d.Name}: turns at {turns[i - 1]} and {turns[i]} ms");
        // The hardest level zig-zags on the run: a turn on most notes.
        if (level == 3) Assert.True(turns.Count >= 10, $"only {turns.Count} turns in a 16-note run");
    }

    [Fact]
    public void Held_note_sweeps_across_and_the_phrase_ends_in_the_middle()
    {
        // A verse bar of four beats, then a held melody note of two beats with three notes under it,
        // then the last beat of the four-bar phrase.
        var slots = new List<LaneSlot>();
        for (int i = 0; i < 4; i++) slots.Add(new LaneSlot(6000 + i * 500, 4, 1, SectionKind.Verse, 0.9, 0, i / 4.0));
        slots.Add(new LaneSlot(8000, 5, 1, SectionKind.Verse, 0.9, 1500, 0));
        for (int i = 1; i <= 3; i++) slots.Add(new LaneSlot(8000 + i * 375, 5, 1, SectionKind.Verse, 0.9, 0, i * 0.19));
        slots.Add(new LaneSlot(10000, 7, 1, SectionKind.Verse, 0.9, 0, 0.75));
        var lanes = LanePlanner.Plan(slots, Difficulty.Hard, Pcg32.For(5, "test"));
        int held = 4;
        int dir = Math.Sign(lanes[held + 3] - lanes[held]);
        Assert.NotEqual(0, dir);
        for (int i = held + 1; i <= held + 3; i++)
            Assert.True(Math.Sign(lanes[i] - lanes[i - 1]) == dir, $"the sweep turns back at note {i}: {string.Join(",", lanes)}");
        Assert.True(Math.Abs(lanes[held + 3] - lanes[held]) * Lane >= 2, $"the sweep covers {Math.Abs(lanes[held + 3] - lanes[held]) * Lane:0.00} units");
        Assert.Equal(256, lanes[^1]);
    }
}
