using System.Numerics;

namespace PulseEngine.Tests.UI;

/// <summary>Presses whose down and up both fall between two frames, as a quick click or key tap gives them.</summary>
public class QuickPressTests
{
    static (UITestKit Kit, Func<int> Clicks) ButtonScene()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas("Menu", 0);
        var button = UIFactory.Button("Play", canvas.SceneObject, "Play", Color.White, Color.Black);
        UITestKit.PlaceAt(button.RectTransform, new Rect(100, 100, 200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Move(new Vector2(200, 140));
        return (kit, () => clicks);
    }

    [Fact]
    public void Tap_between_frames_clicks_a_button_once()
    {
        var (kit, clicks) = ButtonScene();
        kit.Backend.Tap();
        kit.Step();
        Assert.Equal(1, clicks());
        kit.Step(5);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Release_and_new_press_between_two_held_frames_click_once_and_start_a_new_press()
    {
        var (kit, clicks) = ButtonScene();
        kit.Down(new Vector2(200, 140));
        // Up and down again before the next frame: the pointer reads held on both frames.
        kit.Backend.NextInput.PointerReleases = 1;
        kit.Backend.NextInput.PointerPresses = 1;
        kit.Step();
        Assert.Equal(1, clicks());
        kit.Up(new Vector2(200, 140));
        Assert.Equal(2, clicks());
    }

    [Theory]
    [InlineData(0, 0, false, false, false, false)] // nothing
    [InlineData(1, 1, false, false, true, true)]   // a tap shorter than a frame: down and up on one frame
    [InlineData(1, 0, false, true, true, false)]   // a press still held
    [InlineData(0, 1, true, false, false, true)]   // a release of a press from before
    [InlineData(1, 1, true, true, true, true)]     // released and pressed again
    public void Pointer_edges_count_the_queued_presses(int presses, int releases, bool heldBefore, bool heldNow, bool down, bool up)
    {
        var kit = new UITestKit();
        kit.Backend.PointerHold(heldBefore);
        kit.Step();
        kit.Backend.PointerHold(heldNow);
        kit.Backend.NextInput.PointerPresses = presses;
        kit.Backend.NextInput.PointerReleases = releases;
        kit.Step();
        var input = kit.World.Input;
        Assert.Equal(down, input.PointerDown);
        Assert.Equal(up, input.PointerUp);
        Assert.Equal(heldNow, input.PointerHeld);
        // The queue lasts one frame.
        kit.Step();
        Assert.False(input.PointerDown);
    }

    [Fact]
    public void Key_tap_between_frames_is_down_and_up_on_one_frame_then_gone()
    {
        var kit = new UITestKit();
        kit.Step();
        kit.Backend.TapKey(Key.Space);
        kit.Step();
        var input = kit.World.Input;
        Assert.True(input.KeyDown(Key.Space));
        Assert.True(input.KeyUp(Key.Space));
        Assert.False(input.KeyHeld(Key.Space));
        kit.Step();
        Assert.False(input.KeyDown(Key.Space));
        Assert.False(input.KeyUp(Key.Space));
    }
}
