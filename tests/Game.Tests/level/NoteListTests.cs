/*
 * Checks how chart text becomes the level's note list, and where a note's tile then lies. Load
 * takes a chart through packaging, LoadNote and BuildNoteList in that order, since BuildNoteList
 * reads text that must already be loaded. Faulty charts are judged by the captured log together
 * with the list or star slots that still result.
 */
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class NoteListTests
{
    static List<MusicNoteData> Load(string chart)
    {
        using var f = new LevelFixture(chart);
        string? text = "unset";
        ResourcesManager.Instance.LoadNote(LevelFixture.ChartName, null, t => text = t);
        f.World.StepFrames(2);
        // The slot index is set to 0 so that the first star of the chart goes into slot 0.
        Assert.NotNull(text);
        // The star slots stand as the level build makes them.
        MusicNoteDataManager.Make().index = 0;
        return GameScene.BuildNoteList(LevelFixture.ChartName);
    }

    /// <summary>
    /// Count is the number of notes without the sentinel, 3 for a list of 4, and the sentinel's own
    /// Count stays 0.
    /// </summary>
    [Fact]
    public void Chart_becomes_sentinel_then_notes_in_seconds()
    {
        var list = Load(LevelFixture.Chart((256, 1000, 0, ""), (300, 1500, 0, ""), (200, 2500, 0, "")));
        Assert.Equal(4, list.Count);
        Assert.Equal(new[] { 0f, 1.0f, 1.5f, 2.5f }, list.Select(n => n.StartTime));
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.Select(n => n.Index));
        Assert.Equal(256, list[0].Line);
        Assert.Equal(0, list[0].Count);
        Assert.All(list.Skip(1), n => Assert.Equal(3, n.Count));
        // End time 0 in the file: the end is the start.
        Assert.All(list.Skip(1), n => Assert.Equal(n.StartTime, n.EndTime));
    }

    [Fact]
    public void Notes_out_of_order_are_logged_once_and_kept_in_file_order()
    {
        using var log = Log.Capture();
        var list = Load(LevelFixture.Chart((256, 1000, 0, ""), (256, 2000, 0, ""), (256, 3000, 0, ""), (256, 4000, 0, ""), (256, 3500, 0, ""), (256, 5000, 0, "")));
        Assert.Equal(1, log.Count("小于上一个点的时间"));
        Assert.Contains(log.Lines, l => l.Text.Contains("test_chart的点文件中3.5小于上一个点的时间4"));
        Assert.Equal(new[] { 0f, 1, 2, 3, 4, 3.5f, 5 }, list.Select(n => n.StartTime));
    }

    /// <summary>
    /// Stars on notes 1, 3 and 4 fill the slots; those on 5 and 6 overwrite the first two, giving
    /// 5, 6, 4. Two stars are surplus, yet the error is logged once.
    /// </summary>
    [Fact]
    public void Star_slots_wrap_after_three_with_an_error()
    {
        using var log = Log.Capture();
        Load(LevelFixture.Chart((256, 1000, 0, "S"), (256, 2000, 0, ""), (256, 3000, 0, "S"), (256, 4000, 0, "S"), (256, 5000, 0, "S"), (256, 6000, 0, "S")));
        Assert.Equal(new[] { 5, 6, 4 }, MusicNoteDataManager.Instance.starArray);
        Assert.Equal(1, log.Count(" note star error"));
    }

    [Fact]
    public void A_missing_chart_leaves_the_sentinel_alone()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(6));
        using var log = Log.Capture();
        var list = GameScene.BuildNoteList("never_loaded");
        Assert.Single(list);
        Assert.True(log.Contains("(LevelScene) Note never_loaded Text Not Loaded!!!!"));
        Assert.True(log.Contains("(GameScene) Note never_loaded Text Parser Error!!!!"));
    }

    /// <summary>
    /// Across, x is (lane - 256) × 0.0186; along the road, z is seconds × 15, so 2000 ms gives 30.
    /// The height passed in comes back unchanged as y.
    /// </summary>
    [Theory]
    [InlineData(256, 2000, 0, 30)]
    [InlineData(356, 1000, 1.86, 15)]
    [InlineData(156, 0, -1.86, 0)]
    [InlineData(257, 500, 0.0186, 7.5)]
    public void Tile_position_follows_lane_and_time(int line, float ms, double x, double z)
    {
        var note = new MusicNoteData { Line = line, StartTime = ms };
        note.Init(1);
        var p = note.TilePosition(0.25f, 15);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(0.25, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }
}
