using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The app-analytics service (events to "analytics/firebase.jsonl", sent only once its dependency
/// check has passed) and the attribution service (events and ad revenue to "analytics/adjust.jsonl",
/// by token), plus the foreground-time bookkeeping. The first instance is the shared one.
/// </summary>
public sealed class AnalyticHelper : Component
{
    public float sessionDuration;
    public float playDuration;
    public DateTime startActiveTime;
    public DateTime lastActiveTime;
    public float sessionTimeMinutes = 30;

    sealed class Slot { public AnalyticHelper? Shared; }

    static AnalyticHelper? shared { get => World.Current.Get<Slot>().Shared; set => World.Current.Get<Slot>().Shared = value; }

    public static AnalyticHelper? Instance => World.Exists && shared is { IsAlive: true } s ? s : null;

    static AnalyticsState S => AdsContext.Current.AnalyticsState;

    public static string currentLocation { get => S.currentLocation; set => S.currentLocation = value ?? ""; }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(shared, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        shared = this;
        startActiveTime = lastActiveTime = AdsContext.Current.Now();
        World.Current.ApplicationPause += OnApplicationPause;
    }

    protected override void OnDestroy()
    {
        if (World.Exists && ReferenceEquals(shared, this))
        {
            shared = null;
            World.Current.ApplicationPause -= OnApplicationPause;
        }
    }

    /// <summary>Books the foreground time when the app goes to the background; restarts the count on return.</summary>
    public void OnApplicationPause(bool paused)
    {
        var now = AdsContext.Current.Now();
        if (paused)
        {
            lastActiveTime = now;
            sessionDuration += (float)(now - startActiveTime).TotalSeconds;
            var prefs = World.Current.Prefs;
            prefs.SetFloat("session_duration", sessionDuration);
            prefs.SetFloat("session_play", playDuration);
            return;
        }
        if ((now - lastActiveTime).TotalMinutes > sessionTimeMinutes) lastActiveTime = now;
        startActiveTime = now;
    }

    /// <summary>An app-analytics event; dropped while the service is not ready. Doubles and 64-bit integers travel as numbers, the rest as text.</summary>
    public static void TrackEvent(string name, Dictionary<string, object>? properties)
    {
        try
        {
            var status = S.firebaseStatus;
            if (properties != null)
            {
                GameDebug.Log("(Gamelog) Firebase Analytice " + status);
                if (status != FirebaseStatus.READY) return;
                var p = new Dictionary<string, object?>(properties.Count, StringComparer.Ordinal);
                foreach (var (k, v) in properties)
                    p[k] = v switch
                    {
                        double d => d,
                        long l => l,
                        _ => Convert.ToString(v is Enum e ? e.ToString() : v, CultureInfo.InvariantCulture) ?? "",
                    };
                AdsContext.Current.Analytics.Record(AnalyticsPipeline.Firebase, name, p);
                return;
            }
            GameDebug.Log("(Gamelog) 上报事件 Event Object Name " + name + " " + status);
            if (status != FirebaseStatus.READY) return;
            AdsContext.Current.Analytics.Record(AnalyticsPipeline.Firebase, name, null);
        }
        catch (Exception ex)
        {
            GameDebug.Log("(Gamelog) event " + name + " not sent: " + ex.Message);
        }
    }

    /// <summary>A page-tagged event: adds "u" = 0, and "p" = the page in lower case when <paramref name="paged"/>.</summary>
    public static void TrackEvent(EventDataType type, Dictionary<string, object>? properties, bool paged)
    {
        var p = properties == null ? new Dictionary<string, object>() : new Dictionary<string, object>(properties);
        var line = new System.Text.StringBuilder("上报类型: " + type + "  ");
        foreach (var (k, v) in p) line.Append(string.Format(CultureInfo.InvariantCulture, "{0} -{1}  ", k, v));
        GameDebug.Log(line.ToString());
        p["u"] = 0;
        if (paged && currentLocation.Length > 0) p["p"] = currentLocation.ToLowerInvariant();
        TrackEvent(type.ToString(), p);
    }

    /// <summary>One attribution event by token.</summary>
    public static void AdjustEvent(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        try
        {
            AdsContext.Current.Analytics.Record(AnalyticsPipeline.Adjust, Event_Adjust_Type.NameOf(token),
                new Dictionary<string, object?> { ["token"] = token });
        }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    /// <summary>One ad-revenue record of the attribution service.</summary>
    public static void AdjustAdRevenue(string source, double revenue, string? network, string? unit, string? placement, string? format)
    {
        var p = new Dictionary<string, object?> { ["source"] = source, ["revenue"] = revenue, ["currency"] = "USD" };
        if (network != null) p["network"] = network;
        if (unit != null) p["ad_unit"] = unit;
        if (placement != null) p["placement"] = placement;
        if (format != null) p["ad_format"] = format;
        AdsContext.Current.Analytics.Record(AnalyticsPipeline.Adjust, "ad_revenue", p);
    }
}

/// <summary>Starts the app-analytics service: a dependency check that completes on a worker thread.</summary>
public sealed class FirebaseSDK : Component
{
    sealed class Slot { public FirebaseSDK? Instance; }

    public static FirebaseSDK? Instance => World.Current.Get<Slot>().Instance is { IsAlive: true } f ? f : null;

    public static FirebaseStatus firebaseStatus => AdsContext.Current.AnalyticsState.firebaseStatus;

    /// <summary>Whether the check passes (tests make it fail).</summary>
    public Func<bool> DependenciesAvailable = () => true;

    protected override void Awake() => World.Current.Get<Slot>().Instance = this;

    protected override void Start()
    {
        GameDebug.Log("Firebase Start Init ");
        var state = AdsContext.Current.AnalyticsState;
        var check = DependenciesAvailable;
        Task.Run(() =>
        {
            bool ok;
            try { ok = check(); }
            catch (Exception) { ok = false; }
            state.firebaseStatus = ok ? FirebaseStatus.READY : FirebaseStatus.FAILED;
            // The log is written from the frame loop.
            MainThread.Post(() =>
            {
                if (ok) GameDebug.Log("Firebase Resolve all Firebase dependencies");
                else GameDebug.LogError("Firebase Could not resolve all Firebase dependencies: Unavailable");
            });
        });
    }
}
