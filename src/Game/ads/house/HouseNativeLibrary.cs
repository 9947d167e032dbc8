using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Our own stand-in for the maker's native advertising library: answers "initAd",
/// "isAvailableInters", "showSmartInters", "isAvailableInterstitial" and "showInterstitial", shows
/// its full-screen house card, and reports through JSON messages to the "SdkCallback" object:
/// load success (0), load failure (1), about to show (2), shown (3), hidden (4), clicked (5) and
/// revenue (7), with the revenue, ad kind, network, unit, format name and placement.
/// </summary>
public sealed class HouseNativeLibrary : INativeObject
{
    public const string JavaClassName = "com.orlen.HalcySdk";
    public const string InstType = "NativeInters";
    public const string DisplayName = "NATIVE";

    enum State { Idle, Loading, Ready, Showing }

    readonly HouseAdConfig config;
    readonly Func<double> clock;
    readonly Func<string> country;
    readonly string unitId;
    readonly Random random;
    State state;
    double due, shownAt;
    bool clicked, closeShown, autoClick;
    bool started;
    HouseCreative? creative;
    IDisposable? pacing;

    /// <summary>Every message text sent, oldest first (diagnostics and tests).</summary>
    public readonly List<string> Sent = new();

    public HouseAdScreen Screen { get; } = new("NativeAd");
    public Func<bool>? AutoViewer;
    public bool PaceHeadless = true;

    public HouseNativeLibrary(HouseAdConfig config, string unitId, Func<double> clock, Func<string> country)
    {
        this.config = config;
        this.unitId = unitId;
        this.clock = clock;
        this.country = country;
        random = config.Seed != 0 ? new Random(config.Seed ^ 0x5EED) : new Random(World.Current.Random.Next());
        Screen.Clicked = _ => Click();
        Screen.CloseClicked = Close;
    }

    public bool IsReady => state == State.Ready;
    public bool IsShowing => state == State.Showing;

    public object? Call(string method)
    {
        switch (method)
        {
            case "initAd":
                started = true;
                Load();
                return null;
            case "isAvailableInters":
            case "isAvailableInterstitial":
                return state == State.Ready;
            case "showSmartInters":
            case "showInterstitial":
                Show();
                return null;
            default:
                GameDebug.LogError("Native library has no method " + method);
                return null;
        }
    }

    double Revenue => config.RevenuePerImpression(country(), HouseAdConfig.Native);

    void Load()
    {
        if (state != State.Idle) return;
        state = State.Loading;
        due = clock() + config.LoadLatency;
        UpdatePacing();
    }

    void Show()
    {
        if (state != State.Ready) return;
        state = State.Showing;
        shownAt = clock();
        clicked = closeShown = false;
        autoClick = AutoView && random.NextDouble() < config.AutoClickRate;
        Screen.Open(creative ?? HouseCreative.Pick(random), "Ad · Sponsored");
        UpdatePacing();
        AppLifecycle.RaiseFocus(false);
        Send(2, Revenue);
        Send(3, Revenue);
        Send(7, Revenue);
    }

    void Click()
    {
        if (state != State.Showing || clicked) return;
        clicked = true;
        Send(5, Revenue);
    }

    /// <summary>The player closes the card.</summary>
    public void Close()
    {
        if (state != State.Showing) return;
        state = State.Idle;
        Screen.CloseFullScreen();
        // The app has its focus back before the library's hide message arrives (next frame).
        AppLifecycle.RaiseFocus(true);
        Send(4, Revenue);
        creative = null;
        if (started) Load();
        UpdatePacing();
    }

    public void ClickShown() => Click();

    bool AutoView => config.AutoView || (AutoViewer?.Invoke() ?? false);

    /// <summary>Once per frame: finished loads, the close time, the self-playing viewer.</summary>
    public void Tick()
    {
        double now = clock();
        if (state == State.Loading && now >= due)
        {
            bool fill = config.Failure != HouseFailure.Load && random.NextDouble() < config.NativeFillRate;
            if (fill)
            {
                state = State.Ready;
                creative = AuditDataManager.Waiting ? null : HouseCreative.Pick(random);
                Send(0, Revenue);
            }
            else
            {
                Send(1, 0);
                // Try again a little later, as a library keeps its cache filled by itself.
                state = State.Loading;
                due = now + Math.Max(5, config.LoadLatency * 4);
            }
            UpdatePacing();
        }
        else if (state == State.Showing)
        {
            double watched = now - shownAt;
            double left = config.CloseDelay - watched;
            Screen.SetCountdown(left > 0 ? (int)Math.Ceiling(left) : 0, config.CloseDelay > 0 ? (float)(watched / config.CloseDelay) : 1);
            if (!closeShown && watched >= config.CloseDelay)
            {
                closeShown = true;
                Screen.ShowClose();
            }
            if (AutoView)
            {
                if (autoClick && !clicked && watched >= 1) Click();
                if (closeShown) Close();
            }
        }
    }

    void Send(int type, double revenue)
    {
        string json = PlainJson.Write(new Dictionary<string, object>
        {
            ["type"] = type,
            ["revenue"] = revenue,
            ["instType"] = InstType,
            ["adNetwork"] = HouseAdSdk.NetworkName,
            ["adUnitId"] = unitId,
            ["displayName"] = DisplayName,
            ["placement"] = "",
        });
        Sent.Add(json);
        NativeMessages.Send(SdkCallback.ObjectName, "OnMsgCallback", json);
    }

    void UpdatePacing()
    {
        if (!PaceHeadless || !World.Exists) return;
        // Only a card on screen is paced: the library keeps loading in the background all the time.
        bool busy = state == State.Showing;
        if (busy && pacing == null) pacing = World.Current.PaceToWallClock();
        else if (!busy && pacing != null)
        {
            pacing.Dispose();
            pacing = null;
        }
    }

    public void Shutdown()
    {
        pacing?.Dispose();
        pacing = null;
    }
}
