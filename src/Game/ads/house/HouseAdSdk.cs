using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Our own ad network behind the mediation adapter. It "loads" an advertisement in the load latency
/// (filled at the fill rate, or failing on purpose), shows our songs as full-screen cards or as a
/// banner strip, rewards after the reward time, lets the player click the call to action and close
/// the card, and pays each impression by the eCPM table for the player's country. All of its
/// events reach the game on the frame loop (from <see cref="Tick"/>), as a real service's would.
/// Its clock is real seconds: while a load or a card is under way a headless run is paced to it.
/// </summary>
public sealed class HouseAdSdk : IMediationSdk
{
    public const string NetworkName = "PulseRoad House";

    enum UnitState { Idle, Loading, Ready, Showing }

    sealed class Unit
    {
        public required AdFormat Format;
        public required string Id;
        public UnitState State;
        public double Due;
        public double ShownAt;
        public bool Rewarded, Clicked, CloseShown;
        public bool AutoClick;
        public string Placement = "";
        public HouseCreative? Creative;
    }

    readonly HouseAdConfig config;
    readonly Func<double> clock;
    readonly Func<string> country;
    readonly Random random;
    readonly Dictionary<string, Unit> units = new(StringComparer.Ordinal);
    readonly List<Action> pending = new();
    bool initRequested;
    IDisposable? pacing;
    string? bannerUnit;
    bool bannerWanted;
    /// <summary>The song a full-screen card's call to action asked for, opened once the card closes.</summary>
    int clickedSong;

    sealed class Links
    {
        public Action<int>? OpenSong;
    }

    /// <summary>
    /// Opens one of our songs for the player (the catalogue sets it): where an advertisement's call
    /// to action leads, as a real one opens its target.
    /// </summary>
    public static Action<int>? OpenSong { get => World.Current.Get<Links>().OpenSong; set => World.Current.Get<Links>().OpenSong = value; }

    /// <summary>The song the card on screen will open when it closes (0: none asked for).</summary>
    public int ClickedSong => clickedSong;
    double bannerPaidAt;

    /// <summary>The screens the advertisements are drawn on.</summary>
    public HouseAdScreen Screen { get; } = new();

    /// <param name="clock">Seconds, real time (tests pass their own clock).</param>
    /// <param name="country">The player's country code for the eCPM table.</param>
    /// <param name="paceHeadless">Hold the world's wall-clock pacing while something is under way.</param>
    public HouseAdSdk(HouseAdConfig config, Func<double> clock, Func<string> country, bool paceHeadless = true)
    {
        this.config = config;
        this.clock = clock;
        this.country = country;
        PaceHeadless = paceHeadless;
        random = config.Seed != 0 ? new Random(config.Seed) : new Random(World.Current.Random.Next());
        Screen.Clicked = OnPressed;
        Screen.CloseClicked = Close;
    }

    public bool PaceHeadless { get; }
    /// <summary>Asked at every show and frame: a viewer acts by itself (self-playing or headless runs).</summary>
    public Func<bool>? AutoViewer;
    bool AutoView => config.AutoView || (AutoViewer?.Invoke() ?? false);
    public bool IsInitialized { get; private set; }
    public string SdkKey { get; private set; } = "";
    public bool Muted { get; private set; }
    public bool Verbose { get; private set; }
    public float BannerHeight => HouseAdScreen.BannerHeight;
    public HouseAdConfig Config => config;

    public event Action? Initialized;
    public event Action<AdFormat, string, AdInfo>? Loaded;
    public event Action<AdFormat, string, string>? LoadFailed;
    public event Action<AdFormat, string, AdInfo>? Displayed;
    public event Action<AdFormat, string, string, AdInfo>? DisplayFailed;
    public event Action<AdFormat, string, AdInfo>? Hidden;
    public event Action<AdFormat, string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RewardReceived;
    public event Action<AdFormat, string, AdInfo>? RevenuePaid;

    public void SetCreativeDebuggerEnabled(bool enabled) { }
    public void SetSdkKey(string key) => SdkKey = key ?? "";
    public void SetMuted(bool muted) => Muted = muted;
    public void SetVerboseLogging(bool enabled) => Verbose = enabled;

    public void ShowMediationDebugger()
    {
        foreach (var u in units.Values)
            GameDebug.Log("[HouseAds] unit " + u.Id + " " + u.Format + " " + u.State);
    }

    public void InitializeSdk()
    {
        if (initRequested) return;
        initRequested = true;
        if (SdkKey.Length == 0) GameDebug.LogWarning("[HouseAds] initialised without an SDK key (ads.sdkKey)");
        Post(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }

    Unit UnitOf(AdFormat format, string id)
    {
        if (!units.TryGetValue(id, out var u)) units[id] = u = new Unit { Format = format, Id = id };
        return u;
    }

    /// <summary>The unit now on screen, if any.</summary>
    public string? ShowingUnit => units.Values.FirstOrDefault(u => u.State == UnitState.Showing && u.Format != AdFormat.Banner)?.Id;

    public void Load(AdFormat format, string unit)
    {
        var u = UnitOf(format, unit);
        if (u.State != UnitState.Idle) return;
        u.State = UnitState.Loading;
        u.Due = clock() + config.LoadLatency;
        UpdatePacing();
    }

    public bool IsReady(AdFormat format, string unit) => units.TryGetValue(unit, out var u) && u.State == UnitState.Ready;

    public void Show(AdFormat format, string unit, string? placement = null)
    {
        var u = UnitOf(format, unit);
        var info = Info(u);
        if (u.State != UnitState.Ready || ShowingUnit != null)
        {
            string why = u.State != UnitState.Ready ? "Ad not ready" : "Another ad is on screen";
            Post(() => DisplayFailed?.Invoke(format, unit, why, info));
            return;
        }
        if (config.Failure == HouseFailure.Show)
        {
            u.State = UnitState.Idle;
            Post(() => DisplayFailed?.Invoke(format, unit, "Display failed (house network set to fail shows)", info));
            return;
        }
        u.State = UnitState.Showing;
        u.ShownAt = clock();
        u.Rewarded = u.Clicked = u.CloseShown = false;
        u.Placement = placement ?? "";
        u.AutoClick = AutoView && random.NextDouble() < config.AutoClickRate;
        string label = format switch
        {
            AdFormat.Rewarded => "Ad · Reward",
            AdFormat.AppOpen => "Ad · Welcome",
            _ => "Ad",
        };
        Screen.Open(u.Creative ?? HouseCreative.Pick(random), label);
        UpdatePacing();
        // A full-screen advertisement takes the app's focus while it is on screen, as on a phone.
        AppLifecycle.RaiseFocus(false);
        Post(() =>
        {
            Displayed?.Invoke(format, unit, Info(u));
            RevenuePaid?.Invoke(format, unit, Info(u));
        });
    }

    public void CreateBanner(string unit)
    {
        bannerUnit = unit;
        Load(AdFormat.Banner, unit);
    }

    public void SetBannerBackgroundColor(string unit, Color color) { }

    public void ShowBanner(string unit)
    {
        bannerUnit = unit;
        bannerWanted = true;
        var u = UnitOf(AdFormat.Banner, unit);
        if (u.State == UnitState.Ready) StartBanner(u);
        else if (u.State == UnitState.Idle) Load(AdFormat.Banner, unit);
    }

    public void HideBanner(string unit)
    {
        bannerWanted = false;
        Screen.HideBanner();
        if (units.TryGetValue(unit, out var u) && u.State == UnitState.Showing) u.State = UnitState.Ready;
    }

    void StartBanner(Unit u)
    {
        u.State = UnitState.Showing;
        Screen.ShowBanner(u.Creative ?? HouseCreative.Pick(random));
        bannerPaidAt = clock();
        Post(() => RevenuePaid?.Invoke(AdFormat.Banner, u.Id, Info(u)));
    }

    AdInfo Info(Unit u) => new(u.Id, FormatName(u.Format), NetworkName, u.Placement,
        config.RevenuePerImpression(country(), EcpmFormat(u.Format)));

    /// <summary>The format name the mediation service reports ("REWARDED", "INTER", "BANNER", "APPOPEN").</summary>
    public static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Rewarded => "REWARDED",
        AdFormat.Interstitial => "INTER",
        AdFormat.Banner => "BANNER",
        _ => "APPOPEN",
    };

    static string EcpmFormat(AdFormat f) => f switch
    {
        AdFormat.Rewarded => HouseAdConfig.Rewarded,
        AdFormat.Interstitial => HouseAdConfig.Interstitial,
        AdFormat.Banner => HouseAdConfig.Banner,
        _ => HouseAdConfig.AppOpen,
    };

    /// <summary>
    /// Seconds after a card opens during which a press on its call to action is not taken: the card
    /// comes up under the pointer that asked for it, and a double click's second press is no choice.
    /// </summary>
    public const double CardPressGrace = 0.5;

    /// <summary>The player pressed a call to action on screen.</summary>
    void OnPressed(bool fromBanner)
    {
        if (!fromBanner && units.Values.FirstOrDefault(x => x.State == UnitState.Showing && x.Format != AdFormat.Banner) is { } u &&
            clock() - u.ShownAt < CardPressGrace)
            return;
        OnClick(fromBanner);
    }

    void OnClick(bool fromBanner)
    {
        var u = fromBanner
            ? (bannerUnit != null && units.TryGetValue(bannerUnit, out var b) ? b : null)
            : units.Values.FirstOrDefault(x => x.State == UnitState.Showing && x.Format != AdFormat.Banner);
        if (u == null || u.Clicked) return;
        u.Clicked = true;
        GameDebug.Log("[HouseAds] call to action of " + (u.Creative?.Title ?? "?"));
        Clicked?.Invoke(u.Format, u.Id, Info(u));
        // The song opens at once from the banner; a full-screen card stays until it is closed (a
        // rewarded one still pays its reward) and the song opens after it, where the game is.
        int song = u.Creative?.SongId ?? 0;
        if (song == 0) return;
        if (fromBanner) Post(() => OpenSong?.Invoke(song));
        else clickedSong = song;
    }

    /// <summary>The player closes the card on screen (the close button, or the back key once it may close).</summary>
    public void Close()
    {
        var u = units.Values.FirstOrDefault(x => x.State == UnitState.Showing && x.Format != AdFormat.Banner);
        if (u == null) return;
        u.State = UnitState.Idle;
        u.Creative = null;
        Screen.CloseFullScreen();
        UpdatePacing();
        AppLifecycle.RaiseFocus(true);
        var info = Info(u);
        Hidden?.Invoke(u.Format, u.Id, info);
        int song = clickedSong;
        clickedSong = 0;
        if (song != 0) OpenSong?.Invoke(song);
    }

    /// <summary>Clicks the card on screen (tests, the self-playing viewer).</summary>
    public void ClickShown() => OnClick(false);

    /// <summary>Runs the network: finished loads, reward and close times, banner refreshes, queued events. Once per frame.</summary>
    public void Tick()
    {
        double now = clock();
        if (pending.Count > 0)
        {
            var run = pending.ToArray();
            pending.Clear();
            foreach (var a in run) Safe(a);
        }
        foreach (var u in units.Values.ToArray())
        {
            switch (u.State)
            {
                case UnitState.Loading when now >= u.Due:
                    FinishLoad(u);
                    break;
                case UnitState.Showing when u.Format == AdFormat.Banner:
                    if (now - bannerPaidAt >= config.BannerRefresh)
                    {
                        bannerPaidAt = now;
                        u.Creative = HouseCreative.Pick(random);
                        Screen.ShowBanner(u.Creative);
                        var bi = Info(u);
                        Safe(() => RevenuePaid?.Invoke(AdFormat.Banner, u.Id, bi));
                    }
                    break;
                case UnitState.Showing:
                    TickShown(u, now);
                    break;
            }
        }
    }

    void FinishLoad(Unit u)
    {
        string? error = config.Failure == HouseFailure.Load ? "Load failed (house network set to fail loads)"
            : random.NextDouble() >= config.FillRate ? "No fill" : null;
        if (error != null)
        {
            u.State = UnitState.Idle;
            UpdatePacing();
            Safe(() => LoadFailed?.Invoke(u.Format, u.Id, error));
            return;
        }
        u.State = UnitState.Ready;
        // Loaded during the review wait: the card is drawn when it is shown.
        u.Creative = AuditDataManager.Waiting ? null : HouseCreative.Pick(random);
        UpdatePacing();
        if (u.Format == AdFormat.Banner && bannerWanted) StartBanner(u);
        Safe(() => Loaded?.Invoke(u.Format, u.Id, Info(u)));
    }

    void TickShown(Unit u, double now)
    {
        double watched = now - u.ShownAt;
        if (u.Format == AdFormat.Rewarded)
        {
            double left = config.RewardTime - watched;
            Screen.SetCountdown(left > 0 ? (int)Math.Ceiling(left) : 0, config.RewardTime > 0 ? (float)(watched / config.RewardTime) : 1);
            if (!u.Rewarded && watched >= config.RewardTime)
            {
                u.Rewarded = true;
                var info = Info(u);
                Safe(() => RewardReceived?.Invoke(u.Id, info));
            }
            if (!u.CloseShown && watched >= config.RewardTime)
            {
                u.CloseShown = true;
                Screen.ShowClose();
            }
        }
        else
        {
            double left = config.CloseDelay - watched;
            Screen.SetCountdown(left > 0 ? (int)Math.Ceiling(left) : 0, config.CloseDelay > 0 ? (float)(watched / config.CloseDelay) : 1);
            if (!u.CloseShown && watched >= config.CloseDelay)
            {
                u.CloseShown = true;
                Screen.ShowClose();
            }
        }
        if (!AutoView) return;
        if (u.AutoClick && !u.Clicked && watched >= 1) OnClick(false);
        if (u.CloseShown && u.State == UnitState.Showing) Close();
    }

    void Post(Action a) => pending.Add(a);

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { GameDebug.Exception(ex); }
    }

    void UpdatePacing()
    {
        if (!PaceHeadless || !World.Exists) return;
        bool busy = units.Values.Any(u => u.State == UnitState.Loading || (u.State == UnitState.Showing && u.Format != AdFormat.Banner));
        if (busy && pacing == null) pacing = World.Current.PaceToWallClock();
        else if (!busy && pacing != null)
        {
            pacing.Dispose();
            pacing = null;
        }
    }

    /// <summary>Lets go of the pacing and the screens (a new world).</summary>
    public void Shutdown()
    {
        pacing?.Dispose();
        pacing = null;
    }
}
