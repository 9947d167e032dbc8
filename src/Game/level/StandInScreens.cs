using System.Collections;
using System.Globalization;
using System.Numerics;
using PulseEngine;

namespace PulseRoad;

/// <summary>
/// Plain stand-ins for the level's screens until the real ones exist: text over the level for
/// loading, ready, score and combo, countdown, pause and result. A death outside the first run
/// ends the run (no revive offer); the ready screen starts on a click or Space, or at once when
/// <see cref="AutoStart"/> is set.
/// </summary>
public sealed class StandInScreens : ILevelScreens
{
    enum Panel { None, Loading, Ready, Playing, CountDown, Paused, Result }

    Panel panel;
    bool loadingShown, backButton, finished;
    float countDownLeft;
    Action? countDownOver;

    /// <summary>Start the run as soon as the level is built (autoplay, recordings).</summary>
    public static bool AutoStart { get => World.Current.Get<Switch>().AutoStart; set => World.Current.Get<Switch>().AutoStart = value; }

    sealed class Switch
    {
        public bool AutoStart;
    }

    /// <summary>True once the loading screen offered its back button (the music could not be had).</summary>
    public bool BackButtonShown => backButton;

    public bool IsLoadingShown => loadingShown;
    public void ShowLoading() { loadingShown = true; panel = Panel.Loading; EnsureDrawer(); }
    public void HideLoading() { loadingShown = false; if (panel == Panel.Loading) panel = Panel.None; }
    public void SetLoadingProgress(float fraction, Action? reached) => reached?.Invoke();
    public void ShowLoadingBackButton() { backButton = true; GameDebug.LogError("The music could not be loaded: back to the menu"); }
    public bool IsSongListShown => false;
    public void HideSongList() { }
    public void ShowBanner() => AdsManager.Instance?.ShowBanner();

    /// <summary>The level whose run the panels show (null outside a level scene).</summary>
    GameScene? panelLevel;

    public void ShowReady()
    {
        panel = Panel.Ready;
        // From the ready screen on, a late app-open advertisement is not shown as the start one.
        if (AdsContext.Exists) AdsManager.canShowOpenAdOnStart = false;
        panelLevel = GameScene.Instance;
        EnsureDrawer();
        if (AutoStart) Start();
    }

    void Start()
    {
        panel = Panel.Playing;
        // The banner shown with the built level leaves the screen when the run starts.
        AdsManager.Instance?.HideBanner();
        GameManager.Instance.GameStart();
    }

    public bool IsGameMainShown => panel is Panel.Playing or Panel.CountDown or Panel.Paused;

    /// <summary>Shows the word of the landing for a moment under the score (the run books the score itself).</summary>
    public void PlayHitEff(RoadObj.ERoadResult result)
    {
        lastHit = result;
        lastHitAt = World.Current.Time.UnscaledTime;
    }

    RoadObj.ERoadResult lastHit;
    double lastHitAt = double.NegativeInfinity;
    const double HitWordSeconds = 0.4;

    public void PlayStar(SceneObject star) => SoundManager.Instance.PlaySound(Const.star, 1);

    public void OpenPause()
    {
        panel = Panel.Paused;
        AdsManager.Instance?.ShowBanner();
    }

    public void OpenRevive() => GameManager.Instance.GameOver(false);

    public void OpenCountDown(Action overAction)
    {
        panel = Panel.CountDown;
        countDownLeft = 3f;
        countDownOver = overAction;
        AdsManager.Instance?.ShowBanner();
    }

    public void OpenSettlement(bool isEnter)
    {
        panel = Panel.Result;
        AdsManager.Instance?.ShowBanner();
        // The result screen asks for an interstitial a moment after it opens.
        LevelRoutineHost.Instance.StartRoutine(InterstitialLater());
        panelLevel = GameScene.Instance;
        finished = isEnter;
        resultShownAt = World.Current.Time.UnscaledTime;
        EnsureDrawer();
        DataManager.OpenSettlementCount++;
        var player = PlayerMananger.HasInstance ? PlayerMananger.Instance.player : null;
        if (player?.EndRoadAction is { } end)
        {
            player.EndRoadAction = null;
            end();
        }
    }

    double resultShownAt;

    static IEnumerator InterstitialLater()
    {
        yield return new WaitSeconds(0.7f);
        AdsManager.Instance?.ShowInterstitialVideo(AdType.ShowInts);
    }

    /// <summary>The result stand-in takes a click only after a moment, so a drag that ended the run does not skip it.</summary>
    const double ResultClickDelay = 1.0;

    void EnsureDrawer()
    {
        var host = LevelRoutineHost.Instance;
        var d = host.GetComponent<Drawer>() ?? host.AddComponent<Drawer>();
        d.Screens = this;
    }

    /// <summary>Handles this frame's clicks and keys for the shown panel.</summary>
    internal void Tick(World w)
    {
        // The run's panels belong to the level that opened them: once it is gone (back in the
        // menu) they take no input, so the result's click-to-leave cannot answer the menu's clicks.
        if (panel is not (Panel.None or Panel.Loading) && !ReferenceEquals(panelLevel, GameScene.Instance))
        {
            panel = Panel.None;
            return;
        }
        var input = w.Input;
        bool click = input.PointerDown || input.KeyDown(Key.Space);
        switch (panel)
        {
            case Panel.Ready:
                if (click) Start();
                break;
            case Panel.Paused:
                if (click) OpenCountDown(() => { panel = Panel.Playing; GameManager.Instance.GameUnPause(); });
                break;
            case Panel.CountDown:
                countDownLeft -= w.Time.UnscaledDeltaTime;
                if (countDownLeft <= 0)
                {
                    panel = Panel.Playing;
                    AdsManager.Instance?.HideBanner();
                    var over = countDownOver;
                    countDownOver = null;
                    over?.Invoke();
                }
                break;
            case Panel.Result:
                if (click && w.Time.UnscaledTime - resultShownAt >= ResultClickDelay)
                {
                    panel = Panel.None;
                    Global.LoadScene("MainScene");
                }
                break;
            case Panel.Playing:
                if ((input.KeyDown(Key.Escape) || input.KeyDown(Key.P)) && GameManager.Instance.IsGamePlaying())
                {
                    GameManager.Instance.GamePause();
                    OpenPause();
                }
                break;
        }
    }

    /// <summary>Draws the shown panel onto the overlay.</summary>
    internal void Draw(World w)
    {
        var o = w.Overlay;
        float width = w.DesignSize.X;
        var white = Palette.Text;
        var soft = Palette.SoftText;
        void Center(string text, float y, float size, Color c) => o.Text(text, new Vector2(0, y), size, c, TextAlign.Center, width: width);
        if (panel == Panel.Loading || loadingShown)
        {
            Center(backButton ? "The music could not be loaded." : "Loading…", 440, 30, white);
            return;
        }
        if (!GameManager.HasInstance) return;
        var gm = GameManager.Instance;
        if (panel != Panel.Ready)
        {
            string line = "Score " + gm.Score.ToString(CultureInfo.InvariantCulture) +
                          (gm.ComBoNum > 1 ? "   Combo " + gm.ComBoNum.ToString(CultureInfo.InvariantCulture) : "");
            o.Rect(new Rect(0, 0, width, 64), Palette.Shade);
            Center(line, 18, 28, white);
            if (panel == Panel.Playing && w.Time.UnscaledTime - lastHitAt < HitWordSeconds)
            {
                // Perfect in cyan, good in gold, so the judgement reads at a glance while steering.
                bool perfect = lastHit == RoadObj.ERoadResult.ePrefect;
                Center(perfect ? "Perfect" : "Good", 76, 30, perfect ? Palette.CyanLight : Palette.Gold);
            }
            float progress = Math.Clamp(RoadMananger.Instance.GetProgress(), 0, 1);
            o.Rect(new Rect(20, 58, width - 40, 4), Palette.Rule);
            o.Rect(new Rect(20, 58, (width - 40) * progress, 4), Palette.Progress);
        }
        switch (panel)
        {
            case Panel.Ready:
                Center(DataManager.mCurrentSong?.Name ?? "", 380, 40, white);
                Center("Click or press Space to start", 440, 26, soft);
                Center("Drag left and right to steer", 480, 22, soft);
                break;
            case Panel.CountDown:
                Center(Math.Max(1, (int)MathF.Ceiling(countDownLeft)).ToString(CultureInfo.InvariantCulture), 400, 96, white);
                break;
            case Panel.Paused:
                Center("Paused — click to continue", 440, 30, white);
                break;
            case Panel.Result:
                o.Rect(new Rect(0, 330, width, 200), Palette.Band);
                Center(finished ? "Finished!" : "Game over", 360, 48, white);
                Center("Score " + gm.Score.ToString(CultureInfo.InvariantCulture) + "   Coins " + gm.CoinCount.ToString(CultureInfo.InvariantCulture), 430, 28, soft);
                if (w.Time.UnscaledTime - resultShownAt >= ResultClickDelay) Center("Click to continue", 490, 24, soft);
                break;
        }
    }

    /// <summary>Runs the stand-ins' input and drawing every frame.</summary>
    sealed class Drawer : Component
    {
        public StandInScreens? Screens;

        protected override void Update()
        {
            if (Screens != null && ReferenceEquals(LevelScreens.Current, Screens)) Screens.Tick(SceneObject.World);
        }

        protected override void LateUpdate()
        {
            if (Screens != null && ReferenceEquals(LevelScreens.Current, Screens)) Screens.Draw(SceneObject.World);
        }
    }
}
