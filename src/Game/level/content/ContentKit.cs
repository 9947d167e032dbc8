using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Small helpers for building level content from primitives.</summary>
internal static class ContentKit
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A child object with a primitive mesh and its own material.</summary>
    public static MeshRenderer Mesh(SceneObject parent, string name, MeshKind kind, Vector3 pos, Vector3 scale, Color color,
        Color? emission = null, bool unlit = false, float? alpha = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.MeshScale = scale;
        var m = new Material(name, color) { Unlit = unlit };
        if (emission is { } e) m.SetColor("_EmissionColor", e);
        if (alpha is { } a) m.SetFloat("_Alpha", a);
        r.Material = m;
        return r;
    }

    /// <summary>A child object using a shared material.</summary>
    public static MeshRenderer Shared(SceneObject parent, string name, MeshKind kind, Vector3 pos, Vector3 scale, Material shared)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.MeshScale = scale;
        r.SharedMaterial = shared;
        return r;
    }

    public static SceneObject Empty(SceneObject parent, string name, Vector3 pos)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        return o;
    }

    public static ParticleSystem Particles(SceneObject parent, string name, Vector3 pos, Color start, Color end, int burst,
        float speedMin, float speedMax, float life, float size, bool playOnEnable = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        var p = o.AddComponent<ParticleSystem>();
        p.StartColor = start;
        p.EndColor = end;
        p.Burst = burst;
        p.SpeedMin = speedMin;
        p.SpeedMax = speedMax;
        p.LifeMin = life * 0.6f;
        p.LifeMax = life;
        p.SizeMin = size * 0.6f;
        p.SizeMax = size;
        p.PlayOnEnable = playOnEnable;
        p.Duration = 0.1f;
        p.Gravity = new Vector3(0, -6f, 0);
        p.Space = SimulationSpace.Local;
        return p;
    }

    public static NameColor[] Themes(Color[] neon, Color[] sunset) => new[] { new NameColor("100", neon), new NameColor("101", sunset) };
}

/// <summary>
/// A flash that grows and fades each time its object is shown (hit rings, bursts). It is brightest at
/// once and dims quickly, so it has mostly gone by the time the moving camera brings it close.
/// </summary>
public class FlashOnEnable : Component
{
    public float FromScale = 0.6f;
    public float ToScale = 2.4f;
    public float Duration = 0.35f;
    public float StartAlpha = 1f;

    protected override void OnEnable()
    {
        var tr = Transform;
        Tweens.Kill(tr);
        tr.LocalScale = new Vector3(FromScale);
        tr.TweenScale(ToScale, Duration).SetEase(Ease.OutCubic);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.Material;
            Tweens.Kill(m);
            m.SetFloat("_Alpha", StartAlpha);
            m.TweenFloat("_Alpha", 0, Duration).SetEase(Ease.OutQuad);
        }
    }
}

/// <summary>Bobs its object up and down (arrows, stars, coins) and optionally spins it.</summary>
public class Bob : Component
{
    public float Amplitude = 0.25f;
    public float Period = 0.8f;
    public float SpinDegreesPerSecond;
    float t;
    float baseY;
    bool known;

    protected override void OnEnable() { known = false; }

    protected override void Update()
    {
        if (!known) { baseY = Transform.LocalPosition.Y; known = true; t = 0; }
        float dt = World.Current.Time.DeltaTime;
        t += dt;
        Transform.LocalPosition = Transform.LocalPosition with { Y = baseY + MathF.Sin(t * MathF.Tau / Period) * Amplitude };
        if (SpinDegreesPerSecond != 0)
            Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinDegreesPerSecond * dt * MathF.PI / 180f);
    }
}

/// <summary>Recycles a pooled effect after a while, so effects without a tile owner do not pile up.</summary>
public class AutoRecycle : Component
{
    public float After = 1.2f;
    float left;
    protected override void OnEnable() => left = After;

    protected override void Update()
    {
        left -= World.Current.Time.DeltaTime;
        if (left <= 0 && SceneObject.Parent == null) World.Current.Pools.Recycle(SceneObject);
    }
}
