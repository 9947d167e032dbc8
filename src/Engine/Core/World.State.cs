namespace PulseEngine;

public sealed partial class World
{
    // Read without a lock (every singleton is reached through here, many times a frame); made under one.
    readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> slots = new();
    readonly object slotsGate = new();

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made with its default constructor on first use. Game
    /// state that would otherwise sit in a static field (a manager's instance, a class's settings, an
    /// event list) lives in such a slot, so a new world starts with none of the old world's values.
    /// Safe to call from any thread: exactly one is made (a constructor may read other slots).
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        if (slots.TryGetValue(typeof(T), out var have)) return (T)have;
        lock (slotsGate)
        {
            if (slots.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = new T();
            // The constructor may have filled other slots (never this one: that would recurse).
            slots[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The world's <typeparamref name="T"/> when one was made or set, else null (makes nothing).</summary>
    public T? Find<T>() where T : class
    {
        return slots.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/> (null empties it).</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (slotsGate)
        {
            if (value == null) slots.TryRemove(typeof(T), out _);
            else slots[typeof(T)] = value;
        }
    }
}
