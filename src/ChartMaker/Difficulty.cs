namespace PulseRoad.ChartMaking;

/// <summary>
/// How a chart of one difficulty asks the player to steer. Distances are world units across the
/// road (a tile is 3 units wide: a landing within 0.45 of its centre is perfect, within 3 good);
/// times are milliseconds.
/// </summary>
/// <param name="Level">The song table's difficulty level (0 … 3).</param>
/// <param name="Name">What players call it.</param>
/// <param name="SpreadUnits">Farthest a tile may stand from the centre line.</param>
/// <param name="MaxStepUnits">Widest step between two consecutive tiles.</param>
/// <param name="DragSpeed">Fastest sideways drag the chart asks for between two notes, units per second.</param>
/// <param name="MinGapMs">Shortest time between two notes.</param>
/// <param name="ReverseMs">Shortest time between two changes of steering direction.</param>
/// <param name="WideStepMs">Shortest time in which the chart asks for a step wider than <paramref name="QuickStepUnits"/>.</param>
/// <param name="QuickStepUnits">Widest step sooner than <paramref name="WideStepMs"/> after the last note: kept
/// well inside the good band (3 units), so a player who could not react in time still lands.</param>
/// <param name="ZigZagUnits">Half the width of the zig-zags on fast runs (0: none).</param>
/// <param name="FastMs">Notes this close together count as a fast run.</param>
/// <param name="MovingShare">Share of moving tiles (they slide across the middle of the road).</param>
/// <param name="TiltedShare">Share of tilted tiles (the ball is steered onto them).</param>
/// <param name="ShatterShare">Share of shatter tiles (any landing on them is perfect).</param>
/// <param name="UnheardHits">Whether drum and melody hits that the onset search missed under a busy mix may carry tiles.</param>
public sealed record Difficulty(
    int Level, string Name,
    double SpreadUnits, double MaxStepUnits, double DragSpeed,
    double MinGapMs, double ReverseMs, double WideStepMs, double QuickStepUnits, double ZigZagUnits, double FastMs,
    double MovingShare, double TiltedShare, double ShatterShare,
    bool UnheardHits)
{
    public static readonly Difficulty Easy = new(0, "Easy",
        SpreadUnits: 3.6, MaxStepUnits: 2.4, DragSpeed: 9, MinGapMs: 180, ReverseMs: 1000, WideStepMs: 600, QuickStepUnits: 2.0, ZigZagUnits: 0, FastMs: 0,
        MovingShare: 0.015, TiltedShare: 0.03, ShatterShare: 0.06, UnheardHits: false);

    public static readonly Difficulty Normal = new(1, "Normal",
        SpreadUnits: 3.9, MaxStepUnits: 3.2, DragSpeed: 14, MinGapMs: 150, ReverseMs: 500, WideStepMs: 300, QuickStepUnits: 2.0, ZigZagUnits: 1.0, FastMs: 260,
        MovingShare: 0.025, TiltedShare: 0.04, ShatterShare: 0.04, UnheardHits: false);

    public static readonly Difficulty Hard = new(2, "Hard",
        SpreadUnits: 4.2, MaxStepUnits: 4.2, DragSpeed: 22, MinGapMs: 120, ReverseMs: 250, WideStepMs: 220, QuickStepUnits: 2.6, ZigZagUnits: 1.6, FastMs: 260,
        MovingShare: 0.03, TiltedShare: 0.04, ShatterShare: 0.03, UnheardHits: false);

    public static readonly Difficulty Expert = new(3, "Expert",
        SpreadUnits: 4.5, MaxStepUnits: 5.4, DragSpeed: 32, MinGapMs: 110, ReverseMs: 0, WideStepMs: 125, QuickStepUnits: 2.6, ZigZagUnits: 2.3, FastMs: 260,
        MovingShare: 0.04, TiltedShare: 0.04, ShatterShare: 0.02, UnheardHits: true);

    public static readonly IReadOnlyList<Difficulty> All = [Easy, Normal, Hard, Expert];

    /// <summary>The difficulty of a song table level; levels above the last are the last.</summary>
    public static Difficulty Of(int level) => All[Math.Clamp(level, 0, All.Count - 1)];

    /// <summary>Widest step, in world units, this difficulty asks for in <paramref name="dtMs"/>.</summary>
    public double StepWithin(double dtMs) =>
        Math.Min(dtMs < WideStepMs ? QuickStepUnits : MaxStepUnits, DragSpeed * dtMs / 1000.0);
}
