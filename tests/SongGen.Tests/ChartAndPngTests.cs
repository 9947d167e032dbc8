using System.IO.Compression;

namespace PulseRoad.SongGen.Tests;

public class ChartAndPngTests
{
    [Fact]
    public void ChartTableRoundTrips()
    {
        var notes = new List<ChartNote>
        {
            new(1500, 256, false, 0, 0), new(1750.125, 270, true, 3, 1), new(2000.5, 240, false, 6, 1),
        };
        string tsv = ChartBuilder.ToTsv(notes);
        var lines = tsv.Split('\n');
        Assert.Equal(string.Join('\t', ChartBuilder.FieldNames), lines[1]);
        Assert.Equal("270\t1750.125\t\t\tS\t\t\t\t\t3\t\t\t\t\t\t", lines[3]);
        var back = ChartBuilder.ParseTsv(tsv);
        Assert.Equal(notes.Select(n => (n.TimeMs, n.Lane, n.Star, n.Kind)), back.Select(n => (n.TimeMs, n.Lane, n.Star, n.Kind)));
    }

    [Theory]
    [InlineData("Line\tStartTime\tItem\n", "line 2: column 'IsHit' is missing")]
    [InlineData("Line\tStartTime\tItem\tIsHit\n256\tsoon\t\t0\n", "line 3: StartTime 'soon' is not a number")]
    [InlineData("Line\tStartTime\tItem\tIsHit\nleft\t1500\t\t0\n", "line 3: Line 'left' is not a whole number")]
    public void BadChartTableNamesTheLine(string body, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ChartBuilder.ParseTsv("display names\n" + body, "x.chart.tsv"));
        Assert.Contains(message, e.Message);
    }

    public static TheoryData<string, int> RuleBreaks() => new()
    {
        { "two stars", 0 },
        { "too close", 1 },
        { "lane jump", 2 },
        { "out of range", 3 },
        { "two colour changes", 4 },
    };

    [Theory]
    [MemberData(nameof(RuleBreaks))]
    public void RuleCheckerCatchesEachBreak(string label, int which)
    {
        var good = Enumerable.Range(0, 12).Select(i => new ChartNote(2000 + i * 400, 256 + (i % 3) * 10, i is 3 or 6 or 9, i switch { 1 => 3, 4 => 4, 7 => 5, 10 => 6, _ => 0 }, 0)).ToList();
        Assert.Empty(ChartRules.Problems(good, 1));
        var bad = good.ToList();
        switch (which)
        {
            case 0: bad[9] = bad[9] with { Star = false }; break;
            case 1: bad[5] = bad[5] with { TimeMs = bad[4].TimeMs + 100 }; break;
            case 2: bad[5] = bad[5] with { Lane = bad[4].Lane + 79 }; bad[5] = bad[5] with { TimeMs = bad[4].TimeMs + 150 }; break;
            case 3: bad[8] = bad[8] with { Lane = 256 + 111 }; break;
            case 4: bad[2] = bad[2] with { Kind = 3 }; break;
        }
        Assert.True(ChartRules.Problems(bad, 1).Count > 0, label);
    }

    [Fact]
    public void PngRoundTripsItsPixels()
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
                int len = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
                string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
                if (type == "IDAT") idat.Write(bytes, at + 8, len);
                at += 12 + len;
            }
            using var z = new ZLibStream(new MemoryStream(idat.ToArray()), CompressionMode.Decompress);
            var raw = new MemoryStream();
            z.CopyTo(raw);
            var rows = raw.ToArray();
            Assert.Equal(3 * (5 * 4 + 1), rows.Length);
            for (int y = 0; y < 3; y++)
            {
                Assert.Equal(0, rows[y * 21]);
                Assert.Equal(rgba[(y * 20)..(y * 20 + 20)], rows[(y * 21 + 1)..(y * 21 + 21)]);
            }
            Assert.Equal(new byte[] { 255, 128, 0, 128 }, rgba[..4]);
            Assert.Equal(0, rgba[4 * 4 + 3]); // outside the rectangle stays transparent
        }
        finally
        {
            File.Delete(path);
        }
    }
}
