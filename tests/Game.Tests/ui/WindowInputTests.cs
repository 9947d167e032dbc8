using PulseEngine;
using PulseRoad.Tests.ui.catalogue;

namespace PulseRoad.Tests.ui;

/// <summary>
/// Keys and presses reach only the topmost window: nothing under a covering window, nothing of a
/// window that is closing, one scene load per press; Escape closes every window that has a close or back button.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    readonly CatalogueFixture f = new();
    readonly List<string> errors = new();

    public WindowInputTests()
    {
        Log.Line += OnLog;
    }

    void OnLog(LogLevel level, string message)
    {
        // (The offered songs' music is not in the test's cache; that is not what these tests are about.)
        if (level >= LogLevel.Error && !message.Contains("could not be downloaded", StringComparison.Ordinal)) errors.Add(message);
    }

    public void Dispose()
    {
        Log.Line -= OnLog;
        f.Dispose();
    }

    void Until(Func<bool> condition, int frames = 120)
    {
        for (int i = 0; i < frames && !condition(); i++) f.World.Step();
        Assert.True(condition(), "the condition did not come true in " + frames + " frames");
    }

    void Click(SceneObject? node)
    {
        Assert.NotNull(node);
        f.Backend.PointerTo(node!.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.World.Step();
        f.Backend.PointerHold(true);
        f.World.Step();
        f.Backend.PointerHold(false);
        f.World.Step();
    }

    void Tap(Key k)
    {
        f.Backend.TapKey(k);
        f.World.Step();
    }

    /// <summary>A result screen after a run of the first song, once its opening has played.</summary>
    UIGameSettlement Result(int resultsBefore = 3)
    {
        DataManager.OpenSettlementCount = resultsBefore;
        // (The second result would offer a song over itself; the tests open their own covers.)
        DataManager.IsEnterSongList = true;
        DataManager.mCurrentSong = CatalogueFixture.Table[0];
        GameManager.Make().RunSerial++;
        var s = UIGameSettlement.I();
        s.isEnter = true;
        s.Show();
        Until(() => s.isShowOver);
        return s;
    }

    UIRewardSong Offer()
    {
        var offer = UIRewardSong.I();
        offer.ShowForSong(CatalogueFixture.Table.First(s => !s.IsUnLock));
        Until(() => offer.isShowOver);
        return offer;
    }

    static HouseAdScreen Card(bool closeShown)
    {
        var card = new HouseAdScreen("TestCard");
        card.Open(new HouseCreative("Song", "Band", "", 0), "Ad");
        if (closeShown) card.ShowClose();
        card.CloseClicked = card.CloseFullScreen;
        return card;
    }

    [Theory]
    // what covers the result, the key → the scenes loaded, whether the cover is still up
    [InlineData("reward offer", Key.Space, "", true)]              // Space played the result's next song
    [InlineData("reward offer", Key.R, "", true)]                  // R replayed under the offer
    [InlineData("reward offer", Key.Enter, "GameScene", false)]    // the offer's confirm, once (the result's next song loaded too)
    [InlineData("reward offer", Key.Escape, "", false)]            // closes the offer only (it also left the result)
    [InlineData("tip", Key.Space, "", true)]
    [InlineData("tip", Key.Escape, "", false)]
    [InlineData("advertisement", Key.Enter, "", true)]
    [InlineData("advertisement", Key.Escape, "", false)]
    [InlineData("sleep screen", Key.R, "", false)]                 // the key wakes the game and goes no further
    public void A_key_under_a_covering_window_does_nothing_to_the_window_beneath(string cover, Key key, string scenes, bool coverUp)
    {
        var result = Result();
        Func<bool> up;
        switch (cover)
        {
            case "reward offer":
                var offer = Offer();
                up = () => offer.isShow && !offer.IsClosing;
                break;
            case "tip":
                UITips.I().ShowTip("hello", false);
                Until(() => UITips.I().isShowOver);
                up = () => UITips.I().isShow && !UITips.I().IsClosing;
                break;
            case "advertisement":
                var card = Card(closeShown: true);
                up = () => card.IsFullScreenShown;
                break;
            default:
                UISleep.I().Show();
                f.World.Step();
                up = () => UISleep.I().isShow;
                break;
        }
        Tap(key);
        f.World.StepFrames(30);
        Assert.Equal(scenes, string.Join(" ", f.Scenes));
        Assert.Equal(coverUp, up());
        if (scenes.Length == 0)
        {
            Assert.True(result.isShow && !result.IsClosing, "the result screen beneath is left as it was");
            Assert.True(result.isShowOver);
        }
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("R R Enter")]
    [InlineData("R Enter R")]
    [InlineData("Enter Space R")]
    [InlineData("Escape R Enter")]
    public void Keys_pressed_quickly_on_the_result_start_one_scene_load(string keys)
    {
        Result();
        // Within 0.1 s: one key a frame.
        foreach (var k in keys.Split(' ')) Tap(Enum.Parse<Key>(k));
        f.World.StepFrames(60);
        Assert.Single(f.Scenes);
        Assert.Equal(keys.StartsWith("Escape", StringComparison.Ordinal) ? "MainScene" : "GameScene", f.Scenes[0]);
        Assert.Empty(errors);
    }

    [Theory]
    // what is pressed after the replay button, while the result plays its closing
    [InlineData("next button")]
    [InlineData("replay button")]
    [InlineData("return button")]
    [InlineData("recommended song")]
    public void A_closing_result_screen_s_buttons_are_inert(string second)
    {
        var result = Result();
        var p = result.paramList!;
        Click(p.FindNode("重玩按钮1"));
        Assert.True(result.IsClosing);
        Assert.False(result.isShowOver);
        switch (second)
        {
            case "next button": result.Next(); break;
            case "replay button": Click(p.FindNode("重玩按钮2")); break;
            case "return button": result.Return(); break;
            default: result.OnAdRewarded(false, AdType.UnlockSong); break;
        }
        f.World.StepFrames(60);
        Assert.Equal(new[] { "GameScene" }, f.Scenes);
        Assert.False(result.isShow);
    }

    [Fact]
    public void Two_scene_loads_asked_for_in_one_frame_start_one_and_the_second_is_told()
    {
        var warnings = new List<string>();
        void Warn(LogLevel level, string m) { if (level == LogLevel.Warning) warnings.Add(m); }
        Log.Line += Warn;
        try
        {
            Global.LoadScene(SceneId.GameScene);
            Global.LoadScene(SceneId.MainScene);
            Assert.Equal(SceneId.GameScene, Global.PendingScene);
            f.World.StepFrames(2);
            Assert.Null(Global.PendingScene);
            // Once the first has begun, a new one may start.
            Global.LoadScene(SceneId.MainScene);
            f.World.StepFrames(2);
        }
        finally { Log.Line -= Warn; }
        Assert.Equal(new[] { "GameScene", "MainScene" }, f.Scenes);
        Assert.Contains(warnings, w => w.Contains("MainScene refused") && w.Contains("GameScene is already being loaded"));
    }

    [Theory]
    [InlineData(0, false)]   // the very first result shows no return button: Escape still leads home
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void Escape_on_a_result_screen_returns_to_the_song_list_the_first_one_included(int resultsBefore, bool homeShown)
    {
        var result = Result(resultsBefore);
        Assert.Equal(homeShown, result.IsHomeShown);
        Tap(Key.Escape);
        f.World.StepFrames(30);
        Assert.Equal(new[] { "MainScene" }, f.Scenes);
        Assert.False(result.isShow);
    }

    public static TheoryData<string, Key, bool> Closers()
    {
        var data = new TheoryData<string, Key, bool>();
        foreach (var k in new[] { Key.Escape, Key.Backspace })
            foreach (var w in new[] { "language", "drag speed", "about", "rate us", "review form", "music delay",
                         "reward offer", "tip", "advertisement", "loading with its back button", "sleep screen" })
                data.Add(w, k, true);
        // In the search Backspace deletes in the field; only Escape closes it.
        data.Add("search", Key.Escape, true);
        data.Add("search", Key.Backspace, false);
        // Before they offer a way out, Escape does nothing.
        data.Add("advertisement before its close time", Key.Escape, false);
        data.Add("loading before its back button", Key.Escape, false);
        data.Add("tip in its opening", Key.Escape, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Closers))]
    public void Escape_closes_every_window_that_has_a_close_or_back_button(string window, Key key, bool closes)
    {
        Func<bool> open;
        bool wait = true;
        switch (window)
        {
            case "language": UILanguage.I().Show(); open = () => UILanguage.I().isShow; break;
            case "drag speed": UISetDragSpeed.I().Show(); open = () => UISetDragSpeed.I().isShow; break;
            case "about": UIAboutUs.I().Show(); open = () => UIAboutUs.I().isShow; break;
            case "rate us": UIRateUs.I().Show(); open = () => UIRateUs.I().isShow; break;
            case "review form": UIInAppReview.I().Open(() => { }); open = () => UIInAppReview.I().isShow; break;
            case "music delay": UIMusicDelayTime.I().Show(); open = () => UIMusicDelayTime.I().isShow; break;
            case "search": UISongSearch.I().Show(); open = () => UISongSearch.I().isShow; break;
            case "reward offer": var offer = Offer(); open = () => offer.isShow; break;
            case "tip":
            case "tip in its opening":
                UITips.I().ShowTip("hello", false);
                wait = window == "tip";
                if (wait) Until(() => UITips.I().isShowOver);
                open = () => UITips.I().isShow;
                break;
            case "advertisement":
            case "advertisement before its close time":
                var card = Card(closeShown: window == "advertisement");
                open = () => card.IsFullScreenShown;
                break;
            case "sleep screen": UISleep.I().Show(); open = () => UISleep.I().isShow; break;
            default:
                UILoading.I().Show();
                UILoading.I().Show(); // the second showing is a scene load's (the first is start-up's)
                if (window == "loading with its back button") UILoading.I().ShowBackBtn();
                open = () => UILoading.I().isShow && f.Scenes.Count == 0;
                break;
        }
        if (wait) f.World.Step();
        Assert.True(open());
        Tap(key);
        f.World.StepFrames(30);
        Assert.Equal(!closes, open());
        if (window == "loading with its back button") Assert.Equal(new[] { "MainScene" }, f.Scenes);
        else Assert.Empty(f.Scenes);
    }
}
