using System.Numerics;

namespace PulseEngine.Tests;

/// <summary>The generated sphere and cylinder meshes: closed, facing outwards, so their back faces can be culled.</summary>
public class PrimitiveMeshTests
{
    public static TheoryData<string, int, int> Meshes => new()
    {
        { "sphere", 20, 28 }, { "sphere", 10, 14 }, { "sphere", 2, 3 },
        { "cylinder", 0, 28 }, { "cylinder", 0, 12 }, { "cylinder", 0, 3 },
    };

    static PrimitiveMeshes.Geometry Make(string kind, int rings, int slices) =>
        kind == "sphere" ? PrimitiveMeshes.SphereGeometry(rings, slices) : PrimitiveMeshes.CylinderGeometry(slices);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_winds_counter_clockwise_seen_from_outside(string kind, int rings, int slices)
    {
        var g = Make(kind, rings, slices);
        Vector3 P(int i) => new(g.Positions[i * 3], g.Positions[i * 3 + 1], g.Positions[i * 3 + 2]);
        int faced = 0;
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            Vector3 a = P(g.Indices[t]), b = P(g.Indices[t + 1]), c = P(g.Indices[t + 2]);
            var normal = Vector3.Cross(b - a, c - a);
            // Triangles that close up at a pole or the cap centre have no area: nothing to face.
            if (normal.Length() < 1e-7f) continue;
            var centroid = (a + b + c) / 3;
            // Both shapes are convex about the origin: outside is away from it.
            Assert.True(Vector3.Dot(normal, centroid) > 0, $"{kind} triangle {t / 3} ({a}, {b}, {c}) faces inwards");
            faced++;
        }
        Assert.True(faced >= g.Indices.Length / 3 / 2, "at least half the triangles have an area");
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Vertex_normals_point_outwards_and_have_unit_length(string kind, int rings, int slices)
    {
        var g = Make(kind, rings, slices);
        for (int v = 0; v < g.VertexCount; v++)
        {
            var p = new Vector3(g.Positions[v * 3], g.Positions[v * 3 + 1], g.Positions[v * 3 + 2]);
            var n = new Vector3(g.Normals[v * 3], g.Normals[v * 3 + 1], g.Normals[v * 3 + 2]);
            Assert.Equal(1f, n.Length(), 3);
            Assert.True(Vector3.Dot(n, p) > 0 || p.LengthSquared() < 1e-6f || Math.Abs(p.Y) > 0.49f && Math.Abs(n.Y) > 0.99f, $"{kind} vertex {v} at {p} has normal {n}");
        }
    }
}
