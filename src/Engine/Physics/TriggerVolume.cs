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
    // Each volume's placement, worked out once per frame instead of once per pair, and again after any
    // handler ran (a handler may move, scale or switch off what the later pairs look at).
    Shape[] shapes = new Shape[16];

    enum ShapeKind : byte { Other, Box, Sphere }

    struct Shape
    {
        public ShapeKind Kind;
        public Vector3 Min, Max, Center;
        public float Radius;
    }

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
        if (shapes.Length < arr.Count) shapes = new Shape[Math.Max(arr.Count, shapes.Length * 2)];
        MeasureAll();
        for (int i = 0; i < arr.Count; i++)
            for (int j = i + 1; j < arr.Count; j++)
            {
                var a = arr[i]; var b = arr[j];
                if (a.SceneObject == b.SceneObject || !Overlap(in shapes[i], in shapes[j])) continue;
                var key = a.GetHashCode() < b.GetHashCode() ? (a, b) : (b, a);
                next.Add(key);
                if (!touching.Contains(key))
                {
                    bool handled = Notify(a, b);
                    handled |= Notify(b, a);
                    if (handled) MeasureAll();
                }
            }
        (touching, next) = (next, touching);
    }

    void MeasureAll()
    {
        for (int i = 0; i < snapshot.Count; i++) shapes[i] = Measure(snapshot[i]);
    }

    static Shape Measure(TriggerVolume v)
    {
        var (min, max) = v.Bounds;
        var s = new Shape { Kind = ShapeKind.Other, Min = min, Max = max };
        if (v is SphereVolume sphere) { s.Kind = ShapeKind.Sphere; s.Center = sphere.WorldCenter; s.Radius = sphere.WorldRadius; }
        else if (v is BoxVolume) s.Kind = ShapeKind.Box;
        return s;
    }

    /// <summary>Calls the contact-begin handlers of <paramref name="self"/>'s object; true when any ran.</summary>
    static bool Notify(TriggerVolume self, TriggerVolume other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return false;
        bool any = false;
        foreach (var c in self.SceneObject.Components.ToArray())
            if (c is ITriggerHandler h && c.IsActiveAndEnabled)
            {
                any = true;
                try { h.OnTriggerEnter(other); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        return any;
    }

    public static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        var sa = Measure(a);
        var sb = Measure(b);
        return Overlap(in sa, in sb);
    }

    static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Box) return SphereBox(in a, in b);
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Sphere) return SphereBox(in b, in a);
        return a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;
    }

    static bool SphereBox(in Shape s, in Shape box)
    {
        var closest = Vector3.Clamp(s.Center, box.Min, box.Max);
        float r = s.Radius;
        return Vector3.DistanceSquared(s.Center, closest) < r * r;
    }
}
