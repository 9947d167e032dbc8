using System.Numerics;

namespace PulseEngine.Tests;

/// <summary>The window backend's view-volume culling, mesh detail sizes and indexed primitives (no window needed).</summary>
public sealed class SceneCullingTests
{
    // A camera at the origin looking along +z, built as the game's camera builds its view (x mirrored).
    static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreateScale(-1, 1, 1);
    static readonly Frustum Cam = new(View, 60, 540f / 960f, 0.1f, 100f, 960);

    static Matrix4x4 At(float x, float y, float z, float scale = 1) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

    [Fact]
    public void Objects_in_view_are_kept_and_those_behind_beyond_or_beside_it_are_culled()
    {
        Assert.True(Cam.Visible(At(0, 0, 10), out _));
        Assert.False(Cam.Visible(At(0, 0, -5), out _));
        Assert.False(Cam.Visible(At(0, 0, 150), out _));
        // Horizontal half-angle is about 18° here: 10 units out at 8 units depth is well outside, either side.
        Assert.False(Cam.Visible(At(10, 0, 8), out _));
        Assert.False(Cam.Visible(At(-10, 0, 8), out _));
        Assert.False(Cam.Visible(At(0, 12, 8), out _));
        Assert.True(Cam.Visible(At(0, 4, 8), out _));
    }

    [Fact]
    public void An_object_reaching_into_the_view_is_kept_even_when_its_centre_is_outside()
    {
        // Centre behind the camera, but a 40-unit floor slab reaches far in front of it.
        Assert.True(Cam.Visible(Matrix4x4.CreateScale(6, 0.2f, 40) * Matrix4x4.CreateTranslation(0, -2, -3), out _));
        // Centre beside the view, but wide enough to cross into it.
        Assert.True(Cam.Visible(Matrix4x4.CreateScale(14, 1, 1) * Matrix4x4.CreateTranslation(8, 0, 8), out _));
        // Just past the far plane but larger than the gap.
        Assert.True(Cam.Visible(At(0, 0, 101, 4), out _));
        // Rotated: a long thin post lying across the view.
        var post = Matrix4x4.CreateScale(0.2f, 20, 0.2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(9, 0, 10);
        Assert.True(Cam.Visible(post, out _));
    }

    [Fact]
    public void Size_on_screen_halves_with_twice_the_distance_and_follows_each_axis()
    {
        Cam.Visible(Matrix4x4.CreateScale(1, 4, 1) * Matrix4x4.CreateTranslation(0, 0, 10), out var near);
        Cam.Visible(Matrix4x4.CreateScale(1, 4, 1) * Matrix4x4.CreateTranslation(0, 0, 20), out var far);
        Assert.Equal(near.X / 2, far.X, 3);
        Assert.Equal(near.Y, near.X * 4, 3);
        // Radius 0.5 at depth 10 with a 60° view 960 pixels high: 0.5 / 10 × 480 / tan 30°.
        Assert.Equal(0.5f / 10 * 480 / MathF.Tan(MathF.PI / 6), near.X, 1);
        // Touching the camera: as large as it gets, so the finest mesh is used.
        Cam.Visible(At(0, 0, 0.3f), out var touching);
        Assert.True(touching.X > 10000);
    }

    static void CheckIndexed(PrimitiveMeshes.Geometry g, Func<Vector3, Vector3, bool> onSurface)
    {
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.VertexCount - 1));
        for (int v = 0; v < g.VertexCount; v++)
        {
            var p = new Vector3(g.Positions[v * 3], g.Positions[v * 3 + 1], g.Positions[v * 3 + 2]);
            var n = new Vector3(g.Normals[v * 3], g.Normals[v * 3 + 1], g.Normals[v * 3 + 2]);
            Assert.Equal(1f, n.Length(), 3);
            Assert.True(onSurface(p, n), $"vertex {v} at {p} with normal {n}");
        }
    }

    [Fact]
    public void The_sphere_shares_its_vertices_and_lies_on_radius_half_with_outward_normals()
    {
        var g = PrimitiveMeshes.SphereGeometry(20, 28);
        Assert.Equal(20 * 28 * 2, g.Indices.Length / 3);
        Assert.Equal(21 * 29, g.VertexCount);
        CheckIndexed(g, (p, n) => MathF.Abs(p.Length() - 0.5f) < 1e-4f && Vector3.Distance(p * 2, n) < 1e-4f);
    }

    [Fact]
    public void The_cylinder_is_centred_with_round_sides_and_flat_caps()
    {
        var g = PrimitiveMeshes.CylinderGeometry(12);
        CheckIndexed(g, (p, n) =>
        {
            float radial = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            bool side = n.Y == 0 && MathF.Abs(radial - 0.5f) < 1e-4f && MathF.Abs(p.Y) == 0.5f;
            bool cap = MathF.Abs(n.Y) == 1 && p.Y == 0.5f * n.Y && radial <= 0.5f + 1e-4f;
            return side || cap;
        });
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int v = 0; v < g.VertexCount; v++) { minY = MathF.Min(minY, g.Positions[v * 3 + 1]); maxY = MathF.Max(maxY, g.Positions[v * 3 + 1]); }
        Assert.Equal(-0.5f, minY);
        Assert.Equal(0.5f, maxY);
        // Each cap is a full fan: as many triangles as slices, around its centre.
        Assert.Equal(12 * 2 + 12 * 2, g.Indices.Length / 3);
    }
}
