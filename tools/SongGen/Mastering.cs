namespace PulseRoad.SongGen;

/// <summary>Fade, loudness normalisation and a look-ahead peak limiter.</summary>
public static class Mastering
{
    /// <summary>Every song is brought to this loudness (K-weighted, gated, in LUFS-like units).</summary>
    public const double TargetLoudness = -15.0;
    /// <summary>Sample peak ceiling before encoding; leaves room for the encoder's overshoot.</summary>
    public const double CeilingDb = -2.6;

    public static void FadeOut(float[] l, float[] r, long start)
    {
        long n = l.Length - start;
        if (n <= 0) return;
        for (long i = 0; i < n; i++)
        {
            double x = i / (double)n;
            float g = (float)(0.5 * (1 + Math.Cos(Math.PI * x)));
            l[start + i] *= g;
            r[start + i] *= g;
        }
    }

    /// <summary>Tape-ish colour for the lo-fi songs: gentle low pass and a faint crackle.</summary>
    public static void LoFiColour(float[] l, float[] r, ulong seed)
    {
        var fl = new Svf();
        var fr = new Svf();
        fl.Set(7500, 0.6);
        fr.Set(7500, 0.6);
        var rng = new Pcg32(seed, 99);
        var noise = new NoiseGen((uint)seed | 1);
        for (long i = 0; i < l.Length; i++)
        {
            fl.Process(l[i]);
            fr.Process(r[i]);
            double hiss = noise.Next() * 0.0015;
            double crackle = rng.NextUInt() % 9000 == 0 ? (rng.NextDouble() - 0.5) * 0.02 : 0;
            l[i] = (float)(fl.Low + hiss + crackle);
            r[i] = (float)(fr.Low + hiss - crackle);
        }
    }

    public static double PeakDb(float[] l, float[] r)
    {
        float peak = 0;
        for (long i = 0; i < l.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(l[i]));
            peak = Math.Max(peak, Math.Abs(r[i]));
        }
        return Dsp.GainToDb(peak);
    }

    /// <summary>
    /// Integrated loudness after the BS.1770 recipe: K-weighting (high shelf and high pass),
    /// 400 ms blocks with 75 % overlap, absolute gate at -70 and relative gate 10 below.
    /// </summary>
    public static double Loudness(float[] l, float[] r, int sampleRate = Score.SampleRate)
    {
        var kl = KWeighted(l, sampleRate);
        var kr = KWeighted(r, sampleRate);
        int block = (int)(0.4 * sampleRate), hop = block / 4;
        var powers = new List<double>();
        // Running sums over the hop so each block is the sum of four hops.
        int hops = kl.Length / hop;
        var hopSum = new double[hops];
        for (int h = 0; h < hops; h++)
        {
            double s = 0;
            for (int i = h * hop; i < (h + 1) * hop; i++) s += kl[i] * kl[i] + kr[i] * kr[i];
            hopSum[h] = s;
        }
        for (int h = 0; h + 4 <= hops; h++)
            powers.Add((hopSum[h] + hopSum[h + 1] + hopSum[h + 2] + hopSum[h + 3]) / block);
        static double Lufs(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-20));
        var gated = powers.Where(p => Lufs(p) > -70).ToList();
        if (gated.Count == 0) return -70;
        double rel = Lufs(gated.Average()) - 10;
        var final = gated.Where(p => Lufs(p) > rel).ToList();
        return Lufs(final.Count > 0 ? final.Average() : gated.Average());
    }

    private static double[] KWeighted(float[] x, int fs)
    {
        // Coefficients derived for any sample rate from the analogue prototypes.
        var y = new double[x.Length];
        Biquad(x.Select(v => (double)v).ToArray(), y, Shelf(fs));
        var z = new double[x.Length];
        Biquad(y, z, HighPass(fs));
        return z;
    }

    private static void Biquad(double[] x, double[] y, (double B0, double B1, double B2, double A1, double A2) c)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            double s = c.B0 * v + c.B1 * x1 + c.B2 * x2 - c.A1 * y1 - c.A2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = s;
            y[i] = s;
        }
    }

    private static (double, double, double, double, double) Shelf(int fs)
    {
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / fs);
        double vh = Math.Pow(10, g / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        return ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static (double, double, double, double, double) HighPass(int fs)
    {
        double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / fs);
        double a0 = 1 + k / q + k * k;
        return (1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    /// <summary>
    /// Brings the mix to the target loudness and holds sample peaks under the ceiling with a
    /// look-ahead limiter whose gain never rises faster than its release.
    /// </summary>
    public static (double Gain, double Loudness, double PeakDb) Normalise(float[] l, float[] r)
    {
        double totalGainDb = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            double loud = Loudness(l, r);
            double gainDb = TargetLoudness - loud;
            if (Math.Abs(gainDb) < 0.05 && PeakDb(l, r) <= CeilingDb + 1e-6) break;
            float g = Dsp.DbToGain(gainDb);
            for (long i = 0; i < l.Length; i++) { l[i] *= g; r[i] *= g; }
            totalGainDb += gainDb;
            Limit(l, r, Dsp.DbToGain(CeilingDb));
        }
        return (totalGainDb, Loudness(l, r), PeakDb(l, r));
    }

    public static void Limit(float[] l, float[] r, float ceiling, int lookahead = 64)
    {
        int n = l.Length;
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        // Minimum over a window of +-lookahead (a simple two-pass running minimum by blocks).
        var hold = RunningMin(need, lookahead);
        // Release: the gain may rise only slowly after a reduction.
        double rel = 1 - Math.Exp(-1 / (0.08 * Score.SampleRate));
        var env = new float[n];
        double g = 1;
        for (int i = 0; i < n; i++)
        {
            g = hold[i] < g ? hold[i] : g + (hold[i] - g) * rel;
            env[i] = (float)g;
        }
        // Smooth the attack with a centred box average over the look-ahead; since env is already
        // the minimum over +-lookahead, the average around a peak stays below what that peak needs.
        int half = lookahead / 2;
        double sum = 0;
        int count = 0;
        var smooth = new float[n];
        for (int i = -half; i < n; i++)
        {
            int add = i + half;
            if (add < n) { sum += env[add]; count++; }
            int drop = i - half - 1;
            if (drop >= 0) { sum -= env[drop]; count--; }
            if (i >= 0) smooth[i] = (float)(sum / count);
        }
        for (int i = 0; i < n; i++)
        {
            float gg = Math.Min(smooth[i], need[i]);
            l[i] *= gg;
            r[i] *= gg;
        }
    }

    private static float[] RunningMin(float[] x, int radius)
    {
        int n = x.Length;
        var res = new float[n];
        var dq = new int[n];
        int head = 0, tail = 0;
        // Sliding window [i - radius, i + radius] with a monotonic deque.
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            int hi = Math.Min(n - 1, i + radius);
            while (next <= hi)
            {
                while (tail > head && x[dq[tail - 1]] >= x[next]) tail--;
                dq[tail++] = next;
                next++;
            }
            while (dq[head] < i - radius) head++;
            res[i] = x[dq[head]];
        }
        return res;
    }
}
