namespace PulseRoad.ChartMaking;

/// <summary>
/// Onsets from the spectral flux: peaks that stand above the flux around them, then each placed
/// in the waveform where the energy of the high-passed signal rises most sharply (to about a
/// millisecond; a flux frame alone is only good to a window's length).
/// </summary>
internal static class OnsetPicker
{
    /// <summary>Peaks closer than this are one onset.</summary>
    public const double MergeSeconds = 0.03;
    /// <summary>Onsets are as strong as they stand out among the onsets this close (either way).</summary>
    public const double LocalSeconds = 8;

    public static List<Onset> Pick(Frames fr, float[] x, int length, int rate)
    {
        var flux = fr.Flux;
        int n = fr.Count;
        int peakRadius = Math.Max(1, (int)Math.Round(0.02 * fr.Rate));
        int meanRadius = (int)Math.Round(0.1 * fr.Rate);
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        double meanFlux = prefix[n] / Math.Max(1, n);

        var peaks = new List<(int Frame, double Height)>();
        for (int k = 1; k < n - 1; k++)
        {
            float v = flux[k];
            if (v <= 0) continue;
            bool isMax = true;
            for (int j = Math.Max(0, k - peakRadius); j <= Math.Min(n - 1, k + peakRadius) && isMax; j++)
                if (flux[j] > v || (flux[j] == v && j < k)) isMax = false;
            if (!isMax) continue;
            int a = Math.Max(0, k - meanRadius), b = Math.Min(n, k + meanRadius + 1);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            if (v < mean * 1.15 + 0.08 * meanFlux) continue;
            peaks.Add((k, v - mean));
        }
        if (peaks.Count == 0) return [];

        // Strength relative to the loud onsets around it (the 90th percentile of the peaks within
        // 8 s before it, or after it if that is less), so a quiet opening is charted like the rest;
        // but never against less than a fifth of the piece's own, so the noise floor stays out.
        var heights = peaks.Select(p => p.Height).OrderBy(h => h).ToArray();
        double global = Math.Max(1e-9, heights[(int)(heights.Length * 0.9)]);
        var scales = new double[peaks.Count];
        int spanFrames = (int)(LocalSeconds * fr.Rate);
        // The heights of the onsets before (lo … i) and after (i … hi − 1), each kept sorted as
        // the windows slide on, for their 90th percentiles.
        var before = new List<double>();
        var after = new List<double>();
        static void Enter(List<double> w, double v) { int at = w.BinarySearch(v); w.Insert(at < 0 ? ~at : at, v); }
        static void Leave(List<double> w, double v) => w.RemoveAt(w.BinarySearch(v));
        static double Percentile(List<double> w) => w[(int)(w.Count * 0.9)];
        // The quieter side counts: the last quiet onset before a loud stretch is as strong as the
        // quiet ones before it.
        for (int i = 0, lo = 0, hi = 0; i < peaks.Count; i++)
        {
            Enter(before, peaks[i].Height);
            while (peaks[lo].Frame < peaks[i].Frame - spanFrames) Leave(before, peaks[lo++].Height);
            if (i > 0) Leave(after, peaks[i - 1].Height);
            while (hi < peaks.Count && peaks[hi].Frame <= peaks[i].Frame + spanFrames) Enter(after, peaks[hi++].Height);
            scales[i] = Math.Max(0.2 * global, Math.Min(Percentile(before), Percentile(after)));
        }

        var found = new List<Onset>(peaks.Count);
        var hp = Array.Empty<double>();
        var e = Array.Empty<double>();
        for (int k = 0; k < peaks.Count; k++)
        {
            var (frame, height) = peaks[k];
            double at = Refine(x, length, rate, (long)frame * fr.Hop, ref hp, ref e);
            double t = at / rate;
            double s = height / scales[k];
            double peak = 0;
            for (long i = (long)at, end = Math.Min(length, (long)at + (long)(0.04 * rate)); i < end; i++) peak = Math.Max(peak, Math.Abs(x[i]));
            double attack = Attack(fr, t), rise = LogRise(fr, t);
            if (found.Count > 0 && t - found[^1].Time < MergeSeconds)
            {
                var last = found[^1];
                if (s > last.Strength) found[^1] = new Onset(last.Time, s, Math.Max(peak, last.Peak), Math.Max(attack, last.Attack), Math.Max(rise, last.Rise));
                continue;
            }
            found.Add(new Onset(t, s, peak, attack, rise));
        }
        found.Sort((a, b) => a.Time.CompareTo(b.Time));
        return found;
    }

    /// <summary>
    /// How sharply the sound rises at <paramref name="t"/>: the high-frequency content's top in the 25 ms
    /// from there over its mean in the 60 ms before (struck and bowed attacks, hats, snares), or the
    /// loudness's rise the same way, as an amplitude ratio (kicks and bass hits, which are low), counted
    /// at 1 / 1.6.
    /// </summary>
    internal static double Attack(Frames fr, double t)
    {
        var h = fr.Hfc;
        if (h.Length == 0) return 0;
        int f = (int)Math.Round(t * fr.Rate);
        double top = 0, before = 0, eTop = double.MinValue, eBefore = 0;
        int k = 0;
        for (int j = Math.Max(0, f - 1); j <= Math.Min(h.Length - 1, f + 4); j++) { top = Math.Max(top, h[j]); eTop = Math.Max(eTop, fr.Energy[j]); }
        for (int j = Math.Max(0, f - 14); j <= Math.Min(h.Length - 1, f - 3); j++) { before += h[j]; eBefore += Math.Pow(10, fr.Energy[j]); k++; }
        if (k == 0) return top > 0 ? 10 : 0;
        before /= k;
        eBefore /= k;
        double hfcRise = top / Math.Max(before, 1e-9 + 1e-3 * top);
        double loudRise = eTop == double.MinValue ? 0 : Math.Sqrt(Math.Pow(10, eTop) / Math.Max(eBefore, 1e-10));
        // A swell of held strings gets louder too, but slowly: only a jump of loudness counts as much as a bright attack.
        return Math.Max(hfcRise, loudRise / 1.6);
    }

    /// <summary>Frames before a peak of the log-compressed high-frequency content that it is set against (30 ms).</summary>
    private const int RiseFrames = 6;

    /// <summary>
    /// How far the log-compressed high-frequency content peaks (from 10 ms before <paramref name="t"/>
    /// to 20 ms after) above the median of the 30 ms before the peak, as a share of their mean: a
    /// soft hit under a loud held sound rises a little, a change of harmony hardly.
    /// </summary>
    internal static double LogRise(Frames fr, double t)
    {
        var h = fr.LogHfc;
        int f = (int)Math.Round(t * fr.Rate);
        const int pre = RiseFrames;
        Span<float> w = stackalloc float[pre];
        double best = 0;
        for (int p = Math.Max(pre, f - 2); p <= Math.Min(h.Length - 2, f + 4); p++)
        {
            if (h[p] < h[p - 1] || h[p] < h[p + 1]) continue;
            double mean = 0;
            for (int j = 0; j < pre; j++) { w[j] = h[p - pre + j]; mean += w[j]; }
            mean /= pre;
            w.Sort();
            double median = pre % 2 == 1 ? w[pre / 2] : (w[pre / 2 - 1] + w[pre / 2]) / 2.0;
            best = Math.Max(best, (h[p] - median) / Math.Max(1e-9, mean));
        }
        return best;
    }

    /// <summary>
    /// The sample where the sound of a flux frame centred at <paramref name="centre"/> starts: the
    /// sharpest rise of high-passed energy (about 6 ms after against 6 ms before) within the frame,
    /// then the first sample that stands clearly above what came before.
    /// </summary>
    private static double Refine(float[] x, int length, int rate, long centre, ref double[] hp, ref double[] e)
    {
        int r = Math.Max(8, (int)(0.006 * rate));
        // The flux peaks while the new sound fills the later half of the window.
        int n = rate >= 16000 ? 512 : 256;
        long lo = centre - n / 4 - r, hi = centre + n / 2 + r;
        lo = Math.Max(1, lo);
        hi = Math.Min(length - 1, hi);
        int len = (int)(hi - lo);
        if (len <= 2 * r + 2) return centre;
        if (hp.Length < len + 1) { hp = new double[len + 1]; e = new double[len + 1]; }
        // A first difference is a gentle high-pass: kicks' clicks, snares and note attacks, not the bass.
        for (int i = 0; i < len; i++)
        {
            long s = lo + i;
            double d = x[s] - x[s - 1];
            hp[i] = d;
            e[i + 1] = e[i] + d * d;
        }
        double maxAfter = 0;
        for (int i = r; i + r <= len; i++) maxAfter = Math.Max(maxAfter, e[i + r] - e[i]);
        if (maxAfter <= 0) return centre;
        double eps = maxAfter * 1e-3 + 1e-15;
        int best = -1;
        double bestRatio = 0;
        for (int i = r; i + r <= len; i++)
        {
            double after = e[i + r] - e[i];
            if (after < 0.05 * maxAfter) continue;
            double ratio = (after + eps) / (e[i] - e[i - r] + eps);
            if (ratio > bestRatio) { bestRatio = ratio; best = i; }
        }
        if (best < 0 || bestRatio < 1.5) return centre;
        double peak = 0;
        for (int i = best; i < Math.Min(len, best + r); i++) peak = Math.Max(peak, Math.Abs(hp[i]));
        int from = Math.Max(0, best - r);
        double bg = 0;
        for (int i = Math.Max(0, from - r); i < from; i++) bg += hp[i] * hp[i];
        bg = Math.Sqrt(bg / Math.Max(1, from - Math.Max(0, from - r)));
        double thr = Math.Max(4 * bg, 0.25 * peak);
        for (int i = from; i <= Math.Min(len - 1, best + r); i++)
            if (Math.Abs(hp[i]) >= thr) return lo + i;
        return lo + best;
    }
}
