using System.Diagnostics;

namespace PulseEngine.Tests.Audio;

/// <summary>
/// A device takes the mix in chunks; with wall-clock positions a source reads smoothly between
/// them, starts and resumes "now", and can be kept on a clock. The chunks are pulled here by hand.
/// </summary>
public class WallClockPositionTests
{
    const int Chunk = 1024;

    static (World W, AudioSource Src, AudioMixer Mixer) Setup()
    {
        var w = World.Create();
        var m = w.Audio.Mixer;
        m.WallClockPositions = true;
        var src = new SceneObject("music").AddComponent<AudioSource>();
        src.Clip = new AudioClip("tone", new float[AudioClip.SampleRate * 2 * 20]);
        return (w, src, m);
    }

    /// <summary>A device pulling chunks at its nominal rate: chunk k is due k chunk-lengths after the start.</summary>
    sealed class Device
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly AudioMixer mixer;
        readonly float[] buffer = new float[Chunk * 2];
        long chunks;
        public Device(AudioMixer m) { mixer = m; }

        public void Pull()
        {
            mixer.Mix(buffer);
            chunks++;
            double due = chunks * Chunk / (double)AudioClip.SampleRate;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
        }
    }

    [Fact]
    public void Reading_runs_smoothly_between_chunks_and_follows_the_wall_clock()
    {
        var (_, src, m) = Setup();
        var buffer = new float[Chunk * 2];
        m.Mix(buffer); // the device is running before the music starts
        var clock = Stopwatch.StartNew();
        src.Play();
        double last = -1;
        var deltas = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            if (i % 4 == 0) m.Mix(buffer);
            Thread.Sleep(6);
            double t = src.TimePrecise;
            Assert.True(t >= last - 0.0005, $"went back from {last} to {t}");
            if (last >= 0) deltas.Add(t - last);
            last = t;
        }
        // Never far from the wall clock since Play, and no reading jumps by a whole chunk.
        Assert.InRange(last, clock.Elapsed.TotalSeconds - 0.06, clock.Elapsed.TotalSeconds + 0.03);
        Assert.All(deltas, d => Assert.True(d < 0.02, $"jump of {d * 1000:0.0} ms"));
    }

    [Fact]
    public void Pause_freezes_the_reading_and_resume_continues_from_it()
    {
        var (_, src, m) = Setup();
        var device = new Device(m);
        device.Pull();
        src.Play();
        for (int i = 0; i < 6; i++) device.Pull();
        src.Pause();
        double paused = src.TimePrecise;
        for (int i = 0; i < 3; i++) device.Pull();
        Assert.Equal(paused, src.TimePrecise, 6);
        src.UnPause();
        Assert.InRange(src.TimePrecise - paused, -0.001, 0.003);
    }

    [Fact]
    public void Following_a_clock_works_off_a_small_drift_without_jumps()
    {
        var (_, src, m) = Setup();
        var device = new Device(m);
        device.Pull();
        src.Play();
        var clock = Stopwatch.StartNew();
        // The music runs 6 ms ahead of the clock it should follow (a device drifts far less per second;
        // the correction works off about 4 ms a second).
        double lead = 0.006;
        double lastReading = 0;
        for (int i = 0; i < 120; i++)
        {
            device.Pull();
            double reading = src.TimePrecise;
            Assert.True(reading - lastReading < 0.05, "the correction jumped");
            lastReading = reading;
            src.FollowClock(clock.Elapsed.TotalSeconds - lead);
        }
        double error = src.TimePrecise - (clock.Elapsed.TotalSeconds - lead);
        Assert.InRange(error, -0.0025, 0.0025);
    }

    [Fact]
    public void Without_wall_clock_positions_the_reading_is_the_frames_mixed()
    {
        var w = World.Create();
        var src = new SceneObject("music").AddComponent<AudioSource>();
        src.Clip = new AudioClip("tone", new float[AudioClip.SampleRate * 2 * 5]);
        src.Play();
        w.StepFrames(60);
        Assert.Equal(60 * 735, src.TimeSamples);
        Assert.Equal(1.0, src.TimePrecise, 6);
        src.FollowClock(0.5);
        w.StepFrames(1);
        Assert.Equal(61 * 735, src.TimeSamples);
    }
}
