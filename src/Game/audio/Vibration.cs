using PulseEngine;

namespace PulseRoad;

/// <summary>
/// A short haptic pulse when the player's vibration switch is on. The desktop has no vibrator:
/// the call is kept and written to the debug log.
/// </summary>
public static class Vibration
{
    public const string vibrate = "vibrate";

    /// <summary>The vibrator's state in the world.</summary>
    sealed class Vibrator
    {
        public object? CurrentActivity;
        public object? Device;
        public bool Inited;
        public int PulseCount;
        public bool HasDevice;
    }

    static Vibrator State => World.Current.Get<Vibrator>();

    public static object? currentActivity { get => State.CurrentActivity; set => State.CurrentActivity = value; }
    public static object? vibrator { get => State.Device; set => State.Device = value; }
    public static bool inited { get => State.Inited; set => State.Inited = value; }

    /// <summary>
    /// Whether this machine can vibrate at all. A computer cannot, so the game offers no vibration
    /// switch there; a platform with a vibrator sets this at start.
    /// </summary>
    public static bool HasVibrator { get => State.HasDevice; set => State.HasDevice = value; }

    /// <summary>Number of pulses asked for since start (for tests and diagnostics).</summary>
    public static int PulseCount { get => State.PulseCount; private set => State.PulseCount = value; }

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
