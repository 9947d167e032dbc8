using System.Numerics;

namespace PulseEngine.Tests.UI;

/// <summary>The window stack: the topmost window alone takes keys and the pointer, a closing one takes none.</summary>
public sealed class WindowStackTests : IDisposable
{
    public void Dispose() => World.ShutdownCurrent();

    /// <summary>A window that is one canvas with a button over the whole screen; it counts its presses and keys.</summary>
    sealed class Win : IStackedWindow
    {
        public readonly string Name;
        public readonly Canvas Canvas;
        public int Layer { get; set; }
        public bool IsClosing { get; set; }
        public bool IsOpen => Canvas.SceneObject.ActiveSelf;
        public int Clicks, Keys;

        /// <param name="button">Where its button lies on the screen; the whole screen when null.</param>
        public Win(string name, int layer, int sort, Rect? button = null)
        {
            Name = name;
            Layer = layer;
            Canvas = UIFactory.Canvas(name, sort);
            var b = UIFactory.Button("Button", Canvas.SceneObject, name, Color.White, Color.Black);
            if (button is { } r) UITestKit.PlaceAt(b.RectTransform, r);
            else b.RectTransform.Stretch();
            b.OnClick.AddListener(() => Clicks++);
        }

        public bool Owns(SceneObject element)
        {
            for (var o = element; o != null; o = o.Parent)
                if (o == Canvas.SceneObject) return true;
            return false;
        }

        public void OnKeys(InputSystem input)
        {
            if (input.KeyDown(Key.Enter)) Keys++;
        }
    }

    [Theory]
    // layers in the order the windows are pushed → names bottom to top
    [InlineData("1 1 1", "a b c")]
    [InlineData("2 1 0", "c b a")]    // a later window of a lower layer goes beneath
    [InlineData("1 2 1", "a c b")]
    [InlineData("0 0 2 1", "a b d c")]
    public void Windows_are_ordered_by_layer_then_by_when_they_were_pushed(string layers, string expected)
    {
        World.Create();
        var stack = WindowStack.Current;
        var ls = layers.Split(' ').Select(int.Parse).ToArray();
        var wins = ls.Select((l, i) => new Win(((char)('a' + i)).ToString(), l, 0)).ToArray();
        foreach (var w in wins) stack.Push(w);
        Assert.Equal(expected, string.Join(" ", stack.Windows.Cast<Win>().Select(w => w.Name)));
    }

    [Fact]
    public void Pushing_a_window_again_brings_it_to_the_top_of_its_layer_and_a_hidden_window_drops_out()
    {
        World.Create();
        var stack = WindowStack.Current;
        var a = new Win("a", 1, 0);
        var b = new Win("b", 1, 0);
        var top = new Win("top", 3, 0);
        stack.Push(a);
        stack.Push(b);
        stack.Push(top);
        stack.Push(a);
        Assert.Equal("b a top", string.Join(" ", stack.Windows.Cast<Win>().Select(w => w.Name)));
        top.Canvas.SceneObject.SetActive(false);
        Assert.Same(a, stack.Top);
        Assert.True(stack.Pop(b));
        Assert.False(stack.Pop(b));
        Assert.Equal(new IStackedWindow[] { a }, stack.Windows);
    }

    [Theory]
    // upper closing, lower on the stack → clicks and keys taken: lower click, lower key, upper click, upper key
    [InlineData(false, true, "0 0 1 1")]
    [InlineData(true, true, "0 0 0 0")]    // closing: it takes nothing, and still covers the lower one
    [InlineData(false, false, "1 0 0 1")]  // off the stack the lower button is no window's: the pointer reaches it
    public void Only_the_topmost_window_is_clicked_and_gets_the_keys(bool closing, bool lowerStacked, string expected)
    {
        var world = World.Create();
        var hb = (HeadlessBackend)world.Backend;
        // The lower window's canvas draws above the upper one's: the stack decides, not the draw order.
        var lower = new Win("lower", 1, 50);
        var upper = new Win("upper", 2, 10);
        var stack = WindowStack.Of(world);
        if (lowerStacked) stack.Push(lower);
        stack.Push(upper);
        upper.IsClosing = closing;
        world.StepFrames(1);

        hb.PointerTo(new Vector2(270, 480));
        world.Step();
        hb.PointerHold(true);
        world.Step();
        hb.PointerHold(false);
        world.Step();
        hb.TapKey(Key.Enter);
        world.Step();

        Assert.Equal(expected, $"{lower.Clicks} {lower.Keys} {upper.Clicks} {upper.Keys}");
    }

    [Fact]
    public void A_press_on_a_covered_window_is_still_kept_from_the_game()
    {
        var world = World.Create();
        var hb = (HeadlessBackend)world.Backend;
        // The upper window is a small dialog; the press lands beside it, on the lower window's button.
        var lower = new Win("lower", 1, 0);
        var upper = new Win("upper", 2, 10, new Rect(100, 100, 100, 100));
        var stack = WindowStack.Of(world);
        stack.Push(lower);
        stack.Push(upper);
        world.StepFrames(1);
        hb.PointerTo(new Vector2(270, 480));
        hb.PointerHold(true);
        world.Step();
        Assert.True(world.Input.PointerConsumed, "the press landed on a window (a covered one): the level under the UI must not take it");
        Assert.Null(UISystem.Of(world).Hovered);
        hb.PointerHold(false);
        world.Step();
        Assert.Equal(0, lower.Clicks + upper.Clicks);
    }
}
