using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The level's screens as windows: the loading screen (<see cref="UILoading"/>) and the screens of a
/// run (ready, in-game, pause, countdown, revive, result). Their templates are registered on first
/// use when the content has not registered its own. Each window answers its own keys (<see cref="UIBase.OnKeys"/>).
/// </summary>
public sealed class RunScreens : ILevelScreens
{
    public RunScreens()
    {
        RunTemplates.Register(World.Current);
    }

    public bool IsLoadingShown => UILoading.I().isShow;
    public void ShowLoading() => UILoading.I().Show();
    public void HideLoading() => UILoading.I().Hide();
    /// <summary>Moves the loading bar; with no loading screen up (none shown, or no template for it) the bar is "there" at once.</summary>
    public void SetLoadingProgress(float fraction, Action? reached)
    {
        var loading = UILoading.I();
        if (loading.isShow && loading.formTranform != null) loading.SetProgress(fraction, reached);
        else reached?.Invoke();
    }
    /// <summary>
    /// The song could not be loaded: the loading screen offers its back button, and when the failure
    /// put up its tip ("Connection failed…"), closing the tip goes back to the song list at once
    /// instead of leaving the player on a bar that will not move.
    /// </summary>
    public void ShowLoadingBackButton()
    {
        UILoading.I().ShowBackBtn();
        var tip = UITips.I();
        if (!tip.isShow) return;
        var before = tip.OKAction;
        tip.OKAction = () =>
        {
            before?.Invoke();
            // Unless the player has left the loading screen meanwhile (its give-up, the back button).
            if (UILoading.I().isShow && MainScene.Instance == null) Global.LoadScene(UILoading.MenuScene);
        };
    }
    /// <summary>True while the loading screen offers its back button (the song could not be loaded).</summary>
    public bool BackButtonShown => UILoading.I().IsBackButtonShown;

    public bool IsSongListShown => false;
    public void HideSongList() { }
    public void ShowBanner() => AdsManager.Instance?.ShowBanner();
    public void ShowReady() => UIGameReady.I().Show();
    public bool IsGameMainShown => UIGameMain.I().isShow;
    public void ShowGameMain() => UIGameMain.I().Show();
    public bool IsGuideWaitingForTouch => GuideManager.HasInstance && UIGuidePause.I().isShow;
    public void PlayHitEff(RoadObj.ERoadResult result) => UIGameMain.I().PlayHitEff(result);
    public void PlayStar(SceneObject star) => UIGameMain.I().PlayStar(star);
    public void OpenPause() => UIGamePause.I().Show();
    public void OpenRevive() => UIGameRevive.I().Show();

    public void OpenCountDown(Action overAction)
    {
        var c = UIGameCountDown.I();
        c.OverAction = overAction;
        c.Show();
    }

    public void OpenPracticeEnd(bool finished) => UIPracticeEnd.I().Show(finished);

    public void OpenSettlement(bool isEnter)
    {
        var s = UIGameSettlement.I();
        s.isEnter = isEnter;
        s.Show();
    }
}
