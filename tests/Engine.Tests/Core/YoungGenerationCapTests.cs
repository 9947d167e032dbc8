namespace PulseEngine.Tests;

/// <summary>The frame loop's cap on what the young generation grows to between collections.</summary>
public sealed class YoungGenerationCapTests : WorldTest
{
    static object[] keep = Array.Empty<object>();

    /// <summary>Frames that each allocate 2 MB of short-lived objects, with the cap at 1 MB.</summary>
    static (int Collections, int Started) Frames(YoungGenerationCap cap, int frames)
    {
        cap.Tick();
        int before = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            var garbage = new object[2048];
            for (int i = 0; i < garbage.Length; i++) garbage[i] = new byte[1000];
            keep = garbage;
            cap.Tick();
        }
        keep = Array.Empty<object>();
        return (GC.CollectionCount(0) - before, cap.Started);
    }

    [Fact]
    public void Past_the_cap_a_frame_collects_the_young_generation_whatever_the_collector_would_wait_for()
    {
        var (collections, _) = Frames(new YoungGenerationCap { CapBytes = 1 << 20 }, 30);
        // One a frame at least, by the cap or by the collector itself (on a machine whose young
        // generation is smaller than a frame's allocations anyway).
        Assert.True(collections >= 30, $"{collections} young collections in 30 frames of 2 MB each");
    }

    [Fact]
    public void Without_a_cap_the_collector_alone_decides_and_a_headless_world_has_none()
    {
        var (_, started) = Frames(new YoungGenerationCap(), 30);
        Assert.Equal(0, started);
        Assert.Equal(0, W.YoungGeneration.CapBytes);
    }
}
