using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The level's game clock. It advances once per frame, before any per-frame work, by the frame's
/// step when the run is playing at that moment; so the ball, the road, the tiles, autoplay and the
/// music alignment all read one and the same time within a frame, whatever order they update in.
/// A pause, death or end that happens during a frame takes effect on the clock from the next frame.
/// <see cref="Time"/> is the clock as of the moment the frame stands for (its planned present in a
/// paced window, else its start); <see cref="Now"/> adds the wall time from then to this moment in a
/// window (negative while the frame is drawn ahead of its present), for comparing with the music,
/// which is read at the moment.
/// </summary>
public sealed class LevelClock
{
    readonly FrameClock frames;
    readonly Func<bool> running;
    double time;
    float step;
    long steppedFrame = -1;

    /// <param name="frames">the world's frame clock (step, and the moment the frame stands for)</param>
    /// <param name="running">whether the run is playing, asked at the start of each frame and by <see cref="Now"/></param>
    public LevelClock(FrameClock frames, Func<bool> running)
    {
        this.frames = frames;
        this.running = running;
    }

    /// <summary>Game seconds as of the moment this frame stands for, in double precision (a long song does not drift from its notes).</summary>
    public double Time => time;

    /// <summary>The same in single precision, as the notes' times are kept.</summary>
    public float GameTime => (float)time;

    /// <summary>How far the clock moved this frame: the frame's step, or 0 when the run was not playing as the frame began.</summary>
    public float Step => steppedFrame == frames.FrameCount ? step : 0;

    /// <summary>The game time at this moment: <see cref="Time"/> plus the wall time since the moment the frame stands for, while the run plays.</summary>
    public double Now => running() ? time + frames.SinceShown * Rate * Speed : time;

    /// <summary>
    /// Game seconds per wall second, a hair off 1 while the music keeps the clock on the beat as the
    /// audio device plays it (its clock may run a little fast or slow against the system's).
    /// </summary>
    public double Rate { get; set; } = 1;

    /// <summary>
    /// Song seconds per real second as chosen for the run: 1, or less for a slowed practice run,
    /// whose music plays stretched to the same pace. <see cref="Rate"/>'s trim comes on top.
    /// </summary>
    public double Speed { get; set; } = 1;

    /// <summary>Sets the clock (a new level starts it at 0).</summary>
    public void Reset(double seconds = 0)
    {
        time = seconds;
        step = 0;
        steppedFrame = -1;
    }

    /// <summary>
    /// Moves the clock on by this frame's step when the run is playing; once per frame, before the
    /// per-frame work. <paramref name="given"/> is the step to take instead (a replay's recorded one).
    /// </summary>
    public void Advance(float? given = null)
    {
        if (steppedFrame == frames.FrameCount) return;
        steppedFrame = frames.FrameCount;
        step = given ?? (running() ? (float)(frames.DeltaTime * Rate * Speed) : 0);
        time += step;
    }
}
