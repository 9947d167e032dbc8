using System.Numerics;

namespace PulseEngine;

/// <summary>A scale followed by an offset: how one UI element's layout space maps to its canvas.</summary>
public readonly record struct UIAffine(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIAffine Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Vector2 Unapply(Vector2 p) => new(Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    public Rect Apply(Rect r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.XMax, r.YMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public Rect Unapply(Rect r)
    {
        var a = Unapply(new Vector2(r.X, r.Y));
        var b = Unapply(new Vector2(r.XMax, r.YMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>This mapping after a scale of <paramref name="s"/> about <paramref name="pivot"/> (in local space).</summary>
    public UIAffine ScaledAbout(Vector2 pivot, Vector2 s) =>
        new(Scale * s, Offset + Scale * (pivot - pivot * s));
}

/// <summary>
/// Places a UI element inside its parent's rectangle. Layout space has its origin at the bottom-left
/// of the design screen and y pointing up (so "top" anchors are y = 1 and a list's content moves up
/// as it scrolls down). Anchors are fractions of the parent rectangle; the pivot is a fraction of the
/// element's own rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor
/// reference point (the anchors blended by the pivot) and is stored in the transform's local x and y,
/// so transform tweens move UI elements too. <see cref="SizeDelta"/> is the size minus the anchors' span.
/// The transform's local x/y scale scales the element and its children about the pivot.
/// A root canvas always covers the whole design screen.
/// In a right-to-left layout (<see cref="UISystem.RightToLeft"/>) every element is placed as the mirror
/// image of its left-to-right place: anchors, pivot and position are reflected across the parent, so
/// what was laid out on the left stands on the right. Positions, sizes and local points keep their
/// left-to-right meaning (code sets and reads them as laid out); only where they land on the screen turns.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Extra scale set by controls (a pressed button), kept apart from the transform's own scale.</summary>
    internal float pressScale = 1f;

    // Written by the UI layout pass each frame (and by Resolve on demand).
    internal Rect layoutRect;
    internal UIAffine toCanvas = UIAffine.Identity;
    internal Rect screenRect;
    internal long layoutFrame = -1;

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    public Vector2 LocalScale2D
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y) * pressScale; }
    }

    /// <summary>This element's rectangle in parent layout space for a parent rectangle <paramref name="parent"/>.</summary>
    public Rect ComputeRect(Rect parent) => ComputeRect(parent, IsMirrored);

    /// <summary>True when this element is laid out right to left (its world's UI is).</summary>
    public bool IsMirrored => UISystem.IsRightToLeft(SceneObject.world);

    /// <summary>The anchors and pivot as placed: reflected across the parent when mirrored.</summary>
    internal void Placed(bool mirrored, out Vector2 anchorMin, out Vector2 anchorMax, out Vector2 pivot, out Vector2 position)
    {
        anchorMin = AnchorMin; anchorMax = AnchorMax; pivot = Pivot; position = AnchoredPosition;
        if (!mirrored) return;
        anchorMin.X = 1 - AnchorMax.X;
        anchorMax.X = 1 - AnchorMin.X;
        pivot.X = 1 - Pivot.X;
        position.X = -position.X;
    }

    internal Rect ComputeRect(Rect parent, bool mirrored)
    {
        Placed(mirrored, out var anchorMin, out var anchorMax, out var pivot, out var position);
        var pmin = new Vector2(parent.X, parent.Y);
        var psize = new Vector2(parent.Width, parent.Height);
        var aMin = pmin + anchorMin * psize;
        var aMax = pmin + anchorMax * psize;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + position;
        var min = pivotPos - pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    internal bool IsRootCanvas
    {
        get
        {
            var c = SceneObject.GetComponent<Canvas>();
            return c != null && c.IsRoot;
        }
    }

    /// <summary>Nearest ancestor (not this) carrying a rect transform.</summary>
    internal RectTransform? ParentRect
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
            {
                var rt = p.GetComponent<RectTransform>();
                if (rt != null) return rt;
            }
            return null;
        }
    }

    internal static Rect ScreenLayoutRect()
    {
        var s = World.Exists ? World.Current.DesignSize : new Vector2(540, 960);
        return new Rect(0, 0, s.X, s.Y);
    }

    /// <summary>
    /// Computes this element's layout rectangle and canvas mapping now, walking up the parents. The
    /// rectangle is where the element is drawn (mirrored in a right-to-left layout).
    /// </summary>
    public void Resolve(out Rect layout, out UIAffine affine) => Resolve(IsMirrored, out layout, out affine);

    internal void Resolve(bool mirrored, out Rect layout, out UIAffine affine)
    {
        if (IsRootCanvas) { layout = ScreenLayoutRect(); affine = UIAffine.Identity; return; }
        var parent = ParentRect;
        Rect pl;
        UIAffine pa;
        if (parent != null) parent.Resolve(mirrored, out pl, out pa);
        else { pl = ScreenLayoutRect(); pa = UIAffine.Identity; }
        layout = ComputeRect(pl, mirrored);
        affine = pa.ScaledAbout(PivotPoint(layout, mirrored), LocalScale2D);
    }

    /// <summary>The pivot's point in a rectangle as drawn (the pivot reflected when mirrored).</summary>
    internal Vector2 PivotPoint(Rect layout, bool mirrored = false)
    {
        float px = mirrored ? 1 - Pivot.X : Pivot.X;
        return new(layout.X + px * layout.Width, layout.Y + Pivot.Y * layout.Height);
    }

    /// <summary>Size in layout units (the parent chain is resolved now).</summary>
    public Vector2 Size { get { Resolve(out var r, out _); return new Vector2(r.Width, r.Height); } }
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle relative to the pivot (x = −pivot.x × width …), y up.</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out var r, out _);
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    /// <summary>The rectangle in canvas space (y up, origin bottom-left of the design screen).</summary>
    public Rect CanvasRect { get { Resolve(out var r, out var a); return a.Apply(r); } }

    /// <summary>The rectangle on the design screen (y down, origin top-left), as drawn.</summary>
    public Rect ScreenRect => CanvasToScreen(CanvasRect);

    /// <summary>The rectangle found by the last UI layout pass (cheap; one frame old at most).</summary>
    public Rect LastScreenRect
    {
        get
        {
            UISystem.CatchUp(SceneObject.world);
            return screenRect;
        }
    }

    public static Rect CanvasToScreen(Rect r)
    {
        float h = ScreenLayoutRect().Height;
        return new Rect(r.X, h - r.YMax, r.Width, r.Height);
    }

    public static Vector2 ScreenToCanvas(Vector2 p) => new(p.X, ScreenLayoutRect().Height - p.Y);
    public static Vector2 CanvasToScreen(Vector2 p) => new(p.X, ScreenLayoutRect().Height - p.Y);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>
    /// A screen point (y down) as a point relative to this element's pivot, in its own units (y up).
    /// In a right-to-left layout x counts as laid out (towards the reading end is negative), so a point
    /// found here and set as a position lands where it was found.
    /// </summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        bool m = IsMirrored;
        Resolve(m, out var r, out var a);
        var p = a.Unapply(ScreenToCanvas(screen)) - PivotPoint(r, m);
        return m ? p with { X = -p.X } : p;
    }

    /// <summary>A point relative to this element's pivot (y up) as a screen point (y down).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        bool m = IsMirrored;
        Resolve(m, out var r, out var a);
        if (m) local.X = -local.X;
        return CanvasToScreen(a.Apply(local + PivotPoint(r, m)));
    }

    // ---- editing helpers ----

    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Fills the parent with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left * (1 - Pivot.X) - right * Pivot.X, bottom * (1 - Pivot.Y) - top * Pivot.Y);
    }

    /// <summary>Anchors at one point of the parent (fractions), with a fixed size and the pivot at that point.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Sets the width and height keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        Vector2 psize;
        if (parent != null) psize = parent.Size;
        else { var s = ScreenLayoutRect(); psize = new Vector2(s.Width, s.Height); }
        SizeDelta = size - (AnchorMax - AnchorMin) * psize;
    }

    public void SetWidth(float w) => SetSize(new Vector2(w, Size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(Size.X, h));
}
