using System.Collections.Immutable;
using System.Globalization;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The event-stream service (its events go to "analytics/thinkingdata.jsonl"): the game's
/// <see cref="EventName"/> events and a few named by text, super properties sent with every event,
/// and user properties. Events tracked before the service has started are buffered and sent at the
/// start, in order; after it, players of the excluded countries send none. The service starts on
/// the first frame of this component.
/// </summary>
public sealed class AnalyticDataHelper : Component
{
    public bool enableLog;
    public string appId = "debug-appid";
    public string serverUrl = "";
    public string mode = "NORMAL";

    /// <summary>Country codes whose players send no events.</summary>
    public static readonly ImmutableArray<string> exclude = ImmutableArray.Create("IN", "IQ", "NP", "PK", "BD", "DZ");

    static AnalyticsState S => AdsContext.Current.AnalyticsState;

    public static List<ReportBuffer> reportDatas => S.reportDatas;
    public static bool initialised => S.initialised;

    /// <summary>The attribution SDK object, made as a child when the service starts.</summary>
    public SceneObject? adjustObject;

    protected override void Start() => StartService();

    /// <summary>Starts the service: super properties, automatic events, user properties, then the buffered events.</summary>
    public void StartService()
    {
        if (S.initialised) return;
        var settings = AdsContext.Current.Settings;
        if (appId == "debug-appid") appId = settings.String("analytics.appId", appId);
        if (serverUrl.Length == 0) serverUrl = settings.String("analytics.serverUrl");
        if (SceneObject.Find("ThinkingAnalytics") == null) _ = new SceneObject("ThinkingAnalytics", SceneObject);
        var pipeline = AdsContext.Current.Analytics;
        GameDebug.Log("ThinkingData start: app " + appId + " receiver " + serverUrl + " mode " + mode + " zone " + TimeZoneInfo.Local.Id);

        GameDataManager.UpdateLastGamePlayed();
        var sp = S.superProperties;
        sp["abTest"] = GameDataManager.ABTestName;
        sp["memoryRam"] = GameDataManager.SystemMemorySize();
        sp["lt"] = GameDataManager.UserRetentionDay;

        // Automatic events: install (the first event of this install), start; end when the game stops.
        bool first = pipeline.IsFirstEventOf(AnalyticsPipeline.ThinkingData);
        S.initialised = true;
        if (first) TrackAuto("ta_app_install");
        TrackAuto("ta_app_start");
        GameDebug.Log("DeviceId   " + pipeline.InstallId);

        adjustObject = SceneObject.Find("Adjust") ?? new SceneObject("Adjust", SceneObject);

        GameDataManager.UpdateLastGamePlayed();
        UserSet("user_lt", GameDataManager.UserRetentionDay);
        UserSet("user_ab", GameDataManager.ABTestName);
        UserSet("user_ram", GameDataManager.SystemMemorySize());

        var buffered = S.reportDatas.ToArray();
        S.reportDatas.Clear();
        foreach (var b in buffered) Send(b.eventName, b.datas);
    }

    /// <summary>An automatic event of the service (install, start, end, crash): sent like the others, country rule included.</summary>
    internal static void TrackAuto(string name, Dictionary<string, object>? properties = null)
    {
        if (!S.initialised) return;
        Track(name, properties);
    }

    public static void Track(EventName e, Dictionary<string, object>? properties) => Track(e.ToString(), properties);
    public static void Track(EventName e) => Track(e.ToString(), null);
    public static void Track(string eventName) => Track(eventName, null);

    public static void Track(string eventName, Dictionary<string, object>? properties)
    {
        var s = S;
        if (!s.initialised)
        {
            s.reportDatas.Add(new ReportBuffer { eventName = eventName, datas = properties == null ? null : new(properties) });
            return;
        }
        if (IsExcluded(GameDataManager.CountryCode)) return;
        Send(eventName, properties);
    }

    /// <summary>True for the stored country codes that send no events.</summary>
    public static bool IsExcluded(string? country) =>
        !string.IsNullOrEmpty(country) && exclude.Contains(country.Trim().ToUpperInvariant());

    static void Send(string name, Dictionary<string, object>? properties)
    {
        var all = new Dictionary<string, object?>(S.superProperties.Count + (properties?.Count ?? 0), StringComparer.Ordinal);
        foreach (var (k, v) in S.superProperties) all[k] = v;
        if (properties != null) foreach (var (k, v) in properties) all[k] = v;
        try { AdsContext.Current.Analytics.Record(AnalyticsPipeline.ThinkingData, name, all); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    public static void UserSet(EventName e, object value) => UserSet(e.ToString(), value);

    /// <summary>Sets one user property at once: neither buffered nor filtered by country.</summary>
    public static void UserSet(string name, object value)
    {
        try
        {
            AdsContext.Current.Analytics.Record(AnalyticsPipeline.ThinkingData, "user_set",
                new Dictionary<string, object?> { [name] = value });
        }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    /// <summary>Debug text of a property map ("k=v, …").</summary>
    public static string Describe(Dictionary<string, object>? p) =>
        p == null ? "" : string.Join(", ", p.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}
