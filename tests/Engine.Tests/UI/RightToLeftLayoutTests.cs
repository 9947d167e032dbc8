using System.Numerics;

namespace PulseEngine.Tests.UI;

/// <summary>
/// A right-to-left UI draws every element as the mirror image of its left-to-right place, while the
/// code's positions, local points and scroll and slider values keep their laid-out meaning.
/// </summary>
public class RightToLeftLayoutTests
{
    static Rect Mirror(Rect r) => new(540 - r.XMax, r.Y, r.Width, r.Height);

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition (as in the left-to-right layout table)
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 200, 50, 10, -20)]                 // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 80, 40, -10, 10)]                  // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -100, 0, -10)]            // stretched with insets
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 60, 0, 0, 0)]                // full height column, pivot left
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 0, 0, 5, 5)]           // anchor box, moved by its pivot
    [InlineData(0.1f, 0.2f, 0.3f, 0.9f, 0.2f, 0.7f, 30, -10, 12, -7)]      // nothing symmetric
    public void A_mirrored_element_and_its_child_stand_where_the_mirror_image_of_their_place_is(
        float minX, float minY, float maxX, float maxY, float px, float py, float sx, float sy, float ax, float ay)
    {
        var kit = new UITestKit();
        var rt = UIFactory.Element("E", kit.Canvas().SceneObject);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sx, sy);
        rt.AnchoredPosition = new Vector2(ax, ay);
        rt.Transform.LocalScale = new Vector3(0.8f, 0.9f, 1);
        var child = UIFactory.Element("Child", rt.SceneObject);
        child.Place(new Vector2(0, 1), new Vector2(40, 20), new Vector2(6, -4));
        kit.Step();
        Rect ltr = rt.ScreenRect, ltrChild = child.ScreenRect, ltrLast = rt.LastScreenRect;
        RectLayoutTests.AssertRect(ltr, ltrLast);

        UISystem.Current.RightToLeft = true;
        kit.Step();
        RectLayoutTests.AssertRect(Mirror(ltr), rt.ScreenRect);
        RectLayoutTests.AssertRect(Mirror(ltr), rt.LastScreenRect);
        RectLayoutTests.AssertRect(Mirror(ltrChild), child.ScreenRect);
        // What the code set is untouched.
        Assert.Equal(new Vector2(ax, ay), rt.AnchoredPosition);
        Assert.Equal(new Vector2(px, py), rt.Pivot);

        UISystem.Current.RightToLeft = false;
        kit.Step();
        RectLayoutTests.AssertRect(ltr, rt.ScreenRect);
        RectLayoutTests.AssertRect(ltrChild, child.ScreenRect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_points_and_positions_found_from_the_screen_land_on_that_screen_point(bool rtl)
    {
        var kit = new UITestKit();
        UISystem.Current.RightToLeft = rtl;
        var panel = UIFactory.Element("Panel", kit.Canvas().SceneObject);
        panel.Place(new Vector2(0, 0.5f), new Vector2(200, 100), new Vector2(40, 0), new Vector2(0, 0.5f));
        var dot = UIFactory.Element("Dot", panel.SceneObject);
        dot.Place(new Vector2(0, 0), new Vector2(10, 10), Vector2.Zero, new Vector2(0.5f, 0.5f));
        kit.Step();
        var pivot = panel.LocalToScreen(Vector2.Zero);
        // 30 units towards the layout's end along x: to the right, or to the left when mirrored.
        var along = panel.LocalToScreen(new Vector2(30, 0));
        Assert.Equal(rtl ? pivot.X - 30 : pivot.X + 30, along.X, 3);
        var back = panel.ScreenToLocal(along);
        Assert.Equal(30, back.X, 3);
        Assert.Equal(0, back.Y, 3);

        var target = new Vector2(rtl ? 420 : 120, 470);
        dot.AnchoredPosition = UIUtil.ScreenToAnchoredPosition(dot, target);
        kit.Step();
        var c = dot.ScreenRect.Center;
        Assert.Equal(target.X, c.X, 2);
        Assert.Equal(target.Y, c.Y, 2);
    }

    // The factory slider is 300 wide, centred: its track runs from x 120 to x 420 at y 480.
    [Theory]
    [InlineData(false, 195, 0.25f)]
    [InlineData(true, 195, 0.75f)]       // mirrored: the start is at the right end
    [InlineData(true, 400, 0.0667f)]
    [InlineData(true, 20, 1f)]
    public void A_mirrored_slider_runs_from_the_right(bool rtl, float x, float expected)
    {
        var kit = new UITestKit();
        UISystem.Current.RightToLeft = rtl;
        var s = UIFactory.Slider("S", kit.Canvas().SceneObject, Color.Gray, Color.White, Color.White);
        kit.Drag(new Vector2(270, 480), new Vector2(x, 482), steps: 4);
        Assert.Equal(expected, s.Value, 3);
        kit.Step();
        // The handle stands under the pointer (at the end when dragged past it); the fill reaches from the start to it.
        var handle = s.HandleRect!.ScreenRect.Center.X;
        Assert.Equal(Math.Clamp(x, 120, 420), handle, 0);
        var fill = s.FillRect!.ScreenRect;
        Assert.Equal(rtl ? 420 : 120, rtl ? fill.XMax : fill.X, 0);
    }

    /// <summary>A 540 × 200 view over a 1600-wide row of content that scrolls sideways.</summary>
    static (UITestKit Kit, UIScrollArea Scroll, RectTransform Tile) Strip(bool rtl)
    {
        var kit = new UITestKit();
        UISystem.Current.RightToLeft = rtl;
        var s = UIFactory.ScrollArea("Strip", kit.Canvas().SceneObject, Color.Gray);
        UITestKit.PlaceAt(s.SceneObject.GetComponent<RectTransform>()!, new Rect(0, 0, 540, 200));
        s.Horizontal = true;
        s.Vertical = false;
        s.Inertia = false;
        var content = s.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(1600, 0);
        content.AnchoredPosition = Vector2.Zero;
        var tile = UIFactory.Element("Tile", content.SceneObject);
        tile.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(20, 0), new Vector2(0, 0.5f));
        kit.Step();
        return (kit, s, tile);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sideways_list_starts_at_the_reading_start_and_follows_the_finger(bool rtl)
    {
        var (kit, s, tile) = Strip(rtl);
        // The first tile stands at the reading start: the left, or the right when mirrored.
        var start = tile.ScreenRect;
        Assert.Equal(rtl ? 520 : 20, rtl ? start.XMax : start.X, 1);
        Assert.Equal(0f, s.HorizontalNormalizedPosition, 3);

        // Dragging towards the reading start shows more of the row, and the tile moves with the finger.
        float dx = rtl ? 200 : -200;
        kit.Drag(new Vector2(270, 100), new Vector2(270 + dx, 100), steps: 8);
        kit.Step();
        Assert.Equal(start.X + dx, tile.ScreenRect.X, 1);
        Assert.Equal(200f / 1060f, s.HorizontalNormalizedPosition, 3);

        // Pulled the other way past the start, it springs back to it.
        kit.Drag(new Vector2(270, 100), new Vector2(270 - 2 * dx, 100), steps: 8);
        kit.Step(60);
        Assert.Equal(start.X, tile.ScreenRect.X, 1);

        s.HorizontalNormalizedPosition = 1;
        kit.Step();
        Assert.Equal(start.X + (rtl ? 1060 : -1060), tile.ScreenRect.X, 1);
    }

    // laid out as, interface mirrored, the text holds right-to-left letters -> drawn as
    [Theory]
    [InlineData(TextAlign.Left, false, false, TextAlign.Left)]
    [InlineData(TextAlign.Left, false, true, TextAlign.Right)]
    [InlineData(TextAlign.Left, true, false, TextAlign.Right)]
    [InlineData(TextAlign.Left, true, true, TextAlign.Right)]
    [InlineData(TextAlign.Right, false, true, TextAlign.Right)]
    [InlineData(TextAlign.Right, true, false, TextAlign.Left)]
    [InlineData(TextAlign.Right, true, true, TextAlign.Left)]
    [InlineData(TextAlign.Center, true, true, TextAlign.Center)]
    public void Text_stands_at_its_reading_start(TextAlign designed, bool mirrored, bool rtlText, TextAlign expected) =>
        Assert.Equal(expected, UIText.Resolve(designed, mirrored, rtlText));

    [Theory]
    [InlineData("Back", false)]
    [InlineData("\u0633\u0644\u0627\u0645", true)]        // Arabic letters
    [InlineData("\uFEE1\uFEFC\uFEB3", true)]              // Arabic already in presentation forms
    [InlineData("\u05E9\u05DC\u05D5\u05DD", true)]        // Hebrew
    [InlineData("MP3 ١٢", true)]                          // Arabic-Indic digits come with Arabic text
    [InlineData("日本語 42%", false)]
    public void Right_to_left_letters_are_found_in_any_form(string text, bool expected) =>
        Assert.Equal(expected, UIText.IsRightToLeftText(text));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pointing_glyphs_and_pictures_turn_and_fills_run_from_the_reading_start(bool rtl)
    {
        var kit = new UITestKit();
        UISystem.Current.RightToLeft = rtl;
        var canvas = kit.Canvas().SceneObject;
        var label = UIFactory.Text("Label", canvas, "Volume", 20, Color.White, TextAlign.Left);
        UITestKit.PlaceAt(label.RectTransform, new Rect(0, 100, 300, 30));
        var chevron = UIFactory.Text("Chevron", canvas, "›", 20, Color.White, TextAlign.Center);
        chevron.FlipsWithDirection = true;
        UITestKit.PlaceAt(chevron.RectTransform, new Rect(500, 100, 30, 30));
        var title = UIFactory.Text("Title", canvas, "(Live)", 20, Color.White, TextAlign.Center);
        UITestKit.PlaceAt(title.RectTransform, new Rect(0, 200, 300, 30));
        var tex = new Texture("arrow", 8, 8, () => Array.Empty<byte>());
        var arrow = UIFactory.Image("Arrow", canvas, Color.White);
        arrow.Texture = tex;
        arrow.FlipsWithDirection = true;
        UITestKit.PlaceAt(arrow.RectTransform, new Rect(10, 300, 40, 40));
        var cover = UIFactory.Image("Cover", canvas, Color.White);
        cover.Texture = tex;
        UITestKit.PlaceAt(cover.RectTransform, new Rect(10, 400, 40, 40));
        var bar = UIFactory.Image("Bar", canvas, Color.Red);
        bar.FillMethod = UIFillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        UITestKit.PlaceAt(bar.RectTransform, new Rect(20, 500, 400, 10));
        var meter = UIFactory.Image("Meter", canvas, Color.White);
        meter.Texture = new Texture("gradient", 100, 10, () => Array.Empty<byte>());
        meter.FillMethod = UIFillMethod.Horizontal;
        meter.FillAmount = 0.25f;
        UITestKit.PlaceAt(meter.RectTransform, new Rect(20, 600, 400, 10));
        kit.Step();

        var draws = kit.Backend.LastFrame!.Overlay;
        var texts = draws.Where(d => d.Kind == Draw2DKind.Text).ToList();
        var volume = texts.Single(d => d.Text == "Volume");
        Assert.Equal(rtl ? TextAlign.Right : TextAlign.Left, volume.Align);
        Assert.Equal(rtl ? 240 : 0, volume.Rect.X, 1);
        Assert.Contains(texts, d => d.Text == (rtl ? "‹" : "›"));
        Assert.Contains(texts, d => d.Text == "(Live)");            // only glyphs asked to turn do
        var images = draws.Where(d => d.Kind == Draw2DKind.Image).ToList();
        Assert.Equal(rtl, images.Single(d => d.Rect.Y == 300).FlipX);
        Assert.False(images.Single(d => d.Rect.Y == 400).FlipX);
        var fill = draws.Single(d => d.Kind == Draw2DKind.Rect && d.Color == Color.Red);
        // A quarter of the 400-wide bar, from its left end, or from its right end when mirrored.
        RectLayoutTests.AssertRect(rtl ? new Rect(520 - 400 + 300, 500, 100, 10) : new Rect(20, 500, 100, 10), fill.Rect);
        // A filled picture shows the same part of itself (its first quarter), mirrored when the layout is.
        var part = images.Single(d => d.Rect.Y == 600);
        RectLayoutTests.AssertRect(rtl ? new Rect(420, 600, 100, 10) : new Rect(20, 600, 100, 10), part.Rect);
        RectLayoutTests.AssertRect(new Rect(0, 0, 25, 10), part.Source);
        Assert.Equal(rtl, part.FlipX);
    }
}
