using System.Numerics;
using System.Runtime.InteropServices;

namespace PulseEngine;

/// <summary>Receives interleaved samples a block at a time (the block is only valid during the call).</summary>
public delegate void SampleBlock(ReadOnlySpan<float> interleaved);

/// <summary>
/// Band-limited sample rate conversion of interleaved audio as it streams by: a Kaiser-windowed
/// sinc (about 80 dB stopband), passing up to 90.7 % of the lower rate's Nyquist (20 kHz at
/// 44.1 kHz) and stopping from that Nyquist up, so tones the new rate cannot hold are removed
/// rather than folded back (downsampling) and the images above the old rate's band are removed
/// (upsampling). The filter is centred on each output instant: output sample j is the sound at
/// input time j·from/to exactly, with no delay, and a file of n frames gives
/// round(n·to/from) frames. The first and last frames are held on beyond the ends. Blocks of any size give the very samples of the whole at once.
/// </summary>
public sealed class Resampler
{
    /// <summary>Phases of the kernel table when the rates' ratio has more (positions between two are interpolated).</summary>
    const int TablePhases = 1024;
    const double StopbandDb = 80;
    /// <summary>Passband edge as a share of the lower rate's Nyquist.</summary>
    const double PassShare = 20000.0 / 22050.0;

    readonly int channels, half, taps;
    readonly long inStep, outStep; // from/g, to/g: output j sits at input j·inStep/outStep
    readonly int rows;              // kernel rows in the table (outStep when that is small enough)
    readonly float[] table;         // rows + 1 rows of taps coefficients
    readonly float[][] history;     // per channel: input from absolute frame `start` on
    long start, received, made;
    int held;
    readonly float[] output;
    readonly float[] last; // the latest frame, held on past the end
    bool ended;

    public int FromRate { get; }
    public int ToRate { get; }

    /// <summary>Input frames either side of an output instant that it depends on.</summary>
    public int HalfWidth => half;

    public Resampler(int fromRate, int toRate, int channels)
    {
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate), "sample rates must be positive");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        FromRate = fromRate;
        ToRate = toRate;
        this.channels = channels;
        long g = Gcd(fromRate, toRate);
        inStep = fromRate / g;
        outStep = toRate / g;
        rows = outStep <= TablePhases * 2 ? (int)outStep : TablePhases;

        // Frequencies in cycles per input sample.
        double nyquist = 0.5 * Math.Min(1.0, toRate / (double)fromRate);
        double pass = nyquist * PassShare;
        double cutoff = (pass + nyquist) / 2;
        double transition = nyquist - pass;
        double beta = 0.1102 * (StopbandDb - 8.7);
        int length = (int)Math.Ceiling((StopbandDb - 8) / (2.285 * 2 * Math.PI * transition));
        half = Math.Max(2, (length + 1) / 2);
        taps = 2 * half;
        table = new float[(rows + 1) * taps];
        double i0Beta = BesselI0(beta);
        var row = new double[taps];
        for (int r = 0; r <= rows; r++)
        {
            // Row r is for an output instant r/rows of a frame after input frame `a`; tap i is input
            // frame a - half + 1 + i, at distance d = frac + half - 1 - i before the instant.
            double frac = r / (double)rows, sum = 0;
            for (int i = 0; i < taps; i++)
            {
                double d = frac + half - 1 - i;
                double u = d / half;
                double w = Math.Abs(u) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - u * u)) / i0Beta;
                double x = 2 * cutoff * d;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                row[i] = 2 * cutoff * sinc * w;
                sum += row[i];
            }
            // Each phase passes a constant at exactly unit gain.
            for (int i = 0; i < taps; i++) table[r * taps + i] = (float)(row[i] / sum);
        }
        history = new float[channels][];
        // Frames -half .. -1 take the first frame's value when it comes (see Append).
        for (int c = 0; c < channels; c++) history[c] = new float[taps + 8192];
        last = new float[channels];
        start = -half;
        output = new float[channels * 4096];
    }

    /// <summary>Frames that <paramref name="frames"/> input frames become: round(frames·to/from).</summary>
    public static long OutputFrames(long frames, int fromRate, int toRate)
    {
        if (fromRate == toRate) return frames;
        return (long)(((Int128)frames * toRate * 2 + fromRate) / ((Int128)fromRate * 2));
    }

    /// <summary>The whole of <paramref name="interleaved"/> at the new rate.</summary>
    public static float[] Convert(ReadOnlySpan<float> interleaved, int channels, int fromRate, int toRate)
    {
        if (fromRate == toRate) return interleaved.ToArray();
        var o = new float[OutputFrames(interleaved.Length / channels, fromRate, toRate) * channels];
        long at = 0;
        var r = new Resampler(fromRate, toRate, channels);
        SampleBlock put = b => { b.CopyTo(o.AsSpan((int)at)); at += b.Length; };
        r.Add(interleaved, put);
        r.End(put);
        return o;
    }

    /// <summary>Takes the next frames (interleaved, a whole number of frames) and gives what they complete.</summary>
    public void Add(ReadOnlySpan<float> interleaved, SampleBlock sink)
    {
        if (ended) throw new InvalidOperationException("the resampler has ended");
        if (interleaved.Length % channels != 0) throw new ArgumentException("a block must hold whole frames", nameof(interleaved));
        int frames = interleaved.Length / channels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, 4096);
            Append(interleaved.Slice(done * channels, n * channels), n);
            done += n;
            Produce(sink, long.MaxValue);
        }
    }

    /// <summary>Gives the rest (the last frame held on past the end); returns the frames given in all.</summary>
    public long End(SampleBlock sink)
    {
        if (ended) return made;
        ended = true;
        long total = OutputFrames(received, FromRate, ToRate);
        if (total > 0)
        {
            long need = Position(total - 1).Frame + half + 1;
            var hold = new float[1024 * channels];
            for (int i = 0; i < hold.Length; i++) hold[i] = last[i % channels];
            while (true)
            {
                Produce(sink, total);
                if (made >= total || received >= need) break;
                int n = (int)Math.Min(1024, need - received);
                Append(hold.AsSpan(0, n * channels), n);
            }
        }
        Flush(sink);
        return made;
    }

    (long Frame, long Rem) Position(long j)
    {
        var p = (Int128)j * inStep;
        return ((long)(p / outStep), (long)(p % outStep));
    }

    void Append(ReadOnlySpan<float> x, int n)
    {
        int have = (int)(received - start);
        if (have + n > history[0].Length)
        {
            // Drop what no later output reads: frames before the next output's first tap.
            long keepFrom = Math.Min(Position(made).Frame - half + 1, received);
            int drop = (int)Math.Max(0, keepFrom - start);
            for (int c = 0; c < channels; c++)
            {
                var h = history[c];
                Array.Copy(h, drop, h, 0, have - drop);
                if (have - drop + n > h.Length) Array.Resize(ref history[c], (have - drop + n) * 2);
            }
            start += drop;
            have -= drop;
        }
        for (int c = 0; c < channels; c++)
        {
            var h = history[c];
            // Before the first frame its value is held, as after the last: a song that starts
            // (or stops) loud does not ring at its edges, and a constant stays constant.
            if (received == 0 && n > 0) h.AsSpan(0, have).Fill(x[c]);
            for (int i = 0; i < n; i++) h[have + i] = x[i * channels + c];
            if (n > 0) last[c] = x[(n - 1) * channels + c];
        }
        received += n;
    }

    void Produce(SampleBlock sink, long limit)
    {
        while (made < limit)
        {
            var (a, rem) = Position(made);
            if (a + half >= received) break;
            int first = (int)(a - half + 1 - start);
            double phase = rem * (double)rows / outStep;
            int r = (int)phase;
            float f = (float)(phase - r);
            var k0 = table.AsSpan(r * taps, taps);
            for (int c = 0; c < channels; c++)
            {
                var x = history[c].AsSpan(first, taps);
                float y = Dot(k0, x);
                if (f != 0) y += f * (Dot(table.AsSpan((r + 1) * taps, taps), x) - y);
                output[held * channels + c] = y;
            }
            made++;
            if (++held * channels == output.Length) Flush(sink);
        }
    }

    void Flush(SampleBlock sink)
    {
        if (held == 0) return;
        sink(output.AsSpan(0, held * channels));
        held = 0;
    }

    static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int i = 0;
        float sum = 0;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<float>.Count)
        {
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
            var acc = Vector<float>.Zero;
            for (int v = 0; v < va.Length; v++) acc += va[v] * vb[v];
            sum = Vector.Sum(acc);
            i = va.Length * Vector<float>.Count;
        }
        for (; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }

    static long Gcd(long a, long b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 64; k++)
        {
            term *= q / (k * (double)k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
