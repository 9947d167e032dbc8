using PulseEngine;

namespace PulseRoad;

/// <summary>Relays an animation event to a callback.</summary>
public class AnimatorAction : Component
{
    public Action<string>? action;
    public void ExecAction(string param) => action?.Invoke(param);
}
