using System.Numerics;

namespace PulseEngine;

/// <summary>Gamepad buttons the engine reports, by place on the pad (South is A on most pads, B on others).</summary>
public enum PadButton
{
    None, DpadLeft, DpadRight, DpadUp, DpadDown, South, East, West, North, Start, Select, LeftShoulder, RightShoulder,
}

/// <summary>The first gamepad in one frame, as the backend saw it.</summary>
public struct GamepadState
{
    public bool Connected;
    /// <summary>Left stick, each axis -1..1 (x to the right, y down), raw: no dead zone applied.</summary>
    public Vector2 LeftStick;
    public HashSet<PadButton>? Held;
    /// <summary>Buttons whose press began since the previous frame (held now or already let go).</summary>
    public HashSet<PadButton>? Pressed;
}
