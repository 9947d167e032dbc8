namespace PulseEngine.Tests.Audio;

/// <summary>
/// With a device, a source's position is what the device has played of it: the mixer runs ahead of
/// the sound by the device's buffer, and the device reports its own count of frames played. Time is
/// driven by hand here: a fake device pulls chunks and reports, a hand clock moves between them.
/// </summary>
public class DevicePositionTests : IDisposable
{
    const int Rate = AudioClip.SampleRate;

    sealed class HandTicks : ITickSource
    {
        public long Now { get; private set; } = 1_000_000;
        public double TicksPerSecond => 1_000_000;
        public void Advance(double seconds)
        {
            exact += seconds * TicksPerSecond;
            Now = (long)Math.Round(exact);
        }
        double exact = 1_000_000;
    }

    /// <summary>
    /// A device that takes <paramref name="chunk"/> frames at a time as its buffer drains, holds
    /// <paramref name="latency"/> seconds of sound, and plays at <paramref name="rate"/> frames a
    /// second of the hand clock (a sound card's crystal may run a little fast or slow).
    /// </summary>
    sealed class FakeDevice(AudioMixer mixer, HandTicks ticks, int chunk, double latency, double rate = Rate)
    {
        readonly float[] buffer = new float[chunk * 2];
        double played;

        public long Played => (long)played;

        /// <summary>Lets <paramref name="seconds"/> pass in steps of a millisecond, pulling and reporting as a device would.</summary>
        public void Run(double seconds)
        {
            int steps = Math.Max(1, (int)Math.Round(seconds / 0.001));
            double step = seconds / steps;
            for (int i = 0; i < steps; i++)
            {
                ticks.Advance(step);
                played = Math.Min(played + rate * step, mixer.FramesMixed);
                bool pulled = false;
                while (mixer.FramesMixed - played < latency * Rate) { mixer.Mix(buffer); pulled = true; }
                if (pulled) mixer.ReportPlayed((long)played);
            }
        }
    }

    readonly World w;
    readonly AudioMixer m;
    readonly HandTicks ticks = new();
    readonly AudioSource src;

    public DevicePositionTests()
    {
        Log.ToConsole = false;
        w = World.Create();
        m = w.Audio.Mixer;
        m.FollowsDevice = true;
        m.Ticks = ticks;
        src = new SceneObject("music").AddComponent<AudioSource>();
        src.Clip = new AudioClip("silence", new short[Rate * 2 * 300]);
    }

    public void Dispose() => World.ShutdownCurrent();

    public static TheoryData<int, double> Devices() => new()
    {
        { 441, 0.010 },
        { 441, 0.040 },
        { 1024, 0.046 },
        { 4096, 0.150 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Reading_is_what_the_device_has_played_not_what_was_mixed(int chunk, double latency)
    {
        var device = new FakeDevice(m, ticks, chunk, latency);
        device.Run(0.5);               // the device is running before the music starts
        long startedAt = device.Played;
        src.Play();
        long mixedAtStart = m.FramesMixed; // everything mixed before Play is heard before the music begins
        device.Run(2.0);
        double heard = (device.Played - mixedAtStart) / (double)Rate;
        Assert.InRange(src.TimePrecise, heard - 0.0015, heard + 0.0015);
        // What was mixed runs ahead of what is heard by the device's buffer.
        Assert.InRange(src.TimeSamples / (double)Rate - src.TimePrecise, latency - 0.002, latency + chunk / (double)Rate + 0.002);
        Assert.True(startedAt > 0);
    }

    [Fact]
    public void Between_reports_the_reading_runs_on_the_tick_source_and_never_goes_back()
    {
        var device = new FakeDevice(m, ticks, 4096, 0.1);
        device.Run(0.2);
        src.Play();
        device.Run(1.0);
        double last = src.TimePrecise;
        for (int i = 0; i < 300; i++)
        {
            device.Run(0.001);
            double t = src.TimePrecise;
            Assert.True(t >= last, $"went back from {last} to {t}");
            Assert.True(t - last < 0.004, $"jumped by {(t - last) * 1000:0.0} ms");
            last = t;
        }
        // And it stands still when the device stops reporting and the mixer is not pulled.
        double at = src.TimePrecise;
        ticks.Advance(1.0);
        Assert.InRange(src.TimePrecise - at, 0, 0.1);
    }

    [Theory]
    [InlineData(0.010)]
    [InlineData(0.040)]
    [InlineData(0.150)]
    public void A_seek_is_heard_at_its_place_once_the_device_has_played_what_it_held(double latency)
    {
        var device = new FakeDevice(m, ticks, 441, latency);
        device.Run(0.3);
        src.Play();
        device.Run(1.0);
        src.Time = 30f;                // "30 s is heard now"
        device.Run(latency + 0.05);
        // From the moment the new frames reach the ear, the reading is 30 s plus the time since the seek.
        Assert.InRange(src.TimePrecise, 30 + latency + 0.05 - 0.0015, 30 + latency + 0.05 + 0.0015);
        device.Run(1.0);
        Assert.InRange(src.TimePrecise, 31 + latency + 0.05 - 0.0015, 31 + latency + 0.05 + 0.0015);
    }

    [Theory]
    [InlineData(0.010)]
    [InlineData(0.150)]
    public void A_slowed_source_reads_what_the_device_plays_at_its_speed_and_a_seek_is_heard_at_its_place(double latency)
    {
        src.Speed = 0.75;
        var device = new FakeDevice(m, ticks, 441, latency);
        device.Run(0.3);
        src.Play();
        long mixedAtStart = m.FramesMixed;
        device.Run(2.0);
        double heard = (device.Played - mixedAtStart) / (double)Rate * 0.75;
        Assert.InRange(src.TimePrecise, heard - 0.0015, heard + 0.0015);
        src.Time = 30f;
        device.Run(latency + 0.05);
        // The sound already mixed plays out at the speed too: the new place is heard when the reading gets there.
        Assert.InRange(src.TimePrecise, 30 + (latency + 0.05) * 0.75 - 0.0015, 30 + (latency + 0.05) * 0.75 + 0.0015);
    }

    [Fact]
    public void Pause_stops_the_reading_once_the_mixed_sound_is_played_and_resume_goes_on_from_there()
    {
        var device = new FakeDevice(m, ticks, 441, 0.04);
        device.Run(0.2);
        src.Play();
        device.Run(2.0);
        long mixed = src.TimeSamples;
        src.Pause();
        device.Run(0.5);
        // Heard to the last mixed frame, then still.
        Assert.Equal(mixed / (double)Rate, src.TimePrecise, 4);
        device.Run(0.5);
        Assert.Equal(mixed / (double)Rate, src.TimePrecise, 4);
        src.UnPause();
        device.Run(0.2);
        double expected = mixed / (double)Rate + 0.2 - 0.04;
        Assert.InRange(src.TimePrecise, expected - 0.002, expected + 0.012);
    }

    [Theory]
    [InlineData(0.0)]      // a device on the system clock
    [InlineData(+450.0)]   // a sink 450 ppm fast (measured on the null sink here)
    [InlineData(-300.0)]   // a sound card 300 ppm slow
    public void A_game_clock_run_at_the_followers_rate_stays_on_the_heard_music_and_the_music_is_never_bent(double devicePpm)
    {
        var device = new FakeDevice(m, ticks, 441, 0.03, Rate * (1 + devicePpm * 1e-6));
        device.Run(0.2);
        src.Play();
        long mixedAtStart = m.FramesMixed;
        device.Run(0.5);
        var follower = new MusicClockFollower();
        double game = src.TimePrecise, rate = 1, worst = 0;
        const double dt = 1 / 60.0;
        for (int frame = 0; frame < 60 * 120; frame++) // two minutes at 60 fps
        {
            device.Run(dt);
            game += dt * rate;
            double error = src.TimePrecise - game;
            if (frame > 60) worst = Math.Max(worst, Math.Abs(error));
            rate = follower.Update(error, dt);
        }
        Assert.True(worst < 0.0015, $"{devicePpm} ppm: the clock stood {worst * 1000:0.00} ms off the heard music");
        Assert.InRange((follower.LearntDrift - devicePpm * 1e-6) * 1e6, -60, 60);
        // Every frame mixed is the next frame of the song: nothing skipped or repeated.
        Assert.Equal(m.FramesMixed - mixedAtStart, src.TimeSamples);
    }

    [Theory]
    [InlineData(+0.035)]   // the music held back 35 ms (the device ran dry for a moment)
    [InlineData(-0.020)]
    public void A_larger_error_is_closed_within_a_few_seconds_and_never_overshoots_far(double step)
    {
        var follower = new MusicClockFollower();
        double error = step, worstOvershoot = 0;
        const double dt = 1 / 60.0;
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            double rate = follower.Update(error, dt);
            Assert.InRange(rate, 1 - MusicClockFollower.MaxCatchUp, 1 + MusicClockFollower.MaxCatchUp);
            error -= (rate - 1) * dt; // a faster clock closes on music that is ahead
            worstOvershoot = Math.Max(worstOvershoot, -error * Math.Sign(step));
        }
        Assert.InRange(Math.Abs(error), 0, 0.002);
        Assert.InRange(worstOvershoot, 0, 0.002);
    }

    [Fact]
    public void After_the_music_is_placed_the_rate_is_left_alone_while_the_old_place_is_still_heard()
    {
        var follower = new MusicClockFollower();
        follower.ResetError(holdSeconds: 0.05);
        Assert.Equal(1.0, follower.Update(-0.021, 0.1), 12);       // the frame that placed it (a long one): not counted
        Assert.Equal(1.0, follower.Update(-0.021, 1 / 60.0), 12); // the old place, still playing out
        Assert.Equal(1.0, follower.Update(-0.021, 1 / 60.0), 12);
        Assert.Equal(1.0, follower.Update(-0.010, 1 / 60.0), 12);
        Assert.NotEqual(1.0, follower.Update(-0.010, 1 / 60.0));   // held 50 ms, then followed
    }

    [Theory]
    [InlineData(0.2)]      // a stall or a seek: not drift
    [InlineData(-0.08)]
    [InlineData(double.NaN)]
    public void The_follower_leaves_errors_that_are_not_drift_alone(double error)
    {
        var follower = new MusicClockFollower();
        for (int i = 0; i < 100; i++) follower.Update(0.001, 1 / 60.0);
        double learnt = follower.LearntDrift;
        Assert.Equal(1 + learnt, follower.Update(error, 1 / 60.0), 12);
        Assert.Equal(learnt, follower.LearntDrift, 12);
        Assert.InRange(follower.Update(0.010, 1 / 60.0), 1, 1 + MusicClockFollower.MaxCatchUp);
    }

    [Fact]
    public void Without_a_device_the_reading_is_the_frames_mixed()
    {
        m.FollowsDevice = false;
        src.Play();
        w.StepFrames(60);
        Assert.Equal(60 * 735, src.TimeSamples);
        Assert.Equal(1.0, src.TimePrecise, 6);
    }
}
