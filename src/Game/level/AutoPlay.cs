using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Autoplay: steers the ball's carrier onto the centre of the tile it flies to, arriving exactly
/// on the frame of the landing, through the same drag path as the player's input. During the
/// first run it also holds the pointer down (headless), as a finger on the screen would.
/// </summary>
public class AutoPlay : MonoSingleton<AutoPlay>, IMadeByLevel
{
    sealed class Switch
    {
        public bool On;
    }

    /// <summary>Whether the world's runs are played by the game itself.</summary>
    public static bool IsAutoRun { get => World.Current.Get<Switch>().On; set => World.Current.Get<Switch>().On = value; }

    protected override void Update()
    {
        if (!IsAutoRun) return;
        var world = World.Current;
        if (DataManager.OpenSettlementCount == 0 && world.Backend is HeadlessBackend hb) hb.PointerHold(true);
        if (!GameManager.IsPlaying || !PlayerMananger.HasInstance || !RoadMananger.HasInstance) return;
        var carrier = PlayerMananger.Instance.parent;
        var road = RoadMananger.Instance;
        if (carrier == null || carrier.IsDestroyed || !InputManager.Instance.isInputEnable) return;
        var target = road.GetNextRoad();
        if (target?.nodeData == null) return;
        // In song seconds, as the note times (a slowed practice run moves the clock less per frame).
        float dt = (float)(world.Time.DeltaTime * road.Clock.Speed);
        // The game clock has already moved on for this frame: "remaining" is what is left after it,
        // and 0 means the ball lands in this frame's flight.
        float remaining = target.nodeData.StartTime - road.GameTime;
        float x = carrier.Transform.Position.X;
        float tx = target.Transform.Position.X;
        float step = remaining <= 1e-4f ? tx - x : (tx - x) * MathF.Min(1f, dt / (remaining + dt));
        if (step == 0) return;
        var drag = carrier.GetComponent<PlayerDragMove>();
        float speed = DataManager.DragMoveSpeed;
        if (drag != null && speed > 0)
        {
            drag.DragMove(step / speed);
            // Past the drag limit the drag is ignored; put the carrier where it must be.
            if (MathF.Abs(carrier.Transform.Position.X - (x + step)) > 1e-3f)
                carrier.Transform.Position = carrier.Transform.Position with { X = x + step };
        }
        else carrier.Transform.Position = carrier.Transform.Position with { X = x + step };
    }
}
