/*
 * Checks the ball's jumps, its run past the last tile, and how drags move its carrier. Each test
 * builds a level from an even chart, usually starts it, and then steps the world in frames of 1/60
 * s, so times and distances can be worked out exactly. Forward speed is 15 units per second, which
 * ties frame counts to positions. Touch input is fed through the fixture's backend and takes
 * effect on the next step.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.level;

public sealed class BallTests
{
    [Fact]
    public void First_jump_lasts_the_first_note_time_and_lands_within_a_frame()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8, firstMs: 750)).Build();
        f.Start();
        Assert.Equal(0.75f, f.Ball.mJumpTime);
        float peak = 0;
        Assert.True(f.World.StepUntil(() => { peak = MathF.Max(peak, f.Ball.playerY); return RoadMananger.Instance.mCurrentRoadIndex == 2; }, 200));
        float t = RoadMananger.Instance.GameTime;
        Assert.InRange(t, 0.75f, 0.75f + 1 / 60f + 1e-4f);
        // For a jump of 0.75 s this gives a peak of about 4.78. The height is sampled once per
        // frame, so the comparison is held to one decimal.
        Assert.Equal(45 * 0.75 * 0.75 / (8 * (0.75 * 0.75 + 0.1)), peak, 1);
        Assert.Equal(15f * t, f.Carrier.Transform.Position.Z, 2);
    }

    /// <summary>
    /// Whichever limit comes first ends the jump. In 0.5 s the ball covers 7.5 units, far short of
    /// 1000, while 3 units take only 0.2 s of the 2 s allowed. The cap of 400 frames turns a jump
    /// that never ends into a failure instead of a hang.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1000f, 30)]  // by time: 30 frames of 1/60 s
    [InlineData(2f, 3f, 12)]       // by distance: 3 units at 15 per second
    public void Jump_ends_by_time_or_by_reaching_the_target(float jumpTime, float targetZ, int frames)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8)).Build();
        f.Start();
        f.Ball.Jump(jumpTime, new Vector3(0, 0, targetZ), null);
        int n = 0;
        bool ended = false;
        f.Ball.mJumpEndAction = () => ended = true;
        while (!ended && n < 400) { f.World.Step(); n++; }
        Assert.Equal(frames, n);
        Assert.Equal(new Vector3(0, f.Ball.InitY, 0), f.Ball.Transform.LocalPosition);
    }

    [Fact]
    public void After_the_last_tile_the_ball_rises_and_runs_at_double_speed_without_jumping()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(6)).Build();
        f.Start();
        Assert.True(f.World.StepUntil(() => RoadMananger.Instance.mCurrentRoadIndex == RoadMananger.Instance.RoadCount, 400));
        Assert.Equal(2f, f.Ball.speedRate);
        Assert.False(f.Ball.mIsJump);
        float z0 = f.Carrier.Transform.Position.Z;
        f.World.StepFrames(30);
        Assert.Equal(3f, f.Ball.Transform.Position.Y, 2);
        // Double speed is 30 units per second, so 30 frames cover 15 units.
        Assert.Equal(z0 + 30 * 30 / 60f, f.Carrier.Transform.Position.Z, 1);
        Assert.False(f.Ball.mIsJump);
        // The view widens to 90 degrees over 2 s.
        var cam = GameSceneManager.Instance!.MainCamer!;
        // After half a second the view must be on its way but not there yet; 100 frames more bring
        // the total past 2 s.
        Assert.InRange(cam.FieldOfView, 63f, 89f);
        f.World.StepFrames(100);
        Assert.Equal(90f, cam.FieldOfView, 2);
    }

    /// <summary>
    /// An offset is a share of the screen width and moves the carrier 20 units per whole width:
    /// -0.1 takes 7.5 to 5.5. The position is held between -7.5 and 7.5, so a push outward at
    /// either edge changes nothing.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 0.1f, 7.5f)]
    [InlineData(7.5f, -0.1f, 5.5f)]
    [InlineData(-7.5f, -0.1f, -7.5f)]
    [InlineData(-7.5f, 0f, -7.5f)]
    [InlineData(0f, 0.05f, 1f)]
    public void Drag_moves_the_carrier_within_its_limits(float x, float offset, float expected)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(8)).Build();
        f.PutBallAt(x);
        f.Carrier.GetComponent<PlayerDragMove>()!.DragMove(offset);
        Assert.Equal(expected, f.Carrier.Transform.Position.X, 4);
    }

    /// <summary>
    /// 54 of 1080 pixels is 0.05 of the width, which makes one unit. The finger is then lifted for
    /// a frame and put down 546 pixels away; that gap must not count as a drag.
    /// </summary>
    [Fact]
    public void A_54_pixel_drag_on_a_1080_pixel_screen_moves_one_unit_and_a_new_touch_never_jumps()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40, gapMs: 800));
        f.Backend.DesignSize = new Vector2(1080, 1920);
        f.Build();
        f.Start();
        f.Backend.PointerTo(new Vector2(300, 900));
        f.Backend.PointerHold(true);
        f.World.Step();
        float x0 = f.Carrier.Transform.Position.X;
        f.Backend.PointerTo(new Vector2(354, 900));
        f.World.Step();
        Assert.Equal(x0 + 1f, f.Carrier.Transform.Position.X, 3);
        f.Backend.PointerHold(false);
        f.World.Step();
        f.Backend.PointerTo(new Vector2(900, 900));
        f.Backend.PointerHold(true);
        f.World.Step();
        Assert.Equal(x0 + 1f, f.Carrier.Transform.Position.X, 3);
    }

    /// <summary>
    /// The pointer moves 300 pixels while the game is paused. The first frame after the pause must
    /// take the new point as its start, or the carrier would leap by the whole distance.
    /// </summary>
    [Fact]
    public void A_drag_after_a_pause_starts_from_the_new_touch_point()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(40, gapMs: 800)).Build();
        f.Start();
        f.Backend.PointerTo(new Vector2(100, 500));
        f.Backend.PointerHold(true);
        f.World.Step();
        GameManager.Instance.GamePause();
        f.Backend.PointerTo(new Vector2(400, 500));
        f.World.Step();
        float x = f.Carrier.Transform.Position.X;
        GameManager.Instance.GameUnPause();
        f.World.Step();
        Assert.Equal(x, f.Carrier.Transform.Position.X, 4);
    }
}
