namespace PulseRoad.ChartMaking.Tests;

/// <summary>Test music made on the spot: clicks and a small drum kit at known times.</summary>
internal static class Signals
{
    public const int Rate = 44100;

    public enum Drum { Click, Kick, Snare, Hat }

    /// <summary>Silence of <paramref name="seconds"/> with each hit mixed in at its time.</summary>
    public static float[] Render(double seconds, IEnumerable<(double Time, Drum Drum, float Gain)> hits, int rate = Rate)
    {
        var x = new float[(int)(seconds * rate)];
        uint noise = 0x12345678;
        float Noise()
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            return (int)noise * (1f / 2147483648f);
        }
        foreach (var (time, drum, gain) in hits)
        {
            int start = (int)Math.Round(time * rate);
            int len = (int)(drum switch { Drum.Kick => 0.25, Drum.Snare => 0.18, Drum.Hat => 0.05, _ => 0.03 } * rate);
            double phase = 0;
            for (int i = 0; i < len && start + i < x.Length; i++)
            {
                double t = i / (double)rate;
                double v = drum switch
                {
                    // A pitch-dropping sine with a short click on top.
                    Drum.Kick => Math.Sin(phase) * Math.Exp(-t * 14) + (i < 40 ? Noise() * 0.5 : 0),
                    Drum.Snare => Noise() * Math.Exp(-t * 22) * 0.8 + Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 30) * 0.4,
                    Drum.Hat => Noise() * Math.Exp(-t * 90) * 0.5,
                    _ => Math.Sin(2 * Math.PI * 1500 * t) * Math.Exp(-t * 150),
                };
                phase += 2 * Math.PI * (50 + 90 * Math.Exp(-t * 30)) / rate;
                if (start + i >= 0) x[start + i] += (float)(v * gain);
            }
        }
        return x;
    }

    /// <summary>Beat times from <paramref name="from"/> at <paramref name="bpm"/> until <paramref name="until"/>.</summary>
    public static List<double> Grid(double from, double bpm, double until)
    {
        var t = new List<double>();
        for (double b = from; b < until - 1e-9; b += 60 / bpm) t.Add(b);
        return t;
    }

    /// <summary>Share of <paramref name="truth"/> with a time of <paramref name="found"/> within <paramref name="tolerance"/> s.</summary>
    public static double Recall(IReadOnlyList<double> truth, IReadOnlyList<double> found, double tolerance = 0.025) =>
        truth.Count == 0 ? 0 : truth.Count(t => found.Any(f => Math.Abs(f - t) <= tolerance)) / (double)truth.Count;

    /// <summary>F-measure of found against true times, each truth matched once, within ±25 ms.</summary>
    public static double FMeasure(IReadOnlyList<double> truth, IReadOnlyList<double> found, double tolerance = 0.025)
    {
        if (truth.Count == 0 || found.Count == 0) return 0;
        var used = new bool[found.Count];
        int hits = 0;
        foreach (double t in truth)
        {
            int best = -1;
            for (int i = 0; i < found.Count; i++)
                if (!used[i] && Math.Abs(found[i] - t) <= tolerance && (best < 0 || Math.Abs(found[i] - t) < Math.Abs(found[best] - t))) best = i;
            if (best >= 0) { used[best] = true; hits++; }
        }
        double p = hits / (double)found.Count, r = hits / (double)truth.Count;
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }
}
