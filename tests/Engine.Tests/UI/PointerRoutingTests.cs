/*
 * Checks which element a pointer position reaches and what presses, drags and releases then do to
 * it. Scene builds a layered layout for the direct raycast test; the other tests build small
 * layouts and send input through UITestKit, whose Move, Down, Up, Drag and Click run their own
 * frames. Results are read from click counters, event logs, UISystem.Current, or ConsumedProbe,
 * which looks at the input from the game's side. Positions are screen points with y down on a 540
 * × 960 screen.
 */
using System.Numerics;

namespace PulseEngine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Canvas "Low" (sort 0, made last) holds a full-screen "Back"; canvas "High" (sort 5) holds two
    /// overlapping siblings "A" and "B" (B later) and "A" has a child "A1"; "Pass" ignores the pointer,
    /// "Faded" sits under a canvas group that lets the pointer through, "Clipped" lies outside its mask.
    /// </summary>
    static UITestKit Scene()
    {
        var kit = new UITestKit();
        // Made before the low canvas, so the raycast rows hold only if sort order outranks
        // creation order.
        var high = kit.Canvas("High", 5);
        var low = kit.Canvas("Low", 0);
        UITestKit.ImageAt(low.SceneObject, "Back", new Rect(0, 0, 540, 960));
        var a = UITestKit.ImageAt(high.SceneObject, "A", new Rect(100, 100, 200, 200));
        UITestKit.ImageAt(a.SceneObject, "A1", new Rect(0, 0, 50, 50));      // child: screen (100,100)-(150,150)
        UITestKit.ImageAt(high.SceneObject, "B", new Rect(200, 200, 200, 200));
        var pass = UITestKit.ImageAt(high.SceneObject, "Pass", new Rect(0, 500, 100, 100));
        pass.RaycastTarget = false;
        // Stretched over the whole canvas, so the rect given to "Faded" below reads as screen
        // coordinates.
        var group = UIFactory.Stretched("Group", high.SceneObject);
        group.SceneObject.AddComponent<UICanvasGroup>().BlocksRaycasts = false;
        UITestKit.ImageAt(group.SceneObject, "Faded", new Rect(0, 700, 100, 100));
        var mask = UITestKit.ImageAt(high.SceneObject, "Mask", new Rect(400, 600, 100, 100));
        // Keeps the mask's own image out of the hit test, so a hit inside it can come only from
        // its child.
        mask.RaycastTarget = false;
        mask.SceneObject.AddComponent<UIRectMask>();
        UITestKit.ImageAt(mask.SceneObject, "Clipped", new Rect(0, 0, 300, 100)); // reaches x 700, masked at 500
        kit.Step();
        return kit;
    }

    [Theory]
    [InlineData(120, 120, "A1")]     // child above its parent
    [InlineData(160, 160, "A")]
    [InlineData(250, 250, "B")]      // later sibling above the earlier one
    [InlineData(350, 350, "B")]
    [InlineData(50, 550, "Back")]    // not a raycast target: falls through to the lower canvas
    [InlineData(50, 750, "Back")]    // canvas group that does not block raycasts
    [InlineData(450, 650, "Clipped")]
    [InlineData(520, 650, "Back")]   // outside the mask
    [InlineData(10, 10, "Back")]
    public void Topmost_element_takes_the_pointer(float x, float y, string expected)
    {
        var kit = Scene();
        // Asks the UI system directly, with no input or frame involved. At (120, 120) both A and
        // A1 contain the point and the child wins; at (520, 650) the point is inside Clipped's own
        // rect, x 400 to 700, but past the mask's edge at 500.
        var hit = UISystem.Current.Raycast(new Vector2(x, y));
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void Press_on_a_higher_layer_never_reaches_a_lower_one_and_is_consumed_for_the_game()
    {
        var kit = new UITestKit();
        var low = kit.Canvas("Low", 0);
        var button = UIFactory.Button("Button", low.SceneObject, "Go", Color.White, Color.Black);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var high = kit.Canvas("High", 3);
        // Fully transparent, yet it must still take the press: hit testing goes by the rect and
        // RaycastTarget, not by what can be seen.
        var mask = UITestKit.ImageAt(high.SceneObject, "Mask", new Rect(0, 0, 540, 960), Color.Clear);
        // Lives outside both canvases, like a game object, and so shows what game code would read.
        var probe = new SceneObject("Probe").AddComponent<ConsumedProbe>();

        var centre = new Vector2(270, 480);
        kit.Click(centre);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { true, true }, probe.Seen);      // down frame and release frame, seen in Update

        // With the cover gone the same click reaches the button, and the press still counts as
        // consumed because a UI element took it.
        mask.SceneObject.SetActive(false);
        probe.Seen.Clear();
        kit.Click(centre);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { true, true }, probe.Seen);

        // A press on no UI at all stays with the game.
        button.SceneObject.SetActive(false);
        probe.Seen.Clear();
        kit.Click(centre);
        Assert.Equal(new[] { false, false }, probe.Seen);
    }

    /// <summary>
    /// Records whether the UI had claimed the pointer, as seen from a component's Update. The flag
    /// must therefore be set before Update runs, or game code would react to presses meant for the
    /// UI.
    /// </summary>
    sealed class ConsumedProbe : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void Update()
        {
            var input = SceneObject.World.Input;
            // Frames without a pointer edge are skipped, so a click whose press and release fall
            // on separate frames adds exactly two entries.
            if (input.PointerDown || input.PointerUp) Seen.Add(input.PointerConsumed);
        }
    }

    [Theory]
    [InlineData(270, 480, 270, 480, true, 1)]    // down and up inside
    [InlineData(240, 470, 300, 490, true, 1)]    // moved but stayed inside
    [InlineData(270, 480, 10, 10, true, 0)]      // released outside
    [InlineData(10, 10, 270, 480, true, 0)]      // pressed outside
    [InlineData(270, 480, 270, 480, false, 0)]   // not interactable
    public void Button_clicks_only_when_press_and_release_land_on_it(float dx, float dy, float ux, float uy, bool interactable, int expected)
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        // It covers x 220 to 320 and y 430 to 530, so (240, 470) and (300, 490) are both inside
        // and (10, 10) is outside.
        var b = UIFactory.Button("B", canvas.SceneObject, "Go", Color.White, Color.Black);   // centred 100 × 100
        b.Interactable = interactable;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        kit.Step();
        kit.Down(new Vector2(dx, dy));
        // The move gets a frame of its own while the pointer is held, so the button sees the
        // pointer leave or arrive before the release.
        kit.Backend.PointerTo(new Vector2(ux, uy));
        kit.Step();
        kit.Up(new Vector2(ux, uy));
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Pressed_button_is_tinted_and_scaled_until_released()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var b = UIFactory.Button("B", canvas.SceneObject, "Go", Color.White, Color.Black);
        b.PressedScale = 0.9f;
        kit.Down(new Vector2(270, 480));
        Assert.Equal(b.PressedTint, ((UIImage)b.TargetGraphic!).DrawColor);
        // Scaled about its centre (270, 480): 100 × 0.9 = 90, so the left edge is 270 - 45 = 225
        // and the top 480 - 45 = 435.
        RectLayoutTests.AssertRect(new Rect(225, 435, 90, 90), b.RectTransform.ScreenRect);
        kit.Up(new Vector2(270, 480));
        RectLayoutTests.AssertRect(new Rect(220, 430, 100, 100), b.RectTransform.ScreenRect);
    }

    [Fact]
    public void Relay_receives_hover_press_drag_and_release_in_order()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var img = UITestKit.ImageAt(canvas.SceneObject, "Pad", new Rect(100, 100, 300, 300));
        var log = new List<string>();
        var relay = UIPointerRelay.Get(img.SceneObject);
        relay.Enter = _ => log.Add("enter");
        relay.Exit = _ => log.Add("exit");
        relay.Down = _ => log.Add("down");
        relay.Up = _ => log.Add("up");
        relay.Click = _ => log.Add("click");
        relay.BeginDrag = _ => log.Add("begin");
        // Collapses a run of drag events into one entry, so the expected log does not depend on
        // the step count. Reading log[^1] needs a non-empty log, which holds because enter, down
        // and begin come first.
        relay.Drag = _ => { if (log[^1] != "drag") log.Add("drag"); };
        relay.EndDrag = _ => log.Add("end");

        kit.Move(new Vector2(150, 150));
        kit.Drag(new Vector2(150, 150), new Vector2(250, 250), steps: 5);
        kit.Move(new Vector2(500, 900));
        // The click still arrives after a drag here, since the pad itself handles the drag and the
        // release lands on it. Up and click both come before the end of the drag.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "click", "end", "exit" }, log);
    }

    [Fact]
    public void Dragging_a_list_from_a_button_scrolls_the_list_and_cancels_the_click()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var scroll = UIFactory.ScrollArea("List", canvas.SceneObject, Color.Gray);
        UITestKit.PlaceAt(scroll.SceneObject.GetComponent<RectTransform>()!, new Rect(0, 0, 540, 400));
        scroll.Content!.SizeDelta = new Vector2(0, 2000);
        var row = UIFactory.Button("Row", scroll.Content.SceneObject, "row", Color.White, Color.Black);
        // Placed inside the content, so the row moves with it as the list scrolls.
        UITestKit.PlaceAt(row.RectTransform, new Rect(0, 0, 540, 100));
        int clicks = 0, ups = 0;
        row.OnClick.AddListener(() => clicks++);
        // The relay sits on the button's own object, and both receive the pointer events.
        UIPointerRelay.Get(row.SceneObject).Up = _ => ups++;

        // The pointer ends at y 30, still over the row, which has by then moved up too. The
        // missing click is thus due to the list taking over the drag, not to a release outside.
        kit.Drag(new Vector2(270, 90), new Vector2(270, 30), steps: 6);
        Assert.Equal(0, clicks);
        // Exactly one: the real release at the end of the drag must not send a second up.
        Assert.Equal(1, ups);                                  // the button let go when the drag began
        Assert.True(scroll.Content.AnchoredPosition.Y > 50, $"content at {scroll.Content.AnchoredPosition}");
    }

    [Fact]
    public void Press_selects_the_first_select_handler_and_a_press_elsewhere_clears_it()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var field = UIFactory.InputField("Field", canvas.SceneObject, "name", Color.Gray, Color.White, Color.Gray);
        // A plain image that takes the press but does not handle selection, so the click below
        // clears the selection while still hitting an element.
        UITestKit.ImageAt(canvas.SceneObject, "Elsewhere", new Rect(0, 0, 100, 100));
        kit.Click(new Vector2(270, 480));
        Assert.Same(field.SceneObject, UISystem.Current.Selected);
        Assert.True(field.IsFocused);
        kit.Click(new Vector2(50, 50));
        Assert.Null(UISystem.Current.Selected);
        // Losing the selection must also end the field's focus, or it would go on taking typed
        // text.
        Assert.False(field.IsFocused);
    }
}
