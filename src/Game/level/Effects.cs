using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Plays or stops every particle system of its object and children.</summary>
public class EffectPlay : Component
{
    List<ParticleSystem>? systems;

    List<ParticleSystem> Systems => systems ??= SceneObject.GetComponentsInChildren<ParticleSystem>(true);

    protected override void OnCloned(Component original) => systems = null;

    public void Play()
    {
        foreach (var p in Systems) { p.Clear(); p.Play(); }
    }

    public void Stop()
    {
        foreach (var p in Systems) p.Stop();
    }
}

/// <summary>Particles that fly to a target (coins to the top bar), calling back once they have all gone.</summary>
public class ParMove : Component
{
    public float speed = 0.1f;
    ParticleSystem? system;
    Transform? target;
    Action? callback;
    double endTime;
    bool playing;

    public void Play(Transform target, Action? callback, int count)
    {
        system ??= GetComponent<ParticleSystem>();
        if (system == null) { callback?.Invoke(); return; }
        this.target = target;
        this.callback = callback;
        // Local particles travel with the emitter, which closes in on the target.
        system.Space = SimulationSpace.Local;
        system.MaxParticles = Math.Max(1, count);
        if (GetComponent<TriggerVolume>() is { } vol) vol.Transform.Position = target.Position;
        endTime = World.Current.Time.Time + system.Duration;
        playing = true;
        if (!system.IsPlaying) system.Play();
    }

    protected override void Update()
    {
        if (!playing || system == null || target == null) return;
        var p = Transform.Position;
        Transform.Position = p + (target.Position - p) * Math.Clamp(speed, 0f, 1f);
        if (World.Current.Time.Time >= endTime && system.ParticleCount == 0)
        {
            playing = false;
            var cb = callback;
            callback = null;
            cb?.Invoke();
        }
    }
}

/// <summary>Each particle reaching its trigger plays the coin sound.</summary>
public class CoinUITrigger : Component
{
    public void OnParticleTrigger() => SoundManager.Instance.PlayShot(Const.coin, 1);
}

/// <summary>A bobbing icon: rises while its height is below −80, then sinks while above −100.</summary>
public class DiamonMoveAction : Component
{
    int dir = 1;

    protected override void Update()
    {
        float y = Transform.LocalPosition.Y;
        if (dir > 0 && y >= -80) dir = -1;
        else if (dir < 0 && y <= -100) dir = 1;
        Transform.LocalPosition += new Vector3(0, dir * 0.24f * World.Current.Time.DeltaTime, 0);
    }
}
