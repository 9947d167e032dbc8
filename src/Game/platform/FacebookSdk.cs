using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The social SDK as the game sees it. The desktop build has no such SDK: this layer only keeps
/// the state the game asks about (initialised, app activations, automatic app events) and answers
/// the initialisation at once.
/// </summary>
public static class FacebookSdk
{
    static FacebookSdk()
    {
        World.OnReset += () =>
        {
            IsInitialized = false;
            ActivateCount = 0;
            AutoLogAppEventsEnabled = false;
        };
    }

    public static bool IsInitialized { get; private set; }

    /// <summary>How often the app was reported active (for diagnostics and tests).</summary>
    public static int ActivateCount { get; private set; }

    public static bool AutoLogAppEventsEnabled { get; set; }

    /// <summary>Marks the SDK initialised and runs <paramref name="onInitComplete"/>.</summary>
    public static void Init(Action onInitComplete)
    {
        IsInitialized = true;
        try { onInitComplete(); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    public static void ActivateApp() => ActivateCount++;
}
