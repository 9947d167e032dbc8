namespace PulseEngine;

/// <summary>
/// Frame time. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/> (0 freezes scaled time);
/// unscaled values follow the backend's frame step. The backend caps the step after a stall.
/// </summary>
public sealed class FrameClock
{
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>True when frames follow the wall clock (a window); headless frames are virtual.</summary>
    public bool RealTime { get; internal set; }

    long frameStartTicks, shownAtTicks;

    /// <summary>
    /// Wall-clock seconds since this frame began (0 for headless frames). Clocks advanced by the
    /// frame step stand at the frame's start; this is how far "now" is past that.
    /// </summary>
    public double SinceFrameStart => RealTime && frameStartTicks != 0
        ? WallClock.SecondsSince(frameStartTicks)
        : 0;

    /// <summary>
    /// Wall-clock seconds since the moment this frame's clocks stand for (0 for headless frames): a
    /// paced window draws each frame for its planned present, so until then this is negative; without
    /// a planned present it is <see cref="SinceFrameStart"/>. A clock advanced by the frame step
    /// plus this is that clock at this very moment.
    /// </summary>
    public double SinceShown => RealTime && shownAtTicks != 0
        ? WallClock.SecondsSince(shownAtTicks)
        : 0;

    /// <param name="unscaledDt">the frame's step</param>
    /// <param name="shownAtTicks">the tick the frame's clocks stand for (see <see cref="FrameInput.ShownAtTicks"/>); 0 for the frame's start</param>
    internal void Advance(float unscaledDt, long shownAtTicks = 0)
    {
        // Headless frames are virtual: no wall clock to read (on some machines a read costs microseconds).
        frameStartTicks = RealTime ? WallClock.Ticks : 0;
        this.shownAtTicks = RealTime ? (shownAtTicks != 0 ? shownAtTicks : frameStartTicks) : 0;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * TimeScale;
        UnscaledTime += unscaledDt;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Shortcuts to the current world's clock.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static float TimeScale { get => World.Current.Time.TimeScale; set => World.Current.Time.TimeScale = value; }
    public static double Now => World.Current.Time.Time;
    public static double UnscaledNow => World.Current.Time.UnscaledTime;
    public static long FrameCount => World.Current.Time.FrameCount;
}
