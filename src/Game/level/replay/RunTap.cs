using System.Collections;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A change of a run's state asked from outside the run's own play: by a screen, a key, the guided
/// first play, the window's focus or a countdown ending. The level's own play (a landing, a death,
/// the end of the road) makes the rest; those are never recorded, they follow from these.
/// </summary>
public enum RunCall : byte
{
    Start, Pause, Resume, Revive, ReviveStart, Quit,
}

/// <summary>
/// Where in a frame a <see cref="RunCall"/> came: before the level's frame head (the clock's step and
/// the steering), after it (the per-frame work), or in the routines and later (countdowns, callbacks).
/// A playback makes each call at the same place of the same frame.
/// </summary>
public enum RunPhase : byte
{
    BeforeHead, AfterHead, Routines,
}

/// <summary>The steering input the level reads once a frame: the pointer and the keys' or gamepad's push.</summary>
public readonly record struct SteerInput(Vector2 Pointer, bool Held, bool Down, float Keys)
{
    /// <summary>The input of this frame as the devices report it.</summary>
    public static SteerInput Read(InputSystem input) =>
        new(input.PointerPosition, input.PointerHeld, input.PointerDown, InputManager.SteerAxis(input));
}

/// <summary>
/// What watches a run (a recorder) or drives it (a playback): it hears the level's frame head and
/// every call from outside, and may give the clock's step and the steering input instead of the
/// frame's own. The level asks <see cref="RunTap.Current"/>; with none, it plays as it always does.
/// </summary>
public interface IRunTap
{
    /// <summary>This frame's clock step instead of the frame's own (a playback), or null. Called before the clock moves.</summary>
    float? ClockStep();

    /// <summary>This frame's steering input instead of the devices' (a playback), or null.</summary>
    SteerInput? Steering();

    /// <summary>The frame head is done: the clock moved by <paramref name="step"/> and the steering read <paramref name="input"/>.</summary>
    void HeadDone(float step, SteerInput input);

    /// <summary>A call from outside the run's own play; false refuses it (a playback refuses every call it does not make itself).</summary>
    bool OutsideCall(RunCall call);

    /// <summary>Once a frame, at the start of the routines.</summary>
    void RoutinesBegin();
}

/// <summary>The world's run tap and the frame marks that place a call within its frame.</summary>
public static class RunTap
{
    sealed class Slot
    {
        public IRunTap? Current;
        public long HeadFrame = -1, RoutineFrame = -1;
        public bool MarkRunning;
    }

    static Slot S => World.Current.Get<Slot>();

    /// <summary>The world's recorder or playback; null: nobody watches the runs.</summary>
    public static IRunTap? Current
    {
        get => World.Exists ? S.Current : null;
        set
        {
            S.Current = value;
            if (value != null) StartMarks();
        }
    }

    /// <summary>
    /// Starts the routine mark that tells where in a frame a call came (once per world). It runs before
    /// the routines started after it, so the earlier it starts the more routines it precedes: the game
    /// starts it before anything else runs routines.
    /// </summary>
    public static void StartMarks()
    {
        var s = S;
        if (s.MarkRunning) return;
        s.MarkRunning = true;
        World.Current.Routines.Start(null, Mark(World.Current, s));
    }

    static IEnumerator Mark(World world, Slot s)
    {
        while (true)
        {
            yield return null;
            s.RoutineFrame = world.Time.FrameCount;
            try { s.Current?.RoutinesBegin(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Whether this frame's head has run (the clock moved and the steering read its input).</summary>
    public static bool HeadRanThisFrame => S.HeadFrame == World.Current.Time.FrameCount;

    /// <summary>Where in this frame the world stands now.</summary>
    public static RunPhase Phase
    {
        get
        {
            var s = S;
            long frame = World.Current.Time.FrameCount;
            if (s.RoutineFrame == frame) return RunPhase.Routines;
            return s.HeadFrame == frame ? RunPhase.AfterHead : RunPhase.BeforeHead;
        }
    }

    /// <summary>The level's frame head: the clock moves (by the tap's step when it gives one), then the steering reads its input.</summary>
    public static void FrameHead(LevelClock clock)
    {
        var s = S;
        var tap = s.Current;
        float? step = null;
        if (tap != null)
        {
            try { step = tap.ClockStep(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        clock.Advance(step);
        SteerInput input = default;
        if (InputManager.HasInstance) input = InputManager.Instance.Steer(tap);
        s.HeadFrame = World.Current.Time.FrameCount;
        if (tap == null) return;
        try { tap.HeadDone(clock.Step, input); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Asks the tap whether a call from outside may happen (it always may with no tap).</summary>
    public static bool Allows(RunCall call)
    {
        var tap = Current;
        if (tap == null) return true;
        try { return tap.OutsideCall(call); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return true;
        }
    }
}
