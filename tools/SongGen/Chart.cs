using System.Globalization;
using System.Text;

namespace PulseRoad.SongGen;

/// <summary>One tile of a chart. Kind: 0 plain, 3 colour change, 4 moving, 5 tilted, 6 shatter.</summary>
public sealed record ChartNote(double TimeMs, int Lane, bool Star, int Kind, int Section);

/// <summary>What every chart must satisfy for the game to play it fairly.</summary>
public static class ChartRules
{
    public const int CentreLane = 256;
    public const int MaxLaneOffset = 110;
    /// <summary>World units per lane step.</summary>
    public const double LaneUnits = 0.0186;
    /// <summary>How fast a player can drag the ball sideways, world units per second.</summary>
    public const double DragSpeed = 8.0;
    public const int MaxLaneJump = 80;
    public const double FirstNoteMs = 1500;
    public const double MinGapEasyMs = 180;
    public const double MinGapMs = 120;
    public const int MinNotes = 6;
    public static readonly int[] SpecialKinds = [3, 4, 5, 6];

    public static double MinGap(int difficulty) => difficulty == 0 ? MinGapEasyMs : MinGapMs;

    /// <summary>Largest lane change a player can drag across in <paramref name="dtMs"/>.</summary>
    public static int MaxJump(double dtMs) => (int)Math.Min(MaxLaneJump, Math.Floor(dtMs / 1000.0 * DragSpeed / LaneUnits));

    /// <summary>Every rule the chart breaks, as readable sentences (empty when it is fine).</summary>
    public static List<string> Problems(IReadOnlyList<ChartNote> notes, int difficulty)
    {
        var p = new List<string>();
        if (notes.Count < MinNotes) { p.Add($"only {notes.Count} notes, at least {MinNotes} needed"); return p; }
        if (notes[0].TimeMs < FirstNoteMs - 100) p.Add($"first note at {notes[0].TimeMs:0} ms, too early");
        int stars = notes.Count(n => n.Star);
        if (stars != 3) p.Add($"{stars} star notes, exactly 3 needed");
        foreach (int k in SpecialKinds)
            if (!notes.Any(n => n.Kind == k)) p.Add($"no tile of kind {k}");
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.Kind is not (0 or 3 or 4 or 5 or 6)) p.Add($"note {i + 1}: kind {n.Kind} unknown");
            if (Math.Abs(n.Lane - CentreLane) > MaxLaneOffset) p.Add($"note {i + 1}: lane {n.Lane} outside {CentreLane}±{MaxLaneOffset}");
            if (i == 0) continue;
            var prev = notes[i - 1];
            double dt = n.TimeMs - prev.TimeMs;
            if (dt <= 0) p.Add($"note {i + 1}: time {n.TimeMs} not after {prev.TimeMs}");
            else if (dt < MinGap(difficulty) - 1e-6) p.Add($"note {i + 1}: only {dt:0.###} ms after the previous note");
            if (Math.Abs(n.Lane - prev.Lane) > MaxJump(dt)) p.Add($"note {i + 1}: lane jump {n.Lane - prev.Lane} in {dt:0} ms cannot be reached");
            if (n.Kind == 3 && prev.Kind == 3) p.Add($"note {i + 1}: two colour-change tiles in a row");
        }
        return p;
    }
}

/// <summary>Builds a chart from a score's hits and reads and writes the chart table.</summary>
public static class ChartBuilder
{
    public static readonly string[] FieldNames =
        ["Line", "StartTime", "EndTime", "Duration", "Item", "Condition", "Action", "SoundEffects", "Volume", "IsHit", "Gunbolt", "eRoadType", "bossTargetNum", "discolor", "Event", "Skin"];

    private static readonly string[] DisplayNames =
        ["Lane", "Start (ms)", "End (ms)", "Duration (ms)", "Item", "Condition", "Action", "Sound effects", "Volume", "Tile kind", "Gunbolt", "Road type", "Boss targets", "Colour", "Event", "Skin"];

    private sealed class Candidate
    {
        public long Sample;
        public int Pos = 3;
        public bool Drum;
        public bool Lead;
        public float Strength;
        public int Section;
    }

    /// <summary>How close a detected onset must be for an event to count as audible.</summary>
    public const double ConfirmMs = 1.5;
    /// <summary>Onset strength an event needs in the source audio to carry a tile.</summary>
    public const double ConfirmStrength = 5;

    /// <summary>
    /// Builds the chart. With <paramref name="onsets"/> (detected in the finished audio), only
    /// events that have a detected onset within <see cref="ConfirmMs"/> become candidates.
    /// </summary>
    public static List<ChartNote> Build(Score score, IReadOnlyList<long>? onsets = null)
    {
        var d = score.Description;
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

        var chosen = new List<Candidate>();
        long tol = (long)(ConfirmMs / 1000.0 * sr);
        foreach (var c in bySample.Values)
        {
            if (onsets is not null && !NearOnset(onsets, c.Sample, tol)) continue;
            var kind = score.Sections[c.Section].Kind;
            bool big = kind is SectionKind.Chorus or SectionKind.Drop;
            bool keep = d.Difficulty switch
            {
                0 => c.Pos == 0,
                1 => c.Pos == 0 || (c.Pos == 2 && (c.Lead || c.Drum) && rng.Chance(big ? 0.6 : 0.4)),
                2 => c.Pos <= 2 || (c.Lead && rng.Chance(0.6)) || (c.Drum && rng.Chance(0.4)),
                _ => true,
            };
            if (keep) chosen.Add(c);
        }

        // Keep the strongest notes where two come too close together.
        double gap = (ChartRules.MinGap(d.Difficulty) + 3) / 1000.0 * sr;
        var order = chosen.OrderByDescending(c => (c.Pos == 0 ? 3.0 : c.Pos == 2 ? 2.0 : 1.0) + (c.Drum ? 0.5 : 0) + (c.Lead ? 0.3 : 0) + c.Strength * 0.1)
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

        var lanes = Lanes(score, notesC.Select(c => c.Sample).ToList());
        var notes = notesC.Select((c, i) => new ChartNote(Math.Round(c.Sample / sr * 1000.0, 3), lanes[i], false, 0, c.Section)).ToList();
        AssignKinds(score, notes, rng);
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

    private static int[] Lanes(Score score, List<long> samples)
    {
        const double sr = Score.SampleRate;
        var lead = score.Events.Where(e => e.Inst == Inst.Lead).OrderBy(e => e.Start).ToList();
        var pitches = lead.Select(e => e.Pitch).OrderBy(p => p).ToList();
        double lo = pitches.Count > 0 ? pitches[(int)(pitches.Count * 0.1)] : 60;
        double hi = pitches.Count > 0 ? pitches[(int)(pitches.Count * 0.9)] : 72;
        double mid = (lo + hi) / 2, half = Math.Max(4, (hi - lo) / 2);
        var tops = score.ChordTops;
        double tMid = tops.Count > 0 ? tops.Average(t => t.TopNote) : 64;

        double Target(long s)
        {
            // The melody note sounding (or just finished), else the top of the chord.
            int li = lead.FindLastIndex(e => e.Start <= s);
            if (li >= 0 && s < lead[li].Start + lead[li].Length + (long)(0.4 * sr))
                return 256 + Math.Clamp((lead[li].Pitch - mid) / half, -1.1, 1.1) * 92;
            var top = tops.FindLast(t => t.Start <= s);
            double p = top == default ? tMid : top.TopNote;
            return 256 + Math.Clamp((p - tMid) / 6.0, -1, 1) * 55;
        }

        var lanes = new int[samples.Count];
        double cur = 256;
        for (int i = 0; i < samples.Count; i++)
        {
            double dtMs = i == 0 ? 1000 : (samples[i] - samples[i - 1]) / sr * 1000.0;
            double target = Target(samples[i]);
            cur += (target - cur) * (1 - Math.Exp(-dtMs / 110.0));
            int lane = (int)Math.Round(Math.Clamp(cur, 256 - 105, 256 + 105));
            if (i > 0)
            {
                int max = (int)(ChartRules.MaxJump(dtMs) * 0.9);
                lane = Math.Clamp(lane, lanes[i - 1] - max, lanes[i - 1] + max);
            }
            lanes[i] = lane;
            cur = lane;
        }
        return lanes;
    }

    private static void AssignKinds(Score score, List<ChartNote> notes, Pcg32 rng)
    {
        int n = notes.Count;
        if (n < ChartRules.MinNotes) return;
        var kind = new int[n];
        var star = new bool[n];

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
        double Gap(int i) => Math.Min(i > 0 ? notes[i].TimeMs - notes[i - 1].TimeMs : 1e9, i < n - 1 ? notes[i + 1].TimeMs - notes[i].TimeMs : 1e9);
        foreach (int k in new[] { 4, 5, 6 })
        {
            int want = Math.Max(n >= 40 ? 2 : 1, (int)Math.Round(n * (k == 5 ? 0.04 : 0.03)));
            for (int c = 0; c < want; c++)
            {
                var free = Enumerable.Range(1, n - 2).Where(Free).ToList();
                // Short charts: any plain tile will do once the roomy ones are used up.
                if (free.Count == 0 && c == 0) free = Enumerable.Range(1, n - 2).Where(i => kind[i] == 0 && !star[i]).ToList();
                // Moving tiles need a moment to be read: prefer roomy spots.
                if (k == 4 && free.Any(i => Gap(i) >= 250)) free = free.Where(i => Gap(i) >= 250).ToList();
                if (free.Count == 0) break;
                kind[rng.Pick(free)] = k;
            }
        }
        for (int i = 0; i < n; i++) notes[i] = notes[i] with { Kind = kind[i], Star = star[i] };
    }

    public static string ToTsv(IReadOnlyList<ChartNote> notes)
    {
        var sb = new StringBuilder();
        sb.Append(string.Join('\t', DisplayNames)).Append('\n');
        sb.Append(string.Join('\t', FieldNames)).Append('\n');
        var cells = new string[FieldNames.Length];
        foreach (var n in notes)
        {
            Array.Fill(cells, "");
            cells[0] = n.Lane.ToString(CultureInfo.InvariantCulture);
            cells[1] = n.TimeMs.ToString("0.###", CultureInfo.InvariantCulture);
            cells[4] = n.Star ? "S" : "";
            cells[9] = n.Kind.ToString(CultureInfo.InvariantCulture);
            sb.Append(string.Join('\t', cells)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a chart table back (times, lanes, stars and kinds). Throws naming the line at fault.</summary>
    public static List<ChartNote> ParseTsv(string text, string source = "chart")
    {
        var lines = text.Split('\n');
        if (lines.Length < 2) throw new InvalidDataException($"{source}: needs two header lines");
        var fields = lines[1].TrimEnd('\r').Split('\t');
        int Col(string name)
        {
            int i = Array.IndexOf(fields, name);
            if (i < 0) throw new InvalidDataException($"{source}, line 2: column '{name}' is missing");
            return i;
        }
        int cLine = Col("Line"), cStart = Col("StartTime"), cItem = Col("Item"), cHit = Col("IsHit");
        var notes = new List<ChartNote>();
        for (int li = 2; li < lines.Length; li++)
        {
            string line = lines[li].TrimEnd('\r');
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            string Cell(int c) => c < cells.Length ? cells[c] : "";
            if (!int.TryParse(Cell(cLine), NumberStyles.Integer, CultureInfo.InvariantCulture, out int lane))
                throw new InvalidDataException($"{source}, line {li + 1}: Line '{Cell(cLine)}' is not a whole number");
            if (!double.TryParse(Cell(cStart), NumberStyles.Float, CultureInfo.InvariantCulture, out double t))
                throw new InvalidDataException($"{source}, line {li + 1}: StartTime '{Cell(cStart)}' is not a number");
            int kind = 0;
            if (Cell(cHit).Length > 0 && !int.TryParse(Cell(cHit), NumberStyles.Integer, CultureInfo.InvariantCulture, out kind))
                throw new InvalidDataException($"{source}, line {li + 1}: IsHit '{Cell(cHit)}' is not a whole number");
            notes.Add(new ChartNote(t, lane, Cell(cItem) == "S", kind, -1));
        }
        return notes;
    }
}
