using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A manager that lives as a component on a scene object: found among the loaded objects or made
/// on the first read of <see cref="Instance"/>, then kept across scene loads. A level's singleton
/// (<see cref="IMadeByLevel"/>: the level managers, the steering, autoplay, the bot, the star slots,
/// the routine host) is made only by the level build or whoever sets it up (<see cref="Make"/>):
/// reading it where nobody made it finds none (<see cref="HasInstance"/> false, <see cref="Instance"/> null).
/// <see cref="Init"/> runs once per type and world. The instance and the once-only flag live in
/// the world, so a new world starts without them.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    /// <summary>The world's slot for this manager.</summary>
    sealed class Slot
    {
        public T? Instance;
        public bool IsInitialized;
    }

    static Slot State => World.Current.Get<Slot>();

    /// <summary>True when an instance stands (reading <see cref="Instance"/> of a manager that is not a level manager would make one).</summary>
    public static bool HasInstance => World.Exists && State.Instance is { IsAlive: true };

    /// <summary>Whether this type is one of the level's, made by the level build and never by a read.</summary>
    static readonly bool madeByLevel = typeof(IMadeByLevel).IsAssignableFrom(typeof(T));

    /// <summary>
    /// The world's instance: the standing one, or one found among the loaded objects, or one made
    /// now. A level manager is never made here: with none standing or found it reads as null.
    /// </summary>
    public static T Instance
    {
        get
        {
            var slot = State;
            // Read many times a frame: no lock while the instance stands.
            if (slot.Instance is { IsAlive: true } standing) return standing;
            return Find(slot, make: !madeByLevel)!;
        }
    }

    /// <summary>The world's instance, made now when none stands or is found (the level build makes its managers so).</summary>
    public static T Make()
    {
        var slot = State;
        if (slot.Instance is { IsAlive: true } standing) return standing;
        return Find(slot, make: true)!;
    }

    static T? Find(Slot slot, bool make)
    {
        lock (slot)
        {
            if (slot.Instance == null || !slot.Instance.IsAlive)
            {
                slot.Instance = null;
                var found = World.Current.Scenes.FindObjectOfType<T>();
                if (found != null)
                {
                    slot.Instance = found;
                    GameDebug.Log("[Singleton] Using instance already created: " + found.SceneObject.Name);
                }
                else if (!make) return null;
                else
                {
                    var obj = new SceneObject(typeof(T).Name + "(Singleton) ");
                    var made = obj.AddComponent<T>();
                    slot.Instance = made;
                    SceneObject.DontDestroyOnLoad(obj);
                    GameDebug.Log("[Singleton] An instance of " + typeof(T).Name +
                                  " is needed in the scene, so '" + obj.Name + "' was created with DontDestroyOnLoad.");
                }
                if (!slot.IsInitialized)
                {
                    slot.IsInitialized = true;
                    slot.Instance.Init();
                }
            }
            return slot.Instance;
        }
    }

    protected override void Awake()
    {
        var slot = State;
        if (slot.Instance == null || !slot.Instance.IsAlive) slot.Instance = (T)this;
        else if (!ReferenceEquals(slot.Instance, this))
        {
            GameDebug.LogError("Another instance of " + GetType().Name + " is already exist! Destroying self...");
            SceneObject.Destroy(this);
            return;
        }
        if (!slot.IsInitialized)
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            slot.IsInitialized = true;
            Init();
        }
    }

    protected override void OnDestroy()
    {
        if (!World.Exists) return;
        var slot = State;
        lock (slot)
        {
            if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
        }
    }

    /// <summary>One-time set-up of the manager.</summary>
    protected virtual void Init() { }
}
