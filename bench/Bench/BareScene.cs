using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseRoad.Bench;

/// <summary>
/// The baseline of the frame benchmark: plain raylib drawing a recording of the game's frames the
/// way raylib's own examples do, in the same window: raylib's default shader (no lighting, no
/// fog), one DrawMesh per object, transparent objects back to front, billboards as immediate-mode
/// quads, raylib's font, raylib's own 60 fps limit.
/// </summary>
sealed unsafe class BareScene : IDisposable
{
    readonly Mesh[] meshes =
    {
        GenMeshCube(1, 1, 1),
        GenMeshSphere(0.5f, 20, 28),
        GenMeshCylinder(0.5f, 1, 28),
        GenMeshPlane(1, 1, 1, 1),
        GenMeshPlane(1, 1, 1, 1),
    };
    readonly Matrix4x4[] meshBase =
    {
        Matrix4x4.Identity, Matrix4x4.Identity,
        // raylib's cylinder stands on y = 0; the game's is centred.
        Matrix4x4.CreateTranslation(0, -0.5f, 0),
        Matrix4x4.Identity, Matrix4x4.CreateRotationX(-MathF.PI / 2),
    };
    readonly Material material = LoadMaterialDefault();
    readonly List<(float, PulseEngine.MeshDraw)> transparent = new();

    /// <summary>Draws and presents one frame; with <paramref name="shot"/>, writes it to that PNG first.</summary>
    public void DrawFrame(FrameRecording.Frame f, string? shot = null)
    {
        var cam = f.Camera;
        BeginDrawing();
        ClearBackground(Rl(cam.Background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Perspective(cam.FieldOfView, 540f / 960f, cam.Near, cam.Far)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.EnableDepthTest();
        // The recorded view is mirrored in x (turned windings): draw both sides.
        Rlgl.DisableBackfaceCulling();
        transparent.Clear();
        foreach (var m in f.Meshes)
        {
            if (m.Color.A <= 0.001f) continue;
            if (m.Color.A < 0.999f) { transparent.Add((Vector3.DistanceSquared(m.World.Translation, cam.Position), m)); continue; }
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(m.Color);
            DrawMesh(meshes[(int)m.Mesh], material, Matrix4x4.Transpose(meshBase[(int)m.Mesh] * m.World));
        }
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
