using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A short haptic pulse when the player's vibration switch is on. The desktop has no vibrator:
/// the call is kept and written to the debug log.
/// </summary>
public static class Vibration
{
    public static object? currentActivity;
    public static object? vibrator;
    public static bool inited;
    public const string vibrate = "vibrate";

    /// <summary>Number of pulses asked for since start (for tests and diagnostics).</summary>
    public static int PulseCount { get; private set; }

    static Vibration()
    {
        World.OnReset += () => { inited = false; PulseCount = 0; };
    }

    public static void Init()
    {
        if (inited) return;
        Log.Debug("安卓currentActivity:" + (currentActivity?.ToString() ?? "none (desktop)"));
        vibrator = null;
        inited = true;
    }

    public static void Vibrate(long milliseconds)
    {
        if (!DataManager.IsVibrate) return;
        if (!inited) Init();
        PulseCount++;
        Log.Debug(vibrate + "(" + milliseconds + " ms)");
    }
}
