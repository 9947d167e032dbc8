/*
 * Drives sliders, toggles and input fields with simulated pointer and key input, then checks their
 * values, visuals and events. Tests build their own UITestKit and canvas, make a control through
 * UIFactory, and where events matter attach listeners that record into locals. Click and Drag on
 * the kit run their own frames, so asserts can follow them directly, while text and keys queued on
 * kit.Backend need a Step before the control sees them. Controls left where the factory puts them
 * are reached at the screen centre, (270, 480).
 */
using System.Numerics;

namespace PulseEngine.Tests.UI;

public class ControlTests
{
    // The factory slider is 300 wide, centred: its track runs from x 120 to x 420 at y 480.
    [Theory]
    [InlineData(UISliderDirection.LeftToRight, 120, 0f)]
    [InlineData(UISliderDirection.LeftToRight, 195, 0.25f)]
    [InlineData(UISliderDirection.LeftToRight, 420, 1f)]
    [InlineData(UISliderDirection.LeftToRight, 530, 1f)]      // past the end: clamped
    [InlineData(UISliderDirection.LeftToRight, 0, 0f)]        // before the start (pressed inside, dragged out)
    [InlineData(UISliderDirection.RightToLeft, 195, 0.75f)]
    public void Slider_drag_maps_the_pointer_onto_the_value(UISliderDirection dir, float x, float expected)
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var s = UIFactory.Slider("S", canvas.SceneObject, Color.Gray, Color.White, Color.White);
        s.Direction = dir;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The press lands mid-track, at value 0.5, and the drag then carries it to x: 195 gives
        // (195 - 120) / 300 = 0.25. The end point is 2 lower in y, which must not affect a
        // horizontal slider.
        kit.Drag(new Vector2(270, 480), new Vector2(x, 482), steps: 4);
        Assert.Equal(expected, s.Value, 3);
        // Values passed on the way may be reported too, so just the last one is compared.
        Assert.Equal(expected, seen[^1], 3);
        var handle = s.HandleRect!;
        // Anchors run left to right whatever the direction, so a right-to-left value of 0.75 puts
        // the handle at anchor 0.25, back under the pointer at x 195.
        float visual = dir == UISliderDirection.RightToLeft ? 1 - expected : expected;
        Assert.Equal(visual, handle.AnchorMin.X, 3);
        var fill = s.FillRect!;
        // The fill spans from the slider's start to the handle.
        Assert.Equal(visual, dir == UISliderDirection.RightToLeft ? fill.AnchorMin.X : fill.AnchorMax.X, 3);
        // The other end of the fill stays pinned to the edge where the value is zero: the right
        // edge for right-to-left, the left one otherwise.
        Assert.Equal(dir == UISliderDirection.RightToLeft ? 1f : 0f, dir == UISliderDirection.RightToLeft ? fill.AnchorMax.X : fill.AnchorMin.X);
    }

    [Fact]
    public void Slider_value_by_code_notifies_unless_asked_not_to_and_respects_whole_numbers()
    {
        var kit = new UITestKit();
        var s = UIFactory.Slider("S", kit.Canvas().SceneObject, Color.Gray, Color.White, Color.White);
        int calls = 0;
        s.OnValueChanged.AddListener(_ => calls++);
        s.Value = 0.5f;
        // Stores 0.7 silently, which makes the assignment below a no-op; the single call counted
        // comes from 0.5.
        s.SetValueWithoutNotify(0.7f);
        s.Value = 0.7f;                        // unchanged: no call
        Assert.Equal(1, calls);
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        // Rounds to the nearest whole number, 4, which is 4 / 10 = 0.4 of the new range.
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
        Assert.Equal(0.4f, s.NormalizedValue, 3);
        // NaN must not be stored. The result 0 is also the minimum here, so this does not tell a
        // fallback to zero from one to MinValue.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var group = canvas.SceneObject.AddComponent<UIToggleGroup>();
        var a = UIFactory.Toggle("A", canvas.SceneObject, "a", Color.Gray, Color.White, Color.White);
        var b = UIFactory.Toggle("B", canvas.SceneObject, "b", Color.Gray, Color.White, Color.White);
        // The two rects do not overlap, so a click at y 20 reaches a alone and one at y 120
        // reaches b alone.
        UITestKit.PlaceAt(a.RectTransform, new Rect(0, 0, 200, 40));
        UITestKit.PlaceAt(b.RectTransform, new Rect(0, 100, 200, 40));
        a.Group = group; b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(on => changes.Add($"a{on}"));
        b.OnValueChanged.AddListener(on => changes.Add($"b{on}"));

        kit.Click(new Vector2(20, 20));
        kit.Click(new Vector2(20, 120));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.False(a.Graphic!.ActiveSelf);
        Assert.True(b.Graphic!.ActiveSelf);
        kit.Click(new Vector2(20, 120));       // switching the only one off is refused
        Assert.True(b.IsOn);
        // The toggle losing its place reports before the newly chosen one, and the refused click
        // adds no entry.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, changes);
    }

    static UIInputField Field(UITestKit kit, int limit = 0)
    {
        // The limit of 0 used by default acts as no limit: the typing test gets its four
        // characters through.
        var f = UIFactory.InputField("Field", kit.Canvas().SceneObject, "Search", Color.Gray, Color.White, Color.Gray);
        f.CharacterLimit = limit;
        return f;
    }

    [Fact]
    public void Input_field_types_deletes_and_submits()
    {
        var kit = new UITestKit();
        var f = Field(kit);
        var values = new List<string>();
        string? submitted = null;
        f.OnValueChanged.AddListener(values.Add);
        f.OnSubmit.AddListener(s => submitted = s);

        // Text typed without focus has to be dropped, not kept for later; the first recorded value
        // below is "ab".
        kit.Backend.Type("ignored");
        kit.Step();
        Assert.Equal("", f.Text);                         // not focused yet
        Assert.True(f.Placeholder!.ActiveSelf);

        kit.Click(new Vector2(270, 480));
        // Two characters arriving in one frame give one change report, "ab", not one per
        // character.
        kit.Backend.Type("ab");
        kit.Step();
        kit.Backend.Type("c\u00e9");
        kit.Step();
        Assert.Equal("abc\u00e9", f.Text);
        Assert.Equal("abc\u00e9", f.TextComponent!.Text);
        Assert.False(f.Placeholder.ActiveSelf);

        // Released after a single frame, before key repeat can start, so exactly one character
        // goes.
        kit.Backend.Press(Key.Backspace);
        kit.Step();
        kit.Backend.Release(Key.Backspace);
        kit.Step();
        Assert.Equal("abc", f.Text);

        // Enter submits on the frame it goes down and also ends the focus; it adds nothing to the
        // recorded values.
        kit.Backend.Press(Key.Enter);
        kit.Step();
        kit.Backend.Release(Key.Enter);
        Assert.Equal("abc", submitted);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "ab", "abc\u00e9", "abc" }, values);
    }

    [Fact]
    public void Held_backspace_repeats_and_clear_shows_the_placeholder()
    {
        var kit = new UITestKit();
        var f = Field(kit);
        f.Text = "abcdefghij";
        f.ActivateInputField();
        kit.Backend.Press(Key.Backspace);
        // Ten characters have to go within these 60 frames, so repeats must cover the nine left
        // after the first delete.
        kit.Step(60);                                       // one second held: first delete, a pause, then repeats
        kit.Backend.Release(Key.Backspace);
        kit.Step();
        Assert.Equal("", f.Text);
        f.Text = "x";
        f.Clear();
        Assert.Equal("", f.Text);
        Assert.True(f.Placeholder!.ActiveSelf);
    }

    [Fact]
    public void Input_field_keeps_to_its_limit_and_blinks_its_caret()
    {
        var kit = new UITestKit();
        var f = Field(kit, limit: 4);
        f.ActivateInputField();
        kit.Backend.Type("abcdef");
        kit.Step();
        Assert.Equal("abcd", f.Text);
        var states = new HashSet<bool>();
        // The set can hold at most true and false, so a count of 2 proves that the caret was seen
        // in both states.
        for (int i = 0; i < 90; i++) { kit.Step(); states.Add(f.CaretVisible); }
        Assert.Equal(2, states.Count);                      // both on and off within 1.5 s
        f.DeactivateInputField();
        kit.Step();
        Assert.False(f.CaretVisible);
    }
}
