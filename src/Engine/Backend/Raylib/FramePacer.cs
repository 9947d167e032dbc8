namespace PulseEngine;

/// <summary>
/// Holds presents to a fixed rate against a running deadline. A late present is made up on the
/// next frame (the average stays on the rate); one more than a frame late starts the deadlines
/// again from now. A frame's present is planned when the frame begins (<see cref="Plan"/>), so its
/// clocks can stand for the moment it is shown rather than the moment it happened to start.
/// </summary>
internal sealed class FramePacer
{
    // The wait sleeps in steps of a millisecond (reading the window's events between them) until
    // less than half a step is left: a present is then within about half a millisecond of its plan.
    // It does not spin: the frame's clocks stand for the planned moment whatever the present's exact
    // time, and a thread spinning on a busy machine uses up its share of the core and is put aside
    // for other programs' turns, which delays the frames after it by far more than the spin saves.
    static readonly long HalfStepTicks = WallClock.Frequency / 2000;
    readonly long frequency;
    long deadline;
    bool planned;
    int fps;

    /// <param name="frequency">ticks a second of the clock <see cref="Plan"/> is given (the monotonic clock's by default)</param>
    public FramePacer(int fps, long frequency = 0)
    {
        this.frequency = frequency > 0 ? frequency : WallClock.Frequency;
        TargetFps = fps;
    }

    /// <summary>Presents per second; 0 or less: no waiting.</summary>
    public int TargetFps
    {
        get => fps;
        set { fps = value; deadline = 0; planned = false; }
    }

    /// <summary>Ticks between two presents at the rate (0 when not paced).</summary>
    public long Period => fps > 0 ? frequency / fps : 0;

    /// <summary>
    /// Plans the present of the frame beginning at <paramref name="now"/> and returns the tick it is
    /// due: one period after the last one while presents keep to the rate (however early or late
    /// within its period this frame began), or <paramref name="now"/> when the last present is more
    /// than a period behind (a stall, or the first frame) or pacing is off.
    /// </summary>
    public long Plan(long now)
    {
        long period = Period;
        if (period <= 0) return now;
        if (deadline == 0 || now - deadline > period) deadline = now;
        else deadline += period;
        planned = true;
        return deadline;
    }

    /// <summary>
    /// Waits until the planned present is due, to about half a millisecond (planning it now if the
    /// frame did not), calling <paramref name="whileWaiting"/> about once a millisecond.
    /// </summary>
    public void Wait(Action? whileWaiting = null)
    {
        if (fps <= 0) return;
        if (!planned)
        {
            long now = WallClock.Ticks;
            // Unplanned, a present this late starts the deadlines again at once.
            if (deadline == 0 || now - deadline > Period) { deadline = now; return; }
            deadline += Period;
        }
        planned = false;
        while (deadline - WallClock.Ticks > HalfStepTicks)
        {
            whileWaiting?.Invoke();
            if (deadline - WallClock.Ticks > HalfStepTicks) WallClock.Sleep(TimeSpan.FromMilliseconds(1));
        }
    }
}
