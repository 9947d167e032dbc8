/*
 * Checks song synthesis end to end on short songs: the same description must give the same result,
 * a new seed must change it, and styles must stay within the mastering and chart limits. Each test
 * builds a description with TestSupport.Short, runs SongBuilder.Synthesize and inspects the
 * returned audio, chart and measurements. Audio is compared by hash and charts by their TSV text,
 * so a single changed sample or note shows up.
 */
namespace PulseRoad.SongGen.Tests;

public class SynthesisTests
{
    [Theory]
    [InlineData(Style.House)]
    [InlineData(Style.LoFi)]
    public void Same_description_gives_identical_audio_and_chart(Style style)
    {
        var a = SongBuilder.Synthesize(TestSupport.Short(style));
        var b = SongBuilder.Synthesize(TestSupport.Short(style));
        Assert.Equal(AudioFiles.Sha256(a.Pcm), AudioFiles.Sha256(b.Pcm));
        Assert.Equal(ChartBuilder.ToTsv(a.Chart), ChartBuilder.ToTsv(b.Chart));
    }

    [Fact]
    public void Different_seed_gives_different_song()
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
    public void Every_style_is_mastered_and_charted_within_limits(Style style, int difficulty)
    {
        var song = SongBuilder.Synthesize(TestSupport.Short(style, difficulty: difficulty));
        // PeakDb may pass the ceiling by 0.01 dB, which leaves room for rounding in the
        // measurement.
        Assert.True(song.PeakDb <= Mastering.CeilingDb + 0.01, $"peak {song.PeakDb:0.00} dBFS");
        Assert.InRange(song.Loudness, Mastering.TargetLoudness - 0.5, Mastering.TargetLoudness + 0.5);
        Assert.Empty(ChartRules.Problems(song.Chart, difficulty));
        // Each tile sits on an onset the detector finds in the synthesised audio; on the hardest
        // level a tile may instead sit exactly on a drum or melody hit of the score that the
        // busy mix hides from the detector.
        var onsets = OnsetDetector.Detect(SongBuilder.MonoOf(song.Pcm), Score.SampleRate);
        // Holds one distance in milliseconds per note, in chart order, so off[i] belongs to
        // Chart[i] in the loop below.
        var off = OnsetDetector.Distances(song.Chart.Select(n => n.TimeMs).ToList(), onsets, Score.SampleRate);
        var score = Composer.Compose(song.Description);
        // Start positions are sample indexes, so dividing by the sample rate and multiplying by
        // 1000 gives milliseconds. Arp hits are left out, so a note that matches only an arp
        // fails.
        var events = score.Hits.Where(h => h.Source != HitSource.Arp).Select(h => h.Sample / (double)Score.SampleRate * 1000)
            .Concat(score.Events.Where(e => e.Inst == Inst.HatOpen).Select(e => e.Start / (double)Score.SampleRate * 1000)).ToList();
        for (int i = 0; i < song.Chart.Count; i++)
        {
            var n = song.Chart[i];
            if (n.Heard) Assert.True(off[i] <= ChartBuilder.ConfirmMs + 0.05, $"{off[i]:0.00} ms from the nearest onset");
            else
            {
                Assert.Equal(3, difficulty);
                Assert.Contains(events, t => Math.Abs(t - n.TimeMs) < 0.01);
            }
        }
    }

    [Fact]
    public void Chart_times_fall_on_the_beat_grid()
    {
        var d = TestSupport.Short(Style.House, difficulty: 0, bpm: 120);
        var song = SongBuilder.Synthesize(d);
        // At 120 BPM a beat lasts 60000 / 120 = 500 ms.
        double beatMs = 60000.0 / d.Bpm;
        foreach (var n in song.Chart)
        {
            // The lead-in is subtracted first because beat 0 falls at its end. The distance to the
            // nearest whole beat is then turned back into milliseconds, so the 0.05 limit is a
            // time and not a fraction of a beat.
            double beats = (n.TimeMs - Composer.LeadInSeconds * 1000) / beatMs;
            Assert.True(Math.Abs(beats - Math.Round(beats)) * beatMs < 0.05, $"easy note at {n.TimeMs} ms is off the beat");
        }
    }
}
