/*
 * Checks ChartMaker.Analyse against synthetic signals whose beat, bar and hit times are known
 * beforehand. Each test builds a list of timed drum hits, renders it to samples, analyses those
 * and compares the result with the times the signal was built from. The two theories take their
 * hits from Pattern, while the bar and onset tests write their own. The tests share no state, so
 * each can be changed alone.
 */
using static PulseRoad.ChartMaking.Tests.Signals;

namespace PulseRoad.ChartMaking.Tests;

public class BeatTrackingTests
{
    /// <summary>
    /// Hits of one pattern over a beat grid: plain clicks, swung eighths, a drum kit with a backbeat, or
    /// threes against twos (a snare on every beat, hats on the sixteenths, a kick every beat and a half).
    /// </summary>
    static IEnumerable<(double, Drum, float)> Pattern(string kind, IReadOnlyList<double> beats)
    {
        for (int i = 0; i < beats.Count; i++)
        {
            // The gap to the next beat places the off-beat hits, so they follow a tempo change.
            // The last beat has no successor and reuses the gap before it, which is why the grid
            // needs at least two beats.
            double b = beats[i], len = i + 1 < beats.Count ? beats[i + 1] - b : beats[i] - beats[i - 1];
            switch (kind)
            {
                case "clicks":
                    yield return (b, Drum.Click, 0.8f);
                    break;
                case "swung":
                    yield return (b, Drum.Click, 0.8f);
                    // The off-beat falls at two thirds of the beat: at 120 BPM, 0.333 s into a
                    // beat of 0.5 s. The swing expected of this pattern, 0.62 to 0.71, brackets
                    // that ratio.
                    yield return (b + len * 2 / 3, Drum.Click, 0.35f);
                    break;
                case "threes":
                    // The kicks repeat at two thirds of the tempo and twice that; the beat is the snare's.
                    yield return (b, Drum.Snare, 0.2f);
                    for (int q = 1; q < 4; q++) yield return (b + len * q / 4, Drum.Hat, 0.2f);
                    if (i % 3 == 0) yield return (b, Drum.Kick, 0.8f);
                    // With the line above, this gives kicks at beats 0, 1.5, 3, 4.5 and so on, a
                    // steady pulse that at 138 BPM runs at 92.
                    if (i % 3 == 1) yield return (b + len / 2, Drum.Kick, 0.8f);
                    break;
                // "backbeat" lands here, and so does a misspelt kind, without an error.
                default:
                    yield return (b, i % 2 == 0 ? Drum.Kick : Drum.Snare, 0.8f);
                    yield return (b, Drum.Hat, 0.3f);
                    yield return (b + len / 2, Drum.Hat, 0.2f);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(60, "clicks")]
    [InlineData(75, "clicks")]
    [InlineData(90, "clicks")]
    [InlineData(120, "clicks")]
    [InlineData(140, "clicks")]
    [InlineData(174, "clicks")]
    [InlineData(200, "clicks")]
    [InlineData(120, "swung")]
    [InlineData(96, "backbeat")]
    [InlineData(170, "backbeat")]
    [InlineData(138, "threes")]
    [InlineData(120, "threes")]
    public void A_steady_pattern_gives_its_tempo_and_its_beats(double bpm, string kind)
    {
        var beats = Grid(0.5, bpm, 30);
        var x = Render(31, Pattern(kind, beats));

        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        // Half a BPM of tolerance rules out an answer at half or double the tempo.
        Assert.InRange(a.Bpm, bpm - 0.5, bpm + 0.5);
        // The right tempo could still come with beats shifted off the grid, so the beat times are
        // compared too.
        Assert.True(FMeasure(beats, a.Beats) >= 0.9, $"beat F {FMeasure(beats, a.Beats):0.000} at {bpm} BPM ({kind}): found {a.Bpm:0.00} BPM");
        Assert.Single(a.Tempi);
        if (kind == "swung") Assert.InRange(a.Swing, 0.62, 0.71);
        else Assert.Equal(0.5, a.Swing);
    }

    [Theory]
    [InlineData(100, 130)]
    [InlineData(165, 126)]
    [InlineData(120, 90)]
    public void A_tempo_change_is_followed_and_both_tempi_are_reported(double first, double second)
    {
        var one = Grid(0.5, first, 24);
        // The second grid starts one beat of the first tempo after its last beat, 0.6 s at 100
        // BPM, so the change leaves no gap and no doubled beat.
        var two = Grid(one[^1] + 60.0 / first, second, 48);
        var beats = one.Concat(two).ToList();
        var x = Render(49, Pattern("backbeat", beats));

        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.True(FMeasure(beats, a.Beats) >= 0.9, $"beat F {FMeasure(beats, a.Beats):0.000}; tempi {string.Join(", ", a.Tempi)}");
        Assert.Equal(2, a.Tempi.Count);
        Assert.InRange(a.Tempi[0].Bpm, first - 0.5, first + 0.5);
        Assert.InRange(a.Tempi[1].Bpm, second - 0.5, second + 0.5);
        // The tempo changes near 24 s, and the reported start may be up to about four seconds off.
        Assert.InRange(a.Tempi[1].Start, 20, 28);
    }

    [Fact]
    public void Bars_start_where_the_chords_change_when_every_beat_has_the_same_kick()
    {
        // Four-on-the-floor at 120 BPM from 0.5 s and an arpeggio on every eighth; only the chords,
        // changing every four beats from 1.0 s, mark the bars.
        var beats = Grid(0.5, 120, 40);
        var hits = beats.SelectMany(b => new[] { (b, Drum.Kick, 0.7f), (b + 0.25, Drum.Hat, 0.2f) }).ToList();
        var x = Render(41, hits);
        double[][] chords = [[523.3, 659.3, 784.0], [440.0, 523.3, 659.3], [349.2, 440.0, 523.3], [392.0, 493.9, 587.3]];
        for (int bar = 0; 1.0 + bar * 2.0 < 39; bar++)
        {
            // A bar is four beats of 0.5 s, hence two seconds of samples. The chords are added on
            // top of the rendered drums in x, so this must finish before the analysis.
            int start = (int)((1.0 + bar * 2.0) * Rate), len = 2 * Rate;
            foreach (double hz in chords[bar % 4])
                for (int i = 0; i < len && start + i < x.Length; i++)
                    x[start + i] += (float)(0.08 * Math.Sin(2 * Math.PI * hz * i / Rate) * Math.Min(1, i / 400.0));
            // An arpeggio of the chord on every eighth: every beat starts a note, the bar's first too.
            for (int e = 0; e < 8; e++)
            {
                double hz = chords[bar % 4][e % 3] * 2;
                // An eighth lasts a quarter of a second, and each note sounds for half of that, so
                // notes don't overlap.
                int at = start + e * Rate / 4;
                for (int i = 0; i < Rate / 8 && at + i < x.Length; i++)
                    x[at + i] += (float)(0.25 * Math.Sin(2 * Math.PI * hz * i / Rate) * Math.Exp(-i / (0.03 * Rate)));
            }
        }

        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        // One bar every two seconds is a grid at 30 BPM.
        var bars = Grid(1.0, 30, 39);
        Assert.True(FMeasure(bars, a.Downbeats) >= 0.9, $"downbeats {string.Join(", ", a.Downbeats.Take(4).Select(d => d.ToString("0.00")))}");
    }

    [Fact]
    public void Onsets_of_a_drum_pattern_are_found_where_they_were_played()
    {
        // Two bars of sixteenth-note drums at 110 BPM, repeated: kicks, snares, hats at different levels.
        var hits = new List<(double Time, Drum Drum, float Gain)>();
        double sixteenth = 60.0 / 110 / 4;
        // Each character is one sixteenth, 16 to a bar, and a dot is a rest.
        string[] bar = ["K.h.S.h.K.KhS.hh", "K.h.S.hKK.h.S.Sh"];
        for (int rep = 0; rep < 10; rep++)
            for (int b = 0; b < 2; b++)
                for (int s = 0; s < 16; s++)
                {
                    // For example, rep 1, b 0, s 4 is step 36, at 1.0 + 36 * 0.136 = 5.91 s.
                    double t = 1.0 + ((rep * 2 + b) * 16 + s) * sixteenth;
                    char c = bar[b][s];
                    if (c == 'K') hits.Add((t, Drum.Kick, 0.8f));
                    else if (c == 'S') hits.Add((t, Drum.Snare, 0.6f));
                    else if (c == 'h') hits.Add((t, Drum.Hat, 0.25f));
                }
        var x = Render(hits[^1].Time + 2, hits);

        var a = ChartMaker.Analyse(x, Rate);
        var played = hits.Select(h => h.Time).Distinct().ToList();
        var found = a.Onsets.Select(o => o.Time).ToList();

        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.True(Recall(played, found, 0.01) >= 0.97, $"only {Recall(played, found, 0.01):0.000} of the hits have an onset within 10 ms");
        // Swapping the arguments turns the question round: the line above catches missed hits,
        // this one catches onsets where nothing was played.
        Assert.True(Recall(found, played, 0.025) >= 0.95, $"only {Recall(found, played, 0.025):0.000} of the onsets lie on a hit");
        // Loud hits come out stronger than quiet ones.
        double Strength(Drum d) => hits.Where(h => h.Drum == d).Select(h => a.Onsets.MinBy(o => Math.Abs(o.Time - h.Time)).Strength).Average();
        Assert.True(Strength(Drum.Kick) > Strength(Drum.Hat));
        Assert.InRange(a.Bpm, 109.5, 110.5);
    }
}
