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

    /// <summary>Width in pixels of the screen the pointer is reported in.</summary>
    public static float ScreenWidth => World.Current.DesignSize.X;
}
