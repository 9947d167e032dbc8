/*
 * Checks the committed charts, song table, catalogue, sounds and pictures as they lie on disk,
 * without composing or rendering a song again. The per-song theories take their names from Songs,
 * which follows TestSupport.SongNames, so a name added there is put through each of them.
 * ReadChart turns a chart's tab-separated text into rows, which the chart tests check directly and
 * then again through ChartRules or ChartStats. The audio tests decode MP3s and compare onsets,
 * length, peak and brightness with fixed limits. The tests share no changing state, so their order
 * does not matter.
 */
using System.Globalization;

namespace PulseRoad.SongGen.Tests;

/// <summary>Rules every committed chart and asset must keep, read straight from the files.</summary>
public class CommittedContentTests
{
    /// <summary>
    /// DescriptionParserTests takes its song names from here too, through MemberType, so this has
    /// to stay public and static.
    /// </summary>
    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        foreach (var n in TestSupport.SongNames) data.Add(n);
        return data;
    }

    /// <summary>
    /// Time is in milliseconds, Lane counts from a road centre at 256, Item "S" marks a star, and
    /// Kind is 0 for a plain tile.
    /// </summary>
    private sealed record Row(double Time, int Lane, string Item, int Kind);

    /// <summary>
    /// Finds the columns by header name, so parsing does not depend on their order; the exact order
    /// is pinned in Chart_keeps_the_rules. A missing column gives index -1, and the first row read
    /// then throws.
    /// </summary>
    private static (string[] Fields, List<Row> Rows) ReadChart(string name)
    {
        string text = File.ReadAllText(TestSupport.Paths.Chart(name));
        // The text is split on '\n' alone, so a carriage return would stay stuck to the last cell
        // of each line, header included.
        Assert.DoesNotContain('\r', text);
        var lines = text.Split('\n');
        // The field names are on the second line; the first is passed over and the notes start on
        // the third.
        var fields = lines[1].Split('\t');
        int line = Array.IndexOf(fields, "Line"), start = Array.IndexOf(fields, "StartTime"),
            item = Array.IndexOf(fields, "Item"), hit = Array.IndexOf(fields, "IsHit");
        // The newline at the end of the file leaves an empty last line, which is dropped. An empty
        // IsHit cell means kind 0. The invariant culture keeps "1400.5" readable on machines that
        // use a decimal comma.
        var rows = lines.Skip(2).Where(l => l.Length > 0).Select(l => l.Split('\t')).Select(c => new Row(
            double.Parse(c[start], CultureInfo.InvariantCulture), int.Parse(c[line], CultureInfo.InvariantCulture),
            c[item], c[hit].Length == 0 ? 0 : int.Parse(c[hit], CultureInfo.InvariantCulture))).ToList();
        return (fields, rows);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Chart_keeps_the_rules(string name)
    {
        // The limits below depend on the difficulty in the song's own description, not on anything
        // in the chart.
        var d = DescriptionParser.ParseFile(Path.Combine(TestSupport.Paths.Songs, name + ".song"));
        var (fields, rows) = ReadChart(name);
        Assert.Equal(["Line", "StartTime", "EndTime", "Duration", "Item", "Condition", "Action", "SoundEffects", "Volume", "IsHit", "Gunbolt", "eRoadType", "bossTargetNum", "discolor", "Event", "Skin"], fields);
        Assert.True(rows.Count >= 6);
        Assert.True(rows[0].Time >= 1400, $"first note at {rows[0].Time} ms");

        // Stars stay in file order, so the first is held against 0.25 of the chart, the second
        // against 0.55 and the third against 0.85.
        var stars = rows.Select((r, i) => (r, i)).Where(x => x.r.Item == "S").ToList();
        Assert.Equal(3, stars.Count);
        Assert.True(rows.All(r => r.Item is "" or "S"));
        // Star places are shares of the time from first to last note, not of the song. With notes
        // from 2000 to 102000 ms, the second star must fall between 0.47 and 0.63 of the span, so
        // from 49000 to 65000 ms.
        double t0 = rows[0].Time, span = rows[^1].Time - t0;
        double[] expected = [0.25, 0.55, 0.85];
        for (int k = 0; k < 3; k++)
            Assert.InRange((stars[k].r.Time - t0) / span, expected[k] - 0.08, expected[k] + 0.08);

        Assert.All(rows, r => Assert.Contains(r.Kind, new[] { 0, 3, 4, 5, 6 }));
        // Each special kind must turn up at least once in every chart, while the next check keeps
        // them together under a quarter of the notes.
        foreach (int kind in new[] { 3, 4, 5, 6 }) Assert.Contains(rows, r => r.Kind == kind);
        Assert.True(rows.Count(r => r.Kind == 0) > rows.Count * 0.75, "most tiles are plain");
        // Lanes across the road within the level's spread, never past the drag limit of 7 units.
        var level = Difficulty.Of(d.Difficulty);
        Assert.All(rows, r => Assert.InRange(Math.Abs(r.Lane - 256) * 0.0186, 0, Math.Min(level.SpreadUnits + 0.01, 7)));
        // One lane step is 0.0186 units, so 3.2 units means at least 173 lanes from 256: 172 lanes
        // give only 3.1992.
        Assert.Contains(rows, r => r.Time < 8000 && r.Kind is not (3 or 4 or 5) && Math.Abs(r.Lane - 256) * 0.0186 >= 3.2);

        // Starts at the second row because each check looks back one. Messages count notes from
        // one, so rows i - 1 and i are reported as notes i and i + 1.
        for (int i = 1; i < rows.Count; i++)
        {
            double dt = rows[i].Time - rows[i - 1].Time;
            Assert.True(dt >= level.MinGapMs, $"{name}: notes {i} and {i + 1} only {dt} ms apart");
            double step = Math.Abs(rows[i].Lane - rows[i - 1].Lane) * 0.0186;
            // A moving tile (kind 4) is not tied to its written lane, so steps into and out of it
            // are left out, as are steps into kind 5. Other steps must meet both the width limit
            // and the drag limit: at a drag speed of 10 units a second, 150 ms would allow 1.5
            // units, however wide the level's steps may be.
            if (rows[i].Kind != 5 && rows[i].Kind != 4 && rows[i - 1].Kind != 4)
                Assert.True(step <= Math.Min(dt < level.WideStepMs ? level.QuickStepUnits : level.MaxStepUnits, level.DragSpeed * dt / 1000.0) + 1e-9, $"{name}: step of {step:0.00} units in {dt} ms at note {i + 1}");
            Assert.False(rows[i].Kind == 3 && rows[i - 1].Kind == 3, $"{name}: colour changes on notes {i} and {i + 1}");
        }
        // ReadChart takes nothing from the file for the last ChartNote argument, so it is passed
        // as 0.
        Assert.Empty(ChartRules.Problems(rows.Select(r => new ChartNote(r.Time, r.Lane, r.Item == "S", r.Kind, 0)).ToList(), d.Difficulty));
    }

    /// <summary>The catalogue's difficulty is the one each chart was made at, so the table's labels mean what they say.</summary>
    [Theory]
    [MemberData(nameof(Songs))]
    public void Chart_is_made_at_the_difficulty_the_song_table_shows(string name)
    {
        var d = DescriptionParser.ParseFile(Path.Combine(TestSupport.Paths.Songs, name + ".song"));
        var table = File.ReadAllLines(Path.Combine(TestSupport.Root, "assets", "tables", "SongData_Android.tsv"));
        var fields = table[1].Split('\t');
        int note = Array.IndexOf(fields, "Note"), level = Array.IndexOf(fields, "DifficultyLevel");
        // Single throws when the table has no row for the song or more than one, so a missing or
        // doubled entry fails here.
        var row = table.Skip(2).Select(l => l.Split('\t')).Single(c => c[note] == name);
        Assert.Equal(d.Difficulty, int.Parse(row[level], CultureInfo.InvariantCulture));

        var (_, rows) = ReadChart(name);
        var chart = rows.Select(r => new ChartNote(r.Time, r.Lane, r.Item == "S", r.Kind, 0)).ToList();
        // Expert charts reach at least four notes a second in their busiest stretch.
        if (d.Difficulty == 3) Assert.True(ChartStats.BusiestDensity(chart) >= 4, $"{name}: busiest {ChartStats.BusiestDensity(chart):0.0} notes/s");
        // Nothing steers wider than the level allows, and the widest tiles of the level are used.
        Assert.InRange(chart.Max(n => Math.Abs(ChartRules.Units(n.Lane))), Difficulty.Of(d.Difficulty).SpreadUnits - 0.6, Difficulty.Of(d.Difficulty).SpreadUnits + 0.01);
    }

    [Fact]
    public void Catalog_lists_every_song_with_its_files()
    {
        var lines = File.ReadAllLines(TestSupport.Paths.Catalog);
        // The columns below are read by position, so a changed header has to fail before they are
        // misread.
        Assert.Equal("name\ttitle\tartist\tstyle\tbpm\tlength_s\tdifficulty\tcover", lines[0]);
        var names = TestSupport.SongNames.ToList();
        Assert.True(names.Count >= 12);
        // Compares order and count as well as names, so the catalogue must follow SongNames
        // exactly, with no extra or repeated row.
        Assert.Equal(names, lines.Skip(1).Select(l => l.Split('\t')[0]));
        foreach (var l in lines.Skip(1))
        {
            var c = l.Split('\t');
            Assert.Equal(8, c.Length);
            Assert.Equal("cover_" + c[0], c[7]);
            Assert.InRange(double.Parse(c[4], CultureInfo.InvariantCulture), 90, 180);
            Assert.InRange(double.Parse(c[5], CultureInfo.InvariantCulture), 60, 155);
            Assert.True(File.Exists(TestSupport.Paths.Mp3(c[0])), $"{c[0]}.mp3 missing");
            Assert.True(File.Exists(Path.Combine(TestSupport.Paths.Covers, c[7] + ".png")), $"{c[7]}.png missing");
        }
        // The limit is on the whole set, 26214400 bytes; twelve songs may average just under 2.1
        // MB each.
        long total = names.Sum(n => new FileInfo(TestSupport.Paths.Mp3(n)).Length);
        Assert.True(total < 25L * 1024 * 1024, $"music set is {total / 1048576.0:0.0} MB");
    }

    [Fact]
    public void Shipped_song_lines_up_with_its_decoded_audio()
    {
        // One full song through the same decode path as the game: NLayer, then 529 samples dropped.
        string name = TestSupport.SongNames.First(n => n == "rainy_window");
        var d = DescriptionParser.ParseFile(Path.Combine(TestSupport.Paths.Songs, name + ".song"));
        // The limits come from Program itself, so this test follows any change made to them there.
        var r = Program.CheckSong(TestSupport.Paths, d);
        Assert.True(r.MedianMs <= Program.MaxMedianMs && r.WorstMs <= Program.MaxWorstMs, $"median {r.MedianMs:0.00} ms, worst {r.WorstMs:0.00} ms");
        Assert.True(r.PeakDb <= Program.MaxPeakDb, $"peak {r.PeakDb:0.00} dBFS");
    }

    [Fact]
    public void CalibrationClicks_are_where_the_list_says()
    {
        // The list holds one time per line, in seconds, whereas the detector answers in sample
        // positions; these are divided by the rate before comparing.
        var times = File.ReadAllLines(Path.Combine(TestSupport.Paths.Sounds, "calibration.txt"))
            .Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        var (l, r, rate) = AudioFiles.DecodeMp3(Path.Combine(TestSupport.Paths.Sounds, "calibration.mp3"));
        var onsets = OnsetDetector.Detect(OnsetDetector.Mono(l, r), rate);
        // Equal counts are needed first, because the loop pairs the n-th onset with the n-th time.
        Assert.Equal(times.Count, onsets.Count);
        for (int i = 0; i < times.Count; i++)
            Assert.InRange(onsets[i] / (double)rate - times[i], -0.001, 0.001);
    }

    [Theory]
    [InlineData("btnClick", 1.5)]
    [InlineData("coin", 1.5)]
    [InlineData("star", 1.5)]
    [InlineData("miss", 1.5)]
    [InlineData("daojishi", 1.5)]
    [InlineData("gameFail", 3.0)]
    [InlineData("gameSucces", 3.0)]
    [InlineData("landPerfect", 0.3)]
    [InlineData("landGood", 0.3)]
    public void Sound_effect_is_short_and_unclipped(string name, double maxSeconds)
    {
        var (l, r, rate) = AudioFiles.DecodeMp3(Path.Combine(TestSupport.Paths.Sounds, name + ".mp3"));
        // Length counts samples per channel, so 0.3 s at 44100 Hz is 13230 samples. The lower
        // bound catches a file that decodes to almost nothing.
        Assert.InRange(l.Length / (double)rate, 0.03, maxSeconds);
        Assert.True(Mastering.PeakDb(l, r) <= -1.0);
    }

    /// <summary>Zero crossings per second over the loud part of a sound: high for a bright chime, low for a thud.</summary>
    private static (double Crossings, double PeakDb, double Seconds) Measure(string name)
    {
        var (l, r, rate) = AudioFiles.DecodeMp3(Path.Combine(TestSupport.Paths.Sounds, name + ".mp3"));
        var mono = OnsetDetector.Mono(l, r);
        float peak = mono.Max(Math.Abs);
        // The loud part runs from the first to the last sample above a tenth of the peak, so a
        // quiet tail or a lower volume does not alter the result. In pure silence both searches
        // return -1, which gives no crossings and a length of one sample.
        int loud = Array.FindLastIndex(mono, v => Math.Abs(v) > peak * 0.1);
        int first = Array.FindIndex(mono, v => Math.Abs(v) > peak * 0.1);
        int crossings = 0;
        // A steady tone crosses zero twice a cycle: 1300 Hz gives about 2600 crossings a second
        // and 200 Hz about 400, on either side of the 2000 and 800 limits used below.
        for (int i = first + 1; i <= loud; i++)
            if ((mono[i - 1] < 0) != (mono[i] < 0)) crossings++;
        return (crossings / ((loud - first + 1) / (double)rate), Mastering.PeakDb(l, r), (loud - first + 1) / (double)rate);
    }

    [Fact]
    public void Perfect_and_good_landings_sound_apart_and_under_the_other_effects()
    {
        var perfect = Measure("landPerfect");
        var good = Measure("landGood");
        // The perfect chime sits around E6 (1.3 kHz), the good thud near 200 Hz: far apart in brightness.
        Assert.True(perfect.Crossings > 2000, $"perfect: {perfect.Crossings:0} crossings a second");
        Assert.True(good.Crossings < 800, $"good: {good.Crossings:0} crossings a second");
        // Both are short and softer than the interface sounds, so a fast run does not drown the music.
        Assert.InRange(perfect.Seconds, 0.02, 0.2);
        Assert.InRange(good.Seconds, 0.02, 0.25);
        // The margin is relative: with the click peaking at -4 dBFS, both landings must stay below
        // -7.
        double click = Measure("btnClick").PeakDb;
        Assert.True(perfect.PeakDb < click - 3 && good.PeakDb < click - 3, $"landings peak at {perfect.PeakDb:0.0} and {good.PeakDb:0.0} dBFS, the click at {click:0.0}");
    }

    public static TheoryData<string, int> Pictures()
    {
        var data = new TheoryData<string, int>();
        foreach (var n in TestSupport.SongNames) data.Add($"covers/cover_{n}.png", 256);
        foreach (var n in new[] { 1000, 1001, 1002, 1003, 1004, 1005 }) data.Add($"icons/actor_{n}.png", 128);
        foreach (var n in new[] { 2000, 2001, 2002 }) data.Add($"icons/road_{n}.png", 128);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Picture_has_its_size(string path, int size)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestSupport.Root, "assets", "pictures", path));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        // A PNG stores its width at byte 16 and its height at byte 20, high byte first, so 0, 0,
        // 1, 0 reads as 1 << 8 = 256.
        int w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((size, size), (w, h));
        Assert.Equal(6, bytes[25]); // RGBA, so icons can be transparent
    }
}
