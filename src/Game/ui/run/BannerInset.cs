using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Lifts the bottom edge of a stretched area above the banner advertisement while one is shown,
/// so buttons at the bottom of a screen are never under it.
/// </summary>
public sealed class BannerInset : Component
{
    bool measured;
    System.Numerics.Vector2 size, position;
    float applied = -1;

    /// <summary>The height the banner takes now (0 when none is shown or there is no ad manager).</summary>
    public static float BannerHeight => AdsContext.Exists ? AdsManager.Instance?.GetBannerHeight() ?? 0 : 0;

    protected override void Update() => Apply(BannerHeight);

    /// <summary>Keeps the area's bottom <paramref name="height"/> above where the layout put it.</summary>
    public void Apply(float height)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || height == applied) return;
        if (!measured)
        {
            measured = true;
            size = rt.SizeDelta;
            position = rt.AnchoredPosition;
        }
        applied = height;
        rt.SizeDelta = size with { Y = size.Y - height };
        rt.AnchoredPosition = position with { Y = position.Y + height * (1 - rt.Pivot.Y) };
    }

    protected override void OnCloned(Component original)
    {
        measured = false;
        applied = -1;
    }
}
