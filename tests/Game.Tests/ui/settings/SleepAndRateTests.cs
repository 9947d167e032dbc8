/*
 * Tests the sleep screen, which comes up after 30 seconds without input, and the rating dialog
 * with the store review behind it. The sleep tests start music at a volume of 0.8 in the
 * constructor and use it as a witness: 0 means asleep, 0.8 means awake with the volume given back.
 * Time is simulated by stepping 60 frames for a second. The rating tests go from the stars through
 * the OK button to the review window, and then to ReviewUtils, where Fetch has to come before
 * Launch.
 */
using PulseEngine;

namespace PulseRoad.Tests.ui.settings;

public sealed class SleepScreenTests : IDisposable
{
    readonly SettingsFixture f = new();

    /// <summary>
    /// Field initialisers run first, so the world exists here. The clip has to be in MusicDic
    /// before PlayMusic asks for it by name.
    /// </summary>
    public SleepScreenTests()
    {
        ResourcesManager.Instance.MusicDic["preview"] = new AudioClip("preview", new float[AudioClip.SampleRate * 60 * 2]);
        SoundManager.MusicVolume = 0.8f;
        SoundManager.Instance.PlayMusic("preview", true, 0, 1);
    }

    public void Dispose() => f.Dispose();

    static AudioSource Music => SoundManager.Instance.mCurrentMusicAudioSource!;

    public static TheoryData<int, bool, string, bool> Cases => new()
    {
        // finished runs, automatic play, what the player does meanwhile, sleep screen after 31 s
        { 2, false, "nothing", true },
        { 2, true, "nothing", false },
        { 0, false, "nothing", false },
        { 2, false, "holds a key", false },
        { 2, false, "moves the mouse", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void After_30_s_without_touches_the_sleep_screen_covers_the_game_and_silences_the_music(int runs, bool autoplay, string player, bool asleep)
    {
        DataManager.OpenSettlementCount = runs;
        AutoPlay.IsAutoRun = autoplay;
        f.World.StepFrames(2);
        // 1860 frames are 31 s, one past the limit.
        for (int i = 0; i < 31 * 60; i++)
        {
            if (player == "holds a key") f.Backend.Press(Key.Right);
            // The pointer shifts by one unit a frame, from 100 to 149 and then back to 100,
            // because one that stays put is no movement.
            if (player == "moves the mouse") f.Backend.PointerTo(new System.Numerics.Vector2(100 + i % 50, 300));
            f.World.Step();
        }
        Assert.Equal(asleep, UISleep.I().isShow);
        Assert.Equal(asleep ? 0f : 0.8f, Music.Volume);
    }

    [Theory]
    [InlineData("music delay")]     // its sweep plays (the sleep screen muted it)
    [InlineData("advertisement")]   // on the whole screen (the sleep screen came the moment it closed)
    public void Idle_time_counts_only_while_nothing_plays_or_is_shown_full_screen(string what)
    {
        DataManager.OpenSettlementCount = 2;
        f.World.StepFrames(2);
        HouseAdScreen? card = null;
        if (what == "music delay") UIMusicDelayTime.I().Show();
        else
        {
            card = new HouseAdScreen("TestCard");
            card.Open(new HouseCreative("Song", "Band", "", 0), "Ad");
        }
        f.World.StepFrames(40 * 60);
        Assert.False(UISleep.I().isShow, "nobody is sent to sleep while " + what + " is up");
        if (card != null) card.CloseFullScreen();
        else UIMusicDelayTime.I().Hide();
        // 40 s have passed with the window up, yet 29 s after closing must not be enough; two more
        // make 31 and pass the limit. Had the earlier time counted, sleep would come at once.
        f.World.StepFrames(29 * 60);
        Assert.False(UISleep.I().isShow, "the 30 s start when it has closed");
        f.World.StepFrames(2 * 60);
        Assert.True(UISleep.I().isShow);
    }

    /// <summary>
    /// Escape is the telling case: it is also the dialog's cancel key, so if it got through the
    /// sleep screen the dialog would close.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    [InlineData(Key.A)]
    public void Every_key_wakes_the_game_and_none_reaches_the_dialog_beneath(Key key)
    {
        UIMusicDelayTime.I().Show();
        f.Frames(2);
        UISleep.I().Show();
        f.Frames(2);
        f.Backend.TapKey(key);
        f.Frames(2);
        Assert.False(UISleep.I().isShow);
        Assert.Equal(0.8f, Music.Volume);
        Assert.True(UIMusicDelayTime.I().isShow, "the dialog beneath saw nothing of the key");
        // The next key is the dialog's own: Escape closes it, as its cancel button.
        f.Backend.TapKey(Key.Escape);
        f.Frames(2);
        Assert.False(UIMusicDelayTime.I().isShow);
    }

    [Fact]
    public void One_tap_takes_the_sleep_screen_away_and_puts_the_music_volume_back()
    {
        UISleep.I().Show();
        f.Frames(2);
        Assert.Equal(0f, Music.Volume);
        // Still playing at volume 0: sleep mutes the music and does not stop it, so waking has
        // just the volume to restore.
        Assert.True(Music.IsPlaying);
        f.Click(SettingsFixture.Node(UISleep.I(), "蒙版"));
        Assert.False(UISleep.I().isShow);
        Assert.Equal(0.8f, Music.Volume);
    }
}

public sealed class RateUsTests : IDisposable
{
    readonly SettingsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_result_screen_s_rating_moment_opens_the_rate_us_dialog()
    {
        Assert.NotNull(UIGameSettlement.ShowRateUs);
        UIGameSettlement.ShowRateUs!();
        f.Frames(2);
        Assert.True(UIRateUs.I().isShow);
        Assert.Equal(0, UIRateUs.I().mRateStarNum);
    }

    /// <summary>
    /// Star names count from 0, so a rating of 4 is a click on star_3.
    /// </summary>
    static SceneObject Star(int i) => SettingsFixture.Node(UIRateUs.I(), "星星").Find("star_" + i)!;
    static SceneObject Ok => SettingsFixture.Node(UIRateUs.I(), "确定按钮");

    public static TheoryData<int, bool> Ratings => new() { { 1, false }, { 3, false }, { 4, true }, { 5, true } };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void A_rating_of_4_or_5_opens_the_review_and_1_to_3_only_closes(int stars, bool review)
    {
        UIRateUs.I().Show();
        f.Frames(2);
        // The OK button stays hidden until a star is chosen, so a rating of 0 cannot be confirmed.
        Assert.False(Ok.ActiveSelf);
        f.Click(Star(stars - 1));
        Assert.Equal(stars, UIRateUs.I().mRateStarNum);
        for (int i = 0; i < 5; i++) Assert.Equal(i < stars, Star(i).Find("star")!.ActiveSelf);
        Assert.True(Ok.ActiveSelf);
        f.Click(Ok);
        Assert.False(UIRateUs.I().isShow);
        Assert.Equal(review, UIInAppReview.I().isShow);
    }

    [Fact]
    public void The_dialog_keeps_the_rating_chosen_before()
    {
        UIRateUs.I().Show();
        f.Frames(2);
        f.Click(Star(1));
        f.Click(SettingsFixture.Node(UIRateUs.I(), "关闭按钮"));
        UIRateUs.I().Show();
        f.Frames(1);
        Assert.Equal(2, UIRateUs.I().mRateStarNum);
        Assert.True(Star(1).Find("star")!.ActiveSelf);
        Assert.False(Star(2).Find("star")!.ActiveSelf);
    }

    [Fact]
    public void The_store_shows_its_form_at_most_once_in_30_days_and_logs_a_launch_without_information()
    {
        var review = ReviewUtils.Instance;
        using (var log = Log.Capture())
        {
            // Has to come before the first Fetch: the log line appears because there is no
            // information to launch with.
            review.Launch();
            Assert.True(log.Contains("未初始话Google套件 先初始化"));
        }
        review.Fetch();
        f.Frames(1);
        review.Launch();
        Assert.True(UIInAppReview.I().isShow);
        Assert.NotNull(review.Info);
        UIInAppReview.I().Close();
        // The flow finished: its information is used up.
        Assert.Null(review.Info);
        // The information was used up, so a new fetch is needed; after it the form stays away
        // because it was shown moments ago, well within the 30 days.
        review.Fetch();
        f.Frames(1);
        review.Launch();
        Assert.False(UIInAppReview.I().isShow);
    }
}
