namespace PulseRoad.SongGen.Tests;

public class SynthesisTests
{
    [Theory]
    [InlineData(Style.House)]
    [InlineData(Style.LoFi)]
    public void SameDescriptionGivesIdenticalAudioAndChart(Style style)
    {
        var a = SongBuilder.Synthesize(TestSupport.Short(style));
        var b = SongBuilder.Synthesize(TestSupport.Short(style));
        Assert.Equal(AudioFiles.Sha256(a.Pcm), AudioFiles.Sha256(b.Pcm));
        Assert.Equal(ChartBuilder.ToTsv(a.Chart), ChartBuilder.ToTsv(b.Chart));
    }

    [Fact]
    public void DifferentSeedGivesDifferentSong()
    {
        var a = SongBuilder.Synthesize(TestSupport.Short(Style.Synthwave, seed: 1));
        var b = SongBuilder.Synthesize(TestSupport.Short(Style.Synthwave, seed: 2));
        Assert.NotEqual(AudioFiles.Sha256(a.Pcm), AudioFiles.Sha256(b.Pcm));
        Assert.NotEqual(ChartBuilder.ToTsv(a.Chart), ChartBuilder.ToTsv(b.Chart));
    }

    [Theory]
    [InlineData(Style.House, 0)]
    [InlineData(Style.Synthwave, 1)]
    [InlineData(Style.DrumAndBass, 3)]
    [InlineData(Style.Chiptune, 2)]
    [InlineData(Style.LoFi, 0)]
    public void EveryStyleIsMasteredAndChartedWithinLimits(Style style, int difficulty)
    {
        var song = SongBuilder.Synthesize(TestSupport.Short(style, difficulty: difficulty));
        Assert.True(song.PeakDb <= Mastering.CeilingDb + 0.01, $"peak {song.PeakDb:0.00} dBFS");
        Assert.InRange(song.Loudness, Mastering.TargetLoudness - 0.5, Mastering.TargetLoudness + 0.5);
        Assert.Empty(ChartRules.Problems(song.Chart, difficulty));
        // Each tile sits on an onset the detector finds in the synthesised audio.
        var onsets = OnsetDetector.Detect(SongBuilder.MonoOf(song.Pcm), Score.SampleRate);
        var off = OnsetDetector.Distances(song.Chart.Select(n => n.TimeMs).ToList(), onsets, Score.SampleRate);
        Assert.All(off, d => Assert.True(d <= ChartBuilder.ConfirmMs + 0.05, $"{d:0.00} ms from the nearest onset"));
    }

    [Fact]
    public void ChartTimesFallOnTheBeatGrid()
    {
        var d = TestSupport.Short(Style.House, difficulty: 0, bpm: 120);
        var song = SongBuilder.Synthesize(d);
        double beatMs = 60000.0 / d.Bpm;
        foreach (var n in song.Chart)
        {
            double beats = (n.TimeMs - Composer.LeadInSeconds * 1000) / beatMs;
            Assert.True(Math.Abs(beats - Math.Round(beats)) * beatMs < 0.05, $"easy note at {n.TimeMs} ms is off the beat");
        }
    }
}
