namespace PulseEngine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the
/// others still run. Listeners may add or remove listeners while being called; the change applies
/// from the next call.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>A copy with the same listeners (a cloned control gets its own list).</summary>
    internal UIEvent Copy()
    {
        var e = new UIEvent();
        e.listeners.AddRange(listeners);
        e.dirty = true;
        return e;
    }
}

/// <summary>A listener list whose listeners take one value (a slider's value, a toggle's state, a text).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal UIEvent<T> Copy()
    {
        var e = new UIEvent<T>();
        e.listeners.AddRange(listeners);
        e.dirty = true;
        return e;
    }
}
