/*
 * Checks the chart maker end to end: synthetic drum music goes into `ChartMaker.Analyse`, and the
 * status, beats, sections and notes that come back are held against the times the drums were
 * rendered at. `Song` is the shared input of many of the tests, with a fixed layout whose numbers
 * (busy from 20.5 s, an accent every 8 s) the assertions repeat, so a change to it must be carried
 * into them. The remaining tests build their own signals for quiet openings, late starts, other
 * sample rates and unusable input. `SyncProgress` lets the progress and cancellation tests act
 * inside the running analysis.
 */
using PulseRoad;
using static PulseRoad.ChartMaking.Tests.Signals;

namespace PulseRoad.ChartMaking.Tests;

public class ChartMakingTests
{
    /// <summary>A minute of drums at 120 BPM in three parts: sparse, busy with sixteenths and accents, sparse again.</summary>
    static float[] Song(out List<double> hitTimes)
    {
        // Beat i falls at 0.5 + i × 0.5 s, so the last drum is at 60.0 s and its hat at 60.25 s,
        // inside the 61 s rendered. The busy part is beats 40 to 87, from 20.5 s to 44.0 s.
        var hits = new List<(double Time, Drum Drum, float Gain)>();
        double beat = 0.5;
        for (int i = 0; i < 120; i++)
        {
            double t = 0.5 + i * beat;
            bool busy = i >= 40 && i < 88;
            // Every 16th beat is at full gain, which puts the accents at 0.5, 8.5, 16.5 s and so
            // on; `IsAccent` relies on this spacing.
            hits.Add((t, i % 2 == 0 ? Drum.Kick : Drum.Snare, i % 16 == 0 ? 1.0f : 0.6f));
            hits.Add((t + beat / 2, Drum.Hat, busy ? 0.35f : 0.15f));
            if (busy)
            {
                hits.Add((t + beat / 4, Drum.Hat, 0.2f));
                hits.Add((t + 3 * beat / 4, Drum.Hat, 0.2f));
            }
        }
        // Sorting is needed because the half-beat hat is added before the quarter-beat one of the
        // same beat.
        hitTimes = hits.Select(h => h.Time).Distinct().Order().ToList();
        return Render(61, hits);
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 4097)]
    [InlineData(48000, 16384)]
    [InlineData(22050, 999)]
    public void A_sound_given_a_block_at_a_time_makes_the_same_chart_as_the_whole(int rate, int block)
    {
        var x = ResampledSong(rate);
        // Both analyses need the same seed, since the seed changes the lanes and the two texts are
        // compared whole.
        var whole = ChartMaker.Analyse(x, rate, options: new ChartOptions { Seed = 3 });

        // Expected short of the length: the store grows as the blocks come.
        var sound = new ChartSound(rate, x.Length / 2);
        // The last block is cut to what is left, as the length need not be a multiple of the block
        // size. Blocks of 1 and 4097 samples also bring the joins to positions that fit no round
        // buffer size.
        for (int at = 0; at < x.Length; at += block) sound.Add(x.AsSpan(at, Math.Min(block, x.Length - at)));
        var streamed = ChartMaker.Analyse(sound, options: new ChartOptions { Seed = 3 });

        Assert.Equal(ChartStatus.Made, whole.Status);
        Assert.Equal(whole.DurationSeconds, streamed.DurationSeconds);
        Assert.Equal(whole.Chart!.ToText(), streamed.Chart!.ToText());
    }

    static float[] ResampledSong(int rate)
    {
        var x = Song(out _);
        if (rate == Rate) return x;
        // Each output sample copies the input sample at or just before its time, without
        // interpolation. The products are taken as `long` because an index into a minute of sound
        // times a sample rate passes the range of `int`. Rounding down keeps the read index below
        // `x.Length`.
        var o = new float[(long)x.Length * rate / Rate];
        for (int i = 0; i < o.Length; i++) o[i] = x[(long)i * Rate / rate];
        return o;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_chart_text_reads_back_through_the_game_table_reader_and_keeps_the_rules(int? level)
    {
        var x = Song(out var hits);
        var a = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Level = level, Seed = 7 });
        Assert.Equal(ChartStatus.Made, a.Status);
        var chart = a.Chart!;
        // With a null level the analysis picks one itself, so there is no expected value to
        // compare; the rules are then checked for whichever level it chose.
        if (level is int l) Assert.Equal(l, chart.Level);
        Assert.Empty(ChartRules.Problems(chart.Notes, chart.Level));

        string text = chart.ToText();
        var lines = text.Split('\n');
        // The field names stand on the second line of the text, and the notes follow them.
        Assert.Equal(string.Join('\t', ChartText.FieldNames), lines[1]);
        var rows = TableParser.ParseValue<MusicNoteData>(text);
        Assert.NotNull(rows);
        Assert.Equal(chart.Notes.Count, rows!.Length);
        // Stars are written as item "S", and a chart carries three of them.
        Assert.Equal(3, rows.Count(r => r.Item == "S"));
        Assert.All(rows, r => Assert.Contains(r.IsHit, new[] { 0, 3, 4, 5, 6 }));
        foreach (int kind in ChartRules.SpecialKinds) Assert.Contains(rows, r => r.IsHit == kind);
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.Equal(chart.Notes[i].TimeMs, rows[i].StartTime, 0.01);
            Assert.Equal(chart.Notes[i].Lane, rows[i].Line);
            // Strictly later, so no two tiles may share a time.
            if (i > 0) Assert.True(rows[i].StartTime > rows[i - 1].StartTime);
        }
        Assert.True(rows[0].StartTime >= ChartRules.FirstNoteMs);
        // Every tile stands on something played.
        Assert.True(Recall(chart.Notes.Select(n => n.TimeMs / 1000).ToList(), hits, 0.01) >= 0.98);
    }

    [Fact]
    public void Busier_levels_take_more_notes_and_accents_and_sections_shape_the_kinds()
    {
        var x = Song(out _);
        var counts = Enumerable.Range(0, 4).Select(l => ChartMaker.Analyse(x, Rate, options: new ChartOptions { Level = l }).Chart!.Notes.Count).ToList();
        // The rise must be strict from each level to the next; equal counts fail.
        for (int l = 1; l < 4; l++) Assert.True(counts[l] > counts[l - 1], $"notes per level: {string.Join(", ", counts)}");

        var a = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Level = 2 });
        var notes = a.Chart!.Notes;
        // The busy middle starts a section (at 20.5 s, bar boundary), marked by a colour change.
        Assert.True(a.SectionStarts.Any(s => Math.Abs(s - 20.5) < 0.05), $"sections {string.Join(", ", a.SectionStarts.Select(s => s.ToString("0.00")))}; beats from {a.Beats[0]:0.00}, downbeats {string.Join(", ", a.Downbeats.Take(4).Select(s => s.ToString("0.00")))}");
        // 20.5 s is beat 40, the first of the busy part and the start of the eleventh bar of four.
        // It is not an accent, as 40 is no multiple of 16, so loudness alone does not mark it.
        Assert.Contains(notes, n => n.Kind == 3 && Math.Abs(n.TimeMs - 20500) < 30);
        // Shatter tiles fall on the loud downbeats (every 16th beat is accented).
        Assert.All(notes.Where(n => n.Kind == 6), n => Assert.True(IsAccent(n.TimeMs / 1000), $"shatter at {n.TimeMs} ms is not on an accent"));
        // Moving tiles sit on the centre lane.
        Assert.All(notes.Where(n => n.Kind == 4), n => Assert.Equal(ChartRules.CentreLane, n.Lane));
        // Stars near a quarter, a little past half and near the end.
        var stars = notes.Where(n => n.Star).Select(n => (n.TimeMs - notes[0].TimeMs) / (notes[^1].TimeMs - notes[0].TimeMs)).ToList();
        Assert.Equal(3, stars.Count);
        Assert.InRange(stars[0], 0.2, 0.3);
        Assert.InRange(stars[1], 0.5, 0.6);
        Assert.InRange(stars[2], 0.8, 0.9);
    }

    /// <summary>
    /// `IEEERemainder` gives the signed distance to the nearest multiple of 8 s, so a tile slightly
    /// early counts too: 16.495 s gives -0.005, where `%` would give 7.995.
    /// </summary>
    static bool IsAccent(double t) => Math.Abs(Math.IEEERemainder(t - 0.5, 8.0)) < 0.01;

    [Fact]
    public void A_quiet_opening_gets_its_tiles_like_the_loud_rest()
    {
        // Kick and snare at 110 BPM: the first 16 s about 22 dB quieter than the rest.
        var beats = Grid(0.5, 110, 40);
        var x = Render(41, beats.Select((b, i) => (b, i % 2 == 0 ? Drum.Kick : Drum.Snare, b < 16 ? 0.06f : 0.8f)));

        var a = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Level = 0 });

        Assert.Equal(ChartStatus.Made, a.Status);
        // Beats before the earliest time allowed for a note are left out, since no tile may stand
        // on them, and beats from 16 s on belong to the loud part.
        var quiet = beats.Where(b => b >= ChartRules.FirstNoteMs / 1000 && b < 16).ToList();
        var notes = a.Chart!.Notes.Select(n => n.TimeMs / 1000).ToList();
        Assert.True(Recall(quiet, notes) >= 0.9, $"only {Recall(quiet, notes):0.00} of the quiet beats carry a tile");
    }

    [Fact]
    public void The_same_music_and_seed_give_the_same_chart_and_another_seed_other_lanes()
    {
        var x = Song(out _);
        string a = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 1 }).Chart!.ToText();
        string b = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 1 }).Chart!.ToText();
        string c = ChartMaker.Analyse(x, Rate, options: new ChartOptions { Seed = 2 }).Chart!.ToText();
        Assert.Equal(a, b);
        // Guards against a seed that is accepted but has no effect on the chart.
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Other_sample_rates_give_the_same_beats()
    {
        var beats = Grid(0.5, 128, 30);
        // At 128 BPM a beat lasts 0.46875 s, so each hat falls 0.234 s after its drum.
        var hits = beats.SelectMany((b, i) => new[] { (b, i % 2 == 0 ? Drum.Kick : Drum.Snare, 0.8f), (b + 60.0 / 128 / 2, Drum.Hat, 0.3f) }).ToList();
        foreach (int rate in new[] { 8000, 22050, 48000, 96000 })
        {
            // The hits are rendered afresh at each rate, so their times in seconds stay the same
            // and one list of beats serves as the truth for all four.
            var a = ChartMaker.Analyse(Render(31, hits, rate), rate);
            Assert.Equal(ChartStatus.Made, a.Status);
            // The narrow range also rejects the tempo at half or double speed, 64 or 256 BPM.
            Assert.InRange(a.Bpm, 127.5, 128.5);
            Assert.True(FMeasure(beats, a.Beats) >= 0.9, $"{rate} Hz: beat F {FMeasure(beats, a.Beats):0.000}");
        }
    }

    [Fact]
    public void Four_minutes_of_one_tone_are_analysed_with_every_beat_inside_the_music()
    {
        // A 16-bit 440 Hz tone: the beat grid, extrapolated at its ends, once reached before the
        // music's start and the bar and section passes read frames at negative indices.
        var x = Enumerable.Range(0, 240 * Rate).Select(i => (float)(Math.Round(16384 * Math.Sin(2 * Math.PI * 440 * i / Rate)) / 32768)).ToArray();

        var a = ChartMaker.Analyse(x, Rate);

        // Whether a beat is found in a plain tone is left open; the input must only not be called
        // bad, and any times returned must lie inside the music.
        Assert.NotEqual(ChartStatus.BadInput, a.Status);
        Assert.False(string.IsNullOrWhiteSpace(a.Message));
        Assert.All(a.Beats, b => Assert.InRange(b, 0, a.DurationSeconds));
        Assert.All(a.Downbeats, b => Assert.InRange(b, 0, a.DurationSeconds));
        if (a.Chart != null) Assert.All(a.Chart.Notes, n => Assert.InRange(n.TimeMs, 0, a.DurationSeconds * 1000));
    }

    /// <summary>
    /// Each row holds the name of an input, the status expected and a piece of text the message
    /// must contain. The names are turned into samples by the switch in the test, and an empty
    /// piece of text accepts any message that is not blank.
    /// </summary>
    public static TheoryData<string, ChartStatus, string> BadInputs => new()
    {
        { "no samples", ChartStatus.BadInput, "no samples" },
        { "sample rate 100", ChartStatus.BadInput, "100 Hz" },
        { "3 seconds", ChartStatus.TooShort, "3.0 s" },
        { "silence", ChartStatus.Silent, "silent" },
        { "all not numbers", ChartStatus.BadInput, "not numbers" },
        { "infinities", ChartStatus.BadInput, "not numbers" },
        { "a steady hum", ChartStatus.NoBeat, "" },
        { "white noise", ChartStatus.NoBeat, "No steady beat" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Unusable_music_gets_a_clear_status_and_message(string input, ChartStatus status, string says)
    {
        int rate = input == "sample rate 100" ? 100 : Rate;
        var random = new Random(5);
        // The steady hum is the default arm, so a new or misspelt name gets the hum. The input at
        // 100 Hz is 100 s of zeros yet must give `BadInput`, not `Silent`, so the rate has to be
        // judged before the silence. One infinity in 50 samples, 2 %, is enough for `BadInput`.
        float[] x = input switch
        {
            "no samples" => [],
            "sample rate 100" => new float[10000],
            "3 seconds" => Render(3, [(1.0, Drum.Kick, 0.8f)]),
            "silence" => new float[30 * Rate],
            "all not numbers" => Enumerable.Repeat(float.NaN, 30 * Rate).ToArray(),
            "infinities" => Enumerable.Range(0, 30 * Rate).Select(i => i % 50 == 0 ? float.PositiveInfinity : 0.1f).ToArray(),
            "white noise" => Enumerable.Range(0, 30 * Rate).Select(_ => (float)(random.NextDouble() * 0.4 - 0.2)).ToArray(),
            _ => Enumerable.Range(0, 30 * Rate).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 220 * i / Rate))).ToArray(),
        };

        var a = ChartMaker.Analyse(x, rate);

        Assert.Equal(status, a.Status);
        Assert.Null(a.Chart);
        Assert.False(string.IsNullOrWhiteSpace(a.Message));
        Assert.Contains(says, a.Message);
    }

    [Theory]
    [InlineData(1, new float[] { 0.5f, -0.25f }, new float[] { 0.5f, -0.25f })]
    [InlineData(2, new float[] { 1f, 0f, 0.5f, -0.5f, 0.2f }, new float[] { 0.5f, 0f })]
    [InlineData(3, new float[] { 0.3f, 0.3f, 0.6f }, new float[] { 0.4f })]
    public void Interleaved_channels_become_their_mean_and_a_torn_last_frame_is_dropped(int channels, float[] interleaved, float[] mono)
    {
        // With two channels, 1, 0, 0.5, -0.5, 0.2 gives 0.5 and 0; the fifth sample has no partner
        // and is dropped.
        var got = ChartMaker.ToMono(interleaved, channels);
        Assert.Equal(mono.Length, got.Length);
        for (int i = 0; i < mono.Length; i++) Assert.Equal(mono[i], got[i], 1e-6f);
    }

    /// <summary>Drum hits 0.15 … 1.05 s apart, at no tempo.</summary>
    internal static IEnumerable<(double, Drum, float)> RandomHits(Random random)
    {
        // Stops before 39.5 s so that the hits fit a 40 s rendering. The iterator is lazy and
        // draws from `random` as it is read, so a second pass over it gives other hits; to get the
        // same ones again, start from a new `Random` with the same seed.
        for (double t = 0.3; t < 39.5; t += 0.15 + random.NextDouble() * 0.9)
            yield return (t, random.NextDouble() < 0.5 ? Drum.Kick : Drum.Snare, 0.7f);
    }

    [Fact]
    public void A_few_damaged_samples_count_as_silence_and_the_chart_is_still_made()
    {
        var x = Song(out _);
        // One sample in 5000, 0.02 %, starting with the very first. A single NaN carried into a
        // sum would spread, so the tempo and note times are checked as well as the status.
        for (int i = 0; i < x.Length; i += 5000) x[i] = float.NaN;
        var a = ChartMaker.Analyse(x, Rate);
        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.InRange(a.Bpm, 119.5, 120.5);
        Assert.All(a.Chart!.Notes, n => Assert.True(double.IsFinite(n.TimeMs)));
    }

    [Fact]
    public void Cancelling_stops_the_analysis_with_a_cancelled_status()
    {
        var x = Song(out _);
        using var before = new CancellationTokenSource();
        before.Cancel();
        Assert.Equal(ChartStatus.Cancelled, ChartMaker.Analyse(x, Rate, ct: before.Token).Status);

        // Cancelled while the spectrum is being computed.
        using var during = new CancellationTokenSource();
        // The callback runs inside `Analyse`, so the token is cancelled during the work.
        // Cancelling must come back as a status and no chart, not as an exception.
        var a = ChartMaker.Analyse(x, Rate, new SyncProgress(p => { if (p > 0.1) during.Cancel(); }), during.Token);
        Assert.Equal(ChartStatus.Cancelled, a.Status);
        Assert.Null(a.Chart);
    }

    [Fact]
    public void Progress_rises_from_the_start_to_one()
    {
        var seen = new List<double>();
        // The lock keeps the list whole if reports come from more than one thread.
        var a = ChartMaker.Analyse(Song(out _), Rate, new SyncProgress(p => { lock (seen) seen.Add(p); }));
        Assert.Equal(ChartStatus.Made, a.Status);
        Assert.True(seen.Count >= 5);
        // Repeated values are allowed; only a step back fails.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress went back from {seen[i - 1]} to {seen[i]}");
        Assert.Equal(1.0, seen[^1]);
    }

    /// <summary>
    /// Music whose first hits come late (a held hum, then drums from <paramref name="from"/> s; one early
    /// stray hit in the second case): every level's opening still has a tile a ball left in the middle misses.
    /// </summary>
    [Theory]
    [InlineData(9.0, false)]
    [InlineData(9.5, true)]
    public void A_late_start_still_asks_for_a_step_in_the_opening(double from, bool strayHit)
    {
        var beats = Grid(from, 128, 40);
        var hits = beats.SelectMany((b, i) => new[] { (b, i % 2 == 0 ? Drum.Kick : Drum.Snare, 0.8f), (b + 60.0 / 256, Drum.Hat, 0.3f) }).ToList();
        if (strayHit) hits.Add((1.8, Drum.Snare, 0.8f));
        var x = Render(41, hits);
        // The hum ends where the drums start, so it fills the wait with sound but without hits.
        for (int i = 0; i < (int)(from * Rate); i++) x[i] += (float)(0.02 * Math.Sin(2 * Math.PI * 110 * i / Rate));

        var a = ChartMaker.Analyse(x, Rate);

        Assert.Equal(ChartStatus.Made, a.Status);
        foreach (var chart in a.Charts)
        {
            Assert.NotNull(chart);
            Assert.Empty(ChartRules.Problems(chart!.Notes, chart.Level));
            var first = chart.Notes.Take(3).Select(n => n.TimeMs).ToList();
            // The opening lasts 6.5 s from the first tile, or until just past the third if that is
            // later. With tiles at 1800, 9500 and 9969 ms it ends at 9970 ms, not 8300, so a lone
            // early tile does not use it up.
            double opening = Math.Max(first[0] + 6500, first[^1] + 1);
            // `is 0 or 6` binds before `&&`, so the lane's distance from the middle is required of
            // both kinds.
            Assert.Contains(chart.Notes, n => n.TimeMs < opening && n.Kind is 0 or 6 && Math.Abs(ChartRules.Units(n.Lane)) >= ChartRules.MissedByStandingStill);
        }
    }

    /// <summary>Progress reported on the calling thread at once (Progress&lt;T&gt; would post it later).</summary>
    sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
