using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Indexed unit sphere and cylinder meshes. raylib's generators emit three vertices per triangle;
/// with shared vertices a software renderer shades each corner once instead of about six times.
/// Triangles wind counter-clockwise seen from outside, as raylib's cube does, so back faces can be culled.
/// </summary>
internal static unsafe class PrimitiveMeshes
{
    /// <summary>Positions and normals (xyz each) and triangle indices.</summary>
    public sealed record Geometry(float[] Positions, float[] Normals, ushort[] Indices)
    {
        public int VertexCount => Positions.Length / 3;
    }

    sealed class Builder(int vertices, int indices)
    {
        public readonly float[] Positions = new float[vertices * 3], Normals = new float[vertices * 3];
        public readonly ushort[] Indices = new ushort[indices];
        public int V, I;

        public void Put(float x, float y, float z, float nx, float ny, float nz)
        {
            Positions[V * 3] = x; Positions[V * 3 + 1] = y; Positions[V * 3 + 2] = z;
            Normals[V * 3] = nx; Normals[V * 3 + 1] = ny; Normals[V * 3 + 2] = nz;
            V++;
        }

        public void Tri(int a, int b, int c)
        {
            Indices[I++] = (ushort)a; Indices[I++] = (ushort)b; Indices[I++] = (ushort)c;
        }

        public Geometry Done() => new(Positions, Normals, Indices);
    }

    /// <summary>A sphere of radius 0.5 about the origin, smooth-shaded.</summary>
    public static Geometry SphereGeometry(int rings, int slices)
    {
        var b = new Builder((rings + 1) * (slices + 1), rings * slices * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.Tau * s / slices, x = ring * MathF.Cos(th), z = ring * MathF.Sin(th);
                b.Put(x * 0.5f, y * 0.5f, z * 0.5f, x, y, z);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, c = a + slices + 1;
                b.Tri(a, a + 1, c);
                b.Tri(a + 1, c + 1, c);
            }
        return b.Done();
    }

    /// <summary>A cylinder of radius 0.5 from y = −0.5 to 0.5 with flat caps.</summary>
    public static Geometry CylinderGeometry(int slices)
    {
        var b = new Builder((slices + 1) * 2 + 2 * (slices + 2), slices * 6 + 2 * slices * 3);
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.Tau * s / slices, x = MathF.Cos(th), z = MathF.Sin(th);
            b.Put(x * 0.5f, -0.5f, z * 0.5f, x, 0, z);
            b.Put(x * 0.5f, 0.5f, z * 0.5f, x, 0, z);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2;
            b.Tri(a, a + 1, a + 2);
            b.Tri(a + 2, a + 1, a + 3);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -0.5f : 0.5f, ny = cap == 0 ? -1 : 1;
            int centre = b.V;
            b.Put(0, y, 0, 0, ny, 0);
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.Tau * s / slices;
                b.Put(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f, 0, ny, 0);
            }
            for (int s = 0; s < slices; s++)
            {
                if (cap == 0) b.Tri(centre, centre + 1 + s, centre + 2 + s);
                else b.Tri(centre, centre + 2 + s, centre + 1 + s);
            }
        }
        return b.Done();
    }

    public static Mesh Sphere(int rings, int slices) => Upload(SphereGeometry(rings, slices));
    public static Mesh Cylinder(int slices) => Upload(CylinderGeometry(slices));

    /// <summary>Copies the geometry into a raylib mesh and uploads it (needs the window's GL context).</summary>
    static Mesh Upload(Geometry g)
    {
        int vc = g.VertexCount;
        // raylib frees mesh arrays with its own allocator (UnloadMesh): allocate them with it.
        var m = new Mesh { VertexCount = vc, TriangleCount = g.Indices.Length / 3 };
        m.Vertices = (float*)MemAlloc((uint)(g.Positions.Length * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(g.Normals.Length * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Indices = (ushort*)MemAlloc((uint)(g.Indices.Length * sizeof(ushort)));
        g.Positions.CopyTo(new Span<float>(m.Vertices, g.Positions.Length));
        g.Normals.CopyTo(new Span<float>(m.Normals, g.Normals.Length));
        new Span<float>(m.TexCoords, vc * 2).Clear();
        g.Indices.CopyTo(new Span<ushort>(m.Indices, g.Indices.Length));
        UploadMesh(ref m, false);
        return m;
    }
}
