using PulseEngine;
using PulseRoad.Tests.content.import;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.ui.run;

public sealed class ReadyLevelTests
{
    /// <summary>
    /// An imported song charted at every level shows its level on the ready screen; a press plays it
    /// at the next one: the level is built again with that chart and the song keeps the pick.
    /// </summary>
    [Fact]
    public void The_ready_screen_steps_an_imported_song_to_its_next_level_and_builds_that_chart()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(2), openSettlementCount: 3);
        MyMusic.Maker = new LevelledChartMaker();
        string file = Path.Combine(f.Dir, "mine.wav");
        Directory.CreateDirectory(f.Dir);
        File.WriteAllBytes(file, ImportFixtures.Wav(8, clicksAt: 1.0));
        var song = MyMusic.ImportNow(file, null, out var error);
        Assert.Null(error);
        LevelScreens.Current = new RunScreens();
        var ready = UIGameReady.I();

        LevelLauncher.Start(f.World, song!, autoplay: false);
        Assert.True(f.Wait(() => GameScene.Instance?.IsBuilt == true && ready.isShow), "the level was not built");
        Assert.True(ready.IsLevelButtonShown);
        // The song list's names of the levels: the suggested level 1 is Normal.
        Assert.Equal("normal", ready.LevelKey);
        int normal = RoadMananger.Instance.mMusicNoteDatas.Count;
        int normalNotes = LevelledChartMaker.NotesOf(MyMusic.ChartText(song!.Note)!);

        ready.NextLevel();
        Assert.True(f.Wait(() => GameScene.Instance?.IsBuilt == true && ready.isShow && RoadMananger.Instance.mMusicNoteDatas.Count != normal), "the level was not built again");

        Assert.Equal("hard", ready.LevelKey);
        Assert.Equal(2, song!.DifficultyLevel);
        // The road holds the new level's chart (the level adds the same start to both).
        int expertNotes = LevelledChartMaker.NotesOf(MyMusic.ChartText(song.Note)!);
        Assert.True(expertNotes > normalNotes);
        Assert.Equal(expertNotes - normalNotes, RoadMananger.Instance.mMusicNoteDatas.Count - normal);
    }

    [Fact]
    public void A_song_of_the_song_table_shows_no_level_button()
    {
        using var f = new RunScreensFixture(LevelFixture.EvenChart(8), 3);
        var ready = UIGameReady.I();
        ready.Show();
        f.Frames(2);
        Assert.False(ready.IsLevelButtonShown);
    }
}
