/*
 * Checks the importer that turns one audio file into a chart, a cover and a set of facts, stored
 * in a cache under the hash of the file's bytes. Each test writes files to a temporary folder,
 * calls Import and looks at the result, the cache entry and the maker's call count, which shows
 * whether a file was really analysed or served from the cache. Covered are repeated files, damaged
 * entries, a changed maker version, levels and the player's pick, refused files and stopping.
 * Difficulty and cover are checked on their own at the end.
 */
using System.Text;

namespace PulseRoad.Tests.content.import;

public sealed class SongImporterTests : IDisposable
{
    readonly ImportFixtures.TempDir dir = new();
    readonly CountingChartMaker maker = new();
    readonly SongImporter importer;

    /// <summary>
    /// The cache gets its own subfolder, apart from the songs that Write puts beside it. The tests
    /// open a second cache on the same folder to act as the next session.
    /// </summary>
    public SongImporterTests() => importer = new SongImporter(new ImportCache(dir.File("cache")), maker);

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Writing the same name again replaces the file, so the path stays while the content may
    /// change.
    /// </summary>
    string Write(string name, byte[] data)
    {
        string path = dir.File(name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Builds the same bytes on each call, which the tests rely on when they expect a second copy
    /// to be found in the cache by its hash.
    /// </summary>
    static byte[] GoodWav() => ImportFixtures.Wav(4, clicksAt: new[] { 1.0, 1.5, 2.0 });

    [Fact]
    public void A_good_file_becomes_a_chart_a_cover_and_its_facts_in_the_cache()
    {
        string path = Write("Sunny Road.wav", GoodWav());
        var seen = new List<float>();
        var r = importer.Import(path, seen.Add, CancellationToken.None);

        Assert.True(r.Succeeded, r.Error);
        Assert.False(r.FromCache);
        var info = r.Entry!.Info;
        // The hash covers the whole file, tags included, so retagging a song makes it a new one to
        // the cache.
        Assert.Equal(ImportCache.Sha(File.ReadAllBytes(path)), info.Hash);
        Assert.Equal("Sunny Road", info.Title);
        Assert.Equal("wav", info.Format);
        Assert.Equal(6, info.Notes);
        Assert.InRange(info.Seconds, 3.99, 4.01);
        // Reads the size from the PNG, which also shows that the cover really is one.
        Assert.Equal(MyMusicCover.Size, PulseEngine.Texture.ReadPngSize(r.Entry.Cover).Width);
        // Progress only goes forward, and ends at the whole.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // Reaching exactly 1 matters to a progress bar, which would otherwise stop short of full.
        Assert.Equal(1f, seen[^1]);
        Assert.True(File.Exists(Path.Combine(importer.Cache.EntryFolder(info.Hash), ImportCache.ChartFile)));
    }

    [Fact]
    public void A_file_imported_twice_or_under_another_name_is_analysed_once()
    {
        var wav = GoodWav();
        var first = importer.Import(Write("a.wav", wav), null, CancellationToken.None);
        var again = importer.Import(Write("a.wav", wav), null, CancellationToken.None);
        var renamed = importer.Import(Write("copy of a.wav", wav), null, CancellationToken.None);
        // A fresh importer on the same folder (the next session) finds it too.
        var nextSession = new SongImporter(new ImportCache(dir.File("cache")), maker).Import(Write("b.wav", wav), null, CancellationToken.None);

        // Both importers share this maker, so the count covers all four imports.
        Assert.Equal(1, maker.Calls);
        Assert.False(first.FromCache);
        Assert.All(new[] { (again, "a"), (renamed, "copy of a"), (nextSession, "b") }, c =>
        {
            var (r, title) = c;
            Assert.True(r.FromCache);
            Assert.Equal(first.Entry!.Chart, r.Entry!.Chart);
            Assert.Equal(first.Entry.Cover, r.Entry.Cover);
            // A file without tags is named after its own file, not after the copy analysed first.
            Assert.Equal(title, r.Entry.Info.Title);
        });
    }

    /// <summary>
    /// Each action gets the entry's folder and spoils one file. The cases differ in what finds them
    /// out: a missing file, a changed one that still exists, JSON that breaks off, and "null",
    /// which is valid JSON but yields no object.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "chart cut short", e => { var p = Path.Combine(e, ImportCache.ChartFile); File.WriteAllText(p, File.ReadAllText(p)[..20]); } },
        { "chart gone", e => File.Delete(Path.Combine(e, ImportCache.ChartFile)) },
        { "cover changed", e => File.WriteAllBytes(Path.Combine(e, ImportCache.CoverFile), new byte[] { 1, 2, 3 }) },
        { "facts not json", e => File.WriteAllText(Path.Combine(e, ImportCache.InfoFile), "{\"Hash\": \"ab") },
        { "facts empty", e => File.WriteAllText(Path.Combine(e, ImportCache.InfoFile), "null") },
        { "facts gone", e => File.Delete(Path.Combine(e, ImportCache.InfoFile)) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_entry_is_analysed_again_with_a_log_line(string damage, Action<string> spoil)
    {
        string path = Write("song.wav", GoodWav());
        var first = importer.Import(path, null, CancellationToken.None);
        spoil(importer.Cache.EntryFolder(first.Hash));

        var lines = new List<string>();
        // Takes a lock because lines may be logged from other threads.
        void Listen(PulseEngine.LogLevel level, string line) { lock (lines) lines.Add(line); }
        PulseEngine.Log.Line += Listen;
        ImportResult again;
        // The listener comes off in the finally because the log event is static and would go on
        // feeding this list after the test.
        try { again = importer.Import(path, null, CancellationToken.None); }
        finally { PulseEngine.Log.Line -= Listen; }

        Assert.True(again.Succeeded, damage + ": " + again.Error);
        Assert.False(again.FromCache);
        // One call for the first import and one for the repair: the damaged entry must not be
        // served.
        Assert.Equal(2, maker.Calls);
        Assert.Equal(first.Entry!.Chart, again.Entry!.Chart);
        Assert.Contains(lines, l => l.Contains("cache entry of " + first.Hash + " is damaged", StringComparison.Ordinal));
        // Mended: the third import is served from the cache again.
        Assert.True(importer.Import(path, null, CancellationToken.None).FromCache);
    }

    [Fact]
    public void A_chart_made_by_another_version_of_the_chart_maker_is_made_again()
    {
        string path = Write("song.wav", GoodWav());
        importer.Import(path, null, CancellationToken.None);
        // Only the version text differs; folder and file are the same. Its own counter starts at
        // zero, so one call means that the old chart was not accepted.
        var newer = new CountingChartMaker("test-maker 2");
        var r = new SongImporter(new ImportCache(dir.File("cache")), newer).Import(path, null, CancellationToken.None);
        Assert.False(r.FromCache);
        Assert.Equal(1, newer.Calls);
        Assert.Equal("test-maker 2", r.Entry!.Info.Maker);
    }

    /// <summary>
    /// The first case harms the level the player picked, the second one that was not picked: either
    /// way the whole entry is made again.
    /// </summary>
    public static TheoryData<string, Action<string>> LevelDamages => new()
    {
        { "a level's chart changed", e => File.AppendAllText(Path.Combine(e, ImportCache.LevelChartFile(2)), "256\t99999\n") },
        { "a level's chart gone", e => File.Delete(Path.Combine(e, ImportCache.LevelChartFile(0))) },
    };

    /// <summary>Every level's chart is kept with the entry and checked like the rest; the level the player picked outlives a new analysis.</summary>
    [Theory]
    [MemberData(nameof(LevelDamages))]
    public void Each_level_s_chart_is_cached_checked_and_the_pick_kept_when_it_is_made_again(string damage, Action<string> spoil)
    {
        var levelled = new LevelledChartMaker();
        // A cache folder of its own, so that entries of the other maker play no part.
        var withLevels = new SongImporter(new ImportCache(dir.File("levels")), levelled);
        string path = Write("song.wav", GoodWav());
        var first = withLevels.Import(path, null, CancellationToken.None);
        Assert.Equal(4, first.Entry!.Levels.Count);
        Assert.True(withLevels.Cache.ChooseLevel(first.Hash, 2));
        var cached = withLevels.Import(path, null, CancellationToken.None);
        Assert.True(cached.FromCache);
        Assert.Equal(first.Entry.Levels, cached.Entry!.Levels);
        // A level number gives that level's chart, and null gives the entry's main chart.
        Assert.Equal(first.Entry.Levels[2], cached.Entry.ChartAt(2));
        Assert.Equal(first.Entry.Chart, cached.Entry.ChartAt(null));

        // The pick is already stored at this point, so the new analysis has a choice it could
        // lose.
        spoil(withLevels.Cache.EntryFolder(first.Hash));
        var again = withLevels.Import(path, null, CancellationToken.None);

        Assert.False(again.FromCache, damage);
        Assert.Equal(2, levelled.Calls);
        Assert.Equal(first.Entry.Levels, again.Entry!.Levels);
        // The pick must survive the rebuilding of the entry, or a repaired cache would silently
        // reset the player's choice.
        Assert.Equal(2, withLevels.Cache.ChosenLevel(first.Hash));
        // The pick goes with the entry when its file is gone from the folder.
        withLevels.Cache.Prune(new HashSet<string>());
        Assert.Null(withLevels.Cache.ChosenLevel(first.Hash));
        Assert.False(File.Exists(withLevels.Cache.LevelPickFile(first.Hash)));
    }

    /// <summary>
    /// Each case gives a name, a builder run inside the test and a part of the expected message.
    /// The WAV cases alter a valid header: byte 20 is the sample format, 24 to 27 the sample rate,
    /// lowest byte first, and 34 the bits per sample. The noise has a fixed seed and first byte, so
    /// it is the same in each run and cannot begin like a known format by chance. The fake MP3 has
    /// a frame's first two bytes and then zeros, so it is recognised but does not decode.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "empty.mp3", () => Array.Empty<byte>(), "The file is empty." },
        { "noise.mp3", () => { var b = new byte[50_000]; new Random(3).NextBytes(b); b[0] = 0x12; return b; }, "not an audio file the game can read" },
        { "notes.mp3", () => Encoding.UTF8.GetBytes("these are my notes, not music"), "not an audio file the game can read" },
        { "fake.mp3", () => { var b = new byte[20_000]; b[0] = 0xFF; b[1] = 0xFB; return b; }, "not an MP3 that can be decoded" },
        { "song.flac", () => Encoding.ASCII.GetBytes("fLaC\0\0\0\x22 and more"), "FLAC files cannot be played yet" },
        { "adpcm.wav", () => { var w = ImportFixtures.Wav(2, channels: 1, clicksAt: 1.0); w[20] = 2; return w; }, "compressed sound, not PCM samples" },
        { "odd.wav", () => { var w = ImportFixtures.Wav(2, channels: 1, clicksAt: 1.0); w[34] = 12; return w; }, "12-bit integer samples" },
        { "cut.wav", () => GoodWav()[..30], "header is damaged" },
        { "cut.ogg", () => File.ReadAllBytes(ImportFixtures.OggPath)[..300], "could not be decoded" },
        { "silence.wav", () => ImportFixtures.Wav(0.2), "too short" },
        { "lying.wav", () => { var w = ImportFixtures.Wav(2, channels: 1, clicksAt: 1.0); BitConverter.GetBytes(100).CopyTo(w, 24); return w; }, "claims a sample rate of 100 Hz" },
        { "ultrasonic.wav", () => { var w = ImportFixtures.Wav(2, channels: 1, clicksAt: 1.0); BitConverter.GetBytes(1_000_000).CopyTo(w, 24); return w; }, "claims a sample rate of 1000000 Hz" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_decode_is_refused_with_a_message_and_nothing_else_is_lost(string name, Func<byte[]> make, string message)
    {
        // Imported first, so the end of the test can show that a refused file leaves earlier
        // entries alone.
        var good = importer.Import(Write("good.wav", GoodWav()), null, CancellationToken.None);

        var r = importer.Import(Write(name, make()), null, CancellationToken.None);

        Assert.False(r.Succeeded);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
        // The folder counts only if the result carries a hash, since a file may be refused before
        // it has one.
        Assert.False(Directory.Exists(importer.Cache.EntryFolder(r.Hash)) && r.Hash.Length > 0);
        // The song imported before is still whole in the cache.
        var still = importer.Import(Write("good again.wav", GoodWav()), null, CancellationToken.None);
        // Found by content although the name is new, so the first entry is still complete.
        Assert.True(still.FromCache);
        Assert.Equal(good.Entry!.Chart, still.Entry!.Chart);
    }

    [Fact]
    public void A_file_that_is_missing_is_refused_with_a_message()
    {
        var r = importer.Import(dir.File("gone.mp3"), null, CancellationToken.None);
        Assert.Equal("The file is not there any more.", r.Error);
    }

    [Fact]
    public void A_stopped_import_leaves_no_cache_entry()
    {
        using var stop = new CancellationTokenSource();
        // Cancelled before the import starts, so even a file that would succeed must leave nothing
        // behind.
        stop.Cancel();
        var r = importer.Import(Write("song.wav", GoodWav()), null, stop.Token);
        Assert.Equal("The import was stopped.", r.Error);
        Assert.False(Directory.Exists(importer.Cache.EntryFolder(r.Hash)));
        // Looks at the whole cache folder, not just this file's entry, so a half-written folder
        // under another name would be noticed too. The cache folder itself may not exist yet.
        Assert.Empty(Directory.Exists(importer.Cache.Folder) ? Directory.GetDirectories(importer.Cache.Folder) : Array.Empty<string>());
    }

    /// <summary>
    /// The rates are 1, 2, about 2.8 and about 4.2 notes a second for levels 0 to 3, so the borders
    /// lie somewhere between these values.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 0)]
    [InlineData(120, 60, 1)]
    [InlineData(170, 60, 2)]
    [InlineData(250, 60, 3)]
    public void Difficulty_follows_how_many_notes_a_second_the_chart_has(int notes, double seconds, int level) =>
        Assert.Equal(level, SongImporter.DifficultyOf(notes, seconds));

    [Fact]
    public void The_cover_is_the_same_for_the_same_file_and_another_for_another()
    {
        // The cover is drawn from the bytes of the file's hash, so the hex text is turned back
        // into bytes first.
        var a = Convert.FromHexString(ImportCache.Sha("one"u8));
        var b = Convert.FromHexString(ImportCache.Sha("two"u8));
        Assert.Equal(MyMusicCover.Png(a), MyMusicCover.Png(a));
        var pa = MyMusicCover.Pixels(a);
        var pb = MyMusicCover.Pixels(b);
        // Compares the pixels position by position. More than a quarter must differ, so covers
        // that vary only in a small detail would fail.
        int differ = pa.Zip(pb).Count(p => p.First != p.Second);
        Assert.True(differ > pa.Length / 4, "two files got nearly the same cover");
    }
}
