using PulseRoad.ChartMaking;
using PulseEngine;
using PulseRoad.Tests.content.import;
using Xunit.Abstractions;

namespace PulseRoad.Tests.ui.catalogue;

/// <summary>
/// "My music" in a window, with the real chart maker: the empty tab, a track the game has never
/// seen (made by <see cref="TrackSynth"/> at test time) dropped in and analysed, the entry it
/// becomes beside a file that cannot be read, and an autoplayed run of its chart to the end, every
/// landing perfect; in English, Arabic and Japanese. Needs a display; the pictures go to the folder PULSEROAD_SHOTS names, e.g.
/// PULSEROAD_SHOTS=docs ./scripts/test.sh --filter MyMusicShots (docs/mymusic-*.png).
/// </summary>
public sealed class MyMusicShots(ITestOutputHelper output) : IDisposable
{
    ShotWindow? window;

    // The import worker stops before the window's world goes.
    public void Dispose()
    {
        MyMusic.Stop(TimeSpan.FromSeconds(5));
        window?.Dispose();
    }

    /// <summary>The real chart maker, held just before it starts until the test has taken its picture of the progress.</summary>
    sealed class HeldMaker(IChartMaker inner) : IChartMaker
    {
        public readonly SemaphoreSlim Gate = new(0);
        public volatile bool Held;
        public int SampleRate => inner.SampleRate;
        public string Version => inner.Version;

        public ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
        {
            progress?.Invoke(0.45f);
            Held = true;
            try { Gate.Wait(cancel); }
            catch (OperationCanceledException) { error = "stopped"; return null; }
            return inner.Make(sound, seed, p => progress?.Invoke(0.45f + 0.55f * p), cancel, out error);
        }
    }

    [WindowTheory]
    [InlineData("English", "")]
    [InlineData("Arabic", "-ar")]
    [InlineData("Japanese", "-ja")]
    public void A_track_never_seen_is_analysed_listed_and_played_to_the_end(string language, string suffix)
    {
        var w = window = new ShotWindow(output, "PulseRoad my music").WithGame();
        var world = w.World;
        _ = MainScript.Instance;
        w.Language(language);
        // The analysis is waited for by the wall clock while frames run as fast as they can: half a
        // minute of game time passes without a touch, and the sleep screen would cover the pictures.
        CanvasInput.OpenSleep = () => { };
        DataManager.OpenSettlementCount = 1;
        var held = new HeldMaker(new ChartMakerAdapter());
        MyMusic.Maker = held;
        // The import works on its own thread in real time: wait by the wall clock.
        bool Until(Func<bool> condition, double seconds)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!condition()) { if (clock.Elapsed.TotalSeconds > seconds) return false; world.Step(); }
            return true;
        }

        // What the start-up screen loads before the catalogue: the ball and road templates.
        bool preloaded = false;
        System.Collections.IEnumerator Preload()
        {
            yield return ActorDataManager.Instance.PreloadTemplates();
            yield return RoadDataManager.Instance.PreloadTemplates();
            preloaded = true;
        }
        BaseScene.RoutineHost().StartRoutine(Preload());
        Assert.True(Until(() => preloaded, 20));
        SongListScreen.Current.Show();
        var list = UISongList.I();
        w.Frames(10);
        list.SelectTab(UISongList.MyMusicTab);
        // The folder is walked on a worker thread: the empty tab shows when the walk answers.
        Assert.True(Until(() => list.IsMyMusicEmptyShown, 10), "the empty My music tab was not shown");
        w.Frames(20);
        w.Shot("mymusic-empty" + suffix + ".png");

        // The player drops two files into the folder the tab names.
        string track = Path.Combine(MyMusic.Folder, "night_ferry.wav");
        File.WriteAllBytes(track, TrackSynth.Wav(16));
        ImportFixtures.Tag(track, "Night Ferry", "Cass Wren");
        Assert.True(Until(() => held.Held && MyMusic.Songs.Any(s => s.Progress > 0.6f), 20), "the analysis did not start");
        File.WriteAllBytes(Path.Combine(MyMusic.Folder, "voice memo.mp3"), "RIFF? no, a note to self"u8.ToArray());
        Assert.True(Until(() => MyMusic.Songs.Count == 2, 10), "the second file was not seen");
        w.Frames(10);
        w.Shot("mymusic-analysing" + suffix + ".png");

        held.Gate.Release();
        Assert.True(Until(() => !MyMusic.IsBusy && MyMusic.Songs.All(s => s.State is MyMusicState.Ready or MyMusicState.Failed), 30), "the analysis did not end");
        w.Frames(20);
        var song = MyMusic.Songs.Single(s => s.FileName == "night_ferry.wav");
        Assert.Equal(MyMusicState.Ready, song.State);
        Assert.Equal(MyMusicState.Failed, MyMusic.Songs.Single(s => s.FileName == "voice memo.mp3").State);
        Assert.True(CatalogueFixture.TipShown);
        w.Shot("mymusic-unreadable" + suffix + ".png");
        UITips.I().Hide();
        w.Frames(20);
        w.Shot("mymusic-entry" + suffix + ".png");

        // Played from its cell, the game steering.
        LevelLauncher.SetAutoplay(true);
        var report = new RunReport();
        report.Attach();
        var goods = new List<string>();
        RoadObj.Landed += (tile, result) =>
        {
            if (result == RoadObj.ERoadResult.eGood && tile.nodeData is { } n)
                goods.Add($"note {n.Index} at {n.StartTime:0.000} s, game time {RoadMananger.Instance.PreciseGameTime:0.000} s");
        };
        list.VisibleCells().First(c => c.mData == song.Song).PressPlay();
        Assert.True(Until(() => GameManager.IsPlaying, 30), "the level did not start");
        Assert.True(Until(() => RoadMananger.Instance.GameTime > 6, 30));
        w.Shot("mymusic-run" + suffix + ".png");
        Assert.True(Until(() => report.Ended, 40), "the run did not end");
        Assert.True(report.Finished);
        // Every tile landed on. Taking the picture stalls a frame, and the landing in that frame comes
        // late enough to be a good (the headless runs of MyMusicPlayTests and the bench ask for all perfect).
        Assert.Equal(0, report.Deaths);
        Assert.Equal(song.Entry!.Info.Notes, report.Perfect + report.Good);
        output.WriteLine($"{song.Song.Name}: {song.Entry.Info.Notes} notes, {report.Perfect} perfect, {report.Good} good, level {song.Entry.Info.Difficulty}");
        foreach (var g in goods) output.WriteLine("  good: " + g);
        w.AssertNoErrors();
    }
}
