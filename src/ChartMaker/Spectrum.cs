namespace PulseRoad.ChartMaking;

/// <summary>What the short-time spectrum says about each frame (200 a second).</summary>
internal sealed class Frames
{
    public required int Count { get; init; }
    /// <summary>Frames per second.</summary>
    public required double Rate { get; init; }
    /// <summary>Samples of the working signal between frames.</summary>
    public required int Hop { get; init; }
    /// <summary>Log-magnitude spectral flux over the whole band: how much new sound starts in the frame.</summary>
    public required float[] Flux { get; init; }
    /// <summary>The same below 150 Hz: kicks and bass notes (not the body of a snare).</summary>
    public required float[] LowFlux { get; init; }
    /// <summary>Log10 of the frame's energy.</summary>
    public required float[] Energy { get; init; }
    /// <summary>Spectral centroid between 100 Hz and 5 kHz, in Hz: how bright the frame is.</summary>
    public required float[] Centroid { get; init; }
    /// <summary>Twelve pitch-class energies a frame (row-major, 300 Hz … 5 kHz), for where the chords change.</summary>
    public required float[] Chroma { get; init; }
    /// <summary>High-frequency content a frame: the magnitudes weighted by their bin, so attacks (wide-band, bright) stand out over held notes.</summary>
    public float[] Hfc { get; init; } = [];
    /// <summary>The same of the log-compressed magnitudes: a soft hit under a loud held sound still raises it.</summary>
    public float[] LogHfc { get; init; } = [];

    public double TimeOf(double frame) => frame / Rate;
}

/// <summary>
/// Short-time spectrum of the working signal (Hann windows of about 23 ms every 5 ms), reduced at
/// once to a few numbers per frame so nothing of the size of a spectrogram is kept. Frames are
/// computed in parallel in blocks; each block starts one frame early for its first difference.
/// </summary>
internal static class Spectrum
{
    public const double FramesPerSecond = 200;
    private const double LowHz = 150, TopHz = 10000;
    private const int Block = 1024;

    /// <summary>The frames of the first <paramref name="length"/> samples of <paramref name="x"/>; null when cancelled.</summary>
    public static Frames? Compute(float[] x, int length, int rate, Action<double> progress, CancellationToken ct)
    {
        int n = rate >= 16000 ? 512 : 256;
        int hop = Math.Max(1, (int)Math.Round(rate / FramesPerSecond));
        int count = length / hop + 1;
        int bins = n / 2;
        var window = new FftSharp.Windows.Hanning().Create(n);
        double norm = 4.0 / n;
        int low = Math.Max(1, (int)Math.Round(LowHz * n / rate));
        int top = Math.Min(bins - 1, (int)Math.Round(TopHz * n / rate));
        int cLo = Math.Max(1, (int)Math.Round(100.0 * n / rate)), cHi = Math.Min(bins - 1, (int)Math.Round(5000.0 * n / rate));

        var flux = new float[count];
        var lowFlux = new float[count];
        var energy = new float[count];
        var centroid = new float[count];
        var hfc = new float[count];
        var logHfc = new float[count];
        var chroma = new float[count * 12];
        // Pitch class of each bin from 300 Hz up (43 Hz bins are finer than a semitone from about 700 Hz).
        var pitchClass = new int[bins];
        for (int k = 0; k < bins; k++)
        {
            double hz = k * (double)rate / n;
            pitchClass[k] = hz < 300 || hz > 5000 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440.0)) % 12 + 12) % 12;
        }
        int blocks = (count + Block - 1) / Block;
        int done = 0;
        var gate = new object();
        try
        {
            Parallel.For(0, blocks, new ParallelOptions { CancellationToken = ct }, () => (new RealFft(n), new double[n], new double[bins], new float[bins], new float[bins]), (b, state, buf) =>
            {
                var (fft, frame, mag, prev, cur) = buf;
                int from = b * Block, to = Math.Min(count, from + Block);
                for (int f = from - 1; f < to; f++)
                {
                    if (f < 0) { Array.Clear(prev); continue; }
                    if ((f & 127) == 0 && ct.IsCancellationRequested) return buf;
                    long start = (long)f * hop - n / 2;
                    for (int i = 0; i < n; i++)
                    {
                        long at = start + i;
                        frame[i] = at >= 0 && at < length ? x[at] * window[i] : 0;
                    }
                    fft.Magnitudes(frame, mag);
                    double e = 0, cw = 0, cs = 0, h = 0, lh = 0;
                    for (int k = 1; k < bins; k++)
                    {
                        double m = mag[k] * norm;
                        e += m * m;
                        h += k * m;
                        if (k >= cLo && k <= cHi) { cw += m * k; cs += m; }
                        cur[k] = (float)Math.Log(1 + 100 * m);
                        lh += k * cur[k];
                    }
                    if (f >= from)
                    {
                        double all = 0, lo = 0;
                        for (int k = 1; k <= top; k++)
                        {
                            // Against the loudest neighbour of the last frame: a note that bends
                            // a little in pitch is not a new note.
                            float before = Math.Max(prev[k], Math.Max(prev[k - 1], k + 1 < bins ? prev[k + 1] : 0));
                            float d = cur[k] - before;
                            if (d <= 0) continue;
                            all += d;
                            if (k <= low) lo += d;
                        }
                        flux[f] = (float)all;
                        lowFlux[f] = (float)lo;
                        energy[f] = (float)Math.Log10(e + 1e-10);
                        centroid[f] = cs > 0 ? (float)(cw / cs * rate / n) : 0;
                        hfc[f] = (float)h;
                        logHfc[f] = (float)lh;
                        for (int k = 1; k < bins; k++)
                            if (pitchClass[k] >= 0) chroma[f * 12 + pitchClass[k]] += cur[k];
                    }
                    (prev, cur) = (cur, prev);
                }
                lock (gate)
                {
                    done++;
                    progress((double)done / blocks);
                }
                return (fft, frame, mag, prev, cur);
            }, _ => { });
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        if (ct.IsCancellationRequested) return null;
        return new Frames { Count = count, Rate = rate / (double)hop, Hop = hop, Flux = flux, LowFlux = lowFlux, Energy = energy, Centroid = centroid, Chroma = chroma, Hfc = hfc, LogHfc = logHfc };
    }
}
