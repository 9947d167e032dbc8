using System.Diagnostics;
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Where the window's frame time goes on the software renderer. The game autoplays the longest
/// song in the neon city and its frames are kept as drawn (scene, billboards and the whole 2D
/// layer); then the game's own renderer draws those same frames again, as fast as it can (no frame
/// limit), once whole and once with each layer left out, the variants taking turns so that each
/// sees the same load. The time a layer costs is the whole frame's minus the frame without it.
/// It also lists the scene's objects by the screen area they cover. The game runs on fixed
/// sixtieths of game time, so every run keeps the same frames. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x1024x24". Options: [frames kept, default 240] [turns, default 5].
/// Pictures of the whole frame and of each variant go to /tmp/pulseroad-layers-*.png.
/// </summary>
static class FrameLayersBench
{
    sealed record Variant(string Name, Func<MeshDraw, bool> KeepMesh, bool Billboards, Func<Draw2D, bool> Keep2D);

    static bool SeeThrough(MeshDraw m) => m.Color.A is > 0.001f and < 0.999f;
    static bool Named(MeshDraw m, params string[] prefixes) => m.ObjectName is { } n && prefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal));

    static readonly Variant[] Variants =
    {
        new("whole frame", _ => true, true, _ => true),
        new("no 2D layer", _ => true, true, _ => false),
        new("2D: no images", _ => true, true, d => d.Kind != Draw2DKind.Image),
        new("2D: no texts", _ => true, true, d => d.Kind != Draw2DKind.Text),
        new("no billboards", _ => true, false, _ => true),
        new("no see-through meshes", m => !SeeThrough(m), true, _ => true),
        new("no opaque meshes", SeeThrough, true, _ => true),
        new("no ground (plane)", m => !Named(m, "plane"), true, _ => true),
        new("no grid lines", m => !Named(m, "grid"), true, _ => true),
        new("no buildings", m => !Named(m, "body", "cap", "windows"), true, _ => true),
        new("clear and present only", _ => false, false, _ => false),
    };

    sealed class Kept
    {
        public CameraDraw Camera;
        public Vector3 Light;
        public MeshDraw[] Meshes = Array.Empty<MeshDraw>();
        public BillboardDraw[] Billboards = Array.Empty<BillboardDraw>();
        public Draw2D[] Overlay = Array.Empty<Draw2D>();
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 10 ? f : 240;
        int turns = args.Length > 1 && int.TryParse(args[1], out int t) ? Math.Max(1, t) : 5;
        string? music = LevelBench.FindMusicFolder();
        if (music == null) { Console.Error.WriteLine("frame-layers: assets/music was not found above " + AppContext.BaseDirectory); return 2; }
        if (BenchWindow.Open() is not { } backend) return 2;
        string dir = Directory.CreateTempSubdirectory("pulse-layersbench-").FullName;
        try
        {
            // Fixed sixtieths of game time and a fixed seed: the same frames in every run, so pictures
            // of two builds compare pixel for pixel.
            backend.FixedSteps = true;
            var world = World.Create(backend, seed: 1);
            var song = LevelBench.ReadyLongest(world, music, dir);
            if (song == null) { Console.Error.WriteLine("frame-layers: no song of the table has its music in " + music); return 2; }
            LevelLauncher.Start(world, song, autoplay: true);
            var wait = Stopwatch.StartNew();
            while (!GameManager.IsPlaying)
            {
                world.Step();
                if (wait.Elapsed.TotalSeconds > 60) { Console.Error.WriteLine("frame-layers: the level was not built in 60 s"); return 1; }
            }
            world.StepFrames(60);
            var kept = new List<Kept>();
            for (int i = 0; i < frames; i++)
            {
                world.Step();
                var l = world.LastFrame;
                if (!l.HasCamera) continue;
                kept.Add(new Kept
                {
                    Camera = l.Camera, Light = l.LightDirection,
                    Meshes = l.Meshes.ToArray(), Billboards = l.Billboards.ToArray(), Overlay = l.Overlay.ToArray(),
                });
            }
            if (kept.Count == 0) { Console.Error.WriteLine("frame-layers: no frame had a camera"); return 1; }
            Coverage(kept, backend.RenderLetterbox.Viewport.Height);

            backend.TargetFps = 0;
            var list = new RenderList();
            var wall = Variants.Select(_ => new List<double>()).ToArray();
            var cpu = new double[Variants.Length];
            int counted = 0;
            for (int turn = 0; turn < turns; turn++)
            {
                for (int v = 0; v < Variants.Length; v++)
                {
                    // A few frames first: the variant's first frame meets a renderer state the last one left.
                    for (int i = 0; i < 5; i++) Draw(backend, list, kept[i % kept.Count], Variants[v]);
                    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    foreach (var k in kept)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        Draw(backend, list, k, Variants[v]);
                        wall[v].Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                    }
                    cpu[v] += (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
                }
                counted += kept.Count;
            }
            for (int v = 0; v < Variants.Length; v++)
            {
                Draw(backend, list, kept[^1], Variants[v]);
                backend.Screenshot(Path.Combine(Path.GetTempPath(), $"pulseroad-layers-{v}.png"));
            }
            World.ShutdownCurrent();

            Console.WriteLine($"frame-layers: {kept.Count} frames kept, drawn {turns} turns each per variant, no frame limit ({backend.Renderer}), LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
            var (wholeWall, _) = Stats(wall[0]);
            double wholeCpu = cpu[0] / counted;
            for (int v = 0; v < Variants.Length; v++)
            {
                var (m, p99) = Stats(wall[v]);
                double c = cpu[v] / counted;
                Console.WriteLine(FormattableString.Invariant(
                    $"  {Variants[v].Name,-24} wall {m,6:0.00} ms (p99 {p99,6:0.00}), cpu {c,6:0.00} ms/frame; left out: wall {wholeWall - m,6:0.00}, cpu {wholeCpu - c,6:0.00} ms  [/tmp/pulseroad-layers-{v}.png]"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Draw(RaylibBackend backend, RenderList list, Kept k, Variant v)
    {
        list.Clear();
        list.HasCamera = true;
        list.Camera = k.Camera;
        list.LightDirection = k.Light;
        foreach (var m in k.Meshes) if (v.KeepMesh(m)) list.Meshes.Add(m);
        if (v.Billboards) list.Billboards.AddRange(k.Billboards);
        foreach (var d in k.Overlay) if (v.Keep2D(d)) list.Overlay.Add(d);
        backend.Render(list);
    }

    /// <summary>The scene's objects by name, with the screen area their bounding boxes cover (a rough guide to their fill).</summary>
    static void Coverage(List<Kept> kept, float viewportHeight)
    {
        var area = new Dictionary<string, (double Pixels, int Count, bool SeeThrough)>();
        foreach (var k in kept)
        {
            var cam = k.Camera;
            float ppu = viewportHeight * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            foreach (var m in k.Meshes)
            {
                if (m.Color.A <= 0.001f) continue;
                string name = (m.ObjectName ?? "?") + " (" + m.Mesh + ")";
                double px = ScreenArea(m, cam, ppu, viewportHeight);
                area.TryGetValue(name, out var a);
                area[name] = (a.Pixels + px, a.Count + 1, SeeThrough(m));
            }
            foreach (var b in k.Billboards)
            {
                float depth = -Vector3.Transform(b.Position, cam.View).Z;
                if (depth <= cam.Near) continue;
                double side = b.Size * ppu / depth;
                string name = b.Additive ? "billboard, additive" : "billboard, alpha";
                area.TryGetValue(name, out var a);
                area[name] = (a.Pixels + side * side, a.Count + 1, true);
            }
        }
        foreach (var k in kept)
            foreach (var d in k.Overlay)
            {
                string name = "2D " + d.Kind + " " + (d.Kind switch
                {
                    Draw2DKind.Text => "'" + d.Text + "'",
                    Draw2DKind.Image => (d.Texture?.Name ?? "?") + FormattableString.Invariant($" {d.Texture?.Width}x{d.Texture?.Height} at {d.Rect.X:0},{d.Rect.Y:0} {d.Rect.Width:0}x{d.Rect.Height:0}"),
                    _ => "",
                });
                if (d.Kind == Draw2DKind.Text) name = "2D Text";
                // Design pixels to the view's pixels.
                double scale = viewportHeight / 960.0;
                var r = d.Clip.Width > 0 ? Rect.Intersect(d.Rect, d.Clip) : d.Rect;
                double px = Math.Max(0, r.Width) * Math.Max(0, r.Height) * scale * scale;
                area.TryGetValue(name, out var a);
                area[name] = (a.Pixels + px, a.Count + 1, true);
            }
        double screen = viewportHeight * viewportHeight * 540 / 960.0;
        Console.WriteLine("  screen area covered per frame (bounding boxes, in screens):");
        foreach (var (name, a) in area.OrderByDescending(x => x.Value.Pixels).Take(30))
            Console.WriteLine(FormattableString.Invariant($"    {name,-40} {a.Pixels / kept.Count / screen,6:0.00} screens, {a.Count / (double)kept.Count,5:0.0} a frame{(a.SeeThrough ? ", blended" : "")}"));
    }

    /// <summary>Screen area of a mesh's box corners' bounding rectangle, clipped to the view (0 when behind the camera).</summary>
    static double ScreenArea(in MeshDraw m, in CameraDraw cam, float ppu, float viewportHeight)
    {
        float w = viewportHeight * 540 / 960f, h = viewportHeight;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool behind = false;
        for (int c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
            if (m.Mesh is MeshKind.Plane) local.Y = 0;
            if (m.Mesh is MeshKind.Quad) local = new Vector3(local.X, local.Z, 0);
            var v = Vector3.Transform(Vector3.Transform(local, m.World), cam.View);
            float depth = -v.Z;
            if (depth <= cam.Near) { behind = true; continue; }
            float sx = v.X * ppu / depth + w / 2, sy = -v.Y * ppu / depth + h / 2;
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy); x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
        }
        if (x0 > x1) return 0;
        // Partly behind the camera: what is in front reaches the screen's edge.
        if (behind) { x0 = MathF.Min(x0, 0); x1 = MathF.Max(x1, w); y1 = MathF.Max(y1, h); }
        x0 = Math.Clamp(x0, 0, w); x1 = Math.Clamp(x1, 0, w); y0 = Math.Clamp(y0, 0, h); y1 = Math.Clamp(y1, 0, h);
        return (x1 - x0) * (double)(y1 - y0);
    }

    static (double Median, double P99) Stats(List<double> v)
    {
        var s = v.Order().ToArray();
        return (s[s.Length / 2], s[Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1)]);
    }
}
