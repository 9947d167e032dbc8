using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The level's screens as windows: the loading screen (<see cref="UILoading"/>) and the screens of a
/// run (ready, in-game, pause, countdown, revive, result). Their templates are registered on first
/// use when the content has not registered its own, and the keyboard equivalents are switched on.
/// </summary>
public sealed class RunScreens : ILevelScreens
{
    public RunScreens()
    {
        RunTemplates.Register(World.Current);
        RunKeys.Attach();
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

/// <summary>
/// The keys a desktop player expects on the run's screens: Space or Enter starts and continues,
/// Escape pauses and goes back (on the pause dialog it continues, as P does), R replays from the result, W watches the run just played; arrows and A/D move through the picker and
/// steer the ball (in the level's input).
/// Lives on the UI root, so it outlasts scene changes.
/// </summary>
public sealed class RunKeys : Component
{
    public static void Attach()
    {
        var root = UIRoot.Instance.FormTrans?.SceneObject;
        root?.GetOrAddComponent<RunKeys>();
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        // A gamepad's South button (A) is Space, East (B) is Escape, Start pauses and continues.
        bool start = input.PadDown(PadButton.Start);
        bool go = input.KeyDown(Key.Space) || input.KeyDown(Key.Enter) || input.PadDown(PadButton.South);
        bool back = input.KeyDown(Key.Escape) || input.PadDown(PadButton.East);
        int step = (input.KeyDown(Key.Right) || input.KeyDown(Key.D) || input.PadDown(PadButton.DpadRight) ? 1 : 0) -
                   (input.KeyDown(Key.Left) || input.KeyDown(Key.A) || input.PadDown(PadButton.DpadLeft) ? 1 : 0);
        bool pauseKey = input.KeyDown(Key.P) || start;
        bool watch = input.KeyDown(Key.W);
        if (!go && !back && step == 0 && !pauseKey && !watch && !input.KeyDown(Key.R)) return;
        // A dialog over the others answers first. Escape on the pause closes the dialog, which is
        // going on with the run: only the dialog's own button ends it, so a second Escape loses nothing.
        var pause = UIGamePause.I();
        if (pause.isShow)
        {
            if (go || start || back || pauseKey) pause.Continue();
            return;
        }
        var revive = UIGameRevive.I();
        if (revive.isShow)
        {
            if (go) revive.AdClicked();
            else if (back && revive.IsThanksShown) revive.NoThanks();
            return;
        }
        var practiceEnd = UIPracticeEnd.I();
        if (practiceEnd.isShow)
        {
            if (go || input.KeyDown(Key.R)) practiceEnd.Again();
            else if (back) practiceEnd.Back();
            return;
        }
        var result = UIGameSettlement.I();
        if (result.isShow)
        {
            if (go) result.Next();
            else if (input.KeyDown(Key.R)) result.Replay();
            else if (watch && result.IsWatchReplayShown) result.WatchReplay();
            else if (back && result.IsHomeShown) result.Return();
            return;
        }
        var ready = UIGameReady.I();
        if (ready.isShow)
        {
            if (ready.IsPracticeOpen)
            {
                if (back) ready.ClosePractice();
                else if (go) ready.StartPractice();
                else if (step != 0) ready.StepPractice(step);
                return;
            }
            if (ready.IsPickerOpen)
            {
                if (back) ready.ClosePicker();
                else if (step != 0) ready.StepPicker(step);
                return;
            }
            // Space is also the guide's "hold": the first run starts on it like a press.
            if (go) ready.StartRun();
            else if (back && ready.IsBackShown) ready.Back();
            return;
        }
        var main = UIGameMain.I();
        if (main.isShow && (back || pauseKey) && main.IsPauseShown) main.PauseClicked();
    }
}
