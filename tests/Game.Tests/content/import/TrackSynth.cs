namespace PulseRoad.Tests.content.import;

/// <summary>
/// A short dance track made by a few lines of our own, for showing a song the game has never seen:
/// a kick on every beat, a hat between, a bass line over four chords and a lead blip every other
/// beat, as 16-bit stereo WAV bytes.
/// </summary>
internal static class TrackSynth
{
    public static byte[] Wav(double seconds = 16, double bpm = 124, int seed = 7, int rate = 44100)
    {
        int n = (int)(seconds * rate);
        var left = new float[n];
        var right = new float[n];
        double beat = 60.0 / bpm;
        double[] roots = { 110.0, 87.31, 130.81, 98.0 }; // A, F, C, G
        var rng = new Random(seed);
        void Add(int start, int length, Func<int, float> sample, float pan)
        {
            for (int i = 0; i < length && start + i < n; i++)
            {
                float v = sample(i);
                left[start + i] += v * (1 - pan);
                right[start + i] += v * (1 + pan);
            }
        }
        for (int k = 0; 1.0 + k * beat < seconds - 0.5; k++)
        {
            int at = (int)((1.0 + k * beat) * rate);
            // Kick: a falling sine with a quick decay.
            Add(at, rate / 4, i => { double t = i / (double)rate; return (float)(0.9 * Math.Sin(2 * Math.PI * (50 * t + 90 * (1 - Math.Exp(-t * 30)) / 30)) * Math.Exp(-t * 9)); }, 0);
            // Hat on the off-beat: short noise.
            var noise = Enumerable.Range(0, rate / 20).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
            Add(at + (int)(beat / 2 * rate), noise.Length, i => noise[i] * 0.18f * MathF.Exp(-i / (float)rate * 60), 0.3f);
            // Bass: the bar's root, a saw-like tone under each beat.
            double f = roots[k / 4 % 4];
            Add(at, (int)(beat * 0.8 * rate), i => { double t = i / (double)rate; return (float)(0.25 * (2 * (t * f % 1) - 1) * Math.Exp(-t * 4)); }, -0.2f);
            // Lead blip every other beat, an octave and a fifth up.
            if (k % 2 == 1)
                Add(at, rate / 6, i => { double t = i / (double)rate; return (float)(0.2 * Math.Sin(2 * Math.PI * f * 6 * t) * Math.Exp(-t * 14)); }, 0.4f);
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (int i = 0; i < n; i++)
        {
            w.Write((short)Math.Round(Math.Clamp(left[i] * 0.8f, -1f, 1f) * 32767));
            w.Write((short)Math.Round(Math.Clamp(right[i] * 0.8f, -1f, 1f) * 32767));
        }
        w.Flush();
        return ms.ToArray();
    }
}
