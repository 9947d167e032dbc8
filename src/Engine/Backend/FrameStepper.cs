namespace PulseEngine;

/// <summary>
/// Turns measured frame times into frame steps. After a stall a long step would move the ball
/// through several tiles at once, so a step is at most <see cref="MaxStep"/> and the time beyond it
/// is carried into the next frames (each again at most that long): the game clock keeps pace with
/// the music, which plays on by itself. Only a stall longer than <see cref="MaxCarried"/> (a window
/// drag, a breakpoint) loses the rest.
/// </summary>
public sealed class FrameStepper
{
    public const float MaxStep = 0.1f;
    public const double MaxCarried = 1.0;

    double carried;

    /// <summary>Seconds not yet handed out.</summary>
    public double Carried => carried;

    /// <summary>
    /// Drops the time still owed. A stall before a run starts (building the level) or while it is
    /// paused belongs to no clock: paid back after the start, it would put the game clock ahead of
    /// music that was just placed on it.
    /// </summary>
    public void Forget() => carried = 0;

    public float Next(double elapsedSeconds)
    {
        double owed = Math.Min(carried + Math.Max(0, elapsedSeconds), MaxStep + MaxCarried);
        float dt = (float)Math.Min(owed, MaxStep);
        carried = owed - dt;
        return dt;
    }
}
