using System.Numerics;

namespace PulseEngine;

/// <summary>Keys the engine reports. Backends map their own key codes onto these.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Tab, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The input of one frame, as the backend saw it.</summary>
public struct InputState
{
    /// <summary>Pointer position in design pixels, origin top-left.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float Wheel;
    public HashSet<Key>? KeysHeld;
    /// <summary>Characters typed this frame (text input).</summary>
    public string? Typed;
    /// <summary>
    /// Presses and releases of the pointer since the previous frame, as the backend queued them: a
    /// press whose down and up both fall between two frames shows here though the pointer is not held.
    /// </summary>
    public int PointerPresses, PointerReleases;
    /// <summary>Keys whose press began since the previous frame (held now or already let go).</summary>
    public HashSet<Key>? KeysPressed;
    /// <summary>The first gamepad (none connected: all zero).</summary>
    public GamepadState Pad;
    /// <summary>
    /// Seconds between the first press (pointer or key) of this frame and the frame's read of the
    /// input, as far as the backend saw it; 0 when it cannot tell. Timing by ear (the latency tool)
    /// uses it: a press is otherwise only known to fall somewhere in the frame before.
    /// </summary>
    public double FirstPressAge;
}

/// <summary>
/// Pointer (mouse or first touch) and keyboard. Edges (down / up this frame) come from comparing
/// with the previous frame and from the presses the backend queued between frames, so a tap
/// shorter than a frame counts once: on its frame both <see cref="PointerDown"/> and
/// <see cref="PointerUp"/> are true while <see cref="PointerHeld"/> is already false.
/// </summary>
public sealed class InputSystem
{
    InputState current, previous;
    readonly HashSet<Key> empty = new();
    readonly HashSet<PadButton> emptyPad = new();

    /// <summary>When false, the level and UI see no pointer (used while a modal system dialog is up).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// True once the backend has reported a pointer: off the origin, pressed, released or scrolled. Until
    /// then there is no pointer for the UI to route (a headless run without input never has one).
    /// </summary>
    public bool PointerSeen { get; private set; }

    internal void Advance(InputState next)
    {
        if (!PointerSeen && (next.PointerPosition != Vector2.Zero || next.PointerHeld || next.PointerPresses > 0
                             || next.PointerReleases > 0 || next.Wheel != 0))
            PointerSeen = true;
        previous = current;
        current = next;
        previous.KeysHeld ??= empty;
        current.KeysHeld ??= empty;
        current.KeysPressed ??= empty;
        previous.Pad.Held ??= emptyPad;
        current.Pad.Held ??= emptyPad;
        current.Pad.Pressed ??= emptyPad;
        if (!Enabled)
        {
            current.PointerHeld = false;
            current.PointerPresses = current.PointerReleases = 0;
        }
        if (Trace) TraceEdges();
    }

    /// <summary>PULSEROAD_INPUT_TRACE=1: every pointer and key edge the game sees is logged (checking input by hand).</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("PULSEROAD_INPUT_TRACE") == "1";

    void TraceEdges()
    {
        if (PointerDown) Log.Info($"input: pointer down at {PointerPosition.X:0},{PointerPosition.Y:0}{(current.PointerPresses > 0 && !current.PointerHeld ? " (queued tap)" : "")}");
        if (PointerUp) Log.Info($"input: pointer up at {PointerPosition.X:0},{PointerPosition.Y:0}");
        foreach (var k in current.KeysPressed!.Union(current.KeysHeld!))
            if (KeyDown(k)) Log.Info($"input: key {k} down{(current.KeysHeld!.Contains(k) ? "" : " (queued tap)")}");
    }

    public Vector2 PointerPosition => current.PointerPosition;
    /// <summary>See <see cref="InputState.FirstPressAge"/>: how long before this frame's input read its first press came; 0 when unknown.</summary>
    public double FirstPressAge => current.FirstPressAge;
    public Vector2 PointerDelta => current.PointerPosition - previous.PointerPosition;
    public bool PointerHeld => current.PointerHeld;
    public bool PointerDown => current.PointerPresses > 0 || (current.PointerHeld && !previous.PointerHeld);
    public bool PointerUp => (current.PointerReleases > 0 && (previous.PointerHeld || current.PointerPresses > 0)) ||
                             (!current.PointerHeld && previous.PointerHeld);
    public int TouchCount => current.PointerHeld ? 1 : 0;
    public float Wheel => current.Wheel;
    public string Typed => current.Typed ?? "";

    public bool KeyHeld(Key k) => current.KeysHeld!.Contains(k);
    public bool KeyDown(Key k) => current.KeysPressed!.Contains(k) || (current.KeysHeld!.Contains(k) && !previous.KeysHeld!.Contains(k));
    /// <summary>Any key or gamepad button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (current.KeysPressed!.Count > 0 || current.Pad.Pressed!.Count > 0) return true;
            foreach (var k in current.KeysHeld!)
                if (!previous.KeysHeld!.Contains(k)) return true;
            foreach (var b in current.Pad.Held!)
                if (!previous.Pad.Held!.Contains(b)) return true;
            return false;
        }
    }

    public bool KeyUp(Key k) => !current.KeysHeld!.Contains(k) && (previous.KeysHeld!.Contains(k) || current.KeysPressed!.Contains(k));

    /// <summary>Whether a gamepad is connected.</summary>
    public bool PadConnected => current.Pad.Connected;

    /// <summary>
    /// The left stick with its dead zone taken out: 0 inside <see cref="StickDeadZone"/>, then
    /// rising smoothly to 1 at the rim, so a worn stick resting off centre does not steer.
    /// </summary>
    public Vector2 LeftStick => new(DeadZone(current.Pad.LeftStick.X), DeadZone(current.Pad.LeftStick.Y));

    /// <summary>How far a stick axis must move before it counts.</summary>
    public const float StickDeadZone = 0.2f;

    internal static float DeadZone(float v)
    {
        if (!float.IsFinite(v)) return 0;
        float a = MathF.Min(MathF.Abs(v), 1f);
        return a <= StickDeadZone ? 0 : MathF.CopySign((a - StickDeadZone) / (1 - StickDeadZone), v);
    }

    public bool PadHeld(PadButton b) => current.Pad.Held!.Contains(b);
    public bool PadDown(PadButton b) => current.Pad.Pressed!.Contains(b) || (current.Pad.Held!.Contains(b) && !previous.Pad.Held!.Contains(b));

    /// <summary>Marks the pointer press of this frame as used, so lower layers don't see it.</summary>
    public bool PointerConsumed { get; set; }
}
