using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Hands the animation events of a template's animator to its <see cref="AnimatorAction"/>: an event
/// named "ExecAction" calls <c>ExecAction(parameter)</c>, which runs the relay's <c>action</c>. With no
/// action set the call is logged as an error and dropped.
/// </summary>
public sealed class AnimatorActionRelay : Component, IUIAnimationEventReceiver
{
    public const string FunctionName = "ExecAction";

    public void OnAnimationEvent(string function, string parameter)
    {
        if (function != FunctionName) return;
        var relay = GetComponent<AnimatorAction>();
        if (relay == null || relay.action == null)
        {
            GameDebug.LogError("对象[{0}]播放动画时，调用函数ExecAction[{1}]没有设置Action<String>", Name, parameter);
            return;
        }
        relay.ExecAction(parameter);
    }

    /// <summary>The action relay of <paramref name="o"/> with its event bridge, both added when missing.</summary>
    public static AnimatorAction Attach(SceneObject o)
    {
        o.GetOrAddComponent<AnimatorActionRelay>();
        return o.GetOrAddComponent<AnimatorAction>();
    }
}
