
namespace PulseEngine;

/// <summary>
/// Holds presents to a fixed rate against a running deadline. A late present is made up on the
/// next frame (the average stays on the rate); one more than a frame late starts the deadlines
/// again from now.
/// </summary>
internal sealed class FramePacer
{
    // Sleeping overshoots by a millisecond or more under load: the last stretch is spun.
    static readonly long SpinTicks = WallClock.Frequency * 2 / 1000;
    long deadline;
    int fps;

    public FramePacer(int fps) { TargetFps = fps; }

    /// <summary>Presents per second; 0 or less: no waiting.</summary>
    public int TargetFps
    {
        get => fps;
        set { fps = value; deadline = 0; }
    }

    /// <summary>Waits until the next present is due, calling <paramref name="whileWaiting"/> about once a millisecond.</summary>
    public void Wait(Action? whileWaiting = null)
    {
        if (fps <= 0) return;
        long period = WallClock.Frequency / fps;
        long now = WallClock.Ticks;
        if (deadline == 0 || now - deadline > period)
        {
            deadline = now;
            return;
        }
        deadline += period;
        while (true)
        {
            long left = deadline - WallClock.Ticks;
            if (left <= 0) return;
            if (left > SpinTicks)
            {
                whileWaiting?.Invoke();
                if (deadline - WallClock.Ticks > SpinTicks) WallClock.Sleep(TimeSpan.FromMilliseconds(1));
            }
            else Thread.SpinWait(64);
        }
    }
}
