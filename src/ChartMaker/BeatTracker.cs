namespace PulseRoad.ChartMaking;

/// <summary>The beat grid found in a piece.</summary>
internal sealed record BeatGrid(double Bpm, IReadOnlyList<TempoSegment> Tempi, IReadOnlyList<double> Beats)
{
    /// <summary>How much stronger the onset envelope is on the beats than on average.</summary>
    public double Clarity { get; init; }
    /// <summary>Share of the beats with an onset of their own within 35 ms.</summary>
    public double Support { get; init; }
    /// <summary>How strongly the envelope repeats at the beat period: its autocorrelation there (1 … 4 periods) against its variance.</summary>
    public double Periodicity { get; init; }
}

/// <summary>
/// Tempo and beats from the onset envelope. The tempo comes from the envelope's autocorrelation
/// read through a comb (a true beat period also repeats at two, three and four periods), over
/// 40 … 240 BPM; the metrical level is then chosen among the halves and doubles by how evenly
/// the pulses of each level are filled. Windows of 12 s follow the tempo where it changes.
/// Beats are placed by dynamic programming (every beat on strong onsets, every gap close to the
/// local period), each beat is moved onto the onset it stands for, and stretches of steady tempo
/// are fitted to a straight grid when the music keeps strict time.
/// </summary>
internal static class BeatTracker
{
    public const double MinBpm = 55, MaxBpm = 215;
    /// <summary>Fastest tempo a beat is doubled to for want of a backbeat (four-on-the-floor at 100 stays 100).</summary>
    private const double MaxBackbeatBpm = 190;
    private const double WindowSeconds = 12, WindowStepSeconds = 3;
    /// <summary>How much more clearly the envelope must repeat at three beats to two than at two to one to read the faster pulse so.</summary>
    private const double ThreeHalvesMargin = 1.1;

    public static BeatGrid? Track(Frames fr, IReadOnlyList<Onset> onsets)
    {
        var env = Envelope(fr);
        double rate = fr.Rate;
        int maxLag = (int)Math.Ceiling(4 * 60 * rate / MinBpm) + 2;
        var acf = Autocorrelation(env, 0, env.Length, maxLag);
        if (acf[0] <= 0) return null;
        double period = ChoosePeriod(acf, rate);
        if (period <= 0) return null;

        // The tempo over time: windowed autocorrelation near the comb's period; then the beat's
        // level in each steady stretch on its own (a stretch may be a half of the next one).
        var segments = new List<TempoSegment>();
        var found = LocalTempi(env, rate, period);
        for (int s = 0; s < found.Count; s++)
        {
            int from = (int)(found[s].Start * rate), to = s + 1 < found.Count ? (int)(found[s + 1].Start * rate) : env.Length;
            var part = env[Math.Max(0, from)..Math.Min(env.Length, to)];
            double p = 60 * rate / found[s].Bpm;
            p = ChooseLevel(part, found.Count == 1 ? acf : Autocorrelation(part, 0, part.Length, maxLag), rate, p);
            var seg = new TempoSegment(found[s].Start, 60 * rate / p);
            if (segments.Count > 0 && Math.Abs(segments[^1].Bpm - seg.Bpm) / seg.Bpm < 0.01) continue;
            segments.Add(seg);
        }
        var periodAt = new double[env.Length];
        for (int s = 0; s < segments.Count; s++)
        {
            int from = (int)(segments[s].Start * rate), to = s + 1 < segments.Count ? (int)(segments[s + 1].Start * rate) : env.Length;
            double p = 60 * rate / segments[s].Bpm;
            for (int t = Math.Max(0, from); t < Math.Min(env.Length, to); t++) periodAt[t] = p;
        }

        var frames = Dynamic(env, periodAt);
        if (frames.Count < 4) return null;
        var beats = frames.Select(f => Snap(f / rate, onsets, Math.Min(0.06, 0.2 * periodAt[f] / rate))).ToList();
        double mean = env.Average();
        double onBeats = frames.Average(f => Peak(env, f));
        var grid = Fit(beats, segments);
        int held = grid.Beats.Count(b => { int i = LowerBound(onsets, b - 0.035); return i < onsets.Count && onsets[i].Time <= b + 0.035 && onsets[i].Strength >= 0.05; });
        double mainPeriod = 60 * rate / grid.Bpm;
        return grid with
        {
            Clarity = mean > 0 ? onBeats / mean : 0,
            Support = grid.Beats.Count > 0 ? held / (double)grid.Beats.Count : 0,
            Periodicity = Comb(acf, mainPeriod) / acf[0],
        };
    }

    /// <summary>
    /// The period, in seconds, at which the onset envelope repeats most (its autocorrelation read
    /// through the comb), whether or not the music keeps a beat there; 0 when it repeats at none.
    /// </summary>
    public static double BestPeriod(Frames fr)
    {
        var env = Envelope(fr);
        int maxLag = (int)Math.Ceiling(4 * 60 * fr.Rate / MinBpm) + 2;
        var acf = Autocorrelation(env, 0, env.Length, maxLag);
        if (acf[0] <= 0) return 0;
        double period = ChoosePeriod(acf, fr.Rate);
        return period > 0 ? period / fr.Rate : 0;
    }

    /// <summary>The flux above its own half-second mean, scaled to unit spread.</summary>
    internal static double[] Envelope(Frames fr)
    {
        int n = fr.Count;
        var flux = fr.Flux;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        int r = (int)(0.25 * fr.Rate);
        var env = new double[n];
        double sum = 0, sq = 0;
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - r), b = Math.Min(n, i + r + 1);
            double v = flux[i] - (prefix[b] - prefix[a]) / (b - a);
            env[i] = v > 0 ? v : 0;
            sum += env[i];
            sq += env[i] * env[i];
        }
        double mean = sum / n, sd = Math.Sqrt(Math.Max(1e-12, sq / n - mean * mean));
        for (int i = 0; i < n; i++) env[i] /= sd;
        return env;
    }

    /// <summary>Autocorrelation of the mean-removed envelope over [from, to), lags 0 … maxLag.</summary>
    private static double[] Autocorrelation(double[] env, int from, int to, int maxLag)
    {
        int len = to - from;
        var r = new double[maxLag + 1];
        if (len <= 1) return r;
        double mean = 0;
        for (int i = from; i < to; i++) mean += env[i];
        mean /= len;
        var d = new double[len];
        for (int i = 0; i < len; i++) d[i] = env[from + i] - mean;
        int top = Math.Min(maxLag, len - 1);
        // Four lags at a time, each summed in its own order from the first sample (the same sums
        // as one lag at a time, without waiting on one running sum).
        int lag = 0;
        for (; lag + 3 <= top; lag += 4)
        {
            double s0 = 0, s1 = 0, s2 = 0, s3 = 0;
            int common = len - lag - 3;
            for (int i = 0; i < common; i++)
            {
                double x = d[i];
                s0 += x * d[i + lag];
                s1 += x * d[i + lag + 1];
                s2 += x * d[i + lag + 2];
                s3 += x * d[i + lag + 3];
            }
            for (int i = common; i + lag < len; i++) s0 += d[i] * d[i + lag];
            for (int i = common; i + lag + 1 < len; i++) s1 += d[i] * d[i + lag + 1];
            for (int i = common; i + lag + 2 < len; i++) s2 += d[i] * d[i + lag + 2];
            r[lag] = s0 / (len - lag);
            r[lag + 1] = s1 / (len - lag - 1);
            r[lag + 2] = s2 / (len - lag - 2);
            r[lag + 3] = s3 / (len - lag - 3);
        }
        for (; lag <= top; lag++)
        {
            double s = 0;
            for (int i = 0; i + lag < len; i++) s += d[i] * d[i + lag];
            r[lag] = s / (len - lag);
        }
        return r;
    }

    private static double At(double[] r, double lag)
    {
        int i = (int)Math.Floor(lag);
        if (i < 0 || i + 1 >= r.Length) return 0;
        double f = lag - i;
        // The best of the neighbourhood: the envelope's peaks are a frame or two wide.
        double v = r[i] * (1 - f) + r[i + 1] * f;
        if (i >= 1) v = Math.Max(v, r[i - 1] * 0.9);
        if (i + 2 < r.Length) v = Math.Max(v, r[i + 2] * 0.9);
        return v;
    }

    /// <summary>How strongly a beat period repeats: the autocorrelation at 1 … 4 periods.</summary>
    private static double Comb(double[] r, double period)
    {
        double s = 0;
        for (int k = 1; k <= 4; k++) s += At(r, k * period);
        return s / 4;
    }

    /// <summary>The beat period in frames where the comb, with a mild preference for tempi near 120, is strongest: one metrical level of the music.</summary>
    internal static double ChoosePeriod(double[] r, double rate)
    {
        double best = 0, bestScore = double.MinValue;
        for (double bpm = MinBpm; bpm <= MaxBpm; bpm += 0.05)
        {
            double p = 60 * rate / bpm;
            // A mild preference for the tempi people tap to.
            double prior = Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / 120) / 1.2, 2));
            double s = Comb(r, p) * (0.7 + 0.3 * prior);
            if (s > bestScore) { bestScore = s; best = p; }
        }
        if (bestScore <= 0) return 0;
        return Refine(r, best);
    }

    /// <summary>
    /// The metrical level to call the beat, by tracking beats at the comb's period and looking
    /// at what falls between them and on every other one: when the points halfway between the
    /// beats carry onsets about as strong as the beats, the beat is twice as fast (a backbeat
    /// read as one slow pulse); when every other beat is much weaker than its neighbours, the
    /// beats were the off-beats of a pulse half as fast.
    /// </summary>
    internal static double ChooseLevel(double[] env, double[] acf, double rate, double period)
    {
        // Faster first; only when the comb's level is not too slow, perhaps slower. Never both ways.
        int direction = 0;
        for (int step = 0; step < 3; step++)
        {
            var m = Meter(env, period);
            if (m is null) break;
            var (on, mid, balance) = m.Value;
            double bpm = 60 * rate / period;
            // Beats all alike (no kick-snare alternation) with something between them: the bar's
            // half was taken for the beat.
            bool alike = balance >= 0.88 && mid >= 0.15 * on && bpm * 2 <= MaxBackbeatBpm;
            if (direction >= 0 && bpm * 2 <= MaxBpm && (mid >= 0.6 * on || alike))
            {
                // In a metre of threes (6/8, triplets) the faster pulse is three to two beats, not two to one:
                // the one the envelope repeats at more clearly.
                double twice = Refine(acf, period / 2), threeHalves = Refine(acf, period / 1.5);
                period = Comb(acf, threeHalves) > ThreeHalvesMargin * Comb(acf, twice) ? threeHalves : twice;
                direction = 1;
                continue;
            }
            if (direction <= 0 && bpm / 2 >= MinBpm && balance < 0.4) { period = Refine(acf, period * 2); direction = -1; continue; }
            break;
        }
        return period;
    }

    /// <summary>
    /// Beats tracked at a constant period: the mean envelope on the beats, halfway between them,
    /// and how alike every other beat is to its neighbours (weaker over stronger of the two sets).
    /// </summary>
    private static (double On, double Mid, double Balance)? Meter(double[] env, double period)
    {
        var periodAt = new double[env.Length];
        Array.Fill(periodAt, period);
        var beats = Dynamic(env, periodAt);
        if (beats.Count < 8) return null;
        double on = 0, mid = 0, even = 0, odd = 0;
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            double v = Peak(env, beats[i]);
            on += v;
            if (i % 2 == 0) even += v; else odd += v;
            mid += Peak(env, (beats[i] + beats[i + 1]) / 2);
        }
        int n = beats.Count - 1;
        even /= (n + 1) / 2;
        odd /= Math.Max(1, n / 2);
        return (on / n, mid / n, Math.Min(even, odd) / Math.Max(1e-9, Math.Max(even, odd)));
    }

    /// <summary>The envelope's highest value within two frames of <paramref name="f"/>.</summary>
    private static double Peak(double[] env, int f)
    {
        double v = 0;
        for (int k = Math.Max(0, f - 2); k <= Math.Min(env.Length - 1, f + 2); k++) v = Math.Max(v, env[k]);
        return v;
    }

    /// <summary>The period where the comb peaks near <paramref name="p"/> (within 3 %), to a hundredth of a frame.</summary>
    private static double Refine(double[] r, double p)
    {
        double best = p, bestScore = double.MinValue;
        for (double q = p * 0.97; q <= p * 1.03; q += p * 0.0005)
        {
            double s = Comb(r, q);
            if (s > bestScore) { bestScore = s; best = q; }
        }
        return best;
    }

    /// <summary>Stretches of steady tempo: 12-second windows every 3 s, a new stretch where two windows in a row agree on a tempo 4 % away.</summary>
    private static List<TempoSegment> LocalTempi(double[] env, double rate, double period)
    {
        int win = (int)(WindowSeconds * rate), step = (int)(WindowStepSeconds * rate);
        double bpm0 = 60 * rate / period;
        if (env.Length < win + 2 * step) return [new TempoSegment(0, bpm0)];
        // Up to 45 % either way: far enough for a new tempo, short of a 3:2 or an octave.
        const double reach = 1.45;
        int maxLag = (int)Math.Ceiling(4 * period * reach) + 2;
        int count = (env.Length - win) / step + 1;
        var local = new (double Centre, double Bpm)[count];
        Parallel.For(0, count, w =>
        {
            int from = w * step;
            var r = Autocorrelation(env, from, from + win, maxLag);
            double best = period, bestScore = double.MinValue;
            for (double q = period / reach; q <= period * reach; q += period * 0.002)
            {
                double s = Comb(r, q);
                if (s > bestScore) { bestScore = s; best = q; }
            }
            local[w] = ((from + win / 2.0) / rate, 60 * rate / best);
        });
        // Median of three against single odd windows.
        var smooth = local.Select((w, i) =>
        {
            var v = new[] { local[Math.Max(0, i - 1)].Bpm, w.Bpm, local[Math.Min(local.Length - 1, i + 1)].Bpm };
            Array.Sort(v);
            return (w.Centre, Bpm: v[1]);
        }).ToList();

        var segs = new List<(int First, int Last)> { (0, 0) };
        for (int i = 1; i < smooth.Count; i++)
        {
            var (first, _) = segs[^1];
            double segBpm = Median(smooth.Skip(first).Take(i - first).Select(w => w.Bpm));
            bool away = Math.Abs(smooth[i].Bpm - segBpm) / segBpm > 0.04;
            bool confirmed = i + 1 < smooth.Count && Math.Abs(smooth[i + 1].Bpm - smooth[i].Bpm) / smooth[i].Bpm < 0.03;
            if (away && confirmed) segs.Add((i, i));
            else segs[^1] = (first, i);
        }
        var result = new List<TempoSegment>();
        foreach (var (first, last) in segs)
        {
            double start = first == 0 ? 0 : (smooth[first - 1].Centre + smooth[first].Centre) / 2;
            result.Add(new TempoSegment(start, Median(smooth.Skip(first).Take(last - first + 1).Select(w => w.Bpm))));
        }
        // Without a change, the whole-piece estimate is the finer one.
        if (result.Count == 1) result[0] = new TempoSegment(0, bpm0);
        return result;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Beat frames by dynamic programming: the best chain of frames where each beat adds its
    /// envelope and each gap is charged by how far it strays (in log ratio) from the local period.
    /// </summary>
    private static List<int> Dynamic(double[] env, double[] periodAt)
    {
        const double tightness = 300;
        int n = env.Length;
        var score = new double[n];
        var from = new int[n];
        // The charge for each gap, worked out once per period (the period changes only between stretches).
        double tableFor = -1;
        var charge = Array.Empty<double>();
        for (int t = 0; t < n; t++)
        {
            double p = periodAt[t];
            int far = (int)Math.Round(2 * p), near = (int)Math.Round(p / 2);
            if (p != tableFor)
            {
                charge = new double[far + 1];
                for (int gap = Math.Max(1, near); gap <= far; gap++)
                {
                    double l = Math.Log(gap / p);
                    charge[gap] = tightness * l * l;
                }
                tableFor = p;
            }
            int lo = t - far, hi = t - near;
            double best = 0;
            int arg = -1;
            for (int tau = Math.Max(0, lo); tau <= hi; tau++)
            {
                double s = score[tau] - charge[t - tau];
                if (arg < 0 || s > best) { best = s; arg = tau; }
            }
            // A chain may start anywhere (nothing before it to keep time with).
            if (arg < 0 || best < 0) { best = 0; arg = -1; }
            score[t] = env[t] + best;
            from[t] = arg;
        }
        // End on the best-scoring frame within the last period.
        int end = n - 1;
        int look = (int)Math.Round(periodAt[n - 1]);
        double top = double.MinValue;
        for (int t = Math.Max(0, n - 1 - look); t < n; t++)
            if (score[t] > top) { top = score[t]; end = t; }
        var beats = new List<int>();
        for (int t = end; t >= 0; t = from[t]) beats.Add(t);
        beats.Reverse();
        return beats;
    }

    /// <summary>The time of the strongest onset near a beat (strength weighs against distance), else the beat's own.</summary>
    private static double Snap(double t, IReadOnlyList<Onset> onsets, double within)
    {
        int i = LowerBound(onsets, t - within);
        double best = t, bestScore = 0;
        for (; i < onsets.Count && onsets[i].Time <= t + within; i++)
        {
            double s = onsets[i].Strength * (1 - Math.Abs(onsets[i].Time - t) / within * 0.5);
            if (s > bestScore && onsets[i].Strength >= 0.08) { bestScore = s; best = onsets[i].Time; }
        }
        return best;
    }

    internal static int LowerBound(IReadOnlyList<Onset> onsets, double t)
    {
        int lo = 0, hi = onsets.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (onsets[mid].Time < t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Per stretch of tempo: numbers each beat on the stretch's grid, fits a straight grid to them
    /// (twice, the second time without beats more than a twelfth of a beat off), and when the beats
    /// keep to it, takes the grid (strict time, no gaps); else keeps the beats as found.
    /// </summary>
    private static BeatGrid Fit(List<double> beats, List<TempoSegment> segments)
    {
        var all = new List<double>();
        var tempi = new List<TempoSegment>();
        for (int s = 0; s < segments.Count; s++)
        {
            double start = segments[s].Start, end = s + 1 < segments.Count ? segments[s + 1].Start : double.MaxValue;
            var mine = beats.Where(b => b >= start && b < end).ToList();
            if (mine.Count < 4) { all.AddRange(mine); continue; }
            double period = 60 / segments[s].Bpm;
            double a = mine[0], step = period;
            var use = mine;
            for (int pass = 0; pass < 3; pass++)
            {
                var idx = use.Select(b => Math.Round((b - a) / step)).ToList();
                (a, step) = LineFit(idx, use);
                var keep = use.Where(b => Math.Abs(Math.IEEERemainder(b - a, step)) < step / 12).ToList();
                if (keep.Count >= Math.Max(4, use.Count / 2)) use = keep;
            }
            var off = mine.Select(b => Math.Abs(Math.IEEERemainder(b - a, step))).OrderBy(v => v).ToList();
            bool strict = off[(int)(off.Count * 0.75)] < 0.02;
            if (strict)
            {
                double first = mine[0], last = mine[^1];
                for (double k = Math.Ceiling((first - a) / step - 0.5); a + k * step <= last + step * 0.5; k++)
                {
                    double t = a + k * step;
                    if (t >= start - step * 0.25 && t < end) all.Add(t);
                }
            }
            else all.AddRange(mine);
            tempi.Add(new TempoSegment(Math.Max(0, start), 60 / step));
        }
        all.Sort();
        // Neighbouring stretches that ended up at the same tempo are one.
        var merged = new List<TempoSegment>();
        foreach (var t in tempi)
        {
            if (merged.Count > 0 && Math.Abs(merged[^1].Bpm - t.Bpm) / t.Bpm < 0.01) continue;
            merged.Add(t);
        }
        if (merged.Count == 0) merged.Add(new TempoSegment(0, segments[0].Bpm));
        // The main tempo is the one of the longest stretch.
        double bestLen = -1, bpm = merged[0].Bpm;
        for (int i = 0; i < merged.Count; i++)
        {
            double len = (i + 1 < merged.Count ? merged[i + 1].Start : (all.Count > 0 ? all[^1] : 0)) - merged[i].Start;
            if (len > bestLen) { bestLen = len; bpm = merged[i].Bpm; }
        }
        return new BeatGrid(bpm, merged, all);
    }

    private static (double A, double T) LineFit(List<double> idx, List<double> t)
    {
        double n = idx.Count, sx = idx.Sum(), sy = t.Sum(), sxx = idx.Sum(v => v * v), sxy = idx.Zip(t, (x, y) => x * y).Sum();
        double den = n * sxx - sx * sx;
        if (Math.Abs(den) < 1e-12) return (t[0], 1);
        double slope = (n * sxy - sx * sy) / den;
        return ((sy - slope * sx) / n, slope);
    }
}
