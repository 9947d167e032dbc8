/*
 * Builds a 2,000-row list of two row kinds and times frames as it scrolls, then compares the row
 * objects made with the number the view can show. Run opens a window, creates the world and calls
 * Build, and Measure drives the content position and steps the world. The runs share one view, so
 * the created-row count covers them together, and it is read before that world is shut down. A
 * second world without a window then gets its own Build, because Build works on the current world.
 * The exit code is 0 when both targets hold, 1 when one is missed and 2 when no window opens.
 */
using System.Diagnostics;
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// The grouped list view in the raylib window: 2,000 rows (song rows and, every 25th row, a heading
/// row of another height) scrolled from top to bottom over 600 frames, several rows entering the
/// view every frame. Reports frame times at the 60 fps cap (target: median and 99th percentile within
/// 16.7 ms + 10 %) and uncapped, the row objects made against the rows that fit in the view (target:
/// visible plus one or two per template) and the bytes allocated per frame; for comparison, the same
/// screen held still, and both again without a window (the list's own cost). Saves a screenshot.
/// Needs a display: run under xvfb-run -a -s "-screen 0 1280x1024x24". Options: [frames, default 600].
/// </summary>
static class ListBench
{
    /// <summary>
    /// Index 0 and every 25th index after it are headings, so 2,000 rows hold 80 headings and 1,920
    /// songs.
    /// </summary>
    const int Rows = 2000, HeadingEvery = 25;
    const float SongHeight = 96, HeadingHeight = 40, Spacing = 8, ViewHeight = 820;
    /// <summary>
    /// One frame at 60 fps is 16.67 ms, and the 10 % allowance makes the limit 18.33 ms.
    /// </summary>
    const double TargetMs = 1000.0 / 60 * 1.1;

    static readonly Color Backdrop = Color.FromHex("#0E0B22");
    static readonly Color Panel = Color.FromHex("#1B1738");
    static readonly Color Cyan = Color.FromHex("#31E1F7");
    static readonly Color Pink = Color.FromHex("#FF4FD8");
    static readonly Color Violet = Color.FromHex("#7C5CFF");
    static readonly Color Gold = Color.FromHex("#FFC857");
    static readonly Color Text = Color.FromHex("#F4F2FF");
    static readonly Color Muted = Color.FromHex("#A29FC8");

    static readonly string[] Titles = { "Neon Drive", "Deep Orbit", "Glass Horizon", "Jelly Castle", "Midnight Tiles", "Paper Lanterns", "Pixel Comet", "Rainy Window", "Rapid Current", "Starlight Runner" };
    static readonly string[] Artists = { "Road Crew", "Night Shift", "Lumen", "Soft Static" };
    static readonly Color[] Dots = { Cyan, Pink, Violet, Gold };

    public static int Run(string[] args)
    {
        int frames = BenchWindow.Frames(args);
        if (BenchWindow.Open() is not { } backend) return 2;

        var world = World.Create(backend);
        var (view, scroll, templates) = Build();
        // The largest scroll offset: at this position the end of the content meets the lower edge
        // of the view.
        float end = view.m_ContentHeight - view.m_PlaneHeight;

        var capped = Measure(world, scroll, frames, end, true, out long cappedBytes, out int maxActive);
        // Zero lifts the frame cap. The capped run has to come before this line, since the setting
        // holds for the later runs in this window.
        backend.TargetFps = 0;
        var uncapped = Measure(world, scroll, frames, end, true, out _, out int maxActive2);
        // The still run is left out of this maximum, because it brings no new rows into the view.
        maxActive = Math.Max(maxActive, maxActive2);
        var still = Measure(world, scroll, frames, end, false, out _, out _);

        // This gives 73, a few rows ahead of the heading at index 75, near a place where both row
        // kinds meet.
        view.ScrollToRow(HeadingEvery * 3 - 2);
        // The new position needs stepped frames to reach the screen before the screenshot is
        // taken.
        world.StepFrames(3);
        string shot = Path.Combine(Path.GetTempPath(), "pulseroad-list-bench.png");
        world.Backend.Screenshot(shot);

        // What fits in the view of each kind, plus the row cut at each edge.
        int fitSongs = (int)MathF.Ceiling(ViewHeight / (SongHeight + Spacing)) + 1;
        // With the constants here, songs give ceil(820 / 104) + 1 = 9, and headings, one per 2,600
        // units of songs, give ceil(0.32) + 1 = 2.
        int fitHeads = (int)MathF.Ceiling(ViewHeight / (HeadingEvery * (SongHeight + Spacing))) + 1;
        int created = view.CreatedCount;
        // Row objects of one kind are those waiting in its pool plus those active in the content.
        // The index given to PooledCount must match the order in which Build adds the templates.
        int made0 = view.PooledCount(0) + CountActive(view, templates[0].Name);
        int made1 = view.PooledCount(1) + CountActive(view, templates[1].Name);
        World.ShutdownCurrent();

        // The same screen without a window: the list's and the layout's own cost, no drawing.
        var headless = World.Create();
        var (hv, hs, _) = Build();
        var cpu = Measure(headless, hs, frames, hv.m_ContentHeight - hv.m_PlaneHeight, true, out _, out _);
        var cpuStill = Measure(headless, hs, frames, hv.m_ContentHeight - hv.m_PlaneHeight, false, out _, out _);
        World.ShutdownCurrent();

        Console.WriteLine($"list: {Rows:N0} rows ({Rows / HeadingEvery} headings), view {ViewHeight} high, scrolled top to bottom in {frames} frames per run (screenshot {shot})");
        Console.WriteLine($"  60 fps cap : frame interval median {capped.Median:0.00} ms, p99 {capped.P99:0.00} ms, max {capped.Max:0.00} ms");
        Console.WriteLine($"  uncapped   : frame time     median {uncapped.Median:0.00} ms, p99 {uncapped.P99:0.00} ms ({1000 / uncapped.Median:0} fps)");
        Console.WriteLine($"  still list : frame time     median {still.Median:0.00} ms, p99 {still.P99:0.00} ms (same screen, not scrolling)");
        Console.WriteLine($"  no window  : frame time     median {cpu.Median:0.000} ms, p99 {cpu.P99:0.000} ms scrolling, median {cpuStill.Median:0.000} ms still");
        Console.WriteLine($"  row objects: {created} made ({made0} song rows, {made1} headings); at most {maxActive} shown at once; view fits {fitSongs} song rows, {fitHeads} headings");
        Console.WriteLine($"  allocated  : {cappedBytes / frames:N0} bytes per frame");
        // Only the capped run decides the frame-rate verdict; the uncapped, still and windowless
        // figures are printed for comparison.
        bool fps = capped.Median <= TargetMs && capped.P99 <= TargetMs;
        // The slack of 2 allows at most 11 song rows and 4 headings to have been made.
        bool pooled = made0 <= fitSongs + 2 && made1 <= fitHeads + 2;
        Console.WriteLine(fps ? $"  holds 60 fps (target {TargetMs:0.0} ms)" : $"  MISSES 60 fps (target {TargetMs:0.0} ms)");
        Console.WriteLine(pooled ? "  row objects within visible + 2 per template" : "  TOO MANY row objects");
        return fps && pooled ? 0 : 1;
    }

    /// <summary>
    /// Counts the active rows of one kind by looking for the marker child "kind:" plus the template
    /// name, which Build puts into each template. A changed marker or template name would make this
    /// count zero, and the pooling check would then pass too easily.
    /// </summary>
    static int CountActive(UICircularScrollViewPlus v, string template)
    {
        int n = 0;
        foreach (var c in v.Content!.SceneObject.Children)
            if (c.ActiveSelf && c.Find("kind:" + template) != null) n++;
        return n;
    }

    /// <summary>
    /// Lays out the screen and both row templates in the current world, then fills the list. A
    /// world must exist first. The returned templates keep the order of the template indexes, song
    /// 0 and heading 1.
    /// </summary>
    static (UICircularScrollViewPlus View, UIScrollArea Scroll, SceneObject[] Templates) Build()
    {
        var regular = new FontRef("Noto Sans", FontPath("noto_sans.ttf"), 48);
        var bold = new FontRef("Noto Sans Bold", FontPath("noto_sans_bold.ttf"), 48);
        World.Current.Overlay.DefaultFont = regular;

        var canvas = UIFactory.Canvas("ListBench", 0);
        var back = UIFactory.Image("Backdrop", canvas.SceneObject, Backdrop);
        back.RectTransform.Stretch();
        var title = UIFactory.Text("Title", canvas.SceneObject, "All songs", 34, Text);
        title.Font = bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(400, 50), new Vector2(28, -40), new Vector2(0, 1));

        var scroll = UIFactory.ScrollArea("List", canvas.SceneObject, Panel);
        scroll.SceneObject.GetComponent<UIImage>()!.CornerRadius = 18;
        var rt = scroll.SceneObject.GetComponent<RectTransform>()!;
        // The extra 12 units of height cover the two 6-unit insets of the viewport, which leaves
        // it ViewHeight tall; in width, 500 less two insets of 10 matches the 480 of the rows.
        rt.Place(new Vector2(0.5f, 0), new Vector2(500, ViewHeight + 12), new Vector2(0, 20), new Vector2(0.5f, 0));
        scroll.Viewport!.Stretch(10, 6, 10, 6);

        var song = new SceneObject("Song");
        var sbg = song.AddComponent<RectTransform>();
        sbg.SizeDelta = new Vector2(480, SongHeight);
        var simg = song.AddComponent<UIImage>();
        simg.Color = Color.White.WithAlpha(0.05f);
        simg.CornerRadius = 14;
        // An empty child that draws nothing and only marks the kind of row for CountActive.
        new SceneObject("kind:Song", song);
        var cover = UIFactory.Image("Cover", song, Cyan, 10);
        cover.RaycastTarget = false;
        cover.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(68, 68), new Vector2(14, 0));
        var t = UIFactory.Text("Title", song, "", 24, Text);
        t.Font = bold;
        t.Wrap = false;
        t.RectTransform.Stretch(98, 16, 90, 46);
        var a = UIFactory.Text("Artist", song, "", 18, Muted);
        a.Wrap = false;
        a.RectTransform.Stretch(98, 52, 90, 14);
        var level = UIFactory.Text("Level", song, "", 20, Gold, TextAlign.Right);
        level.Wrap = false;
        level.RectTransform.Stretch(300, 34, 18, 34);

        var heading = new SceneObject("Heading");
        heading.AddComponent<RectTransform>().SizeDelta = new Vector2(480, HeadingHeight);
        new SceneObject("kind:Heading", heading);
        var h = UIFactory.Text("Label", heading, "", 20, Pink);
        h.Font = bold;
        h.Wrap = false;
        h.RectTransform.Stretch(8, 6, 8, 6);

        var view = scroll.SceneObject.AddComponent<UICircularScrollViewPlus>();
        // The order of these two calls sets the template indexes that the kinds array and
        // PooledCount use.
        view.m_CellTemplates.Add(song);
        view.m_CellTemplates.Add(heading);
        view.m_Spacing = Spacing;
        // The nine level texts are made once, so filling a row creates no new string for its
        // level.
        var levels = Enumerable.Range(1, 9).Select(n => "Lv " + n).ToArray();
        // Fills a cell for a row number that starts at 1. Row 26 has index 25 and becomes "Block
        // 2"; row 2 has index 1 and shows "2. Deep Orbit", Night Shift, Lv 2 and a pink cover. A
        // reused cell still holds its previous row, so each value that differs between songs must
        // be written here.
        view.Init((cell, row) =>
        {
            int i = row - 1;
            if (i % HeadingEvery == 0)
            {
                cell.Find("Label")!.GetComponent<UIText>()!.Text = $"Block {i / HeadingEvery + 1}";
                // A heading has no Title, Artist, Level or Cover child, so the song lookups below
                // must not run for it.
                return;
            }
            cell.Find("Title")!.GetComponent<UIText>()!.Text = $"{row}. {Titles[i % Titles.Length]}";
            cell.Find("Artist")!.GetComponent<UIText>()!.Text = Artists[i % Artists.Length];
            cell.Find("Level")!.GetComponent<UIText>()!.Text = levels[i % levels.Length];
            cell.Find("Cover")!.GetComponent<UIImage>()!.Color = Dots[i % Dots.Length];
        });
        // New array elements are 0, the song template, so only the headings need to be set.
        var kinds = new int[Rows];
        for (int i = 0; i < Rows; i += HeadingEvery) kinds[i] = 1;
        view.ShowList(Rows, kinds);
        return (view, scroll, new[] { song, heading });
    }

    /// <summary>A font the game ships beside the program (the bench gets them through its reference to the game).</summary>
    static string FontPath(string file)
    {
        var p = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        return File.Exists(p) ? p : throw new FileNotFoundException("the game's font is missing beside the bench; build the solution", p);
    }

    /// <summary>Scrolls the content from the top to <paramref name="end"/> over the frames, as a steady drag would (or holds it still).</summary>
    static (double Median, double P99, double Max) Measure(World world, UIScrollArea scroll, int frames, float end, bool scrolling,
        out long bytes, out int maxActive)
    {
        // Each run starts from the top, whatever position the run before left behind.
        scroll.Content!.AnchoredPosition = Vector2.Zero;
        world.StepFrames(30); // warm up: atlas, shader, first uploads
        var ms = new double[frames];
        maxActive = 0;
        // Counts this thread's allocations only. The array for the times is made before this point
        // and stays out of the figure.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Using i + 1 makes the last frame land on the end. The rows add up to about 203,500
            // units, so 600 frames move some 338 units each, a little over three song rows.
            if (scrolling) scroll.Content.AnchoredPosition = new Vector2(0, end * (i + 1) / frames);
            long t0 = sw.ElapsedTicks;
            world.Step();
            // Only the step lies between the two clock readings; moving the content and counting
            // the rows are not timed.
            ms[i] = (sw.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
            int active = 0;
            var children = scroll.Content.SceneObject.Children;
            // This loop runs inside the allocation count, and going by index creates no enumerator
            // there.
            for (int k = 0; k < children.Count; k++) if (children[k].ActiveSelf) active++;
            maxActive = Math.Max(maxActive, active);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Array.Sort(ms);
        // The times are sorted by now. For 600 frames the median is index 300 and the 99th
        // percentile index 593, with six slower frames above it.
        return (ms[frames / 2], ms[(int)Math.Ceiling(frames * 0.99) - 1], ms[^1]);
    }
}
