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
        f.Build(autoplay: true);
        f.Start();
        Assert.True(f.World.StepUntil(() => report.Ended, (int)((lastMs / 1000f + 10) * 60)), "the run did not end");
        int notes = f.Notes.Count - 1;
        Assert.True(report.Finished);
        Assert.Equal(0, report.Deaths);
        Assert.Equal(0, report.Good);
        Assert.Equal(notes, report.Perfect);
    }
}
