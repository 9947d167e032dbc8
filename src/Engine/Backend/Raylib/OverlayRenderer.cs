using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PulseEngine;

/// <summary>
/// Draws the 2D layer of a <see cref="RenderList"/> in design pixels, in list order: rectangles,
/// lines, text and images (with source rectangle, tint, rotation and radial fill), each clipped
/// to its clip rectangle.
/// </summary>
internal sealed unsafe class OverlayRenderer : IDisposable
{
    readonly RaylibFonts fonts;
    readonly Dictionary<int, Texture2D?> textures = new();
    readonly float[] fanAngles = new float[8];
    long uploadedBytes;

    public OverlayRenderer(RaylibFonts fonts) { this.fonts = fonts; }

    public void Draw(RenderList list, Letterbox box, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(SceneRenderer.ToRaylib(Matrix4x4.CreateOrthographicOffCenter(0, box.Design.X, box.Design.Y, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        Rect? clip = null;
        SetScissor(box, null, framebufferHeight);
        FrameProfile.OverlayItems += list.Overlay.Count;
        foreach (var d in list.Overlay)
        {
            Rect? want = d.Clip.Width > 0 ? d.Clip : null;
            if (want != clip)
            {
                Rlgl.DrawRenderBatchActive();
                SetScissor(box, want, framebufferHeight);
                clip = want;
            }
            if (want is { } c && c.Height <= 0) continue;
            switch (d.Kind)
            {
                case Draw2DKind.Rect:
                    if (d.Rect.Width > 0 && d.Rect.Height > 0) DrawRectangleRec(new Rectangle(d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height), RaylibBackend.ToRl(d.Color));
                    break;
                case Draw2DKind.Line:
                    DrawLineEx(new Vector2(d.Rect.X, d.Rect.Y), new Vector2(d.Rect.XMax, d.Rect.YMax), d.LineWidth > 0 ? d.LineWidth : 1f, RaylibBackend.ToRl(d.Color));
                    BackToQuads();
                    break;
                case Draw2DKind.Text:
                    if (d.Outline.A > 0.001f && d.OutlineWidth > 0) DrawRim(d);
                    fonts.Draw(d);
                    break;
                case Draw2DKind.Image:
                    DrawImage(d);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    // A text's rim: the glyphs eight times in the rim's colour, pushed out all round, under the text.
    void DrawRim(in Draw2D d)
    {
        for (int k = 0; k < 8; k++)
        {
            var (dy, dx) = MathF.SinCos(k * MathF.PI / 4);
            var r = d.Rect;
            fonts.Draw(d with { Rect = new Rect(r.X + dx * d.OutlineWidth, r.Y + dy * d.OutlineWidth, r.Width, r.Height), Color = d.Outline });
        }
    }

    static void SetScissor(Letterbox box, Rect? clip, int framebufferHeight)
    {
        var (x, y, w, h) = clip is { } c ? box.ToWindowRect(c) : box.Viewport;
        Rlgl.EnableScissorTest();
        // OpenGL counts scissor rows from the bottom of the framebuffer.
        Rlgl.Scissor(x, framebufferHeight - (y + h), w, h);
    }

    Texture2D? TextureOf(Texture t)
    {
        if (textures.TryGetValue(t.Id, out var cached)) return cached;
        Texture2D? result = null;
        var img = t.Png.Length > 0 ? LoadImageFromMemory(".png", t.Png) : default;
        if (img.Data == null)
            Log.Warning($"Image '{t.Name}' is not a readable PNG ({t.Png.Length} bytes); it is not drawn.");
        else
        {
            var tex = MipmappedTexture.Upload(ref img);
            UnloadImage(img);
            result = tex;
            uploadedBytes += tex.Width * (long)tex.Height * 4 * 4 / 3;
            Log.Debug($"Texture '{t.Name}' uploaded ({tex.Width}×{tex.Height}); {textures.Count + 1} held, about {uploadedBytes / 1048576.0:0.0} MB with their mipmaps");
        }
        textures[t.Id] = result;
        return result;
    }

    void DrawImage(in Draw2D d)
    {
        if (d.Texture == null || d.Rect.Width <= 0 || d.Rect.Height <= 0 || d.RadialFill <= 0) return;
        // A straight gradient drawn whole and upright: colours at the corners, no texture to read.
        if (d.Texture.Gradient is { } g && d.RadialFill >= 1f && d.Rotation == 0 && d.Texture.Width > 0 && d.Texture.Height > 0)
        {
            DrawGradient(d, g);
            return;
        }
        if (TextureOf(d.Texture) is not { } tex) return;
        var src = d.Source.Width > 0 && d.Source.Height > 0 ? d.Source : new Rect(0, 0, tex.Width, tex.Height);
        var tint = RaylibBackend.ToRl(d.Color);
        var center = d.Rect.Center;
        if (d.RadialFill >= 1f)
        {
            // A negative source width draws the picture mirrored.
            DrawTexturePro(tex, new Rectangle(src.X, src.Y, d.FlipX ? -src.Width : src.Width, src.Height),
                new Rectangle(center.X, center.Y, d.Rect.Width, d.Rect.Height),
                new Vector2(d.Rect.Width / 2, d.Rect.Height / 2), d.Rotation, tint);
            return;
        }
        DrawPie(tex, src, d.Rect, d.RadialFill, d.Rotation, tint);
    }

    /// <summary>
    /// A gradient picture as one quad whose corners carry the picture's colours at the source
    /// rectangle's edges (tinted), drawn with the plain white texel raylib's shapes use.
    /// </summary>
    static void DrawGradient(in Draw2D d, LinearGradient g)
    {
        var t = d.Texture!;
        var src = d.Source.Width > 0 && d.Source.Height > 0 ? d.Source : new Rect(0, 0, t.Width, t.Height);
        float t0 = g.Vertical ? src.Y / t.Height : src.X / t.Width;
        float t1 = g.Vertical ? src.YMax / t.Height : src.XMax / t.Width;
        var first = RaylibBackend.ToRl(g.At(t0) * d.Color);
        var last = RaylibBackend.ToRl(g.At(t1) * d.Color);
        // Mirrored, a left-to-right gradient runs right to left; a top-to-bottom one is unchanged.
        if (d.FlipX && !g.Vertical) (first, last) = (last, first);
        var (topLeft, bottomLeft, bottomRight, topRight) = g.Vertical ? (first, last, last, first) : (first, first, last, last);
        var r = d.Rect;
        var shapes = GetShapesTexture();
        var texel = GetShapesTextureRectangle();
        float u = (texel.X + texel.Width / 2) / shapes.Width, v = (texel.Y + texel.Height / 2) / shapes.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Corner(r.X, r.Y, topLeft);
        Corner(r.X, r.YMax, bottomLeft);
        Corner(r.XMax, r.YMax, bottomRight);
        Corner(r.XMax, r.Y, topRight);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float x, float y, Raylib_cs.Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>
    /// The part of the image swept clockwise from 12 o'clock through <paramref name="fill"/> of a
    /// turn, as a fan of triangles from the centre to the rectangle's edge (corners included, so the
    /// edge stays straight).
    /// </summary>
    void DrawPie(Texture2D tex, Rect src, Rect dst, float fill, float rotationDeg, Raylib_cs.Color tint)
    {
        float hw = dst.Width / 2, hh = dst.Height / 2;
        float end = Math.Clamp(fill, 0f, 1f) * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);
        int n = 0;
        fanAngles[n++] = 0;
        foreach (float a in stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner })
            if (a < end) fanAngles[n++] = a;
        fanAngles[n++] = end;

        var center = dst.Center;
        float rot = rotationDeg * MathF.PI / 180f, cr = MathF.Cos(rot), sr = MathF.Sin(rot);
        Vector2 Local(float a)
        {
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return new Vector2(dx * t, dy * t);
        }
        void Vertex(Vector2 local)
        {
            float u = (src.X + (local.X + hw) / dst.Width * src.Width) / tex.Width;
            float v = (src.Y + (local.Y + hh) / dst.Height * src.Height) / tex.Height;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(center.X + local.X * cr - local.Y * sr, center.Y + local.X * sr + local.Y * cr);
        }

        Rlgl.CheckRenderBatchLimit(3 * n);
        // Begin after a mode change starts a draw call with the default texture: set ours after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(Vector2.Zero);
            Vertex(Local(fanAngles[i]));
            Vertex(Local(fanAngles[i + 1]));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        BackToQuads();
    }

    /// <summary>
    /// rlgl starts a new draw call with the default texture when the primitive mode changes, and
    /// raylib's textured draws set their texture before switching to quads: after lines or
    /// triangles the next image or glyph would come out untextured. An empty quad run fixes it.
    /// </summary>
    static void BackToQuads()
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) UnloadTexture(tex);
        textures.Clear();
    }
}
