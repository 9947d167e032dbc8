/*
 * Scripts a pad on a HeadlessBackend, steps the world and checks what World.Input then reports.
 * Scripted changes are asserted only after a Step, so each test scripts, steps, then reads. Every
 * case creates its own world, and Dispose shuts down the current one afterwards.
 */
using System.Numerics;

namespace PulseEngine.Tests;

/// <summary>The gamepad as the engine's input reports it, scripted through the headless backend.</summary>
public sealed class GamepadInputTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    [Theory]
    // raw axis → with the dead zone taken out
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Stick_axes_lose_their_dead_zone_and_stay_within_one(float raw, float expected)
    {
        var hb = new HeadlessBackend();
        var w = World.Create(hb);
        hb.PadConnect(true);
        // Y gets the negated value, so each row checks both signs. The rows fit (|raw| - 0.2) /
        // 0.8, capped at 1: 0.6 gives 0.4 / 0.8 = 0.5.
        hb.PadStick(new Vector2(raw, -raw));
        w.Step();
        Assert.Equal(expected, w.Input.LeftStick.X, 4);
        Assert.Equal(-expected, w.Input.LeftStick.Y, 4);
        Assert.True(w.Input.PadConnected);
    }

    [Fact]
    public void A_button_counts_down_once_when_pressed_held_or_tapped_within_a_frame()
    {
        var hb = new HeadlessBackend();
        var w = World.Create(hb);
        var downs = new List<bool>();
        var held = new List<bool>();
        void Frame() { w.Step(); downs.Add(w.Input.PadDown(PadButton.Start)); held.Add(w.Input.PadHeld(PadButton.Start)); }

        Frame();
        hb.PadPress(PadButton.Start);
        Frame(); Frame();
        hb.PadRelease(PadButton.Start);
        Frame();
        // The button is already up when the frame reads it, so PadDown is true while PadHeld stays
        // false.
        hb.PadTap(PadButton.Start); // down and up between two frames
        Frame(); Frame();
        Assert.Equal(new[] { false, true, false, false, true, false }, downs);
        Assert.Equal(new[] { false, true, true, false, false, false }, held);
    }

    [Fact]
    public void Pulling_the_pad_out_centres_the_stick_and_lets_go_of_its_buttons()
    {
        var hb = new HeadlessBackend();
        var w = World.Create(hb);
        hb.PadConnect(true);
        hb.PadStick(new Vector2(1, 0));
        hb.PadPress(PadButton.DpadLeft);
        w.Step();
        Assert.True(w.Input.PadHeld(PadButton.DpadLeft));
        // The script never releases the button or centres the stick, so only the disconnection can
        // clear them.
        hb.PadConnect(false);
        w.Step();
        Assert.False(w.Input.PadConnected);
        Assert.Equal(Vector2.Zero, w.Input.LeftStick);
        Assert.False(w.Input.PadHeld(PadButton.DpadLeft));
    }
}
