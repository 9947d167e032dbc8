using System.Text;
using PulseEngine;

namespace PulseRoad.Tests.level;

/// <summary>Every chart the game ships, played by the autoplay from its packaged copy over silent music.</summary>
public sealed class ShippedChartTests
{
    static string Catalog()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "assets", "songs", "catalog.tsv");
            if (File.Exists(c)) return c;
        }
        throw new InvalidOperationException("assets/songs/catalog.tsv was not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> ChartNames()
    {
        var data = new TheoryData<string>();
        foreach (var line in File.ReadAllLines(Catalog()).Skip(1).Where(l => l.Length > 0)) data.Add(line.Split('\t')[0]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ChartNames))]
    public void Shipped_chart_autoplays_with_every_landing_perfect(string name)
    {
        byte[]? packed = BuiltinResources.Load("Notes/" + Global.GetBase64Name(name));
        Assert.NotNull(packed);
        string chart = Encoding.UTF8.GetString(Encryption.Decrypt(packed, Const.EncryptionKey));
        float lastMs = chart.Split('\n').Skip(2).Where(l => l.Length > 0)
            .Max(l => float.Parse(l.Split('\t')[1], System.Globalization.CultureInfo.InvariantCulture));

        using var f = new LevelFixture(chart, openSettlementCount: 1, musicSeconds: lastMs / 1000f + 6);
        var report = new RunReport();
        report.Attach();
        // At every landing, the centres of the next two tiles are on screen, most of each tile in view.
        var offScreen = new List<string>();
        RoadObj.Landed += (tile, _) =>
        {
            var road = RoadMananger.Instance;
            var cam = Camera.Main;
            if (cam == null) return;
            // The tile landed on is the current road index while the landing is judged.
            for (int k = road.mCurrentRoadIndex + 1; k <= road.mCurrentRoadIndex + 2 && k < road.mMusicNoteDatas.Count; k++)
            {
                var next = road.mMusicNoteDatas[k].Road;
                if (next == null) continue;
                var p = cam.WorldToScreenPoint(next.Transform.Position);
                // A moving tile slides across the middle whatever its lane: its centre on screen will do.
                float margin = road.mMusicNoteDatas[k].IsHit == 4 ? 0 : 10;
                if (p.X < margin || p.X > f.World.DesignSize.X - margin || p.Z <= 0)
                    offScreen.Add($"note {k} at {road.mMusicNoteDatas[k].StartTime:0.00} s: x {p.X:0} px");
            }
        };
        f.Build(autoplay: true);
        f.Start();
        Assert.True(f.World.StepUntil(() => report.Ended, (int)((lastMs / 1000f + 10) * 60)), "the run did not end");
        int notes = f.Notes.Count - 1;
        Assert.True(report.Finished);
        Assert.Equal(0, report.Deaths);
        Assert.Equal(0, report.Good);
        Assert.Equal(notes, report.Perfect);
        Assert.True(offScreen.Count == 0, $"{offScreen.Count} tiles off screen, e.g. {string.Join("; ", offScreen.Take(4))}");
    }
}
