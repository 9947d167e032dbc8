/*
 * Drives the ready, in-game and pause screens through a headless run and checks what they show and
 * what they store. Most tests build a RunScreensFixture from a small chart and a number of results
 * already shown, show a screen, call its methods or press keys, step frames, and then read the
 * screen's state. Time passes only by stepped frames of 1/60 s, so frame counts stand for
 * durations. Screens and player data are reached through statics, so each test needs its own
 * fixture, disposed at its end. The last three classes cover a failing language listener, the
 * picker's keys and a start without a loading screen.
 */
using System.Numerics;
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

/// <summary>
/// The fixture's second argument decides which parts of the ready screen a test meets: 3 gives the
/// picker button with no tutorial page, 1 gives tutorial page 1 with no picker button.
/// </summary>
public sealed class ReadyAndMainTests
{
    [Theory]
    // results shown before → back button, picker button, tutorial page, picker open by itself
    [InlineData(0, false, false, 0, false)]
    [InlineData(1, false, false, 1, false)]
    [InlineData(2, true, false, -1, true)]        // the picker opens over the screen, its button under it
    [InlineData(3, true, true, -1, false)]
    public void Ready_screen_follows_the_number_of_results_shown(int opened, bool back, bool pickerButton, int page, bool pickerOpen)
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), opened);
        f.Level.Song.Name = "Test Song";
        var ready = UIGameReady.I();
        ready.Show();
        f.Frames(2);
        Assert.Equal(back, ready.IsBackShown);
        Assert.Equal(pickerButton, ready.IsPickerButtonShown);
        // A hidden guide counts as -1, so ShownPage is read only while the guide is shown.
        Assert.Equal(page, UIGuide.I().isShow ? UIGuide.I().ShownPage : -1);
        Assert.Equal(pickerOpen, ready.IsPickerOpen);
        Assert.Equal("Best: 0", ready.BestScoreText);
        Assert.Equal("Test Song", ready.SongNameText);
        // Showing the screen is all that has happened to the song by now, and it must already be
        // found in the list, at index 0 or above.
        Assert.True(DataManager.GetUnlockAndPlayedSongID(f.Level.Song.SongId) >= 0);
    }

    /// <summary>
    /// The screens must have changed places one frame after the press, while play itself may begin
    /// up to 30 frames later.
    /// </summary>
    [Fact]
    public void Press_on_the_ready_screen_starts_the_run_and_shows_the_in_game_screen()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 1);
        var ready = UIGameReady.I();
        ready.Show();
        f.Frames(2);
        f.Backend.PointerTo(RunScreensFixture.Middle);
        f.Backend.PointerHold(true);
        f.Frames(1);
        Assert.False(ready.isShow);
        Assert.False(UIGuide.I().isShow);
        Assert.True(UIGameMain.I().isShow);
        f.Until(() => GameManager.IsPlaying, 30);
    }

    [Fact]
    public void Ad_locked_road_needing_three_views_counts_them_and_is_equipped_by_the_third()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        var ready = UIGameReady.I();
        ready.Show();
        ready.OpenPicker();
        ready.SetToggle(1);
        var roads = ready.scrollViews[1];
        // SelectCell takes a position in the table, not an id, so the road's id is looked up
        // first.
        int ice = Array.FindIndex(RoadDataManager.Instance.GetAllItem(), r => r.Id == 2002);
        roads.SelectCell(ice, 0);
        f.Frames(2);
        // ShownButton tells which button the picker offers for the centred item: 3 is the one for
        // watching ads, 2 pays with coins and 0 marks the equipped item.
        Assert.Equal(3, ready.ShownButton);
        var counts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The ad button must still stand before each view, so neither the first nor the second
            // may unlock the road. The text is read ahead of the request, which is why the list
            // starts at 0/3 and ends at 2/3.
            Assert.Equal(3, ready.ShownButton);
            counts.Add(ready.AdAmountText);
            ready.RequestAd();                      // no ad manager: each view is granted at once
        }
        Assert.Equal(new[] { "0/3", "1/3", "2/3" }, counts);
        Assert.Equal(2002, DataManager.SelectRoad);
        Assert.Equal(0, ready.ShownButton);          // equipped
        Assert.Equal(1, RoadDataManager.Instance.GetItem(2002)!.IsUnlock);
    }

    /// <summary>
    /// The two rows for 1001 sit on either side of its price: 299 coins leave 299 and character
    /// 1000 equipped, while 300 leave 300 - 300 = 0 and equip 1001.
    /// </summary>
    [Theory]
    // character id, coins held → button before, coins after, equipped after
    [InlineData(1001, 299, 2, 299, 1000)]   // too few coins: a tip, nothing spent
    [InlineData(1001, 300, 2, 0, 1001)]
    [InlineData(1000, 0, 0, 0, 1000)]       // the equipped one shows the equipped marker
    public void Coin_locked_character_is_paid_for_only_with_enough_coins(int id, int coins, int button, int coinsAfter, int equipped)
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        DataManager.CoinCount = coins;
        var ready = UIGameReady.I();
        ready.Show();
        ready.OpenPicker();
        int index = Array.FindIndex(ActorDataManager.Instance.GetAllItem(), r => r.Id == id);
        ready.scrollViews[0].SelectCell(index, 0);
        ready.scrollViews[0].UpdateSelection(index);
        f.Frames(2);
        Assert.Equal(button, ready.ShownButton);
        // The row for the equipped character never pays; it only checks that the marker is shown
        // and nothing changes.
        if (button == 2) ready.PayCoins();
        Assert.Equal(coinsAfter, (int)DataManager.CoinCount);
        Assert.Equal(equipped, DataManager.SelectActor);
    }

    [Fact]
    public void Item_needing_one_view_says_free()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        // An item that already needs a single view is preferred. If the table has none, the first
        // ad-locked one is taken and its UnlockNum set to 1, so the test does not depend on the
        // table's numbers.
        var one = ActorDataManager.Instance.GetAllItem().FirstOrDefault(r => r.UnlockType == (int)LockType.Adv && r.GetUnlockNum(0) == 1);
        if (one == null) one = ActorDataManager.Instance.GetAllItem().First(r => r.UnlockType == (int)LockType.Adv);
        one.UnlockNum = "1";
        var ready = UIGameReady.I();
        ready.Show();
        ready.OpenPicker();
        // IndexOf finds the changed item only because GetAllItem hands out the same objects on
        // each call, which is also how the screen gets to see the new UnlockNum.
        ready.scrollViews[0].SelectCell(Array.IndexOf(ActorDataManager.Instance.GetAllItem(), one), 0);
        f.Frames(1);
        Assert.Equal(3, ready.ShownButton);
        Assert.Equal("Free", ready.AdAmountText);
    }

    // The picker's panel covers the lower half of the screen, where the ball stands in a run: while it
    // is open the camera frames the ball above the panel, and closing it gives back the run's framing.
    [Fact]
    public void The_picker_frames_the_ball_above_its_panel_and_gives_the_run_framing_back()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        var ready = UIGameReady.I();
        ready.Show();
        f.Frames(5);
        var cam = GameSceneManager.Instance!.MainCamer!;
        var ball = PlayerMananger.Instance.player!;
        // The run's framing is recorded before the picker opens, as both the closer view and the
        // return to it are measured against these values.
        var runPosition = cam.Transform.Position;
        var runRotation = cam.Transform.Rotation;
        float runY = cam.WorldToScreenPoint(ball.Transform.Position).Y;
        float runDistance = Vector3.Distance(cam.Transform.Position, ball.Transform.Position);

        ready.OpenPicker();
        f.Frames(40);
        var panel = UIGameReady.Nodes.Picker.In(ready.paramList)!.GetComponent<RectTransform>()!;
        var seen = cam.WorldToScreenPoint(ball.Transform.Position);
        // Screen Y grows downwards, so a ball with a larger Y than the panel's top edge would be
        // hidden by it. This shows that the camera has to move at all.
        Assert.True(runY > panel.ScreenRect.Y, $"in a run the ball ({runY:0}) is under the panel ({panel.ScreenRect.Y:0})");
        // On a screen 960 high this band runs from 288 to about 403, above the middle.
        Assert.InRange(seen.Y, 0.3f * 960, 0.42f * 960);
        Assert.True(seen.Z > 0 && Vector3.Distance(cam.Transform.Position, ball.Transform.Position) < 0.7f * runDistance, "the ball is seen closer");

        ready.ClosePicker();
        f.Frames(60);
        Assert.False(ready.IsPickerOpen);
        Assert.True(Vector3.Distance(runPosition, cam.Transform.Position) < 1e-3f, $"camera at {cam.Transform.Position}, was {runPosition}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; a value near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(runRotation, cam.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Perfect_good_perfect_shows_250_and_the_combo_starts_again_after_the_good()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 1);
        var main = UIGameMain.I();
        main.Show();
        var gm = GameManager.Instance;
        var combos = new List<string>();
        foreach (var r in new[] { RoadObj.ERoadResult.ePrefect, RoadObj.ERoadResult.eGood, RoadObj.ERoadResult.ePrefect })
        {
            gm.ScoreLanding(r);
            main.PlayHitEff(r);
            // The combo is read after each landing, because the final text alone could not tell a
            // restart from a count that had gone up in between.
            combos.Add(main.ComboText);
        }
        Assert.Equal("250", main.ScoreText);
        Assert.Equal(new[] { "X1", "X1", "X1" }, combos);
        Assert.Equal("perfect", main.JudgementState);
        // No frame is stepped between the landings, so no pop-up has had time to fade and all
        // three are still live.
        Assert.Equal(3, main.LivePopUps.Count);
    }

    [Fact]
    public void Pop_ups_started_together_begin_to_fade_three_hundredths_of_a_second_apart()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 1);
        var main = UIGameMain.I();
        main.Show();
        for (int i = 0; i < 4; i++) main.PlaAddScoreEff("N_100");
        // Copied to an array, since LivePopUps empties as the pop-ups end while the test still
        // needs the four in their starting order.
        var pops = main.LivePopUps.ToArray();
        // 1/60 s steps: after 0.05 s the first two have begun (delays 0, 0.03), the last two not (0.06, 0.09).
        f.Frames(3);
        Assert.Equal(new[] { true, true, false, false }, pops.Select(p => p.Color.A < 1));
        Assert.Equal("+100", pops[0].Text);
        f.Frames(60);
        Assert.Empty(main.LivePopUps);
    }

    // A dense chart lands every 0.2 s: the pop-ups of earlier landings give way to the newest at once
    // instead of rising in a pile over each other (each would still be about half opaque).
    [Fact]
    public void Pop_ups_of_earlier_landings_give_way_to_the_newest()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 1);
        var main = UIGameMain.I();
        main.Show();
        var pops = new List<UIText>();
        for (int i = 0; i < 3; i++)
        {
            main.PlaAddScoreEff("N_100");
            // The newest pop-up is the last in the list. Keeping a reference lets the test look at
            // it after LivePopUps has dropped it.
            pops.Add(main.LivePopUps[^1]);
            f.Frames(12);
        }
        // Twelve frames follow each start, so the pop-ups are now 0.6, 0.4 and 0.2 s old; only the
        // youngest may still be clearly visible.
        Assert.All(pops[..2], p => Assert.True(p.Color.A < 0.01f, $"an older pop-up is still at alpha {p.Color.A:0.00}"));
        Assert.True(pops[2].Color.A > 0.6f);
        f.Frames(60);
        Assert.Empty(main.LivePopUps);
        Assert.All(pops, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_star_flies_to_its_slot_in_one_second_and_a_fourth_is_ignored()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 1);
        var main = UIGameMain.I();
        main.Show();
        var star = new SceneObject("RoadStar");
        star.Transform.Position = new Vector3(0, 0.5f, 5);
        main.PlayStar(star);
        Assert.False(star.ActiveSelf);
        Assert.True(main.IsStarFlying);
        // 55 frames are about 0.92 s, just short of the flight's second; the 10 after them make
        // about 1.08 s, just past it.
        f.Frames(55);
        Assert.False(main.IsStarLit(0));
        f.Frames(10);
        Assert.True(main.IsStarLit(0));
        Assert.False(main.IsStarFlying);
        // One star has landed, so s2 and s3 fill the remaining slots and s4 finds none: starIndex
        // stays at 3.
        main.PlayStar(new SceneObject("s2"));
        main.PlayStar(new SceneObject("s3"));
        main.PlayStar(new SceneObject("s4"));
        Assert.Equal(3, main.starIndex);
    }

    [Fact]
    public void Star_markers_sit_along_the_bar_at_their_notes()
    {
        var chart = LevelFixture.Chart((256, 1000, 0, "S"), (256, 2000, 0, ""), (256, 3000, 0, "S"), (256, 4000, 0, ""), (256, 5000, 0, "S"));
        using var f = new RunScreensFixture(chart, 1);
        var main = UIGameMain.I();
        main.Show();
        var stars = MusicNoteDataManager.Instance.starArray;
        float w = main.ProgressWidth;
        // The bar's left end is worked out backwards from the first marker by taking off that
        // note's share of the width. The other two markers then have to fit the same start and
        // scale.
        float left = main.StarMarkerX(0) - w * f.Level.Notes[stars[0]].StartTime / RoadMananger.Instance.LastNodeTime;
        for (int i = 0; i < 3; i++)
            Assert.Equal(left + w * f.Level.Notes[stars[i]].StartTime / RoadMananger.Instance.LastNodeTime, main.StarMarkerX(i), 2);
        // Rules out a bar of no width, on which the markers would coincide and the checks above
        // would still hold.
        Assert.True(main.StarMarkerX(2) > main.StarMarkerX(0));
    }

    [Fact]
    public void Continue_from_the_pause_resumes_exactly_three_seconds_later_with_a_full_ring()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(20), 1);
        UIGameMain.I().Show();
        f.Level.Start();
        f.Frames(30);
        UIGameMain.I().PauseClicked();
        Assert.Equal(EGameState.eGamePaused, f.State);
        Assert.True(UIGamePause.I().isShow);
        UIGamePause.I().Continue();
        int frames = f.Until(() => GameManager.IsPlaying, 400);
        // Three seconds are 180 frames; one either way is allowed for the frame in which the
        // countdown starts or ends.
        Assert.InRange(frames, 179, 181);
        Assert.False(UIGameCountDown.I().isShow);
        Assert.Equal(1f, UIGameCountDown.I().Fill, 3);
    }

    [Fact]
    public void Pause_back_shows_the_result_of_the_run_so_far()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(20), 1);
        UIGameMain.I().Show();
        f.Level.Start();
        f.Frames(30);
        UIGameMain.I().PauseClicked();
        // Back is called directly and leads straight to the result, without the question that a
        // click on the dialog's back button brings up first.
        UIGamePause.I().Back();
        Assert.True(UIGameSettlement.I().isShow);
        Assert.True(UIGameSettlement.I().IsNotPassedShown);
        Assert.False(UIGameMain.I().isShow);
    }

    [Fact]
    public void Keys_start_pause_continue_and_steer()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(40, gapMs: 400), 1);
        UIGameReady.I().Show();
        f.Frames(2);
        f.Key(Key.Space);
        Assert.True(UIGameMain.I().isShow);
        f.Until(() => GameManager.IsPlaying, 30);

        // Right held for half a second moves the ball at the drag pace: 0.6 screen widths a second.
        float x0 = f.Level.Carrier.Transform.Position.X;
        f.Backend.Press(Key.Right);
        f.Frames(30);
        f.Backend.Release(Key.Right);
        f.Frames(1);
        float moved = f.Level.Carrier.Transform.Position.X - x0;
        // 30 of 60 frames are half a second, so at 0.6 screen widths a second the key covers 0.3
        // of a width; DragMoveSpeed turns that into road distance, as it does for a drag.
        Assert.Equal(InputManager.KeySteerScreensPerSecond * DataManager.DragMoveSpeed * 30 / 60f, moved, 1);

        f.Key(Key.Escape);
        Assert.True(UIGamePause.I().isShow);
        Assert.Equal(EGameState.eGamePaused, f.State);
        f.Key(Key.Enter);
        Assert.True(UIGameCountDown.I().isShow);
        // 200 frames leave room for the countdown of about 180 that Enter has started.
        f.Until(() => GameManager.IsPlaying, 200);
    }
}

public sealed class LanguageChangeTests : IDisposable
{
    /// <summary>
    /// This test makes its world by hand instead of through a fixture, so the world has to be shut
    /// down here, also when an assertion fails.
    /// </summary>
    public void Dispose() => World.ShutdownCurrent();

    [Fact]
    public void A_failing_language_listener_does_not_keep_the_run_screens_in_the_old_language()
    {
        var w = World.Create();
        Log.ToConsole = false;
        UIRoot.CreateSceneObject();
        ScreenTemplates.Register(w);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        // A listener that fails, as a label whose screen was destroyed once did.
        LanguagesManager.Instance.OnLanguageChange += () => throw new InvalidOperationException("gone");
        // The dialog is made after the failing listener was added. A plain event call stops at the
        // first listener that throws and would leave those behind it uncalled, so this order puts
        // the dialog at risk.
        var pause = UIGamePause.I();
        pause.Show();
        w.StepFrames(2);
        var resume = pause.paramList!.FindNode("继续按钮")!.Find("Text")!.GetComponent<UIText>()!;
        Assert.Equal("Resume", resume.Text);
        DataManager.Language = "Japanese";
        LanguagesManager.Instance.InitLanguage();
        w.StepFrames(1);
        Assert.Equal(LanguagesManager.Instance.Name("resume"), resume.Text);
        // Without this, a table that still gave the English word for Japanese would pass the
        // comparison above.
        Assert.NotEqual("Resume", resume.Text);
        Log.ToConsole = true;
    }
}

public sealed class PickerKeyTests
{
    [Fact]
    public void Arrow_keys_move_through_the_open_picker_and_escape_closes_it()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        var ready = UIGameReady.I();
        ready.Show();
        ready.OpenPicker();
        f.Frames(2);
        var actors = ready.scrollViews[0];
        Assert.Equal(0, actors.Context.SelectedIndex);
        f.Key(Key.Right);
        f.Key(Key.D);
        // Right and D each move one step, from 0 to 2, so the letter key counts as an arrow; Left
        // then goes back to 1.
        Assert.Equal(2, actors.Context.SelectedIndex);
        f.Key(Key.Left);
        Assert.Equal(1, actors.Context.SelectedIndex);
        f.Frames(30);
        // The centred item is previewed on the ball but not equipped.
        Assert.Equal(ActorDataManager.Instance.GetAllItem()[1].Model, PlayerMananger.Instance.player!.SceneObject.Name);
        Assert.Equal(1000, DataManager.SelectActor);
        f.Key(Key.Escape);
        f.Frames(30);
        Assert.False(ready.IsPickerOpen);
        // Closing drops the previewed choice: the selection returns from 1 to 0, the character
        // still equipped, and Escape leaves the ready screen itself open.
        Assert.Equal(0, actors.Context.SelectedIndex);
        Assert.True(ready.isShow);
    }
}

public sealed class WithoutLoadingScreenTests
{
    [Fact]
    public void A_level_built_where_no_loading_screen_is_registered_still_reaches_the_ready_screen()
    {
        using var level = new LevelFixture(LevelFixture.EvenChart(8));
        // The run's screens are put in place before the launch. The launcher must then get to the
        // ready screen by itself, with no loading screen to wait for.
        LevelScreens.Current = new RunScreens();
        LevelLauncher.Start(level.World, level.Song, autoplay: false);
        Assert.True(level.Wait(() => UIGameReady.I().isShow), "the ready screen never came");
        Assert.True(GameScene.Instance!.IsBuilt);
    }
}
