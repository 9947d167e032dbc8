/*
 * Checks the scrolling list that creates objects just for rows near the view and rebinds them as
 * the content moves. Build makes a fresh World, a scroll area, the row templates and a Recorder,
 * then calls Init; a test follows with ShowList, moves the content by code or by pointer, and
 * compares the rows with CellInfos. AssertConsistent is the shared check that objects, names,
 * positions and bindings still agree after a move. Row numbers passed to callbacks and to
 * UpdateCell start at 1, while CellInfos, GetPos, ScrollToRow and the objects' names start at 0.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.ui.list;

public class ListViewTests
{
    // ---- fixture: a 400-wide scroll area whose top is 100 px below the screen's top ----

    const float Top = 100;

    /// <summary>
    /// The area hangs from the top centre of the canvas. Pointer tests take x 270 as its middle and
    /// 270 + 200 as its right edge, and turn a height inside the view into a screen height by
    /// adding Top.
    /// </summary>
    static UIScrollArea Area(float viewHeight)
    {
        var canvas = UIFactory.Canvas("Canvas", 0);
        var s = UIFactory.ScrollArea("List", canvas.SceneObject, Color.Black);
        s.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(400, viewHeight), new Vector2(0, -Top));
        return s;
    }

    /// <summary>A row template outside every canvas (never drawn itself) with a child naming it.</summary>
    static SceneObject Template(string name, float height)
    {
        // The child carries the template's name into the copies made from it. The row object's own
        // name cannot serve, since the list renames it to the row index.
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(400, height);
        o.AddComponent<UIImage>();
        new SceneObject("kind:" + name, o);
        return o;
    }

    /// <summary>
    /// Cuts the five characters of "kind:", so "kind:T1" gives "T1".
    /// </summary>
    static string Kind(SceneObject row) => row.Children.First(c => c.Name.StartsWith("kind:")).Name[5..];

    /// <summary>
    /// Binds and Clicks keep the full history in call order, while Current keeps the latest row for
    /// each object, because a reused object overwrites its entry.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<(SceneObject Obj, int Row)> Binds = new();
        public readonly List<(SceneObject Obj, int Row)> Clicks = new();
        public readonly Dictionary<SceneObject, int> Current = new();
        public void Bind(SceneObject o, int row) { Binds.Add((o, row)); Current[o] = row; }
        public void Click(SceneObject o, int row) => Clicks.Add((o, row));
    }

    /// <summary>Templates 0, 1, 2 are 100, 40 and 60 high.</summary>
    static (T View, Recorder Rec) Build<T>(float viewHeight, float spacing, int templates = 3) where T : UICircularScrollViewPlus, new()
    {
        // Must come before the scene objects are made, since they belong to the current world. It
        // also gives each Build call a world without objects from earlier tests.
        World.Create();
        var s = Area(viewHeight);
        var v = s.SceneObject.AddComponent<T>();
        var heights = new[] { 100f, 40f, 60f };
        // Takes the first entries of heights, so templates: 1 leaves one template 100 high. The
        // list has to be filled before Init, which measures the templates and, with none, looks
        // for a child of the content instead.
        for (int k = 0; k < templates; k++) v.m_CellTemplates.Add(Template("T" + k, heights[k]));
        v.m_Spacing = spacing;
        var rec = new Recorder();
        v.Init(rec.Bind, rec.Click);
        return (v, rec);
    }

    /// <summary>
    /// Pooled objects and a hidden template may stay under the content while inactive, so the
    /// active flag decides. An active group background would be counted too, which is why
    /// AssertConsistent suits lists without backgrounds.
    /// </summary>
    static IEnumerable<SceneObject> ActiveRows(UICircularScrollViewPlus v) =>
        v.Content!.SceneObject.Children.Where(c => c.ActiveSelf);

    /// <summary>Every row with an object has the right name, position and last binding; no other object is active.</summary>
    static void AssertConsistent(UICircularScrollViewPlus v, Recorder rec)
    {
        // Collects the objects in use; Add returns false when a second row holds the same one.
        var held = new HashSet<SceneObject>();
        for (int i = 0; i < v.CellInfos.Count; i++)
        {
            var info = v.CellInfos[i];
            if (info.obj == null) continue;
            Assert.True(held.Add(info.obj), $"row {i} shares its object");
            Assert.Equal(i.ToString(), info.obj.Name);
            // The bind callback received the row counted from 1, hence i + 1.
            Assert.Equal(i + 1, rec.Current[info.obj]);
            Assert.Equal(info.pos, info.obj.GetComponent<RectTransform>()!.AnchoredPosition);
            Assert.True(info.obj.ActiveSelf);
        }
        // The held objects were all found active above, so a higher count here means that a
        // released object was left active under the content.
        Assert.Equal(held.Count, ActiveRows(v).Count());
    }

    /// <summary>
    /// Moves, presses and releases in separate frames, so that the input code sees a pointer
    /// already in place, then held, then let go. The point is in screen coordinates.
    /// </summary>
    static void Click(World w, Vector2 p)
    {
        var b = (HeadlessBackend)w.Backend;
        b.PointerTo(p);
        w.Step();
        b.PointerHold(true);
        w.Step();
        b.PointerHold(false);
        w.Step();
    }

    // ---- layout ----

    [Theory]
    // Heights 100, 40, 100 with spacing 10.
    [InlineData(3, new[] { 0, 1, 0 }, 10f, 270f, new[] { 0f, 110f, 160f })]
    // Missing template entries count as 0.
    [InlineData(3, new[] { 1 }, 10f, 270f, new[] { 0f, 50f, 160f })]
    [InlineData(4, new int[0], 0f, 400f, new[] { 0f, 100f, 200f, 300f })]
    // Shorter than the view: the content keeps the view's height.
    [InlineData(2, new[] { 2, 2 }, 0f, 200f, new[] { 0f, 60f })]
    [InlineData(0, new int[0], 10f, 200f, new float[0])]
    // An unknown template index falls back to template 0.
    [InlineData(2, new[] { 7, 1 }, 10f, 200f, new[] { 0f, 110f })]
    [InlineData(5, new[] { 0, 2, 1, 2, 0 }, 5f, 385f, new[] { 0f, 105f, 170f, 215f, 280f })]
    public void Rows_are_laid_out_top_down_with_spacing_after_every_row(int count, int[] templates, float spacing, float contentHeight, float[] offsets)
    {
        // The spacing after the last row counts too: with heights 100, 40, 100 and spacing 10 the
        // rows start at 0, 110 and 160, and the content is 160 + 100 + 10 = 270 high. A shorter
        // total is raised to the view's 200.
        var (v, _) = Build<UICircularScrollViewPlus>(200, spacing);
        v.ShowList(count, templates);
        Assert.Equal(contentHeight, v.Content!.Size.Y, 3);
        Assert.Equal(offsets.Length, v.CellInfos.Count);
        for (int i = 0; i < offsets.Length; i++)
        {
            // Positions are measured with y upwards from the content's top, so rows further down
            // have more negative values.
            Assert.Equal(new Vector2(0, -offsets[i]), v.GetPos(i));
            // Repeats the fallback rule: a missing entry, or an index outside 0 to 2, means
            // template 0.
            int t = i < templates.Length && templates[i] is >= 0 and < 3 ? templates[i] : 0;
            Assert.Equal(t, v.CellInfos[i].templateIndex);
        }
    }

    [Fact]
    public void Template_sizes_are_measured_once_and_rows_use_them()
    {
        var (v, _) = Build<UICircularScrollViewPlus>(200, 0);
        Assert.Equal(new[] { new Vector2(400, 100), new Vector2(400, 40), new Vector2(400, 60) }, v.TemplateSizes);
        v.ShowList(2, new[] { 2, 1 });
        Assert.Equal(new Vector2(400, 60), v.CellInfos[0].size);
        // Template 2 comes first here, so row 0 is 60 high and row 1 starts right at 60, with no
        // spacing.
        Assert.Equal(new Rect(0, 0, 400, 60), RectIn(v, v.CellInfos[0].obj!));
        Assert.Equal(new Rect(0, 60, 400, 40), RectIn(v, v.CellInfos[1].obj!));
    }

    /// <summary>A row object's rectangle measured from the content's top-left, y down.</summary>
    static Rect RectIn(UICircularScrollViewPlus v, SceneObject row)
    {
        // Both rectangles are in screen coordinates, so subtracting the content's corner cancels
        // the scroll position and the area's place on the screen.
        var c = v.Content!.ScreenRect;
        var r = row.GetComponent<RectTransform>()!.ScreenRect;
        return new Rect(r.X - c.X, r.Y - c.Y, r.Width, r.Height);
    }

    [Theory]
    // One group around rows 1–2, spacing 20: 20 before row 1, 20 after row 2.
    [InlineData(4, new[] { 1, 2 }, new[] { 20f }, new[] { 0f, 130f, 240f, 370f }, 480f)]
    // A group running past the end of the list adds no trailing spacing.
    [InlineData(3, new[] { 1, 9 }, new[] { 15f }, new[] { 0f, 125f, 235f }, 345f)]
    // Two groups.
    [InlineData(4, new[] { 0, 0, 2, 3 }, new[] { 5f, 10f }, new[] { 5f, 120f, 240f, 350f }, 470f)]
    public void Groups_add_their_spacing_before_their_first_row_and_after_their_last(int count, int[] bounds, float[] spacings, float[] offsets, float contentHeight)
    {
        // With rows of 100 and spacing 10, the first case gives row 1 at 110 + 20 = 130, row 2 at
        // 240 and row 3 at 350 + 20 = 370; the content ends at 480.
        var (v, _) = Build<RandomGroupCircularScrollViewPlus>(100, 10, templates: 1);
        // The bounds array is flat: entries 2g and 2g + 1 are the first and last row of group g,
        // both inclusive and counted from 0.
        var groups = spacings.Select((s, g) => new ComGroup(bounds[2 * g], bounds[2 * g + 1], s)).ToList();
        // Build has already called Init without groups. This second call hands them over and has
        // to come before ShowList, which lays out the rows.
        v.Init((_, _) => { }, null, groups);
        v.ShowList(count, null);
        for (int i = 0; i < count; i++) Assert.Equal(-offsets[i], v.GetPos(i).Y, 3);
        Assert.Equal(contentHeight, v.Content!.Size.Y, 3);
    }

    [Fact]
    public void Group_background_covers_its_rows_and_sits_behind_them()
    {
        var (v, _) = Build<RandomGroupCircularScrollViewPlus>(300, 10, templates: 1);
        v.groupTemplate = Template("Back", 10);
        var g = new ComGroup(1, 2, 20);
        // Row 8 starts at 8 * 110 + 40 for the first group + 20 for its own = 940, far below the
        // 300 high view, so this group starts without a background object.
        var far = new ComGroup(8, 9, 20);
        v.Init((_, _) => { }, null, new List<ComGroup> { g, far });
        v.ShowList(10, null);

        // Rows 1 and 2 start at 130 and end at 340; the background reaches 20 beyond them.
        Assert.Equal(new Vector2(0, -110), g.pos);
        // From 130 - 20 = 110 to 340 + 20 = 360, which makes 250.
        Assert.Equal(new Vector2(400, 250), g.size);
        Assert.NotNull(g.obj);
        // Siblings are drawn in order, so index 0 puts the background behind the rows.
        Assert.Equal(0, g.obj!.SiblingIndex);
        Assert.Equal(new Rect(0, 110, 400, 250), RectIn(v, g.obj));
        Assert.Null(far.obj);

        // The content is 1180 high, so the jump stops at 880. The first background ends at 360 and
        // must give up its object.
        v.ScrollToRow(8);
        Assert.NotNull(far.obj);
        Assert.Null(g.obj);
        // A different row count returns the list to the top. Group 8–9 now lies past the end and
        // gets no object, while the first group is in view again and accounts for the single
        // active "Back".
        v.ShowList(3, null);
        Assert.Null(far.obj);
        Assert.Equal(1, v.Content!.SceneObject.Children.Count(c => c.ActiveSelf && c.Name == "Back"));
    }

    // ---- pooling ----

    [Fact]
    public void Only_rows_in_view_get_objects_and_scrolling_reuses_them()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(2000);
        // Rows touching the view's edges count as in view: tops at 0, 100, 200 and 300.
        Assert.Equal(4, ActiveRows(v).Count());
        Assert.Equal(new[] { 1, 2, 3, 4 }, rec.Binds.Select(b => b.Row));
        // These indexes count from 0, unlike the rows 1 to 4 reported to the callback.
        Assert.Equal((0, 3), (v.m_MinIndex, v.m_MaxIndex));
        int created = v.CreatedCount;
        Assert.Equal(4, created);

        // A step of 37 does not divide the row height, so row edges meet the view's edges at many
        // different offsets. The loop ends at 199689, where row 1999, starting at 199900, is in
        // view.
        for (float y = 0; y <= 2000 * 100 - 300; y += 37)
        {
            v.ForceSetContentPos(new Vector2(0, y));
            // Five rows occur when the offset is a multiple of 100: at 3700, row 36 ends at the
            // top edge and row 41 would be out, while row 40 starts at the bottom edge.
            Assert.InRange(ActiveRows(v).Count(), 3, 5);
            // The full check walks 2000 entries, so it runs once in a hundred steps.
            if (y % 3700 == 0) AssertConsistent(v, rec);
        }
        AssertConsistent(v, rec);
        Assert.InRange(v.CreatedCount, 4, 5);
        Assert.NotNull(v.CellInfos[1999].obj);
    }

    [Theory]
    [InlineData(199700f, 0f)]
    [InlineData(0f, 199700f)]
    [InlineData(150000f, 149650f)]
    public void A_jump_makes_no_new_objects(float from, float to)
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(2000);
        // At 100 the view touches five rows, 0 to 4, as many as it can hold. The pool is thus at
        // its largest before the objects are counted, and a later jump has no reason to add one.
        v.ForceSetContentPos(new Vector2(0, 100));
        v.ForceSetContentPos(new Vector2(0, from));
        int created = v.CreatedCount;
        v.ForceSetContentPos(new Vector2(0, to));
        // The third case moves back by 350, so that the old and new ranges share row 1499 alone;
        // the other two share no rows.
        Assert.Equal(created, v.CreatedCount);
        AssertConsistent(v, rec);
    }

    [Fact]
    public void Wheel_scrolling_rebinds_the_rows_that_come_into_view()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 10, templates: 1);
        var w = World.Current;
        ((UICircularScrollView)v).ShowList(50);
        var b = (HeadlessBackend)w.Backend;
        // The wheel acts on what lies under the pointer, so it is first placed over the middle of
        // the view.
        b.PointerTo(new Vector2(270, Top + 150));
        for (int i = 0; i < 20; i++) { b.Scroll(-3); w.Step(); }
        // Lets the movement settle before the position is read, so that the row worked out from it
        // is the one really shown.
        w.StepFrames(60);
        float y = v.GetContentRectTransformPos().Y;
        Assert.True(y > 1000, $"content at {y}");
        // One row takes 100 + 10, so at 1500, for example, the row at the top has index 13, which
        // covers 1430 to 1530.
        int first = (int)(y / 110);
        Assert.NotNull(v.CellInfos[first].obj);
        Assert.Null(v.CellInfos[0].obj);
        AssertConsistent(v, rec);
        Assert.True(v.CreatedCount <= 6);
    }

    [Fact]
    public void Objects_serve_only_rows_of_their_own_template()
    {
        var (v, rec) = Build<UICircularScrollViewPlus>(250, 5);
        // Mixes the kinds unevenly: row 21 divides by both 7 and 3 and takes template 1, as the
        // test for 7 comes first.
        var templates = Enumerable.Range(0, 600).Select(i => i % 7 == 0 ? 1 : i % 3 == 0 ? 2 : 0).ToArray();
        v.ShowList(600, templates);
        for (float y = 0; y < 40000; y += 53) v.ForceSetContentPos(new Vector2(0, y));
        // Goes through the whole history instead of the final state, so an object lent even once
        // to a row of another template is found. The recorded row counts from 1, hence row - 1.
        foreach (var (obj, row) in rec.Binds) Assert.Equal("T" + templates[row - 1], Kind(obj));
        AssertConsistent(v, rec);
        // Per template: what fits in the view plus one or two.
        Assert.True(v.CreatedCount <= 14, $"created {v.CreatedCount}");
    }

    [Theory]
    [InlineData(100, 100, 4500f, 4500f)]
    [InlineData(100, 7, 4500f, 0f)]
    [InlineData(100, 0, 4500f, 0f)]
    [InlineData(100, 100, 1000f, 1000f)]
    public void Same_row_count_keeps_the_scroll_position_another_count_goes_back_to_the_top(int first, int second, float scrolledTo, float expected)
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(first);
        v.ForceSetContentPos(new Vector2(0, scrolledTo));
        // Drops the bindings of the first ShowList and of the scrolling, so that the count below
        // covers the second ShowList alone.
        rec.Binds.Clear();
        ((UICircularScrollView)v).ShowList(second);
        Assert.Equal(expected, v.GetContentRectTransformPos().Y);
        AssertConsistent(v, rec);
        // Every visible row is bound again, once.
        Assert.Equal(ActiveRows(v).Count(), rec.Binds.Count);
        Assert.Equal(second == 0 ? 300 : Math.Max(300, second * 100), v.Content!.Size.Y, 3);
    }

    [Fact]
    public void Shrinking_the_list_leaves_no_stray_row_objects()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        // The theory above changes the row count without touching this flag; the result has to be
        // just as consistent with it on.
        v.m_IsClearList = true;
        ((UICircularScrollView)v).ShowList(30);
        // Rows around index 20 hold the objects at this point, and none of these rows exists in
        // the two-row list that follows.
        v.ForceSetContentPos(new Vector2(0, 2000));
        ((UICircularScrollView)v).ShowList(2);
        // Sorted by name because the order of reused objects under the content need not follow the
        // rows.
        Assert.Equal(new[] { "0", "1" }, ActiveRows(v).Select(o => o.Name).OrderBy(n => n));
        AssertConsistent(v, rec);
    }

    // ---- moving by code ----

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(500, 55000f)]
    [InlineData(1997, 219670f)]
    // The last rows cannot reach the top: the view stops at the list's end.
    [InlineData(1999, 219700f)]
    [InlineData(5000, 219700f)]
    [InlineData(-3, 0f)]
    public void Jumping_to_a_row_shows_it_at_the_top_of_the_view(int row, float y)
    {
        // Rows are 110 apart, so row 500 lands at 55000. The content is 220000 high and the view
        // 300, so the offset cannot pass 219700; row 1999 would need 219890 and is held there.
        var (v, rec) = Build<UICircularScrollView>(300, 10, templates: 1);
        ((UICircularScrollView)v).ShowList(2000);
        v.ScrollToRow(row);
        Assert.Equal(y, v.GetContentRectTransformPos().Y, 2);
        // A row number outside the list is brought to the nearest valid one: 5000 means 1999 and
        // -3 means 0.
        int shown = Math.Clamp(row, 0, 1999);
        Assert.NotNull(v.CellInfos[shown].obj);
        Assert.Equal(shown + 1, rec.Current[v.CellInfos[shown].obj!]);
        AssertConsistent(v, rec);
        // Still there after the frame's scroll update.
        World.Current.StepFrames(2);
        Assert.Equal(y, v.GetContentRectTransformPos().Y, 2);
    }

    [Fact]
    public void StopScroll_puts_the_list_back_at_the_top()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(100);
        v.ForceSetContentPos(new Vector2(0, 3000));
        v.StopScroll();
        Assert.Equal(Vector2.Zero, v.GetContentRectTransformPos());
        Assert.NotNull(v.CellInfos[0].obj);
        // Row 30 was at the top of the view at 3000, so its object must be released, not left
        // behind at its old place.
        Assert.Null(v.CellInfos[30].obj);
        AssertConsistent(v, rec);
    }

    // ---- clicks ----

    [Theory]
    [InlineData(0f, 20f, 1)]
    [InlineData(0f, 250f, 3)]
    [InlineData(12345f, 10f, 124)]
    [InlineData(12345f, 200f, 126)]
    public void Clicking_a_row_reports_its_current_row_after_reuse(float scroll, float yInView, int expectedRow)
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        // Starts inactive and outside the rows. The click has to move it under the clicked row,
        // place it at the offset and switch it on.
        var flag = new SceneObject("Flag", v.SceneObject);
        flag.AddComponent<RectTransform>();
        flag.SetActive(false);
        v.m_SelectFlag = flag;
        v.selectFlagOffset = new Vector2(12, -4);
        ((UICircularScrollView)v).ShowList(2000);
        // Goes elsewhere first so that the objects have served other rows. A click handler that
        // remembered the row of its first use would then report the wrong one.
        v.ForceSetContentPos(new Vector2(0, 5000));
        v.ForceSetContentPos(new Vector2(0, scroll));
        var w = World.Current;
        w.StepFrames(2);

        Click(w, new Vector2(270, Top + yInView));

        var (obj, row) = Assert.Single(rec.Clicks);
        // At scroll 12345 a click 10 below the view's top hits 12355, which is index 123 and so
        // row 124.
        Assert.Equal(expectedRow, row);
        Assert.Same(v.CellInfos[expectedRow - 1].obj, obj);
        Assert.Same(obj, flag.Parent);
        Assert.True(flag.ActiveSelf);
        Assert.Equal(new Vector2(12, -4), flag.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_without_a_click()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(100);
        var w = World.Current;
        var b = (HeadlessBackend)w.Backend;
        b.PointerTo(new Vector2(270, Top + 250));
        w.Step();
        b.PointerHold(true);
        // Ten moves of 20 px make 200 px upwards. The check below accepts 150, which leaves room
        // for the distance used up before a press turns into a drag.
        for (int i = 1; i <= 10; i++) { b.PointerTo(new Vector2(270, Top + 250 - 20 * i)); w.Step(); }
        b.PointerHold(false);
        w.Step();
        Assert.Empty(rec.Clicks);
        Assert.True(v.GetContentRectTransformPos().Y >= 150);
        AssertConsistent(v, rec);
    }

    [Fact]
    public void A_button_inside_a_row_reports_itself_and_the_row()
    {
        World.Create();
        var s = Area(300);
        var v = s.SceneObject.AddComponent<UICircularScrollView>();
        var t = Template("Song", 100);
        var play = UIFactory.Button("Play", t, "Play", Color.White, Color.Black);
        // The button hangs 10 px inside the row's right edge and is 80 wide, so it spans x 380 to
        // 460 on the screen and the click at 420 meets its middle.
        play.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(80, 60), new Vector2(-10, 0));
        v.m_CellTemplates.Add(t);
        var pressed = new List<(string, int)>();
        var rows = new List<int>();
        // The third callback receives the pressed button's own object instead of the row's. The
        // row callback is set as well, to show that one click does not trigger both.
        v.Init((_, _) => { }, (_, r) => rows.Add(r), (o, r) => pressed.Add((o.Name, r)));
        v.ShowList(40);
        // Puts index 10 at the top of the view, so the button belongs to row 11.
        v.ForceSetContentPos(new Vector2(0, 1000));
        World.Current.StepFrames(2);
        Click(World.Current, new Vector2(270 + 200 - 50, Top + 50));
        Assert.Equal(new[] { ("Play", 11) }, pressed);
        Assert.Empty(rows);
    }

    // ---- arrows ----

    [Theory]
    [InlineData(0, 0f, false, false)]
    [InlineData(3, 0f, false, false)]
    // Scrollable by 5 only: below 10, so no arrows.
    [InlineData(1, 0f, false, false)]
    [InlineData(20, 0f, false, true)]
    [InlineData(20, 850f, true, true)]
    [InlineData(20, 1700f, true, false)]
    public void Arrows_show_which_way_the_list_goes_on(int count, float y, bool first, bool end)
    {
        World.Create();
        var s = Area(300);
        var v = s.SceneObject.AddComponent<UICircularScrollView>();
        // The single row is 305 high in a view of 300, which leaves 5 to scroll. Three rows of 100
        // fill the view exactly.
        v.m_CellTemplates.Add(Template("Row", count == 1 ? 305 : 100));
        v.m_PointingFirstArrow = new SceneObject("Up", s.SceneObject);
        v.m_PointingEndArrow = new SceneObject("Down", s.SceneObject);
        v.Init((_, _) => { });
        v.ShowList(count);
        // Twenty rows are 2000 high, so 1700 is the end of the list: the end arrow goes off there,
        // both show at 850, and just the end arrow shows at 0.
        v.ForceSetContentPos(new Vector2(0, y));
        Assert.Equal(first, v.m_PointingFirstArrow.ActiveSelf);
        Assert.Equal(end, v.m_PointingEndArrow.ActiveSelf);
    }

    // ---- refresh, callbacks, set-up ----

    [Fact]
    public void UpdateList_and_UpdateCell_rebind_only_rows_in_view()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(100);
        v.ForceSetContentPos(new Vector2(0, 1000));
        rec.Binds.Clear();
        v.UpdateList();
        // Row 10 ends exactly at the top edge and still counts as in view.
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, rec.Binds.Select(b => b.Row));
        rec.Binds.Clear();
        v.UpdateCell(12);
        // Row 50 exists but has no object, and 0 and 101 lie outside the rows 1 to 100; these
        // calls must do nothing. Row 12 is the one that gets bound.
        v.UpdateCell(50);
        v.UpdateCell(0);
        v.UpdateCell(101);
        Assert.Equal(new[] { (v.CellInfos[11].obj!, 12) }, rec.Binds);
    }

    [Fact]
    public void Init_again_only_replaces_the_callbacks()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(10);
        int created = v.CreatedCount;
        var second = new List<int>();
        // This form sets the bind callback alone, which also clears the click callback set by
        // Build.
        v.Init((_, r) => second.Add(r));
        Assert.Equal(created, v.CreatedCount);
        Assert.Single(v.m_CellTemplates);
        v.UpdateList();
        // Exactly one set of rows shows that Init bound nothing by itself; the rows reached the
        // new callback through UpdateList.
        Assert.Equal(new[] { 1, 2, 3, 4 }, second);

        // The click callback was cleared by the one-argument Init.
        World.Current.StepFrames(2);
        Click(World.Current, new Vector2(270, Top + 50));
        Assert.Empty(rec.Clicks);
    }

    [Fact]
    public void After_DisposeAll_rows_still_move_but_nothing_is_called()
    {
        var (v, rec) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(100);
        v.DisposeAll();
        rec.Binds.Clear();
        // Moving the content must still hand objects to the rows now in view, although there is no
        // callback left to fill them.
        v.ForceSetContentPos(new Vector2(0, 2000));
        Assert.NotNull(v.CellInfos[20].obj);
        Assert.Empty(rec.Binds);
    }

    [Fact]
    public void Without_templates_the_contents_first_child_is_the_template_and_is_hidden()
    {
        World.Create();
        var s = Area(300);
        // The child has to be in place before Init, which takes the first child when
        // m_CellTemplates is empty.
        var t = UIFactory.Image("Cell", s.Content!.SceneObject, Color.White);
        t.RectTransform.SizeDelta = new Vector2(400, 120);
        var v = s.SceneObject.AddComponent<UICircularScrollView>();
        var rows = new List<int>();
        v.Init((_, r) => rows.Add(r));
        v.ShowList(5);
        Assert.False(t.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(400, 120), v.TemplateSizes[0]);
        // Rows start at 0, 120 and 240 in a view of 300; the fourth would start at 360 and is not
        // bound.
        Assert.Equal(new[] { 1, 2, 3 }, rows);
        Assert.Equal(-240, v.GetPos(2).Y);
    }

    [Fact]
    public void A_failing_cell_callback_is_logged_and_the_other_rows_are_still_bound()
    {
        World.Create();
        var s = Area(300);
        var v = s.SceneObject.AddComponent<UICircularScrollView>();
        v.m_CellTemplates.Add(Template("Row", 100));
        var rows = new List<int>();
        // Throws before the row is added, so 2 is missing from the list while the rows after it
        // must still arrive.
        v.Init((_, r) => { if (r == 2) throw new InvalidOperationException("bad row"); rows.Add(r); });
        using var log = Log.Capture();
        v.ShowList(10);
        Assert.Equal(new[] { 1, 3, 4 }, rows);
        Assert.True(log.Contains("bad row"));
        // The failed row keeps its object; the exception stops the filling of the cell, not its
        // place in the list.
        Assert.NotNull(v.CellInfos[1].obj);
    }

    [Fact]
    public void Bad_set_up_is_logged_and_nothing_breaks()
    {
        World.Create();
        using var log = Log.Capture();
        // An object without a scroll area makes Init log an error and leave IsInited false. The
        // calls after it must return without throwing.
        var lone = new SceneObject("Lone").AddComponent<UICircularScrollView>();
        lone.Init((_, _) => { });
        Assert.False(lone.IsInited);
        lone.ShowList(10);
        lone.UpdateList();
        lone.ForceSetContentPos(new Vector2(0, 100));
        Assert.True(log.Contains("Error:List view 'Lone': no scroll area"));
        Assert.True(log.Contains("ShowList before a successful Init"));

        // There is a scroll area this time, but neither a template nor a child of the content to
        // take as one, so Init refuses again.
        var empty = Area(300).SceneObject.AddComponent<UICircularScrollView>();
        empty.Init((_, _) => { });
        Assert.False(empty.IsInited);
        Assert.True(log.Contains("no row template and the content has no child"));

        var (v, _) = Build<UICircularScrollView>(300, 0, templates: 1);
        ((UICircularScrollView)v).ShowList(-4);
        // A negative count is treated as an empty list, and GetPos answers zero for a row that
        // does not exist instead of throwing.
        Assert.Empty(v.CellInfos);
        Assert.Equal(Vector2.Zero, v.GetPos(3));
    }
}
