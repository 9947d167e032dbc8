using PulseEngine;

namespace PulseRoad;

/// <summary>The pause dialog: continue (after the 3-second countdown) or back to the result screen; the banner shows while it is up.</summary>
public sealed class UIGamePause : UIBase
{
    public const string Template = "UIGamePause";

    public static UIGamePause I() => Client.Singleton<UIGamePause>.Instance;

    public override void Init()
    {
        paramList?.FindNode("返回按钮")?.GetComponent<UIButton>()?.OnClick.AddListener(Back);
        paramList?.FindNode("继续按钮")?.GetComponent<UIButton>()?.OnClick.AddListener(Continue);
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        AdsManager.Instance?.ShowBanner();
        base.Show();
    }

    public override void Hide()
    {
        AdsManager.Instance?.HideBanner();
        base.Hide();
    }

    /// <summary>
    /// Space, Enter, Escape, P (and the pad's South, East, Start) continue: Escape closing the dialog is
    /// going on with the run, so only the dialog's own back button ends it and a second Escape loses nothing.
    /// </summary>
    protected internal override void OnKeys(WindowKeys keys)
    {
        if (keys.Go || keys.Back || keys.Pause) Continue();
    }

    /// <summary>Hides the dialog and resumes the run after the countdown.</summary>
    public void Continue()
    {
        if (!isShow) return;
        Hide();
        var c = UIGameCountDown.I();
        c.OverAction = () => { if (GameManager.HasInstance) GameManager.Instance.GameUnPause(); };
        c.Show();
    }

    /// <summary>Hides the dialog and shows the result of the run so far.</summary>
    public void Back()
    {
        if (!isShow) return;
        Hide();
        // A practice run has no result to show: it ends on its own screen, nothing booked.
        if (PracticeStart.IsPracticing && GameManager.HasInstance)
        {
            GameManager.Instance.GameOver(false);
            return;
        }
        var result = UIGameSettlement.I();
        result.isEnter = false;
        result.Show();
    }
}
