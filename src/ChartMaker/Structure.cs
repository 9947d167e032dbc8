namespace PulseRoad.ChartMaking;

/// <summary>One section found in the music: its first bar and how it sounds next to the others.</summary>
internal sealed record FoundSection(int StartBar, double Start, SectionKind Kind, double Loudness);

/// <summary>Bars, swing and sections from the beats and the frames.</summary>
internal static class Structure
{
    public const int BeatsPerBar = 4;

    /// <summary>
    /// Index of the first downbeat among the first four beats: the phase whose beats carry the
    /// most low-end onsets (kicks fall on the one) and the most onsets overall.
    /// </summary>
    public static int DownbeatPhase(Frames fr, IReadOnlyList<double> beats)
    {
        var low = new double[BeatsPerBar];
        var all = new double[BeatsPerBar];
        for (int i = 0; i < beats.Count; i++)
        {
            int f = (int)Math.Round(beats[i] * fr.Rate);
            double l = 0, a = 0;
            for (int k = Math.Max(0, f - 3); k <= Math.Min(fr.Count - 1, f + 3); k++)
            {
                l = Math.Max(l, fr.LowFlux[k]);
                a = Math.Max(a, fr.Flux[k]);
            }
            low[i % BeatsPerBar] += l;
            all[i % BeatsPerBar] += a;
        }
        // Chords change on the bar line: how far the pitch classes sounding over a beat are from
        // those of the beat before.
        var change = new double[BeatsPerBar];
        for (int i = 1; i + 1 < beats.Count; i++)
        {
            change[i % BeatsPerBar] += ChordChange(fr, beats[i - 1], beats[i], beats[i + 1]);
        }
        // Sections change on bar lines: where the eight beats after differ most from the eight before.
        var shift = new double[BeatsPerBar];
        int nb = beats.Count - 1;
        if (nb > 20)
        {
            var feat = new double[nb, 3];
            for (int i = 0; i < nb; i++)
            {
                var (c, e) = Colour(fr, beats[i], beats[i + 1]);
                feat[i, 0] = c;
                feat[i, 1] = e;
                int f0 = Math.Max(0, (int)(beats[i] * fr.Rate)), f1 = Math.Min(fr.Count, (int)(beats[i + 1] * fr.Rate));
                double lf = 0;
                for (int k = f0; k < f1; k++) lf += fr.LowFlux[k];
                feat[i, 2] = lf / Math.Max(1, f1 - f0);
            }
            for (int j = 0; j < 3; j++)
            {
                double m = 0, q = 0;
                for (int i = 0; i < nb; i++) { m += feat[i, j]; q += feat[i, j] * feat[i, j]; }
                m /= nb;
                double sd = Math.Sqrt(Math.Max(1e-12, q / nb - m * m));
                for (int i = 0; i < nb; i++) feat[i, j] = (feat[i, j] - m) / sd;
            }
            const int w = 8;
            for (int i = w; i + w <= nb; i++)
            {
                double d = 0;
                for (int j = 0; j < 3; j++)
                {
                    double before = 0, after = 0;
                    for (int k = 1; k <= w; k++) { before += feat[i - k, j]; after += feat[i + k - 1, j]; }
                    d += Math.Abs(after - before) / w;
                }
                shift[i % BeatsPerBar] += d * d;
            }
        }
        // Each against its mean over the phases: a snare's broad noise must not outweigh the kick's low end.
        double lowMean = low.Average() + 1e-9, allMean = all.Average() + 1e-9, changeMean = change.Average() + 1e-9, shiftMean = shift.Average() + 1e-9;
        var score = new double[BeatsPerBar];
        for (int p = 0; p < BeatsPerBar; p++) score[p] = low[p] / lowMean + 0.25 * all[p] / allMean + 1.5 * change[p] / changeMean + 2.0 * shift[p] / shiftMean;
        int best = 0;
        for (int p = 1; p < BeatsPerBar; p++) if (score[p] > score[best]) best = p;
        return best;
    }

    /// <summary>One minus the cosine of the mean chroma of [a, b) and of [b, c).</summary>
    private static double ChordChange(Frames fr, double a, double b, double c)
    {
        Span<double> x = stackalloc double[12], y = stackalloc double[12];
        void Sum(double from, double to, Span<double> into)
        {
            for (int k = Math.Max(0, (int)(from * fr.Rate)); k < Math.Min(fr.Count, (int)(to * fr.Rate)); k++)
                for (int p = 0; p < 12; p++) into[p] += fr.Chroma[k * 12 + p];
        }
        Sum(a, b, x);
        Sum(b, c, y);
        double dot = 0, nx = 0, ny = 0;
        for (int p = 0; p < 12; p++) { dot += x[p] * y[p]; nx += x[p] * x[p]; ny += y[p] * y[p]; }
        return nx <= 0 || ny <= 0 ? 0 : 1 - dot / Math.Sqrt(nx * ny);
    }

    /// <summary>Mean log brightness and loudness of the frames between two times.</summary>
    private static (double Centroid, double Energy) Colour(Frames fr, double from, double to)
    {
        int a = Math.Max(0, (int)(from * fr.Rate)), z = Math.Min(fr.Count, (int)(to * fr.Rate));
        double c = 0, e = 0;
        int n = 0;
        for (int k = a; k < z; k++)
        {
            if (fr.Centroid[k] <= 0) continue;
            c += Math.Log2(fr.Centroid[k]);
            e += fr.Energy[k];
            n++;
        }
        return n == 0 ? (0, 0) : (c / n, e / n);
    }

    /// <summary>
    /// Where the onsets between two beats fall, 0.5 for straight eighths; about 0.67 when the
    /// off-beats lean late (swing), judged from the onsets near either place.
    /// </summary>
    public static double Swing(IReadOnlyList<double> beats, IReadOnlyList<Onset> onsets)
    {
        double straight = 0, swung = 0, sum = 0, weight = 0;
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            double a = beats[i], len = beats[i + 1] - a;
            for (int k = BeatTracker.LowerBound(onsets, a + 0.3 * len); k < onsets.Count && onsets[k].Time < a + 0.8 * len; k++)
            {
                double pos = (onsets[k].Time - a) / len, w = Math.Min(1.5, onsets[k].Strength);
                if (Math.Abs(pos - 0.5) < 0.06) straight += w;
                else if (pos > 0.6 && pos < 0.74) { swung += w; sum += pos * w; weight += w; }
            }
        }
        return swung > 1.5 * straight && swung > 0.1 * beats.Count && weight > 0 ? sum / weight : 0.5;
    }

    /// <summary>
    /// Sections: bar boundaries where the four bars after differ most from the four before in
    /// loudness, onset density, low end and brightness (each measured against its spread over
    /// the piece), at least four bars apart. Each section is then named by how loud it is next
    /// to the rest: the loud ones are choruses, a quiet one in the middle a breakdown, a quiet
    /// opening an intro and a quiet end an outro.
    /// </summary>
    public static List<FoundSection> Sections(Frames fr, IReadOnlyList<double> downbeats, IReadOnlyList<Onset> onsets)
    {
        int bars = downbeats.Count - 1;
        if (bars < 2) return [new FoundSection(0, downbeats.Count > 0 ? downbeats[0] : 0, SectionKind.Verse, 0)];
        const int features = 4;
        var f = new double[bars, features];
        for (int b = 0; b < bars; b++)
        {
            int a = Math.Max(0, (int)(downbeats[b] * fr.Rate)), z = Math.Min(fr.Count, (int)(downbeats[b + 1] * fr.Rate));
            double e = 0, low = 0, c = 0;
            int cn = 0;
            for (int k = a; k < z; k++)
            {
                e += fr.Energy[k];
                low += fr.LowFlux[k];
                if (fr.Centroid[k] > 0) { c += fr.Centroid[k]; cn++; }
            }
            int len = Math.Max(1, z - a);
            int count = BeatTracker.LowerBound(onsets, downbeats[b + 1]) - BeatTracker.LowerBound(onsets, downbeats[b]);
            f[b, 0] = e / len;
            f[b, 1] = count;
            f[b, 2] = low / len;
            f[b, 3] = cn > 0 ? c / cn : 0;
        }
        for (int j = 0; j < features; j++)
        {
            double mean = 0, sq = 0;
            for (int b = 0; b < bars; b++) { mean += f[b, j]; sq += f[b, j] * f[b, j]; }
            mean /= bars;
            double sd = Math.Sqrt(Math.Max(1e-12, sq / bars - mean * mean));
            for (int b = 0; b < bars; b++) f[b, j] = (f[b, j] - mean) / sd;
        }

        const int span = 4;
        var novelty = new double[bars];
        for (int b = 2; b <= bars - 2; b++)
        {
            double d = 0;
            for (int j = 0; j < features; j++)
            {
                double before = 0, after = 0;
                int nb = 0, na = 0;
                for (int k = Math.Max(0, b - span); k < b; k++) { before += f[k, j]; nb++; }
                for (int k = b; k < Math.Min(bars, b + span); k++) { after += f[k, j]; na++; }
                double diff = before / nb - after / na;
                d += diff * diff;
            }
            novelty[b] = Math.Sqrt(d);
        }
        var starts = new List<int> { 0 };
        var order = Enumerable.Range(2, Math.Max(0, bars - 3)).Where(b => novelty[b] >= 1.0).OrderByDescending(b => novelty[b]);
        foreach (int b in order)
        {
            bool peak = (b - 1 < 0 || novelty[b] >= novelty[b - 1]) && (b + 1 >= bars || novelty[b] >= novelty[b + 1]);
            if (peak && starts.All(s => Math.Abs(s - b) >= span)) starts.Add(b);
        }
        starts.Sort();

        var loud = new List<double>();
        for (int s = 0; s < starts.Count; s++)
        {
            int from = starts[s], to = s + 1 < starts.Count ? starts[s + 1] : bars;
            double v = 0;
            for (int b = from; b < to; b++) v += f[b, 0] + 0.5 * f[b, 1] + 0.5 * f[b, 2];
            loud.Add(v / Math.Max(1, to - from));
        }
        var sorted = loud.OrderBy(v => v).ToList();
        double median = sorted[sorted.Count / 2];
        double high = sorted[(int)(sorted.Count * 0.7)];
        var result = new List<FoundSection>();
        for (int s = 0; s < starts.Count; s++)
        {
            bool quiet = loud[s] < median - 0.3;
            var kind = s == 0 && quiet && starts.Count > 1 ? SectionKind.Intro
                : s == starts.Count - 1 && quiet && starts.Count > 1 ? SectionKind.Outro
                : loud[s] >= high && starts.Count > 1 ? SectionKind.Chorus
                : quiet ? SectionKind.Breakdown
                : s + 1 < starts.Count && loud[s + 1] >= high && loud[s] < loud[s + 1] ? SectionKind.Build
                : SectionKind.Verse;
            result.Add(new FoundSection(starts[s], downbeats[starts[s]], kind, loud[s]));
        }
        return result;
    }
}
