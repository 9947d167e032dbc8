using PulseEngine;

namespace PulseRoad;

/// <summary>Two-state display: shows <see cref="turnOn"/> and hides <see cref="turnOff"/> while on, the reverse while off.</summary>
public sealed class Switcher : Component
{
    public SceneObject? turnOn;
    public SceneObject? turnOff;
    public bool _IsOn;

    public bool IsOn
    {
        get => _IsOn;
        set
        {
            _IsOn = value;
            Apply();
        }
    }

    protected override void Start() => Apply();

    void Apply()
    {
        turnOn?.SetActive(_IsOn);
        turnOff?.SetActive(!_IsOn);
    }
}
