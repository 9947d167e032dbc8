using System.Collections;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The 3-2-1 countdown before every resume: the number and a ring that fills a third each second;
/// after three seconds it hides and runs <see cref="OverAction"/> once. The banner shows while it counts.
/// </summary>
public sealed partial class UIGameCountDown : UIBase
{
    public const string Template = "UIGameCountDown";
    public const int Seconds = 3;

    public static UIGameCountDown I() => Client.Singleton<UIGameCountDown>.Instance;

    /// <summary>Runs once when the count ends, then is cleared.</summary>
    public Action? OverAction;
    UIText? number;
    UIImage? ring;
    Routine? counting;

    public string NumberText => number?.Text ?? "";
    public float Fill => ring?.FillAmount ?? 0;

    public override void Init()
    {
        number = Nodes.Number.In(paramList);
        ring = Nodes.Ring.In(paramList);
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMain, false);
        base.Show();
        AdsManager.Instance?.ShowBanner();
        var host = RoutineHost();
        counting?.Stop();
        if (host != null && host.SceneObject.ActiveInHierarchy) counting = host.StartRoutine(Count());
        else Finish();
    }

    public override void Hide()
    {
        counting?.Stop();
        counting = null;
        AdsManager.Instance?.HideBanner();
        base.Hide();
    }

    IEnumerator Count()
    {
        if (ring != null) { Tweens.Kill(ring); ring.FillAmount = 0; }
        for (int n = Seconds; n > 0; n--)
        {
            if (number != null) number.Text = n.ToString(CultureInfo.InvariantCulture);
            ring?.TweenFill((Seconds + 1 - n) / (float)Seconds, 1f).SetEase(Ease.Linear);
            yield return new WaitSeconds(1f);
        }
        counting = null;
        Finish();
    }

    void Finish()
    {
        Hide();
        var over = OverAction;
        OverAction = null;
        over?.Invoke();
    }
}
