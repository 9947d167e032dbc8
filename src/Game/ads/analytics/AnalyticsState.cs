namespace PulseRoad;

/// <summary>An event-stream event waiting for the service to start.</summary>
public sealed class ReportBuffer
{
    public string eventName = "";
    public Dictionary<string, object>? datas;
}

/// <summary>The start state of the analytics dependency check.</summary>
public enum FirebaseStatus
{
    INIT = 0,
    READY = 1,
    FAILED = 2,
}

/// <summary>What the analytics services share (one per game, in <see cref="AdsContext"/>).</summary>
public sealed class AnalyticsState
{
    /// <summary>Events tracked before the event-stream service started, in order.</summary>
    public readonly List<ReportBuffer> reportDatas = new();
    /// <summary>The event-stream service has started.</summary>
    public bool initialised;
    /// <summary>Sent with every event-stream event.</summary>
    public readonly Dictionary<string, object> superProperties = new(StringComparer.Ordinal);
    volatile int firebase;
    /// <summary>Written by the dependency check (maybe on a worker thread), read on the frame loop.</summary>
    public FirebaseStatus firebaseStatus { get => (FirebaseStatus)firebase; set => firebase = (int)value; }
    /// <summary>The page tag of page-tagged events.</summary>
    public string currentLocation = "";
}
