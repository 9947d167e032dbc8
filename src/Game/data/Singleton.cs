using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A plain object made with its default constructor on the first read of <see cref="Instance"/>.
/// Main thread only. A new world drops the instance, so each test starts fresh.
/// </summary>
public class Singleton<T> where T : class, new()
{
    protected static T? ms_instance;

    static Singleton()
    {
        World.OnReset += () => ms_instance = null;
    }

    public static T Instance => ms_instance ??= new T();
}
