namespace PulseRoad.SongGen;

/// <summary>
/// Finds note onsets in audio: spectral flux on a short-time spectrum finds each onset to
/// within a frame, then an energy-ratio search on the high-passed signal places it to the sample.
/// </summary>
public static class OnsetDetector
{
    private const int FrameSize = 1024;
    private const int Hop = 128;
    /// <summary>Window of the energy-ratio refinement (samples before and after a candidate).</summary>
    private const int RatioWindow = 256;
    private const double HighPassHz = 1000;

    /// <summary>Onset positions in samples, ascending.</summary>
    public static List<long> Detect(float[] input, int sampleRate, double sensitivity = 1.0) =>
        DetectWithStrength(input, sampleRate, sensitivity).Select(o => o.At).ToList();

    /// <summary>
    /// Onsets with their strength: how many times more high-band energy follows the onset than
    /// precedes it (in windows of about 6 ms). Above 3 counts as an onset.
    /// </summary>
    public static List<(long At, double Strength)> DetectWithStrength(float[] input, int sampleRate, double sensitivity = 1.0)
    {
        // Listen below 10 kHz only, where the source and its MP3 agree; the encoder drops the top band.
        var mono = LowPass(input, sampleRate, 10000);
        var flux = SpectralFlux(mono);
        var peaks = PickPeaks(flux, sampleRate, sensitivity);
        // Energy above the bass range: kick clicks, snares and note attacks, not sustained low end.
        var hp = new double[mono.Length];
        var hpf = new Svf();
        hpf.Set(HighPassHz, 0.7071, sampleRate);
        for (int i = 0; i < mono.Length; i++) { hpf.Process(mono[i]); hp[i] = hpf.High; }
        var energy = new double[mono.Length + 1];
        for (int i = 0; i < mono.Length; i++) energy[i + 1] = energy[i] + hp[i] * hp[i];

        var found = new List<(long At, double Ratio)>();
        foreach (int k in peaks)
        {
            long centre = (long)k * Hop;
            long lo = Math.Max(RatioWindow, centre - FrameSize / 2);
            long hi = Math.Min(mono.Length - RatioWindow, centre + FrameSize / 2 + 64);
            if (hi <= lo) continue;
            foreach (var (at, ratio) in Refine(energy, lo, hi, sampleRate))
            {
                // A rise must also be a fair part of the level around it, not a ripple in a quiet stretch.
                long ctx = (long)(0.5 * sampleRate);
                long c0 = Math.Max(0, at - ctx), c1 = Math.Min(mono.Length, at + ctx);
                double localMean = (energy[c1] - energy[c0]) / (c1 - c0) * RatioWindow;
                double rise = (energy[at + RatioWindow] - energy[at]) - (energy[at] - energy[at - RatioWindow]);
                double localMax = 0;
                for (long n = c0; n + RatioWindow < c1; n += RatioWindow / 4)
                    localMax = Math.Max(localMax, energy[n + RatioWindow] - energy[n]);
                if (rise < 0.25 * localMean || rise < 0.02 * localMax) continue;
                found.Add((Start(hp, at), ratio));
            }
        }
        // One onset per 5 ms: where windows overlapped, keep the sharper rise.
        found.Sort((a, b) => a.At.CompareTo(b.At));
        var result = new List<(long At, double Strength)>();
        long merge = (long)(0.005 * sampleRate);
        foreach (var (at, ratio) in found)
        {
            if (result.Count > 0 && at - result[^1].At < merge)
            {
                if (ratio > result[^1].Strength) result[^1] = (at, ratio);
                continue;
            }
            result.Add((at, ratio));
        }
        return result;
    }

    private static float[] LowPass(float[] x, int sampleRate, double cutoff)
    {
        var a = new Svf();
        var b = new Svf();
        a.Set(cutoff, 0.7071, sampleRate);
        b.Set(cutoff, 0.7071, sampleRate);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            a.Process(x[i]);
            b.Process(a.Low);
            y[i] = (float)b.Low;
        }
        return y;
    }

    public static float[] Mono(float[] l, float[] r)
    {
        var m = new float[l.Length];
        for (int i = 0; i < l.Length; i++) m[i] = 0.5f * (l[i] + r[i]);
        return m;
    }

    /// <summary>
    /// Places onsets to the sample inside one spectral frame: where the high-passed energy just
    /// after a sample most exceeds the energy just before it. A frame can hold more than one
    /// onset (a note and an echo), so every clear rise in it counts.
    /// </summary>
    private static IEnumerable<(long At, double Ratio)> Refine(double[] energy, long lo, long hi, int sampleRate)
    {
        int len = (int)(hi - lo + 1);
        var after = new double[len];
        var ratio = new double[len];
        double maxAfter = 0;
        for (int i = 0; i < len; i++)
        {
            long n = lo + i;
            after[i] = energy[n + RatioWindow] - energy[n];
            maxAfter = Math.Max(maxAfter, after[i]);
        }
        double eps = maxAfter * 1e-3 + 1e-12;
        double best = 0;
        for (int i = 0; i < len; i++)
        {
            long n = lo + i;
            double before = energy[n] - energy[n - RatioWindow];
            ratio[i] = (after[i] + eps) / (before + eps);
            best = Math.Max(best, ratio[i]);
        }
        int sep = (int)(0.005 * sampleRate);
        const double floor = 3.0;
        var picks = new List<(long, double)>();
        for (int i = 0; i < len; i++)
        {
            if (ratio[i] < floor || after[i] < maxAfter * 0.02) continue;
            bool isMax = true;
            for (int j = Math.Max(0, i - sep); j <= Math.Min(len - 1, i + sep) && isMax; j++)
                if (ratio[j] > ratio[i] || (ratio[j] == ratio[i] && j < i)) isMax = false;
            if (isMax) picks.Add((lo + i, ratio[i]));
        }
        return picks;
    }

    /// <summary>
    /// The energy ratio finds the rise; its first sample is where the high-passed signal first
    /// stands clearly above what came before (and is a fair part of what follows).
    /// </summary>
    private static long Start(double[] hp, long p)
    {
        long a = Math.Max(0, p - RatioWindow), b = Math.Min(hp.Length - 1, p + RatioWindow);
        double peak = 0;
        for (long n = p; n < Math.Min(hp.Length, p + RatioWindow); n++) peak = Math.Max(peak, Math.Abs(hp[n]));
        double bg = 0;
        long from = Math.Max(0, a - 2 * RatioWindow);
        for (long n = from; n < a; n++) bg += hp[n] * hp[n];
        bg = a > from ? Math.Sqrt(bg / (a - from)) : 0;
        double thr = Math.Max(4 * bg, 0.25 * peak);
        for (long n = a; n <= b; n++)
            if (Math.Abs(hp[n]) >= thr) return n;
        return p;
    }

    private static double[] SpectralFlux(float[] x)
    {
        int frames = x.Length / Hop + 1;
        var window = new double[FrameSize];
        for (int i = 0; i < FrameSize; i++) window[i] = 0.5 - 0.5 * Math.Cos(Dsp.TwoPi * i / FrameSize);
        var re = new double[FrameSize];
        var im = new double[FrameSize];
        int bins = FrameSize / 2;
        var prev = new double[bins];
        var cur = new double[bins];
        var flux = new double[frames];
        for (int k = 0; k < frames; k++)
        {
            long start = (long)k * Hop - FrameSize / 2;
            for (int i = 0; i < FrameSize; i++)
            {
                long at = start + i;
                re[i] = at >= 0 && at < x.Length ? x[at] * window[i] : 0;
                im[i] = 0;
            }
            Fft(re, im);
            double f = 0;
            for (int b = 2; b < bins; b++)
            {
                cur[b] = Math.Log(1 + 100 * Math.Sqrt(re[b] * re[b] + im[b] * im[b]));
                double d = cur[b] - prev[b];
                if (d > 0) f += d;
            }
            flux[k] = f;
            (prev, cur) = (cur, prev);
        }
        return flux;
    }

    private static List<int> PickPeaks(double[] flux, int sampleRate, double sensitivity)
    {
        int n = flux.Length;
        double framesPerSec = sampleRate / (double)Hop;
        int localMax = (int)Math.Round(0.012 * framesPerSec);
        int meanRadius = (int)Math.Round(0.1 * framesPerSec);
        double global = flux.Average();
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        var peaks = new List<int>();
        int minGap = (int)Math.Round(0.025 * framesPerSec);
        for (int k = 1; k < n - 1; k++)
        {
            double v = flux[k];
            bool isMax = true;
            for (int j = Math.Max(0, k - localMax); j <= Math.Min(n - 1, k + localMax) && isMax; j++)
                if (flux[j] > v || (flux[j] == v && j < k)) isMax = false;
            if (!isMax) continue;
            int a = Math.Max(0, k - meanRadius), b = Math.Min(n, k + meanRadius + 1);
            double mean = (prefix[b] - prefix[a]) / (b - a);
            if (v < mean * (1 + 0.1 / sensitivity) + 0.05 * global / sensitivity) continue;
            if (peaks.Count > 0 && k - peaks[^1] < minGap)
            {
                if (v > flux[peaks[^1]]) peaks[^1] = k;
                continue;
            }
            peaks.Add(k);
        }
        return peaks;
    }

    /// <summary>In-place radix-2 FFT.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -Dsp.TwoPi / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = i + j + len / 2;
                    double xr = re[b] * cr - im[b] * ci;
                    double xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }

    /// <summary>Distance from each time to the nearest onset, in milliseconds.</summary>
    public static double[] Distances(IReadOnlyList<double> timesMs, IReadOnlyList<long> onsets, int sampleRate)
    {
        var d = new double[timesMs.Count];
        for (int i = 0; i < timesMs.Count; i++)
        {
            double s = timesMs[i] / 1000.0 * sampleRate;
            int lo = 0, hi = onsets.Count - 1;
            double best = double.MaxValue;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                best = Math.Min(best, Math.Abs(onsets[mid] - s));
                if (onsets[mid] < s) lo = mid + 1; else hi = mid - 1;
            }
            if (lo < onsets.Count) best = Math.Min(best, Math.Abs(onsets[lo] - s));
            if (hi >= 0) best = Math.Min(best, Math.Abs(onsets[hi] - s));
            d[i] = best / sampleRate * 1000.0;
        }
        return d;
    }
}
