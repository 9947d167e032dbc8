using System.Numerics;

namespace PulseEngine;

/// <summary>Receives contact-begin callbacks for trigger volumes on the same object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(TriggerVolume other);
}

/// <summary>A volume that reports when another volume starts to overlap it (checked once per frame).</summary>
public abstract class TriggerVolume : Component
{
    public Vector3 Center;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>World-space axis-aligned bounds (rotation is ignored for boxes; scale applies).</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }

    protected override void OnEnable() => SceneObject.World.Physics.Add(this);
    protected override void OnDisable() => SceneObject.World.Physics.Remove(this);
}

public sealed class BoxVolume : TriggerVolume
{
    public Vector3 Size = Vector3.One;

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
            return (c - half, c + half);
        }
    }
}

public sealed class SphereVolume : TriggerVolume
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get { var s = Vector3.Abs(Transform.LossyScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get { var c = WorldCenter; var r = new Vector3(WorldRadius); return (c - r, c + r); }
    }
}

/// <summary>Finds overlapping pairs once per frame and calls contact-begin on both sides for new pairs.</summary>
public sealed class TriggerSystem
{
    readonly List<TriggerVolume> volumes = new();
    HashSet<(TriggerVolume, TriggerVolume)> touching = new();
    HashSet<(TriggerVolume, TriggerVolume)> next = new();
    // Handlers may enable or disable volumes while pairs are checked, so the check walks a copy (reused).
    readonly List<TriggerVolume> snapshot = new();

    internal void Add(TriggerVolume v) { if (!volumes.Contains(v)) volumes.Add(v); }
    internal void Remove(TriggerVolume v)
    {
        volumes.Remove(v);
        touching.RemoveWhere(p => p.Item1 == v || p.Item2 == v);
    }

    public int Count => volumes.Count;

    internal void Tick()
    {
        next.Clear();
        snapshot.Clear();
        snapshot.AddRange(volumes);
        var arr = snapshot;
        for (int i = 0; i < arr.Count; i++)
            for (int j = i + 1; j < arr.Count; j++)
            {
                var a = arr[i]; var b = arr[j];
                if (a.SceneObject == b.SceneObject || !Overlap(a, b)) continue;
                var key = a.GetHashCode() < b.GetHashCode() ? (a, b) : (b, a);
                next.Add(key);
                if (!touching.Contains(key))
                {
                    Notify(a, b);
                    Notify(b, a);
                }
            }
        (touching, next) = (next, touching);
    }

    static void Notify(TriggerVolume self, TriggerVolume other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        foreach (var c in self.SceneObject.Components.ToArray())
            if (c is ITriggerHandler h && c.IsActiveAndEnabled)
            {
                try { h.OnTriggerEnter(other); }
                catch (Exception ex) { Log.Exception(ex); }
            }
    }

    public static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        if (a is SphereVolume sa && b is SphereVolume sb)
        {
            float r = sa.WorldRadius + sb.WorldRadius;
            return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) < r * r;
        }
        if (a is SphereVolume s1 && b is BoxVolume b1) return SphereBox(s1, b1);
        if (a is BoxVolume b2 && b is SphereVolume s2) return SphereBox(s2, b2);
        var (amin, amax) = a.Bounds; var (bmin, bmax) = b.Bounds;
        return amin.X < bmax.X && amax.X > bmin.X && amin.Y < bmax.Y && amax.Y > bmin.Y && amin.Z < bmax.Z && amax.Z > bmin.Z;
    }

    static bool SphereBox(SphereVolume s, BoxVolume b)
    {
        var (min, max) = b.Bounds;
        var c = s.WorldCenter;
        var closest = Vector3.Clamp(c, min, max);
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(c, closest) < r * r;
    }
}
