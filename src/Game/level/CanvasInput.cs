using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Idle watch: after 30 s without a touch it opens the sleep screen. Idle time counts only while the
/// player is not watching or hearing something on purpose (<see cref="Occupied"/>); when that ends the
/// 30 s start again, so the sleep screen never comes up the moment an advertisement closes.
/// </summary>
public class CanvasInput : Component
{
    public float IdleSeconds = 30;
    float timer = -1;
    bool fired;

    /// <summary>Opens the sleep screen; the settings screens plug theirs in.</summary>
    public static Action? OpenSleep { get => World.Current.Get<Hook>().OpenSleep; set => World.Current.Get<Hook>().OpenSleep = value; }

    sealed class Hook
    {
        public Action? OpenSleep;
    }

    static readonly System.Collections.Immutable.ImmutableArray<Key> Keys = System.Collections.Immutable.ImmutableArray.Create(Enum.GetValues<Key>());

    /// <summary>On a desktop the player also plays with the keys and the mouse: they count as touches.</summary>
    static bool IsActiveWithoutTouch(InputSystem input)
    {
        if (input.PointerDelta != System.Numerics.Vector2.Zero || input.Wheel != 0) return true;
        foreach (var k in Keys)
            if (input.KeyHeld(k) || input.KeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// A run or a replay plays, the latency tool sweeps its clip, or an advertisement is on the whole
    /// screen: nobody touches the screen then, and nobody should be sent to sleep.
    /// </summary>
    public static bool Occupied()
    {
        if (GameManager.IsPlaying || ReplayPlayer.IsPlaying || UIMusicDelayTime.I().isShow) return true;
        foreach (var w in WindowStack.Current.Windows)
            if (w.Layer >= HouseAdScreen.StackLayer) return true;
        return false;
    }

    protected override void Start()
    {
        if (DataManager.OpenSettlementCount > 1) timer = IdleSeconds;
    }

    protected override void Update()
    {
        if (DataManager.OpenSettlementCount <= 0) return;
        if (Occupied())
        {
            timer = -1;
            fired = false;
            return;
        }
        var input = World.Current.Input;
        if (input.TouchCount > 0 || IsActiveWithoutTouch(input))
        {
            timer = -1;
            fired = false;
        }
        else if (timer < 0 && !fired) timer = IdleSeconds;
        if (timer >= 0)
        {
            timer -= World.Current.Time.UnscaledDeltaTime;
            if (timer < 0)
            {
                fired = true;
                if (OpenSleep != null) OpenSleep();
                else GameDebug.Log("Idle for " + IdleSeconds + " s: no sleep screen to open");
            }
        }
    }
}
