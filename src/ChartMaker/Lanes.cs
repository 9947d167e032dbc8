namespace PulseRoad.ChartMaking;

/// <summary>What the lane planner knows about one note of a chart.</summary>
/// <param name="TimeMs">Note time.</param>
/// <param name="Bar">Bar of the song the note falls in (0 = the first bar).</param>
/// <param name="Section">Index of the section.</param>
/// <param name="Kind">Kind of the section.</param>
/// <param name="Melody">Where the melody (or, without one, the top of the chord) stands, −1 low … 1 high.</param>
/// <param name="HeldMs">Length of the melody note that starts on this note, 0 when none does.</param>
/// <param name="BarPhase">Where in its bar the note falls, 0 (downbeat) … 1.</param>
public readonly record struct LaneSlot(double TimeMs, int Bar, int Section, SectionKind Kind, double Melody, double HeldMs, double BarPhase);

/// <summary>
/// Places the tiles across the road in patterns that follow the music: steps with the melody's
/// contour, call-and-response between the two sides, zig-zags on fast runs, long sweeps over held
/// notes, and a return to the centre where a phrase ends. Then it keeps every tile within the
/// difficulty's spread and every step within what the difficulty lets the player drag in the time
/// between two notes, and slows down changes of direction on the easier levels.
/// </summary>
public static class LanePlanner
{
    /// <summary>A chart of this many bars is one phrase; its last note goes back to the centre.</summary>
    public const int PhraseBars = 4;

    /// <summary>Before this time a tile stands far enough out that a ball left in the middle misses it.</summary>
    public const double WakeUpByMs = 8000;
    /// <summary>How far out that tile stands: beyond the good band (3 units) with room to spare.</summary>
    public const double WakeUpUnits = 3.35;

    /// <summary>
    /// Where the opening ends, in which that tile stands: 8 s for notes from 1.5 s on; music whose
    /// first note comes later has its opening as long from there, and the opening holds at least
    /// the first three notes (after a long quiet intro, a tile far out needs two notes to get there).
    /// </summary>
    public static double OpeningEndMs(double firstNoteMs, double thirdNoteMs) =>
        Math.Max(Math.Max(WakeUpByMs, firstNoteMs + WakeUpByMs - ChartRules.FirstNoteMs), thirdNoteMs + 1);

    /// <summary>Lanes (256 = centre) for the notes, in order.</summary>
    public static int[] Plan(IReadOnlyList<LaneSlot> notes, Difficulty d, Pcg32 rng)
    {
        int n = notes.Count;
        var x = new double[n];
        if (n == 0) return [];
        double spread = d.SpreadUnits;

        // Each section starts on a side of its own; two-bar motifs answer each other from the two sides.
        var sectionSide = new Dictionary<int, int>();
        int Side(LaneSlot s)
        {
            if (!sectionSide.TryGetValue(s.Section, out int first)) sectionSide[s.Section] = first = rng.Chance(0.5) ? 1 : -1;
            return (s.Bar / 2) % 2 == 0 ? first : -first;
        }

        // Section-relative position, for builds that widen towards their end.
        var sectionSpan = new Dictionary<int, (double From, double To)>();
        for (int i = 0; i < n; i++)
        {
            var s = notes[i];
            sectionSpan[s.Section] = sectionSpan.TryGetValue(s.Section, out var span) ? (span.From, s.TimeMs) : (s.TimeMs, s.TimeMs);
        }

        int zig = 1;
        for (int i = 0; i < n; i++)
        {
            var s = notes[i];
            int side = Side(s);
            var (from, to) = sectionSpan[s.Section];
            double progress = to > from ? (s.TimeMs - from) / (to - from) : 0;
            x[i] = s.Kind switch
            {
                // Call and response: a motif on one side, its answer on the other.
                SectionKind.Intro or SectionKind.Bridge => side * spread * 0.92 + s.Melody * spread * 0.08,
                // The melody's contour, leaning towards the phrase's side.
                SectionKind.Verse or SectionKind.Outro => s.Melody * spread * 0.7 + side * spread * 0.25,
                // Widening swings into the drop.
                SectionKind.Build => side * spread * (0.35 + 0.6 * progress) + s.Melody * spread * 0.2,
                // Long sweeps from side to side, one across every bar.
                SectionKind.Breakdown => Sweep(s, spread * 0.85),
                _ => s.Melody * spread * 0.6 + side * spread * 0.35,
            };

            // Fast runs zig-zag around where the pattern stands.
            double dtPrev = i > 0 ? s.TimeMs - notes[i - 1].TimeMs : double.MaxValue;
            double dtNext = i < n - 1 ? notes[i + 1].TimeMs - s.TimeMs : double.MaxValue;
            bool fast = d.ZigZagUnits > 0 && (dtPrev <= d.FastMs || dtNext <= d.FastMs);
            if (fast)
            {
                zig = -zig;
                x[i] = Math.Clamp(x[i], -spread + d.ZigZagUnits, spread - d.ZigZagUnits) + zig * d.ZigZagUnits;
            }
        }

        // A held melody note: the tiles under it sweep across to the other side.
        for (int i = 0; i < n; i++)
        {
            double held = notes[i].HeldMs;
            if (held < 350) continue;
            double start = x[i], end = -Math.Sign(start == 0 ? 1 : start) * spread * 0.8;
            for (int j = i + 1; j < n && notes[j].TimeMs < notes[i].TimeMs + held; j++)
                x[j] = start + (end - start) * (notes[j].TimeMs - notes[i].TimeMs) / held;
        }

        // Phrase ends go back to the centre.
        for (int i = 0; i < n; i++)
        {
            bool last = i == n - 1 || notes[i + 1].Bar / PhraseBars != notes[i].Bar / PhraseBars || notes[i + 1].Section != notes[i].Section;
            if (last) x[i] = 0;
        }

        SlowDirectionChanges(notes, x, d);

        // The opening reaches out early: a player who does not steer must notice soon. When the
        // patterns did not, three notes ramp out to one side.
        // patterns did not, three notes ramp out to one side; where the camera, still trailing a
        // zig-zag, keeps those short of it (or the level's slowest turns hold it back), the ramp moves on a
        // note at a time within the opening.
        var lanes = Constrain(notes, x, d);
        double opening = OpeningEndMs(notes[0].TimeMs, notes[Math.Min(2, n - 1)].TimeMs), late = opening - WakeUpByMs;
        bool Woken(int[] l)
        {
            for (int i = 0; i < n && notes[i].TimeMs < opening; i++)
                if (Math.Abs(ChartRules.Units(l[i])) >= WakeUpUnits) return true;
            return false;
        }
        if (Woken(lanes)) return lanes;
        int pin = 0;
        while (pin < n - 1 && (pin < 2 || notes[pin].TimeMs < 3000 + late) && notes[pin + 1].TimeMs < opening) pin++;
        double wide = Math.Min(spread, WakeUpUnits + 0.3);
        for (var first = lanes; pin < n && notes[pin].TimeMs < opening; pin++)
        {
            var tried = (double[])x.Clone();
            int sign = x[pin] != 0 ? Math.Sign(x[pin]) : rng.Chance(0.5) ? 1 : -1;
            for (int k = 0; k < 3 && pin - k >= 0; k++) tried[pin - k] = sign * wide * (3 - k) / 3.0;
            SlowDirectionChanges(notes, tried, d);
            var ramped = Constrain(notes, tried, d);
            if (Woken(ramped)) return ramped;
            if (ReferenceEquals(lanes, first)) lanes = ramped;
        }
        return lanes;
    }

    /// <summary>A triangle wave across the road: left to right over one bar, back over the next.</summary>
    private static double Sweep(LaneSlot s, double amplitude) =>
        amplitude * (s.Bar % 2 == 0 ? 2 * s.BarPhase - 1 : 1 - 2 * s.BarPhase);

    /// <summary>On the easier levels the steering changes direction no more often than the level allows.</summary>
    private static void SlowDirectionChanges(IReadOnlyList<LaneSlot> notes, double[] x, Difficulty d)
    {
        if (d.ReverseMs <= 0) return;
        int dir = 0;
        double lastTurn = double.MinValue;
        for (int i = 1; i < x.Length; i++)
        {
            double step = x[i] - x[i - 1];
            if (Math.Abs(step) < 0.05) continue;
            int s = Math.Sign(step);
            if (dir != 0 && s != dir)
            {
                if (notes[i].TimeMs - lastTurn < d.ReverseMs) { x[i] = x[i - 1]; continue; }
                lastTurn = notes[i].TimeMs;
            }
            else if (dir == 0) lastTurn = notes[i].TimeMs;
            dir = s;
        }
    }

    /// <summary>Keeps every tile within the spread and every step within reach, then rounds to lanes.</summary>
    private static int[] Constrain(IReadOnlyList<LaneSlot> notes, double[] x, Difficulty d)
    {
        int n = x.Length;
        var lanes = new int[n];
        int maxOffset = (int)Math.Floor(d.SpreadUnits / ChartRules.LaneUnits);
        int prev = ChartRules.CentreLane;
        double prevTime = 0;
        // Where the camera looks at each landing (the ball starts on the centre line at time 0).
        var camAt = new double[n];
        double cam = 0;
        for (int i = 0; i < n; i++)
        {
            double limit = i == 0 ? ChartRules.FirstTileUnits : d.SpreadUnits;
            double target = Math.Clamp(x[i], -limit, limit);
            // In view at the two landings before it, when it is the next tile or the one after.
            for (int k = i - 2; k < i; k++)
            {
                double at = k < 0 ? 0 : notes[k].TimeMs, seen = k < 0 ? 0 : camAt[k];
                double half = CameraView.HalfWidth(CameraView.RoadSpeed * (notes[i].TimeMs - at) / 1000.0);
                target = Math.Clamp(target, seen - half, seen + half);
            }
            int want = ChartRules.CentreLane + (int)Math.Round(target / ChartRules.LaneUnits);
            // Intros and outros play one level gentler: a warm-up, and a breather at the end.
            var within = notes[i].Kind is SectionKind.Intro or SectionKind.Outro ? Difficulty.Of(d.Level - 1) : d;
            int reach = ChartRules.MaxJump(notes[i].TimeMs - prevTime, within);
            int lane = Math.Clamp(want, prev - reach, prev + reach);
            lanes[i] = Math.Clamp(lane, ChartRules.CentreLane - maxOffset, ChartRules.CentreLane + maxOffset);
            // The camera follows the ball as it flies across from the last tile to this one.
            double from = ChartRules.Units(prev), to = ChartRules.Units(lanes[i]);
            double span = (notes[i].TimeMs - prevTime) / 1000.0;
            for (double t = CameraView.FrameSeconds; t <= span + 1e-9; t += CameraView.FrameSeconds)
                cam = CameraView.Step(cam, from + (to - from) * t / span);
            camAt[i] = cam;
            prev = lanes[i];
            prevTime = notes[i].TimeMs;
        }
        return lanes;
    }
}

/// <summary>
/// The sideways view the charts are made for: a camera 7.2 units up and 9.5 behind the ball, pitched
/// down 24°, a 62° vertical field of view on a 9:16 screen, following the ball sideways by 2 × the
/// frame time (so about half a second behind). The game's camera stands higher and closer and sees
/// at least this wide at every tile ahead (a test holds it to that). It tells how far from where the
/// camera looks a tile down the road is still on screen, so charts keep the next tiles in view.
/// </summary>
public static class CameraView
{
    public const double Height = 7.2, Back = 9.5, PitchDegrees = 24, FieldOfViewDegrees = 62, Aspect = 540.0 / 960.0, Follow = 2;
    /// <summary>Road speed, units per second: a note t seconds ahead stands 15 t down the road.</summary>
    public const double RoadSpeed = 15;
    /// <summary>At least this much of a tile's half width (1.25) stays on screen.</summary>
    public const double TileMargin = 0.8;
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Farthest a tile's centre may stand sideways from the camera, <paramref name="ahead"/> units down the road.</summary>
    public static double HalfWidth(double ahead)
    {
        double pitch = PitchDegrees * Math.PI / 180;
        double depth = Height * Math.Sin(pitch) + (ahead + Back) * Math.Cos(pitch);
        return depth * Math.Tan(FieldOfViewDegrees * Math.PI / 360) * Aspect - TileMargin;
    }

    /// <summary>The camera's x after one frame of following the ball.</summary>
    public static double Step(double camera, double ball) => camera + (ball - camera) * Math.Min(1, Follow * FrameSeconds);
}
