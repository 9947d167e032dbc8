/*
 * Tests OnsetDetector on made-up signals whose click times are known, and AudioFiles on an MP3
 * round trip and on bad input. Background builds the bed, AddClick mixes clicks into that same
 * array, and Distances turns the detected sample positions into milliseconds from each expected
 * time. The noise seeds are fixed or derived from the click position, so a failure repeats. Tests
 * that write temporary files delete them in a finally block.
 */
namespace PulseRoad.SongGen.Tests;

public class OnsetDetectorTests
{
    private const int Sr = 44100;

    private static float[] Background(double seconds, bool busy)
    {
        var x = new float[(int)(seconds * Sr)];
        var noise = new NoiseGen(99);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Sr;
            // The chord's three parts add up to at most 0.11, below the softest click level of
            // 0.25.
            x[i] = noise.Next() * 0.002f;
            // A held chord under the clicks, so they are not in silence.
            if (busy) x[i] += (float)(0.05 * Math.Sin(Dsp.TwoPi * 220 * t) + 0.035 * Math.Sin(Dsp.TwoPi * 277.2 * t) + 0.025 * Math.Sin(Dsp.TwoPi * 329.6 * t));
        }
        return x;
    }

    private static void AddClick(float[] x, double at, string kind, double level)
    {
        // Rounds to the nearest sample: 1.1234 s is 49541.94 samples and becomes 49542, an error
        // far below the 1 ms tolerance.
        int s = (int)Math.Round(at * Sr);
        // Setting the lowest bit keeps the seed from being zero, even for a click at the very
        // start.
        var noise = new NoiseGen((uint)s | 1);
        // The tail is cut at 0.6 s or at the end of the array, whichever comes first; a click at
        // 2.8 s in a 3.2 s signal gets only 0.4 s.
        for (int i = 0; i < 0.6 * Sr && s + i < x.Length; i++)
        {
            double t = i / (double)Sr;
            // The kick's phase is 50t + 4.5(1 - e^(-t/0.03)), whose slope is 200 Hz at the start
            // and settles to 50.
            double v = kind switch
            {
                "sine" => Math.Sin(Dsp.TwoPi * 2500 * t) * Math.Exp(-t / 0.01),
                "noise" => noise.Next() * Math.Exp(-t / 0.02),
                // Kick: a pitch drop from 200 to 50 Hz (phase integrated) with a short knock on top.
                _ => Math.Sin(Dsp.TwoPi * (50 * t + 150 * 0.03 * (1 - Math.Exp(-t / 0.03)))) * Math.Exp(-t / 0.1) + Math.Sin(Dsp.TwoPi * 3200 * t) * Math.Exp(-t / 0.0025) * 0.5,
            };
            x[s + i] += (float)(v * level);
        }
    }

    public static TheoryData<string, bool> Fixtures() => new()
    {
        { "sine", false }, { "noise", false }, { "kick", false }, { "sine", true }, { "noise", true }, { "kick", true },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Finds_every_click_within_a_millisecond(string kind, bool busy)
    {
        double[] times = [0.5, 0.75, 1.1234, 1.5, 1.62, 2.0, 2.25, 2.3, 2.8];
        var x = Background(3.2, busy);
        // Clicks 1, 4 and 7 are the soft ones. The hardest is at 2.3 s, 50 ms after a loud one: a
        // kick's envelope there is still about 0.6 × 0.61 = 0.36, above the new click's 0.25.
        for (int i = 0; i < times.Length; i++) AddClick(x, times[i], kind, i % 3 == 1 ? 0.25 : 0.6);
        var onsets = OnsetDetector.Detect(x, Sr);
        // Distances takes the expected times in milliseconds but the onsets in samples, hence the
        // factor of 1000.
        var off = OnsetDetector.Distances(times.Select(t => t * 1000).ToList(), onsets, Sr);
        Assert.All(off, d => Assert.True(d <= 1.0, $"click found {d:0.00} ms away"));
        // Nothing is found where there is no click.
        var extra = onsets.Where(o => times.All(t => Math.Abs(o / (double)Sr - t) > 0.005)).ToList();
        Assert.Empty(extra);
    }

    [Fact]
    public void Distances_measure_to_the_nearest_onset()
    {
        // At 44100 Hz these are 1000 and 2000 ms, so 1500 is 500 away from both and 3000 is
        // measured back to the last one.
        long[] onsets = [44100, 88200];
        var d = OnsetDetector.Distances([990.0, 1500.0, 2010.0, 3000.0], onsets, Sr);
        Assert.Equal([10.0, 500.0, 10.0, 1000.0], d.Select(v => Math.Round(v, 6)));
    }

    [LameFact]
    public void Decoded_mp3_lines_up_with_the_source()
    {
        // A WAV with clicks through lame and back through NLayer (529 samples dropped) keeps its timing.
        double[] times = [0.3, 0.8, 1.3, 1.55];
        var x = Background(2.0, busy: true);
        foreach (var t in times) AddClick(x, t, "kick", 0.5);
        string dir = Directory.CreateTempSubdirectory("songgen-test").FullName;
        try
        {
            string wav = Path.Combine(dir, "c.wav"), mp3 = Path.Combine(dir, "c.mp3");
            AudioFiles.WriteWav(wav, AudioFiles.Interleave(x, x));
            AudioFiles.EncodeMp3(wav, mp3);
            var (l, r, rate) = AudioFiles.DecodeMp3(mp3);
            // The decoder leaves its 529-sample delay at the start and trims as much too many at the end.
            Assert.InRange(l.Length, x.Length - AudioFiles.DecoderDelay, x.Length);
            // The first 2000 samples, about 45 ms, end well before the first click at 0.3 s, so
            // only the bed is compared; the tolerance leaves room for lossy coding.
            for (int i = 0; i < 2000; i++) Assert.True(Math.Abs(l[i] - x[i]) < 0.02f, $"sample {i} differs");
            var off = OnsetDetector.Distances(times.Select(t => t * 1000).ToList(), OnsetDetector.Detect(OnsetDetector.Mono(l, r), rate), rate);
            Assert.All(off, d => Assert.True(d <= 1.0, $"click found {d:0.00} ms away after encoding"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an mp3 at all, just text")]
    public void Unreadable_mp3_gives_a_clear_error(string content)
    {
        // The process id keeps parallel runs apart, and the content length keeps the two cases
        // apart.
        string path = Path.Combine(Path.GetTempPath(), $"songgen-bad-{Environment.ProcessId}-{content.Length}.mp3");
        File.WriteAllText(path, content);
        try
        {
            // Accepts any exception first, so that the exact type check on the next line reports
            // which one came instead.
            var e = Assert.ThrowsAny<Exception>(() => AudioFiles.DecodeMp3(path));
            Assert.IsType<InvalidDataException>(e);
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_mp3_is_named()
    {
        var e = Assert.Throws<FileNotFoundException>(() => AudioFiles.DecodeMp3("/nonexistent/song.mp3"));
        Assert.Contains("/nonexistent/song.mp3", e.Message);
    }
}
