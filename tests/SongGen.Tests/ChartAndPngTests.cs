/*
 * Tests the chart table's text form, the chart rule checker and the PNG writer. The table is
 * written, checked against literal text and parsed back, and malformed tables must name the
 * offending line. The rule checker gets one good chart and a single edit per case, each of which
 * must raise exactly one problem. The PNG test unpacks the saved file itself and compares the rows
 * with the canvas's own bytes.
 */
using System.IO.Compression;

namespace PulseRoad.SongGen.Tests;

public class ChartAndPngTests
{
    [Fact]
    public void Chart_table_round_trips()
    {
        var notes = new List<ChartNote>
        {
            new(1500, 256, false, 0, 0), new(1750.125, 270, true, 3, 1), new(2000.5, 240, false, 6, 1),
        };
        string tsv = ChartBuilder.ToTsv(notes);
        var lines = tsv.Split('\n');
        // lines[0] holds display names and lines[1] the field names, so notes start at lines[2]
        // and lines[3] is the second note.
        Assert.Equal(string.Join('\t', ChartBuilder.FieldNames), lines[1]);
        Assert.Equal("270\t1750.125\t\t\tS\t\t\t\t\t3\t\t\t\t\t\t", lines[3]);
        var back = ChartBuilder.ParseTsv(tsv);
        Assert.Equal(notes.Select(n => (n.TimeMs, n.Lane, n.Star, n.Kind)), back.Select(n => (n.TimeMs, n.Lane, n.Star, n.Kind)));
    }

    [Theory]
    [InlineData("Line\tStartTime\tItem\n", "line 2: column 'IsHit' is missing")]
    [InlineData("Line\tStartTime\tItem\tIsHit\n256\tsoon\t\t0\n", "line 3: StartTime 'soon' is not a number")]
    [InlineData("Line\tStartTime\tItem\tIsHit\nleft\t1500\t\t0\n", "line 3: Line 'left' is not a whole number")]
    [InlineData("Line\tStartTime\tEndTime\tItem\tIsHit\n256\t1500\tlater\t\t0\n", "line 3: EndTime 'later' is not a number")]
    public void Bad_chart_table_names_the_line(string body, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ChartBuilder.ParseTsv("display names\n" + body, "x.chart.tsv"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The number picks the edit in the switch of Rule_checker_catches_each_break; the text must
    /// appear in the problem that edit causes.
    /// </summary>
    public static TheoryData<string, int> RuleBreaks() => new()
    {
        { "star notes", 0 },
        { "ms after the previous note", 1 },
        { "cannot be dragged", 2 },
        { "outside", 3 },
        { "two colour-change tiles", 4 },
        { "never steers", 5 },
        { "cannot be dragged at Normal", 6 },
        { "cannot be dragged at Normal", 7 },
        { "the first tile", 8 },
    };

    /// <summary>A Normal chart that keeps every rule: a wide tile early, small steps, one of each kind.</summary>
    private static List<ChartNote> GoodNormalChart()
    {
        // Lane 256 is the middle. The wide tile at index 2 is 180 lanes out, about 3.35 units at
        // 0.0186 units a lane. Notes are 400 ms apart, and the edits rely on these positions, so
        // changing one can make a case raise a second problem.
        int[] lanes = [256, 266, 436, 276, 256, 266, 276, 256, 266, 276, 256, 266];
        return Enumerable.Range(0, 12).Select(i => new ChartNote(2000 + i * 400, lanes[i], i is 3 or 6 or 9, i switch { 1 => 3, 4 => 4, 7 => 5, 10 => 6, _ => 0 }, 0)).ToList();
    }

    [Theory]
    [MemberData(nameof(RuleBreaks))]
    public void Rule_checker_catches_each_break(string expected, int which)
    {
        var good = GoodNormalChart();
        // The unedited chart must be clean, or a problem found later could not be put down to the
        // edit.
        Assert.Empty(ChartRules.Problems(good, 1));
        var bad = good.ToList();
        switch (which)
        {
            // Leaves two star notes, at 3 and 6.
            case 0: bad[9] = bad[9] with { Star = false }; break;
            case 1: bad[9] = bad[9] with { TimeMs = bad[8].TimeMs + 100 }; break;
            // Normal asks for at most 14 units a second: 2.2 units in 150 ms is more.
            case 2: bad[6] = bad[6] with { Lane = bad[5].Lane + 120, TimeMs = bad[5].TimeMs + 150 }; break;
            // Steps of 110 lanes climb out to 240 lanes (4.5 units), past Normal's 4.3.
            case 3: bad[9] = bad[9] with { Lane = 256 + 120 }; bad[10] = bad[10] with { Lane = 256 + 240 }; bad[11] = bad[11] with { Lane = 256 + 130 }; break;
            // Note 1 already has kind 3, so this puts two in a row.
            case 4: bad[0] = bad[0] with { Kind = 3 }; break;
            // Pulls the only wide tile in from 180 lanes to 150, about 2.79 units.
            case 5: bad[2] = bad[2] with { Lane = 256 + 150 }; break;
            // The moving tile may be 2.35 out on the left when the next tile is 3.3 out on the right.
            case 6: bad[5] = bad[5] with { Lane = 256 + 178 }; break;
            // 2.8 units (150 lanes) within 250 ms: within Normal's drag speed, but wider than its 2.0 for steps sooner than 300 ms.
            case 7: bad[6] = bad[6] with { Lane = bad[5].Lane + 150, TimeMs = bad[5].TimeMs + 250 }; break;
            // 90 lanes is about 1.67 units from the middle.
            case 8: bad[0] = bad[0] with { Lane = 256 - 90 }; break;
        }
        var problems = ChartRules.Problems(bad, 1);
        // Exactly one problem: an edit that also broke a neighbouring rule would fail here.
        Assert.Single(problems);
        Assert.Contains(expected, problems[0]);
    }

    [Fact]
    public void Png_round_trips_its_pixels()
    {
        var c = new Canvas(5, 3);
        c.Paint(Shapes.RoundRect(0, 0, 3, 3, 0.1), (_, _) => new Rgba(1, 0.5, 0, 0.5), 1);
        var rgba = c.ToRgba();
        string path = Path.Combine(Path.GetTempPath(), $"songgen-{Environment.ProcessId}.png");
        try
        {
            c.Save(path);
            var bytes = File.ReadAllBytes(path);
            int at = 8;
            var idat = new MemoryStream();
            while (at < bytes.Length)
            {
                // A chunk is a big-endian length, a four-letter type, the data and a four-byte
                // checksum, so the next one starts 12 + len further on. Image data may be split
                // over several IDAT chunks, which form one zlib stream and must be joined before
                // unpacking.
                int len = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
                string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
                if (type == "IDAT") idat.Write(bytes, at + 8, len);
                at += 12 + len;
            }
            using var z = new ZLibStream(new MemoryStream(idat.ToArray()), CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            var rows = raw.ToArray();
            // Each row is one filter byte plus 5 pixels of 4 bytes, 21 in all, so three rows make
            // 63.
            Assert.Equal(3 * (5 * 4 + 1), rows.Length);
            for (int y = 0; y < 3; y++)
            {
                // Filter 0 means the row is stored unchanged, which is why its bytes can be
                // compared directly with the canvas.
                Assert.Equal(0, rows[y * 21]);
                Assert.Equal(rgba[(y * 20)..(y * 20 + 20)], rows[(y * 21 + 1)..(y * 21 + 21)]);
            }
            // Half becomes 128, and red stays 255 at half alpha, so colours are not multiplied by
            // alpha.
            Assert.Equal(new byte[] { 255, 128, 0, 128 }, rgba[..4]);
            Assert.Equal(0, rgba[4 * 4 + 3]); // outside the rectangle stays transparent
        }
        finally
        {
            File.Delete(path);
        }
    }
}
