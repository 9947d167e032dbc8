using System.Numerics;

namespace PulseEngine;

/// <summary>Perspective camera. The enabled camera with the highest <see cref="Depth"/> draws the 3D scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 500f;
    public float Depth;
    public Color Background = new(0.05f, 0.04f, 0.12f);
    public Color FogColor = new(0.05f, 0.04f, 0.12f);
    public float FogStart = 60f;
    public float FogEnd = 160f;
    /// <summary>Draws nothing in 3D (a UI camera).</summary>
    public bool UiOnly;

    protected override void OnEnable() => SceneObject.World.Renderers.Add(this);
    protected override void OnDisable() => SceneObject.World.Renderers.Remove(this);

    /// <summary>The camera drawing the 3D scene, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in World.Current.Renderers.cameras)
                if (!c.UiOnly && c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var rot = Transform.Rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            // Our world has x to the right when looking along +z; the look-at below is right-handed,
            // so mirror x to keep screen right = world +x.
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up) * Matrix4x4.CreateScale(-1, 1, 1);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);

    /// <summary>
    /// World point to screen pixels of the design screen (origin top-left); z is the distance in
    /// front of the camera (negative when behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = SceneObject.World.DesignSize;
        var view = ViewMatrix;
        var v = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix(size.X / size.Y));
        float depth = -v.Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * size.X, (1 - (ny * 0.5f + 0.5f)) * size.Y, depth);
    }

    internal CameraDraw ToDraw() => new()
    {
        View = ViewMatrix,
        Position = Transform.Position,
        Rotation = Transform.Rotation,
        FieldOfView = FieldOfView,
        Near = Near,
        Far = Far,
        Background = Background,
        FogColor = FogColor,
        FogStart = FogStart,
        FogEnd = FogEnd,
    };
}
