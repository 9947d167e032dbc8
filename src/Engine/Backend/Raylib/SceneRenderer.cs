using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Draws the 3D part of a <see cref="RenderList"/>: unit primitives with a half-Lambert shader
/// (directional light, sky/ground ambient, a faint rim, emission, linear fog), opaque first, then
/// transparent back to front, then camera-facing billboards. Every mesh goes through one of two
/// instanced programs of the same shading (one for meshes of flat faces, one for round ones): opaque
/// meshes one draw per primitive, transparent ones one draw per run of the same primitive in
/// back-to-front order.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // An affine world matrix has (0, 0, 0, 1) as its last column (row vectors); the batch stores
    // colour, emission, and alpha with the unlit flag there, exact as integers below 2^24, and
    // restores it. The light does not depend on the view: it is worked out per vertex (exact on
    // the flat faces of boxes and planes, smooth on spheres and cylinders), so the large surfaces
    // that fill the screen cost only the rim and the fog per pixel.
    // What both vertex programs share: the inputs, the unpacking of an instance's colours and
    // flags, its world position and normal, and the light worked out from the normal.
    const string VertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        flat out vec3 rimColor;
        flat out float alpha;
        vec3 unpackRgb(float v)
        {
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            return vec3(r, g, v - r * 65536.0 - g * 256.0) / 255.0;
        }

        """;

    const string VertexUnpack = """
            mat4 m = instanceTransform;
            vec3 color = unpackRgb(m[0][3]);
            vec3 emission = unpackRgb(m[1][3]);
            float unlit = mod(m[2][3], 2.0);
            alpha = floor(m[2][3] / 2.0) / 255.0;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the inverse transpose times the determinant: the same normal
            // direction without a matrix inverse per vertex.
            vec3 n = normalize(mat3(cross(m[1].xyz, m[2].xyz), cross(m[2].xyz, m[0].xyz), cross(m[0].xyz, m[1].xyz)) * vertexNormal);

        """;

    const string VertexLight = """
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            wrap *= wrap;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            baseColor = mix(color * (ambient + lightColor * wrap), color, unlit) + emission;
            rimColor = (color * 0.5 + 0.15) * (0.35 * (1.0 - unlit));
            gl_Position = mvp * wp;
        }
        """;

    const string BatchVertex = VertexHead + """
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec3 baseColor;
        void main()
        {

        """ + VertexUnpack + """
            worldPos = wp.xyz;
            // Flat quads and planes are seen from both sides: light the side facing the camera.
            if (dot(n, viewPos - worldPos) < 0.0) n = -n;
            worldNormal = n;

        """ + VertexLight;

    // Per pixel: a faint rim where the surface turns away from the eye, then linear fog by
    // distance (fogLinear = 1 / (end - start), -start / (end - start); zero without fog).
    // One inverse square root gives both the distance and the division by it.
    const string BatchFragment = """
        #version 330
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogLinear;
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec3 baseColor;
        flat in vec3 rimColor;
        flat in float alpha;
        out vec4 finalColor;
        void main()
        {
            vec3 toEye = viewPos - worldPos;
            float dd = dot(toEye, toEye);
            float inv = inversesqrt(dd);
            float edge = 1.0 - clamp(abs(dot(worldNormal, toEye)) * inv, 0.0, 1.0);
            vec3 c = baseColor + rimColor * (edge * edge * edge);
            float f = clamp(dd * inv * fogLinear.x + fogLinear.y, 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), alpha);
        }
        """;

    // The same shading for meshes made of flat faces (boxes, planes, quads): a face's normal and so
    // its light are the same at each of its corners, and the normal's dot product with the way to
    // the eye changes linearly across it, so the rasteriser interpolates one value where the
    // program above interpolates a normal and a position's dot product per pixel. Same picture,
    // fewer values to interpolate for the surfaces that fill most of the screen.
    const string FlatVertex = VertexHead + """
        out vec3 toEye;
        out float facing;
        flat out vec3 baseColor;
        void main()
        {

        """ + VertexUnpack + """
            toEye = viewPos - wp.xyz;
            // Flat quads and planes are seen from both sides: light the side facing the camera.
            if (dot(n, toEye) < 0.0) n = -n;
            facing = dot(n, toEye);

        """ + VertexLight;

    const string FlatFragment = """
        #version 330
        uniform vec3 fogColor;
        uniform vec2 fogLinear;
        in vec3 toEye;
        in float facing;
        flat in vec3 baseColor;
        flat in vec3 rimColor;
        flat in float alpha;
        out vec4 finalColor;
        void main()
        {
            float dd = dot(toEye, toEye);
            float inv = inversesqrt(dd);
            float edge = 1.0 - clamp(abs(facing) * inv, 0.0, 1.0);
            vec3 c = baseColor + rimColor * (edge * edge * edge);
            float f = clamp(dd * inv * fogLinear.x + fogLinear.y, 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), alpha);
        }
        """;

    sealed class Program
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int LightDir, LightColor, Sky, Ground, ViewPos, FogColor, FogLinear;

        public Program(string vs, string fs)
        {
            Shader = LoadShaderFromMemory(vs, fs);
            if (!IsShaderValid(Shader)) throw new InvalidOperationException("A scene shader failed to compile (needs OpenGL 3.3).");
            LightDir = GetShaderLocation(Shader, "lightDir");
            LightColor = GetShaderLocation(Shader, "lightColor");
            Sky = GetShaderLocation(Shader, "skyAmbient");
            Ground = GetShaderLocation(Shader, "groundAmbient");
            ViewPos = GetShaderLocation(Shader, "viewPos");
            FogColor = GetShaderLocation(Shader, "fogColor");
            FogLinear = GetShaderLocation(Shader, "fogLinear");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    // One slot per primitive, then coarser spheres and cylinders for objects small on screen.
    const int SphereLow = 5, CylinderLow = 6, Slots = 7;
    // Radius on screen (framebuffer pixels) below which the coarse mesh is used.
    const float SphereLowPixels = 28f, CylinderLowPixels = 14f;
    readonly Mesh[] meshes = new Mesh[Slots];
    readonly Matrix4x4[] meshBase = new Matrix4x4[Slots];
    readonly Program batch, flat;
    Texture2D sprite;
    readonly List<(float Dist, int Index)> transparent = new(256);
    Matrix4x4[] run = new Matrix4x4[64];
    readonly List<(float Dist, int Index, int Slot)> opaque = new(256);
    static readonly Comparison<(float Dist, int Index, int Slot)> NearFirst = (a, b) => a.Dist.CompareTo(b.Dist);
    static readonly Comparison<(float Dist, int Index)> FarFirst = (a, b) => b.Dist.CompareTo(a.Dist);
    // Per slot, then per slot again for mirrored placements (negative scale turns the winding):
    // those and the flat primitives are drawn without culling.
    readonly Matrix4x4[][] instances = new Matrix4x4[Slots * 2][];
    readonly int[] instanceCount = new int[Slots * 2];
    const int CullFront = 0, CullBack = 1;
    Frustum frustum;

    public Vector3 LightColor = new Vector3(1.0f, 0.95f, 0.88f) * 0.78f;
    public Vector3 SkyAmbient = new(0.42f, 0.44f, 0.58f);
    public Vector3 GroundAmbient = new(0.2f, 0.17f, 0.26f);

    public SceneRenderer()
    {
        meshes[(int)MeshKind.Box] = GenMeshCube(1, 1, 1);
        meshes[(int)MeshKind.Sphere] = PrimitiveMeshes.Sphere(20, 28);
        meshes[(int)MeshKind.Cylinder] = PrimitiveMeshes.Cylinder(28);
        meshes[SphereLow] = PrimitiveMeshes.Sphere(10, 14);
        meshes[CylinderLow] = PrimitiveMeshes.Cylinder(12);
        meshes[(int)MeshKind.Plane] = GenMeshPlane(1, 1, 1, 1);
        meshes[(int)MeshKind.Quad] = GenMeshPlane(1, 1, 1, 1);
        meshBase[(int)MeshKind.Box] = Matrix4x4.Identity;
        meshBase[(int)MeshKind.Sphere] = Matrix4x4.Identity;
        meshBase[(int)MeshKind.Cylinder] = Matrix4x4.Identity;
        meshBase[SphereLow] = Matrix4x4.Identity;
        meshBase[CylinderLow] = Matrix4x4.Identity;
        meshBase[(int)MeshKind.Plane] = Matrix4x4.Identity;
        // The plane faces +y in xz; turned about x it lies in xy facing -z.
        meshBase[(int)MeshKind.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2);

        batch = new Program(BatchVertex, BatchFragment);
        flat = new Program(FlatVertex, FlatFragment);
        foreach (var p in new[] { batch, flat })
        {
            // raylib feeds instance matrices through the attribute at the model-matrix slot.
            p.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(p.Shader, "instanceTransform");
            p.Material.Shader = p.Shader;
        }
        for (int i = 0; i < instances.Length; i++) instances[i] = new Matrix4x4[64];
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
        var tex = MipmappedTexture.Upload(ref img);
        UnloadImage(img);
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

    /// <param name="viewportHeight">Height of the 3D view in framebuffer pixels (picks mesh detail).</param>
    public void Draw(RenderList list, float aspect, float viewportHeight)
    {
        var cam = list.Camera;
        float near = cam.Near > 0 ? cam.Near : 0.1f, far = cam.Far > near ? cam.Far : near + 1000f;
        float fov = cam.FieldOfView > 1 && cam.FieldOfView < 179 ? cam.FieldOfView : 60f;

        frustum = new Frustum(cam.View, fov, aspect, near, far, viewportHeight);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRaylib(Perspective(fov, aspect, near, far)));
        Rlgl.SetMatrixModelView(ToRaylib(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view is mirrored in x, which turns every triangle's winding: the outside faces of
        // closed meshes reach OpenGL as its "back" faces, so it culls the "front" ones.
        Rlgl.SetCullFace(CullFront);

        var light = list.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(list.LightDirection) : -Vector3.UnitY;
        SetFrameUniforms(batch, light, cam);
        SetFrameUniforms(flat, light, cam);

        // Opaque meshes: one instanced draw per primitive. Transparent ones: far to near, one
        // instanced draw per run of the same primitive (the order within a draw is kept).
        var items = list.Meshes;
        transparent.Clear();
        opaque.Clear();
        Array.Clear(instanceCount);
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (m.Color.A <= 0.001f || (uint)m.Mesh > (uint)MeshKind.Quad) continue;
            if (!frustum.Visible(meshBase[(int)m.Mesh] * m.World, out var axisPixels)) { FrameProfile.Culled++; continue; }
            float d2 = Vector3.DistanceSquared(new Vector3(m.World.M41, m.World.M42, m.World.M43), cam.Position);
            if (m.Color.A < 0.999f)
            {
                transparent.Add((d2, i));
                continue;
            }
            int slot = (int)m.Mesh;
            // A sphere's outline follows its largest axis; a cylinder's round edge its x and z.
            if (m.Mesh == MeshKind.Sphere && MathF.Max(axisPixels.X, MathF.Max(axisPixels.Y, axisPixels.Z)) < SphereLowPixels) slot = SphereLow;
            else if (m.Mesh == MeshKind.Cylinder && MathF.Max(axisPixels.X, axisPixels.Z) < CylinderLowPixels) slot = CylinderLow;
            opaque.Add((d2, i, slot));
        }
        // Near to far: hidden pixels of farther objects fail the depth test before they are shaded.
        opaque.Sort(NearFirst);
        foreach (var (_, i, slot) in opaque) AddInstance(items[i], items[i].World.GetDeterminant() < 0 ? slot + Slots : slot);
        for (int k = 0; k < instances.Length; k++)
            if (instanceCount[k] > 0)
            {
                int mesh = k % Slots;
                // Only the closed meshes hide their back faces; planes and quads show both sides.
                if (k < Slots && mesh is not ((int)MeshKind.Plane or (int)MeshKind.Quad)) Rlgl.EnableBackfaceCulling();
                else Rlgl.DisableBackfaceCulling();
                fixed (Matrix4x4* t = instances[k]) DrawMeshInstanced(meshes[mesh], ProgramFor(mesh).Material, t, instanceCount[k]);
                FrameProfile.DrawCalls++;
                FrameProfile.Triangles += meshes[mesh].TriangleCount * instanceCount[k];
                FrameProfile.KindInstances[mesh] += instanceCount[k];
                FrameProfile.KindTriangles[mesh] += meshes[mesh].TriangleCount * instanceCount[k];
            }
        // See-through meshes show their far side through the near one.
        Rlgl.DisableBackfaceCulling();
        FrameProfile.End(FrameProfile.Phase.Opaque);
        if (transparent.Count > 0)
        {
            transparent.Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int start = 0; start < transparent.Count;)
            {
                int kind = (int)items[transparent[start].Index].Mesh, end = start;
                while (end < transparent.Count && (int)items[transparent[end].Index].Mesh == kind) end++;
                if (run.Length < end - start) run = new Matrix4x4[Math.Max(end - start, run.Length * 2)];
                for (int k = start; k < end; k++) run[k - start] = Packed(items[transparent[k].Index], kind);
                fixed (Matrix4x4* t = run) DrawMeshInstanced(meshes[kind], ProgramFor(kind).Material, t, end - start);
                FrameProfile.DrawCalls++;
                FrameProfile.Triangles += meshes[kind].TriangleCount * (end - start);
                start = end;
            }
            Rlgl.EnableDepthMask();
        }
        FrameProfile.End(FrameProfile.Phase.Transparent);

        if (list.Billboards.Count > 0) DrawBillboards(list, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // raylib's 2D drawing expects back faces culled.
        Rlgl.SetCullFace(CullBack);
        FrameProfile.End(FrameProfile.Phase.Billboards);
    }

    /// <summary>The program of a mesh slot: boxes, planes and quads have flat faces only.</summary>
    Program ProgramFor(int slot) => slot is (int)MeshKind.Box or (int)MeshKind.Plane or (int)MeshKind.Quad ? flat : batch;

    void SetFrameUniforms(Program p, Vector3 light, in CameraDraw cam)
    {
        SetShaderValue(p.Shader, p.LightDir, light, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.LightColor, LightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.Sky, SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.Ground, GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.ViewPos, cam.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.FogColor, V3(cam.FogColor), ShaderUniformDataType.Vec3);
        var fog = cam.FogEnd > cam.FogStart ? new Vector2(1f / (cam.FogEnd - cam.FogStart), -cam.FogStart / (cam.FogEnd - cam.FogStart)) : Vector2.Zero;
        SetShaderValue(p.Shader, p.FogLinear, fog, ShaderUniformDataType.Vec2);
    }

    static float PackRgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return r * 65536f + g * 256f + b;
    }

    void AddInstance(in MeshDraw m, int kind)
    {
        ref var arr = ref instances[kind];
        if (instanceCount[kind] == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[instanceCount[kind]++] = Packed(m, kind % Slots);
    }

    /// <summary>The instance matrix of a mesh drawn with slot <paramref name="kind"/>: its world matrix in raylib's layout with the material packed in.</summary>
    Matrix4x4 Packed(in MeshDraw m, int kind)
    {
        var w = meshBase[kind] * m.World;
        w.M14 = PackRgb(m.Color);
        w.M24 = m.Emission.A > 0 ? PackRgb(m.Emission) : 0f;
        w.M34 = m.Color.ToBytes().A * 2 + (m.Unlit ? 1f : 0f);
        w.M44 = 1f;
        return ToRaylib(w);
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
        // A material owns its shader; UnloadMaterial frees both.
        UnloadMaterial(batch.Material);
        UnloadMaterial(flat.Material);
        UnloadTexture(sprite);
    }
}
