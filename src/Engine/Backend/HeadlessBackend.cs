using System.Numerics;

namespace PulseEngine;

/// <summary>
/// No window and no audio device: fixed 1/60 s steps run as fast as the machine allows, the mixer is
/// advanced by each step (an audio clock), and the last frame's draw list is kept for inspection.
/// While the world asks for wall-clock pacing (a wait on the network), each step sleeps until its
/// time has passed in real time, running work posted from other threads (a finished request) as
/// it arrives. Input comes from a script set by tests or simulations.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    World? world;
    long pacingSince;
    double pacedSeconds;

    public const float Step = 1f / 60f;

    /// <summary>How far game time may run ahead of the wall clock while paced, when work arrives early (two steps).</summary>
    public const double PacingSlack = 2.0 * Step;

    public string Name => "headless";
    public bool IsHeadless => true;
    public IAudioOutput AudioOutput { get; } = new NullAudioOutput();
    public ITextMeasurer TextMeasurer { get; } = new ApproximateTextMeasurer();
    public bool QuitRequested { get; private set; }
    public Vector2 DesignSize { get; set; } = new(540, 960);
    public RenderList? LastFrame { get; private set; }

    /// <summary>Whether <see cref="LastFrame"/> holds the frame's meshes and billboards (tests look at them; a run for its outcome needs none).</summary>
    public bool KeepsSceneDraws { get; set; } = true;
    public bool WantsSceneDraws => KeepsSceneDraws;

    /// <summary>Whether the UI's graphics add their draws to <see cref="LastFrame"/>'s overlay (tests look at them).</summary>
    public bool KeepsOverlayDraws { get; set; } = true;
    public bool WantsOverlayDraws => KeepsOverlayDraws;
    public long FramesRendered { get; private set; }

    /// <summary>Input of the next frames; tests set it, the game's autoplay may drive it.</summary>
    public InputState NextInput;

    /// <summary>Called at the start of every frame to script input (frame number, state to fill).</summary>
    public Action<long, HeadlessBackend>? InputScript { get; set; }

    public void Init(World w) { world = w; }

    public FrameInput BeginFrame()
    {
        if (world != null && world.IsPacedToWallClock)
        {
            // A paced frame starts once the wall clock has caught up with the steps before it (the
            // first one at once), or, while game time is at most PacingSlack ahead of the wall
            // clock, as soon as work arrives for the main thread (a request ended, a file was
            // read): what was waited for is taken up at once instead of a step later, and game
            // time never runs more than that slack (and the frame's own step) ahead of real time.
            if (pacingSince == 0) { pacingSince = WallClock.Ticks; pacedSeconds = 0; }
            double ahead = pacedSeconds - WallClock.SecondsSince(pacingSince);
            bool arrived = ahead > PacingSlack && MainThread.SleepAndDrain(TimeSpan.FromSeconds(ahead - PacingSlack), untilWork: false);
            ahead = pacedSeconds - WallClock.SecondsSince(pacingSince);
            if (!arrived && ahead > 0.0005) MainThread.SleepAndDrain(TimeSpan.FromSeconds(ahead), untilWork: true);
            pacedSeconds += Step;
        }
        else pacingSince = 0;

        InputScript?.Invoke(world?.Time.FrameCount ?? 0, this);
        var input = NextInput;
        if (input.KeysHeld != null) input.KeysHeld = new HashSet<Key>(input.KeysHeld);
        if (input.KeysPressed != null) input.KeysPressed = new HashSet<Key>(input.KeysPressed);
        NextInput.Typed = null;
        NextInput.Wheel = 0;
        NextInput.PointerPresses = NextInput.PointerReleases = 0;
        NextInput.KeysPressed = null;
        if (input.Pad.Held != null) input.Pad.Held = new HashSet<PadButton>(input.Pad.Held);
        NextInput.Pad.Pressed = null;
        NextInput.FirstPressAge = 0;
        return new FrameInput { DeltaTime = Step, Input = input, Unfocused = !Focused, Minimized = Minimized };
    }

    public void Render(RenderList list)
    {
        LastFrame = list;
        FramesRendered++;
    }

    public bool Screenshot(string path)
    {
        Log.Warning($"Screenshot '{path}' skipped: the headless backend draws nothing.");
        return false;
    }

    // ---- window state, recorded for tests ----

    public string Title { get; set; } = "";
    public bool CursorVisible { get; set; } = true;
    public bool Fullscreen { get; set; }

    // ---- scripting helpers ----

    /// <summary>Whether the simulated window has the focus; reported from the next frame on.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Whether the simulated window is minimised; reported from the next frame on.</summary>
    public bool Minimized { get; set; }

    /// <summary>Simulates the player closing the window.</summary>
    public void RequestClose() => QuitRequested = true;

    public void PointerTo(Vector2 p) => NextInput.PointerPosition = p;
    public void PointerHold(bool held) => NextInput.PointerHeld = held;
    public void Press(Key k) { (NextInput.KeysHeld ??= new()).Add(k); }
    public void Release(Key k) { NextInput.KeysHeld?.Remove(k); }
    public void Type(string s) => NextInput.Typed = s;
    public void Scroll(float wheel) => NextInput.Wheel = wheel;

    /// <summary>A press and release of the pointer that both fall before the next frame (a quick click).</summary>
    public void Tap()
    {
        NextInput.PointerPresses++;
        NextInput.PointerReleases++;
    }

    /// <summary>A press and release of a key that both fall before the next frame.</summary>
    public void TapKey(Key k) => (NextInput.KeysPressed ??= new()).Add(k);

    /// <summary>Plugs a gamepad in or pulls it out (pulled out: stick centred, nothing held).</summary>
    public void PadConnect(bool connected)
    {
        NextInput.Pad.Connected = connected;
        if (connected) return;
        NextInput.Pad.LeftStick = Vector2.Zero;
        NextInput.Pad.Held = null;
    }

    /// <summary>Moves the gamepad's left stick (each axis -1..1).</summary>
    public void PadStick(Vector2 stick) => NextInput.Pad.LeftStick = stick;
    public void PadPress(PadButton b) => (NextInput.Pad.Held ??= new()).Add(b);
    public void PadRelease(PadButton b) => NextInput.Pad.Held?.Remove(b);

    /// <summary>A press and release of a gamepad button that both fall before the next frame.</summary>
    public void PadTap(PadButton b) => (NextInput.Pad.Pressed ??= new()).Add(b);

    /// <summary>As <see cref="TapKey(Key)"/>, pressed <paramref name="secondsBeforeFrame"/> before the next frame reads it.</summary>
    public void TapKey(Key k, double secondsBeforeFrame)
    {
        TapKey(k);
        if (NextInput.FirstPressAge == 0) NextInput.FirstPressAge = Math.Max(0, secondsBeforeFrame);
    }

    public void Dispose() { }
}
