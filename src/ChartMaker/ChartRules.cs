namespace PulseRoad.ChartMaking;

/// <summary>
/// One tile of a chart. Kind: 0 plain, 3 colour change, 4 moving, 5 tilted, 6 shatter.
/// <see cref="Heard"/> is false for a tile on a drum or melody hit that the onset search did not
/// find in the finished mix (it is there, under louder parts); such tiles are not written out
/// differently, the check just measures them against the score instead of the onsets.
/// <see cref="HoldMs"/> above 0 marks a tile on a held sound (a sustained beat where nothing new
/// starts): the chart table writes it as the note's <c>EndTime</c> and <c>Duration</c>.
/// </summary>
public sealed record ChartNote(double TimeMs, int Lane, bool Star, int Kind, int Section, bool Heard = true, double HoldMs = 0);

/// <summary>What every chart must satisfy for the game to play it fairly.</summary>
public static class ChartRules
{
    public const int CentreLane = 256;
    /// <summary>World units per lane step.</summary>
    public const double LaneUnits = 0.0186;
    /// <summary>
    /// The ball can be dragged 7 units out, but the camera, which follows the ball sideways with a
    /// lag, shows the tiles near the ball only up to about this far from where it is looking.
    /// </summary>
    public const double ReachUnits = 4.6;
    public const int MaxLaneOffset = (int)(ReachUnits / LaneUnits);
    /// <summary>A moving tile slides between these two offsets from the centre, whatever its lane.</summary>
    public const double MovingUnits = 2.35;
    /// <summary>The first tile stands this close to the centre, where the ball starts.</summary>
    public const double FirstTileUnits = 1.5;
    /// <summary>A ball left on the centre line misses a tile this far out (the good band is 3 units).</summary>
    public const double MissedByStandingStill = 3.2;
    public const double FirstNoteMs = 1500;
    public const int MinNotes = 6;
    public static readonly int[] SpecialKinds = [3, 4, 5, 6];

    public static double MinGap(int difficulty) => Difficulty.Of(difficulty).MinGapMs;

    /// <summary>Largest lane change the difficulty lets a player drag across in <paramref name="dtMs"/>.</summary>
    public static int MaxJump(double dtMs, Difficulty d) => (int)Math.Floor(d.StepWithin(dtMs) / LaneUnits + 1e-9);

    /// <summary>Offset from the centre, in world units, of a lane.</summary>
    public static double Units(int lane) => (lane - CentreLane) * LaneUnits;

    /// <summary>Where across the road the tile may be when the ball lands (a moving tile anywhere in its slide).</summary>
    public static (double Lo, double Hi) Span(ChartNote n) =>
        n.Kind == 4 ? (Math.Min(-MovingUnits, Units(n.Lane)), Math.Max(MovingUnits, Units(n.Lane))) : (Units(n.Lane), Units(n.Lane));

    /// <summary>Farthest the ball may have to travel from one tile to the next.</summary>
    public static double WorstStep(ChartNote a, ChartNote b)
    {
        var (aLo, aHi) = Span(a);
        var (bLo, bHi) = Span(b);
        return Math.Max(Math.Abs(bHi - aLo), Math.Abs(aHi - bLo));
    }

    /// <summary>Whether the step from <paramref name="a"/> to <paramref name="b"/> can be dragged at the difficulty.</summary>
    public static bool Reachable(ChartNote a, ChartNote b, Difficulty d)
    {
        double dt = b.TimeMs - a.TimeMs;
        // The ball is steered onto a tilted tile by itself.
        if (b.Kind == 5) return true;
        // Moving tiles are bound by the drag speed alone; plain steps also by the level's widest step.
        if (a.Kind == 4 || b.Kind == 4) return WorstStep(a, b) <= d.DragSpeed * dt / 1000.0 + 1e-9;
        return Math.Abs(b.Lane - a.Lane) <= MaxJump(dt, d);
    }

    /// <summary>Every rule the chart breaks, as readable sentences (empty when it is fine).</summary>
    public static List<string> Problems(IReadOnlyList<ChartNote> notes, int difficulty)
    {
        var d = Difficulty.Of(difficulty);
        var p = new List<string>();
        if (notes.Count < MinNotes) { p.Add($"only {notes.Count} notes, at least {MinNotes} needed"); return p; }
        if (notes[0].TimeMs < FirstNoteMs - 100) p.Add($"first note at {notes[0].TimeMs:0} ms, too early");
        int stars = notes.Count(n => n.Star);
        if (stars != 3) p.Add($"{stars} star notes, exactly 3 needed");
        foreach (int k in SpecialKinds)
            if (!notes.Any(n => n.Kind == k)) p.Add($"no tile of kind {k}");
        int spread = (int)Math.Ceiling(d.SpreadUnits / LaneUnits);
        double opening = LanePlanner.OpeningEndMs(notes[0].TimeMs, notes[Math.Min(2, notes.Count - 1)].TimeMs);
        if (!notes.Any(n => n.TimeMs < opening && n.Kind is not (3 or 4 or 5) && Math.Abs(Units(n.Lane)) >= MissedByStandingStill))
            p.Add($"no tile {MissedByStandingStill} units or more off the centre before {opening / 1000:0.0} s: a player who never steers gets through the opening");
        if (Math.Abs(Units(notes[0].Lane)) > FirstTileUnits + LaneUnits) p.Add($"the first tile stands {Units(notes[0].Lane):0.00} units out, more than {FirstTileUnits}");
        var start = new ChartNote(0, CentreLane, false, 0, -1);
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.Kind is not (0 or 3 or 4 or 5 or 6)) p.Add($"note {i + 1}: kind {n.Kind} unknown");
            if (Math.Abs(n.Lane - CentreLane) > Math.Min(spread, MaxLaneOffset)) p.Add($"note {i + 1}: lane {n.Lane} outside {CentreLane}±{Math.Min(spread, MaxLaneOffset)}");
            var prev = i == 0 ? start : notes[i - 1];
            double dt = n.TimeMs - prev.TimeMs;
            if (dt <= 0) { p.Add($"note {i + 1}: time {n.TimeMs} not after {prev.TimeMs}"); continue; }
            if (i > 0 && dt < d.MinGapMs - 1e-6) p.Add($"note {i + 1}: only {dt:0.###} ms after the previous note");
            if (!Reachable(prev, n, d)) p.Add($"note {i + 1}: step of {WorstStep(prev, n):0.00} units in {dt:0} ms cannot be dragged at {d.Name}");
            if (i > 0 && n.Kind == 3 && prev.Kind == 3) p.Add($"note {i + 1}: two colour-change tiles in a row");
        }
        return p;
    }

    /// <summary>
    /// Lanes with a moving tile at note <paramref name="i"/>, or null when it cannot go there. A moving
    /// tile sits on the centre lane and slides across the middle: both steps next to it must stay
    /// within the drag speed wherever it is when the ball lands. Its neighbours may be pulled towards
    /// the centre for that, as long as their other steps stay within reach. <paramref name="wake"/> is
    /// the opening's far-out tile (its neighbours stay), -1 for none.
    /// </summary>
    public static int[]? MovingLanes(IReadOnlyList<ChartNote> notes, int[] lane, int[] kind, int i, Difficulty level, int wake)
    {
        if (!CanMove(notes, lane, kind, i, level, wake, out int before, out int after)) return null;
        var l = (int[])lane.Clone();
        l[i - 1] = before;
        l[i] = ChartRules.CentreLane;
        l[i + 1] = after;
        return l;
    }

    /// <summary>As <see cref="MovingLanes"/> without making the lanes: whether note <paramref name="i"/> can move, and its neighbours' new lanes.</summary>
    public static bool CanMove(IReadOnlyList<ChartNote> notes, int[] lane, int[] kind, int i, Difficulty level, int wake, out int before, out int after)
    {
        before = after = 0;
        int n = notes.Count;
        if (i < 1 || i > n - 2 || i - 1 == wake || i + 1 == wake) return false;
        double rPrev = level.DragSpeed * (notes[i].TimeMs - notes[i - 1].TimeMs) / 1000.0 - ChartRules.MovingUnits;
        double rNext = level.DragSpeed * (notes[i + 1].TimeMs - notes[i].TimeMs) / 1000.0 - ChartRules.MovingUnits;
        if (rPrev < 0 || rNext < 0) return false;
        int Pull(int lane0, double r) => ChartRules.CentreLane + Math.Clamp(lane0 - ChartRules.CentreLane, -(int)Math.Floor(r / ChartRules.LaneUnits), (int)Math.Floor(r / ChartRules.LaneUnits));
        int b = Pull(lane[i - 1], rPrev), a = Pull(lane[i + 1], rNext);
        int L(int j) => j == i - 1 ? b : j == i ? ChartRules.CentreLane : j == i + 1 ? a : lane[j];
        ChartNote N(int j) => notes[j] with { Kind = j == i ? 4 : kind[j], Lane = L(j) };
        var start = new ChartNote(0, ChartRules.CentreLane, false, 0, -1);
        for (int j = Math.Max(0, i - 2); j <= Math.Min(n - 1, i + 2); j++)
            if (!ChartRules.Reachable(j == 0 ? start : N(j - 1), N(j), level)) return false;
        if (i + 3 <= n - 1 && !ChartRules.Reachable(N(i + 2), N(i + 3), level)) return false;
        before = b;
        after = a;
        return true;
    }
}
