using PulseEngine;
using PulseRoad.Tests.level;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.settings;

/// <summary>
/// The calibration from ear to landing. The game's output holds its sound back by a known amount
/// that the positions do not tell (the mixer's test delay, as a wireless headset would). A scripted
/// player listens to what comes out, learns the beat and taps Space along with the clicks it hears,
/// a few milliseconds early or late as a person is; the tool's measurement is saved; then an autoplay
/// run of a song with a click on every note is played with that delay, and every landing is compared
/// with the click heard in the output.
/// </summary>
public sealed class CalibrationEndToEndTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly LevelFixture f = new(LevelFixture.EvenChart(16), musicDelay: 0);
    readonly List<float> heard = new();
    AudioMixer Mixer => f.World.Audio.Mixer;
    const int Sr = AudioClip.SampleRate;

    public CalibrationEndToEndTests(ITestOutputHelper output)
    {
        this.output = output;
        Mixer.RenderSamples = true;
        Mixer.Recording = heard;
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(f.World.Templates);
        ScreenTemplates.Register(f.World);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
    }

    public void Dispose() => f.Dispose();

    /// <summary>Finds where clicks start in what was heard, reading on from where it stopped.</summary>
    sealed class OnsetDetector
    {
        const float Threshold = 0.05f;
        const double QuietSeconds = 0.15;
        readonly List<float> heard;
        int next;
        long lastLoud = long.MinValue / 2;

        public OnsetDetector(List<float> heard, int fromFrame = 0) { this.heard = heard; next = fromFrame; }

        /// <summary>The frames (on the mixer's clock) at which a click started since the last call.</summary>
        public List<long> Read()
        {
            var found = new List<long>();
            int frames = heard.Count / 2;
            for (; next < frames; next++)
            {
                float v = Math.Max(Math.Abs(heard[2 * next]), Math.Abs(heard[2 * next + 1]));
                if (v < Threshold) continue;
                if (next - lastLoud > QuietSeconds * Sr) found.Add(next);
                lastLoud = next;
            }
            return found;
        }
    }

    /// <summary>
    /// Taps along with the clicks it hears: once it knows the beat (the gap between two clicks), it
    /// taps each next click at the last one heard plus the gap, off by a person's few milliseconds.
    /// </summary>
    sealed class Tapper
    {
        readonly CalibrationEndToEndTests t;
        readonly Random random;
        readonly OnsetDetector ear;
        long lastOnset = -1;
        long gap;
        long? pressAt;
        public int Presses;

        public Tapper(CalibrationEndToEndTests t, int seed) { this.t = t; random = new Random(seed); ear = new OnsetDetector(t.heard); }

        public void BeforeFrame(HeadlessBackend hb)
        {
            foreach (var onset in ear.Read())
            {
                long since = onset - lastOnset;
                if (lastOnset >= 0 && since < Sr * 0.6) gap = since;
                lastOnset = onset;
                if (gap > 0) pressAt = onset + gap + (long)(Noise() * Sr);
            }
            // The coming frame reads presses up to the end of the step it mixes; it is told how long ago this one came.
            long frameEnd = t.Mixer.FramesMixed + (long)(Sr * HeadlessBackend.Step);
            if (pressAt is { } at && at <= frameEnd)
            {
                hb.TapKey(Key.Space, Math.Max(1e-6, (frameEnd - at) / (double)Sr));
                Presses++;
                pressAt = null;
            }
        }

        /// <summary>A steady person's timing error: about 5 ms either way.</summary>
        double Noise()
        {
            double u1 = 1 - random.NextDouble(), u2 = random.NextDouble();
            return 0.005 * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
        }
    }

    /// <summary>A music of clicks, one at each note's time, as long as the chart needs.</summary>
    static AudioClip Clicks(IEnumerable<float> noteSeconds, float seconds)
    {
        var s = new float[(int)(seconds * Sr) * 2];
        foreach (var t in noteSeconds)
        {
            int at = (int)Math.Round(t * Sr);
            for (int k = 0; k < Sr / 100 && at + k < s.Length / 2; k++)
                s[2 * (at + k)] = s[2 * (at + k) + 1] = 0.6f * MathF.Sin(k * 0.3f);
        }
        return new AudioClip("clicks", s);
    }

    [Theory]
    [InlineData(80, 17)]
    [InlineData(35, 17)]
    public void Taps_by_ear_set_the_delay_within_5_ms_and_the_next_run_lands_on_the_heard_beat(int outputDelayMs, int seed)
    {
        Mixer.OutputDelayFrames = outputDelayMs * Sr / 1000;

        // Calibrate by ear.
        UIMusicDelayTime.I().Show();
        var tool = UIMusicDelayTime.I().tool!;
        var tapper = new Tapper(this, seed);
        f.Backend.InputScript = (_, hb) => tapper.BeforeFrame(hb);
        for (int i = 0; i < 60 * 40 && tool.LastResult == null; i++) f.World.Step();
        f.Backend.InputScript = null;
        var r = Assert.NotNull(tool.LastResult);
        output.WriteLine($"output delay {outputDelayMs} ms: {tapper.Presses} presses, median {r.MedianMs:0.0} ms late, {r.LatenessMs:0.0} ms near it, spread {r.SpreadMs:0.0} ms, offered {tool.offeredDelayMs} ms");
        Assert.True(r.Accepted);
        Assert.InRange(tool.offeredDelayMs!.Value, -outputDelayMs - 5, -outputDelayMs + 5);
        tool.UseTapResult();
        tool.OnSave();
        int delay = DataManager.MusicDelayTime;
        Assert.Equal(tool.LastResult!.Value.DelayMs, delay);
        Assert.False(UIMusicDelayTime.I().isShow);

        // A run with that delay, its music a click on every note.
        f.Build(autoplay: true);
        var notes = f.Notes.Skip(1).Where(n => float.IsFinite(n.StartTime)).Select(n => n.StartTime).ToList();
        ResourcesManager.Instance.MusicDic[LevelFixture.MusicName] = Clicks(notes, notes[^1] + 3);
        var report = new RunReport();
        report.Attach();
        var landings = new List<(float Note, double Game, long Mixed)>();
        Action<RoadObj, RoadObj.ERoadResult> landed = (tile, result) =>
        {
            if (tile.nodeData is { Index: > 0 } n && result != RoadObj.ERoadResult.eDie)
                landings.Add((n.StartTime, RoadMananger.Instance.Clock.Now, Mixer.FramesMixed));
        };
        RoadObj.Landed += landed;
        // Only the music is to be heard: the landing sounds would cover its clicks.
        SoundManager.Instance.SetSoundOn(false);
        int runStart = heard.Count / 2;
        f.Start();
        Assert.True(f.World.StepUntil(() => landings.Count >= notes.Count || !GameManager.IsPlaying, 60 * 30));
        f.World.StepFrames(60);
        RoadObj.Landed -= landed;
        report.Detach();

        var clicks = new OnsetDetector(heard, runStart).Read();
        Assert.True(clicks.Count >= notes.Count, $"{clicks.Count} clicks heard for {notes.Count} notes");
        var offsets = new List<double>();
        foreach (var (note, game, mixed) in landings)
        {
            // The moment the ball met the note's time, on the mixer's clock, against that note's click as
            // heard: how far the heard music is behind the game there (the run report's sign).
            double ballAt = mixed - (game - note) * Sr;
            long click = clicks.OrderBy(c => Math.Abs(c - ballAt)).First();
            offsets.Add((click - ballAt) * 1000.0 / Sr);
        }
        output.WriteLine($"landings {offsets.Count}: heard click after the ball's beat by {offsets.Min():0.00} … {offsets.Max():0.00} ms");
        Assert.True(offsets.Count >= notes.Count - 2);
        Assert.All(offsets, o => Assert.InRange(o, -5, 5));

        var figures = report.Figures(f.World);
        var reported = (Dictionary<string, object>)figures["music_heard_offset_ms"];
        double median = (double)reported["median"];
        output.WriteLine($"run report: music heard offset median {median:0.00} ms, output delay {reported["output_delay_ms"]} ms");
        Assert.InRange(median, -5, 5);
        Assert.Equal(RunReport.Median(offsets), median, 0);
    }
}
