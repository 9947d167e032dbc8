using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>Who plays a run when nobody does: the game's own autoplay, a model of a person, or nobody.</summary>
public enum BotKind { None, Human }

/// <summary>The settings of a bot run (--bot, --bot-lag, --bot-noise, --bot-seed).</summary>
public sealed record BotSettings(BotKind Kind, double LagMs = 120, double NoisePx = 10, int Seed = 1);

/// <summary>
/// Plays a run through the pointer, as a person would: every frame, after the ball has moved, it
/// looks at the tile the ball flies to and decides where the finger goes next; the backend hands
/// that pointer to the game at the start of the next frame (<see cref="BotInputBackend"/>). The
/// nobody bot never touches the screen. Either way the ready screen starts by itself.
/// </summary>
public class BotPlayer : MonoSingleton<BotPlayer>, IMadeByLevel
{
    public BotSettings Settings = new(BotKind.None);
    HumanPlayerModel? human;
    bool wasPlaying;

    /// <summary>The pointer for the next frame.</summary>
    public Vector2 Pointer => human?.Pointer ?? Vector2.Zero;
    public bool Held => human?.Held ?? false;

    /// <summary>The model of the person, when the bot is one.</summary>
    public HumanPlayerModel? Human => human;

    /// <summary>Starts the bot for the runs of this world: it drives the pointer of a <see cref="BotInputBackend"/>.</summary>
    public static void Use(BotSettings settings)
    {
        var bot = Make();
        bot.Settings = settings;
        bot.human = settings.Kind == BotKind.Human ? new HumanPlayerModel(settings.LagMs, settings.NoisePx, settings.Seed) : null;
        if (World.Current.Backend is BotInputBackend b) b.Driver = bot;
        else GameDebug.LogWarning("The bot needs its input backend to reach the game; it will not steer.");
        LevelStart.ByItself = true;
    }

    protected override void LateUpdate()
    {
        if (human == null) return;
        bool playing = GameManager.IsPlaying && PlayerMananger.HasInstance && RoadMananger.HasInstance;
        if (!playing)
        {
            // Not in play: the finger comes off, and after a pause the player looks afresh.
            if (wasPlaying) human.Forget();
            wasPlaying = false;
            // The guided first play stops while the finger is off the screen and asks for a touch.
            if (LevelScreens.Current.IsGuideWaitingForTouch) human.Touch(World.Current.DesignSize);
            else human.Release();
            return;
        }
        wasPlaying = true;
        var world = World.Current;
        var road = RoadMananger.Instance;
        var carrier = PlayerMananger.Instance.parent;
        if (carrier == null || carrier.IsDestroyed) return;
        var next = road.GetNextRoad();
        if (next?.nodeData != null) human.See(road.GameTime, road.mCurrentRoadIndex, next.Transform.Position.X);
        float unitsPerPx = DataManager.DragMoveSpeed / InputManager.ScreenWidth;
        human.Step(world.Time.DeltaTime, carrier.Transform.Position.X, unitsPerPx, world.DesignSize);
    }
}

/// <summary>
/// Wraps the real backend and replaces its pointer with the bot's, so a bot plays through the same
/// input path as a mouse or a finger; keys and everything else pass through.
/// </summary>
public sealed class BotInputBackend : IBackend
{
    readonly IBackend inner;

    public BotInputBackend(IBackend inner) => this.inner = inner;

    /// <summary>The bot whose pointer the game sees; none: the pointer is never pressed.</summary>
    public BotPlayer? Driver { get; set; }

    public IBackend Inner => inner;
    public string Name => inner.Name + "+bot";
    public bool IsHeadless => inner.IsHeadless;
    public IAudioOutput AudioOutput => inner.AudioOutput;
    public ITextMeasurer TextMeasurer => inner.TextMeasurer;
    public bool QuitRequested => inner.QuitRequested;
    public Vector2 DesignSize => inner.DesignSize;
    public void Init(World world) => inner.Init(world);
    public void Render(RenderList list) => inner.Render(list);
    public bool Screenshot(string path) => inner.Screenshot(path);
    public void Dispose() => inner.Dispose();
    public void ForgetOwedTime() => inner.ForgetOwedTime();
    public bool WantsSceneDraws => inner.WantsSceneDraws;
    public bool WantsOverlayDraws => inner.WantsOverlayDraws;
    public string Title { get => inner.Title; set => inner.Title = value; }
    public bool CursorVisible { get => inner.CursorVisible; set => inner.CursorVisible = value; }
    public bool Fullscreen { get => inner.Fullscreen; set => inner.Fullscreen = value; }

    public FrameInput BeginFrame()
    {
        var fi = inner.BeginFrame();
        var d = Driver != null && Driver.IsAlive ? Driver : null;
        fi.Input.PointerHeld = d?.Held ?? false;
        // Taps of the real mouse queued within the frame do not reach the game either.
        fi.Input.PointerPresses = 0;
        fi.Input.PointerReleases = 0;
        fi.Input.PointerPosition = d?.Pointer ?? new Vector2(DesignSize.X / 2, DesignSize.Y / 2);
        return fi;
    }
}
