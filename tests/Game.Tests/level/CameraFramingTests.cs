using System.Numerics;
using PulseEngine;
using PulseRoad.ChartMaking;

namespace PulseRoad.Tests.level;

/// <summary>Where the level camera puts the ball and the road ahead on the 540×960 screen.</summary>
public sealed class CameraFramingTests
{
    static (Camera Cam, Vector3 Ball) Level(LevelFixture f)
    {
        f.Build();
        var cam = GameSceneManager.Instance!.MainCamer!;
        return (cam, f.Carrier.Transform.Position);
    }

    [Fact]
    public void Ball_stays_in_the_lower_part_of_the_screen_through_its_bounce()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(4));
        var (cam, ball) = Level(f);
        float h = f.World.DesignSize.Y;
        // Landing: in the lowest quarter, so little floor behind the ball is shown.
        Assert.InRange(cam.WorldToScreenPoint(ball).Y, 0.75f * h, 0.9f * h);
        // A half-second bounce rises about 4 units: even at its top the ball stays below the middle.
        Assert.InRange(cam.WorldToScreenPoint(ball + new Vector3(0, 4, 0)).Y, 0.5f * h, h);
    }

    [Theory]
    [InlineData(5f, 36f)]    // a tile a third of a second ahead
    [InlineData(7.5f, 29f)]  // half a second ahead
    [InlineData(15f, 16f)]   // a second ahead
    public void Tiles_ahead_stand_tall_enough_to_aim_at(float ahead, float minPixels)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(4));
        var (cam, ball) = Level(f);
        // The screen height of a stretch of road as long as half a tile's width, centred on the tile.
        float near = cam.WorldToScreenPoint(ball + new Vector3(0, 0, ahead - 0.75f)).Y;
        float far = cam.WorldToScreenPoint(ball + new Vector3(0, 0, ahead + 0.75f)).Y;
        Assert.True(near - far >= minPixels, $"{ahead} units ahead: {near - far:0.0} px tall");
    }

    [Theory]
    [InlineData(1.65f)]
    [InlineData(3f)]
    [InlineData(7.5f)]
    [InlineData(15f)]
    [InlineData(30f)]
    public void Sideways_the_view_is_as_wide_as_the_charts_were_made_for(float ahead)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(4));
        var (cam, ball) = Level(f);
        float w = f.World.DesignSize.X;
        float half = (float)(CameraView.HalfWidth(ahead) + CameraView.TileMargin);
        foreach (float side in new[] { -1f, 1f })
        {
            // The edge of a tile the chart maker put furthest out is still on screen.
            var p = cam.WorldToScreenPoint(ball + new Vector3(side * half, 0, ahead));
            Assert.True(p.X >= -1 && p.X <= w + 1 && p.Z > 0, $"{ahead} units ahead, side {side}: x {p.X:0}");
        }
    }
}
