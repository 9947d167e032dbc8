using PulseEngine;

namespace Client;

/// <summary>
/// A plain object made exactly once, thread-safely, on the first read of <see cref="Instance"/>;
/// the windows are reached through it. A new world starts a fresh one.
/// </summary>
public class Singleton<T> where T : class, new()
{
    static class Creator
    {
        internal static Lazy<T> instance = New();

        static Creator()
        {
            World.OnReset += () => instance = New();
        }

        static Lazy<T> New() => new(() => new T(), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static T Instance => Volatile.Read(ref Creator.instance).Value;

    /// <summary>Kept for callers; the instance lives for the whole app.</summary>
    public static void Destroy() { }
}
