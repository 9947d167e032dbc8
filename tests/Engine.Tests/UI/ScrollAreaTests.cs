/*
 * Checks scrolling by drag, wheel, fling and code, the behaviour at the ends, change events and
 * clipping. List builds the shared setup and runs one frame; tests then feed input through the kit
 * and read the content offset with Y. That offset is 0 at the top and 1600 at the bottom, while
 * VerticalNormalizedPosition runs the other way, from 1 to 0.
 */
using System.Numerics;

namespace PulseEngine.Tests.UI;

public class ScrollAreaTests
{
    /// <summary>A 540 × 400 viewport at the top of the screen over a 2000-high content (1600 can be hidden).</summary>
    static (UITestKit Kit, UIScrollArea Scroll) List(UIScrollMovement movement = UIScrollMovement.Elastic, bool inertia = true)
    {
        var kit = new UITestKit();
        var s = UIFactory.ScrollArea("List", kit.Canvas().SceneObject, Color.Gray);
        UITestKit.PlaceAt(s.SceneObject.GetComponent<RectTransform>()!, new Rect(0, 0, 540, 400));
        s.Content!.SizeDelta = new Vector2(0, 2000);
        s.MovementType = movement;
        // Tests that expect an exact offset after a drag or wheel turn pass false, so that no
        // movement carries on after the input.
        s.Inertia = inertia;
        kit.Step();
        return (kit, s);
    }

    static float Y(UIScrollArea s) => s.Content!.AnchoredPosition.Y;

    [Fact]
    public void Drag_moves_the_content_with_the_pointer_and_sets_the_normalised_position()
    {
        var (kit, s) = List(inertia: false);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
        // The pointer goes up by 200, so the content follows to 200 and the normalised position is
        // 1 - 200 / 1600 = 0.875.
        kit.Drag(new Vector2(270, 300), new Vector2(270, 100), steps: 8);
        Assert.Equal(200f, Y(s), 1);
        Assert.Equal(1f - 200f / 1600f, s.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(-1f, 40f)]      // wheel towards the user: further down the list
    [InlineData(-3f, 120f)]
    public void Wheel_over_the_list_scrolls_it(float wheel, float expectedY)
    {
        var (kit, s) = List(inertia: false);
        // The wheel acts on what lies under the pointer, so it must first be over the viewport, y
        // 0 to 400.
        kit.Move(new Vector2(270, 200));
        kit.Backend.Scroll(wheel);
        kit.Step();
        Assert.Equal(expectedY, Y(s), 1);
    }

    [Fact]
    public void Released_fling_keeps_moving_then_stops()
    {
        var (kit, s) = List();
        // Covers 200 in four steps, about 50 a frame, so there is speed left at release.
        kit.Drag(new Vector2(270, 350), new Vector2(270, 150), steps: 4);
        float atRelease = Y(s);
        kit.Step(10);
        float later = Y(s);
        Assert.True(later > atRelease + 20, $"inertia: {atRelease} -> {later}");
        kit.Step(600);
        // Exactly zero, not just small: the velocity must be cut off in the end, or the content
        // would creep and the equality check on rest could fail.
        Assert.Equal(Vector2.Zero, s.Velocity);
        float rest = Y(s);
        kit.Step(10);
        Assert.Equal(rest, Y(s));
        Assert.InRange(rest, 0, 1600);
    }

    [Fact]
    public void Elastic_end_stretches_less_than_the_pointer_and_springs_back()
    {
        var (kit, s) = List();
        // Pulls the list down while it is already at the top. The pointer stays held so that the
        // stretched offset can be read before the spring pulls it back.
        kit.Drag(new Vector2(270, 50), new Vector2(270, 250), steps: 8, release: false);
        float pulled = Y(s);
        Assert.True(pulled < 0 && pulled > -200, $"pulled to {pulled}");
        kit.Up(new Vector2(270, 250));
        kit.Step(90);
        // Precision 0 compares to the nearest whole unit, which leaves room for the tail of the
        // spring.
        Assert.Equal(0f, Y(s), 0);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Clamped_end_never_passes()
    {
        var (kit, s) = List(UIScrollMovement.Clamped);
        kit.Drag(new Vector2(270, 50), new Vector2(270, 250), steps: 8, release: false);
        Assert.Equal(0f, Y(s), 3);
        kit.Up(new Vector2(270, 250));
        // Jumps to the bottom, so the wheel turn below pushes past the other end and must leave
        // the offset at 1600.
        s.VerticalNormalizedPosition = 0;
        kit.Move(new Vector2(270, 200));
        kit.Backend.Scroll(-5);
        kit.Step();
        Assert.Equal(1600f, Y(s), 1);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 800f)]
    [InlineData(0f, 1600f)]
    public void Normalised_position_set_moves_the_content(float normalized, float expectedY)
    {
        var (_, s) = List();
        // The offset is (1 - value) × 1600, so 0.5 gives 800, and it can be read without running a
        // frame.
        s.VerticalNormalizedPosition = normalized;
        Assert.Equal(expectedY, Y(s), 1);
        Assert.Equal(normalized, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_moved_by_code_reports_one_value_change()
    {
        var (kit, s) = List();
        var seen = new List<Vector2>();
        s.OnValueChanged.AddListener(seen.Add);
        // An idle frame must report nothing; List has already run the first frame before the
        // listener is attached.
        kit.Step();
        Assert.Empty(seen);
        s.Content!.AnchoredPosition = new Vector2(0, 400);
        // Three frames but one move: the event follows a change of position and does not repeat
        // per frame. The value is 1 - 400 / 1600 = 0.75.
        kit.Step(3);
        Assert.Single(seen);
        Assert.Equal(0.75f, seen[0].Y, 3);
    }

    [Fact]
    public void Viewport_clips_what_it_draws()
    {
        var (kit, s) = List();
        var row = UIFactory.Image("Row", s.Content!.SceneObject, Color.White);
        UITestKit.PlaceAt(row.RectTransform, new Rect(0, 350, 540, 100));   // half below the viewport
        kit.Step();
        // The draw keeps its full rect, starting at 350, and carries the viewport as its clip.
        // Single also fails if the row was drawn twice.
        var draw = kit.Backend.LastFrame!.Overlay.Single(d => d.Kind == Draw2DKind.Rect && d.Rect.Y == 350);
        RectLayoutTests.AssertRect(new Rect(0, 0, 540, 400), draw.Clip);
        UITestKit.PlaceAt(row.RectTransform, new Rect(0, 500, 540, 100));   // wholly outside: culled
        kit.Step();
        Assert.DoesNotContain(kit.Backend.LastFrame!.Overlay, d => d.Kind == Draw2DKind.Rect && d.Rect.Y == 500);
        // The point lies inside the row's rect but below the viewport, so hit testing has to
        // respect the clip as drawing does. A null hit passes as well.
        Assert.NotEqual("Row", UISystem.Current.Raycast(new Vector2(270, 550))?.Name);
    }
}
