namespace PulseRoad.ChartMaking;

/// <summary>
/// Turns what was heard into tiles: picks onsets by their place in the beat for the level (Easy
/// keeps the beats, Normal adds strong off-beats, Hard strong sixteenths, Expert every clear
/// onset), lets the lane planner lay them across the road, and gives them kinds: colour changes
/// where sections start, shatter tiles on accents, moving tiles in steady runs, tilted tiles on
/// the widest steps, and three stars at about a quarter, a little past half and near the end.
/// </summary>
internal static class ChartDesigner
{
    /// <summary>Onsets weaker than this (against the piece's loud onsets) never carry a tile.</summary>
    public const double MinStrength = 0.03;
    /// <summary>Below Expert, and off the sixteenth grid at Expert, an onset needs at least this strength.</summary>
    public const double ClearStrength = 0.12;
    /// <summary>
    /// A tile needs an onset that is heard: its high-frequency content at least this many times what
    /// it was just before. A change of harmony under held strings makes spectral flux but no attack;
    /// on real recordings onsets below this rise are mostly ones no listener (nor aubio) picks out.
    /// </summary>
    public const double MinAttack = 2.0;
    /// <summary>
    /// Or a heard onset is one whose log-compressed high-frequency content peaks this far (a share of
    /// the 30 ms before) above what came before: a hit under a loud held sound.
    /// </summary>
    public const double MinRise = 0.3;
    /// <summary>
    /// A hit the mix hides still rises this far (see <see cref="MinRise"/>); most changes of harmony
    /// under held notes do not rise at all.
    /// </summary>
    public const double FaintRise = 0.07;

    /// <summary>
    /// Notes a second of the Hard chart from which each level up is chosen (set so our own 14 songs
    /// spread over the four levels: slow lo-fi and synthwave Easy, busy chiptune Expert).
    /// </summary>
    public static readonly IReadOnlyList<double> LevelDensities = [3.7, 4.0, 4.5];

    private sealed record Candidate(double Time, double Strength, int Pos, double Peak, bool Heard)
    {
        /// <summary>Heard onsets within a second either side (itself left out): a busy stretch has many.</summary>
        public int HeardAround { get; set; }
        /// <summary>The onset's rise of log-compressed high-frequency content (see <see cref="MinRise"/>).</summary>
        public double Rise { get; init; }
        /// <summary>A free-time chart's tile on the steady grid through a long held stretch (see <see cref="DesignFreeTime"/>).</summary>
        public bool Sustained { get; init; }
    }

    public static MadeChart? Design(IReadOnlyList<Onset> onsets, IReadOnlyList<double> beats, double swing,
        IReadOnlyList<double> downbeats, IReadOnlyList<FoundSection> sections, Frames fr, double duration, ChartOptions options, CancellationToken ct = default)
    {
        var candidates = Candidates(onsets, beats, swing, duration);
        if (candidates.Count < ChartRules.MinNotes) return null;

        int level = options.Level is int l ? Math.Clamp(l, 0, Difficulty.All.Count - 1) : LevelFor(candidates);
        return Design(candidates, level, downbeats, sections, fr, options, ct);
    }

    /// <summary>The level the music suggests (see <see cref="LevelFor"/>), or -1 when too few onsets could carry a tile.</summary>
    public static int SuggestLevel(IReadOnlyList<Onset> onsets, IReadOnlyList<double> beats, double swing, double duration)
    {
        var candidates = Candidates(onsets, beats, swing, duration);
        return candidates.Count < ChartRules.MinNotes ? -1 : LevelFor(candidates);
    }

    /// <summary>The onsets that may carry a tile, with their place in the beat.</summary>
    private static List<Candidate> Candidates(IReadOnlyList<Onset> onsets, IReadOnlyList<double> beats, double swing, double duration)
    {
        double first = ChartRules.FirstNoteMs / 1000.0, last = duration - 0.3;
        var candidates = new List<Candidate>();
        foreach (var o in onsets)
        {
            if (o.Time < first || o.Time > last || o.Strength < MinStrength) continue;
            candidates.Add(new Candidate(o.Time, o.Strength, PlaceInBeat(o.Time, beats, swing), o.Peak, o.Attack >= MinAttack || o.Rise >= MinRise) { Rise = o.Rise });
        }
        // How busy the heard music is around each candidate: a hit the mix hides is part of a busy drum
        // pattern, not a change of harmony under held notes.
        for (int i = 0, lo = 0, hi = 0, heard = 0; i < candidates.Count; i++)
        {
            while (hi < candidates.Count && candidates[hi].Time <= candidates[i].Time + 1) { if (candidates[hi].Heard) heard++; hi++; }
            while (candidates[lo].Time < candidates[i].Time - 1) { if (candidates[lo].Heard) heard--; lo++; }
            candidates[i].HeardAround = heard - (candidates[i].Heard ? 1 : 0);
        }
        return candidates;
    }

    private static MadeChart? Design(List<Candidate> candidates, int level, IReadOnlyList<double> downbeats, IReadOnlyList<FoundSection> sections,
        Frames fr, ChartOptions options, CancellationToken ct)
    {
        var d = Difficulty.Of(level);
        var picked = Thin(candidates.Where(c => Keep(c, level)).ToList(), d.MinGapMs + 3);
        if (picked.Count < ChartRules.MinNotes) return null;

        // Times as the chart will hold them (to the microsecond), so the lane planner's reach is the chart's.
        picked = picked.Select(c => c with { Time = Math.Round(c.Time * 1000.0, 3) / 1000.0 }).ToList();
        var slots = Slots(picked, downbeats, sections, fr);
        var rng = Pcg32.For(options.Seed, "chart");
        var lanes = LanePlanner.Plan(slots, d, rng);
        var notes = picked.Select((c, i) => new ChartNote(slots[i].TimeMs, lanes[i], false, 0, slots[i].Section)).ToList();
        notes = AssignKinds(notes, picked, slots, sections, d, rng, ct);
        return new MadeChart(notes, level, Density(notes));
    }

    /// <summary>Stretches without a heard onset from this long (seconds) get tiles on the grid in a free-time chart.</summary>
    public const double LongStretch = 6;
    /// <summary>Shortest spacing (seconds) of the grid through a long stretch: the best period, doubled up to this.</summary>
    public const double SustainStep = 1.5;
    /// <summary>At most one grid tile to this many tiles on heard onsets: five tiles in six stand on something heard,
    /// so the chart keeps four in five on a heard onset where one of its own heard onsets is one a listener misses.</summary>
    public const int HeardPerSustained = 5;

    /// <summary>The heard onsets a free-time chart could put tiles on (see <see cref="MinAttack"/>, <see cref="MinRise"/>).</summary>
    public static int FreeTimeOnsets(IReadOnlyList<Onset> onsets, double duration) => FreeCandidates(onsets, duration).Count;

    private static List<Candidate> FreeCandidates(IReadOnlyList<Onset> onsets, double duration)
    {
        double first = ChartRules.FirstNoteMs / 1000.0, last = duration - 0.3;
        return onsets.Where(o => o.Time >= first && o.Time <= last && o.Strength >= MinStrength && (o.Attack >= MinAttack || o.Rise >= MinRise))
            .Select(o => new Candidate(o.Time, o.Strength, 0, o.Peak, true) { Rise = o.Rise }).ToList();
    }

    /// <summary>The level a free-time chart suggests: as <see cref="LevelFor"/>, from its heard onsets.</summary>
    public static int SuggestFreeTimeLevel(IReadOnlyList<Onset> onsets, double duration)
    {
        var candidates = FreeCandidates(onsets, duration);
        return candidates.Count < ChartRules.MinNotes ? -1 : LevelFor(candidates);
    }

    /// <summary>
    /// A chart for music with no steady beat: a tile on every heard onset (where two come closer than
    /// the level's minimum gap, the stronger stays), and through long stretches where nothing new is
    /// heard a few tiles on a steady grid of the music's best period (<paramref name="period"/> s,
    /// doubled up to <see cref="SustainStep"/>), counted from the onset that starts the stretch and
    /// moved onto a faint onset where one lies within a tenth of a second. Those tiles are held
    /// (<see cref="ChartNote.HoldMs"/> to the next tile): they mark a sustained beat, not a new sound.
    /// At most one tile in <see cref="HeardPerSustained"/> + 1 is such a tile; the longest stretches get them first.
    /// </summary>
    public static MadeChart? DesignFreeTime(IReadOnlyList<Onset> onsets, double period, Frames fr, double duration, int level, ChartOptions options, CancellationToken ct = default)
    {
        var d = Difficulty.Of(level);
        var picked = Thin(FreeCandidates(onsets, duration), d.MinGapMs + 3);
        if (picked.Count < ChartRules.MinNotes) return null;
        double step = period > 0 ? period : 0.5;
        while (step < SustainStep) step *= 2;

        // Grid tiles split the longest gap that is left, at the grid point nearest its middle.
        var heard = picked.Select(c => c.Time).ToList();
        var grid = new List<double>();
        for (int budget = picked.Count / HeardPerSustained; budget > 0; budget--)
        {
            var all = heard.Concat(grid).OrderBy(t => t).ToList();
            double bestAt = -1, bestGap = 0;
            for (int i = 0; i + 1 < all.Count; i++)
            {
                double a = all[i], b = all[i + 1];
                if (b - a < Math.Max(LongStretch, 2 * step) || b - a <= bestGap) continue;
                // The grid is counted from the heard onset that starts the stretch.
                double from = heard.Last(h => h <= a + 1e-9);
                double k = Math.Round(((a + b) / 2 - from) / step), at = from + k * step;
                if (at - a < step - 1e-9) at += step * Math.Ceiling((a + step - at) / step - 1e-9);
                if (b - at < step - 1e-9) continue;
                bestAt = at;
                bestGap = b - a;
            }
            if (bestAt < 0) break;
            grid.Add(bestAt);
        }
        foreach (double g in grid)
        {
            double t = g, peak = 0, rise = 0, strength = 0;
            int i = BeatTracker.LowerBound(onsets, g - 0.1);
            for (; i < onsets.Count && onsets[i].Time <= g + 0.1; i++)
                if (onsets[i].Rise >= FaintRise && onsets[i].Rise > rise) { t = onsets[i].Time; peak = onsets[i].Peak; rise = onsets[i].Rise; strength = onsets[i].Strength; }
            picked.Add(new Candidate(t, strength, 0, peak, false) { Rise = rise, Sustained = true });
        }
        picked.Sort((a, b) => a.Time.CompareTo(b.Time));

        // Bars of four best periods from the first tile stand in for the bar lines the lane planner follows.
        double bar = 4 * (period > 0 ? period : 0.5);
        var downbeats = new List<double>();
        for (double t = picked[0].Time; t <= duration; t += bar) downbeats.Add(t);
        picked = picked.Select(c => c with { Time = Math.Round(c.Time * 1000.0, 3) / 1000.0 }).ToList();
        var sections = new List<FoundSection>();
        var slots = Slots(picked, downbeats, sections, fr);
        var rng = Pcg32.For(options.Seed, "chart");
        var lanes = LanePlanner.Plan(slots, d, rng);
        var notes = picked.Select((c, i) => new ChartNote(slots[i].TimeMs, lanes[i], false, 0, slots[i].Section,
            HoldMs: c.Sustained && i + 1 < picked.Count ? Math.Round(slots[i + 1].TimeMs - slots[i].TimeMs, 3) : 0)).ToList();
        notes = AssignKinds(notes, picked, slots, sections, d, rng, ct);
        return new MadeChart(notes, level, Density(notes));
    }

    /// <summary>Place in the beat on the sixteenth grid: 0 on the beat, 2 the off-beat eighth (swung or not), 1 or 3 a sixteenth, 4 elsewhere.</summary>
    internal static int PlaceInBeat(double t, IReadOnlyList<double> beats, double swing)
    {
        int i = LowerBound(beats, t) - 1;
        if (i < 0) return beats.Count > 0 && beats[0] - t < 0.03 ? 0 : 4;
        if (i + 1 >= beats.Count) return t - beats[i] < 0.03 ? 0 : 4;
        double len = beats[i + 1] - beats[i], pos = (t - beats[i]) / len;
        double tol = Math.Min(0.1, 0.03 / len);
        if (pos < tol || pos > 1 - tol) return 0;
        if (Math.Abs(pos - swing) < Math.Max(tol, 0.07)) return 2;
        if (Math.Abs(pos - swing / 2) < 0.07 || Math.Abs(pos - (swing + 1) / 2) < 0.07) return pos < swing ? 1 : 3;
        return 4;
    }

    private static int LowerBound(IReadOnlyList<double> v, double t)
    {
        int lo = 0, hi = v.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (v[mid] < t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The level from how busy the music is: the notes a second of its Hard chart (beats,
    /// off-beats and strong sixteenths at Hard's spacing), which grows with the tempo and with
    /// how much happens between the beats.
    /// </summary>
    private static int LevelFor(List<Candidate> candidates)
    {
        // Every clear onset counts, heard or not: how much happens between the beats (the densities are set on that).
        var notes = Thin(candidates.Where(c => Keep(c with { Heard = true }, 2)).ToList(), Difficulty.Hard.MinGapMs + 3);
        if (notes.Count < 2) return 0;
        double density = (notes.Count - 1) / Math.Max(1e-9, notes[^1].Time - notes[0].Time);
        int level = 0;
        while (level < LevelDensities.Count && density >= LevelDensities[level]) level++;
        return level;
    }

    /// <summary>Heard onsets in the two seconds around a hit from which the hits the mix hides count at Expert (a busy pattern, 3 a second and more).</summary>
    public const int BusyAround = 6;

    private static bool Keep(Candidate c, int level) => level switch
    {
        0 => c.Heard && c.Pos == 0 && c.Strength >= ClearStrength,
        1 => c.Heard && ((c.Pos == 0 && c.Strength >= ClearStrength) || (c.Pos == 2 && c.Strength >= 0.4)),
        2 => c.Heard && ((c.Pos is 0 or 2 && c.Strength >= ClearStrength) || (c.Pos is 1 or 3 && c.Strength >= 0.5)),
        // Expert: every heard onset on the grid, ghost notes too; off the grid only clear ones (not
        // echoes); and on the beats and eighths the hits a busy mix hides, where their high-frequency
        // content still rises a little (a hidden sixteenth would be a guess).
        _ => c.Heard ? c.Pos <= 3 || c.Strength >= 0.3 : c.Pos is 0 or 2 && c.Strength >= ClearStrength && c.HeardAround >= BusyAround && c.Rise >= FaintRise,
    };

    /// <summary>Where two notes come closer than the gap, the one on the stronger place (then the louder) stays.</summary>
    private static List<Candidate> Thin(List<Candidate> cands, double gapMs)
    {
        double gap = gapMs / 1000.0;
        var order = cands.OrderByDescending(c => (c.Pos == 0 ? 3.0 : c.Pos == 2 ? 2.0 : c.Pos < 4 ? 1.0 : 0.5) + Math.Min(2, c.Strength)).ThenBy(c => c.Time);
        var times = new List<double>();
        var kept = new List<Candidate>();
        foreach (var c in order)
        {
            int idx = times.BinarySearch(c.Time);
            if (idx >= 0) continue;
            idx = ~idx;
            if (idx > 0 && c.Time - times[idx - 1] < gap) continue;
            if (idx < times.Count && times[idx] - c.Time < gap) continue;
            times.Insert(idx, c.Time);
            kept.Add(c);
        }
        kept.Sort((a, b) => a.Time.CompareTo(b.Time));
        return kept;
    }

    /// <summary>What the lane planner needs of each note: its bar, section and how high (bright) it sounds.</summary>
    private static List<LaneSlot> Slots(List<Candidate> notes, IReadOnlyList<double> downbeats, IReadOnlyList<FoundSection> sections, Frames fr)
    {
        // Brightness just after each onset stands in for the melody's height.
        var bright = notes.Select(c =>
        {
            int f = (int)Math.Round(c.Time * fr.Rate);
            double s = 0;
            int k = 0;
            for (int j = f; j < Math.Min(fr.Count, f + 8); j++) if (fr.Centroid[j] > 0) { s += Math.Log2(fr.Centroid[j]); k++; }
            return k > 0 ? s / k : 0;
        }).ToArray();
        var sorted = bright.OrderBy(b => b).ToArray();
        double lo = sorted[(int)(sorted.Length * 0.1)], hi = sorted[(int)(sorted.Length * 0.9)];
        double mid = (lo + hi) / 2, half = Math.Max(0.25, (hi - lo) / 2);
        double barLen = downbeats.Count > 1 ? (downbeats[^1] - downbeats[0]) / (downbeats.Count - 1) : 2;

        var slots = new List<LaneSlot>(notes.Count);
        for (int i = 0; i < notes.Count; i++)
        {
            double t = notes[i].Time;
            int bar = LowerBound(downbeats, t + 1e-6) - 1;
            double phase;
            if (bar < 0) { phase = downbeats.Count > 0 ? Math.Clamp(1 - (downbeats[0] - t) / barLen, 0, 1) : 0; bar = 0; }
            else if (bar + 1 < downbeats.Count) phase = Math.Clamp((t - downbeats[bar]) / (downbeats[bar + 1] - downbeats[bar]), 0, 1);
            else phase = Math.Clamp((t - downbeats[bar]) / barLen, 0, 1);
            int section = 0;
            while (section + 1 < sections.Count && sections[section + 1].Start <= t + 1e-6) section++;
            var kind = sections.Count > 0 ? sections[section].Kind : SectionKind.Verse;
            double melody = Math.Clamp((bright[i] - mid) / half, -1, 1);
            slots.Add(new LaneSlot(Math.Round(t * 1000.0, 3), bar, section, kind, melody, 0, phase));
        }
        return slots;
    }

    private static List<ChartNote> AssignKinds(List<ChartNote> notes, List<Candidate> picked, List<LaneSlot> slots,
        IReadOnlyList<FoundSection> sections, Difficulty level, Pcg32 rng, CancellationToken ct)
    {
        int n = notes.Count;
        var kind = new int[n];
        var star = new bool[n];
        var lane = notes.Select(x => x.Lane).ToArray();

        // The tile of the opening that a ball left in the middle misses stays a plain tile (its lane counts only so).
        double opening = LanePlanner.OpeningEndMs(notes[0].TimeMs, notes[Math.Min(2, n - 1)].TimeMs);
        int wake = Enumerable.Range(0, n).FirstOrDefault(i => notes[i].TimeMs < opening
            && Math.Abs(ChartRules.Units(lane[i])) >= ChartRules.MissedByStandingStill, -1);

        // Colour changes where a new section begins (on the next note where that is the opening's far tile), the loud ones first, at most six.
        var starts = new List<int>();
        for (int i = 1; i < n; i++)
            if (slots[i].Section != slots[i - 1].Section) starts.Add(i != wake ? i : Math.Min(i + 1, n - 1));
        var colour = starts.OrderByDescending(i => sections.Count > 0 && sections[slots[i].Section].Kind is SectionKind.Chorus or SectionKind.Breakdown ? 1 : 0)
            .ThenBy(i => i).Take(6).ToList();
        if (colour.Count == 0) colour.Add(n / 2);
        foreach (int i in colour)
            if (!(i > 0 && kind[i - 1] == 3) && !(i + 1 < n && kind[i + 1] == 3)) kind[i] = 3;
        if (!kind.Contains(3)) kind[n / 2 == wake ? n / 2 + 1 : n / 2] = 3;

        double t0 = notes[0].TimeMs, t1 = notes[^1].TimeMs;
        foreach (double frac in new[] { 0.25, 0.55, 0.85 })
        {
            double target = t0 + frac * (t1 - t0);
            int best = Enumerable.Range(0, n).Where(i => kind[i] == 0 && !star[i]).OrderBy(i => Math.Abs(notes[i].TimeMs - target)).First();
            star[best] = true;
        }

        bool Free(int i) => kind[i] == 0 && !star[i] && (i == 0 || kind[i - 1] == 0) && (i == n - 1 || kind[i + 1] == 0);
        int Want(double share) => Math.Max(n >= 40 ? 2 : 1, (int)Math.Round(n * share));
        List<int> Open() => Enumerable.Range(1, Math.Max(0, n - 2)).Where(i => i != wake && Free(i)).ToList();
        List<int> AnyPlain() => Enumerable.Range(1, Math.Max(0, n - 2)).Where(i => i != wake && kind[i] == 0 && !star[i]).ToList();

        // Moving tiles in steady runs: the most even stretches of notes, spread over the piece.
        double Evenness(int i)
        {
            double worst = 0;
            double g0 = notes[i].TimeMs - notes[i - 1].TimeMs;
            for (int j = Math.Max(1, i - 2); j <= Math.Min(n - 1, i + 2); j++)
                worst = Math.Max(worst, Math.Abs((notes[j].TimeMs - notes[j - 1].TimeMs) - g0) / g0);
            return worst;
        }
        int wantMoving = Want(level.MovingShare);
        for (int c = 0; c < wantMoving; c++)
        {
            ct.ThrowIfCancellationRequested();
            var free = Open().Where(i => ChartRules.CanMove(notes, lane, kind, i, level, wake, out _, out _)).ToList();
            if (free.Count == 0) break;
            bool Roomy(int i) => notes[i].TimeMs - notes[i - 1].TimeMs >= 250 && notes[i + 1].TimeMs - notes[i].TimeMs >= 250;
            if (free.Any(Roomy)) free = free.Where(Roomy).ToList();
            // Away from the moving tiles already placed, then the evenest.
            var placed = Enumerable.Range(0, n).Where(i => kind[i] == 4).ToList();
            int at = free.OrderByDescending(i => placed.Count == 0 ? n : Nearest(placed, i) >= n / (wantMoving + 1) ? 1 : 0)
                .ThenBy(i => Math.Round(Evenness(i), 2)).ThenBy(_ => rng.NextDouble()).First();
            lane = ChartRules.MovingLanes(notes, lane, kind, at, level, wake)!;
            kind[at] = 4;
        }

        // Shatter tiles on accents: the notes loudest against the notes around them.
        double Accent(int i)
        {
            double around = 0;
            int k = 0;
            for (int j = Math.Max(0, i - 6); j <= Math.Min(n - 1, i + 6); j++) if (j != i) { around += picked[j].Peak; k++; }
            return picked[i].Peak / Math.Max(1e-6, around / Math.Max(1, k));
        }
        // A note that stops being open never opens again (kinds are only ever given), so each of the
        // next two passes walks the notes once in the order it prefers them: the first open one is
        // the one the whole open list, sorted the same way, would put first.
        bool IsOpen(int i) => i >= 1 && i <= n - 2 && i != wake && Free(i);
        void Give(int want, Func<int, double> preference, int tileKind)
        {
            var order = Enumerable.Range(1, Math.Max(0, n - 2)).OrderByDescending(preference).ToList();
            int next = 0;
            for (int c = 0; c < want; c++)
            {
                ct.ThrowIfCancellationRequested();
                while (next < order.Count && !IsOpen(order[next])) next++;
                if (next < order.Count)
                {
                    kind[order[next]] = tileKind;
                    continue;
                }
                var plain = c == 0 ? AnyPlain() : new List<int>();
                if (plain.Count == 0) break;
                kind[plain.OrderByDescending(preference).First()] = tileKind;
            }
        }
        Give(Want(level.ShatterShare), Accent, 6);

        // Tilted tiles where the step is widest: the ball is steered onto them by itself.
        Give(Want(level.TiltedShare), i => Math.Abs(lane[i] - lane[i - 1]), 5);

        var result = new List<ChartNote>(n);
        for (int i = 0; i < n; i++) result.Add(notes[i] with { Kind = kind[i], Star = star[i], Lane = lane[i] });
        return result;
    }

    /// <summary>The distance from <paramref name="i"/> to the nearest of <paramref name="sorted"/> (ascending, not empty).</summary>
    private static int Nearest(List<int> sorted, int i)
    {
        int at = sorted.BinarySearch(i);
        if (at >= 0) return 0;
        at = ~at;
        int best = int.MaxValue;
        if (at < sorted.Count) best = sorted[at] - i;
        if (at > 0) best = Math.Min(best, i - sorted[at - 1]);
        return best;
    }

    private static double Density(IReadOnlyList<ChartNote> notes) =>
        notes.Count < 2 ? 0 : (notes.Count - 1) / ((notes[^1].TimeMs - notes[0].TimeMs) / 1000.0);
}
