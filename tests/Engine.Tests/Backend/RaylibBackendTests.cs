using System.Numerics;
using Xunit.Abstractions;

namespace PulseEngine.Tests;

/// <summary>
/// Draws into a real window and reads its pixels back. Needs a display: run the tests under
/// xvfb-run -a -s "-screen 0 1280x1024x24"; without one each test is reported as skipped.
/// </summary>
public sealed class RaylibBackendTests : IDisposable
{
    static readonly string Latin = RepoFiles.Font("noto_sans.ttf");
    static readonly Color Background = new(0.1f, 0.1f, 0.2f);

    readonly ITestOutputHelper output;
    /// <summary>
    /// Holds what is logged during one test, so that a test can assert that a warning came exactly
    /// once.
    /// </summary>
    readonly Log.LogCapture logs;

    public RaylibBackendTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.ToConsole = false;
        logs = Log.Capture();
    }

    /// <summary>
    /// xUnit creates and disposes one instance per test, so neither the log capture nor a world
    /// left running by a test reaches the next one.
    /// </summary>
    public void Dispose()
    {
        logs.Dispose();
        World.ShutdownCurrent();
    }

    /// <summary>
    /// A snapshot of the frame at the moment of construction: later renders do not change it. Rows
    /// run from the top, four bytes to a pixel.
    /// </summary>
    sealed class Pixels
    {
        public readonly byte[] Rgba;
        public readonly int Width, Height;
        public Pixels(RaylibBackend b) { Rgba = b.ReadPixels(out Width, out Height); }
        /// <summary>
        /// The byte offset is row by row: in a 540-pixel-wide frame, At(2, 1) starts at (540 + 2) ×
        /// 4 = 2168. Alpha is left out. The point is not clamped here, so callers keep it inside
        /// the frame.
        /// </summary>
        public (byte R, byte G, byte B) At(int x, int y) { int i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2]); }

        /// <summary>Pixels in [x0,x1)×[y0,y1) for which <paramref name="match"/> holds.</summary>
        public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
        {
            // The rectangle is clamped to the frame, so it may reach past the edges. Its right and
            // bottom edges are exclusive, which lets two areas share a border without counting a
            // pixel twice.
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                    if (match(At(x, y))) n++;
            return n;
        }
    }

    /// <summary>
    /// Pure red passes. White fails on green and blue, while black and the dark blue Background,
    /// about (26, 26, 51), fail on red.
    /// </summary>
    static bool Reddish((byte R, byte G, byte B) p) => p.R > 120 && p.G < 90 && p.B < 90;
    /// <summary>
    /// Compares channel by channel and ignores alpha. The tolerance absorbs rounding: with 6, a
    /// channel of 51 accepts 45 to 57.
    /// </summary>
    static bool Near((byte R, byte G, byte B) p, Color c, int tol = 6)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(p.R - r) <= tol && Math.Abs(p.G - g) <= tol && Math.Abs(p.B - b) <= tol;
    }

    /// <summary>
    /// Builds the smallest list that renders: a camera plus the given 2D draws. Called without
    /// draws it gives the mesh tests a camera whose view and fog they then set themselves.
    /// </summary>
    static RenderList Overlay(params Draw2D[] draws)
    {
        var list = new RenderList { HasCamera = true };
        list.Camera.Background = Background;
        list.Camera.View = Matrix4x4.Identity;
        list.Camera.FieldOfView = 60;
        list.Camera.Near = 0.1f;
        list.Camera.Far = 100;
        list.Overlay.AddRange(draws);
        return list;
    }

    /// <summary>
    /// Goes through the whole engine, from scene objects and components to pixels, where the other
    /// drawing tests fill a RenderList by hand. A view mirrored left to right would put the red in
    /// the wrong half.
    /// </summary>
    [WindowFact]
    public void A_red_box_right_of_the_camera_is_drawn_in_the_right_half()
    {
        var w = World.Create(new RaylibBackend(enableAudio: false));
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Background;
        // The box is only about 5 units away, so fog starting at 50 leaves its red untouched for
        // the colour test.
        cam.FogStart = 50;
        cam.FogEnd = 100;
        camObj.Transform.Position = new Vector3(0, 2, -5); // looking along +z
        var box = new SceneObject("Box");
        box.AddComponent<MeshRenderer>().Material.Color = Color.Red;
        box.Transform.Position = new Vector3(2, 2, 0);
        w.StepFrames(2);

        var px = new Pixels((RaylibBackend)w.Backend);
        // The two counts meet at the middle column without overlapping, so a single red pixel on
        // the wrong side fails the test.
        int left = px.Count(0, 0, px.Width / 2, px.Height, Reddish);
        int right = px.Count(px.Width / 2, 0, px.Width, px.Height, Reddish);
        Assert.True(right > 2000, $"expected the box in the right half, found {right} red pixels there");
        Assert.Equal(0, left);
        // The box is at camera height: it straddles the vertical middle.
        Assert.True(px.Count(px.Width / 2, 0, px.Width, px.Height / 3, Reddish) == 0, "box drawn too high");
        Assert.True(Near(px.At(5, 5), Background), $"corner {px.At(5, 5)} should be the background");
    }

    [WindowFact]
    public void Lit_faces_differ_and_fog_fades_far_objects_to_the_fog_colour()
    {
        using var b = new RaylibBackend(enableAudio: false);
        var fog = new Color(0.6f, 0.3f, 0.8f);
        var list = Overlay();
        // A right-handed look-at along +z puts +x on the left of the screen. Scaling x by -1 turns
        // that round, so negative x appears on the left here.
        list.Camera.View = Matrix4x4.CreateLookAt(new Vector3(0, 0, -5), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateScale(-1, 1, 1);
        list.Camera.Position = new Vector3(0, 0, -5);
        list.Camera.FogColor = fog;
        list.Camera.FogStart = 10;
        list.Camera.FogEnd = 20;
        var white = new MeshDraw { Mesh = MeshKind.Box, Color = Color.White };
        // With a 60° view 960 pixels high, one unit at depth 5 is about 166 pixels. The turn
        // brings one upright edge of the box to the front, near column 63.
        list.Meshes.Add(white with { World = Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(-1.2f, 0, 0) });
        // The front face is 61 units from the camera: past the fog end at 20, yet inside the far
        // plane at 100, so it is drawn in pure fog colour. It reaches about 54 pixels either side
        // of the centre.
        list.Meshes.Add(white with { World = Matrix4x4.CreateScale(8) * Matrix4x4.CreateTranslation(0, 0, 60) }); // far beyond the fog end
        b.Render(list);

        var px = new Pixels(b);
        // 30 pixels off the centre both ways is inside the far box and clear of the near one,
        // which ends around column 188.
        Assert.True(Near(px.At(px.Width / 2 + 30, px.Height / 2 - 30), fog, 8), $"far box {px.At(px.Width / 2 + 30, px.Height / 2 - 30)} should be fog-coloured");
        // The turned box shows two faces to the camera with different light on each.
        var a = px.At(120, px.Height / 2);
        // Columns 120 and 30 lie on either side of the front edge near column 63, so each sample
        // hits a different face.
        var c = px.At(30, px.Height / 2);
        Assert.True(a.R > 60 && c.R > 60, $"both faces lit: {a}, {c}");
        Assert.True(Math.Abs(a.R - c.R) > 10, $"faces {a} and {c} should be shaded differently");
    }

    [WindowFact]
    public void Transparent_meshes_blend_far_to_near_with_their_own_alpha_and_colour()
    {
        using var b = new RaylibBackend(enableAudio: false);
        var list = Overlay();
        // Over black, each channel holds only what the boxes add, which keeps the blend sums below
        // simple.
        list.Camera.Background = Color.Black;
        list.Camera.View = Matrix4x4.CreateLookAt(new Vector3(0, 0, -5), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateScale(-1, 1, 1);
        list.Camera.Position = new Vector3(0, 0, -5);
        // Listed near first: the renderer must still lay the far one down first.
        list.Meshes.Add(new MeshDraw { Mesh = MeshKind.Box, Color = new Color(0, 1, 0, 0.5f), Unlit = true, World = Matrix4x4.Identity });
        // At z = 3 this box is behind the green one as the camera sees it, and both cover the
        // centre pixel. Unlit keeps shading out of the expected values.
        list.Meshes.Add(new MeshDraw { Mesh = MeshKind.Box, Color = new Color(1, 0, 0, 0.5f), Unlit = true, World = Matrix4x4.CreateTranslation(0, 0, 3) });
        // A faint white box off to the left, alone.
        list.Meshes.Add(new MeshDraw { Mesh = MeshKind.Box, Color = new Color(1, 1, 1, 0.25f), Unlit = true, World = Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(-1.1f, 0, 0) });
        b.Render(list);

        var px = new Pixels(b);
        var both = px.At(px.Width / 2, px.Height / 2);
        // A see-through box shows its far and its near side, each at the box's alpha: red twice
        // over black, then green twice over that gives (48, 191, 0); the other order (191, 48, 0).
        Assert.InRange(both.R, 38, 58);
        Assert.InRange(both.G, 180, 202);
        Assert.InRange(both.B, 0, 8);
        // The small box is centred near column 87, so column 80 crosses its front and back faces
        // and touches neither of the other boxes. The expected grey is 0.4375 × 255, about 112.
        var faint = px.At(px.Width / 2 - 190, px.Height / 2);
        // A quarter white twice over black: 1 - 0.75² of white.
        Assert.True(faint.R is >= 102 and <= 122 && faint.G == faint.R && faint.B == faint.R, $"faint box {faint} should be 44 % white");
    }

    [WindowFact]
    public void Text_draws_glyph_pixels_aligned_in_its_rectangle()
    {
        using var b = new RaylibBackend(enableAudio: false);
        var font = new FontRef("Latin", Latin, 48);
        // The path does not exist, so loading this font must fail and take the fallback route.
        var missing = new FontRef("Gone", "/nonexistent/font.ttf", 32);
        b.Render(Overlay(
            new Draw2D { Kind = Draw2DKind.Text, Text = "WWW", Font = font, FontSize = 40, Color = Color.White, Rect = new Rect(0, 100, 540, 40), Align = TextAlign.Right },
            new Draw2D { Kind = Draw2DKind.Text, Text = "MMM\nMMM", Font = font, FontSize = 40, Color = Color.White, Rect = new Rect(0, 300, 540, 40), Align = TextAlign.Center },
            new Draw2D { Kind = Draw2DKind.Text, Text = "fallback", Font = missing, FontSize = 30, Color = Color.White, Rect = new Rect(10, 600, 0, 30) }));

        var px = new Pixels(b); // 540 × 960: design pixels are window pixels
        bool Ink((byte R, byte G, byte B) p) => p.R > 128 && p.G > 128;
        // The expected position of the text comes from the backend's own measurer, so measuring
        // and drawing have to agree. The range below catches a measurer that is wildly off.
        var width = b.TextMeasurer.Measure("WWW", font, 40).X;
        Assert.InRange(width, 60, 140);
        // Right alignment ends the text at x = 540, so its ink starts near 540 minus the measured
        // width. The few pixels of slack, here and in the empty check below, allow for soft glyph
        // edges.
        Assert.True(px.Count(540 - (int)width - 2, 100, 540, 145, Ink) > 150, "right-aligned text missing");
        Assert.Equal(0, px.Count(0, 95, 540 - (int)width - 4, 150, Ink));
        // Centred, two lines: ink on both lines, mirrored around the middle.
        int l1 = px.Count(0, 300, 540, 345, Ink), l2 = px.Count(0, 348, 540, 395, Ink);
        // Both lines hold the same letters, so their ink may differ by less than a fifth.
        Assert.True(l1 > 150 && Math.Abs(l1 - l2) < l1 / 5, $"line ink {l1} / {l2}");
        int leftHalf = px.Count(0, 300, 270, 395, Ink), rightHalf = px.Count(270, 300, 540, 395, Ink);
        // The allowed difference is a sixth of the total: 400 against 300 passes, since 100 is
        // below 116.
        Assert.True(Math.Abs(leftHalf - rightHalf) < (leftHalf + rightHalf) / 6, $"not centred: {leftHalf} vs {rightHalf}");
        // A missing font file falls back to the built-in font, with one warning.
        Assert.True(px.Count(10, 600, 300, 640, Ink) > 50, "fallback text missing");
        Assert.Equal(1, logs.Count("/nonexistent/font.ttf"));
    }

    /// <summary>
    /// A letter from a fallback font is drawn at that font's own size scale, so it has one size whichever
    /// chain draws it: an Arabic letter in a Latin label as in an Arabic one (scaled 1.6), a Latin
    /// letter in an Arabic label as in a Latin one.
    /// </summary>
    [WindowFact]
    public void A_fallback_letter_keeps_its_own_font_s_size_in_any_chain()
    {
        using var b = new RaylibBackend(enableAudio: false);
        string arabicPath = RepoFiles.Font("noto_arabic.ttf");
        var latinFile = new FontRef("latin", Latin, 48);
        var arabicFile = new FontRef("arabic", arabicPath, 48) { SizeScale = 1.6f };
        var latinChain = new FontRef("latin chain", Latin, 48) { Fallbacks = new[] { arabicFile } };
        var arabicChain = new FontRef("arabic chain", arabicPath, 48) { SizeScale = 1.6f, Fallbacks = new[] { latinFile } };
        const string alef = "\uFE8D", tall = "l";
        Draw2D At(string text, FontRef font, float y) =>
            new() { Kind = Draw2DKind.Text, Text = text, Font = font, FontSize = 40, Color = Color.White, Rect = new Rect(100, y, 0, 40) };
        b.Render(Overlay(At(alef, arabicChain, 50), At(alef, latinChain, 250), At(tall, latinChain, 450), At(tall, arabicChain, 650)));

        var px = new Pixels(b);
        int InkRows(int y0)
        {
            int rows = 0;
            for (int y = y0; y < y0 + 190; y++)
                if (px.Count(90, y, 300, y + 1, p => p.R > 128 && p.G > 128) > 0) rows++;
            return rows;
        }
        int alefOwn = InkRows(50), alefFallback = InkRows(250), lOwn = InkRows(450), lFallback = InkRows(650);
        output.WriteLine($"alef {alefOwn} / {alefFallback}, l {lOwn} / {lFallback}");
        Assert.True(alefOwn > 10 && lOwn > 10, "letters drawn");
        Assert.InRange(alefFallback, alefOwn - 2, alefOwn + 2);
        Assert.InRange(lFallback, lOwn - 2, lOwn + 2);
    }

    /// <summary>
    /// Arabic drawn 1.65 times its pixel size in a box made for that size sits on the box's middle as
    /// Latin does, not below it: a song title ("فوانيس ورقية", paper lanterns, already shaped into visual
    /// order) and a Latin title in boxes of one height, their ink centred alike.
    /// </summary>
    [WindowFact]
    public void Arabic_drawn_larger_than_its_size_is_centred_in_its_box_as_latin_is()
    {
        using var b = new RaylibBackend(enableAudio: false);
        var arabic = new FontRef("arabic chain", RepoFiles.Font("noto_arabic.ttf"), 48) { SizeScale = 1.65f, Fallbacks = new[] { new FontRef("latin", Latin, 48) } };
        var latin = new FontRef("latin chain", Latin, 48);
        const string title = "\uFE94\uFEF4\uFED7\uFEAD\uFEED \uFEB2\uFEF4\uFEE7\uFE8D\uFEEE\uFED3";
        const float size = 40, boxTop = 200, latinTop = 500;
        Draw2D At(string text, FontRef font, float y) =>
            new() { Kind = Draw2DKind.Text, Text = text, Font = font, FontSize = size, Color = Color.White, Rect = new Rect(20, y, 500, size), Align = TextAlign.Center };
        b.Render(Overlay(At(title, arabic, boxTop), At("Neon Drive", latin, latinTop)));

        var px = new Pixels(b);
        // First and last rows with ink within 100 px of a box, as offsets from the box's top.
        (int Top, int Bottom) Ink(float top)
        {
            int first = -1, last = -1;
            for (int y = (int)top - 100; y < top + size + 100; y++)
                if (px.Count(0, y, 540, y + 1, p => p.R > 128 && p.G > 128) > 0) { if (first < 0) first = y; last = y; }
            return ((int)(first - top), (int)(last - top));
        }
        var a = Ink(boxTop);
        var l = Ink(latinTop);
        output.WriteLine($"Arabic ink {a.Top}..{a.Bottom}, Latin ink {l.Top}..{l.Bottom} in a {size}-high box");
        Assert.True(a.Bottom - a.Top > size * 0.6f, "the Arabic title is drawn large");
        float arabicMiddle = (a.Top + a.Bottom) / 2f, latinMiddle = (l.Top + l.Bottom) / 2f;
        Assert.InRange(arabicMiddle, size / 2 - size * 0.15f, size / 2 + size * 0.15f);
        Assert.InRange(arabicMiddle, latinMiddle - size * 0.15f, latinMiddle + size * 0.15f);
    }

    [WindowFact]
    public void Clip_and_radial_fill_limit_what_is_drawn_and_bad_images_are_skipped()
    {
        using var b = new RaylibBackend(enableAudio: false);
        var tex = new Texture("white", Png(8, 8, (x, y) => 255));
        // Tinting multiplies the texture by red: the black half stays black and the white half
        // turns red. An image drawn with the wrong texture would show red, or no red, in both
        // halves.
        var halves = new Texture("halves", Png(8, 8, (x, y) => x < 4 ? (byte)0 : (byte)255)); // left half black
        // Starts like a PNG but breaks off into bytes that do not form one, so decoding fails.
        var bad = new Texture("broken", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        var red = Color.Red;
        var list = Overlay(
            new Draw2D { Kind = Draw2DKind.Rect, Rect = new Rect(0, 0, 540, 100), Color = red, Clip = new Rect(100, 20, 50, 30) },
            new Draw2D { Kind = Draw2DKind.Image, Texture = tex, Rect = new Rect(200, 300, 100, 100), Color = red, RadialFill = 0.5f },
            new Draw2D { Kind = Draw2DKind.Image, Texture = tex, Rect = new Rect(200, 500, 100, 100), Color = red, RadialFill = 0.25f },
            new Draw2D { Kind = Draw2DKind.Image, Texture = bad, Rect = new Rect(0, 700, 100, 100), Color = red, RadialFill = 1f },
            // Textured draws right after a line and after a pie of the same texture still use it
            // (the slightly turned image goes through raylib's own quad path).
            new Draw2D { Kind = Draw2DKind.Line, Rect = new Rect(0, 850, 50, 0), LineWidth = 2, Color = Color.White },
            new Draw2D { Kind = Draw2DKind.Image, Texture = halves, Rect = new Rect(300, 700, 80, 80), Color = red, RadialFill = 1f },
            new Draw2D { Kind = Draw2DKind.Image, Texture = halves, Rect = new Rect(0, 900, 20, 20), Color = red, RadialFill = 0.5f },
            new Draw2D { Kind = Draw2DKind.Image, Texture = halves, Rect = new Rect(400, 800, 80, 80), Color = red, RadialFill = 1f, Rotation = 0.001f },
            new Draw2D { Kind = Draw2DKind.Image, Texture = halves, Rect = new Rect(0, 940, 20, 20), Color = red, RadialFill = 0.5f },
            new Draw2D { Kind = Draw2DKind.Text, Text = "I", FontSize = 40, Color = Color.White, Rect = new Rect(480, 700, 0, 40) });
        b.Render(list);
        b.Render(list); // the broken image is reported once, not every frame

        var px = new Pixels(b);
        // The clip cuts the wide bar down to exactly 50 × 30 pixels, and (125, 35) is its centre.
        Assert.Equal(50 * 30, px.Count(0, 0, 540, 100, Reddish));
        Assert.True(Reddish(px.At(125, 35)));
        // Half a turn clockwise from 12 o'clock: the right half.
        Assert.True(px.Count(252, 302, 298, 398, Reddish) > 46 * 96 * 0.95);
        // The image spans 200 to 300 with its centre at 250. The checked areas stop two or three
        // pixels short of the cut, where edge pixels may go either way.
        Assert.Equal(0, px.Count(200, 300, 248, 400, Reddish));
        // A quarter: the top-right quadrant only.
        Assert.True(px.Count(253, 503, 297, 547, Reddish) > 44 * 44 * 0.95);
        Assert.Equal(0, px.Count(200, 553, 300, 600, Reddish));
        Assert.Equal(0, px.Count(200, 500, 247, 600, Reddish));
        Assert.Equal(0, px.Count(0, 700, 100, 800, Reddish));
        Assert.Equal(1, logs.Count("broken"));
        // The image at 300 is drawn straight and follows a line; the one at 400 is slightly turned
        // and follows a pie.
        foreach (int x0 in new[] { 300, 400 })
        {
            int y0 = x0 == 300 ? 700 : 800;
            // Black and red meet at x0 + 40. Staying 4 pixels away from that seam and from the
            // borders avoids blended pixels.
            Assert.Equal(0, px.Count(x0 + 4, y0 + 4, x0 + 36, y0 + 76, Reddish)); // black half
            Assert.True(px.Count(x0 + 44, y0 + 4, x0 + 76, y0 + 76, Reddish) > 32 * 72 * 0.95, $"red half of the image at {x0} missing");
        }
        // The glyph after the pie is drawn from the font atlas, not as a filled box.
        int glyph = px.Count(470, 700, 520, 745, p => p.R > 128 && p.G > 128);
        // The searched area holds 50 × 45 = 2250 pixels. At least 20 means something was drawn,
        // and at most 1200 rules out a solid block over the whole area.
        Assert.InRange(glyph, 20, 40 * 30);
    }

    /// <summary>
    /// A scripted window: every step is exactly 1/60 s of game time, however fast frames come, and
    /// with drawing off a frame draws nothing until a picture is asked for, which shows the last one.
    /// </summary>
    [WindowFact]
    public void Fixed_steps_are_a_sixtieth_each_and_an_undrawn_frame_is_drawn_for_its_picture()
    {
        var b = new RaylibBackend(enableAudio: false) { FixedSteps = true, DrawsEveryFrame = false };
        var w = World.Create(b);
        var steps = new List<float>();
        for (int i = 0; i < 30; i++) { w.Step(); steps.Add(w.Time.UnscaledDeltaTime); }
        Assert.All(steps, s => Assert.Equal(1f / 60f, s));
        Assert.Equal(0.5, w.Time.UnscaledTime, 6);

        // Nothing was drawn into the back buffer by the frames themselves...
        b.Render(Overlay(new Draw2D { Kind = Draw2DKind.Rect, Rect = new Rect(0, 0, 540, 960), Color = Color.Red }));
        // ...but the picture draws the last frame's list.
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-fixed-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "frame.png");
            Assert.True(b.Screenshot(file));
            var px = new Pixels(b);
            Assert.Equal(px.Width * px.Height, px.Count(0, 0, px.Width, px.Height, Reddish));
        }
        finally { Directory.Delete(dir, true); }

        // While the world waits on the outside world, fixed steps keep to real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (w.PaceToWallClock())
            for (int i = 0; i < 12; i++) w.Step();
        Assert.True(clock.Elapsed.TotalSeconds >= 0.18, $"12 paced steps took {clock.Elapsed.TotalSeconds:F3} s");
    }

    /// <summary>
    /// A paced window draws each frame for its present: the steps run from one planned present to
    /// the next, a sixtieth while the frames keep to the rate, however their starts jitter; only a
    /// frame more than a period late (a busy machine) gives a longer step, never a shorter one.
    /// </summary>
    [WindowFact]
    public void Paced_frames_step_from_present_to_present_and_never_less_than_a_period()
    {
        var w = World.Create(new RaylibBackend(enableAudio: false));
        var camObj = new SceneObject("Camera");
        camObj.AddComponent<Camera>();
        new SceneObject("Box").AddComponent<MeshRenderer>();
        w.StepFrames(3);
        var steps = new List<float>();
        for (int i = 0; i < 40; i++) { w.Step(); steps.Add(w.Time.UnscaledDeltaTime); }
        const float period = 1f / 60;
        Assert.All(steps, s => Assert.True(s >= period - 1e-6f, $"a step of {s * 1000:0.000} ms, shorter than a period: {string.Join(", ", steps.Select(x => (x * 1000).ToString("0.000")))}"));
        Assert.Contains(steps, s => Math.Abs(s - period) < 1e-6f);
    }

    [WindowFact]
    public void A_wider_window_is_letterboxed_and_screenshots_go_to_new_folders()
    {
        using var b = new RaylibBackend(width: 1080, height: 960, enableAudio: false);
        var box = b.RenderLetterbox;
        // The scale is the smaller of 1080 / 540 = 2 and 960 / 960 = 1, so the design keeps its
        // size and (1080 - 540) / 2 = 270 pixels are left on each side.
        Assert.Equal((270, 0, 540, 960), box.Viewport);
        b.Render(Overlay(new Draw2D { Kind = Draw2DKind.Rect, Rect = new Rect(0, 0, 540, 960), Color = Color.Red }));
        var px = new Pixels(b);
        Assert.Equal(1080, px.Width);
        Assert.Equal(0, px.Count(0, 0, 268, 960, Reddish));      // left bar
        Assert.Equal(0, px.Count(812, 0, 1080, 960, Reddish));   // right bar
        Assert.Equal(540 * 960, px.Count(270, 0, 810, 960, Reddish));

        // Neither the unique folder nor the one nested in it exists yet, so Screenshot has to
        // create both levels.
        string dir = Path.Combine(Path.GetTempPath(), "pulseroad-shot-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            string file = Path.Combine(dir, "frame.png");
            Assert.True(b.Screenshot(file));
            var bytes = File.ReadAllBytes(file);
            // The saved image has the size of the whole window, side bars included, not of the
            // drawn area.
            Assert.Equal((1080, 960), Texture.ReadPngSize(bytes));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    /// <summary>
    /// Passes with or without a sound device, because each case has its own expectations; the line
    /// written at the end tells which one ran.
    /// </summary>
    [WindowFact]
    public void Audio_either_runs_on_a_device_or_says_once_that_it_is_silent()
    {
        var w = World.Create(new RaylibBackend());
        // The counter is static and may already have moved in this process, so only its growth
        // during this test counts.
        long before = RaylibAudioOutput.FramesServed;
        w.StepFrames(15);
        if (w.Audio.DeviceActive)
        {
            Assert.True(RaylibAudioOutput.FramesServed > before, "the device callback pulled no samples");
            Assert.InRange(w.Audio.Output.LatencySeconds, 0.005, 0.2);
        }
        else
        {
            Assert.Equal(0, w.Audio.Output.LatencySeconds);
            Assert.True(w.Audio.Mixer.FramesMixed > 0, "without a device the frame loop must pace the mixer");
        }
        output.WriteLine($"audio device active: {w.Audio.DeviceActive}");
    }

    /// <summary>
    /// A picture marked as a straight gradient is drawn from its corner colours, not its pixels: it
    /// must look as its texture does, whole, cut by a source rectangle (a fill bar), mirrored, and tinted.
    /// </summary>
    [WindowFact]
    public void A_gradient_picture_drawn_from_its_corner_colours_matches_its_texture()
    {
        using var b = new RaylibBackend(enableAudio: false);
        // Black to white, painted at the pixels' centres as the game paints its gradients.
        byte Ramp(int i, int n) => (byte)Math.Round(255.0 * (i + 0.5) / n);
        byte[] down = Png(4, 128, (x, y) => Ramp(y, 128)), across = Png(128, 4, (x, y) => Ramp(x, 128));
        var black = new Color(0, 0, 0);
        Texture Marked(byte[] png, bool vertical) => new("gradient", png) { Gradient = new LinearGradient(black, Color.White, vertical) };
        var cases = new (Texture Plain, Texture Marked, Rect Source, bool Flip, Color Tint)[]
        {
            (new Texture("down", down), Marked(down, true), default, false, Color.White),
            (new Texture("across", across), Marked(across, false), new Rect(32, 0, 64, 4), false, Color.White),
            (new Texture("across", across), Marked(across, false), new Rect(32, 0, 64, 4), true, Color.White),
            (new Texture("down", down), Marked(down, true), new Rect(0, 16, 4, 96), true, new Color(1, 0.5f, 0.25f)),
        };
        const int w = 120, h = 200;
        var draws = new List<Draw2D>();
        for (int i = 0; i < cases.Length; i++)
            foreach (var (tex, x) in new[] { (cases[i].Plain, 10), (cases[i].Marked, 10 + w + 20) })
                draws.Add(new Draw2D
                {
                    Kind = Draw2DKind.Image, Texture = tex, Rect = new Rect(x, 10 + i * (h + 30), w, h), Source = cases[i].Source,
                    Color = cases[i].Tint, RadialFill = 1f, FlipX = cases[i].Flip,
                });
        b.Render(Overlay(draws.ToArray()));
        var px = new Pixels(b);
        // Framebuffer pixels per design pixel (the window may not be 540 wide).
        float k = px.Width / 540f;
        for (int i = 0; i < cases.Length; i++)
        {
            int worst = 0, varies = 0;
            // Inside the rectangles, clear of their edges (the texture's outer half pixels are held at their colour).
            for (int dy = 6; dy < h - 6; dy += 4)
                for (int dx = 6; dx < w - 6; dx += 4)
                {
                    int y = (int)((10 + i * (h + 30) + dy) * k);
                    var p = px.At((int)((10 + dx) * k), y);
                    var q = px.At((int)((10 + w + 20 + dx) * k), y);
                    worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
                    if (p.R > 40 && p.R < 215) varies++;
                }
            Assert.True(worst <= 3, $"case {i}: the gradient drawn from its corners differs from its texture by {worst} levels");
            Assert.True(varies > 100, $"case {i}: the picture does not run from dark to light");
        }
    }

    /// <summary>An opaque grey-level PNG (one uncompressed deflate block, so no encoder is needed).</summary>
    static byte[] Png(int w, int h, Func<int, int, byte> grey)
    {
        // Each row is a filter byte of 0, meaning unfiltered, followed by four bytes per pixel. An
        // 8 × 8 image gives 8 × (1 + 32) = 264 bytes.
        var raw = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            raw.Add(0);
            for (int x = 0; x < w; x++) { byte g = grey(x, y); raw.AddRange(new byte[] { g, g, g, 255 }); }
        }
        // A two-byte zlib header, then one final stored block: its length, low byte first, and the
        // complement of that length. 264 is 0x0108, written 08 01 F7 FE. The length field has 16
        // bits, so the raw data must stay within 65535 bytes.
        var z = new List<byte> { 0x78, 0x01, 1, (byte)(raw.Count & 0xFF), (byte)(raw.Count >> 8), (byte)(~raw.Count & 0xFF), (byte)((~raw.Count >> 8) & 0xFF) };
        z.AddRange(raw);
        // Adler-32 over the uncompressed bytes, which ends a zlib stream. Unlike the block length
        // it is stored high byte first.
        uint a = 1, b2 = 0;
        foreach (var v in raw) { a = (a + v) % 65521; b2 = (b2 + a) % 65521; }
        z.AddRange(BE((b2 << 16) | a));
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // Width and height, then 8 bits per channel and colour type 6, which is RGBA; the three
        // zeros choose the standard compression and filtering and no interlacing.
        var ihdr = new List<byte>(); ihdr.AddRange(BE((uint)w)); ihdr.AddRange(BE((uint)h)); ihdr.AddRange(new byte[] { 8, 6, 0, 0, 0 });
        Chunk(png, "IHDR", ihdr); Chunk(png, "IDAT", z); Chunk(png, "IEND", new List<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: lowest bit first, starting
    /// from all ones and inverted at the end.
    /// </summary>
    static uint Crc32(List<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var v in data)
        {
            c ^= v;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Big-endian, as PNG wants its numbers: BE(264) gives 0, 0, 1, 8.
    /// </summary>
    static byte[] BE(uint v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>
    /// Appends length, type, data and checksum. The length counts the data alone, while the
    /// checksum covers type and data, so an empty IEND still takes 12 bytes.
    /// </summary>
    static void Chunk(List<byte> png, string type, List<byte> data)
    {
        png.AddRange(BE((uint)data.Count));
        var body = new List<byte>(System.Text.Encoding.ASCII.GetBytes(type));
        body.AddRange(data);
        png.AddRange(body);
        png.AddRange(BE(Crc32(body)));
    }
}
