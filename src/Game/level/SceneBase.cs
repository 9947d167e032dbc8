using System.Collections;
using PulseEngine;

namespace PulseRoad;

/// <summary>A level manager, started one after another by the level build.</summary>
/// <summary>
/// A singleton of the level made by the level build (or by the scene or the option that sets it up),
/// never by reading its <c>Instance</c>: where nobody made it, the read finds none.
/// </summary>
public interface IMadeByLevel { }

public interface IManager : IMadeByLevel
{
    IEnumerator StartLoad();
}

/// <summary>The level parameters.</summary>
public class SceneParam
{
    public string? sceneName;
    /// <summary>Forward speed of the ball in units per second; tile z = note time × speed.</summary>
    public int MoveSpeed = 15;
    public float lastJumpTime = 1;
    public List<MusicNoteData>? musicNoteDatas;
    /// <summary>Effect templates by object name.</summary>
    public Dictionary<string, SceneObject?> templateDic = new(StringComparer.Ordinal);
}

/// <summary>Persistent host of routines that must outlive the scene that started them.</summary>
public class LevelRoutineHost : MonoSingleton<LevelRoutineHost>, IMadeByLevel { }

/// <summary>Base of the scene controllers: notes its creation time and runs its load routine on a persistent host.</summary>
public abstract class BaseScene : Component
{
    public SceneParam? mParam;
    public DateTime mBeginTime;
    /// <summary>The world's current scene controller and routine host.</summary>
    sealed class Slot
    {
        public BaseScene? CurrentScene;
        public Func<Component> RoutineHost = () => LevelRoutineHost.Make();
    }

    static Slot State => World.Current.Get<Slot>();

    public static BaseScene? CurrentScene { get => State.CurrentScene; set => State.CurrentScene = value; }

    /// <summary>The component that hosts scene load routines (the app controller once there is one).</summary>
    public static Func<Component> RoutineHost { get => State.RoutineHost; set => State.RoutineHost = value; }

    public abstract string SceneName { get; }

    public virtual void Initialize() { }

    public virtual IEnumerator StartLoad() { yield break; }

    /// <summary>The routine running <see cref="StartLoad"/>.</summary>
    public Routine? LoadRoutine { get; private set; }

    protected override void Awake()
    {
        CurrentScene = this;
        mBeginTime = Device.Now;
        Initialize();
        LoadRoutine = RoutineHost().StartRoutine(StartLoad());
    }

    protected override void OnDestroy()
    {
        if (World.Exists && CurrentScene == this) CurrentScene = null;
        OnRemoved();
    }

    protected virtual void OnRemoved() { }
}
