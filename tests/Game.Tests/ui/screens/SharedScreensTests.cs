/*
 * Opens the loading screen, the tip, the top bar and the reward effect in a headless world and
 * checks what their named nodes then hold. A test usually builds its world with NewWorld, moves
 * time on with Seconds, presses with Click and reads nodes through Node. Game time passes only
 * when the world is stepped, so durations are checked by counting steps, not by waiting. The
 * screens come from static I() calls and the balances and current song from the static
 * DataManager, so a test sets what it depends on before showing a screen.
 */
using System.Numerics;
using PulseEngine;

namespace PulseRoad.Tests.ui.screens;

public class SharedScreensTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the current world is shut down after each
    /// one and does not reach the next.
    /// </summary>
    public void Dispose() => World.ShutdownCurrent();

    // ---- fixture: a world with the UI root, the screens' templates and the packaged tables ----

    static World NewWorld(string language = "English")
    {
        // The world comes first because the calls after it work on it. The language is chosen
        // before InitLanguage, which takes no argument and so has to find it in DataManager.
        var w = World.Create();
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(w.Templates);
        ScreenTemplates.Register(w);
        DataManager.Language = language;
        LanguagesManager.Instance.InitLanguage();
        return w;
    }

    static void Seconds(World w, float s)
    {
        // Rounded to whole steps, since a float division that falls just under a whole number
        // would otherwise lose a step.
        int n = (int)MathF.Round(s / HeadlessBackend.Step);
        for (int i = 0; i < n; i++) w.Step();
    }

    static void Click(World w, Vector2 screen)
    {
        // Press and release get a step each, so that a frame sees the pointer down and a later one
        // sees it up. The position is in screen coordinates, the same space as ScreenRect.
        var hb = (HeadlessBackend)w.Backend;
        hb.PointerTo(screen);
        hb.PointerHold(true);
        w.Step();
        hb.PointerHold(false);
        w.Step();
    }

    /// <summary>
    /// Looks a node up by its name in the window's parameter list. Both null checks are suppressed,
    /// so the window has to be shown first, and a wrong name only fails where the result is used.
    /// </summary>
    static T Node<T>(UIBase window, string name) where T : class => window.paramList!.FindNode<T>(name)!;

    /// <summary>
    /// The layout is set before Show, which picks the options by it and leaves isFirst at 1. A test
    /// that wants layout 0 again therefore has to set it for every show.
    /// </summary>
    static UILoading ShowLoading(World w, int layout)
    {
        var l = UILoading.I();
        l.isFirst = layout;
        l.Show();
        w.Step();
        return l;
    }

    /// <summary>
    /// Builds the world by hand because NewWorld would load the language table. The raw key is on
    /// screen at first, and InitLanguage alone must replace it, without a second Show.
    /// </summary>
    [Fact]
    public void Tip_shown_before_the_texts_are_loaded_is_written_again_once_they_are()
    {
        var w = World.Create();
        UIRoot.CreateSceneObject();
        FrameworkTemplates.RegisterDefaults(w.Templates);
        ScreenTemplates.Register(w);
        DataManager.Language = "English";
        var l = ShowLoading(w, 0);
        var tip = Node<UIText>(l, "提示");
        Assert.StartsWith("tip_", tip.Text);          // start-up shows the screen before the language table
        LanguagesManager.Instance.InitLanguage();
        Assert.DoesNotContain("tip_", tip.Text);
        Assert.NotEmpty(tip.Text);
    }

    // ---- loading screen: the percentage ----

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 20)]
    [InlineData(0.29f, 29)]     // no 28 from 28.99999…
    [InlineData(0.7f, 70)]
    [InlineData(0.505f, 50)]    // cut, not rounded
    [InlineData(0.95f, 95)]
    [InlineData(0.951f, 100)]   // above 0.95 the moving bar shows 100
    [InlineData(0.96f, 100)]
    [InlineData(1f, 100)]
    public void Moving_bar_percentage_is_cut_and_shows_100_above_095(float fill, int expected)
    {
        Assert.Equal("Loading..." + expected + "%", UILoading.ProgressText("Loading...", fill));
    }

    [Fact]
    public void Bar_moves_at_one_bar_per_second_and_calls_back_once_it_is_there()
    {
        var w = NewWorld();
        var l = ShowLoading(w, 0);
        var text = Node<UIText>(l, "进度显示");
        Assert.Equal("Loading...0%", text.Text);
        // At one bar per second this takes 0.2 s, so after 0.3 s the bar rests at 0.2 and the next
        // move starts from a known place.
        l.SetProgress(0.2f, null);
        Seconds(w, 0.3f);

        int calls = 0;
        var shown = new List<int>();
        l.SetProgress(0.5f, () => calls++);
        int frames = 0;
        // The limit on frames turns a callback that never comes into a failed assertion below
        // instead of an endless loop.
        while (calls == 0 && frames < 120)
        {
            w.Step();
            frames++;
            // Cuts off the prefix and the percent sign: "Loading...20%" gives 20.
            shown.Add(int.Parse(text.Text["Loading...".Length..^1]));
        }
        Assert.Equal(1, calls);
        Assert.InRange(frames * HeadlessBackend.Step, 0.28f, 0.33f);    // (0.5 − 0.2) s
        Assert.InRange(shown[0], 20, 22);
        Assert.Equal(shown.OrderBy(x => x), shown);                     // rising
        Assert.Equal("Loading...50%", text.Text);
        Assert.Equal(0.5f, Node<UIImage>(l, "进度").FillAmount, 3);
        // Another second after arrival would reveal a callback that runs again on later frames.
        Seconds(w, 1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Bar_near_the_end_shows_100_while_still_moving_and_its_final_value_when_there()
    {
        var w = NewWorld();
        var l = ShowLoading(w, 0);
        var bar = Node<UIImage>(l, "进度");
        var text = Node<UIText>(l, "进度显示");
        l.SetProgress(0.99f, null);
        bool seen = false;
        for (int i = 0; i < 70 && bar.FillAmount < 0.99f; i++)
        {
            w.Step();
            // The range keeps clear of both the 0.95 switch and the 0.99 target, so float error at
            // either edge cannot matter. The seen flag makes sure at least one frame fell inside
            // it; otherwise the check could pass without running.
            if (bar.FillAmount > 0.955f && bar.FillAmount < 0.985f) { Assert.Equal("Loading...100%", text.Text); seen = true; }
        }
        Assert.True(seen);
        Seconds(w, 0.1f);
        Assert.Equal("Loading...99%", text.Text);
    }

    /// <summary>
    /// Covers two cases with one flag: progress set before any show, and progress cut off by Hide
    /// while the bar is still on its way to 0.4.
    /// </summary>
    [Fact]
    public void Progress_while_hidden_never_calls_back()
    {
        var w = NewWorld();
        bool called = false;
        UILoading.I().SetProgress(0.5f, () => called = true);
        Seconds(w, 1);
        var l = ShowLoading(w, 0);
        l.SetProgress(0.4f, () => called = true);
        l.Hide();                                   // destroyed before the bar gets there
        Seconds(w, 1);
        Assert.False(called);
        Assert.Null(l.formTranform);
    }

    [Fact]
    public void A_newer_progress_takes_over_and_the_replaced_callback_still_runs()
    {
        var w = NewWorld();
        var l = ShowLoading(w, 0);
        var order = new List<string>();
        l.SetProgress(0.8f, () => order.Add("0.8"));
        // The bar is only near 0.1 here, so the first callback is not yet due when the second call
        // replaces it. The 1.2 s that follow cover the remaining 0.9 of the bar.
        Seconds(w, 0.1f);
        l.SetProgress(1f, () => order.Add("1"));
        Seconds(w, 1.2f);
        Assert.Equal(new[] { "0.8", "1" }, order);
    }

    // ---- loading screen: layouts and the give-up routine ----

    [Fact]
    public void First_show_is_the_start_up_layout_without_song_or_give_up()
    {
        var w = NewWorld();
        w.Scenes.Register("MainScene", _ => { });
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var l = UILoading.I();
        Assert.Equal(0, l.isFirst);
        l.Show();
        var options = l.paramList!.FindNodeArray("选项")!;
        Assert.True(options[0]!.ActiveSelf);
        Assert.False(options[1]!.ActiveSelf);
        Assert.Equal("", Node<UIText>(l, "歌曲名字").Text);
        Assert.Equal(1, l.isFirst);
        // 21 s is past both give-up times, 5 s for the back button and 20 s for the menu, so
        // neither applies to the start-up layout.
        Seconds(w, 21);
        Assert.False(l.IsBackButtonShown);
        Assert.NotEqual("MainScene", w.Scenes.ActiveScene.Name);
        Assert.True(l.isShow);
    }

    [Fact]
    public void Later_shows_carry_the_song_and_give_up_after_5_and_20_seconds()
    {
        var w = NewWorld();
        w.Scenes.Register("MainScene", _ => { });
        var song = SongDataManager.Instance.GetItemIndex(0)!;
        DataManager.mCurrentSong = song;
        // This show and hide use up the start-up layout; the next show then takes the song layout
        // by itself.
        UILoading.I().Show();
        UILoading.I().Hide();

        var l = UILoading.I();
        l.Show();
        var options = l.paramList!.FindNodeArray("选项")!;
        Assert.False(options[0]!.ActiveSelf);
        Assert.True(options[1]!.ActiveSelf);
        Assert.Equal(song.Name, Node<UIText>(l, "歌曲名字").Text);
        Assert.Equal(song.Author, Node<UIText>(l, "歌曲作者").Text);
        Assert.NotNull(Node<UIImage>(l, "歌曲图标").Texture);         // the packaged cover
        Assert.Equal(new Vector2(0, 273), Node<RectTransform>(l, "进度坐标点").AnchoredPosition);
        Assert.False(l.IsBackButtonShown);

        // The waits add up to 4.9, 5.1, 19.8 and 20.1 s, checking just before and just after each
        // limit. A change to either time needs these steps changed with it.
        Seconds(w, 4.9f);
        Assert.False(l.IsBackButtonShown);
        Seconds(w, 0.2f);
        Assert.True(l.IsBackButtonShown);
        Seconds(w, 14.7f);
        Assert.NotEqual("MainScene", w.Scenes.ActiveScene.Name);
        Seconds(w, 0.3f);
        Assert.Equal("MainScene", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Give_up_routine_ends_when_the_screen_is_hidden()
    {
        var w = NewWorld();
        w.Scenes.Register("MainScene", _ => { });
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var l = ShowLoading(w, 1);
        Seconds(w, 3);
        l.Hide();
        // 3 s shown plus 20 s hidden passes the 20 s limit, so a routine that outlived the screen
        // would have opened the menu.
        Seconds(w, 20);
        Assert.NotEqual("MainScene", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Back_button_goes_to_the_menu()
    {
        var w = NewWorld();
        w.Scenes.Register("MainScene", _ => { });
        DataManager.mCurrentSong = SongDataManager.Instance.GetItemIndex(0);
        var l = ShowLoading(w, 1);
        // Shows the button directly instead of waiting 5 s for it, then steps once before its
        // rectangle is read for the click.
        l.ShowBackBtn();
        w.Step();
        var r = Node<RectTransform>(l, "返回按钮").ScreenRect;
        Click(w, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        w.Step();
        Assert.Equal("MainScene", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Tip_comes_from_the_tips_table()
    {
        var w = NewWorld();
        var tips = TipsDataManager.Instance.GetAllItem().Select(t => UILocalization.Name(t.Tip)).ToHashSet();
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            var l = ShowLoading(w, 0);
            seen.Add(Node<UIText>(l, "提示").Text);
            l.Hide();
        }
        // Assert.Subset takes the allowed set first: each tip seen must be in the table. The count
        // after it would catch a draw stuck on a few rows.
        Assert.Subset(tips, seen);
        Assert.True(seen.Count > 3, "the tip is drawn at random");
    }

    // ---- the level's seam ----

    [Fact]
    public void Level_loading_calls_drive_the_loading_screen_and_content_tips_open_the_tip()
    {
        var w = NewWorld();
        var screens = LevelScreens.Current;
        Assert.IsType<RunScreens>(screens);
        screens.ShowLoading();
        Assert.True(screens.IsLoadingShown);
        bool reached = false;
        screens.SetLoadingProgress(1f, () => reached = true);
        // A full bar takes 1 s, so 1.1 s leaves a small margin for the callback.
        Seconds(w, 1.1f);
        Assert.True(reached);
        screens.HideLoading();
        Assert.False(screens.IsLoadingShown);
        Assert.Null(UILoading.I().formTranform);

        ResourcesManager.ShowTip!("net_connection_failed");
        Assert.True(UITips.I().isShow);
        Assert.StartsWith("Connection failed.", Node<UIText>(UITips.I(), "显示内容2").Text);
    }

    // ---- tips ----

    [Theory]
    [InlineData("net_connection_failed", true, "Connection failed. Please check your network and try again.")]
    [InlineData("no_such_tip", true, "no such tip")]            // what the lookup gives for a missing key
    [InlineData("Plain words", false, "Plain words")]
    public void Tip_shows_its_message_or_the_text_of_its_key(string msg, bool isLan, string expected)
    {
        NewWorld();
        UITips.I().ShowTip(msg, isLan);
        // Read without stepping the world: ShowTip writes the text at once. With isLan the message
        // is a key to look up, and a missing key comes back with its underscores as spaces.
        Assert.Equal(expected, Node<UIText>(UITips.I(), "显示内容2").Text);
    }

    [Fact]
    public void Tip_cannot_be_closed_during_its_opening_and_closes_with_its_action_after()
    {
        var w = NewWorld();
        var tip = UITips.I();
        int ok = 0;
        tip.ShowTip("net_connection_failed", true);
        tip.OKAction = () => ok++;
        w.Step();
        Assert.False(tip.isShowOver);
        // This click must be dropped, not kept for later: half a second on, the opening is over
        // and the tip is still up with its action not run.
        Click(w, new Vector2(270, 900));                 // on the backdrop, mid-opening
        Seconds(w, 0.5f);
        Assert.True(tip.isShow);
        Assert.Equal(0, ok);
        Assert.True(tip.isShowOver);

        Click(w, new Vector2(270, 900));
        Seconds(w, 0.5f);
        Assert.False(tip.isShow);
        Assert.Null(tip.formTranform);
        Assert.Equal(1, ok);
        // The action is cleared on closing, so it cannot run again for a later tip.
        Assert.Null(tip.OKAction);
    }

    [Fact]
    public void Tip_closes_with_its_ok_button()
    {
        var w = NewWorld();
        var tip = UITips.I();
        tip.ShowTip("ok", true);
        Seconds(w, 0.5f);
        var r = Node<RectTransform>(tip, "确定按钮").ScreenRect;
        Click(w, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Seconds(w, 0.5f);
        Assert.False(tip.isShow);
    }

    [Fact]
    public void A_new_tip_replaces_the_text_and_replays_the_opening()
    {
        var w = NewWorld();
        var tip = UITips.I();
        tip.ShowTip("first", false);
        Seconds(w, 0.5f);
        Assert.True(tip.isShowOver);
        tip.ShowTip("second", false);
        // The second ShowTip starts the opening over on the open window, which is why isShowOver
        // falls back to false and Hide is refused again.
        Assert.False(tip.isShowOver);
        tip.Hide();                                      // refused: opening again
        Seconds(w, 0.5f);
        Assert.True(tip.isShow);
        Assert.Equal("second", Node<UIText>(tip, "显示内容2").Text);
    }

    // ---- top bar ----

    [Fact]
    public void Top_bar_counts_up_to_the_new_balance_within_a_second()
    {
        var w = NewWorld();
        DataManager.CoinCount = 10;
        DataManager.StarCount = 4;
        var top = UITop.I();
        top.Show();
        var coins = Node<UIText>(top, "金币");
        Assert.Equal("10", coins.Text);
        Assert.Equal("4", Node<UIText>(top, "星星").Text);

        // Set after Show, because Show turns counting off. The text then has to pass through
        // values between 10 and 17 without ever falling back.
        top.isDymRefresh = true;
        DataManager.CoinCount += 7;
        var seen = new List<int>();
        for (int i = 0; i < 62; i++) { w.Step(); seen.Add(int.Parse(coins.Text)); }
        Assert.Equal(17, seen[^1]);
        Assert.Contains(seen, v => v > 10 && v < 17);       // it ran through the values between
        Assert.Equal(seen.OrderBy(x => x), seen);
    }

    [Fact]
    public void Top_bar_writes_changes_at_once_unless_asked_to_count_and_ignores_them_before_it_exists()
    {
        var w = NewWorld();
        var top = UITop.I();
        DataManager.CoinCount = 3;                        // no instance yet: nothing to do
        top.Show();
        DataManager.StarCount = 12;
        Assert.Equal("12", Node<UIText>(top, "星星").Text);
        top.isDymRefresh = true;
        top.Show();                                       // a show turns counting off again
        DataManager.CoinCount = 50;
        Assert.Equal("50", Node<UIText>(top, "金币").Text);
    }

    // ---- reward effect ----

    [Theory]
    [InlineData(5, 5)]
    [InlineData(100, UIParMove.MaxCoins)]
    public void Reward_coins_land_on_the_top_bar_count_then_the_action_runs(int count, int flying)
    {
        var w = NewWorld();
        // The top bar is shown and stepped first because its coin count is where the coins have to
        // land.
        var top = UITop.I();
        top.Show();
        w.Step();
        int ok = 0;
        var fx = UIRewardEffect.I();
        fx.ShowPlayEff(count, () => ok++);
        Assert.True(fx.isShow);
        // Fetched while the effect is open, since it closes itself at the end; the landing points
        // are read from this reference afterwards. A reward of 100 flies only MaxCoins coins, yet
        // the action runs once.
        var mover = Node<UIParMove>(fx, "金币特效");
        Seconds(w, 3);
        Assert.Equal(1, ok);
        Assert.False(fx.isShow);
        Assert.Equal(flying, mover.Landings.Count);
        var target = Node<RectTransform>(top, "金币").ScreenRect;
        Assert.All(mover.Landings, p => Assert.True(target.Contains(p), $"{p} outside {target}"));
    }

    [Fact]
    public void Reward_with_no_coins_ends_at_once()
    {
        NewWorld();
        int ok = 0;
        // No step follows, so with nothing to fly the action has to run inside ShowPlayEff itself
        // and the window must not stay open.
        UIRewardEffect.I().ShowPlayEff(0, () => ok++);
        Assert.Equal(1, ok);
        Assert.False(UIRewardEffect.I().isShow);
    }
}
