using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The social SDK as the game sees it. The desktop build has no such SDK: this layer keeps the
/// state the game asks about (initialised, app activations, automatic app events), answers the
/// initialisation at once, and books each activation (and, with automatic app events on, the
/// first launch) to "analytics/facebook.jsonl".
/// </summary>
public static class FacebookSdk
{
    /// <summary>The SDK's state in the world.</summary>
    sealed class Sdk
    {
        public bool IsInitialized;
        public int ActivateCount;
        public bool AutoLogAppEventsEnabled;
    }

    static Sdk State => World.Current.Get<Sdk>();

    public static bool IsInitialized { get => State.IsInitialized; private set => State.IsInitialized = value; }

    /// <summary>How often the app was reported active (for diagnostics and tests).</summary>
    public static int ActivateCount { get => State.ActivateCount; private set => State.ActivateCount = value; }

    public static bool AutoLogAppEventsEnabled { get => State.AutoLogAppEventsEnabled; set => State.AutoLogAppEventsEnabled = value; }

    /// <summary>Marks the SDK initialised and runs <paramref name="onInitComplete"/>.</summary>
    public static void Init(Action onInitComplete)
    {
        IsInitialized = true;
        try { onInitComplete(); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    public static void ActivateApp()
    {
        ActivateCount++;
        try
        {
            var pipeline = AdsContext.Current.Analytics;
            if (ActivateCount == 1 && pipeline.IsFirstEventOf(AnalyticsPipeline.Facebook))
                pipeline.Record(AnalyticsPipeline.Facebook, "fb_mobile_first_app_launch", null);
            pipeline.Record(AnalyticsPipeline.Facebook, "fb_mobile_activate_app",
                new Dictionary<string, object?> { ["auto_log_app_events"] = AutoLogAppEventsEnabled });
        }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }
}
