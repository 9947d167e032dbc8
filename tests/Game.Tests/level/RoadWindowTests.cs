/*
 * Checks which tiles of the road are alive and where they stand as the ball lands its way along a
 * chart. Each test builds a level with LevelFixture, drives RoadMananger directly through Land
 * instead of waiting for jumps, and reads the notes' Road references through Live. The road
 * managers are reached through shared static instances, so a level has to be built before they are
 * used.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class RoadWindowTests
{
    /// <summary>
    /// A note with a null Road has no tile at the moment, so the result is the window itself, given
    /// as note indices.
    /// </summary>
    static int[] Live(LevelFixture f) => f.Notes.Where(n => n.Road != null).Select(n => n.Index).ToArray();

    /// <summary>Puts the ball on the tile it flies to and lands it there.</summary>
    static void Land(LevelFixture f)
    {
        // A tile must still lie ahead, as GetNextRoad gives null after the last one. The ball is
        // moved before NextRoad because the landing is judged by where the ball stands.
        var next = RoadMananger.Instance.GetNextRoad()!;
        f.PutBallAt(next.Transform.Position.X);
        RoadMananger.Instance.NextRoad();
    }

    [Fact]
    public void Initial_window_is_six_tiles_placed_on_lane_and_time()
    {
        using var f = new LevelFixture(LevelFixture.Chart((356, 1000, 0, ""), (156, 2000, 0, ""), (256, 2500, 0, ""), (256, 3000, 0, ""), (256, 3500, 0, ""), (256, 4000, 0, ""), (256, 4500, 0, ""))).Build();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Live(f));
        var t1 = f.Notes[1].Road!.Transform.Position;
        // Lane 256 is the centre line, so lane 356 lies 1.86 units to the right. Depth follows
        // time at 15 units a second: 1000 ms gives 15 and 2000 ms gives 30.
        Assert.Equal(1.86f, t1.X, 3);
        Assert.Equal(15f, t1.Z, 3);
        Assert.Equal(30f, f.Notes[2].Road!.Transform.Position.Z, 3);
        // The carrier starts on tile 0.
        Assert.Equal(Vector3.Zero, f.Carrier.Transform.Position);
        // Seven chart notes and the sentinel at index 0 make eight.
        Assert.Equal(8, RoadMananger.Instance.RoadCount);
        Assert.Equal(4.5f, RoadMananger.Instance.LastNodeTime);
    }

    [Fact]
    public void Each_landing_moves_the_window_on_and_recycles_two_behind()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(9)).Build();
        f.Start();
        Land(f); // c = 1: nothing recycled
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, Live(f));
        Land(f); // c = 2: the sentinel's tile goes
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, Live(f));
        while (RoadMananger.Instance.mCurrentRoadIndex < RoadMananger.Instance.RoadCount) Land(f);
        Assert.Null(RoadMananger.Instance.GetNextRoad());
        // A landing on tile c recycles tile c - 2, so the last one, on tile 9, takes tile 7 and
        // leaves 8 and 9.
        Assert.Equal(new[] { 8, 9 }, Live(f));
        Assert.True(Live(f).Length <= 7);
        // A landing past the end does nothing.
        RoadMananger.Instance.NextRoad();
        Assert.Equal(10, RoadMananger.Instance.mCurrentRoadIndex);
    }

    [Fact]
    public void Revive_lines_up_the_current_tiles_but_not_the_furthest()
    {
        // No lane here is 256, so a tile can have X 0 only because Revive put it there.
        using var f = new LevelFixture(LevelFixture.Chart(Enumerable.Range(0, 10).Select(i => (300 + i, 1000f + 500 * i, 0, "")).ToArray())).Build();
        f.Start();
        Land(f);
        Land(f); // c = 3, window 1..7
        RoadMananger.Instance.Revive();
        for (int i = 2; i < 7; i++) Assert.Equal(0f, f.Notes[i].Road!.Transform.Position.X);
        Assert.NotEqual(0f, f.Notes[7].Road!.Transform.Position.X);
        Assert.NotEqual(0f, f.Notes[1].Road!.Transform.Position.X);
    }

    [Fact]
    public void End_road_appears_two_seconds_after_the_next_to_last_tile_with_its_model_ahead()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(6)).Build();
        var end = GameSceneManager.Instance!.EndRoad!;
        Assert.False(end.ActiveSelf);
        f.Start();
        // Tile 5 (Index = Count - 1) was made by the initial window; its end road shows 2 s later.
        var tile = f.Notes[5].Road!.Transform.Position;
        // At 60 frames a second the end road is due at about frame 120: still hidden after 60
        // frames, and shown within the next 80.
        f.World.StepFrames(60);
        Assert.False(end.ActiveSelf);
        Assert.True(f.World.StepUntil(() => end.ActiveSelf, 80));
        Assert.Equal(new Vector3(0, tile.Y, tile.Z), end.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 37.5f), end.Find("model")!.Transform.LocalPosition);
    }
}
