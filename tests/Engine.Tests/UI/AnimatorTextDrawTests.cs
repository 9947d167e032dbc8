/*
 * Exercises UI animation, text layout and the overlay draw list by building small scenes in a
 * UITestKit, stepping frames and reading back the result. Animation tests read component state and
 * recorded events; drawing tests read the entries in kit.Backend.LastFrame.Overlay, which show the
 * frame last stepped, so a changed property needs another Step before they are read again. The
 * wrap theory calls the layout function directly, with no scene. Expected numbers rest on 60
 * frames a second, a 540 × 960 screen and 11 px per Latin character at size 20.
 */
using System.Numerics;

namespace PulseEngine.Tests.UI;

/// <summary>
/// Checks playback through Animator(), which gives each test its own kit, so event lists and frame
/// counts are not carried from one test to the next.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// Builds a panel with a one-shot state, "Show", reached by the trigger "open", and a looping
    /// state, "Spin", that no trigger leads to and that has to be started with Play. Events land in
    /// Fired with the frame they were raised on, so tests can check timing as well as order.
    /// </summary>
    static (UITestKit Kit, UIAnimator Anim, List<(long Frame, string Param)> Fired) Animator()
    {
        var kit = new UITestKit();
        var el = UIFactory.Image("Panel", kit.Canvas().SceneObject, Color.White);
        var anim = el.SceneObject.AddComponent<UIAnimator>();
        var show = anim.AddState("Show", 0.5f);
        // The empty path aims the track at the animator's own object: the tests read the scale and
        // alpha back from that same panel.
        show.Track("", UIAnimProperty.Scale).Key(0, 0.5f, 0.5f).Key(0.5f, 1, 1);
        show.Track("", UIAnimProperty.Alpha).Key(0, 0).Key(0.5f, 1);
        show.Event(0, "Mark", "start").Event(0.25f, "Mark", "middle").Event(0.5f, "Mark", "end");
        anim.AddState("Spin", 0.2f, loop: true).Event(0.1f, "Mark", "lap");
        anim.AddTransition("open", "Show");
        var fired = new List<(long, string)>();
        anim.OnEvent.AddListener(e => fired.Add((kit.World.Time.FrameCount, e.Parameter)));
        // One frame runs before any state is started, so a FrameCount read after this call is the
        // base for later offsets, with Fired still empty.
        kit.Step();
        return (kit, anim, fired);
    }

    [Fact]
    public void Events_fire_once_each_at_their_time()
    {
        var (kit, anim, fired) = Animator();
        long f0 = kit.World.Time.FrameCount;
        Assert.True(anim.SetTrigger("open"));
        // 120 frames are 2 s, four times the length of "Show", so an event that fired twice or a
        // state that failed to stop would show up below.
        kit.Step(120);
        Assert.Equal(new[] { "start", "middle", "end" }, fired.Select(f => f.Param));
        // 60 frames a second: 0.25 s is reached on the 15th frame, 0.5 s on the 30th.
        Assert.Equal(f0 + 1, fired[0].Frame);
        // The frame right after the trigger already advances the clock by 1/60 s, so 0.25 s falls
        // on f0 + 15 and not on f0 + 16.
        Assert.Equal(f0 + 15, fired[1].Frame);
        Assert.Equal(f0 + 30, fired[2].Frame);
        Assert.False(anim.IsPlaying);
        var panel = anim.SceneObject;
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.Equal(1f, panel.GetComponent<UIImage>()!.Color.A, 3);
    }

    [Fact]
    public void Looping_state_fires_every_lap_and_speed_scales_time()
    {
        var (kit, anim, fired) = Animator();
        anim.Play("Spin");
        // Laps fire at 0.1, 0.3, 0.5, 0.7 and 0.9 s. The 1 s end lies midway between two events,
        // so small rounding in the summed frame times cannot change the count.
        kit.Step(60);
        Assert.Equal(5, fired.Count(f => f.Param == "lap"));       // 1 s of 0.2 s laps
        // Speed zero holds the state where it is, so another second of frames raises no event. The
        // list is cleared first because it still holds the five laps.
        anim.Speed = 0;
        fired.Clear();
        kit.Step(60);
        Assert.Empty(fired);
    }

    [Fact]
    public void Play_at_a_normalised_time_poses_at_once_and_unknown_states_are_refused()
    {
        var (_, anim, _) = Animator();
        anim.Speed = 0;
        Assert.True(anim.Play("Show", 0.5f));
        // Half of the 0.5 s state is 0.25 s, midway between the scale keys: 0.5 + 0.5 × 0.5 =
        // 0.75. No frame is stepped after Play, so Play itself must apply the pose.
        Assert.Equal(0.75f, anim.SceneObject.Transform.LocalScale.X, 3);
        using var log = Log.Capture();
        Assert.False(anim.Play("Missing"));
        Assert.True(log.Contains("has no state 'Missing'"));
        // A refused Play returns false and logs, but must leave the state that was current in
        // place.
        Assert.Equal("Show", anim.CurrentStateName);
    }

    [Fact]
    public void Copies_play_on_their_own()
    {
        var (kit, anim, _) = Animator();
        // The copy is made before the first animator plays. It must carry the states over yet keep
        // its own playback, so starting one leaves the other with no current state.
        var copy = SceneObject.Instantiate(anim.SceneObject, anim.SceneObject.Parent).GetComponent<UIAnimator>()!;
        anim.Play("Show");
        kit.Step(60);
        Assert.Null(copy.CurrentState);
        Assert.True(copy.HasState("Show"));
    }
}

public class TextWrapTests
{
    // The approximate measurer gives 0.55 × size per Latin character and a full size per CJK character: 11 px at size 20.
    [Theory]
    [InlineData("hello world foo", 110f, new[] { "hello", "world foo" })]
    [InlineData("hello world", 1000f, new[] { "hello world" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("abcdefghijklmnop", 55f, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("\u4e2d\u6587\u5b57\u7b26\u6d4b\u8bd5", 50f, new[] { "\u4e2d\u6587", "\u5b57\u7b26", "\u6d4b\u8bd5" })]
    [InlineData("a  b", 11f, new[] { "a", "b" })]
    [InlineData("keep\n\nblank", 1000f, new[] { "keep", "", "blank" })]
    [InlineData("no wrap at all here", 0f, new[] { "no wrap at all here" })]
    public void Lines_break_at_newlines_and_where_words_pass_the_width(string text, float width, string[] expected)
    {
        // Layout fills this list. At width 110, "hello world" needs 11 × 11 = 121 px and breaks,
        // while "world foo" needs 99 and stays whole. A word wider than the limit is cut by
        // characters, 5 × 11 = 55; spaces at a break are dropped; an empty line is kept; width 0
        // turns wrapping off.
        var lines = new List<string>();
        UIText.Layout(text, null, 20, width, new ApproximateTextMeasurer(), lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Text_element_draws_one_entry_per_line_inside_its_box()
    {
        var kit = new UITestKit();
        var t = UIFactory.Text("T", kit.Canvas().SceneObject, "hello world foo", 20, Color.White, TextAlign.Center);
        t.RectTransform.SizeDelta = new Vector2(110, 100);     // centred: screen (215, 430)
        t.VerticalAlignment = UIVerticalAlign.Top;
        kit.Step();
        var texts = kit.Backend.LastFrame!.Overlay.Where(d => d.Kind == Draw2DKind.Text).ToList();
        Assert.Equal(new[] { "hello", "world foo" }, texts.Select(d => d.Text));
        Assert.Equal(430f, texts[0].Rect.Y, 2);
        Assert.Equal(454f, texts[1].Rect.Y, 2);                 // line spacing 1.2
        // Each entry keeps the full box width of 110, not the width of its words, and passes the
        // alignment on for the backend to apply within that rectangle.
        Assert.All(texts, d => { Assert.Equal(TextAlign.Center, d.Align); Assert.Equal(110f, d.Rect.Width, 2); });
        Assert.Equal(48f, t.PreferredHeight, 2);
    }

    // A label with no font of its own is drawn with the overlay's default font, so it must wrap and
    // measure with that font too. A default at scale 2 is twice as wide: 22 px per character at size 20.
    [Theory]
    [InlineData(false, 1f, new[] { "hello world foo" }, 165f)]
    [InlineData(false, 2f, new[] { "hello", "world", "foo" }, 330f)]
    [InlineData(true, 2f, new[] { "hello world foo" }, 165f)]     // its own font wins over the default
    public void Text_without_a_font_wraps_with_the_default_font_it_is_drawn_with(bool ownFont, float defaultScale, string[] expected, float width)
    {
        var kit = new UITestKit();
        var wide = new FontRef("Wide", "wide.ttf") { SizeScale = defaultScale };
        // The box is 180 wide. At scale 1 the 15 characters take 165 px and fit; at scale 2 even
        // "world foo" takes 9 × 22 = 198, so each word gets its own line.
        kit.World.Overlay.DefaultFont = wide;
        var t = UIFactory.Text("T", kit.Canvas().SceneObject, "hello world foo", 20, Color.White, TextAlign.Left);
        t.RectTransform.SizeDelta = new Vector2(180, 100);
        if (ownFont) t.Font = new FontRef("Own", "own.ttf");
        kit.Step();
        var texts = kit.Backend.LastFrame!.Overlay.Where(d => d.Kind == Draw2DKind.Text).ToList();
        Assert.Equal(expected, texts.Select(d => d.Text));
        Assert.All(texts, d => Assert.Same(ownFont ? t.Font : wide, d.Font));
        // Preferred width is that of the unwrapped text, 15 × 22 = 330 at scale 2, though no
        // wrapped line is wider than 110. Preferred height does follow the wrapped lines, at 24
        // each, and SizeScale does not change it.
        Assert.Equal(width, t.PreferredWidth, 2);
        Assert.Equal(expected.Length * 24f, t.PreferredHeight, 2);
        Assert.Equal(5 * 11f * (ownFont ? 1f : defaultScale), t.MeasureWidth("hello"), 2);
    }

    // A rimmed label's one draw per line carries its rim (faded with the text, its reach scaled like
    // the text), for the backend to draw under the glyphs; a copy keeps the rim; no rim, none asked.
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 2f)]
    public void Outlined_text_asks_for_its_rim_with_each_line(float alpha, float width)
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas().SceneObject;
        var t = UIFactory.Text("T", canvas, "X42", 20, Color.White.WithAlpha(alpha), TextAlign.Center);
        t.RectTransform.SizeDelta = new Vector2(100, 40);
        t.Outline = Color.Black;
        t.OutlineWidth = width;
        // Copied after the outline is set, so the copy has to inherit it; its new text lets the
        // loop find each label's entry. Assert.Single also fails if the rim were sent as extra
        // text entries.
        var copy = SceneObject.Instantiate(t.SceneObject, canvas).GetComponent<UIText>()!;
        copy.Text = "copy";
        kit.Step();
        foreach (var label in new[] { "X42", "copy" })
        {
            var d = Assert.Single(kit.Backend.LastFrame!.Overlay, d => d.Kind == Draw2DKind.Text && d.Text == label);
            Assert.Equal(Color.White.WithAlpha(alpha), d.Color);
            Assert.Equal(Color.Black.WithAlpha(alpha), d.Outline);
            Assert.Equal(width, d.OutlineWidth, 3);
        }
        // Only the colour is cleared and OutlineWidth keeps its value, so the drawn entry must
        // report width 0 because the rim is invisible.
        t.Outline = Color.Clear;
        kit.Step();
        var plain = Assert.Single(kit.Backend.LastFrame!.Overlay, d => d.Text == "X42");
        Assert.True(plain.Outline.A <= 0.001f && plain.OutlineWidth == 0);
    }

    [Fact]
    public void Changing_the_default_font_lays_the_lines_out_again()
    {
        var kit = new UITestKit();
        var t = UIFactory.Text("T", kit.Canvas().SceneObject, "hello world foo", 20, Color.White, TextAlign.Left);
        t.RectTransform.SizeDelta = new Vector2(180, 100);
        kit.Step();
        Assert.Equal(new[] { "hello world foo" }, t.Lines);
        kit.World.Overlay.DefaultFont = new FontRef("Wide", "wide.ttf") { SizeScale = 2f };
        // No Step comes between the font change and this read, so Lines must notice the new
        // default font and wrap again when it is asked.
        Assert.Equal(new[] { "hello", "world", "foo" }, t.Lines);
    }
}

public class UIDrawTests
{
    [Fact]
    public void Canvases_draw_in_sort_order_and_faded_or_hidden_parts_draw_nothing()
    {
        var kit = new UITestKit();
        // "Top" is created first but has the higher sort order, so its entries must come after
        // those of "Bottom"; within one canvas, siblings draw in the order they were added.
        var top = kit.Canvas("Top", 10);
        var bottom = kit.Canvas("Bottom", 0);
        UITestKit.ImageAt(top.SceneObject, "T", new Rect(0, 0, 10, 10), Color.Red);
        UITestKit.ImageAt(bottom.SceneObject, "B1", new Rect(0, 0, 10, 10), Color.Green);
        UITestKit.ImageAt(bottom.SceneObject, "B2", new Rect(0, 0, 10, 10), Color.Blue);
        var faded = UIFactory.Stretched("Faded", bottom.SceneObject);
        faded.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0;
        UITestKit.ImageAt(faded.SceneObject, "F", new Rect(0, 0, 10, 10), Color.Yellow);
        var half = UIFactory.Stretched("Half", top.SceneObject);
        half.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0.5f;
        UITestKit.ImageAt(half.SceneObject, "H", new Rect(0, 0, 10, 10), Color.White);
        var hidden = UITestKit.ImageAt(top.SceneObject, "Hidden", new Rect(0, 0, 10, 10), Color.Black);
        hidden.SceneObject.SetActive(false);

        kit.Step();
        var colours = kit.Backend.LastFrame!.Overlay.Select(d => d.Color).ToList();
        // The whole list is compared, so the image under the zero-alpha group and the inactive one
        // must add no entry at all, and the half group's alpha must reach its child's colour.
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red, Color.White.WithAlpha(0.5f) }, colours);
    }

    [Fact]
    public void Image_fill_cuts_the_drawn_rect_and_rounded_rects_stay_inside()
    {
        var kit = new UITestKit();
        var canvas = kit.Canvas();
        var bar = UITestKit.ImageAt(canvas.SceneObject, "Bar", new Rect(100, 100, 200, 20));
        bar.FillMethod = UIFillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        kit.Step();
        RectLayoutTests.AssertRect(new Rect(100, 100, 50, 20), kit.Backend.LastFrame!.Overlay.Single().Rect);

        bar.FillFromEnd = true;
        kit.Step();
        // A quarter of 200 is 50, and filling from the end keeps the right edge at 300, so the
        // rectangle starts at 250.
        RectLayoutTests.AssertRect(new Rect(250, 100, 50, 20), kit.Backend.LastFrame!.Overlay.Single().Rect);

        bar.FillMethod = UIFillMethod.None;
        bar.CornerRadius = 10;
        kit.Step();
        var parts = kit.Backend.LastFrame!.Overlay;
        Assert.True(parts.Count > 1);
        Assert.All(parts, d => Assert.True(d.Rect.X >= 100 && d.Rect.XMax <= 300.01f && d.Rect.Y >= 100 && d.Rect.YMax <= 120.01f));
        // The last argument is a tolerance in square pixels, not decimal places. Four corners of
        // radius 10 remove about (4 − π) × 100 ≈ 86 of 4000, well within 200. FillAmount is still
        // 0.25 here, so this also shows that fill method None ignores it.
        Assert.Equal(200f * 20f, parts.Sum(d => d.Rect.Width * d.Rect.Height), 200f);   // covers about the rect, without overlap
    }

    [Fact]
    public void World_point_converts_to_a_point_in_a_canvas_rect()
    {
        var kit = new UITestKit();
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        var canvas = kit.Canvas();
        var star = UIFactory.Element("Star", canvas.SceneObject);
        star.AnchorMin = star.AnchorMax = new Vector2(0, 1);

        Assert.True(UIUtil.WorldToCanvasPoint(cam, new Vector3(0, 0, 10), canvas.RectTransform, out var centre));
        Assert.Equal(0f, centre.X, 2);
        Assert.Equal(0f, centre.Y, 2);
        Assert.True(UIUtil.WorldToCanvasPoint(cam, new Vector3(1, 0, 10), canvas.RectTransform, out var right));
        Assert.True(right.X > 0);
        // A point behind the camera has no place on the canvas, so the call reports false and its
        // output is not used.
        Assert.False(UIUtil.WorldToCanvasPoint(cam, new Vector3(0, 0, -10), canvas.RectTransform, out _));

        // The star is anchored to the top-left corner, so the offset that centres it differs from
        // the canvas point (0, 0) found above. Applying it and reading the screen rectangle checks
        // the round trip: half of 540 × 960 is (270, 480).
        Assert.True(UIUtil.WorldToAnchoredPosition(cam, new Vector3(0, 0, 10), star, out var anchored));
        star.AnchoredPosition = anchored;
        var p = star.ScreenRect.Center;
        Assert.Equal(270f, p.X, 2);
        Assert.Equal(480f, p.Y, 2);
    }
}
