/*
 * Renders short mono effects as float buffers and writes each one as an MP3 into the sounds
 * folder. Build drives everything: it walks the Effects table, calls each maker, scales the result
 * to its target peak, and passes it through a temporary WAV to the encoder. Makers either layer
 * notes with Tone into a silent buffer or compute samples in their own loop. Each call gets a
 * fresh buffer, and noise seeds are fixed, so a maker's result does not depend on which others ran
 * before it. Build finally writes the calibration click times to a text file beside the clips.
 */
using System.Globalization;
using System.Text;

namespace PulseRoad.SongGen;

/// <summary>The game's sound effects and the latency calibration clip, synthesised from scratch.</summary>
public static class Sfx
{
    private const int Sr = Score.SampleRate;
    /// <summary>Effects are normalised to this sample peak.</summary>
    public const double PeakDb = -3.0;

    /// <summary>Calibration clip: two seconds at 120 BPM, one click per beat.</summary>
    public const double CalibrationSeconds = 2.0;
    /// <summary>
    /// Seconds from the start of the clip, used both to place the clicks and to write
    /// calibration.txt. The 0.25 s lead-in keeps the spacing at 0.5 s across a loop: 1.75 to 2.0 +
    /// 0.25. Each click needs 0.03 s of room before CalibrationSeconds, or Calibration writes past
    /// its buffer.
    /// </summary>
    public static readonly double[] CalibrationClicks = [0.25, 0.75, 1.25, 1.75];

    /// <summary>
    /// Keys become the output file names, and a key starting with "land" also gets the lower peak
    /// from PeakOf.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<float[]>> Effects { get; } = new Dictionary<string, Func<float[]>>
    {
        ["btnClick"] = ButtonClick,
        ["coin"] = Coin,
        ["star"] = Star,
        ["miss"] = Miss,
        ["daojishi"] = CountdownTick,
        ["gameFail"] = GameFail,
        ["gameSucces"] = GameSuccess,
        ["calibration"] = Calibration,
        ["landPerfect"] = LandPerfect,
        ["landGood"] = LandGood,
    };

    /// <summary>Landings sound under the music, softer than the other effects.</summary>
    public static double PeakOf(string name) => name.StartsWith("land", StringComparison.Ordinal) ? -8.0 : PeakDb;

    public static int Build(ContentPaths paths)
    {
        Directory.CreateDirectory(paths.Sounds);
        // The process id keeps two runs at the same time out of each other's folder.
        string tmp = Path.Combine(Path.GetTempPath(), "songgen-sfx-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        try
        {
            foreach (var (name, make) in Effects)
            {
                var mono = make();
                Normalise(mono, PeakOf(name));
                var pcm = AudioFiles.Interleave(mono, mono);
                string wav = Path.Combine(tmp, name + ".wav");
                AudioFiles.WriteWav(wav, pcm);
                string mp3 = Path.Combine(paths.Sounds, name + ".mp3");
                AudioFiles.EncodeMp3(wav, mp3);
                // Lossy encoding can shift the peak, so the finished MP3 is decoded and measured.
                // The figure is only printed; nothing is corrected from it.
                var (l, r, _) = AudioFiles.DecodeMp3(mp3);
                Console.WriteLine($"{name,-12} {mono.Length / (double)Sr,5:0.00} s  peak {Mastering.PeakDb(l, r),6:0.0} dBFS  {new FileInfo(mp3).Length / 1024.0,5:0} KB");
            }
            var sb = new StringBuilder();
            // Invariant culture gives "0.250" even on a machine whose decimal separator is a
            // comma.
            foreach (var t in CalibrationClicks) sb.Append(t.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
            File.WriteAllText(Path.Combine(paths.Sounds, "calibration.txt"), sb.ToString(), new UTF8Encoding(false));
        }
        finally
        {
            // A temporary folder that is still in use must not fail the build or hide an exception
            // from the try block.
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Scales in place, so levels inside a maker only matter relative to each other. For -3 dB the
    /// target is about 0.708, so a buffer peaking at 1.4 is multiplied by about 0.506. Silence is
    /// left alone, which avoids dividing by zero.
    /// </summary>
    public static void Normalise(float[] x, double peakDb)
    {
        float peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float g = Dsp.DbToGain(peakDb) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Sr)];

    /// <summary>Adds a bell-ish FM tone (or a soft square) starting at <paramref name="at"/> seconds.</summary>
    private static void Tone(float[] buf, double at, double midi, double length, double decay, double level, bool square = false, double bright = 1.0)
    {
        double f = Dsp.MidiToHz(midi);
        int start = (int)Math.Round(at * Sr);
        // Clips the note to the buffer. The fade below counts from this clipped n, so a shortened
        // note still ends quietly.
        int n = Math.Min(buf.Length - start, (int)Math.Round(length * Sr));
        double ph = 0;
        var lp = new Svf();
        lp.Set(f * 6, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sr;
            // A 2 ms rise avoids a click at the start; decay is the time in seconds for the level
            // to fall to about 37%.
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / decay);
            // The last 10 ms (441 samples) ramp down linearly, because the exponential may still
            // be well above zero when the note ends.
            double tail = Math.Min(1, (n - i) / (0.01 * Sr));
            double x;
            if (square)
            {
                lp.Process(Dsp.Pulse(ph, f / Sr, 0.5));
                x = lp.Low * 0.6;
            }
            else
            {
                // Modulation depth falls from 2.0 to 0.4 times bright, so the attack is rich and
                // the ring purer. The modulator runs at twice the carrier, which yields odd
                // harmonics.
                double index = bright * (0.4 + 1.6 * Math.Exp(-t / 0.05));
                x = Math.Sin(Dsp.TwoPi * ph + index * Math.Sin(Dsp.TwoPi * ph * 2));
            }
            buf[start + i] += (float)(x * env * tail * level);
            ph = Dsp.Wrap(ph + f / Sr);
        }
    }

    private static float[] ButtonClick()
    {
        var b = Buffer(0.08);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Sr;
            double f = 1200 + 700 * Math.Exp(-t / 0.006);
            // Phase is summed step by step because the pitch glides from 1900 towards 1200 Hz;
            // multiplying the current f by t would give the wrong pitch.
            ph += f / Sr;
            b[i] = (float)(Math.Sin(Dsp.TwoPi * ph) * Math.Exp(-t / 0.012) * Math.Min(1, t / 0.0005));
        }
        return b;
    }

    private static float[] Coin()
    {
        var b = Buffer(0.45);
        Tone(b, 0.0, 83, 0.08, 0.2, 0.7, square: true);   // B5
        Tone(b, 0.07, 88, 0.38, 0.14, 0.8, square: true); // E6
        return b;
    }

    /// <summary>
    /// Five rising notes start 60 ms apart, each shortened by its delay so that all end together at
    /// 1.1 s.
    /// </summary>
    private static float[] Star()
    {
        var b = Buffer(1.1);
        double[] notes = [84, 88, 91, 96, 100];
        for (int i = 0; i < notes.Length; i++)
            Tone(b, i * 0.06, notes[i], 1.1 - i * 0.06, 0.25 + 0.05 * i, 0.5, bright: 0.8);
        // Shimmer: faint high noise swelling and fading.
        var noise = new NoiseGen(12345);
        var hp = new Svf();
        hp.Set(7000, 0.7);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Sr;
            hp.Process(noise.Next());
            b[i] += (float)(hp.High * 0.08 * Math.Sin(Math.PI * Math.Min(1, t / 1.1)));
        }
        return b;
    }

    private static float[] Miss()
    {
        var b = Buffer(0.42);
        double ph = 0;
        var lp = new Svf();
        var noise = new NoiseGen(777);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Sr;
            double f = 210 * Math.Pow(0.5, t / 0.3);
            ph = Dsp.Wrap(ph + f / Sr);
            // The cutoff is refreshed every 16 samples to save work. Sample 0 qualifies, so the
            // filter is set before its first use.
            if ((i & 15) == 0) lp.Set(300 + 1800 * Math.Exp(-t / 0.08), 1.5);
            lp.Process(Dsp.Saw(ph, f / Sr) + noise.Next() * 0.3 * Math.Exp(-t / 0.02));
            double env = Math.Min(1, t / 0.003) * Math.Min(1, (b.Length - i) / (0.05 * Sr));
            b[i] = (float)(lp.Low * env);
        }
        return b;
    }

    private static float[] CountdownTick()
    {
        var b = Buffer(0.15);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Sr;
            // Both pitches are constant, so phase can come straight from t. The upper partial is
            // not a whole multiple of the lower and dies sooner, leaving a plainer tone.
            double x = Math.Sin(Dsp.TwoPi * 1050 * t) * 0.7 + Math.Sin(Dsp.TwoPi * 2630 * t) * 0.3 * Math.Exp(-t / 0.01);
            b[i] = (float)(x * Math.Exp(-t / 0.03) * Math.Min(1, t / 0.0004));
        }
        return b;
    }

    private static float[] GameFail()
    {
        var b = Buffer(2.3);
        double[] notes = [67, 66, 65, 64];
        for (int i = 0; i < notes.Length; i++)
            Tone(b, i * 0.28, notes[i], 0.3, 0.25, 0.6, square: true);
        // 1.12 s is the next step after four notes at 0.28 s spacing; the two closing notes are an
        // octave apart.
        Tone(b, 1.12, 52, 1.15, 0.5, 0.7, square: true);
        Tone(b, 1.12, 40, 1.15, 0.6, 0.5);
        return b;
    }

    /// <summary>
    /// The last note of the run lasts until 0.53 s, slightly overlapping the chord that enters at
    /// 0.5 s.
    /// </summary>
    private static float[] GameSuccess()
    {
        var b = Buffer(2.7);
        double[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++)
            Tone(b, i * 0.11, run[i], 0.2, 0.15, 0.55, square: true);
        foreach (double n in new double[] { 72, 76, 79, 84 })
            Tone(b, 0.5, n, 2.15, 0.7, 0.3, bright: 0.6);
        Tone(b, 0.5, 48, 2.1, 0.8, 0.5);
        Tone(b, 0.5, 88, 2.0, 0.5, 0.25, bright: 1.2);
        return b;
    }

    /// <summary>A perfect landing: a bright, short two-note chime that keeps the combo singing.</summary>
    private static float[] LandPerfect()
    {
        var b = Buffer(0.16);
        Tone(b, 0.0, 88, 0.16, 0.045, 0.7, bright: 1.3);  // E6
        Tone(b, 0.0, 95, 0.12, 0.03, 0.35, bright: 0.9);  // B6
        // A crisp tick on the attack.
        var noise = new NoiseGen(4242);
        var hp = new Svf();
        hp.Set(6000, 0.7);
        // The burst covers 264 samples and has decayed to about 2% by its end, so it needs no
        // fade.
        for (int i = 0; i < (int)(0.006 * Sr); i++)
        {
            hp.Process(noise.Next());
            b[i] += (float)(hp.High * 0.4 * Math.Exp(-i / (0.0015 * Sr)));
        }
        return b;
    }

    /// <summary>A good landing: a dull, slightly sour thud that falls in pitch, the sound of a broken combo.</summary>
    private static float[] LandGood()
    {
        var b = Buffer(0.2);
        double ph1 = 0, ph2 = 0;
        var lp = new Svf();
        var noise = new NoiseGen(99);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Sr;
            double f = 230 * Math.Pow(0.7, t / 0.1);
            ph1 = Dsp.Wrap(ph1 + f / Sr);
            // A ratio of 1.06 is about a semitone, so the two tones clash and beat.
            ph2 = Dsp.Wrap(ph2 + f * 1.06 / Sr);
            if ((i & 15) == 0) lp.Set(500 + 900 * Math.Exp(-t / 0.02), 0.9);
            lp.Process(Math.Sin(Dsp.TwoPi * ph1) + 0.6 * Math.Sin(Dsp.TwoPi * ph2) + noise.Next() * 0.5 * Math.Exp(-t / 0.01));
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.06) * Math.Min(1, (b.Length - i) / (0.02 * Sr));
            b[i] = (float)(lp.Low * env);
        }
        return b;
    }

    private static float[] Calibration()
    {
        var b = Buffer(CalibrationSeconds);
        for (int k = 0; k < CalibrationClicks.Length; k++)
        {
            int start = (int)Math.Round(CalibrationClicks[k] * Sr);
            // The first click is higher, which marks where the group of four begins.
            double f = k == 0 ? 2000 : 1500;
            for (int i = 0; i < (int)(0.03 * Sr); i++)
            {
                double t = i / (double)Sr;
                b[start + i] += (float)(Math.Sin(Dsp.TwoPi * f * t) * Math.Exp(-t / 0.006));
            }
        }
        return b;
    }
}
