/*
 * Checks how anchors, pivot, size, position and scale turn into screen rects and back. Anchors,
 * pivots and local points have y up while screen rects have y down, so the expected numbers flip
 * the vertical axis. Tests set properties on an element and read ScreenRect at once;
 * LastScreenRect is read after a frame. AssertRect is the tolerant comparison, also used by other
 * UI tests.
 */
using System.Numerics;

namespace PulseEngine.Tests.UI;

public class RectLayoutTests
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> expected screen rect (y down) in a 540 × 960 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 100, 0, 0, 220, 430, 100, 100)]      // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 200, 50, 10, -20, 10, 20, 200, 50)]                   // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 80, 40, -10, 10, 450, 910, 80, 40)]                   // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -100, 0, -10, 20, 60, 500, 860)]             // stretched with insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 120, 0, 0, 0, 0, 540, 120)]                      // stretched along the top edge
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 60, 0, 0, 0, 270, 0, 60, 960)]                  // full height column, pivot left
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 0, 0, 5, 5, 140, 235, 270, 480)]          // anchor box, moved by its pivot
    public void Screen_rect_follows_anchors_pivot_size_and_position(
        float minX, float minY, float maxX, float maxY, float px, float py, float sx, float sy, float ax, float ay,
        float ex, float ey, float ew, float eh)
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var rt = UIFactory.Element("E", canvas.SceneObject);
        // For the bottom-right row, anchor (1, 0) is screen (540, 960); position (-10, 10) moves
        // the pivot to (530, 950), and as that pivot is the box's own bottom-right corner, an 80 ×
        // 40 box starts at (450, 910).
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        // Where the anchors are apart, this is added to the distance between them: -40 and -100 on
        // a full stretch give 500 × 860.
        rt.SizeDelta = new Vector2(sx, sy);
        rt.AnchoredPosition = new Vector2(ax, ay);

        AssertRect(new Rect(ex, ey, ew, eh), rt.ScreenRect);
        kit.Step();
        AssertRect(new Rect(ex, ey, ew, eh), rt.LastScreenRect);
    }

    [Fact]
    public void Nested_elements_take_their_parents_rect_and_scale_about_the_pivot()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var panel = UIFactory.Element("Panel", canvas.SceneObject);
        panel.SizeDelta = new Vector2(200, 200);                      // centred: screen (170, 380)
        // The insets are left, top, right, bottom: x 170 + 10, y 380 + 20, width 200 - 10 - 30,
        // height 200 - 20 - 40.
        var child = UIFactory.Stretched("Child", panel.SceneObject, 10, 20, 30, 40);
        AssertRect(new Rect(180, 400, 160, 140), child.ScreenRect);
        Assert.Equal(new Vector2(160, 140), child.Size);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);   // about the panel's centre (270, 480)
        // Distances from the centre halve: the left edge goes from 90 to 45 away, giving 225, and
        // the top from 80 to 40, giving 440.
        AssertRect(new Rect(225, 440, 80, 70), child.ScreenRect);
        Assert.Equal(new Vector2(160, 140), child.Size);            // layout size is unscaled
    }

    [Fact]
    public void Root_canvas_covers_the_design_screen_whatever_its_own_settings()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var rt = canvas.RectTransform;
        // Both values would shift or shrink an ordinary element; the root canvas has to ignore
        // them.
        rt.SizeDelta = new Vector2(5, 5);
        rt.AnchoredPosition = new Vector2(99, 99);
        AssertRect(new Rect(0, 0, 540, 960), rt.ScreenRect);
    }

    [Fact]
    public void Screen_and_local_points_round_trip_and_set_size_keeps_anchors()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var rt = UIFactory.Element("E", canvas.SceneObject);
        rt.SizeDelta = new Vector2(100, 100);
        rt.Pivot = new Vector2(0, 0);                                 // bottom-left of the box at the screen centre
        // Local points count from the pivot, at screen (270, 480), with y up: 280 - 270 = 10 and
        // 480 - 470 = 10.
        Assert.Equal(new Vector2(10, 10), rt.ScreenToLocal(new Vector2(280, 470)));
        Assert.Equal(new Vector2(280, 470), rt.LocalToScreen(new Vector2(10, 10)));

        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SetSize(new Vector2(300, 40));
        Assert.Equal(new Vector2(300, 40), rt.Size);
        // The anchors span the full 540 width, so a width of 300 needs 300 - 540 = -240;
        // vertically they coincide, so 40 stays as it is.
        Assert.Equal(new Vector2(-240, 40), rt.SizeDelta);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Allows for float rounding on each component. A NaN fails, because its comparison is
        // false.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
