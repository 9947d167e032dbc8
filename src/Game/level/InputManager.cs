using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Turns horizontal pointer drags into fractions of the screen width for the ball.</summary>
public class InputManager : MonoSingleton<InputManager>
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

    protected override void Update()
    {
        var input = World.Current.Input;
        if (isInputEnable)
        {
            if (input.TouchCount > 1) return;
            if (GameScene.Instance != null && GameManager.IsPlaying)
            {
                // Arrows, A/D, the d-pad or the left stick steer as a drag would, at a steady pace
                // across the screen (the stick slower when pushed less).
                float keys = SteerAxis(input);
                if (keys != 0 && !input.PointerHeld)
                {
                    deltaRate = keys * KeySteerScreensPerSecond * World.Current.Time.DeltaTime;
                    dragHandler?.Invoke(deltaRate);
                }
                var pos = new Vector3(input.PointerPosition, 0);
                if (input.PointerDown) lastPosition = pos;
                if (!input.PointerHeld) return;
                if (lastPosition == Vector3.Zero) lastPosition = pos;
                delta = pos - lastPosition;
                deltaRate = delta.X / ScreenWidth;
                dragHandler?.Invoke(deltaRate);
                lastPosition = pos;
                return;
            }
        }
        lastPosition = Vector3.Zero;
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
