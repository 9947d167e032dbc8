using static PulseRoad.ChartMaking.Tests.Signals;

namespace PulseRoad.ChartMaking.Tests;

/// <summary>Music without a steady beat: a chart in free time on what is heard, or a refusal when too little is.</summary>
public class FreeTimeTests
{
    /// <summary>Hits at irregular times (gaps of 0.3 … 2.9 s, no two alike), and one long held stretch with nothing new from 20 s to 38 s.</summary>
    static List<double> IrregularHits()
    {
        var random = new Random(11);
        var times = new List<double>();
        for (double t = 2.0; t < 20; t += 0.3 + random.NextDouble() * 2.6) times.Add(t);
        for (double t = 38.0; t < 47; t += 0.3 + random.NextDouble() * 2.6) times.Add(t);
        return times;
    }

    static float[] FreeTimeMusic(List<double> times)
    {
        var x = Render(50, times.Select((t, i) => (t, i % 3 == 0 ? Drum.Kick : Drum.Snare, 0.7f)));
        // A quiet held tone under it all, so the long stretch is music, not silence.
        for (int i = 0; i < x.Length; i++) x[i] += (float)(0.02 * Math.Sin(2 * Math.PI * 196 * i / Rate));
        return x;
    }

    [Fact]
    public void Irregular_hits_with_no_pulse_get_a_free_time_chart_with_its_tiles_on_the_hits()
    {
        var times = IrregularHits();
        var a = ChartMaker.Analyse(FreeTimeMusic(times), Rate, options: new ChartOptions { Seed = 3 });

        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.True(a.FreeTime, a.Message);
        Assert.Empty(a.Beats);
        Assert.Contains("free time", a.Message);
        Assert.Equal(4, a.Charts.Count);
        for (int level = 0; level < 4; level++)
        {
            var chart = a.Charts[level];
            Assert.NotNull(chart);
            Assert.Empty(ChartRules.Problems(chart.Notes, level));
            var plain = chart.Notes.Where(n => n.HoldMs == 0).ToList();
            var held = chart.Notes.Where(n => n.HoldMs > 0).ToList();
            // Every tile that is not held stands on a hit; the hits are far enough apart for every level to keep them all.
            Assert.All(plain, n => Assert.Contains(times, t => Math.Abs(t * 1000 - n.TimeMs) <= 30));
            Assert.Equal(times.Count(t => t >= 1.5), plain.Count);
            // The held stretch carries held tiles, each held up to the next tile, and no more than one tile in six.
            Assert.NotEmpty(held);
            Assert.All(held, n => Assert.InRange(n.TimeMs, 20000, 38000));
            for (int i = 0; i + 1 < chart.Notes.Count; i++)
                if (chart.Notes[i].HoldMs > 0) Assert.Equal(chart.Notes[i + 1].TimeMs, chart.Notes[i].TimeMs + chart.Notes[i].HoldMs, 3);
            Assert.True(held.Count * 6 <= chart.Notes.Count, $"{held.Count} held tiles of {chart.Notes.Count}");
        }
        // The chart table marks the held tiles by their end, and reads back the same.
        var back = ChartText.Parse(a.Chart!.ToText());
        Assert.Equal(a.Chart.Notes.Select(n => Math.Round(n.HoldMs, 3)), back.Select(n => Math.Round(n.HoldMs, 3)));
        var rows = a.Chart.ToText().Split('\n').Skip(2).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToList();
        Assert.Equal(a.Chart.Notes.Count(n => n.HoldMs > 0), rows.Count(r => r[2].Length > 0 && r[3].Length > 0));
    }

    [Fact]
    public void The_same_music_and_seed_give_the_same_free_time_chart()
    {
        var x = FreeTimeMusic(IrregularHits());
        var one = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 9 });
        var two = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 9 });
        Assert.Equal(one.Chart!.ToText(), two.Chart!.ToText());
    }

    public static TheoryData<string> TooLittleHeard => new()
    {
        // A faint hiss above the silence floor with two soft clicks: nothing to play.
        "near silence",
        // Seven hits in 50 s: fewer than a free-time chart needs.
        "seven hits",
    };

    [Theory]
    [MemberData(nameof(TooLittleHeard))]
    public void Music_with_no_beat_and_too_little_heard_is_still_refused_with_its_message(string input)
    {
        float[] x;
        if (input == "near silence")
        {
            var random = new Random(2);
            x = Render(40, [(12.3, Drum.Click, 0.002f), (27.9, Drum.Click, 0.002f)]);
            for (int i = 0; i < x.Length; i++) x[i] += (float)((random.NextDouble() - 0.5) * 4e-4);
        }
        else x = FreeTimeMusic([3.1, 9.7, 14.2, 22.8, 30.5, 37.9, 44.4]);

        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.NoBeat, a.Status);
        Assert.False(a.FreeTime);
        Assert.Null(a.Chart);
        Assert.Contains("No steady beat", a.Message);
    }

    /// <summary>Slow chords (a change every 4.3 s), each change's start.</summary>
    static (float[] Music, List<double> Starts) SlowChords()
    {
        var x = Enumerable.Range(0, 40 * Rate).Select(i =>
        {
            double t = i / (double)Rate, f = 220 * Math.Pow(2, (int)(t / 4.3) % 5 / 12.0);
            return (float)(0.2 * Math.Sin(2 * Math.PI * f * t) + 0.1 * Math.Sin(2 * Math.PI * f * 1.5 * t));
        }).ToArray();
        return (x, Enumerable.Range(0, 10).Select(k => k * 4.3).ToList());
    }

    public static TheoryData<string> NoPulse => new() { "hits at random times", "slow chords without a beat" };

    [Theory]
    [MemberData(nameof(NoPulse))]
    public void Music_with_no_pulse_is_not_taken_for_a_beat_but_is_charted_in_free_time_on_what_is_heard(string input)
    {
        // Drum hits 0.15 … 1.05 s apart at no tempo; slow chords: a pulse slower than any tempo.
        var (x, heard) = input == "hits at random times"
            ? (Render(40, ChartMakingTests.RandomHits(new Random(5)).ToList() is var hits ? hits : []), ChartMakingTests.RandomHits(new Random(5)).Select(h => h.Item1).ToList())
            : SlowChords();

        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.True(a.FreeTime, a.Message);
        Assert.Equal(0, a.Bpm);
        Assert.Empty(a.Beats);
        for (int level = 0; level < 4; level++)
        {
            var notes = a.Charts[level]!.Notes;
            Assert.Empty(ChartRules.Problems(notes, level));
            Assert.All(notes.Where(n => n.HoldMs == 0), n => Assert.Contains(heard, t => Math.Abs(t * 1000 - n.TimeMs) <= 30));
        }
    }
}
