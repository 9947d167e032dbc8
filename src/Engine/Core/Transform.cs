using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// World values are derived through the parent chain. Coordinates: x right, y up, z forward
/// (away from a camera that looks along +z); Euler angles in degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // LocalToWorld as last worked out; valid while not dirty. A change here or in any parent (or a new
    // parent) makes this transform and its whole subtree dirty; a clean transform has clean parents,
    // so marking stops at the first one already dirty.
    Matrix4x4 toWorld;
    bool dirty = true;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set { localRotation = FromEuler(value); MarkDirty(); }
    }

    /// <summary>Called when this transform's parent changes (and by every local change).</summary>
    internal void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    /// <summary>Local to world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!dirty) return toWorld;
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            var p = Parent;
            toWorld = p == null ? m : m * p.LocalToWorld;
            dirty = false;
            return toWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? localPosition : Vector3.Transform(localPosition, p.LocalToWorld);
        }
        set
        {
            var p = Parent;
            if (p == null) { localPosition = value; MarkDirty(); return; }
            Matrix4x4.Invert(p.LocalToWorld, out var inv);
            localPosition = Vector3.Transform(value, inv);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            return p == null ? localRotation : Quaternion.Normalize(p.Rotation * localRotation);
        }
        set
        {
            var p = Parent;
            localRotation = p == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? localScale : localScale * p.LossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Moves under another parent; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    internal void SetWorld(Vector3 pos, Quaternion rot, Vector3 lossyScale)
    {
        Position = pos;
        Rotation = rot;
        var ps = Parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(Div(lossyScale.X, ps.X), Div(lossyScale.Y, ps.Y), Div(lossyScale.Z, ps.Z));
        MarkDirty();
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;
    public int ChildCount => SceneObject.Children.Count;
    public Transform GetChild(int i) => SceneObject.Children[i].Transform;

    const float Deg = 180f / MathF.PI, Rad = MathF.PI / 180f;

    /// <summary>Euler angles (degrees) to a rotation: roll about Z, then pitch about X, then yaw about Y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Rad);
        // a * b applies b first, then a: this applies Z, then X, then Y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The inverse of <see cref="FromEuler"/>, each angle in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix of q (row vectors as System.Numerics uses them); solve for Y*X*Z.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // With row-vector convention, m = Rz * Rx * Ry; element M32 = -sin(x).
        float sx = -m.M32;
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(Math.Clamp(sx, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            x = MathF.CopySign(MathF.PI / 2, sx);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        static float Wrap(float d) { d %= 360f; if (d < 0) d += 360f; return d >= 359.9995f ? 0 : d; }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }
}
