using System.Numerics;

namespace PulseEngine;

/// <summary>
/// The camera's view volume for culling unit primitives by a bounding sphere, and their size on
/// screen for choosing mesh detail.
/// </summary>
internal readonly struct Frustum
{
    readonly Matrix4x4 view;
    readonly float near, far, tanX, tanY, secX, secY, pixelsPerUnit;

    public Frustum(in Matrix4x4 view, float fovYDegrees, float aspect, float near, float far, float viewportHeight)
    {
        this.view = view;
        this.near = near;
        this.far = far;
        tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        tanX = tanY * aspect;
        secX = MathF.Sqrt(1 + tanX * tanX);
        secY = MathF.Sqrt(1 + tanY * tanY);
        pixelsPerUnit = viewportHeight * 0.5f / tanY;
    }

    /// <summary>
    /// False when a unit primitive (within the cube ±0.5) placed by <paramref name="world"/> lies
    /// wholly outside the view. <paramref name="axisPixels"/> are the half-lengths of its x, y and z
    /// axes on screen in pixels at its distance (huge when it reaches the camera).
    /// </summary>
    public bool Visible(in Matrix4x4 world, out Vector3 axisPixels)
    {
        // Rows 1–3 are the scaled axes (row vectors); every corner lies within half their summed lengths.
        var axes = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length()) * 0.5f;
        float r = axes.X + axes.Y + axes.Z;
        var c = Vector3.Transform(new Vector3(world.M41, world.M42, world.M43), view);
        float depth = -c.Z;
        axisPixels = depth > r ? axes * (pixelsPerUnit / depth) : new Vector3(float.MaxValue);
        if (depth + r < near || depth - r > far) return false;
        if (MathF.Abs(c.X) - tanX * depth > r * secX) return false;
        if (MathF.Abs(c.Y) - tanY * depth > r * secY) return false;
        return true;
    }
}
