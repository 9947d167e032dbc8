using System.Diagnostics;
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Bench;

/// <summary>
/// Headless frame rate of the engine loop: an empty scene, and 1,000 live objects that each turn
/// their transform every frame. Engine overhead per frame is the 1,000-object frame time minus the
/// time the same turning work takes in a plain loop. Target: overhead at most 0.2 ms per frame.
/// Options: [frames per round, default 3000] [rounds, default 7].
/// </summary>
static class EngineBench
{
    const int Objects = 1000;
    const double TargetMs = 0.2;

    sealed class Spinner : Component
    {
        public float Speed = 90f;
        float angle;
        protected override void Update() => angle = Spin(Transform, angle, Speed, Time.DeltaTime);
    }

    /// <summary>The per-frame work of one object: advance an angle and set the rotation from it.</summary>
    static float Spin(Transform t, float angle, float speed, float dt)
    {
        angle = (angle + speed * dt) % 360f;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
        return angle;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 7;
        Log.ToConsole = false;

        var world = World.Create();
        var (emptyMs, emptyAlloc) = Measure(world, frames, rounds);

        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("spinner " + i);
            o.Transform.Position = new Vector3(i % 40, 0, i / 40);
            o.AddComponent<Spinner>().Speed = 30 + i % 90;
        }
        var (fullMs, fullAlloc) = Measure(world, frames, rounds);
        double workMs = MeasureWorkAlone(frames, rounds);
        World.ShutdownCurrent();

        double overhead = fullMs - workMs;
        Console.WriteLine($"engine: headless frames, best of {rounds} rounds of {frames} frames");
        Console.WriteLine($"  empty scene            {emptyMs,8:F4} ms/frame  {1000 / emptyMs,10:F0} fps  {emptyAlloc,8:F0} B allocated/frame");
        Console.WriteLine($"  {Objects} spinning objects  {fullMs,8:F4} ms/frame  {1000 / fullMs,10:F0} fps  {fullAlloc,8:F0} B allocated/frame");
        Console.WriteLine($"  same work, plain loop  {workMs,8:F4} ms/frame");
        Console.WriteLine($"  engine overhead        {overhead,8:F4} ms/frame for {Objects} objects (target <= {TargetMs} ms)");
        bool ok = overhead <= TargetMs;
        Console.WriteLine(ok ? "  target met" : "  TARGET MISSED");
        return ok ? 0 : 1;
    }

    static (double Ms, double BytesPerFrame) Measure(World world, int frames, int rounds)
    {
        world.StepFrames(Math.Min(frames, 600)); // warm up: JIT, list growth
        double best = double.MaxValue, bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            world.StepFrames(frames);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            if (ms < best) { best = ms; bytes = allocated / (double)frames; }
        }
        return (best, bytes);
    }

    /// <summary>The spinners' work on the same number of transforms, without the engine loop.</summary>
    static double MeasureWorkAlone(int frames, int rounds)
    {
        World.Create();
        var transforms = new Transform[Objects];
        var angles = new float[Objects];
        var speeds = new float[Objects];
        for (int i = 0; i < Objects; i++)
        {
            transforms[i] = new SceneObject("plain " + i).Transform;
            speeds[i] = 30 + i % 90;
        }
        const float dt = 1f / 60f;
        double best = double.MaxValue;
        for (int r = 0; r < rounds + 1; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int n = 0; n < frames; n++)
                for (int i = 0; i < Objects; i++)
                    angles[i] = Spin(transforms[i], angles[i], speeds[i], dt);
            sw.Stop();
            if (r > 0) best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
        }
        return best;
    }
}
