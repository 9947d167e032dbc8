using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The pause dialog: continue (after the 3-second countdown) or back to the result screen; the banner
/// shows while it is up. Its back button asks first ("End this run? It counts as a game over."): the
/// run's result is booked as a game over, so a stray press must not end a run.
/// </summary>
public sealed partial class UIGamePause : UIBase
{
    public const string Template = "UIGamePause";

    public static UIGamePause I() => Client.Singleton<UIGamePause>.Instance;

    SceneObject? options, ask;

    /// <summary>The question before the run ends is on screen.</summary>
    public bool IsAsking => ask is { ActiveSelf: true };

    public override void Init()
    {
        var p = paramList;
        if (p == null) return;
        Nodes.Back.In(p)?.OnClick.AddListener(AskBack);
        Nodes.Continue.In(p)?.OnClick.AddListener(Continue);
        options = Nodes.Options.In(p);
        ask = Nodes.Ask.In(p);
        Nodes.EndRun.In(p)?.OnClick.AddListener(Back);
        Nodes.KeepPlaying.In(p)?.OnClick.AddListener(CancelBack);
    }

    /// <summary>The back button: asks whether to end the run (a template without the question ends it at once).</summary>
    public void AskBack()
    {
        if (!isShow) return;
        if (ask == null) { Back(); return; }
        options?.SetActive(false);
        ask.SetActive(true);
    }

    /// <summary>"Resume" on the question: back to the dialog's own choices.</summary>
    public void CancelBack()
    {
        ask?.SetActive(false);
        options?.SetActive(true);
    }

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        CancelBack();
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
        if (IsAsking)
        {
            // On the question Escape takes it back and Enter answers yes.
            if (keys.Back || keys.Pause) CancelBack();
            else if (keys.Enter) Back();
            return;
        }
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
