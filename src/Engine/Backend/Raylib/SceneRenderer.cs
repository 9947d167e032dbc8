using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Draws the 3D part of a <see cref="RenderList"/>: unit primitives with a half-Lambert shader
/// (directional light, sky/ground ambient, a faint rim, emission, linear fog), opaque first, then
/// transparent back to front, then camera-facing billboards.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(viewPos - worldPos);
            // Flat quads and planes are seen from both sides: light the side facing the camera.
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            float wrap = dot(n, l) * 0.5 + 0.5;
            wrap *= wrap;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.35;
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * wrap) + rim * (colDiffuse.rgb * 0.5 + 0.15);
            vec3 c = mix(lit, colDiffuse.rgb, unlit) + emission;
            float f = fogRange.y > fogRange.x ? clamp((length(viewPos - worldPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(c, fogColor, f), colDiffuse.a);
        }
        """;

    readonly Mesh[] meshes = new Mesh[5];
    readonly Matrix4x4[] meshBase = new Matrix4x4[5];
    Raylib_cs.Material material;
    Shader shader;
    Texture2D sprite;
    readonly int locEmission, locUnlit, locLightDir, locLightColor, locSky, locGround, locViewPos, locFogColor, locFogRange;
    readonly List<(float Dist, int Index)> transparent = new(256);

    public Vector3 LightColor = new Vector3(1.0f, 0.95f, 0.88f) * 0.78f;
    public Vector3 SkyAmbient = new(0.42f, 0.44f, 0.58f);
    public Vector3 GroundAmbient = new(0.2f, 0.17f, 0.26f);

    public SceneRenderer()
    {
        meshes[(int)MeshKind.Box] = GenMeshCube(1, 1, 1);
        meshes[(int)MeshKind.Sphere] = GenMeshSphere(0.5f, 20, 28);
        meshes[(int)MeshKind.Cylinder] = GenMeshCylinder(0.5f, 1f, 28);
        meshes[(int)MeshKind.Plane] = GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshKind.Quad] = GenMeshPlane(1, 1, 1, 1);
        meshBase[(int)MeshKind.Box] = Matrix4x4.Identity;
        meshBase[(int)MeshKind.Sphere] = Matrix4x4.Identity;
        // raylib's cylinder stands on y = 0; ours is centred.
        meshBase[(int)MeshKind.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        meshBase[(int)MeshKind.Plane] = Matrix4x4.Identity;
        // The plane faces +y in xz; turned about x it lies in xy facing -z.
        meshBase[(int)MeshKind.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2);

        shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The scene shader failed to compile (needs OpenGL 3.3).");
        locEmission = GetShaderLocation(shader, "emission");
        locUnlit = GetShaderLocation(shader, "unlit");
        locLightDir = GetShaderLocation(shader, "lightDir");
        locLightColor = GetShaderLocation(shader, "lightColor");
        locSky = GetShaderLocation(shader, "skyAmbient");
        locGround = GetShaderLocation(shader, "groundAmbient");
        locViewPos = GetShaderLocation(shader, "viewPos");
        locFogColor = GetShaderLocation(shader, "fogColor");
        locFogRange = GetShaderLocation(shader, "fogRange");
        material = LoadMaterialDefault();
        material.Shader = shader;
        sprite = MakeSprite(64);
    }

    /// <summary>A white disc with a soft edge; billboards tint it.</summary>
    static Texture2D MakeSprite(int size)
    {
        var img = GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (byte*)img.Data;
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                px[(y * size + x) * 4 + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(&tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>OpenGL perspective (depth -1..1) in the row-vector convention of System.Numerics.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// raylib stores matrices column-major for column vectors; System.Numerics uses row vectors.
    /// The same transform is the transpose, and raylib-cs passes the fields through as laid out.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    public void Draw(RenderList list, float aspect)
    {
        var cam = list.Camera;
        float near = cam.Near > 0 ? cam.Near : 0.1f, far = cam.Far > near ? cam.Far : near + 1000f;
        float fov = cam.FieldOfView > 1 && cam.FieldOfView < 179 ? cam.FieldOfView : 60f;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRaylib(Perspective(fov, aspect, near, far)));
        Rlgl.SetMatrixModelView(ToRaylib(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view is mirrored in x, which flips the winding of every triangle: draw both sides.
        Rlgl.DisableBackfaceCulling();

        var light = list.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(list.LightDirection) : -Vector3.UnitY;
        SetShaderValue(shader, locLightDir, light, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locLightColor, LightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locSky, SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locGround, GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locViewPos, cam.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locFogColor, V3(cam.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locFogRange, new Vector2(cam.FogStart, cam.FogEnd), ShaderUniformDataType.Vec2);

        var items = list.Meshes;
        transparent.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (m.Color.A <= 0.001f) continue;
            if (m.Color.A < 0.999f)
            {
                var p = new Vector3(m.World.M41, m.World.M42, m.World.M43);
                transparent.Add((Vector3.DistanceSquared(p, cam.Position), i));
                continue;
            }
            DrawOne(m);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DisableDepthMask();
            foreach (var (_, i) in transparent) DrawOne(items[i]);
            Rlgl.EnableDepthMask();
        }

        if (list.Billboards.Count > 0) DrawBillboards(list, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    void DrawOne(in MeshDraw m)
    {
        int kind = (int)m.Mesh;
        if ((uint)kind >= meshes.Length) return;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackend.ToRl(m.Color);
        SetShaderValue(shader, locEmission, V3(m.Emission) * (m.Emission.A > 0 ? 1f : 0f), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        DrawMesh(meshes[kind], material, ToRaylib(meshBase[kind] * m.World));
    }

    void DrawBillboards(RenderList list, in CameraDraw cam)
    {
        // The view matrix's first two columns are the camera's right and up axes in world space.
        var v = cam.View;
        var right = new Vector3(v.M11, v.M21, v.M31);
        var up = new Vector3(v.M12, v.M22, v.M32);
        bool fog = cam.FogEnd > cam.FogStart;
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(sprite.Id);
            foreach (var b in list.Billboards)
            {
                if (b.Additive != additive || b.Size <= 0 || b.Color.A <= 0) continue;
                var c = b.Color;
                if (fog)
                {
                    float f = Math.Clamp((Vector3.Distance(b.Position, cam.Position) - cam.FogStart) / (cam.FogEnd - cam.FogStart), 0f, 1f);
                    c = additive ? c * (1 - f) : Color.Lerp(c, cam.FogColor.WithAlpha(c.A), f);
                }
                var (r, g, bl, a) = c.ToBytes();
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(r, g, bl, a);
                var h = b.Size * 0.5f;
                var p0 = b.Position - right * h + up * h;
                var p1 = b.Position - right * h - up * h;
                var p2 = b.Position + right * h - up * h;
                var p3 = b.Position + right * h + up * h;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++) UnloadMesh(meshes[i]);
        // The material owns the shader; UnloadMaterial frees both.
        UnloadMaterial(material);
        UnloadTexture(sprite);
    }
}
