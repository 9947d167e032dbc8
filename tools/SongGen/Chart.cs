namespace PulseRoad.SongGen;

/// <summary>Builds a chart from a score's hits and reads and writes the chart table.</summary>
public static class ChartBuilder
{
    public static IReadOnlyList<string> FieldNames => ChartText.FieldNames;

    private sealed class Candidate
    {
        public long Sample;
        public int Pos = 3;
        public bool Drum;
        public bool Lead;
        public bool Heard = true;
        public float Strength;
        public int Section;
    }

    /// <summary>How close a detected onset must be for an event to count as audible.</summary>
    public const double ConfirmMs = 1.5;
    /// <summary>Onset strength an event needs in the source audio to carry a tile.</summary>
    public const double ConfirmStrength = 5;

    /// <summary>
    /// Builds the chart at the song's difficulty. With <paramref name="onsets"/> (detected in the
    /// finished audio), only events that have a detected onset within <see cref="ConfirmMs"/> become
    /// candidates, except that the hardest level may also use the drum and melody hits of busy
    /// sections that the search missed under the mix.
    /// </summary>
    public static List<ChartNote> Build(Score score, IReadOnlyList<long>? onsets = null)
    {
        var d = score.Description;
        var level = Difficulty.Of(d.Difficulty);
        var rng = Pcg32.For(d.Seed, "chart");
        const double sr = Score.SampleRate;
        long first = (long)Math.Ceiling(ChartRules.FirstNoteMs / 1000.0 * sr);
        long last = score.FadeStart - (long)(0.25 * sr);

        // Merge hits that fall on the same sample.
        var bySample = new SortedDictionary<long, Candidate>();
        foreach (var h in score.Hits)
        {
            if (h.Sample < first || h.Sample > last) continue;
            if (!bySample.TryGetValue(h.Sample, out var c)) bySample[h.Sample] = c = new Candidate { Sample = h.Sample, Section = h.Section };
            c.Pos = Math.Min(c.Pos, h.Pos == 0 ? 0 : h.Pos == 2 ? 2 : 3);
            c.Drum |= h.Source is HitSource.Kick or HitSource.Snare or HitSource.Tom;
            c.Lead |= h.Source == HitSource.Lead;
            c.Strength = Math.Max(c.Strength, h.Strength);
        }

        // The hardest level also takes the open hi-hats of the busy sections (off-beats in house).
        if (level.UnheardHits)
        {
            double sixteenth = sr * 60.0 / d.Bpm / 4;
            long lead = (long)Math.Round(Composer.LeadInSeconds * sr);
            foreach (var e in score.Events)
            {
                if (e.Inst != Inst.HatOpen || e.Velocity < 0.6f || e.Start < first || e.Start > last) continue;
                if (score.Sections[e.Section].Kind is not (SectionKind.Chorus or SectionKind.Drop)) continue;
                if (bySample.ContainsKey(e.Start)) continue;
                int pos = (int)(Math.Round((e.Start - lead) / sixteenth) % 4);
                bySample[e.Start] = new Candidate { Sample = e.Start, Section = e.Section, Pos = pos == 0 ? 0 : pos == 2 ? 2 : 3, Drum = true, Strength = e.Velocity };
            }
        }

        var chosen = new List<Candidate>();
        long tol = (long)(ConfirmMs / 1000.0 * sr);
        foreach (var c in bySample.Values)
        {
            var kind = score.Sections[c.Section].Kind;
            bool big = kind is SectionKind.Chorus or SectionKind.Drop;
            if (onsets is not null && !NearOnset(onsets, c.Sample, tol))
            {
                // A kick, snare or melody note under a busy stretch: the generator knows it is there.
                if (!level.UnheardHits || !(c.Drum || c.Lead) || !(big || kind == SectionKind.Build)) continue;
                c.Heard = false;
            }
            bool keep = d.Difficulty switch
            {
                0 => c.Pos == 0,
                1 => c.Pos == 0 || (c.Pos == 2 && (c.Lead || c.Drum) && rng.Chance(big ? 0.6 : 0.4)),
                2 => c.Pos <= 2 || (c.Lead && rng.Chance(0.6)) || (c.Drum && rng.Chance(0.4)),
                _ => true,
            };
            if (keep) chosen.Add(c);
        }

        // Keep the strongest notes where two come too close together; heard ones before unheard ones.
        double gap = (level.MinGapMs + 3) / 1000.0 * sr;
        var order = chosen.OrderByDescending(c => (c.Heard ? 4.0 : 0) + (c.Pos == 0 ? 3.0 : c.Pos == 2 ? 2.0 : 1.0) + (c.Drum ? 0.5 : 0) + (c.Lead ? 0.3 : 0) + c.Strength * 0.1)
            .ThenBy(c => c.Sample).ToList();
        var accepted = new List<long>();
        var keptSet = new List<Candidate>();
        foreach (var c in order)
        {
            int idx = accepted.BinarySearch(c.Sample);
            if (idx >= 0) continue;
            idx = ~idx;
            if (idx > 0 && c.Sample - accepted[idx - 1] < gap) continue;
            if (idx < accepted.Count && accepted[idx] - c.Sample < gap) continue;
            accepted.Insert(idx, c.Sample);
            keptSet.Add(c);
        }
        var notesC = keptSet.OrderBy(c => c.Sample).ToList();

        var slots = Slots(score, notesC.Select(c => c.Sample).ToList());
        var lanes = LanePlanner.Plan(slots, level, rng);
        var notes = notesC.Select((c, i) => new ChartNote(Math.Round(c.Sample / sr * 1000.0, 3), lanes[i], false, 0, c.Section, c.Heard)).ToList();
        AssignKinds(score, notes, level, rng);
        return notes;
    }

    private static bool NearOnset(IReadOnlyList<long> onsets, long s, long tol)
    {
        int lo = 0, hi = onsets.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Math.Abs(onsets[mid] - s) <= tol) return true;
            if (onsets[mid] < s) lo = mid + 1; else hi = mid - 1;
        }
        return (lo < onsets.Count && Math.Abs(onsets[lo] - s) <= tol) || (hi >= 0 && Math.Abs(onsets[hi] - s) <= tol);
    }

    /// <summary>What the lane planner needs of each note: bar, section, the melody's height and held notes.</summary>
    public static List<LaneSlot> Slots(Score score, IReadOnlyList<long> samples)
    {
        const double sr = Score.SampleRate;
        var lead = score.Events.Where(e => e.Inst == Inst.Lead).OrderBy(e => e.Start).ToList();
        var pitches = lead.Select(e => e.Pitch).OrderBy(p => p).ToList();
        double lo = pitches.Count > 0 ? pitches[(int)(pitches.Count * 0.1)] : 60;
        double hi = pitches.Count > 0 ? pitches[(int)(pitches.Count * 0.9)] : 72;
        double mid = (lo + hi) / 2, half = Math.Max(4, (hi - lo) / 2);
        var tops = score.ChordTops;
        double tMid = tops.Count > 0 ? tops.Average(t => t.TopNote) : 64;
        double barSamples = sr * 60.0 / score.Description.Bpm * 4;

        var slots = new List<LaneSlot>(samples.Count);
        int li = -1;
        foreach (long s in samples)
        {
            while (li + 1 < lead.Count && lead[li + 1].Start <= s) li++;
            double melody, held = 0;
            // The melody note sounding (or just finished), else the top of the chord.
            if (li >= 0 && s < lead[li].Start + lead[li].Length + (long)(0.4 * sr))
            {
                melody = Math.Clamp((lead[li].Pitch - mid) / half, -1, 1);
                if (lead[li].Start == s) held = lead[li].Length / sr * 1000.0;
            }
            else
            {
                var top = tops.FindLast(t => t.Start <= s);
                double p = top == default ? tMid : top.TopNote;
                melody = Math.Clamp((p - tMid) / 6.0, -1, 1) * 0.6;
            }
            int section = score.Sections.FindLastIndex(x => x.StartSample <= s);
            if (section < 0) section = 0;
            var sec = score.Sections[section];
            double intoSection = (s - sec.StartSample) / barSamples;
            int barInSection = Math.Max(0, (int)Math.Floor(intoSection + 1e-6));
            double phase = Math.Clamp(intoSection - barInSection, 0, 1);
            slots.Add(new LaneSlot(s / sr * 1000.0, sec.StartBar + barInSection, section, sec.Kind, melody, held, phase));
        }
        return slots;
    }

    private static void AssignKinds(Score score, List<ChartNote> notes, Difficulty level, Pcg32 rng)
    {
        int n = notes.Count;
        if (n < ChartRules.MinNotes) return;
        var kind = new int[n];
        var star = new bool[n];
        var lane = notes.Select(x => x.Lane).ToArray();

        // Colour changes where a new section begins, the big ones first, at most six.
        var starts = new List<int>();
        for (int i = 1; i < n; i++)
            if (notes[i].Section != notes[i - 1].Section) starts.Add(i);
        var picked = starts.OrderByDescending(i => score.Sections[notes[i].Section].Kind is SectionKind.Chorus or SectionKind.Drop or SectionKind.Breakdown ? 1 : 0)
            .ThenBy(i => i).Take(6).ToList();
        if (picked.Count == 0) picked.Add(n / 2);
        foreach (int i in picked) kind[i] = 3;

        // Three stars at about a quarter, a little past half and near the end.
        double t0 = notes[0].TimeMs, t1 = notes[^1].TimeMs;
        foreach (double frac in new[] { 0.25, 0.55, 0.85 })
        {
            double target = t0 + frac * (t1 - t0);
            int best = Enumerable.Range(0, n).Where(i => kind[i] == 0 && !star[i])
                .OrderBy(i => Math.Abs(notes[i].TimeMs - target)).First();
            star[best] = true;
        }

        bool Free(int i) => kind[i] == 0 && !star[i] && (i == 0 || kind[i - 1] == 0) && (i == n - 1 || kind[i + 1] == 0);
        // Never a tile that would keep the opening from asking for steering.
        int wake = Enumerable.Range(0, n).FirstOrDefault(i => notes[i].TimeMs < LanePlanner.WakeUpByMs
            && Math.Abs(ChartRules.Units(lane[i])) >= ChartRules.MissedByStandingStill, -1);
        int[]? MovingPlace(int i) => ChartRules.MovingLanes(notes, lane, kind, i, level, wake);
        foreach (var (k, share) in new[] { (4, level.MovingShare), (5, level.TiltedShare), (6, level.ShatterShare) })
        {
            int want = Math.Max(n >= 40 ? 2 : 1, (int)Math.Round(n * share));
            for (int c = 0; c < want; c++)
            {
                var free = Enumerable.Range(1, n - 2).Where(i => i != wake && Free(i)).ToList();
                // Short charts: any plain tile will do once the roomy ones are used up.
                if (free.Count == 0 && c == 0) free = Enumerable.Range(1, n - 2).Where(i => i != wake && kind[i] == 0 && !star[i]).ToList();
                if (k == 4)
                {
                    free = free.Where(i => MovingPlace(i) != null).ToList();
                    // Moving tiles need a moment to be read: prefer roomy spots.
                    bool Roomy(int i) => notes[i].TimeMs - notes[i - 1].TimeMs >= 250 && notes[i + 1].TimeMs - notes[i].TimeMs >= 250;
                    if (free.Any(Roomy)) free = free.Where(Roomy).ToList();
                }
                if (free.Count == 0) break;
                int at = rng.Pick(free);
                if (k == 4) lane = MovingPlace(at)!;
                kind[at] = k;
            }
        }
        for (int i = 0; i < n; i++) notes[i] = notes[i] with { Kind = kind[i], Star = star[i], Lane = lane[i] };
    }

    public static string ToTsv(IReadOnlyList<ChartNote> notes) => ChartText.Write(notes);

    /// <summary>Reads a chart table back (times, lanes, stars and kinds). Throws naming the line at fault.</summary>
    public static List<ChartNote> ParseTsv(string text, string source = "chart") => ChartText.Parse(text, source);
}

/// <summary>Figures of a chart for people: density and how much steering it asks for.</summary>
public static class ChartStats
{
    /// <summary>Notes per second over the whole chart.</summary>
    public static double Density(IReadOnlyList<ChartNote> notes) =>
        notes.Count < 2 ? 0 : (notes.Count - 1) / ((notes[^1].TimeMs - notes[0].TimeMs) / 1000.0);

    /// <summary>Most notes in any ten seconds, per second.</summary>
    public static double BusiestDensity(IReadOnlyList<ChartNote> notes, double windowMs = 10000)
    {
        int best = 0;
        for (int i = 0, j = 0; i < notes.Count; i++)
        {
            while (notes[i].TimeMs - notes[j].TimeMs >= windowMs) j++;
            best = Math.Max(best, i - j + 1);
        }
        return best / (windowMs / 1000.0);
    }

    public static string Describe(IReadOnlyList<ChartNote> notes)
    {
        var units = notes.Select(n => Math.Abs(ChartRules.Units(n.Lane))).ToList();
        var steps = notes.Skip(1).Select((n, i) => Math.Abs(ChartRules.Units(n.Lane) - ChartRules.Units(notes[i].Lane))).ToList();
        int wide = steps.Count(s => s > 0.45 * 2);
        return $"{notes.Count,4} notes  {Density(notes),4:0.0}/s (busiest {BusiestDensity(notes),4:0.0}/s)  widest {units.DefaultIfEmpty().Max(),4:0.0}  " +
               $"steps over 0.9: {100.0 * wide / Math.Max(1, steps.Count),3:0}%  unheard {notes.Count(n => !n.Heard),3}";
    }
}
