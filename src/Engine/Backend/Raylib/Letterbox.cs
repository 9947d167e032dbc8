using System.Numerics;

namespace PulseEngine;

/// <summary>
/// Fits the design screen into a window of another shape: uniform scale, centred, bars on the
/// long sides. Maps pointer positions from window pixels back to design pixels.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Design)
{
    public static Letterbox Fit(Vector2 window, Vector2 design)
    {
        if (design.X <= 0 || design.Y <= 0) throw new ArgumentOutOfRangeException(nameof(design), $"Design size {design} must be positive.");
        if (window.X <= 0 || window.Y <= 0) return new Letterbox(1f, Vector2.Zero, design); // minimised window
        float s = MathF.Min(window.X / design.X, window.Y / design.Y);
        var used = design * s;
        return new Letterbox(s, (window - used) / 2f, design);
    }

    /// <summary>Window pixel to design pixel (not clamped: a point in a bar maps outside the design rect).</summary>
    public Vector2 ToDesign(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public Vector2 ToWindow(Vector2 designPoint) => designPoint * Scale + Offset;

    /// <summary>The drawn area in whole window pixels (x, y from the top left, width, height).</summary>
    public (int X, int Y, int Width, int Height) Viewport
    {
        get
        {
            int x = (int)MathF.Round(Offset.X), y = (int)MathF.Round(Offset.Y);
            return (x, y, Math.Max(1, (int)MathF.Round(Offset.X + Design.X * Scale) - x), Math.Max(1, (int)MathF.Round(Offset.Y + Design.Y * Scale) - y));
        }
    }

    /// <summary>A design-pixel rectangle in whole window pixels, cut to the drawn area.</summary>
    public (int X, int Y, int Width, int Height) ToWindowRect(Rect designRect)
    {
        var vp = Viewport;
        var r = Rect.Intersect(designRect, new Rect(0, 0, Design.X, Design.Y));
        int x0 = (int)MathF.Floor(Offset.X + r.X * Scale), y0 = (int)MathF.Floor(Offset.Y + r.Y * Scale);
        int x1 = (int)MathF.Ceiling(Offset.X + r.XMax * Scale), y1 = (int)MathF.Ceiling(Offset.Y + r.YMax * Scale);
        x0 = Math.Clamp(x0, vp.X, vp.X + vp.Width); x1 = Math.Clamp(x1, vp.X, vp.X + vp.Width);
        y0 = Math.Clamp(y0, vp.Y, vp.Y + vp.Height); y1 = Math.Clamp(y1, vp.Y, vp.Y + vp.Height);
        return (x0, y0, x1 - x0, y1 - y0);
    }
}
