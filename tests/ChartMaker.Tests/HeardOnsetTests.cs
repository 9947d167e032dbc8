/*
 * Checks which sounds the tiles settle on and how the charts of one analysis relate to each other.
 * The first test mixes drums with chords that change between the beats, then counts tiles near
 * each of the two sets of times. The second compares the charts made together with those made by
 * asking for one level at a time.
 */
using static PulseRoad.ChartMaking.Tests.Signals;

namespace PulseRoad.ChartMaking.Tests;

public class HeardOnsetTests
{
    /// <summary>
    /// Kick and snare on every beat at 120 BPM under held organ chords whose notes change (with a
    /// short crossfade, no attack) halfway between the beats: the changes make spectral
    /// flux, but nothing is struck there.
    /// </summary>
    static float[] DrumsUnderChangingChords(out List<double> beats, out List<double> changes)
    {
        beats = Grid(0.5, 120, 39.5);
        var x = Render(40, beats.Select((b, i) => (b, i % 2 == 0 ? Drum.Kick : Drum.Snare, 0.7f)));
        changes = beats.Select(b => b + 0.25).ToList();
        double[] roots = [220, 247, 262, 294, 330, 349];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Finds the last change at or before t, or -1 before the first, when the opening chord
            // sounds alone.
            int k = changes.FindLastIndex(c => c <= t);
            double into = k < 0 ? 1 : (t - changes[k]) / 0.03;
            // Change k moves from root k to root k + 1, round the list of six: at k = 0 from 220
            // to 247 Hz. Adding the length keeps the index from going negative at k = -1, where
            // `before` has weight 0.
            double now = roots[(k + 1 + roots.Length) % roots.Length], before = roots[(k + roots.Length) % roots.Length];
            double w = Math.Clamp(into, 0, 1);
            // The weights sum to 1, so three voices scaled by 0.1 stay within 0.3. At 0.765 s, 15
            // ms into the first change, both chords sound at half weight.
            double s = 0;
            foreach (double ratio in new[] { 1.0, 1.26, 1.5 })
                s += w * Math.Sin(2 * Math.PI * now * ratio * t) + (1 - w) * Math.Sin(2 * Math.PI * before * ratio * t);
            x[i] += (float)(0.1 * s);
        }
        return x;
    }

    [Fact]
    public void Tiles_stand_on_the_struck_hits_not_on_the_chord_changes_under_them()
    {
        var x = DrumsUnderChangingChords(out var beats, out var changes);
        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        foreach (var chart in a.Charts)
        {
            Assert.NotNull(chart);
            var times = chart!.Notes.Select(n => n.TimeMs / 1000).ToList();
            double onHits = times.Count(t => beats.Any(b => Math.Abs(b - t) <= 0.03)) / (double)times.Count;
            // Beats and changes are 250 ms apart, so the windows of 30 ms either side cannot
            // overlap and no tile counts for both.
            int onChanges = times.Count(t => changes.Any(c => Math.Abs(c - t) <= 0.03));
            Assert.True(onHits >= 0.95, $"level {chart.Level}: {onHits:0.00} of the tiles on a hit");
            Assert.Equal(0, onChanges);
        }
    }

    [Fact]
    public void One_analysis_gives_every_level_each_as_asked_for_alone()
    {
        var x = Render(40, Grid(0.5, 128, 39.5).SelectMany((b, i) => new[] { (b, i % 2 == 0 ? Drum.Kick : Drum.Snare, 0.8f), (b + 60.0 / 128 / 2, Drum.Hat, 0.4f), (b + 60.0 / 128 / 4, Drum.Hat, 0.25f) }));
        var a = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 9 });

        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.Equal(Difficulty.All.Count, a.Charts.Count);
        Assert.InRange(a.SuggestedLevel, 0, Difficulty.All.Count - 1);
        // With no level asked for, `Chart` is the one at the suggested level.
        Assert.Equal(a.Charts[a.SuggestedLevel]!.ToText(), a.Chart!.ToText());
        for (int level = 0; level < a.Charts.Count; level++)
        {
            var alone = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 9, Level = level });
            Assert.Equal(level, a.Charts[level]!.Level);
            // Equal texts mean that a level's random choices must not depend on which other levels
            // were made before it.
            Assert.Equal(alone.Chart!.ToText(), a.Charts[level]!.ToText());
            // The suggestion comes from the music and must not follow the level asked for.
            Assert.Equal(a.SuggestedLevel, alone.SuggestedLevel);
            Assert.Empty(ChartRules.Problems(a.Charts[level]!.Notes, level));
        }
        // Denser levels ask for more.
        for (int level = 1; level < a.Charts.Count; level++) Assert.True(a.Charts[level]!.Notes.Count >= a.Charts[level - 1]!.Notes.Count);
    }
}
