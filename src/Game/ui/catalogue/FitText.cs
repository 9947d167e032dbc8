using PulseEngine;

namespace PulseRoad;

/// <summary>Shrinks a one-line label's font so its text fits its box (a long word in some language), never growing it past its size.</summary>
public sealed class FitText : Component
{
    public float BaseSize;
    public float MaxWidth;
    string? fitted;

    protected override void LateUpdate()
    {
        var label = GetComponent<UIText>();
        if (label == null || ReferenceEquals(label.Text, fitted)) return;
        fitted = label.Text;
        if (BaseSize <= 0) BaseSize = label.FontSize;
        label.FontSize = BaseSize;
        float width = label.PreferredWidth;
        if (width > MaxWidth && width > 0) label.FontSize = MathF.Max(12, BaseSize * MaxWidth / width);
    }

    public static FitText Attach(UIText label, float maxWidth)
    {
        var f = label.SceneObject.GetOrAddComponent<FitText>();
        f.BaseSize = label.FontSize;
        f.MaxWidth = maxWidth;
        return f;
    }
}
