using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A plain object made with its default constructor on the first read of <see cref="Instance"/>.
/// It lives in the current world, so a new world starts with a new one.
/// </summary>
public class Singleton<T> where T : class, new()
{
    public static T Instance => World.Current.GetOrAdd(static () => new T());
}
