/*
 * Checks practice runs, which start part-way through a song at a chosen speed: the picker on the
 * ready screen, who is offered it, and how such a run starts and ends. Ready builds a level with
 * that screen open for the picker tests. The others use LevelFixture directly, because
 * PracticeStart.Next has to be set before Build and autoplay is chosen in Build. They put
 * RunScreens in place before showing the ready screen.
 */
using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

public sealed class PracticePickerTests
{
    // 24 notes every 0.5 s from 1 s (last at 12.5 s); stars on notes 4, 12 and 20 (2.5, 6.5 and 10.5 s).
    static string Chart() => LevelFixture.Chart(Enumerable.Range(0, 24)
        .Select(i => (256, 1000f + i * 500, 0, i is 3 or 11 or 19 ? "S" : "")).ToArray());

    /// <summary>
    /// The default of 3 settled results is enough for the practice button to show; 0 and 1 are not.
    /// The language is set before the screen opens because the tests compare its English texts.
    /// </summary>
    static RunScreensFixture Ready(int openSettlementCount = 3)
    {
        var f = new RunScreensFixture(Chart(), openSettlementCount);
        DataManager.Language = "English";
        LanguagesManager.Instance.InitLanguage();
        UIGameReady.I().Show();
        f.Frames(2);
        return f;
    }

    [Fact]
    public void The_picker_spans_the_song_with_its_stars_and_starts_the_chosen_practice_from_the_keys()
    {
        using var f = Ready();
        var ready = UIGameReady.I();
        Assert.True(ready.IsPracticeButtonShown);
        ready.OpenPractice();
        f.Frames(2);
        Assert.True(ready.IsPracticeOpen);
        Assert.False(ready.IsPickerButtonShown);
        Assert.Equal(0, ready.PracticeFrom);
        Assert.Equal("Start at 0:00.0", ready.PracticeAtText);
        // The star marks sit along the slider at their notes' share of the song.
        Assert.Equal(2.5 / 12.5, ready.PracticeMarkAlong(0), 3);
        Assert.Equal(6.5 / 12.5, ready.PracticeMarkAlong(1), 3);
        Assert.Equal(10.5 / 12.5, ready.PracticeMarkAlong(2), 3);

        ready.SetPracticeFrom(99);
        // 99 lies past the end of the song and is cut back to the last note.
        Assert.Equal(12.5, ready.PracticeFrom, 3);
        ready.SetPracticeFrom(4.2);
        f.Key(Key.Right);
        f.Key(Key.Right);
        f.Key(Key.Left);
        // The three keys add up to one step right, and 4.2 ends at exactly 5: its odd fraction is
        // not carried along.
        Assert.Equal(5, ready.PracticeFrom, 3);
        Assert.Equal("Start at 0:05.0", ready.PracticeAtText);
        Assert.Equal(1.0, ready.PracticeSpeed);
        // The argument is a position in the list of speeds, not a factor: 1 selects 0.75.
        ready.SetPracticeSpeed(1);
        Assert.Equal(0.75, ready.PracticeSpeed);

        // Enter leads to a new run that takes frames to build, so the serial is noted first and a
        // higher one marks the new run. HasInstance is asked first in the wait, so Instance is not
        // touched while there is none.
        int serial = GameManager.Instance.RunSerial;
        f.Key(Key.Enter);
        Assert.True(f.Level.Wait(() => GameManager.HasInstance && GameManager.Instance.RunSerial > serial && ready.isShow), "the practice was not built");
        Assert.Equal(new PracticeStart(f.Level.Song.SongId, 5, 0.75), PracticeStart.Current?.Start);
        // The chart's ninth note falls at 1 + 8 * 0.5 = 5 s, the chosen start.
        Assert.Equal(9, PracticeStart.Current!.FirstNote);
        Assert.Equal("Practice from 0:05.0  ·  0.75×", ready.BestScoreText);
        // Opened again, the picker stands at the practice being played.
        ready.OpenPractice();
        Assert.Equal(5, ready.PracticeFrom, 3);
        Assert.Equal(0.75, ready.PracticeSpeed);
        f.Key(Key.Escape);
        Assert.False(ready.IsPracticeOpen);
        Assert.True(ready.isShow);
        Assert.True(ready.IsPickerButtonShown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_beginner_has_no_practice_button(int openSettlementCount)
    {
        using var f = Ready(openSettlementCount);
        Assert.False(UIGameReady.I().IsPracticeButtonShown);
        // Hiding the button is not the only guard: a direct call leaves the picker closed too.
        UIGameReady.I().OpenPractice();
        Assert.False(UIGameReady.I().IsPracticeOpen);
    }

    [Fact]
    public void A_practice_on_a_first_ever_profile_plays_without_the_guided_first_play()
    {
        using var level = new LevelFixture(Chart(), openSettlementCount: 0);
        // Set ahead of Build, which makes the run a practice; with a count of 0 an ordinary run
        // would open with the guide.
        PracticeStart.Next = new PracticeStart(level.Song.SongId, 4, 0.75);
        level.Build();
        LevelScreens.Current = new RunScreens();
        var ready = UIGameReady.I();
        ready.Show();
        level.World.StepFrames(2);
        Assert.False(UIGuide.I().isShow);
        ready.StartRun();
        level.World.StepFrames(30);
        // Nobody holds the pointer, and the run goes on: no hold-to-play, and the pause button is there.
        Assert.True(GameManager.IsPlaying);
        Assert.False(UIGuidePause.I().isShow);
        Assert.True(UIGameMain.I().IsPauseShown);
    }

    [Fact]
    public void Autoplay_plays_the_guided_first_run_where_nothing_holds_the_pointer_for_it()
    {
        // Around the headless backend as a window's input would be: autoplay cannot hold its pointer.
        using var level = new LevelFixture(Chart(), openSettlementCount: 0, botInput: true);
        level.Build(autoplay: true);
        LevelScreens.Current = new RunScreens();
        UIGameReady.I().Show();
        Assert.True(level.World.StepUntil(() => GameManager.IsPlaying, 60));
        // Three seconds without a press, long enough for the hold-to-play overlay to have stopped
        // the run.
        level.World.StepFrames(180);
        Assert.True(GameManager.IsPlaying);
        Assert.False(UIGuidePause.I().isShow);
    }

    [Fact]
    public void Pausing_a_practice_and_going_home_ends_it_on_the_practice_screen_not_the_result()
    {
        using var level = new LevelFixture(Chart(), openSettlementCount: 3);
        PracticeStart.Next = new PracticeStart(level.Song.SongId, 4, 1);
        level.Build(autoplay: true);
        LevelScreens.Current = new RunScreens();
        UIGameReady.I().Show();
        Assert.True(level.World.StepUntil(() => GameManager.IsPlaying, 60));
        level.World.StepFrames(60);
        UIGameMain.I().PauseClicked();
        Assert.True(UIGamePause.I().isShow);
        UIGamePause.I().Back();
        level.World.StepFrames(5);
        Assert.True(UIPracticeEnd.I().isShow);
        Assert.False(UIGameSettlement.I().isShow);
        Assert.Equal(EGameState.eGameOver, GameManager.Instance.mEGameState);
        // The count stays as it was, so an abandoned practice does not count as a settled result.
        Assert.Equal(3, DataManager.OpenSettlementCount);
    }
}
