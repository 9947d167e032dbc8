namespace PulseRoad.ChartMaking;

/// <summary>
/// The sound a chart is made from, given a block at a time as it is decoded: only the working
/// signal the analysis reads is kept (non-numbers as silence, rates above about 22 kHz averaged
/// down), so a long file is never held twice. Sized once from the expected length, it grows only
/// when more comes than expected.
/// </summary>
public sealed class ChartSound
{
    /// <summary>The analysis works at about this rate; higher rates are averaged down.</summary>
    public const int WorkingRate = 22050;

    readonly int factor;
    float[] kept;
    int keptCount;
    float groupSum;
    int groupFill;

    /// <param name="sampleRate">Rate of the samples given to <see cref="Add"/>.</param>
    /// <param name="expectedSamples">How many samples are expected (0: not known).</param>
    public ChartSound(int sampleRate, long expectedSamples = 0)
    {
        SampleRate = sampleRate;
        factor = sampleRate > 0 ? Math.Max(1, sampleRate / WorkingRate) : 1;
        if (sampleRate % factor != 0) factor = 1;
        kept = new float[Math.Clamp(expectedSamples / factor, 1024, Array.MaxLength)];
    }

    /// <summary>Rate of the samples given.</summary>
    public int SampleRate { get; }
    /// <summary>Samples given so far.</summary>
    public long Count { get; private set; }
    public double Seconds => SampleRate > 0 ? Count / (double)SampleRate : 0;
    /// <summary>Samples given that were not numbers (they count as silence).</summary>
    public long Bad { get; private set; }
    /// <summary>The loudest sample given.</summary>
    public float Peak { get; private set; }

    internal int Rate => SampleRate / factor;
    internal float[] Signal => kept;
    internal int SignalLength => keptCount;

    /// <summary>Appends one channel of samples at <see cref="SampleRate"/>.</summary>
    public void Add(ReadOnlySpan<float> mono)
    {
        float peak = Peak;
        long bad = 0;
        foreach (float sample in mono)
        {
            float v = sample;
            if (!float.IsFinite(v)) bad++;
            else
            {
                v = Math.Clamp(v, -4f, 4f);
                groupSum += v;
                peak = Math.Max(peak, Math.Abs(v));
            }
            if (++groupFill < factor) continue;
            if (keptCount == kept.Length) Grow();
            kept[keptCount++] = groupSum / factor;
            groupSum = 0;
            groupFill = 0;
        }
        Peak = peak;
        Bad += bad;
        Count += mono.Length;
    }

    void Grow()
    {
        if (kept.Length >= Array.MaxLength) throw new InvalidOperationException("the music is too long to analyse");
        Array.Resize(ref kept, (int)Math.Min(Array.MaxLength, kept.Length + Math.Max(1L << 16, kept.Length / 4)));
    }
}
