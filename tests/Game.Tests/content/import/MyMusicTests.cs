/*
 * Exercises the player's own-music feature in a headless world: files are dropped in a folder,
 * scanned, analysed by a chart maker, listed as songs and found again at the next start.
 * MyMusicFixture keeps one data folder and one counting maker for its lifetime, while NewSession
 * swaps the world over them to act as a restart. Most tests call Drop, then MyMusic.Scan, then
 * WaitSettled, and only then read MyMusic.Songs, because results arrive through frames that the
 * fixture has to step. GatedChartMaker holds an analysis open so that a test can stop it halfway.
 */
using PulseRoad.ChartMaking;
using PulseEngine;

namespace PulseRoad.Tests.content.import;

/// <summary>A chart maker that holds each chart until the test lets it go (or the import is stopped).</summary>
internal sealed class GatedChartMaker : IChartMaker
{
    /// <summary>
    /// Reached only once the gate has let a call through, so a stopped call never gets as far as
    /// this maker.
    /// </summary>
    readonly CountingChartMaker inner = new();
    /// <summary>
    /// Starts with no permits, so Make blocks until someone releases the gate or cancels.
    /// </summary>
    public readonly SemaphoreSlim Gate = new(0);
    /// <summary>
    /// Volatile because the thread running Make sets it while the test's thread polls it between
    /// frames.
    /// </summary>
    public volatile bool Entered;
    public int Calls => inner.Calls;
    public int SampleRate => inner.SampleRate;
    public string Version => inner.Version;

    public ChartMade? Make(ChartSound sound, ulong seed, Action<float>? progress, CancellationToken cancel, out string? error)
    {
        progress?.Invoke(0.5f);
        // Set before the wait: once a test sees it, the analysis is under way and has not yet
        // produced a chart.
        Entered = true;
        // Cancelling ends the wait with an exception, which becomes a null chart with an error
        // text, the way a maker reports failure. A token cancelled beforehand gives the same
        // result.
        try { Gate.Wait(cancel); }
        catch (OperationCanceledException) { error = "stopped"; return null; }
        return inner.Make(sound, seed, progress, cancel, out error);
    }
}

/// <summary>A headless world whose data folder is a fresh temporary folder, with the test chart maker.</summary>
internal sealed class MyMusicFixture : IDisposable
{
    public readonly ImportFixtures.TempDir Dir = new();
    /// <summary>
    /// Has the name of its type, so World.Exists and World.Create below are static calls and work
    /// while the field is still null, as it is at the first NewSession.
    /// </summary>
    public World World = null!;
    public readonly CountingChartMaker Maker = new();

    public MyMusicFixture() => NewSession();

    /// <summary>A fresh world on the same data folder: the next start of the game.</summary>
    public void NewSession(IChartMaker? maker = null)
    {
        // The import is stopped before its world goes, so no analysis of the old session runs on
        // into the new one. The constructor's call skips this when no world exists yet.
        if (World.Exists) { MyMusic.Stop(TimeSpan.FromSeconds(5)); World.ShutdownCurrent(); }
        World = World.Create(new HeadlessBackend());
        Log.ToConsole = false;
        // The same folder in each session of this fixture: that is what lets the cache, the
        // dropped songs and the preferences outlive a restart.
        Paths.PersistentDataPath = Dir.File("data");
        Directory.CreateDirectory(Paths.PersistentDataPath);
        World.UsePreferences(new PreferenceStore(Path.Combine(Paths.PersistentDataPath, "prefs.json")));
        // Without a maker given, the shared one is used again, so Maker.Calls adds up over
        // sessions. A count still at 1 after a restart means that the second session analysed
        // nothing.
        MyMusic.Maker = maker ?? Maker;
    }

    /// <summary>
    /// Only writes the file, replacing one of the same name; nothing is imported before the next
    /// MyMusic.Scan. The folder is created here because a fresh data folder may not have it.
    /// </summary>
    public string Drop(string name, byte[] data)
    {
        Directory.CreateDirectory(MyMusic.Folder);
        string path = Path.Combine(MyMusic.Folder, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>Runs frames (posted results arrive) until every song is ready or failed; at most 30 s of wall time.</summary>
    public void WaitSettled()
    {
        // Being idle is not enough: a finished result may still be waiting in the main thread's
        // queue, and a listed song may not have its final state. An empty list counts as settled.
        // The message is built after the wait, so it shows the states at the end of it.
        Assert.True(Until(() => !MyMusic.IsBusy && MainThread.Pending == 0 && MyMusic.Songs.All(s => s.State is MyMusicState.Ready or MyMusicState.Failed)),
            "the imports did not finish: " + string.Join(", ", MyMusic.Songs.Select(s => s.FileName + " " + s.State)));
    }

    /// <summary>
    /// Checks the condition before the first frame, so one that already holds costs no step. The
    /// limit is wall time and is looked at between frames only, so a slow frame can overrun it.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            World.Step();
            // Gives the background threads time to work instead of spinning through frames.
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        // Order matters: the import stops first, then the world closes, and the folder is deleted
        // last, when the import should no longer be using its files.
        if (World.Exists) MyMusic.Stop(TimeSpan.FromSeconds(5));
        World.ShutdownCurrent();
        Log.ToConsole = true;
        Dir.Dispose();
    }

    /// <summary>
    /// Goes through a file on disk because the tagger works on a path; the random name keeps calls
    /// apart and only the bytes are left behind. The sound is the same for equal lengths, but
    /// differing tags change the bytes and so the hash, which makes them separate songs to the
    /// cache.
    /// </summary>
    public static byte[] TaggedWav(string dir, string title, string artist, double seconds = 4)
    {
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, ImportFixtures.Wav(seconds, clicksAt: new[] { 1.0, 2.0 }));
        ImportFixtures.Tag(path, title, artist);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }
}

public sealed class MyMusicTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test case, so each one gets its own folder, world
    /// and call count.
    /// </summary>
    readonly MyMusicFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Files_dropped_in_the_folder_become_free_songs_with_their_tags_and_a_bad_one_is_skipped()
    {
        f.Drop("b-side.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Harbour Lights", "Ines Vale"));
        // The extension gets this file picked up and its content makes it fail, so it is listed as
        // failed. The text file below does not show up at all, not even as a failure.
        f.Drop("a-broken.mp3", "not really music"u8.ToArray());
        f.Drop("notes.txt", "ignored"u8.ToArray());
        var failed = new List<string>();
        // Subscribed before the scan so that no failure can be missed.
        MyMusic.Failed += s => failed.Add(s.FileName);

        MyMusic.Scan();
        f.WaitSettled();

        // The order is by file name, not by drop: b-side.wav was written first.
        Assert.Equal(new[] { "a-broken.mp3", "b-side.wav" }, MyMusic.Songs.Select(s => s.FileName));
        var bad = MyMusic.Songs[0];
        Assert.Equal(MyMusicState.Failed, bad.State);
        Assert.Contains("not an audio file", bad.Error, StringComparison.Ordinal);
        Assert.Equal(new[] { "a-broken.mp3" }, failed);

        var good = MyMusic.Songs[1];
        Assert.Equal(MyMusicState.Ready, good.State);
        var row = good.Song;
        Assert.Equal(("Harbour Lights", "Ines Vale"), (row.Name, row.Author));
        Assert.True(row.SongId >= MyMusic.FirstId);
        Assert.True(row.IsUnLock);
        // Same object, not just equal: the lookups by id and by music name must lead to the very
        // row that the list shows.
        Assert.Same(row, SongDataManager.Instance.SondIdDic[row.SongId]);
        Assert.Same(row, SongDataManager.Instance.MusicNameDic[row.MP3]);
        Assert.NotNull(ScreenArt.Cover(row.Cover));
        Assert.Equal(good.Entry!.Chart, MyMusic.ChartText(row.Note));
    }

    [Fact]
    public void A_song_charted_at_every_level_plays_at_the_level_picked_and_keeps_it_at_the_next_start()
    {
        var maker = new LevelledChartMaker();
        f.NewSession(maker);
        f.Drop("song.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Tide", "Mara", seconds: 6));
        MyMusic.Scan();
        f.WaitSettled();
        var row = MyMusic.Songs[0].Song;

        // At first the level the music suggests.
        Assert.Equal(new[] { 0, 1, 2, 3 }, MyMusic.LevelsOf(row));
        Assert.Equal(1, row.DifficultyLevel);
        // Kept as the measure for the pick below: the chart text is fetched again after
        // ChooseLevel and must then hold more notes.
        int suggested = LevelledChartMaker.NotesOf(MyMusic.ChartText(row.Note)!);

        Assert.True(MyMusic.ChooseLevel(row, 3));
        Assert.Equal(3, row.DifficultyLevel);
        int expert = LevelledChartMaker.NotesOf(MyMusic.ChartText(row.Note)!);
        Assert.True(expert > suggested, $"Expert {expert} notes, Normal {suggested}");
        // The levels are 0 to 3, so 4 is refused; the check after the restart shows that 3 stayed
        // picked.
        Assert.False(MyMusic.ChooseLevel(row, 4));

        f.NewSession(maker);
        MyMusic.Scan();
        f.WaitSettled();
        row = MyMusic.Songs[0].Song;
        // The same maker serves both sessions, so one call means that all the levels' charts came
        // back from the cache.
        Assert.Equal(1, maker.Calls);
        Assert.Equal(3, row.DifficultyLevel);
        Assert.Equal(expert, LevelledChartMaker.NotesOf(MyMusic.ChartText(row.Note)!));
        // A song charted at one level only offers none to pick.
        Assert.Empty(MyMusic.LevelsOf(new SongData { Note = "not imported" }));
    }

    [Fact]
    public void After_a_players_song_the_result_screen_offers_the_next_of_them_and_recommends_them()
    {
        f.Drop("a.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Alpha", "Mara"));
        f.Drop("b.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Beta", "Mara"));
        f.Drop("c.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Gamma", "Mara"));
        MyMusic.Scan();
        f.WaitSettled();
        // Relies on the list's order by file name: a.wav, b.wav, c.wav.
        var (a, b, c) = (MyMusic.Songs[0].Song, MyMusic.Songs[1].Song, MyMusic.Songs[2].Song);
        var table = SongDataManager.Instance.GetAllItem().Take(5).ToList();
        try
        {
            DataManager.mCurrentSong = a;
            Assert.Same(b, UIGameSettlement.GetNextSongTableData());
            // The last song wraps round to the first.
            DataManager.mCurrentSong = c;
            Assert.Same(a, UIGameSettlement.GetNextSongTableData());
            // After a song of the table the table's next song, as before.
            DataManager.mCurrentSong = table[0];
            Assert.False(MyMusic.Owns(UIGameSettlement.GetNextSongTableData()?.MP3));

            // The player's songs lead the recommendations (the one just played left out), as many in all as the table gives.
            DataManager.SetPlayedSong(b.SongId);
            // Just-played a is left out, and b, marked as played, comes after the unplayed c. That
            // leaves two own songs, and three of the five table songs fill the list up to five.
            var rec = UIGameSettlement.Recommended(a, table);
            Assert.Equal(table.Count, rec.Count);
            Assert.Equal(new[] { c, b }, rec.Take(2));
            Assert.Equal(table.Take(3), rec.Skip(2));
        }
        finally { DataManager.mCurrentSong = null; }
    }

    [Fact]
    public void The_next_start_finds_the_songs_in_the_cache_with_the_same_ids_and_analyses_nothing()
    {
        f.Drop("song.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Tide", "Mara"));
        MyMusic.Scan();
        f.WaitSettled();
        int id = MyMusic.Songs[0].Song.SongId;
        // A best score booked for the song stays with it.
        MyMusic.Songs[0].Song.BestScore = 4200;
        // Forces the preferences to disk now, because the next session reads them from the file.
        World.Current.Prefs.Flush(now: true);

        f.NewSession();
        MyMusic.Scan();
        // A second scan straight after the first must not list or analyse the song twice.
        MyMusic.Scan();
        f.WaitSettled();

        Assert.Equal(1, f.Maker.Calls);
        Assert.Equal(id, MyMusic.Songs[0].Song.SongId);
        Assert.Equal(4200, MyMusic.Songs[0].Song.BestScore);
    }

    [Fact]
    public void A_file_taken_out_of_the_folder_leaves_the_list_and_a_replaced_one_is_analysed_again()
    {
        string gone = f.Drop("gone.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Gone", "X"));
        string kept = f.Drop("kept.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Kept", "X"));
        MyMusic.Scan();
        f.WaitSettled();
        // Taken before the file goes, as the row's id is needed afterwards to see that the lookup
        // dropped it.
        var goneRow = MyMusic.Songs.First(s => s.FileName == "gone.wav").Song;

        File.Delete(gone);
        File.WriteAllBytes(kept, MyMusicFixture.TaggedWav(f.Dir.Path, "Kept, new mix", "X"));
        // Moves the write time clearly forward, so the replacement counts as a change even if both
        // writes fall within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(kept, DateTime.UtcNow.AddMinutes(1));
        MyMusic.Scan();
        f.WaitSettled();

        Assert.Equal(new[] { "kept.wav" }, MyMusic.Songs.Select(s => s.FileName));
        Assert.False(SongDataManager.Instance.SondIdDic.ContainsKey(goneRow.SongId));
        Assert.Equal("Kept, new mix", MyMusic.Songs[0].Song.Name);
        // Two analyses for the first scan and one for the new mix; removing a file costs none.
        Assert.Equal(3, f.Maker.Calls);
    }

    [Fact]
    public void Imported_ids_stay_clear_of_the_song_tables_and_of_each_other()
    {
        int max = SongDataManager.Instance.GetAllItem().Max(s => s.SongId);
        Assert.True(max < MyMusic.FirstId);
        string hash = ImportCache.Sha("x"u8);
        int id = MyMusic.IdFor(hash);
        // The upper bound keeps ids below the int limit of 2147483647, with room to step on to the
        // next one.
        Assert.InRange(id, MyMusic.FirstId, 1_999_999_999);
        // Asking does not reserve the id: the same hash gives the same answer until a song is
        // entered under it.
        Assert.Equal(id, MyMusic.IdFor(hash));
        // Another song already holds the id: the next one is taken.
        SongDataManager.Instance.SondIdDic[id] = new SongData { SongId = id };
        Assert.Equal(id + 1, MyMusic.IdFor(hash));
    }

    /// <summary>
    /// Both removals are tried because the copies share one cache entry: whichever file goes, the
    /// entry, cover and lookups must still serve the other.
    /// </summary>
    [Theory]
    [InlineData("copy-a.wav")]
    [InlineData("copy-b.wav")]
    public void Copies_of_one_file_keep_their_own_names_and_the_one_left_plays_when_the_other_is_taken_out(string removed)
    {
        var data = ImportFixtures.Wav(4, clicksAt: new[] { 1.0, 2.0 });
        f.Drop("copy-a.wav", data);
        f.Drop("copy-b.wav", data);
        MyMusic.Scan();
        f.WaitSettled();
        // The files carry no tags, so each is named after its file, although one analysis served
        // both.
        Assert.Equal(new[] { "copy-a", "copy-b" }, MyMusic.Songs.Select(s => s.Song.Name));
        Assert.Equal(1, f.Maker.Calls);

        File.Delete(Path.Combine(MyMusic.Folder, removed));
        MyMusic.Scan();
        f.WaitSettled();
        var left = Assert.Single(MyMusic.Songs);
        var row = left.Song;
        Assert.Equal(left.Entry!.Chart, MyMusic.ChartText(row.Note));
        Assert.NotNull(MyMusic.Cover(row.Cover));
        Assert.Same(row, SongDataManager.Instance.MusicNameDic[row.MP3]);
        Assert.Same(row, SongDataManager.Instance.SondIdDic[row.SongId]);

        // The next start lists the copies from the cache under their own names too.
        f.Drop(removed, data);
        f.NewSession();
        // Loads from the cache alone, with no scan and no frames stepped, so both songs must be
        // there on return.
        Assert.Equal(2, MyMusic.LoadCached());
        Assert.Equal(new[] { "copy-a", "copy-b" }, MyMusic.Songs.Select(s => s.Song.Name));
    }

    [Fact]
    public void Quitting_stops_an_analysis_at_once_and_leaves_the_file_for_the_next_start()
    {
        var gated = new GatedChartMaker();
        f.NewSession(gated);
        f.Drop("long.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Long", "X"));
        MyMusic.Scan();
        // Stopping before the maker is entered would prove nothing about a running analysis.
        Assert.True(f.Until(() => gated.Entered));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The gate is never released here, so only cancelling can end the analysis. Finishing
        // within 4 s shows that Stop did not just sit out its 5 s limit.
        MyMusic.Stop(TimeSpan.FromSeconds(5));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 4);
        Assert.False(MyMusic.IsBusy);
        // The cache folder may not exist at all by now, which is just as good as an empty one.
        Assert.False(Directory.Exists(MyMusic.CacheFolder) && Directory.GetDirectories(MyMusic.CacheFolder).Length > 0, "a stopped import left a cache entry");

        // Back to the maker without a gate, so the file left in the folder can now be analysed to
        // the end.
        f.NewSession();
        MyMusic.Scan();
        f.WaitSettled();
        Assert.Equal(MyMusicState.Ready, MyMusic.Songs[0].State);
    }

    [Fact]
    public void The_command_line_import_copies_the_file_in_once_and_a_bad_file_is_not_copied()
    {
        string outside = f.Dir.File("From Elsewhere.wav");
        File.WriteAllBytes(outside, ImportFixtures.Wav(4, clicksAt: 1.0));
        var song = MyMusic.ImportNow(outside, null, out var error);
        Assert.Null(error);
        Assert.Equal("From Elsewhere", song!.Name);
        var again = MyMusic.ImportNow(outside, null, out _);
        Assert.Equal(song.SongId, again!.SongId);
        // The second import of the same file finds the copy already there: still one file, the
        // same id and one analysis.
        Assert.Equal(new[] { "From Elsewhere.wav" }, Directory.GetFiles(MyMusic.Folder).Select(Path.GetFileName));
        Assert.Equal(1, f.Maker.Calls);

        // The same content under another name is not copied: the song is the folder's file, named after it.
        string twin = f.Dir.File("Same Again.wav");
        File.Copy(outside, twin);
        Assert.Equal("From Elsewhere", MyMusic.ImportNow(twin, null, out _)!.Name);
        Assert.Single(Directory.GetFiles(MyMusic.Folder));

        string bad = f.Dir.File("bad.ogg");
        // The first 200 bytes keep the start of an Ogg file but not enough to decode.
        File.WriteAllBytes(bad, File.ReadAllBytes(ImportFixtures.OggPath)[..200]);
        Assert.Null(MyMusic.ImportNow(bad, null, out var badError));
        // The error names the path the caller gave, so a command line with several files can tell
        // which one failed.
        Assert.StartsWith(bad + ": ", badError, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(MyMusic.Folder));
    }
}
