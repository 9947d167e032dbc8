using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PulseEngine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order:
/// <see cref="Awake"/> when added (or when the object first becomes active), <see cref="OnEnable"/>,
/// <see cref="Start"/> before its first frame, then <see cref="Update"/> every frame and
/// <see cref="LateUpdate"/> after every object's per-frame work; <see cref="OnDisable"/> when
/// disabled or deactivated; <see cref="OnDestroy"/> when removed. An inactive object runs none of them.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, started, removed;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsRemoved => removed;

    /// <summary>Set when the object has been destroyed or the component removed.</summary>
    public bool IsAlive => !removed && SceneObject != null && !SceneObject.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value && awoken && SceneObject.world is { } w) w.startsMayBeReady = true;
            if (removed || !awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) SafeCall(OnEnable); else SafeCall(OnDisable);
        }
    }

    /// <summary>Active object and enabled component: it gets its per-frame calls.</summary>
    public bool IsActiveAndEnabled => enabled && !removed && awoken && SceneObject.ActiveInHierarchy;

    /// <summary>Routines may run on an active object even while the component itself is disabled.</summary>
    internal bool IsActiveAndEnabledForRoutines => !removed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>After a deep copy: give the copy its own mutable state (lists, materials) where needed.</summary>
    protected internal virtual void OnCloned(Component original) { }

    internal void Attach(SceneObject owner) { SceneObject = owner; }

    internal void Created()
    {
        if (SceneObject.ActiveInHierarchy) Wake();
    }

    void Wake()
    {
        if (awoken || removed) return;
        awoken = true;
        if (SceneObject.world is { } w) w.startsMayBeReady = true;
        SafeCall(Awake);
        if (!removed && enabled && SceneObject.ActiveInHierarchy) SafeCall(OnEnable);
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (removed) return;
        if (active)
        {
            if (!awoken) { Wake(); return; }
            if (enabled) SafeCall(OnEnable);
        }
        else if (awoken && enabled) SafeCall(OnDisable);
    }

    internal void Removed()
    {
        if (removed) return;
        bool wasRunning = awoken && enabled && SceneObject.ActiveInHierarchy;
        removed = true;
        SceneObject.world?.Routines.StopAllOf(this);
        if (wasRunning) SafeCall(OnDisable);
        if (awoken) SafeCall(OnDestroy);
    }

    internal void RunStart()
    {
        started = true;
        SafeCall(Start);
    }

    /// <summary>Calls a lifecycle method; an exception is logged and does not stop the frame.</summary>
    internal static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- routines ----

    /// <summary>Starts a routine hosted by this component; it runs until its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => SceneObject.World.Routines.Start(this, body);

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines() => SceneObject.world?.Routines.StopAllOf(this);

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    // ---- which per-frame hooks a type overrides (so the loop only visits those) ----

    static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> hooks = new();

    internal static (bool Update, bool Late) HooksOf(Type t) => hooks.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool u = type.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        bool l = type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (u, l);
    });
}
