using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Everything advertising and analytics keep for one running game, in one place: the settings,
/// the clocks, the ad services behind the adapters, the flags the ad layer shares, the pending
/// native reward, the native bridge's state and the analytics pipeline. <see cref="Current"/> is
/// made on first use from "settings.json" beside the program; a new world drops it (tests start
/// fresh, or put their own in with <see cref="Use"/>).
/// </summary>
public sealed class AdsContext
{
    sealed class Slot
    {
        public AdsContext? Context;
    }

    static Slot Held => World.Current.Get<Slot>();

    /// <summary>The current world's context, made on first use from "settings.json" beside the program.</summary>
    public static AdsContext Current
    {
        get
        {
            var slot = Held;
            lock (slot) return slot.Context ??= new AdsContext(AdSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.json")));
        }
    }

    public static bool Exists => World.Exists && World.Current.Find<Slot>()?.Context != null;

    /// <summary>Replaces the current world's context (tests give their settings and clocks).</summary>
    public static AdsContext Use(AdsContext context)
    {
        var slot = Held;
        if (slot.Context != null && !ReferenceEquals(slot.Context, context)) slot.Context.Shutdown();
        slot.Context = context;
        return context;
    }

    /// <summary>Ends the current world's ad services and analytics (the game is stopping): last events, files closed, a last upload.</summary>
    public static void ShutdownCurrent()
    {
        if (!World.Exists) return;
        var slot = World.Current.Find<Slot>();
        slot?.Context?.Shutdown();
        if (slot != null) slot.Context = null;
    }

    public AdsContext(AdSettings settings)
    {
        Settings = settings;
        House = HouseAdConfig.From(settings);
        if (World.Exists && World.Current.Backend.IsHeadless) UseGameTime(World.Current);
    }

    /// <summary>
    /// A headless world's ad services live on its unscaled game time: loads, close and reward times,
    /// the spacing between advertisements and the reward fallback all count game seconds, and nothing
    /// paces the world to the wall clock. The house network is ours and waits on nothing outside, so a
    /// headless start need not slow to real time while advertisements load, and what a self-playing
    /// run sees of them depends on the run, not on the machine's pace.
    /// </summary>
    void UseGameTime(World world)
    {
        var time = world.Time;
        DateTime startedAt = Device.Now;
        double startedAtGame = time.UnscaledTime;
        RealSeconds = () => time.UnscaledTime;
        Now = () => startedAt.AddSeconds(time.UnscaledTime - startedAtGame);
        PaceHeadless = false;
    }

    public AdSettings Settings { get; }
    public HouseAdConfig House { get; }

    /// <summary>Local time of day for the ad spacing, the reward fallback and the revenue days
    /// (in a headless world: the start's time plus the game seconds since).</summary>
    public Func<DateTime> Now = () => Device.Now;
    /// <summary>Seconds for the ad services: the wall clock in a window, unscaled game time headless.</summary>
    public Func<double> RealSeconds = () => World.Exists ? World.Current.WallSeconds : 0;
    /// <summary>Whether the ad services pace a headless world to the wall clock while an ad loads or shows
    /// (only for a context given a wall-clock <see cref="RealSeconds"/> in a headless world).</summary>
    public bool PaceHeadless = true;

    /// <summary>The player's country for the eCPM table: the stored country code.</summary>
    public string Country() => World.Exists ? GameDataManager.CountryCode : "";

    // ---- ad services ----

    IMediationSdk? mediation;
    HouseNativeLibrary? nativeLibrary;
    Dictionary<string, Func<INativeObject>>? nativeClasses;

    /// <summary>The mediation service: our house network unless a test put in another.</summary>
    public IMediationSdk Mediation
    {
        get
        {
            if (mediation == null)
            {
                var house = new HouseAdSdk(House, RealSeconds, Country, PaceHeadless) { AutoViewer = SelfPlaying };
                mediation = house;
                EnsureDriver();
            }
            return mediation;
        }
        set => mediation = value;
    }

    public HouseAdSdk? HouseSdk => mediation as HouseAdSdk;

    /// <summary>Our stand-in for the maker's native library.</summary>
    public HouseNativeLibrary NativeLibrary
    {
        get
        {
            if (nativeLibrary == null)
            {
                nativeLibrary = new HouseNativeLibrary(House, Settings.String("ads.units.native"), RealSeconds, Country)
                {
                    AutoViewer = SelfPlaying,
                    PaceHeadless = PaceHeadless,
                };
                EnsureDriver();
            }
            return nativeLibrary;
        }
    }

    /// <summary>The native classes this platform has, by full name.</summary>
    public Dictionary<string, Func<INativeObject>> NativeClasses =>
        nativeClasses ??= new(StringComparer.Ordinal) { [HouseNativeLibrary.JavaClassName] = () => NativeLibrary };

    /// <summary>Nobody watches the screen: the run plays itself or has no window. Then the ad services'
    /// viewer closes (and sometimes clicks) every advertisement as soon as it may. Tests replace it.</summary>
    public Func<bool> AutoView = () => AutoPlay.IsAutoRun || (World.Exists && World.Current.Backend.IsHeadless);

    bool SelfPlaying() => AutoView();

    void EnsureDriver()
    {
        if (!World.Exists) return;
        if (World.Current.Scenes.FindRoot(AdServicesDriver.ObjectName) != null) return;
        var o = new SceneObject(AdServicesDriver.ObjectName);
        o.AddComponent<AdServicesDriver>();
        SceneObject.DontDestroyOnLoad(o);
    }

    /// <summary>Runs the ad services once (each frame).</summary>
    public void Tick()
    {
        HouseSdk?.Tick();
        nativeLibrary?.Tick();
    }

    // ---- shared state of the ad layer ----

    /// <summary>The app is about to lose focus to one of the game's own advertisements.</summary>
    public bool PauseOnOther;
    /// <summary>The first app-open advertisement that loads may still be shown as the start advertisement.</summary>
    public bool CanShowOpenAdOnStart = true;
    /// <summary>Audio is paused for an advertisement, with the sources that were playing.</summary>
    public bool AudioPaused;
    internal readonly List<AudioSource> PausedSources = new();

    /// <summary>The rewarded request waiting for a native advertisement to close.</summary>
    public AdType PendingNativeType = AdType.None;
    public IAdRewarded? PendingNativeSource;
    internal Action<object?>? NativeCloseListener;

    /// <summary>The native bridge's state.</summary>
    public readonly NativeBridgeState Native = new();

    // ---- analytics ----

    /// <summary>The analytics services' shared state (event buffer, start flags, super properties).</summary>
    public readonly AnalyticsState AnalyticsState = new();

    AnalyticsPipeline? analytics;

    /// <summary>The analytics services and their files (made on first use).</summary>
    public AnalyticsPipeline Analytics => analytics ??= AnalyticsPipeline.CreateDefault(this);

    public bool HasAnalytics => analytics != null;

    /// <summary>Puts in a pipeline (tests).</summary>
    public void UseAnalytics(AnalyticsPipeline pipeline)
    {
        analytics?.Dispose();
        analytics = pipeline;
    }

    public void Shutdown()
    {
        if (analytics != null && AnalyticsState.initialised) AnalyticDataHelper.TrackAuto("ta_app_end");
        HouseSdk?.Shutdown();
        nativeLibrary?.Shutdown();
        analytics?.Dispose();
        analytics = null;
    }
}

/// <summary>Runs the ad services every frame; kept across scene loads.</summary>
public sealed class AdServicesDriver : Component
{
    public const string ObjectName = "AdServices";

    protected override void Update()
    {
        if (AdsContext.Exists) AdsContext.Current.Tick();
    }
}

/// <summary>What the native bridge remembers between messages.</summary>
public sealed class NativeBridgeState
{
    /// <summary>Placement name of the last native show.</summary>
    public string ShowType = "";
    /// <summary>Local time when the app last lost focus.</summary>
    public DateTime CurrentDataTime = DateTime.MinValue;
    /// <summary>The advertisement now on screen was clicked.</summary>
    public bool IsCurClick;
    /// <summary>Revenue, ad kind, network, unit and format of the last revenue message.</summary>
    public double Revenue;
    public string InstType = "", Network = "", Unit = "", Format = "";
    public bool Initialized;
}
