using System.Numerics;

namespace PulseEngine;

/// <summary>Conversions between the 3D scene, the screen and UI rectangles, and UI tweens.</summary>
public static class UIUtil
{
    /// <summary>
    /// Places <paramref name="rt"/> as a strip along the top of its parent: full width minus
    /// <paramref name="side"/> on each side, <paramref name="height"/> high, <paramref name="top"/> from the top.
    /// </summary>
    public static void PlaceTopStrip(RectTransform rt, float side, float height, float top)
    {
        rt.AnchorMin = new System.Numerics.Vector2(0, 1);
        rt.AnchorMax = new System.Numerics.Vector2(1, 1);
        rt.Pivot = new System.Numerics.Vector2(0.5f, 1);
        rt.SizeDelta = new System.Numerics.Vector2(-2 * side, height);
        rt.AnchoredPosition = new System.Numerics.Vector2(0, -top);
    }

    /// <summary>
    /// Where a 3D point appears inside <paramref name="rect"/>: the point relative to the rect's pivot in its
    /// own layout units (y up). False (and the point still computed) when the point lies behind the camera.
    /// </summary>
    public static bool WorldToCanvasPoint(Camera camera, Vector3 world, RectTransform rect, out Vector2 local)
    {
        var s = camera.WorldToScreenPoint(world);
        local = rect.ScreenToLocal(new Vector2(s.X, s.Y));
        return s.Z > 0;
    }

    /// <summary>A screen point (y down) as a point relative to <paramref name="rect"/>'s pivot (y up).</summary>
    public static Vector2 ScreenToLocalPoint(RectTransform rect, Vector2 screen) => rect.ScreenToLocal(screen);

    /// <summary>The anchored position that puts <paramref name="child"/>'s pivot on a screen point.</summary>
    public static Vector2 ScreenToAnchoredPosition(RectTransform child, Vector2 screen)
    {
        var parent = child.ParentRect;
        bool m = child.IsMirrored;
        Rect pl;
        UIAffine pa;
        if (parent != null) parent.Resolve(m, out pl, out pa);
        else { pl = RectTransform.ScreenLayoutRect(); pa = UIAffine.Identity; }
        var target = pa.Unapply(RectTransform.ScreenToCanvas(screen));
        child.Placed(m, out var anchorMin, out var anchorMax, out var pivot, out _);
        var pmin = new Vector2(pl.X, pl.Y);
        var psize = new Vector2(pl.Width, pl.Height);
        var aMin = pmin + anchorMin * psize;
        var aMax = pmin + anchorMax * psize;
        var reference = aMin + (aMax - aMin) * pivot;
        var drawn = target - reference;
        // A right-to-left layout draws a position reflected: give back the one that lands there.
        return m ? drawn with { X = -drawn.X } : drawn;
    }

    /// <summary>The anchored position that puts <paramref name="child"/>'s pivot where a 3D point appears.</summary>
    public static bool WorldToAnchoredPosition(Camera camera, Vector3 world, RectTransform child, out Vector2 anchored)
    {
        var s = camera.WorldToScreenPoint(world);
        anchored = ScreenToAnchoredPosition(child, new Vector2(s.X, s.Y));
        return s.Z > 0;
    }

    public static Tween TweenAnchoredPosition(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => new Vector3(rt.AnchoredPosition, 0), v => rt.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0), duration, rt.Transform).SetUnscaled();

    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => new Vector3(rt.SizeDelta, 0), v => rt.SizeDelta = new Vector2(v.X, v.Y), new Vector3(to, 0), duration, rt).SetUnscaled();
}
