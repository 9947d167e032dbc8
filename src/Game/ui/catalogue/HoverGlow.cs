using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Lights a row while the mouse is over it or the keyboard has chosen it: <see cref="glow"/> is
/// shown then. The pointer is tested against the row's own rectangle, so a row stays lit while the
/// pointer is over one of its buttons.
/// </summary>
public sealed class HoverGlow : Component
{
    public SceneObject? glow;
    /// <summary>Chosen with the keyboard.</summary>
    public bool selected;

    public bool IsLit => glow is { ActiveSelf: true };

    protected override void LateUpdate()
    {
        if (glow == null || glow.IsDestroyed) return;
        var rt = GetComponent<RectTransform>();
        bool over = rt != null && World.Current.Input.PointerPosition is var p && p != default && rt.ContainsScreenPoint(p) && InView(rt, p);
        bool lit = selected || over;
        if (glow.ActiveSelf != lit) glow.SetActive(lit);
    }

    /// <summary>A row half scrolled out is lit only where it can be seen (inside its list's viewport).</summary>
    bool InView(RectTransform rt, System.Numerics.Vector2 p)
    {
        var area = SceneObject.GetComponentInParent<UIScrollArea>();
        var view = area?.Viewport;
        return view == null || view.ContainsScreenPoint(p);
    }

    protected override void OnDisable()
    {
        selected = false;
        glow?.SetActive(false);
    }
}
