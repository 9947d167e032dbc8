using System.Numerics;

namespace PulseEngine;

public enum UIScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A viewport showing part of a larger <see cref="Content"/> rectangle, moved by dragging or the wheel,
/// horizontally and/or vertically. Released content keeps moving (<see cref="Inertia"/>) and slows by
/// <see cref="DecelerationRate"/> per second; content dragged past an end stretches with resistance and
/// springs back (<see cref="UIScrollMovement.Elastic"/>) or stops at the end (<see cref="UIScrollMovement.Clamped"/>).
/// <see cref="NormalizedPosition"/> is 0..1 per axis (x: 0 = left end shown; y: 1 = top shown).
/// <see cref="OnValueChanged"/> runs after the frame's movement whenever the content moved, by the
/// pointer, by inertia or by code. With <see cref="ClipContent"/> the viewport clips what it shows.
/// Time is unscaled, so lists keep scrolling while the game is paused.
/// </summary>
public sealed class UIScrollArea : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 velocity, pointerStart, contentStart, prevPosition;
    Rect prevContent, prevView;
    bool dragging, scrolling, hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; null = this object's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public UIScrollMovement MovementType { get; set; } = UIScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Layout units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool ClipContent
    {
        get => ViewRect.SceneObject.GetComponent<UIRectMask>() != null;
        set
        {
            var o = ViewRect.SceneObject;
            if (value) o.GetOrAddComponent<UIRectMask>();
            else o.RemoveComponent<UIRectMask>();
        }
    }

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    RectTransform ViewRect => Viewport ?? SceneObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnCloned(Component original)
    {
        OnValueChanged = ((UIScrollArea)original).OnValueChanged.Copy();
        hasPrev = false;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Stops any movement (inertia or spring-back) at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- bounds, in the viewport's layout space ----
    // In a right-to-left layout the drawn x runs against the content's position: x is negated here, so
    // bounds, pointer and position all count as laid out (a drag to the left moves the content left).

    static Rect Reflect(Rect r) => new(-r.XMax, r.Y, r.Width, r.Height);

    void Bounds(out Rect view, out Rect content)
    {
        var vr = ViewRect;
        bool m = vr.IsMirrored;
        vr.Resolve(out view, out var va);
        if (m) view = Reflect(view);
        if (Content == null) { content = view; return; }
        Content.Resolve(out var cl, out var ca);
        content = va.Unapply(ca.Apply(cl));
        if (m) content = Reflect(content);
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var pivot = Content.Pivot;
        float x = content.X, y = content.Y, w = content.Width, h = content.Height;
        if (view.Width > w) { w = view.Width; x = content.X + content.Width * pivot.X - w * pivot.X; }
        if (view.Height > h) { h = view.Height; y = content.Y + content.Height * pivot.Y - h * pivot.Y; }
        content = new Rect(x, y, w, h);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit inside its ends.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == UIScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        Bounds(out var view, out var content);
        return Offset(view, content, delta);
    }

    Vector2 Offset(Rect view, Rect content, Vector2 delta)
    {
        var off = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            if (min > view.X) off.X = view.X - min;
            else if (max < view.XMax) off.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax) off.Y = view.YMax - max;
            else if (min > view.Y) off.Y = view.Y - min;
        }
        return off;
    }

    static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) Content.AnchoredPosition = p;
    }

    /// <summary>A screen point as a point in the viewport's layout space.</summary>
    Vector2 ViewLocal(Vector2 screen)
    {
        var vr = ViewRect;
        vr.Resolve(out _, out var a);
        var p = a.Unapply(RectTransform.ScreenToCanvas(screen));
        return vr.IsMirrored ? p with { X = -p.X } : p;
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(UIPointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(UIPointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        pointerStart = ViewLocal(e.PressPosition);
        contentStart = Content.AnchoredPosition;
        dragging = true;
        OnDrag(e);
    }

    public void OnDrag(UIPointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        var delta = ViewLocal(e.Position) - pointerStart;
        var pos = contentStart + delta;
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == UIScrollMovement.Elastic)
        {
            Bounds(out var view, out _);
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(UIPointerEventData e) => dragging = false;

    public void OnScroll(UIPointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var d = e.ScrollDelta;
        if (ViewRect.IsMirrored) d.X = -d.X;
        // Wheel away from the user shows what lies above: the content moves down (y up in layout space).
        d.Y = -d.Y;
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        if (MovementType == UIScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
        scrolling = true;
        e.Use();
    }

    // ---- per-frame movement ----

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = SceneObject.World.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        Bounds(out var view, out var content);
        var offset = MovementType == UIScrollMovement.Unrestricted ? Vector2.Zero : Offset(view, content, Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 ? !Horizontal : !Vertical) { SetAxis(ref velocity, axis, 0); continue; }
                float off = Axis(offset, axis), v = Axis(velocity, axis), p = Axis(pos, axis);
                if (MovementType == UIScrollMovement.Elastic && off != 0)
                {
                    float smooth = Elasticity * (scrolling ? 3 : 1);
                    p = SmoothDamp(p, p + off, ref v, MathF.Max(0.0001f, smooth), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                SetAxis(ref velocity, axis, v);
                SetAxis(ref pos, axis, p);
            }
            if (MovementType == UIScrollMovement.Clamped)
            {
                Content.AnchoredPosition = pos;
                pos += CalculateOffset(Vector2.Zero);
            }
            SetContentPosition(pos);
        }
        if (dragging && Inertia)
        {
            var nv = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, nv, MathF.Min(1, dt * 10));
        }
        if (!dragging && velocity == Vector2.Zero && offset == Vector2.Zero) scrolling = false;

        Bounds(out view, out content);
        var now = Content.AnchoredPosition;
        if (!hasPrev) { hasPrev = true; prevPosition = now; prevContent = content; prevView = view; return; }
        if (now != prevPosition || content != prevContent || view != prevView)
        {
            prevPosition = now; prevContent = content; prevView = view;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    static float Axis(Vector2 v, int a) => a == 0 ? v.X : v.Y;
    static void SetAxis(ref Vector2 v, int a, float x) { if (a == 0) v.X = x; else v.Y = x; }

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            Bounds(out var view, out var content);
            if (content.Width <= view.Width + 0.001f) return view.X > content.X ? 1 : 0;
            return (view.X - content.X) / (content.Width - view.Width);
        }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            Bounds(out var view, out var content);
            if (content.Height <= view.Height + 0.001f) return view.Y > content.Y ? 1 : 0;
            return (view.Y - content.Y) / (content.Height - view.Height);
        }
        set => SetNormalized(value, 1);
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        Bounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float viewMin = axis == 0 ? view.X : view.Y;
        float contentMin = axis == 0 ? content.X : content.Y;
        float target = viewMin - value * hidden;
        float delta = target - contentMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = Content.AnchoredPosition;
        SetAxis(ref p, axis, Axis(p, axis) + delta);
        Content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }
}
