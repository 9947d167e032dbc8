using System.Numerics;

namespace PulseEngine.Tests.UI;

/// <summary>
/// Frames that have never seen a pointer leave the UI's layout out (nothing to route); whatever
/// reads the layout, and the first pointer when it comes, must still meet the UI as it stands.
/// </summary>
public class PointerlessLayoutTests
{
    static (UITestKit kit, UIButton button, Func<int> clicks) MovedButton()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var button = UIFactory.Button("Go", canvas.SceneObject, "Go", Color.White, Color.Black);
        UITestKit.PlaceAt(button.RectTransform, new Rect(300, 600, 100, 60));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Step(3);
        // Moved to the top-left corner while no pointer exists.
        UITestKit.PlaceAt(button.RectTransform, new Rect(0, 0, 100, 60));
        kit.Step(2);
        return (kit, button, () => clicks);
    }

    [Theory]
    [InlineData(50, 30, 1)]     // where the button stands now
    [InlineData(350, 630, 0)]   // where it stood before it moved
    public void The_first_pointer_is_routed_against_the_UI_as_it_stands(float x, float y, int expected)
    {
        var (kit, _, clicks) = MovedButton();
        kit.Click(new Vector2(x, y));
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void A_tap_at_the_origin_is_a_pointer_too()
    {
        var (kit, _, clicks) = MovedButton();
        kit.Backend.Tap();
        kit.Step();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Hit_tests_and_last_rectangles_read_after_pointerless_frames_are_current()
    {
        var (_, button, _) = MovedButton();
        Assert.Equal(new Rect(0, 0, 100, 60), button.RectTransform.LastScreenRect);
        Assert.Equal("Go", UISystem.Current.Raycast(new Vector2(50, 30))?.Name);
        Assert.Null(UISystem.Current.Raycast(new Vector2(350, 630)));
    }
}
