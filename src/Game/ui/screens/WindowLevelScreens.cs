using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The level's screens with the real loading screen (<see cref="UILoading"/>); the run's own screens
/// (ready, in-game, pause, countdown, revive, result) still go to the screens this replaced.
/// </summary>
public sealed class WindowLevelScreens : ILevelScreens
{
    readonly ILevelScreens others;

    public WindowLevelScreens(ILevelScreens others)
    {
        this.others = others;
        if (others is StandInScreens standIn) StandInPump.Attach(standIn, this);
    }

    /// <summary>The screens the run's members go to.</summary>
    public ILevelScreens Others => others;

    public bool IsLoadingShown => UILoading.I().isShow;
    public void ShowLoading() => UILoading.I().Show();
    public void HideLoading() => UILoading.I().Hide();
    public void SetLoadingProgress(float fraction, Action? reached) => UILoading.I().SetProgress(fraction, reached);
    public void ShowLoadingBackButton() => UILoading.I().ShowBackBtn();
    /// <summary>True while the loading screen offers its back button (the song could not be loaded).</summary>
    public bool BackButtonShown => UILoading.I().IsBackButtonShown;

    public bool IsSongListShown => others.IsSongListShown;
    public void HideSongList() => others.HideSongList();
    public void ShowBanner() => others.ShowBanner();
    public void ShowReady() => others.ShowReady();
    public bool IsGameMainShown => others.IsGameMainShown;
    public void PlayHitEff(RoadObj.ERoadResult result) => others.PlayHitEff(result);
    public void PlayStar(SceneObject star) => others.PlayStar(star);
    public void OpenPause() => others.OpenPause();
    public void OpenRevive() => others.OpenRevive();
    public void OpenCountDown(Action overAction) => others.OpenCountDown(overAction);
    public void OpenSettlement(bool isEnter) => others.OpenSettlement(isEnter);

    /// <summary>
    /// The stand-in screens run their input and drawing only while they are the level's screens
    /// themselves; while they sit behind this class, this runs those two steps for them.
    /// </summary>
    sealed class StandInPump : Component
    {
        StandInScreens? screens;
        WindowLevelScreens? owner;

        public static void Attach(StandInScreens s, WindowLevelScreens owner)
        {
            var host = LevelRoutineHost.Instance;
            var pump = host.GetComponent<StandInPump>() ?? host.AddComponent<StandInPump>();
            pump.screens = s;
            pump.owner = owner;
        }

        bool Driving => screens != null && ReferenceEquals(LevelScreens.Current, owner);

        protected override void Update()
        {
            if (Driving) screens!.Tick(SceneObject.World);
        }

        protected override void LateUpdate()
        {
            if (Driving) screens!.Draw(SceneObject.World);
        }
    }
}
