namespace PulseEngine;

/// <summary>
/// Keeps the managed heap near what a frame loop uses. The collector sizes its young generation
/// from the processor's cache (some 20 MB on a large one), and a game that allocates little and keeps
/// less fills all of it before each collection: that much memory is resident for nothing. Past
/// <see cref="CapBytes"/> allocated since the last collection, the frame collects the young
/// generation itself; what survives is small, so it takes well under a millisecond, and the
/// collections the collector would have made anyway do the same work in larger steps.
/// </summary>
public sealed class YoungGenerationCap
{
    /// <summary>Bytes allocated between two collections at most; 0 or less leaves it to the collector.</summary>
    public long CapBytes { get; set; }

    long mark = -1;
    int collections = -1;

    /// <summary>How many collections this cap started (diagnostics, tests).</summary>
    public int Started { get; private set; }

    /// <summary>Once a frame: collects the young generation when the allocations since the last collection passed the cap.</summary>
    public void Tick()
    {
        if (CapBytes <= 0) return;
        int n = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (n != collections)
        {
            // A collection happened (the collector's own, or ours): count from it.
            collections = n;
            mark = allocated;
            return;
        }
        if (allocated - mark < CapBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Started++;
        collections = GC.CollectionCount(0);
        mark = allocated;
    }
}
