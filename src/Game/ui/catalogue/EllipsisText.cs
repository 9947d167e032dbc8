using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Keeps a one-line label inside its width: a text a little too long is drawn smaller (down to
/// <see cref="MinScale"/> of its size), a longer one is cut with "…" where reading goes on (a player's
/// file can carry a title of any length; the cell's heart and buttons sit beside it). Text that fits is
/// left alone.
/// </summary>
public sealed class EllipsisText : Component
{
    public const string Mark = "…";
    /// <summary>Smallest share of its own size a label is shrunk to before it is cut.</summary>
    public const float MinScale = 0.7f;
    public float MaxWidth;
    public float BaseSize;
    string? shown;

    protected override void LateUpdate()
    {
        var label = GetComponent<UIText>();
        if (label == null || ReferenceEquals(label.Text, shown)) return;
        if (BaseSize <= 0) BaseSize = label.FontSize;
        label.FontSize = BaseSize;
        string text = label.Text;
        float width = label.MeasureWidth(text);
        if (width > MaxWidth && width > 0)
        {
            label.FontSize = MathF.Max(BaseSize * MinScale, BaseSize * MaxWidth / width);
            text = Cut(text, MaxWidth, label.MeasureWidth);
        }
        shown = label.Text = text;
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> (in reading order) that fits with the mark where reading
    /// goes on; the text itself when it fits. Right-to-left text is held in visual order, its reading start
    /// at the string's end: it keeps its end and takes the mark in front, at the left where reading ends.
    /// </summary>
    public static string Cut(string text, float maxWidth, Func<string, float> measure)
    {
        if (text.Length == 0 || measure(text) <= maxWidth) return text;
        bool rtl = RtlText.IsRightToLeft(text);
        string Shown(int n) => rtl ? Mark + Suffix(text, n) : Prefix(text, n) + Mark;
        int lo = 0, hi = text.Length - 1;
        // The longest piece whose cut form fits (widths grow with the piece).
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(Shown(mid)) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return Shown(lo);
    }

    static string Prefix(string text, int length)
    {
        // Never split a character made of two UTF-16 units.
        if (length > 0 && length < text.Length && char.IsLowSurrogate(text[length])) length--;
        return text[..length].TrimEnd();
    }

    static string Suffix(string text, int length)
    {
        int start = text.Length - length;
        if (start > 0 && start < text.Length && char.IsLowSurrogate(text[start])) start++;
        return text[start..].TrimStart();
    }

    public static EllipsisText Attach(UIText label, float maxWidth)
    {
        var e = label.SceneObject.GetOrAddComponent<EllipsisText>();
        e.MaxWidth = maxWidth;
        e.BaseSize = label.FontSize;
        return e;
    }
}
