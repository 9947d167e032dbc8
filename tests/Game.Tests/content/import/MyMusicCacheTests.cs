namespace PulseRoad.Tests.content.import;

/// <summary>How the cache of imported files is kept tidy from one start to the next.</summary>
public sealed class MyMusicCacheTests : IDisposable
{
    readonly MyMusicFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The next start: a new session (with another chart maker, if one is given) scans the folder and settles.</summary>
    void Restart(IChartMaker? maker = null)
    {
        f.NewSession(maker);
        MyMusic.Scan();
        f.WaitSettled();
    }

    /// <summary>The player replaces a file with other content, stamped a few minutes on.</summary>
    static void Rewrite(string path, byte[] data, int minutesLater)
    {
        File.WriteAllBytes(path, data);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(minutesLater));
    }

    static string[] CacheNames() => Directory.Exists(MyMusic.CacheFolder)
        ? Directory.GetFileSystemEntries(MyMusic.CacheFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray()
        : Array.Empty<string>();

    [Fact]
    public void The_next_start_removes_entries_of_files_taken_out_and_what_a_stopped_game_left_half_written()
    {
        f.Drop("gone.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Gone", "X"));
        f.Drop("kept.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Kept", "X"));
        f.Drop("bad.mp3", "not music"u8.ToArray());
        MyMusic.Scan();
        f.WaitSettled();
        string gone = MyMusic.Songs.Single(s => s.FileName == "gone.wav").Entry!.Info.Hash;
        string kept = MyMusic.Songs.Single(s => s.FileName == "kept.wav").Entry!.Info.Hash;
        string bad = ImportCache.Sha("not music"u8);
        Assert.Equal(new[] { bad + ImportCache.FailureSuffix, gone, kept }.Order(StringComparer.Ordinal), CacheNames());

        File.Delete(Path.Combine(MyMusic.Folder, "gone.wav"));
        File.Delete(Path.Combine(MyMusic.Folder, "bad.mp3"));
        Directory.CreateDirectory(Path.Combine(MyMusic.CacheFolder, kept + ".tmp-0123"));
        // An --import killed while it copied, and a file of the player's that only looks alike.
        f.Drop("new song.mp3.part", new byte[] { 1, 2, 3 });
        f.Drop("notes.part", new byte[] { 4 });
        File.WriteAllText(Path.Combine(MyMusic.CacheFolder, bad + ImportCache.FailureSuffix + ".tmp-4567"), "half");
        Restart();

        Assert.True(f.Until(() => !MyMusic.IsBusy && CacheNames().Length == 1), "the cache holds " + string.Join(", ", CacheNames()));
        Assert.Equal(new[] { kept }, CacheNames());
        Assert.Equal(new[] { "kept.wav", "notes.part" }, Directory.GetFiles(MyMusic.Folder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal));
        // The song left was served from the cache, not analysed again.
        Assert.Equal(2, f.Maker.Calls);
        Assert.Equal(MyMusicState.Ready, MyMusic.Songs.Single().State);
    }

    [Fact]
    public void Entries_are_kept_when_the_walk_did_not_see_the_whole_folder()
    {
        // A file further down than the walk goes: its entry must not be taken for a removed file's.
        var data = MyMusicFixture.TaggedWav(f.Dir.Path, "Deep", "X");
        string deep = Path.Combine(new[] { MyMusic.Folder }.Concat(Enumerable.Range(0, MyMusicFolder.MaxDepth + 1).Select(i => "d" + i)).ToArray());
        Directory.CreateDirectory(deep);
        File.WriteAllBytes(Path.Combine(deep, "deep.wav"), data);
        var stored = new SongImporter(new ImportCache(MyMusic.CacheFolder), f.Maker).Import(Path.Combine(deep, "deep.wav"), null, CancellationToken.None);
        Assert.True(stored.Succeeded, stored.Error);
        f.Drop("top.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Top", "X"));

        MyMusic.Scan();
        f.WaitSettled();

        Assert.Contains(stored.Hash, CacheNames());
    }

    [Fact]
    public void A_folder_found_empty_keeps_the_cache_for_when_its_files_are_back()
    {
        f.Drop("song.wav", MyMusicFixture.TaggedWav(f.Dir.Path, "Song", "X"));
        MyMusic.Scan();
        f.WaitSettled();
        string hash = MyMusic.Songs.Single().Entry!.Info.Hash;

        // The folder gone (a drive not mounted, say): nothing is analysed and nothing removed.
        Directory.Move(MyMusic.Folder, MyMusic.Folder + " elsewhere");
        Restart();
        Assert.Empty(MyMusic.Songs);
        Assert.Equal(new[] { hash }, CacheNames());

        Directory.Move(MyMusic.Folder + " elsewhere", MyMusic.Folder);
        Restart();
        Assert.Equal(MyMusicState.Ready, MyMusic.Songs.Single().State);
        Assert.Equal(1, f.Maker.Calls);
    }

    [Fact]
    public void A_file_that_failed_is_not_analysed_again_at_the_next_start_unless_it_changed()
    {
        // Too short for a chart: the chart maker refuses it.
        string path = f.Drop("short.wav", ImportFixtures.Wav(0.6, clicksAt: 0.1));
        MyMusic.Scan();
        f.WaitSettled();
        var first = MyMusic.Songs.Single();
        Assert.Equal(MyMusicState.Failed, first.State);
        Assert.Equal(1, f.Maker.Calls);

        Restart();
        Assert.Equal(MyMusicState.Failed, MyMusic.Songs.Single().State);
        Assert.Equal(first.Error, MyMusic.Songs.Single().Error);
        // The player is told the same reason as the first time.
        Assert.Equal(ImportFailure.TooShort, first.Failure);
        Assert.Equal(first.Failure, MyMusic.Songs.Single().Failure);
        Assert.Equal(1, f.Maker.Calls);

        // Changed: tried again (and now it makes a chart).
        Rewrite(path, ImportFixtures.Wav(4, clicksAt: 1.0), minutesLater: 1);
        Restart();
        Assert.Equal(MyMusicState.Ready, MyMusic.Songs.Single().State);
        Assert.Equal(2, f.Maker.Calls);

        // Another chart maker tries what the last one could not.
        Rewrite(path, ImportFixtures.Wav(0.6, clicksAt: 0.2), minutesLater: 2);
        Restart();
        var newer = new CountingChartMaker("test-maker 2");
        Restart(newer);
        Assert.Equal(1, newer.Calls);
    }
}
