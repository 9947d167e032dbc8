using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The wait window shown while a rewarded advertisement is still loading: a seconds count ("时间")
/// over a dimmed screen, with the localised "Loading video..." line. Animated in and out.
/// </summary>
public sealed partial class UIWaitAd : UIBaseAni
{
    public const string Template = "UIWaitAd";
    /// <summary>How much the dimming mask covers the screen below.</summary>
    const float MaskAlpha = 0.62f;

    /// <summary>
    /// Null until Init finds the node; SetTime and TimeText accept that, so a number set earlier is
    /// dropped.
    /// </summary>
    UIText? time;

    public static UIWaitAd I() => Client.Singleton<UIWaitAd>.Instance;

    /// <summary>The seconds shown now (for tests and diagnostics).</summary>
    public string TimeText => time?.Text ?? "";

    public override void Init()
    {
        time = Nodes.Time.In(paramList);
    }

    public override void Show() => Show(UILayer.Canvas2DMsg);

    public override void Show(UILayer layer)
    {
        // Registration has to come before LoadTemplate, which asks for the template by name.
        EnsureTemplate();
        LoadTemplate(Template, layer, false);
        base.Show();
    }

    /// <summary>
    /// Shows the number as given, without clamping. AdsManager passes (int)(4 - timer), so 0.5 s
    /// into the wait shows 3 and 2.5 s shows 1.
    /// </summary>
    public void SetTime(int i)
    {
        if (time != null) time.Text = i.ToString(CultureInfo.InvariantCulture);
    }

    internal static void EnsureTemplate()
    {
        var t = World.Current.Templates;
        if (!t.Exists("UI/" + Template)) t.Register("UI/" + Template, BuildTemplate);
    }
}
