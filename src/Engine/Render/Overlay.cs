using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Immediate 2D drawing on top of the 3D scene, in design pixels, cleared every frame. Components
/// add to it in their per-frame work; the UI toolkit draws through it too.
/// </summary>
public sealed class Overlay
{
    internal List<Draw2D> draws = new(512);
    public FontRef? DefaultFont { get; set; }
    public Rect CurrentClip { get; set; }

    public void Rect(Rect r, Color c) => draws.Add(new Draw2D { Kind = Draw2DKind.Rect, Rect = r, Color = c, Clip = CurrentClip });

    public void Text(string text, Vector2 pos, float size, Color c, TextAlign align = TextAlign.Left, FontRef? font = null, float width = 0) =>
        draws.Add(new Draw2D
        {
            Kind = Draw2DKind.Text, Text = text, Rect = new Rect(pos.X, pos.Y, width, size), FontSize = size,
            Color = c, Align = align, Font = font ?? DefaultFont, Clip = CurrentClip,
        });

    public void Image(Texture tex, Rect dst, Color tint, Rect source = default, float radialFill = 1f, float rotation = 0) =>
        draws.Add(new Draw2D { Kind = Draw2DKind.Image, Texture = tex, Rect = dst, Color = tint, Source = source, RadialFill = radialFill, Rotation = rotation, Clip = CurrentClip });

    public void Line(Vector2 a, Vector2 b, float width, Color c) =>
        draws.Add(new Draw2D { Kind = Draw2DKind.Line, Rect = new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), LineWidth = width, Color = c, Clip = CurrentClip });

    public void Add(in Draw2D d) => draws.Add(d);
}
