using PulseEngine;

namespace Client;

/// <summary>
/// A plain object made exactly once per world, on the first read of <see cref="Instance"/> from any
/// thread; the windows are reached through it. A new world starts a fresh one.
/// </summary>
public class Singleton<T> where T : class, new()
{
    public static T Instance => World.Current.GetOrAdd(static () => new T());

    /// <summary>Kept for callers; the instance lives as long as its world.</summary>
    public static void Destroy() { }
}
