using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Hands one drag gesture between an outer scroll area (<see cref="parent"/>) and an inner vertical one
/// (<see cref="child"/>): scrolling on, the outer area moves until it reaches its bottom, then the
/// inner one; scrolling back, the inner area moves until it reaches its top, then the outer one.
/// Put it on an object between the inner area's rows and the inner area itself (its viewport), so
/// that drags over the inner list come here rather than to the inner area.
/// </summary>
public sealed class ScrollerSwitcher : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIScrollArea? parent;
    public UIScrollArea? child;

    UIScrollArea? current;

    /// <summary>The area the gesture is on now, or null between gestures.</summary>
    public UIScrollArea? Current => current;

    public void OnInitializePotentialDrag(UIPointerEventData e)
    {
        parent?.OnInitializePotentialDrag(e);
        child?.OnInitializePotentialDrag(e);
    }

    public void OnBeginDrag(UIPointerEventData e)
    {
        current = parent ?? child;
        current?.OnBeginDrag(e);
    }

    public void OnDrag(UIPointerEventData e)
    {
        if (current == null) return;
        current.OnDrag(e);
        if (parent == null || child == null) return;
        // Screen deltas point down; d > 0 is the finger moving up (the lists scroll on).
        float d = -e.Delta.Y;
        if (d < 0)
        {
            if (current == parent && child.VerticalNormalizedPosition < 1)
            {
                Stop(parent, e);
                Continue(child, e);
            }
            else if (current == child && child.VerticalNormalizedPosition >= 1)
            {
                Stop(child, e);
                child.VerticalNormalizedPosition = 1;
                Continue(parent, e);
            }
        }
        else
        {
            if (current == parent && parent.VerticalNormalizedPosition <= 0)
            {
                Stop(parent, e);
                parent.VerticalNormalizedPosition = 0;
                Continue(child, e);
            }
            else if (current == child && parent.VerticalNormalizedPosition > 0.01f)
            {
                Stop(child, e);
                Continue(parent, e);
            }
        }
    }

    public void OnEndDrag(UIPointerEventData e)
    {
        current?.OnEndDrag(e);
        current = null;
    }

    static void Stop(UIScrollArea area, UIPointerEventData e)
    {
        area.OnEndDrag(e);
        area.StopMovement();
    }

    /// <summary>
    /// Begins a drag on <paramref name="area"/> in the middle of the gesture. A scroll area measures a
    /// drag from the press position, so its content is first moved back by the way the pointer has
    /// come; the drag's first step puts it where it was, and later steps move it only by new movement.
    /// </summary>
    void Continue(UIScrollArea area, UIPointerEventData e)
    {
        current = area;
        if (area.Content == null) return;
        var view = area.Viewport ?? area.SceneObject.GetOrAddComponent<RectTransform>();
        view.Resolve(out _, out var aff);
        var moved = aff.Unapply(RectTransform.ScreenToCanvas(e.Position)) - aff.Unapply(RectTransform.ScreenToCanvas(e.PressPosition));
        // A right-to-left layout draws the content's x reflected.
        if (view.IsMirrored) moved.X = -moved.X;
        var p = area.Content.AnchoredPosition;
        area.Content.AnchoredPosition = new Vector2(area.Horizontal ? p.X - moved.X : p.X, area.Vertical ? p.Y - moved.Y : p.Y);
        area.OnBeginDrag(e);
    }
}
