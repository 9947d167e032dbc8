using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Turns horizontal pointer drags into fractions of the screen width for the ball.</summary>
public class InputManager : MonoSingleton<InputManager>, IMadeByLevel
{
    public Vector3 lastPosition;
    public bool isInputEnable = true;
    public Action<float>? dragHandler;
    public Vector3 delta;
    public float deltaRate;
    Action<object?>? onEnable;

    protected override void Init()
    {
        onEnable = arg => { if (arg is bool b) isInputEnable = b; };
        World.Current.Messages.Subscribe("InputIsEnable", onEnable);
    }

    protected override void OnDestroy()
    {
        if (onEnable != null && World.Exists) World.Current.Messages.Unsubscribe("InputIsEnable", onEnable);
        base.OnDestroy();
    }

    public void SetDragHandler(Action<float> handler) => dragHandler = handler;

    /// <summary>What the steering read this frame.</summary>
    public SteerInput LastInput { get; private set; }

    /// <summary>
    /// Steers once a frame, at the level's frame head right after the clock moves (before the ball's
    /// move, whatever order the components update in). The input is the devices', or the one the
    /// run's tap gives (a replay's recorded input).
    /// </summary>
    public SteerInput Steer(IRunTap? tap)
    {
        var input = tap?.Steering() ?? SteerInput.Read(World.Current.Input);
        LastInput = input;
        if (isInputEnable && GameScene.Instance != null && GameManager.IsPlaying)
        {
            // Arrows, A/D, the d-pad or the left stick steer as a drag would, at a steady pace
            // across the screen (the stick slower when pushed less).
            if (input.Keys != 0 && !input.Held)
            {
                deltaRate = input.Keys * KeySteerScreensPerSecond * World.Current.Time.DeltaTime;
                dragHandler?.Invoke(deltaRate);
            }
            var pos = new Vector3(input.Pointer, 0);
            if (input.Down) lastPosition = pos;
            if (!input.Held) return input;
            if (lastPosition == Vector3.Zero) lastPosition = pos;
            delta = pos - lastPosition;
            deltaRate = delta.X / ScreenWidth;
            dragHandler?.Invoke(deltaRate);
            lastPosition = pos;
            return input;
        }
        lastPosition = Vector3.Zero;
        return input;
    }

    /// <summary>
    /// Where the keys and the gamepad steer, -1 (left) to 1 (right): a held key or d-pad button
    /// is a full push, the stick counts as far as it is pushed past its dead zone; both ways at
    /// once cancel out.
    /// </summary>
    public static float SteerAxis(InputSystem input)
    {
        float right = input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.PadHeld(PadButton.DpadRight) ? 1 : 0;
        float left = input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.PadHeld(PadButton.DpadLeft) ? 1 : 0;
        float axis = right - left;
        if (axis == 0 && input.PadConnected) axis = input.LeftStick.X;
        return Math.Clamp(axis, -1f, 1f);
    }

    /// <summary>How fast a held steering key moves the ball, in screen widths of drag per second.</summary>
    public const float KeySteerScreensPerSecond = 0.6f;

    /// <summary>Width in pixels of the screen the pointer is reported in.</summary>
    public static float ScreenWidth => World.Current.DesignSize.X;
}
