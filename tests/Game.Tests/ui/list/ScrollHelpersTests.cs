/*
 * Checks two UI helpers on a headless world that the tests step frame by frame: ScrollerSwitcher,
 * which passes one drag between a page and a list nested in it, and ScrollViewModelAndEffectClip,
 * which hides models and effects outside a UI area. Nested and ClipScene each create a fresh World
 * along with their scene, so a test calls one of them before it reads World.Current. The drag
 * tests then move the backend's pointer and compare scroll offsets, while the clip tests place
 * objects in front of a camera and read their flags.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.ui.list;

public class ScrollHelpersTests
{
    // ---- nested scrolling ----

    const float Top = 100;

    /// <summary>
    /// A 400-high page (content 500: a 200 header, then a 300-high inner list with content 1000),
    /// with the switcher on the inner list's viewport.
    /// </summary>
    static (UIScrollArea Outer, UIScrollArea Inner, ScrollerSwitcher Switcher) Nested()
    {
        World.Create();
        var canvas = UIFactory.Canvas("Canvas", 0);
        var outer = UIFactory.ScrollArea("Page", canvas.SceneObject, Color.Black);
        outer.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(400, 400), new Vector2(0, -Top));
        outer.Content!.SizeDelta = new Vector2(0, 500);
        var inner = UIFactory.ScrollArea("Inner", outer.Content.SceneObject, Color.Black);
        var irt = inner.SceneObject.GetComponent<RectTransform>()!;
        irt.AnchorMin = new Vector2(0, 1);
        irt.AnchorMax = Vector2.One;
        irt.Pivot = new Vector2(0.5f, 1);
        irt.SizeDelta = new Vector2(0, 300);
        // Starts right below the header and ends at 500, the bottom of the page's content. The
        // page shows 400 of 500 and so can scroll by 100; the list shows 300 of 1000 and so by
        // 700.
        irt.AnchoredPosition = new Vector2(0, -200);
        inner.Content!.SizeDelta = new Vector2(0, 1000);
        inner.Viewport!.SceneObject.AddComponent<UIImage>().Color = Color.Clear;
        var sw = inner.Viewport.SceneObject.AddComponent<ScrollerSwitcher>();
        sw.parent = outer;
        sw.child = inner;
        return (outer, inner, sw);
    }

    /// <summary>Presses at <paramref name="y"/> (screen) and moves the pointer by <paramref name="step"/> per frame, without releasing.</summary>
    static void DragFrom(World w, float y, float step, int frames)
    {
        var b = (HeadlessBackend)w.Backend;
        // The pointer reaches the start and a frame passes before the press, so the drag counts
        // from y and not from wherever the pointer was last.
        b.PointerTo(new Vector2(270, y));
        w.Step();
        b.PointerHold(true);
        w.Step();
        // Positions are counted from y with i from 1, so the whole move is step * frames: from 400
        // with -10 and 25 frames the pointer ends at 150. It stays down so that callers can read
        // the switcher's Current in mid-gesture.
        for (int i = 1; i <= frames; i++) { b.PointerTo(new Vector2(270, y + step * i)); w.Step(); }
    }

    static void Release(World w)
    {
        ((HeadlessBackend)w.Backend).PointerHold(false);
        w.Step();
    }

    [Fact]
    public void Scrolling_on_moves_the_page_to_its_bottom_then_the_inner_list()
    {
        var (outer, inner, sw) = Nested();
        var w = World.Current;
        // Screen y 400 is 300 below the page's top and so 100 into the inner list: the press lands
        // on the viewport that carries the switcher.
        DragFrom(w, Top + 300, -10, 25);
        Assert.Same(inner, sw.Current);
        Assert.Equal(100, outer.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(0, outer.VerticalNormalizedPosition, 3);
        // The inner list takes over from where the page stopped: 250 moved, 100 of them by the page.
        Assert.Equal(150, inner.Content!.AnchoredPosition.Y, 2);
        Release(w);
        Assert.Null(sw.Current);
    }

    [Fact]
    public void Scrolling_back_moves_the_inner_list_to_its_top_then_the_page()
    {
        var (outer, inner, sw) = Nested();
        var w = World.Current;
        DragFrom(w, Top + 300, -10, 25);
        Release(w);
        // Speed left over from the drag would go on shifting the contents and spoil the exact
        // offsets below.
        outer.StopMovement();
        inner.StopMovement();
        w.Step();
        Assert.Equal(0, outer.VerticalNormalizedPosition, 3);
        // Start from a whole number of steps so no step is split at a hand-over.
        inner.Content!.AnchoredPosition = new Vector2(0, 150);
        w.Step();

        // With the page scrolled by 100 the inner list spans screen y 200 to 500, so a press at
        // 300 is still on it.
        DragFrom(w, Top + 200, 10, 25);
        Assert.Same(outer, sw.Current);
        Assert.Equal(0, inner.Content.AnchoredPosition.Y, 2);
        Assert.Equal(1, inner.VerticalNormalizedPosition, 3);
        // 250 down: 10 on the page before the hand-over, 150 on the inner list, the last 90 on the page.
        Assert.Equal(0, outer.Content!.AnchoredPosition.Y, 2);
        Release(w);
    }

    [Fact]
    public void A_gesture_that_stays_within_the_page_never_touches_the_inner_list()
    {
        var (outer, inner, sw) = Nested();
        var w = World.Current;
        DragFrom(w, Top + 300, -10, 6);
        Assert.Same(outer, sw.Current);
        Assert.Equal(60, outer.Content!.AnchoredPosition.Y, 2);
        // Compared without a tolerance: 60 is short of the page's 100, so the list must not have
        // moved at all.
        Assert.Equal(0, inner.Content!.AnchoredPosition.Y);
        Release(w);
    }

    // ---- clipping models ----

    /// <summary>A camera at the origin looking along +z; the clip area is the top half of the screen.</summary>
    static (Camera Cam, RectTransform Area, SceneObject Holder, ScrollViewModelAndEffectClip Clip) ClipScene(bool underCanvas = true)
    {
        World.Create();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = UIFactory.Canvas("Canvas", 0);
        var area = UIFactory.Element("Area", canvas.SceneObject);
        area.Place(new Vector2(0.5f, 1), new Vector2(540, 480), Vector2.Zero);
        var holder = underCanvas ? new SceneObject("Models", canvas.SceneObject) : new SceneObject("Models");
        var clip = holder.AddComponent<ScrollViewModelAndEffectClip>();
        clip.scrollViewArea = area;
        clip.modelCamera = cam;
        return (cam, area, holder, clip);
    }

    static MeshRenderer Model(SceneObject parent, float y)
    {
        var o = new SceneObject("Model", parent);
        // At depth 10 on the camera's axis, y above 0 falls in the upper half of the view and y
        // below 0 in the lower.
        o.Transform.LocalPosition = new Vector3(0, y, 10);
        return o.AddComponent<MeshRenderer>();
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0.5f, true)]
    [InlineData(-2f, false)]
    // Above the top of the screen, so above the area too.
    [InlineData(6f, false)]
    public void Models_outside_the_area_are_hidden(float y, bool visible)
    {
        var (_, _, holder, clip) = ClipScene();
        var r = Model(holder, y);
        World.Current.Step();
        Assert.Equal(visible, r.Visible);
        // The vector holds xMin, yMin, xMax, yMax with y counted upwards, so the top half of a
        // 960-high screen is 480 to 960.
        Assert.Equal(new Vector4(0, 480, 540, 960), clip.area);
        // The frame's draw list follows the flag.
        var frame = ((HeadlessBackend)World.Current.Backend).LastFrame!;
        Assert.Equal(visible ? 1 : 0, frame.Meshes.Count);
    }

    [Fact]
    public void Clipping_follows_models_and_the_area_as_they_move()
    {
        var (_, area, holder, _) = ClipScene();
        var r = Model(holder, 2);
        var w = World.Current;
        w.Step();
        Assert.True(r.Visible);
        r.Transform.LocalPosition = new Vector3(0, -2, 10);
        w.Step();
        Assert.False(r.Visible);
        // This time the area moves and the model stays: the bottom half is where y -2 lies, so one
        // step shows it again.
        area.Place(new Vector2(0.5f, 0), new Vector2(540, 480), Vector2.Zero);
        w.Step();
        Assert.True(r.Visible);
    }

    [Fact]
    public void Effects_outside_are_switched_off_and_played_again_when_back()
    {
        var (_, area, holder, _) = ClipScene();
        var o = new SceneObject("Sparks", holder);
        o.Transform.LocalPosition = new Vector3(0, -2, 10);
        var p = o.AddComponent<ParticleSystem>();
        p.Looping = true;
        p.Rate = 30;
        p.Play();
        var w = World.Current;
        w.Step();
        Assert.False(p.Enabled);
        area.Place(new Vector2(0.5f, 0), new Vector2(540, 480), Vector2.Zero);
        w.Step();
        Assert.True(p.Enabled);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Further_objects_are_clipped_and_models_taken_away_are_shown_again()
    {
        var (_, _, holder, clip) = ClipScene();
        var w = World.Current;
        var inside = Model(holder, -2);
        // The cell has no parent, so the clip leaves its model alone until SetShaderAndSetArea is
        // given the cell; from then on the model is hidden at once, without a step.
        var cell = new SceneObject("Cell");
        var extra = Model(cell, -2);
        w.Step();
        Assert.True(extra.Visible);
        clip.SetShaderAndSetArea(cell);
        Assert.False(extra.Visible);

        // A model moved out of the clipped objects (back to a pool) is no longer hidden.
        inside.SceneObject.SetParent(null, false);
        w.Step();
        // The model was not moved back into view, so it is visible because it left the holder; the
        // cell's model, still clipped, stays hidden.
        Assert.True(inside.Visible);
        Assert.False(extra.Visible);
    }

    [Fact]
    public void Without_a_canvas_above_it_the_clip_logs_and_hides_nothing()
    {
        var (_, _, holder, _) = ClipScene(underCanvas: false);
        var r = Model(holder, -2);
        using var log = Log.Capture();
        World.Current.Step();
        Assert.True(log.Contains("Error:ScrollViewModelAndEffectClip: no canvas above 'Models'"));
        Assert.True(r.Visible);
    }
}
