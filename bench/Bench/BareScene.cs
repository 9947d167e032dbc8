using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseRoad.Bench;

/// <summary>
/// The baseline of the frame benchmark: plain raylib drawing a recording of the game's frames the
/// way a raylib programmer would draw that picture, in the same window: raylib's default shader
/// (no lighting, no fog), one DrawMesh per object, billboards as immediate-mode quads, raylib's
/// font, raylib's own 60 fps limit. It does the work the picture needs and no more, as the game
/// must: closed meshes are drawn with their back faces culled, spheres and cylinders no finer than
/// the game's (its coarse meshes where the object is small on screen), opaque objects near to far
/// (hidden pixels fail the depth test before they are shaded), transparent ones far to near.
/// </summary>
sealed unsafe class BareScene : IDisposable
{
    const int SphereLow = 5, CylinderLow = 6;
    // Radius on screen (framebuffer pixels) below which the coarse mesh is used, as in the game.
    const float SphereLowPixels = 28f, CylinderLowPixels = 14f;
    readonly Mesh[] meshes =
    {
        GenMeshCube(1, 1, 1),
        GenMeshSphere(0.5f, 20, 28),
        GenMeshCylinder(0.5f, 1, 28),
        GenMeshPlane(1, 1, 1, 1),
        GenMeshPlane(1, 1, 1, 1),
        GenMeshSphere(0.5f, 10, 14),
        GenMeshCylinder(0.5f, 1, 12),
    };
    readonly Matrix4x4[] meshBase =
    {
        Matrix4x4.Identity, Matrix4x4.Identity,
        // raylib's cylinder stands on y = 0; the game's is centred.
        Matrix4x4.CreateTranslation(0, -0.5f, 0),
        Matrix4x4.Identity, Matrix4x4.CreateRotationX(-MathF.PI / 2),
        Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.5f, 0),
    };
    readonly Material material = LoadMaterialDefault();
    readonly List<(float, PulseEngine.MeshDraw)> transparent = new();
    readonly List<(float, int, PulseEngine.MeshDraw)> opaque = new();

    /// <summary>Draws and presents one frame; with <paramref name="shot"/>, writes it to that PNG first.</summary>
    public void DrawFrame(FrameRecording.Frame f, string? shot = null)
    {
        var cam = f.Camera;
        BeginDrawing();
        ClearBackground(Rl(cam.Background));
        Rlgl.DrawRenderBatchActive();
        float aspect = GetRenderWidth() / (float)GetRenderHeight();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.EnableDepthTest();
        // The recorded view is mirrored in x, which turns the windings: the outside of a closed
        // mesh reaches OpenGL as its back face, so the front faces are the ones culled.
        Rlgl.SetCullFace(0);
        float pixelsPerUnit = GetRenderHeight() * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        transparent.Clear();
        opaque.Clear();
        foreach (var m in f.Meshes)
        {
            float d2 = Vector3.DistanceSquared(m.World.Translation, cam.Position);
            if (m.Color.A <= 0.001f) continue;
            if (m.Color.A < 0.999f) { transparent.Add((d2, m)); continue; }
            opaque.Add((d2, Detail(m, cam.View, pixelsPerUnit), m));
        }
        opaque.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        foreach (var (_, mesh, m) in opaque)
        {
            // Planes and quads are seen from both sides, and a mirrored placement turns the winding.
            bool closed = m.Mesh is not (PulseEngine.MeshKind.Plane or PulseEngine.MeshKind.Quad) && m.World.GetDeterminant() > 0;
            if (closed) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(m.Color);
            DrawMesh(meshes[mesh], material, Matrix4x4.Transpose(meshBase[mesh] * m.World));
        }
        // See-through meshes show their far side through the near one.
        Rlgl.DisableBackfaceCulling();
        transparent.Sort((a, b) => b.Item1.CompareTo(a.Item1));
        Rlgl.DisableDepthMask();
        foreach (var (_, m) in transparent)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(m.Color);
            DrawMesh(meshes[(int)m.Mesh], material, Matrix4x4.Transpose(meshBase[(int)m.Mesh] * m.World));
        }
        var v = cam.View;
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var b in f.Billboards)
        {
            var (r, g, bl, a) = b.Color.ToBytes();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(r, g, bl, a);
            var h = b.Size * 0.5f;
            var p0 = b.Position - right * h + up * h;
            var p1 = b.Position - right * h - up * h;
            var p2 = b.Position + right * h - up * h;
            var p3 = b.Position + right * h + up * h;
            Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        // raylib's 2D drawing expects back faces culled.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, GetRenderWidth(), GetRenderHeight(), 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        foreach (var d in f.Overlay)
        {
            if (d.Kind == PulseEngine.Draw2DKind.Rect) DrawRectangleRec(new Rectangle(d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height), Rl(d.Color));
            else if (!string.IsNullOrEmpty(d.Text)) DrawText(d.Text, (int)d.Rect.X, (int)d.Rect.Y, (int)MathF.Max(10, d.FontSize), Rl(d.Color));
        }
        if (shot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            ExportImage(img, shot);
            UnloadImage(img);
        }
        EndDrawing();
    }

    /// <summary>The mesh slot for an opaque object: the coarse sphere or cylinder where it is small on screen.</summary>
    static int Detail(in PulseEngine.MeshDraw m, in Matrix4x4 view, float pixelsPerUnit)
    {
        if (m.Mesh is not (PulseEngine.MeshKind.Sphere or PulseEngine.MeshKind.Cylinder)) return (int)m.Mesh;
        var w = m.World;
        float depth = -Vector3.Transform(w.Translation, view).Z;
        float ax = new Vector3(w.M11, w.M12, w.M13).Length() * 0.5f, ay = new Vector3(w.M21, w.M22, w.M23).Length() * 0.5f, az = new Vector3(w.M31, w.M32, w.M33).Length() * 0.5f;
        if (depth <= ax + ay + az) return (int)m.Mesh;
        float k = pixelsPerUnit / depth;
        if (m.Mesh == PulseEngine.MeshKind.Sphere) return MathF.Max(ax, MathF.Max(ay, az)) * k < SphereLowPixels ? SphereLow : (int)m.Mesh;
        return MathF.Max(ax, az) * k < CylinderLowPixels ? CylinderLow : (int)m.Mesh;
    }

    static Raylib_cs.Color Rl(PulseEngine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>OpenGL perspective (depth −1..1) with row vectors, as the game uses.</summary>
    static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public void Dispose()
    {
        foreach (var m in meshes) UnloadMesh(m);
    }
}
