using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Diagnostics: with PULSEROAD_MEMORY_TRACE=SECONDS the log gets a "Memory:" line every that many
/// seconds of wall time: the managed heap (now and as the last collection left it), the collections
/// of each generation so far, and the process's working set. A heap that the collections bring back
/// to the same size is no leak, however the working set moves.
/// </summary>
public sealed class MemoryTrace
{
    readonly double everySeconds;
    readonly long started = WallClock.Ticks;
    double nextAt;

    MemoryTrace(double everySeconds) => this.everySeconds = everySeconds;

    /// <summary>The trace the environment asks for, or null (unset, not a number, or not above 0).</summary>
    public static MemoryTrace? FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable("PULSEROAD_MEMORY_TRACE"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
        && s > 0 && double.IsFinite(s) ? new MemoryTrace(s) : null;

    public void Tick()
    {
        double now = WallClock.SecondsSince(started);
        if (now < nextAt) return;
        nextAt = now + everySeconds;
        Log.Info(Line());
    }

    public static string Line()
    {
        var info = GC.GetGCMemoryInfo();
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
        return $"Memory: managed heap {Mb(GC.GetTotalMemory(false))} MB, {Mb(info.HeapSizeBytes)} MB after the last collection "
            + $"({Mb(info.HeapSizeBytes - info.FragmentedBytes)} MB live), committed {Mb(info.TotalCommittedBytes)} MB, "
            + $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, "
            + $"working set {Mb(Environment.WorkingSet)} MB{Music()}";
    }

    /// <summary>The music kept for the life of the app: a heap that grows with it is a cache filling, not a leak.</summary>
    static string Music()
    {
        if (!ResourcesManager.HasInstance) return "";
        var clips = ResourcesManager.Instance.MusicDic.Values;
        long source = clips.Sum(c => c.SourceBytes), decoded = clips.Sum(c => c.DecodedBytes);
        return FormattableString.Invariant($"; music cached: {clips.Count} songs, {source / 1048576.0:F1} MB compressed, {decoded / 1048576.0:F1} MB decoded");
    }
}
