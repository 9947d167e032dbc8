using System.Diagnostics;
using System.Globalization;
using NAudio.Dsp;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// How cleanly a song at another sample rate reaches the mixer's 44.1 kHz: tones the mixer rate
/// cannot hold (folded back as aliases when resampled badly), images of a low-rate file, the level
/// of tones within the band, the delay of a click, and speed in times real time. Compared: the
/// linear interpolation the game used before, the game's resampler, and a served library's
/// (NAudio 3.3.0's WDL resampler as its sample provider sets it up, and in its windowed-sinc mode),
/// and sox's rate effect as the yardstick nobody here wrote.
/// Levels are read with a Blackman-Harris window (sidelobes 92 dB down) over the steady middle.
/// </summary>
static class ResampleBench
{
    const int Out = 44100;

    delegate float[] Method(float[] interleaved, int channels, int from);

    static readonly (string Name, Method Run)[] Methods =
    {
        ("linear (before)", Linear),
        ("ours (windowed sinc)", (x, ch, from) => Resampler.Convert(x, ch, from, Out)),
        ("NAudio WDL (provider)", (x, ch, from) => NAudioProvider(x, ch, from)),
        ("NAudio WDL sinc", (x, ch, from) => NAudioSinc(x, ch, from)),
        ("sox rate (default)", Sox),
    };

    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("Alias/image energy in dB below the tone (lower is better); in-band level change in dB (0 is best).");
        var cases = new (string What, int From, double[] Tones, Func<double, double[]> Unwanted, bool InBand)[]
        {
            ("48 kHz, 23 kHz tone: alias at 21.1 kHz", 48000, new[] { 23000.0 }, f => new[] { Fold(f) }, false),
            ("48 kHz, 22.5 kHz tone: alias at 21.6 kHz", 48000, new[] { 22500.0 }, f => new[] { Fold(f) }, false),
            ("96 kHz, 30 kHz tone: alias at 14.1 kHz", 96000, new[] { 30000.0 }, f => new[] { Fold(f) }, false),
            ("96 kHz, 40 kHz tone: alias at 4.1 kHz", 96000, new[] { 40000.0 }, f => new[] { Fold(f) }, false),
            ("8 kHz, 3 kHz tone: images 5-21 kHz", 8000, new[] { 3000.0 }, f => Images(8000, f), true),
            ("22.05 kHz, 9 kHz tone: images 13.05 kHz", 22050, new[] { 9000.0 }, f => Images(22050, f), true),
        };
        Console.WriteLine($"{"case",-44} " + string.Join(" ", Methods.Select(m => $"{m.Name,22}")));
        foreach (var c in cases)
        {
            var row = new List<string>();
            foreach (var (_, run) in Methods)
            {
                var x = Tone(c.From, c.Tones[0], 2.0);
                var y = run(x, 1, c.From);
                double unwanted = c.Unwanted(c.Tones[0]).Sum(f => Math.Pow(Level(y, f), 2));
                double reference = c.InBand ? Level(y, c.Tones[0]) : Amp;
                double db = 10 * Math.Log10(unwanted / (reference * reference) + 1e-30);
                row.Add(double.IsNaN(db) ? "n/a" : db < -150 ? "< -150" : db.ToString("0.0", ci));
            }
            Console.WriteLine($"{c.What,-44} " + string.Join(" ", row.Select(v => $"{v,22}")));
        }
        foreach (var (from, hz) in new[] { (48000, 1000.0), (48000, 15000.0), (48000, 19000.0), (96000, 19000.0), (8000, 3000.0) })
        {
            var row = new List<string>();
            foreach (var (_, run) in Methods)
                row.Add((20 * Math.Log10(Level(run(Tone(from, hz, 2.0), 1, from), hz) / Amp)).ToString("0.00", ci));
            Console.WriteLine($"{$"{from / 1000.0:0.##} kHz, {hz / 1000:0.#} kHz tone: level change",-44} " + string.Join(" ", row.Select(v => $"{v,22}")));
        }
        {
            // A click at t = 1.000 s of a 48 kHz file: where it lands at 44.1 kHz (44100 is on time).
            var row = new List<string>();
            foreach (var (_, run) in Methods)
            {
                var x = new float[48000 * 2];
                x[48000] = 1;
                var y = run(x, 1, 48000);
                if (y.Length == 0) { row.Add("n/a"); continue; }
                int best = 0;
                for (int i = 0; i < y.Length; i++) if (Math.Abs(y[i]) > Math.Abs(y[best])) best = i;
                row.Add($"{best} ({y.Length} long)");
            }
            Console.WriteLine($"{"48 kHz click at 1.000 s lands at (of 88200)",-44} " + string.Join(" ", row.Select(v => $"{v,22}")));
        }
        int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 60;
        foreach (int from in new[] { 48000, 96000, 22050 })
        {
            var rng = new Random(1);
            var x = new float[from * seconds * 2];
            for (int i = 0; i < x.Length; i++) x[i] = (float)(rng.NextDouble() - 0.5);
            var row = new List<string>();
            foreach (var (_, run) in Methods)
            {
                run(x.AsSpan(0, from * 2).ToArray(), 2, from); // warm up
                double best = double.MaxValue;
                for (int k = 0; k < 3; k++)
                {
                    var sw = Stopwatch.StartNew();
                    run(x, 2, from);
                    best = Math.Min(best, sw.Elapsed.TotalSeconds);
                }
                row.Add($"{seconds / best:N0}x");
            }
            Console.WriteLine($"{$"speed, {seconds} s stereo {from / 1000.0:0.##} kHz (x real time)",-44} " + string.Join(" ", row.Select(v => $"{v,22}")));
        }
        return 0;
    }

    const double Amp = 0.5;

    static float[] Tone(int rate, double hz, double seconds) =>
        Enumerable.Range(0, (int)(rate * seconds)).Select(i => (float)(Amp * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    /// <summary>Where a tone at <paramref name="f"/> folds back to when sampled at the mixer rate.</summary>
    static double Fold(double f)
    {
        double m = f % Out;
        return m > Out / 2.0 ? Out - m : m;
    }

    /// <summary>Where a tone at <paramref name="f"/> in a file at <paramref name="rate"/> images to below the mixer's Nyquist.</summary>
    static double[] Images(int rate, double f)
    {
        var list = new List<double>();
        for (int k = 1; k * rate - f < Out / 2.0; k++)
        {
            list.Add(k * rate - f);
            if (k * rate + f < Out / 2.0) list.Add(k * rate + f);
        }
        return list.ToArray();
    }

    /// <summary>Amplitude of the tone at <paramref name="hz"/> over the middle of a 44.1 kHz signal.</summary>
    static double Level(float[] y, double hz)
    {
        // The middle of the 2-second tone (some methods give a longer tail or a delay).
        int skip = Out / 4, n = Math.Min(y.Length, 2 * Out) - 2 * skip;
        if (n <= 0) return double.NaN;
        double re = 0, im = 0, wsum = 0;
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / (n - 1);
            double w = 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
            double a = 2 * Math.PI * hz * (i + skip) / Out;
            re += y[i + skip] * w * Math.Cos(a);
            im -= y[i + skip] * w * Math.Sin(a);
            wsum += w;
        }
        return 2 * Math.Sqrt(re * re + im * im) / wsum;
    }

    /// <summary>The game's resampling before: linear interpolation, floor(n·to/from) frames.</summary>
    static float[] Linear(float[] x, int channels, int from)
    {
        long inFrames = x.Length / channels;
        long outFrames = inFrames * Out / from;
        var o = new float[outFrames * channels];
        double step = from / (double)Out;
        for (long i = 0; i < outFrames; i++)
        {
            double p = i * step;
            long a = (long)p;
            long b = Math.Min(a + 1, inFrames - 1);
            float t = (float)(p - a);
            for (int c = 0; c < channels; c++)
                o[i * channels + c] = x[a * channels + c] + (x[b * channels + c] - x[a * channels + c]) * t;
        }
        return o;
    }

    /// <summary>
    /// sox's rate effect at its default quality, through raw float files (its time includes the
    /// process start and the files); an empty result when sox is not installed.
    /// </summary>
    static float[] Sox(float[] x, int channels, int from)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-resample-bench");
        Directory.CreateDirectory(dir);
        string input = Path.Combine(dir, "in.f32"), output = Path.Combine(dir, "out.f32");
        File.WriteAllBytes(input, System.Runtime.InteropServices.MemoryMarshal.AsBytes(x.AsSpan()).ToArray());
        var psi = new ProcessStartInfo("sox", $"-t f32 -r {from} -c {channels} {input} -t f32 -r {Out} -c {channels} {output}")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(120_000)) { p.Kill(); return Array.Empty<float>(); }
            if (p.ExitCode != 0) return Array.Empty<float>();
        }
        catch (System.ComponentModel.Win32Exception) { return Array.Empty<float>(); }
        var bytes = File.ReadAllBytes(output);
        var o = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, o, 0, o.Length * 4);
        return o;
    }

    sealed class ArrayProvider(float[] x, int channels, int rate) : ISampleProvider
    {
        int at;
        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(rate, channels);
        public int Read(Span<float> buffer)
        {
            int n = Math.Min(buffer.Length, x.Length - at);
            x.AsSpan(at, n).CopyTo(buffer);
            at += n;
            return n;
        }
    }

    /// <summary>NAudio's resampling sample provider as it comes, read to the end.</summary>
    static float[] NAudioProvider(float[] x, int channels, int from)
    {
        var p = new WdlResamplingSampleProvider(new ArrayProvider(x, channels, from), Out);
        var o = new List<float>((int)((long)x.Length * Out / from + 4096));
        var buf = new float[8192 * channels];
        int n;
        while ((n = p.Read(buf)) > 0) o.AddRange(buf.AsSpan(0, n));
        return o.ToArray();
    }

    /// <summary>NAudio's WDL resampler in its windowed-sinc mode, input-driven, then flushed.</summary>
    static float[] NAudioSinc(float[] x, int channels, int from)
    {
        var r = new WdlResampler();
        r.SetMode(true, 0, true, 64, 32);
        r.SetFilterParms();
        r.SetFeedMode(true);
        r.SetRates(from, Out);
        int frames = x.Length / channels, block = 4096, at = 0;
        var o = new List<float>((int)((long)x.Length * Out / from + 4096));
        var outBuf = new float[(block * Out / from + 64) * channels * 2];
        while (at < frames)
        {
            int n = Math.Min(block, frames - at);
            int want = r.ResamplePrepare(n, channels, out Span<float> inBuf);
            x.AsSpan(at * channels, want * channels).CopyTo(inBuf);
            int got = r.ResampleOut(outBuf, want, outBuf.Length / channels, channels);
            o.AddRange(outBuf.AsSpan(0, got * channels));
            at += want;
        }
        // Flush: silence in, the rest out.
        for (int k = 0; k < 4; k++)
        {
            int want = r.ResamplePrepare(block, channels, out Span<float> inBuf);
            inBuf[..(want * channels)].Clear();
            int got = r.ResampleOut(outBuf, want, outBuf.Length / channels, channels);
            o.AddRange(outBuf.AsSpan(0, got * channels));
        }
        return o.ToArray();
    }
}
