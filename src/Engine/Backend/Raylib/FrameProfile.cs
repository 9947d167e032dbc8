using System.Globalization;
using System.Runtime.InteropServices;

namespace PulseEngine;

/// <summary>
/// Optional per-phase frame timing of the window backend (PULSEROAD_FRAME_PROFILE=1): each phase is
/// ended with glFinish so the renderer's work lands in the phase that caused it, and a summary
/// (median and p99 per phase, draw calls, triangles) goes to stderr when the window closes.
/// Finishing every phase costs time itself: the figures are for finding costs, not frame rates.
/// </summary>
internal static class FrameProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("PULSEROAD_FRAME_PROFILE") == "1";

    public enum Phase { Game, Clear, Opaque, Transparent, Billboards, Overlay, Finish, Pacing, Present, Count }

    static readonly List<double>[] samples = Enumerable.Range(0, (int)Phase.Count).Select(_ => new List<double>()).ToArray();
    static readonly double[] current = new double[(int)Phase.Count];
    static long mark, culled;
    public static int DrawCalls, Triangles, OverlayItems, Culled;
    static readonly string[] SlotNames = { "box", "sphere", "cylinder", "plane", "quad", "coarse sphere", "coarse cylinder" };
    /// <summary>Instances and triangles drawn per scene mesh slot, summed over the run.</summary>
    public static readonly long[] KindInstances = new long[SlotNames.Length];
    public static readonly long[] KindTriangles = new long[SlotNames.Length];
    static readonly List<int> calls = new(), tris = new(), items = new();

    [DllImport("libGL.so.1")] static extern void glFinish();

    public static void Begin()
    {
        if (!Enabled) return;
        Array.Clear(current);
        DrawCalls = Triangles = OverlayItems = Culled = 0;
        long now = WallClock.Ticks;
        // The time since the last present: the game's own update and render-list building.
        if (mark != 0) current[(int)Phase.Game] = (now - mark) * 1000.0 / WallClock.Frequency;
        mark = now;
    }

    /// <summary>Ends the running phase (after the renderer has finished its work) and starts the next.</summary>
    public static void End(Phase p, bool finish = true)
    {
        if (!Enabled) return;
        if (finish) glFinish();
        long now = WallClock.Ticks;
        current[(int)p] += (now - mark) * 1000.0 / WallClock.Frequency;
        mark = now;
    }

    public static void Commit()
    {
        if (!Enabled) return;
        for (int i = 0; i < current.Length; i++) samples[i].Add(current[i]);
        calls.Add(DrawCalls);
        tris.Add(Triangles);
        items.Add(OverlayItems);
        culled += Culled;
    }

    public static void Report()
    {
        if (!Enabled || samples[0].Count == 0) return;
        static (double, double) Stats(IEnumerable<double> v)
        {
            var s = v.Order().ToArray();
            return (s[s.Length / 2], s[Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1)]);
        }
        var inv = CultureInfo.InvariantCulture;
        Console.Error.WriteLine($"frame profile over {samples[0].Count} frames (ms, median / p99):");
        for (int i = 0; i < samples.Length; i++)
        {
            var (m, p) = Stats(samples[i]);
            Console.Error.WriteLine(string.Format(inv, "  {0,-12} {1,7:0.00} / {2,7:0.00}", (Phase)i, m, p));
        }
        var (cm, cp) = Stats(calls.Select(c => (double)c));
        var (tm, tp) = Stats(tris.Select(c => (double)c));
        for (int k = 0; k < SlotNames.Length; k++)
            Console.Error.WriteLine(string.Format(inv, "  {0,-15} {1,6:0.0} instances, {2,6:0} triangles per frame", SlotNames[k], KindInstances[k] / (double)calls.Count, KindTriangles[k] / (double)calls.Count));
        var (om, op) = Stats(items.Select(c => (double)c));
        Console.Error.WriteLine($"  culled {culled / (double)calls.Count:0.0} meshes per frame");
        Console.Error.WriteLine(string.Format(inv, "  scene draw calls {0:0} / {1:0}, triangles {2:0} / {3:0}, overlay items {4:0} / {5:0}", cm, cp, tm, tp, om, op));
    }
}
