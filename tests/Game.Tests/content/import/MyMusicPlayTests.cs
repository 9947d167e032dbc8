using PulseEngine;
using PulseRoad.Tests.level;

namespace PulseRoad.Tests.content.import;

public sealed class MyMusicPlayTests
{
    [Theory]
    [InlineData("wav", false)]
    [InlineData("ogg", false)]
    [InlineData("synth", true)]
    public void An_imported_song_plays_to_the_end_headless_from_its_own_file_with_every_landing_perfect(string format, bool realMaker)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(2));
        // The stand-in's even chart, or the chart maker's own chart of a track made here.
        MyMusic.Maker = realMaker ? new ChartMakerAdapter() : new CountingChartMaker();
        string file = Path.Combine(f.Dir, "mine." + (format == "ogg" ? "ogg" : "wav"));
        Directory.CreateDirectory(f.Dir);
        File.WriteAllBytes(file, format switch
        {
            "wav" => ImportFixtures.Wav(12, clicksAt: 1.0),
            "ogg" => File.ReadAllBytes(ImportFixtures.OggPath),
            _ => TrackSynth.Wav(16),
        });
        var song = MyMusic.ImportNow(file, null, out var error);
        Assert.Null(error);
        int notes = SongImporter.CountNotes(MyMusic.ChartText(song!.Note)!, out _);

        // Attached before the launch, so that the counts cover the run from its first note.
        var report = new RunReport();
        report.Attach();
        LevelLauncher.Start(f.World, song, autoplay: true);
        LevelScreens.Current = f.Screens;
        Assert.True(f.Wait(() => GameScene.Instance?.IsBuilt == true), "the level of the imported song was not built");
        // The music is the file's: its length, not a shipped song's.
        var music = ResourcesManager.Instance.GetAudio(song.MP3);
        Assert.NotNull(music);
        // These lengths go with the files written above: change one and the other must follow.
        double seconds = format switch { "wav" => 12, "ogg" => 3, _ => 16 };
        Assert.InRange(music!.Length, seconds - 0.01, seconds + 0.01);
        f.Start();
        Assert.True(f.World.StepUntil(() => report.Ended, 60 * 30));

        Assert.True(report.Finished);
        Assert.Equal(0, report.Deaths);
        Assert.Equal(notes, report.Perfect);
        Assert.Equal(notes * 100, GameManager.Instance.Score);
    }

    /// <summary>
    /// The music of an imported song decodes on its own thread in wall time. A headless world, whose
    /// frames run as fast as they can, keeps its game time on the wall clock meanwhile, as a window
    /// does: otherwise the loading screen's waits run out before the music is there.
    /// </summary>
    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    public void A_headless_world_waits_for_an_imported_songs_music_in_wall_time(string format)
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(2));
        MyMusic.Maker = new CountingChartMaker();
        string file = Path.Combine(f.Dir, "mine." + format);
        Directory.CreateDirectory(f.Dir);
        File.WriteAllBytes(file, format == "wav" ? ImportFixtures.Wav(60, clicksAt: 1.0) : File.ReadAllBytes(ImportFixtures.OggPath));
        var song = MyMusic.ImportNow(file, null, out var error);
        Assert.Null(error);
        ResourcesManager.Instance.MusicDic.Remove(song!.MP3);

        AudioClip? got = null;
        double gameStart = f.World.Time.UnscaledTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        ResourcesManager.Instance.LoadAudio(song.MP3, null, (clip, _) => got = clip, false);
        // Frames as the headless game runs them: no sleeping between them.
        while (got == null && wall.Elapsed.TotalSeconds < 20) f.World.Step();
        double gameSeconds = f.World.Time.UnscaledTime - gameStart, wallSeconds = wall.Elapsed.TotalSeconds;

        Assert.NotNull(got);
        Assert.True(gameSeconds <= wallSeconds + 0.05, $"{gameSeconds:0.000} s of game time passed in {wallSeconds:0.000} s of wall time");
        Assert.False(f.World.IsPacedToWallClock);
    }

    [Fact]
    public void A_song_whose_file_was_changed_since_its_import_is_not_played_and_the_player_is_told()
    {
        using var f = new LevelFixture(LevelFixture.EvenChart(2));
        MyMusic.Maker = new CountingChartMaker();
        string file = Path.Combine(f.Dir, "mine.wav");
        Directory.CreateDirectory(f.Dir);
        File.WriteAllBytes(file, ImportFixtures.Wav(6, clicksAt: 1.0));
        var song = MyMusic.ImportNow(file, null, out _)!;
        var copy = MyMusic.Songs.Single().Path;
        // The song still lasts 6 s but its clicks have moved, so the bytes no longer match those
        // imported.
        File.WriteAllBytes(copy, ImportFixtures.Wav(6, clicksAt: 2.0));
        var tips = new List<string>();
        ResourcesManager.ShowTip = tips.Add;

        AudioClip? got = null;
        // A null clip is the expected answer, so got alone could not tell a refusal from a
        // callback that has not come yet.
        bool done = false;
        ResourcesManager.Instance.LoadAudio(song.MP3, null, (clip, _) => { got = clip; done = true; }, false);
        Assert.True(f.Wait(() => done));

        Assert.Null(got);
        Assert.Equal(new[] { "my_music_play_failed" }, tips);
    }
}
