using System.Diagnostics;
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Frame times of the raylib window: 300 turning boxes along a fogged road and 100 text labels,
/// 600 frames. Reports the frame interval at the normal 60 fps cap (target: median and 99th
/// percentile within 16.7 ms + 10 %, i.e. the game holds 60 fps) and, uncapped, how long a frame
/// really takes (the headroom). Needs a display: run under
/// xvfb-run -a -s "-screen 0 1280x1024x24". Options: [frames, default 600].
/// </summary>
static class WindowBench
{
    const int Boxes = 300, Labels = 100;
    const double TargetMs = 1000.0 / 60 * 1.1;
    // The game ships its fonts beside the program; the bench gets them through its reference to the game.
    static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "noto_sans.ttf");

    sealed class Turner : Component
    {
        public float Speed;
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Time.Now * Speed);
    }

    public static int Run(string[] args)
    {
        int frames = BenchWindow.Frames(args);
        if (BenchWindow.Open() is not { } backend) return 2;

        var world = World.Create(backend);
        Build(world);
        var capped = Measure(world, frames);
        backend.TargetFps = 0;
        var uncapped = Measure(world, frames);
        string shot = Path.Combine(Path.GetTempPath(), "pulseroad-window-bench.png");
        world.Backend.Screenshot(shot);
        World.ShutdownCurrent();

        Console.WriteLine($"window: {Boxes} boxes, {Labels} labels, {frames} frames per run (screenshot {shot})");
        Console.WriteLine($"  60 fps cap : frame interval median {capped.Median:0.00} ms, p99 {capped.P99:0.00} ms, max {capped.Max:0.00} ms");
        Console.WriteLine($"  uncapped   : frame time     median {uncapped.Median:0.00} ms, p99 {uncapped.P99:0.00} ms ({1000 / uncapped.Median:0} fps)");
        bool ok = capped.Median <= TargetMs && capped.P99 <= TargetMs;
        Console.WriteLine(ok ? $"  holds 60 fps (target {TargetMs:0.0} ms)" : $"  MISSES 60 fps (target {TargetMs:0.0} ms)");
        return ok ? 0 : 1;
    }

    static void Build(World world)
    {
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Background = new PulseEngine.Color(0.08f, 0.05f, 0.18f);
        cam.FogColor = cam.Background;
        cam.FogStart = 20;
        cam.FogEnd = 70;
        camObj.Transform.Position = new Vector3(0, 4, -6);
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        var palette = new[] { "#ff4f9a", "#4fd6ff", "#ffd24f", "#8f6bff", "#5cffb0" }.Select(PulseEngine.Color.FromHex).ToArray();
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject("Box" + i);
            var r = o.AddComponent<MeshRenderer>();
            r.Material.Color = palette[i % palette.Length];
            o.AddComponent<Turner>().Speed = 0.5f + i % 7 * 0.2f;
            o.Transform.Position = new Vector3((i % 5 - 2) * 1.4f, (i % 3) * 0.3f, i / 5 * 1.2f);
            o.Transform.LocalScale = new Vector3(0.9f, 0.3f + i % 4 * 0.2f, 0.9f);
        }
        if (!File.Exists(FontPath)) throw new FileNotFoundException("the game's font is missing beside the bench; build the solution", FontPath);
        var font = new FontRef("Noto Sans", FontPath, 48);
        world.BeforeRender += () =>
        {
            long frame = world.Time.FrameCount;
            for (int i = 0; i < Labels; i++)
                world.Overlay.Text(i % 10 == 0 ? $"Score {frame * 10 + i}" : "Perfect x" + (i % 10),
                    new Vector2(10 + i % 4 * 130, 20 + i / 4 * 36), 22, PulseEngine.Color.White, TextAlign.Left, font);
        };
    }

    static (double Median, double P99, double Max) Measure(World world, int frames)
    {
        world.StepFrames(30); // warm up: atlas, shader, first uploads
        var ms = new double[frames];
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = sw.ElapsedTicks;
            world.Step();
            ms[i] = (sw.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(ms);
        return (ms[frames / 2], ms[(int)Math.Ceiling(frames * 0.99) - 1], ms[^1]);
    }
}
