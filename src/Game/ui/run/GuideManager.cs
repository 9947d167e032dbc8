using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The guided first play: the run goes on only while the pointer (or Space) is held. Lifting it
/// pauses the run and shows the hold-to-play overlay; pressing again resumes. Removed when the ball
/// passes the last tile (the ball's end-of-road callback) or when the result opens first.
/// </summary>
public class GuideManager : MonoSingleton<GuideManager>
{
    /// <summary>Hooks the end of the road: the guide goes when the ball passes the last tile.</summary>
    public new void Init()
    {
        var player = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        if (player != null) player.EndRoadAction = Remove;
    }

    /// <summary>Ends the guide: the overlay goes and this component is destroyed.</summary>
    public void Remove()
    {
        if (UIGuidePause.I().isShow) UIGuidePause.I().Hide();
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }

    protected override void Update()
    {
        // A replay plays the guide's pauses and resumes as they were recorded.
        if (UIGameCountDown.I().isShow || !GameManager.HasInstance || ReplayPlayer.IsPlaying) return;
        // Autoplay is the finger: in a window nothing holds the pointer for it, and the run must go on.
        if (AutoPlay.IsAutoRun) return;
        var input = World.Current.Input;
        var gm = GameManager.Instance;
        bool down = input.PointerDown || input.KeyDown(Key.Space);
        bool held = input.PointerHeld || input.KeyHeld(Key.Space);
        if (down && held)
        {
            // Only a pause the guide made is resumed (not the frame's pause of a first-run death).
            if (!UIGuidePause.I().isShow) return;
            // A window over the run (a tip, an advertisement) takes the finger: the run waits under it.
            var top = WindowStack.Current.Top;
            if (top != null && top != UIGameMain.I()) return;
            UIGuidePause.I().Hide();
            if (gm.Run.State is EGameState.eGamePaused or EGameState.eGamePausedB) gm.GameUnPause();
        }
        // Not held while playing (lifted now, lifted during a countdown, or a run started by a key):
        // the run waits for the finger.
        else if (!held)
        {
            if (!gm.Run.IsPlaying) return;
            gm.GamePause();
            UIGuidePause.I().Show();
        }
    }
}
