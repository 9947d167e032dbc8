using System.Collections.Concurrent;

namespace PulseEngine;

/// <summary>
/// Hands work from other threads (network, file loads) to the frame loop. The loop drains the
/// queue once per frame before the per-frame callbacks, so every callback runs on the main thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the frame loop's thread).</summary>
    public static void Bind() => mainThreadId = Environment.CurrentManagedThreadId;

    static readonly SemaphoreSlim posted = new(0);

    public static void Post(Action action)
    {
        queue.Enqueue(action);
        if (posted.CurrentCount == 0) posted.Release();
    }

    /// <summary>
    /// Sleeps on the main thread for <paramref name="time"/>, running work as soon as it is posted
    /// instead of after the sleep (a paced headless frame hears of a finished request at once).
    /// </summary>
    public static void SleepAndDrain(TimeSpan time) => SleepAndDrain(time, untilWork: false);

    /// <summary>
    /// As <see cref="SleepAndDrain(TimeSpan)"/>; with <paramref name="untilWork"/> the sleep ends
    /// early, right after the first work that arrives has run. True when any work ran.
    /// </summary>
    public static bool SleepAndDrain(TimeSpan time, bool untilWork)
    {
        long start = WallClock.Ticks;
        bool ran = false;
        while (true)
        {
            var left = time - TimeSpan.FromSeconds(WallClock.SecondsSince(start));
            if (left <= TimeSpan.Zero) return ran;
            if (!posted.Wait(left)) continue;
            if (queue.IsEmpty) continue;
            Drain();
            ran = true;
            if (untilWork) return true;
        }
    }

    public static int Pending => queue.Count;

    /// <summary>Runs everything queued so far. Work posted while draining waits for the next frame.</summary>
    public static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Drops queued work (a fresh world in tests).</summary>
    public static void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }
}
