namespace PulseEngine;

public sealed partial class World
{
    // Read without a lock (every singleton is reached through here, many times a frame); made under one.
    readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> slots = new();
    readonly object slotsGate = new();

    // The same slots by a number per slot type, looked at first: an array read instead of hashing
    // the type. Written under the gate (replaced whole when it grows), read without a lock.
    object?[] slotsByIndex = new object?[64];
    static int slotTypes;

    /// <summary>The number of a slot type, the same in every world.</summary>
    static class SlotIndex<T>
    {
        public static readonly int Value = Interlocked.Increment(ref slotTypes) - 1;
    }

    void Remember<T>(T? value) where T : class
    {
        int i = SlotIndex<T>.Value;
        var a = slotsByIndex;
        if (i >= a.Length)
        {
            if (value == null) return;
            var grown = new object?[Math.Max(a.Length * 2, i + 1)];
            Array.Copy(a, grown, a.Length);
            grown[i] = value;
            Volatile.Write(ref slotsByIndex, grown);
            return;
        }
        Volatile.Write(ref a[i], value);
    }

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made with its default constructor on first use. Game
    /// state that would otherwise sit in a static field (a manager's instance, a class's settings, an
    /// event list) lives in such a slot, so a new world starts with none of the old world's values.
    /// Safe to call from any thread: exactly one is made (a constructor may read other slots).
    /// <para>Only a world slot is made on a read: a class nested, not public, in the type whose state
    /// it holds (its owner's private values), a type marked <see cref="IWorldSlot"/>, or one given a
    /// maker (<see cref="Register{T}"/>, <see cref="GetOrAdd{T}"/>). Anything else (a manager, a
    /// component, a window) is made by its owner, so a read of one that nobody made fails with a
    /// clear message instead of making a stray one.</para>
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        var a = Volatile.Read(ref slotsByIndex);
        int i = SlotIndex<T>.Value;
        if (i < a.Length && Volatile.Read(ref a[i]) is { } fast) return (T)fast;
        if (slots.TryGetValue(typeof(T), out var have)) return (T)have;
        return Make(MakerOf<T>());
    }

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="make"/> on first use (which also registers it as a slot).</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (slots.TryGetValue(typeof(T), out var have)) return (T)have;
        makers.TryAdd(typeof(T), make);
        return Make(make);
    }

    /// <summary>Lets <see cref="Get{T}"/> make <typeparamref name="T"/> with <paramref name="make"/> in this world.</summary>
    public void Register<T>(Func<T> make) where T : class => makers[typeof(T)] = make;

    /// <summary>Whether <see cref="Get{T}"/> may make a <paramref name="type"/> in this world.</summary>
    public bool IsSlot(Type type) =>
        makers.ContainsKey(type) || typeof(IWorldSlot).IsAssignableFrom(type) || (type.IsNested && !type.IsNestedPublic);

    readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Delegate> makers = new();

    Func<T> MakerOf<T>() where T : class, new()
    {
        if (makers.TryGetValue(typeof(T), out var given)) return (Func<T>)given;
        if (IsSlot(typeof(T))) return static () => new T();
        throw new InvalidOperationException(
            $"World.Get<{typeof(T).Name}>: {typeof(T).FullName} is not one of the world's slots, so a read does not make one. " +
            "A slot is a class nested (not public) in the type whose state it holds, a type marked IWorldSlot, or one given a maker " +
            "(World.Register, World.GetOrAdd); a manager, component or window is made by its owner and read once made (World.Find).");
    }

    T Make<T>(Func<T> make) where T : class
    {
        lock (slotsGate)
        {
            if (slots.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = make();
            // The constructor may have filled other slots (never this one: that would recurse).
            slots[typeof(T)] = made;
            Remember(made);
            return made;
        }
    }

    /// <summary>The world's <typeparamref name="T"/> when one was made or set, else null (makes nothing).</summary>
    public T? Find<T>() where T : class
    {
        var a = Volatile.Read(ref slotsByIndex);
        int i = SlotIndex<T>.Value;
        if (i < a.Length && Volatile.Read(ref a[i]) is { } fast) return (T)fast;
        return slots.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>Puts <paramref name="value"/> in the slot of <typeparamref name="T"/> (null empties it).</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (slotsGate)
        {
            if (value == null) slots.TryRemove(typeof(T), out _);
            else slots[typeof(T)] = value;
            Remember(value);
        }
    }
}

/// <summary>Marks a type the world makes on its first read (<see cref="World.Get{T}"/>): one per world, holding that world's state.</summary>
public interface IWorldSlot { }
