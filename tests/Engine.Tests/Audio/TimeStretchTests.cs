namespace PulseEngine.Tests.Audio;

/// <summary>
/// A source played below speed 1: its position moves at the speed (clip seconds per real second),
/// the sound is the clip slowed down at the same pitch and level, and its beats come where the
/// position says.
/// </summary>
public sealed class TimeStretchTests : WorldTest
{
    const int Rate = AudioClip.SampleRate;

    AudioSource Source(AudioClip clip, double speed)
    {
        var s = new SceneObject("music").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Speed = speed;
        return s;
    }

    static AudioClip Sine(double hz, double seconds, float level = 0.5f)
    {
        int n = (int)(seconds * Rate);
        var f = new float[n * 2];
        for (int i = 0; i < n; i++) f[2 * i] = f[2 * i + 1] = level * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return new AudioClip("sine", f);
    }

    /// <summary>A click (8 ms of a decaying 2 kHz tone) every <paramref name="every"/> seconds from <paramref name="first"/>, silence between.</summary>
    static AudioClip Clicks(double first, double every, int count, double seconds)
    {
        var f = new float[(int)(seconds * Rate) * 2];
        for (int c = 0; c < count; c++)
        {
            int at = (int)Math.Round((first + c * every) * Rate);
            for (int i = 0; i < Rate * 0.008 && at + i < f.Length / 2; i++)
            {
                float v = 0.8f * (float)(Math.Exp(-i / (Rate * 0.002)) * Math.Sin(2 * Math.PI * 2000 * i / Rate));
                f[2 * (at + i)] = f[2 * (at + i) + 1] = v;
            }
        }
        return new AudioClip("clicks", f);
    }

    /// <summary>Mixes <paramref name="seconds"/> in the uneven chunks a device asks for; the left channel of what came out.</summary>
    float[] Play(AudioSource s, double seconds)
    {
        var m = W.Audio.Mixer;
        m.RenderSamples = true;
        s.Play();
        int total = (int)(seconds * Rate);
        var left = new float[total];
        int[] chunks = { 441, 1024, 735, 97, 2048 };
        for (int done = 0, k = 0; done < total; k++)
        {
            int n = Math.Min(chunks[k % chunks.Length], total - done);
            var buf = new float[n * 2];
            m.Mix(buf);
            for (int i = 0; i < n; i++) left[done + i] = buf[2 * i];
            done += n;
        }
        return left;
    }

    [Theory]
    [InlineData(0.75, true)]
    [InlineData(0.75, false)]
    [InlineData(0.5, true)]
    [InlineData(1.0, true)]
    public void The_position_moves_at_the_speed_without_drift_in_rendered_and_silent_mixing(double speed, bool render)
    {
        var s = Source(Sine(220, 200), speed);
        var m = W.Audio.Mixer;
        m.RenderSamples = render;
        s.Play();
        long output = 0;
        int[] chunks = { 735, 441, 1024, 735, 97 };
        // Two minutes of output in uneven chunks: the position stays within a frame of output × speed.
        for (int k = 0; output < 120L * Rate; k++)
        {
            int n = chunks[k % chunks.Length];
            if (render) m.Mix(new float[n * 2]);
            else m.Pace(n / (double)Rate);
            output += n;
            if (k % 97 == 0) Assert.InRange(s.TimeSamples - output * speed, -1, 1);
        }
        Assert.InRange(s.TimePrecise, 120 * speed - 0.001, 120 * speed + 0.03);
        Assert.True(s.IsPlaying);
    }

    [Theory]
    [InlineData(440, 0.75)]
    [InlineData(110, 0.75)]
    [InlineData(440, 0.5)]
    public void A_tone_keeps_its_pitch_and_level_when_slowed(double hz, double speed)
    {
        var s = Source(Sine(hz, 10), speed);
        var left = Play(s, 4);
        // From 1 s to 3 s of output: zero crossings twice per period, at the tone's own frequency.
        int crossings = 0;
        double sum = 0;
        for (int i = Rate + 1; i < 3 * Rate; i++)
        {
            if (left[i - 1] < 0 != left[i] < 0) crossings++;
            sum += left[i] * (double)left[i];
        }
        double measured = crossings / 2.0 / 2.0;
        Assert.InRange(measured, hz * 0.99, hz * 1.01);
        double rms = Math.Sqrt(sum / (2.0 * Rate));
        Assert.InRange(rms, 0.5 / Math.Sqrt(2) * 0.85, 0.5 / Math.Sqrt(2) * 1.1);
    }

    // Measured: at 0.75 (the speed offered for practice) every beat within 1.4 ms of its place, at 0.5 within 4.3 ms.
    [Theory]
    [InlineData(0.75, 0.0025)]
    [InlineData(0.5, 0.005)]
    public void Each_beat_is_heard_once_where_the_slowed_position_puts_it(double speed, double within)
    {
        const double first = 0.25, every = 0.5;
        const int count = 12;
        var s = Source(Clicks(first, every, count, 7), speed);
        var left = Play(s, (first + count * every) / speed);
        // Onsets: the first sample over a threshold after at least 150 ms below it.
        var onsets = new List<double>();
        int quiet = Rate;
        for (int i = 0; i < left.Length; i++)
        {
            if (Math.Abs(left[i]) > 0.1f)
            {
                if (quiet > Rate * 0.15) onsets.Add(i / (double)Rate);
                quiet = 0;
            }
            else quiet++;
        }
        Assert.Equal(count, onsets.Count);
        for (int c = 0; c < count; c++)
        {
            double expected = (first + c * every) / speed;
            Assert.InRange(onsets[c] - expected, -within, within);
        }
    }

    // Pieces are matched within 5.8 ms either way: enough to line up the waves of a bass note. Measured
    // at 0.75: 82 Hz within 0.96-1.04 of its level in every 20 ms (with half that reach: down to 0.80);
    // below about 60 Hz a 23 ms window cannot hold a period and the level wobbles by a fifth.
    [Theory]
    [InlineData(82)]
    [InlineData(110)]
    [InlineData(196)]
    public void A_low_tone_keeps_a_steady_level_when_slowed(double hz)
    {
        var s = Source(Sine(hz, 10), 0.75);
        var left = Play(s, 4);
        int win = Rate / 50;
        for (int w = Rate; w + win < 4 * Rate; w += win)
        {
            double sum = 0;
            for (int i = w; i < w + win; i++) sum += left[i] * (double)left[i];
            double level = Math.Sqrt(sum / win) / (0.5 / Math.Sqrt(2));
            Assert.InRange(level, 0.92, 1.08);
        }
    }

    [Fact]
    public void A_seek_while_slowed_plays_from_the_new_place_at_the_speed()
    {
        var s = Source(Sine(220, 60), 0.75);
        var m = W.Audio.Mixer;
        m.RenderSamples = true;
        s.Play();
        m.Mix(new float[Rate * 2]);
        s.Time = 30f;
        Assert.Equal(30, s.TimePrecise, 6);
        m.Mix(new float[Rate * 2]);
        Assert.InRange(s.TimePrecise, 30.75 - 0.0001, 30.75 + 0.0001);
        // Back to full speed: the position moves a frame per frame again.
        s.Speed = 1;
        m.Mix(new float[Rate * 2]);
        Assert.InRange(s.TimePrecise, 31.75 - 0.0001, 31.75 + 0.0001);
    }

    [Fact]
    public void A_slowed_clip_stops_at_its_end()
    {
        var s = Source(Sine(220, 1.5), 0.75);
        W.Audio.Mixer.RenderSamples = true;
        s.Play();
        W.Audio.Mixer.Mix(new float[3 * Rate * 2]);
        Assert.False(s.IsPlaying);
        Assert.Equal(1.5, s.TimePrecise, 3);
    }

    [Fact]
    public void A_new_clip_plays_at_full_speed_whatever_the_last_one_played_at()
    {
        var s = Source(Sine(220, 5), 0.75);
        s.Clip = Sine(330, 5);
        Assert.Equal(1.0, s.Speed);
        W.Audio.Mixer.RenderSamples = true;
        s.Play();
        W.Audio.Mixer.Mix(new float[Rate * 2]);
        Assert.Equal(1.0, s.TimePrecise, 6);
    }

    [Theory]
    [InlineData(0.25, 0.5)]
    [InlineData(3.0, 1.0)]
    [InlineData(double.NaN, 1.0)]
    public void A_speed_outside_half_to_full_is_held_to_it(double asked, double kept)
    {
        var s = Source(Sine(220, 1), 1);
        s.Speed = asked;
        Assert.Equal(kept, s.Speed);
    }
}
