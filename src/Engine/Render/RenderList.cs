using System.Numerics;

namespace PulseEngine;

public enum MeshKind { Box, Sphere, Cylinder, Plane, Quad }

public enum TextAlign { Left, Center, Right }

/// <summary>One mesh to draw: a primitive placed by its world matrix.</summary>
public struct MeshDraw
{
    public MeshKind Mesh;
    public Matrix4x4 World;
    public Color Color;
    /// <summary>Added light (glow) on top of the lit colour.</summary>
    public Color Emission;
    /// <summary>Skip lighting: draw the colour as it is.</summary>
    public bool Unlit;
    public int Layer;
    public string ObjectName;
}

/// <summary>A camera-facing square (particles, sparks).</summary>
public struct BillboardDraw
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public bool Additive;
}

public enum Draw2DKind { Rect, Text, Image, Line }

/// <summary>
/// One screen-space draw in design pixels (the logical screen, see <see cref="RenderList.DesignSize"/>).
/// Later entries draw over earlier ones.
/// </summary>
public struct Draw2D
{
    public Draw2DKind Kind;
    public Rect Rect;
    public Color Color;
    public string? Text;
    public FontRef? Font;
    public float FontSize;
    public TextAlign Align;
    public Texture? Texture;
    /// <summary>Source rectangle in texture pixels (empty = whole texture).</summary>
    public Rect Source;
    /// <summary>Radial fill 0..1 (1 = full); horizontal fill is done by the caller through Rect/Source.</summary>
    public float RadialFill;
    public float Rotation;
    /// <summary>An image drawn mirrored left to right.</summary>
    public bool FlipX;
    /// <summary>Clip to this rectangle when its width is positive.</summary>
    public Rect Clip;
    public float LineWidth;
    /// <summary>Text: a rim drawn around the glyphs in this colour (transparent: none), reaching <see cref="OutlineWidth"/> out.</summary>
    public Color Outline;
    public float OutlineWidth;
}

/// <summary>Camera state for one frame.</summary>
public struct CameraDraw
{
    /// <summary>World to view matrix (already mirrored so world +x is screen right).</summary>
    public Matrix4x4 View;
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near;
    public float Far;
    public Color Background;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
}

/// <summary>
/// What the engine asks the backend to draw in one frame: the 3D scene seen by the main camera,
/// then the 2D layer on top. The headless backend keeps the last list so tests can inspect it.
/// </summary>
public sealed class RenderList
{
    public CameraDraw Camera;
    public bool HasCamera;
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public readonly List<MeshDraw> Meshes = new(1024);
    public readonly List<BillboardDraw> Billboards = new(1024);
    public List<Draw2D> Overlay { get; private set; } = new(512);

    /// <summary>Takes <paramref name="draws"/> as this frame's overlay and hands back the old list, emptied, to fill next.</summary>
    internal List<Draw2D> SwapOverlay(List<Draw2D> draws)
    {
        var old = Overlay;
        Overlay = draws;
        old.Clear();
        return old;
    }

    /// <summary>Logical screen size in design pixels (portrait 540 × 960 by default).</summary>
    public Vector2 DesignSize = new(540, 960);

    public void Clear()
    {
        HasCamera = false;
        Meshes.Clear();
        Billboards.Clear();
        Overlay.Clear();
    }

    /// <summary>Every text drawn on the 2D layer this frame (for tests and the debug overlay).</summary>
    public IEnumerable<string> Texts => Overlay.Where(d => d.Kind == Draw2DKind.Text && d.Text != null).Select(d => d.Text!);
}

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
