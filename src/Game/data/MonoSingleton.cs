using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A manager that lives as a component on a scene object: found among the loaded objects or made
/// on the first read of <see cref="Instance"/>, then kept across scene loads. <see cref="Init"/>
/// runs once per type. A new world drops the instance (and the once-only flag) so tests start fresh.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    static T? _instance;
    static readonly object _lock = new();
    static bool _isInitialized;

    static MonoSingleton()
    {
        World.OnReset += () =>
        {
            lock (_lock)
            {
                _instance = null;
                _isInitialized = false;
            }
        };
    }

    /// <summary>True when an instance exists (reading <see cref="Instance"/> would make one).</summary>
    public static bool HasInstance => _instance != null && _instance.IsAlive;

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance == null || !_instance.IsAlive)
                {
                    _instance = null;
                    var found = World.Current.Scenes.FindObjectOfType<T>();
                    if (found != null)
                    {
                        _instance = found;
                        GameDebug.Log("[Singleton] Using instance already created: " + found.SceneObject.Name);
                    }
                    else
                    {
                        var obj = new SceneObject(typeof(T).Name + "(Singleton) ");
                        var made = obj.AddComponent<T>();
                        _instance = made;
                        SceneObject.DontDestroyOnLoad(obj);
                        GameDebug.Log("[Singleton] An instance of " + typeof(T).Name +
                                      " is needed in the scene, so '" + obj.Name + "' was created with DontDestroyOnLoad.");
                    }
                    if (!_isInitialized)
                    {
                        _isInitialized = true;
                        _instance.Init();
                    }
                }
                return _instance;
            }
        }
    }

    protected override void Awake()
    {
        if (_instance == null || !_instance.IsAlive) _instance = (T)this;
        else if (!ReferenceEquals(_instance, this))
        {
            GameDebug.LogError("Another instance of " + GetType().Name + " is already exist! Destroying self...");
            SceneObject.Destroy(this);
            return;
        }
        if (!_isInitialized)
        {
            SceneObject.DontDestroyOnLoad(SceneObject);
            _isInitialized = true;
            Init();
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    /// <summary>One-time set-up of the manager.</summary>
    protected virtual void Init() { }
}
