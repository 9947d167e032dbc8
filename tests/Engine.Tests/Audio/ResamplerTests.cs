/*
 * Checks sample rate conversion to 44100 Hz on synthetic clicks, noise and tones, whose right
 * output can be worked out by arithmetic. Most tests pass a whole signal to the static Convert and
 * measure the result: the place of a peak, the level left over, or the difference from an ideal
 * tone. The streaming route, where an instance takes blocks through Add and is finished by End, is
 * held to exactly what Convert gives. Samples are interleaved floats, so lengths and positions are
 * divided by the channel count to get frames. The tests share only static helpers and no state.
 */
using PulseEngine;
using Xunit;

namespace PulseEngine.Tests;

public class ResamplerTests
{
    /// <summary>A mono signal of <paramref name="n"/> frames, silent but for a one-sample click at <paramref name="at"/>.</summary>
    static float[] Click(int n, int at)
    {
        var x = new float[n];
        x[at] = 1f;
        return x;
    }

    /// <summary>
    /// Returns a frame index, not an array index. Magnitudes are compared, so a negative click
    /// counts too; the strict comparison keeps the earliest of equal peaks, and a silent channel
    /// gives 0.
    /// </summary>
    static int Loudest(float[] x, int channels = 1, int channel = 0)
    {
        int best = 0;
        for (int i = 0; i < x.Length / channels; i++)
            if (MathF.Abs(x[i * channels + channel]) > MathF.Abs(x[best * channels + channel])) best = i;
        return best;
    }

    [Theory]
    [InlineData(48000, 2.0)]
    [InlineData(22050, 2.0)]
    [InlineData(96000, 1.5)]
    [InlineData(8000, 1.25)]
    [InlineData(32000, 1.1)]
    [InlineData(44101, 1.3)]
    [InlineData(192000, 1.2)]
    public void A_click_at_one_second_lands_on_the_mixer_sample_of_one_second_and_the_length_is_rounded(int rate, double seconds)
    {
        int n = (int)(rate * seconds) + 7; // not a whole number of output samples
        var x = Click(n, rate); // t = 1.000 s

        var y = Resampler.Convert(x, 1, rate, 44100);

        // For 48000 Hz and 2 s, n is 96007 and 96007 * 44100 / 48000 = 88206.43, so 88206 frames
        // are expected.
        long exact = (long)Math.Round(n * 44100.0 / rate, MidpointRounding.AwayFromZero);
        Assert.Equal(exact, y.Length);
        Assert.InRange(Loudest(y), 44100 - 1, 44100 + 1);
    }

    [Fact]
    public void Each_channel_keeps_its_own_timing()
    {
        // Left clicks at 0.5 s, right at 1.0 s, in a 48 kHz stereo file.
        var x = new float[48000 * 2 * 2];
        x[24000 * 2] = 1f;
        x[48000 * 2 + 1] = -1f;
        var y = Resampler.Convert(x, 2, 48000, 44100);
        Assert.Equal(44100 * 2 * 2, y.Length);
        Assert.InRange(Loudest(y, 2, 0), 22050 - 1, 22050 + 1);
        Assert.InRange(Loudest(y, 2, 1), 44100 - 1, 44100 + 1);
        // Loudest ignores the sign, so the right channel's sample of frame 44100 is read directly.
        Assert.True(y[44100 * 2 + 1] < -0.5f, "the right click keeps its sign and most of its height");
    }

    [Theory]
    [InlineData(48000, 44100, 1, new[] { 1, 7, 4096, 4097, 100000 })]
    [InlineData(8000, 44100, 2, new[] { 3, 1000, 50 })]
    [InlineData(96000, 44100, 3, new[] { 4095, 1, 20000 })]
    [InlineData(44101, 44100, 1, new[] { 999, 13 })]
    public void Blocks_of_any_size_give_the_very_samples_of_the_whole(int from, int to, int channels, int[] blocks)
    {
        var rng = new Random(5);
        var x = new float[from * 3 * channels];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        var whole = Resampler.Convert(x, channels, from, to);

        var streamed = new List<float>();
        var r = new Resampler(from, to, channels);
        int at = 0, b = 0;
        while (at < x.Length / channels)
        {
            // Block sizes repeat in turn and the last is cut to what remains: of 144000 frames the
            // first case takes 108201 in one round, then 8201 more, and its second 100000 becomes
            // 27598.
            int n = Math.Min(blocks[b++ % blocks.Length], x.Length / channels - at);
            r.Add(x.AsSpan(at * channels, n * channels), s => streamed.AddRange(s.ToArray()));
            at += n;
        }
        // End hands over the samples still held back and returns the frames given over the whole
        // stream, not just in this last call.
        long given = r.End(s => streamed.AddRange(s.ToArray()));

        Assert.Equal(whole.Length / channels, given);
        Assert.True(whole.AsSpan().SequenceEqual(streamed.ToArray()), "the streamed samples differ from the whole's");
    }

    static double Rms(float[] x, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / (to - from));
    }

    /// <summary>
    /// Sample i stands for time i / rate, so tones made at two rates agree at equal times and can
    /// be compared after conversion.
    /// </summary>
    static float[] Tone(int rate, double hz, double seconds, float level = 0.5f) =>
        Enumerable.Range(0, (int)(rate * seconds)).Select(i => (float)(level * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    [Theory]
    [InlineData(48000, 23000.0)] // folds back to 21.1 kHz
    [InlineData(96000, 30000.0)] // folds back to 14.1 kHz
    [InlineData(96000, 40000.0)] // folds back to 4.1 kHz
    public void A_tone_the_mixer_rate_cannot_hold_is_removed_not_folded_back(int rate, double hz)
    {
        var y = Resampler.Convert(Tone(rate, hz, 1.0), 1, rate, 44100);
        // Away from the ends, where the tone starts and stops.
        double left = Rms(y, 4410, y.Length - 4410);
        // Relative to the input tone's RMS, 0.5 / √2 = 0.354; -70 dB leaves an RMS of about
        // 0.00011.
        double db = 20 * Math.Log10(left / (0.5 / Math.Sqrt(2)));
        Assert.True(db < -70, $"{hz} Hz at {rate} Hz left {db:0.0} dB");
    }

    [Theory]
    [InlineData(48000, 1000.0)]
    [InlineData(48000, 19000.0)]
    [InlineData(8000, 3000.0)]
    [InlineData(22050, 440.0)]
    public void A_tone_within_the_band_keeps_its_level_and_pitch(int rate, double hz)
    {
        var y = Resampler.Convert(Tone(rate, hz, 1.0), 1, rate, 44100);
        var expect = Tone(44100, hz, 1.0);
        double err = 0;
        // Subtracting sample by sample makes a delay count as error as well as a wrong level. The
        // first and last 0.1 s are left out, where the tone's abrupt edges disturb the result.
        for (int i = 4410; i < 44100 - 4410; i++) err += Math.Pow(y[i] - expect[i], 2);
        // The mean squared error over 35280 samples is set against the tone's power, 0.5² / 2 =
        // 0.125. These are powers, hence 10 and not 20 before the logarithm.
        double errDb = 10 * Math.Log10(err / (44100 - 8820) / (0.125));
        Assert.True(errDb < -50, $"{hz} Hz from {rate} Hz differs from the ideal tone by {errDb:0.0} dB");
    }

    [Fact]
    public void Upsampling_leaves_no_image_above_the_old_band()
    {
        // 8 kHz to 44.1 kHz: a 3 kHz tone's images sit at 5, 11, 13 kHz ...; all that is not 3 kHz is image.
        var y = Resampler.Convert(Tone(8000, 3000, 1.0), 1, 8000, 44100);
        var ideal = Tone(44100, 3000, 1.0);
        double image = 0, n = 0;
        for (int i = 4410; i < 44100 - 4410; i++, n++) image += Math.Pow(y[i] - ideal[i], 2);
        Assert.True(10 * Math.Log10(image / n / 0.125) < -50);
    }

    [Theory]
    [InlineData(0, 48000, 0)]
    [InlineData(1, 48000, 1)]
    [InlineData(3, 48000, 3)]  // 2.756 -> 3
    [InlineData(48000, 48000, 44100)]
    [InlineData(1, 96000, 0)]  // 0.459 -> 0
    [InlineData(11, 96000, 5)] // 5.05 -> 5
    [InlineData(1, 8000, 6)]   // 5.5125 -> 6
    public void Lengths_round_to_the_nearest_frame(long frames, int from, long expected)
    {
        // The predicted length and the length really produced must both match, down to empty
        // output for no input or for a single frame at 96 kHz.
        Assert.Equal(expected, Resampler.OutputFrames(frames, from, 44100));
        Assert.Equal(expected, Resampler.Convert(new float[frames], 1, from, 44100).Length);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Resampler(0, 44100, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Resampler(48000, 44100, 0));
        var r = new Resampler(48000, 44100, 2);
        // Three floats are not a whole number of stereo frames.
        Assert.Throws<ArgumentException>(() => r.Add(new float[3], _ => { }));
    }
}
