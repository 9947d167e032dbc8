using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The screens the level opens and reports to (loading, ready, in-game, pause, countdown, revive,
/// result). The windows (<see cref="RunScreens"/>) are the default; tests plug in their own through
/// <see cref="Current"/>.
/// </summary>
public interface ILevelScreens
{
    bool IsLoadingShown { get; }
    void ShowLoading();
    void HideLoading();
    /// <summary>Moves the loading bar; <paramref name="reached"/> runs when the bar is there.</summary>
    void SetLoadingProgress(float fraction, Action? reached);
    void ShowLoadingBackButton();
    bool IsSongListShown { get; }
    void HideSongList();
    void ShowBanner();
    void ShowReady();
    bool IsGameMainShown { get; }
    /// <summary>Shows the in-game screen (a run started without its ready screen's button: a playback).</summary>
    void ShowGameMain() { }
    /// <summary>Whether the guided first play stands paused until the screen is touched again.</summary>
    bool IsGuideWaitingForTouch => false;
    /// <summary>Shows a judged landing that was not a death; the run has already booked its score and combo (<see cref="GameManager.ScoreLanding"/>).</summary>
    void PlayHitEff(RoadObj.ERoadResult result);
    void PlayStar(SceneObject star);
    void OpenPause();
    void OpenRevive();
    /// <summary>Counts three seconds down, then runs <paramref name="overAction"/> once.</summary>
    void OpenCountDown(Action overAction);
    void OpenSettlement(bool isEnter);
    /// <summary>A practice run ended (finished or fell): its own end screen, nothing booked.</summary>
    void OpenPracticeEnd(bool finished) { }
}

/// <summary>
/// How a built level's run starts: by the player on the ready screen, or by itself as soon as the
/// ready screen shows (autoplay, a bot; a playback makes its own start). The ready screen asks this.
/// </summary>
public static class LevelStart
{
    sealed class Slot
    {
        public bool ByItself;
    }

    public static bool ByItself { get => World.Current.Get<Slot>().ByItself; set => World.Current.Get<Slot>().ByItself = value; }
}

public static class LevelScreens
{
    sealed class Slot
    {
        public ILevelScreens? Screens;
    }

    /// <summary>The world's level screens (the windows unless others were plugged in).</summary>
    public static ILevelScreens Current
    {
        get
        {
            var slot = World.Current.Get<Slot>();
            return slot.Screens ??= new RunScreens();
        }
        set => World.Current.Get<Slot>().Screens = value;
    }
}
