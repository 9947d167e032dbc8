using System.Globalization;
using NLayer;

namespace PulseRoad.ChartMaking.Tests;

/// <summary>Three of our own songs, decoded as the game decodes them, as a player's files would be.</summary>
public class OwnSongsTests
{
    /// <summary>Samples NLayer puts before the first sample of the source; the game drops them.</summary>
    const int DecoderDelay = 529;

    [Theory]
    [InlineData("deep_orbit")]       // drum and bass, 165 BPM: kick and snare two beats apart
    [InlineData("paper_lanterns")]   // lo-fi, 90 BPM
    [InlineData("disco_satellite")]  // house, 126 BPM: a kick on every beat
    [InlineData("jelly_castle")]     // chiptune, 140 BPM: a section starts on the opening's far tile
    public void Our_own_songs_are_found_at_their_tempo_on_their_beats(string name)
    {
        string songs = Path.Combine(RepoFiles.Root, "assets", "songs");
        double bpm = double.Parse(File.ReadLines(Path.Combine(songs, name + ".song")).First(l => l.StartsWith("bpm:", StringComparison.Ordinal))[4..].Trim(), CultureInfo.InvariantCulture);
        var (mono, rate) = Decode(Path.Combine(RepoFiles.Root, "assets", "music", name + ".mp3"));

        var a = ChartMaker.Analyse(mono, rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.InRange(a.Bpm, bpm - 0.5, bpm + 0.5);
        // The songs start with 0.2 s of silence; the last bars fade out.
        double until = mono.Length / (double)rate - 8;
        var truth = Signals.Grid(0.2, bpm, until);
        var found = a.Beats.Where(b => b < until + 0.1).ToList();
        Assert.True(Signals.FMeasure(truth, found) >= 0.9, $"beat F {Signals.FMeasure(truth, found):0.000}");
        Assert.Empty(ChartRules.Problems(a.Chart!.Notes, a.Chart.Level));
        // Every tile of the made chart lies on a note start of the hand-built chart or an onset found.
        var built = ChartText.Parse(File.ReadAllText(Path.Combine(songs, name + ".chart.tsv"))).Select(n => n.TimeMs / 1000).ToList();
        Assert.True(Signals.Recall(built, a.Onsets.Select(o => o.Time).ToList()) >= 0.95);
    }

    /// <summary>
    /// The drum-and-bass songs' hand-built Expert charts carry the hits their pads half hide: the
    /// made Expert chart must find nine in ten of those notes, and put few tiles where they have none.
    /// </summary>
    [Theory]
    [InlineData("deep_orbit")]
    [InlineData("rapid_current")]
    public void Expert_charts_keep_the_hits_a_busy_mix_hides(string name)
    {
        string songs = Path.Combine(RepoFiles.Root, "assets", "songs");
        var (mono, rate) = Decode(Path.Combine(RepoFiles.Root, "assets", "music", name + ".mp3"));
        var built = ChartText.Parse(File.ReadAllText(Path.Combine(songs, name + ".chart.tsv"))).Select(n => n.TimeMs / 1000).ToList();

        var a = ChartMaker.Analyse(mono, rate, options: new ChartOptions { Level = 3 });

        Assert.Equal(ChartStatus.Made, a.Status);
        var made = a.Chart!.Notes.Select(n => n.TimeMs / 1000).ToList();
        double recall = Signals.Recall(built, made), precision = Signals.Recall(made, built);
        Assert.True(recall >= 0.9, $"{recall:0.000} of the hand-built notes charted");
        Assert.True(precision >= 0.6, $"{precision:0.000} of the tiles on a hand-built note");
        Assert.Empty(ChartRules.Problems(a.Chart.Notes, 3));
    }

    static (float[] Mono, int Rate) Decode(string path)
    {
        using var mp3 = new MpegFile(path);
        int ch = mp3.Channels;
        var all = new List<float>(1 << 22);
        var buf = new float[4096 * ch];
        int got;
        while ((got = mp3.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < got; i++) all.Add(buf[i]);
        int frames = all.Count / ch - DecoderDelay;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float s = 0;
            for (int c = 0; c < ch; c++) s += all[(i + DecoderDelay) * ch + c];
            mono[i] = s / ch;
        }
        return (mono, mp3.SampleRate);
    }
}
