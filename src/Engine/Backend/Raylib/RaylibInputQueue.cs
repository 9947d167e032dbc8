using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Collects input between frames. raylib reads the window's events once per frame and keeps only
/// the button state at that moment, so a click whose down and up both arrive between two reads
/// is lost. The backend therefore also reads events while it waits for the next present (about
/// once a millisecond) and queues every press and release, key press, typed character and wheel
/// step it sees; <see cref="Take"/> hands them to the next frame.
/// </summary>
internal sealed class RaylibInputQueue : IDisposable
{
    readonly Dictionary<int, Key> keyOf = new();
    readonly StringBuilder typed = new();
    readonly HashSet<Key>[] pressedSets = { new(), new() };
    int pressedSet;
    HashSet<Key> pressed;
    int presses, releases;
    readonly HashSet<PadButton>[] padSets = { new(), new() };
    int padSet;
    HashSet<PadButton> padPressed;
    float wheel;
    long firstPressTicks;                      // when a read first saw a press of the coming frame (0: none yet)

    // Clicks raylib missed: the X server's count of presses and releases against the edges raylib
    // showed. A press and release the server saw that raylib has not shown one frame later were
    // read by raylib in one go and are lost there for good: they are queued as a tap.
    readonly X11RawButtons? raw = X11RawButtons.TryOpen();
    long seenPresses, seenReleases;          // edges raylib showed, all told
    long rawPressesBefore, rawReleasesBefore; // the server's counts as of the previous frame
    long found;                                // taps queued from the server's counts

    public RaylibInputQueue(IEnumerable<(KeyboardKey Raylib, Key Key)> map)
    {
        foreach (var (rk, k) in map) keyOf[(int)rk] = k;
        pressed = pressedSets[0];
        padPressed = padSets[0];
    }

    /// <summary>raylib's buttons of the first gamepad and ours.</summary>
    internal static readonly (GamepadButton Raylib, PadButton Button)[] PadMap =
    {
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };

    /// <summary>Reads the window's events now and queues what they held.</summary>
    public void PollNow()
    {
        PollInputEvents();
        Collect();
    }

    /// <summary>Queues what raylib's latest read of the events saw (its per-read edges and queues).</summary>
    public void Collect() => Collect(stamp: true);

    void Collect(bool stamp)
    {
        int before = presses + pressed.Count + padPressed.Count;
        if (IsMouseButtonPressed(MouseButton.Left)) { presses++; seenPresses++; }
        if (IsMouseButtonReleased(MouseButton.Left)) { releases++; seenReleases++; }
        raw?.Drain(IsCursorOnScreen());
        wheel += GetMouseWheelMove();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (keyOf.TryGetValue(k, out var key)) pressed.Add(key);
        if (IsGamepadAvailable(0))
            foreach (var (rb, b) in PadMap)
                if (IsGamepadButtonPressed(0, rb)) padPressed.Add(b);
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (Rune.IsValid(c)) typed.Append(char.ConvertFromUtf32(c));
        if (stamp && firstPressTicks == 0 && presses + pressed.Count + padPressed.Count > before) firstPressTicks = WallClock.Ticks;
    }

    /// <summary>Everything queued since the last call, then an empty queue.</summary>
    public (int Presses, int Releases, float Wheel, HashSet<Key> KeysPressed, string? Typed, HashSet<PadButton> PadPressed, double FirstPressAge) Take()
    {
        // A press seen only by this last read could have come any time since the previous one: unknown.
        Collect(stamp: false);
        long now = WallClock.Ticks;
        double age = firstPressTicks == 0 ? 0 : WallClock.Seconds(firstPressTicks, now);
        firstPressTicks = 0;
        if (raw != null)
        {
            long missed = Math.Min(rawPressesBefore - seenPresses, rawReleasesBefore - seenReleases) - found;
            if (missed > 0)
            {
                presses += (int)missed;
                releases += (int)missed;
                found += missed;
            }
            rawPressesBefore = raw.Presses;
            rawReleasesBefore = raw.Releases;
        }
        var keys = pressed;
        // Two sets in turn: the frame keeps its set while the next one fills.
        pressed = pressedSets[pressedSet ^= 1];
        pressed.Clear();
        var pad = padPressed;
        padPressed = padSets[padSet ^= 1];
        padPressed.Clear();
        var result = (presses, releases, wheel, keys, typed.Length > 0 ? typed.ToString() : null, pad, age);
        presses = releases = 0;
        wheel = 0;
        typed.Clear();
        return result;
    }

    public void Dispose() => raw?.Dispose();
}
