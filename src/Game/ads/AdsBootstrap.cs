using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Puts the advertising and analytics objects into a new game, as a scene would hold them: the ad
/// manager with its adapter, the event-stream, app-analytics and revenue components, and the
/// listener of the economy events.
/// </summary>
public static class AdsBootstrap
{
    public const string AnalyticsObject = "Analytics";

    sealed class Hooked { public bool Economy; }

    /// <summary>Makes the objects once per world (a second call does nothing).</summary>
    public static void Start()
    {
        var world = World.Current;
        if (world.Scenes.FindRoot(AnalyticsObject) == null)
        {
            var o = new SceneObject(AnalyticsObject);
            SceneObject.DontDestroyOnLoad(o);
            o.AddComponent<AnalyticHelper>();
            o.AddComponent<FirebaseSDK>();
            o.AddComponent<AnalyticDataHelper>();
            o.AddComponent<RevenueHelper>();
        }
        var hooked = world.Get<Hooked>();
        if (!hooked.Economy)
        {
            hooked.Economy = true;
            Global.EconomyEvent += OnEconomyEvent;
        }
        AdsManager.Create();
    }

    /// <summary>The economy events ("gain_coin", "cost_coin") that <see cref="Global"/> raises, to the event stream.</summary>
    static void OnEconomyEvent(string name, IReadOnlyDictionary<string, object> props) =>
        AnalyticDataHelper.Track(name, new Dictionary<string, object>(props));
}
